using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

internal static class PhysicsModule
{
    /// <summary>Every scene gets a physics world as soon as the engine assembly loads.</summary>
#pragma warning disable CA2255 // the engine library is the one place that knows how scenes get their physics
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => Scene.PhysicsFactory = s => new PhysicsWorld(s);
}

/// <summary>
/// One scene's physics: a Jitter2 world and the bookkeeping between it and the scene's components. Structural
/// changes (colliders joining or leaving, bodies changing shape) are collected and applied in one go before the
/// next step or query.
/// </summary>
public sealed class PhysicsWorld : IPhysicsScene
{
    internal readonly World world;
    private readonly CollisionFilter filter;

    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> staticColliders = new();
    private readonly List<Collider> attachedColliders = new();
    private readonly List<Collider> pendingColliders = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Joint> joints = new();
    private readonly List<Joint> pendingJoints = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private bool structureDirty, bodyOrderDirty;
    private int appliedSubsteps;
    private bool appliedDeterministic;
    private (int, int) appliedIterations;
    private bool disposed;

    // Contact and trigger bookkeeping, keyed by collider pair.
    private readonly Dictionary<ulong, ContactPair> contacts = new();
    private readonly List<ContactPair> contactList = new();
    private readonly Dictionary<ulong, TriggerPair> triggers = new();
    private readonly List<TriggerPair> triggerList = new();
    private readonly List<(Collider, Collider)> triggerHits = new();
    private readonly object triggerLock = new();
    private readonly List<ContactPair> contactScratch = new(), newContacts = new();
    private readonly List<TriggerPair> newTriggers = new();
    private readonly List<TriggerPair> triggerScratch = new();
    private int stamp;

    // Query scratch (main thread).
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int queryMask;

    public PhysicsWorld(Scene scene)
    {
        world = new World();
        filter = new CollisionFilter(this, world.NarrowPhaseFilter);
        world.BroadPhaseFilter = filter;
        world.NarrowPhaseFilter = filter;
        ApplyWorldSettings();
        world.PreSubStep += OnPreSubStep;
        rayPre = proxy => proxy is IColliderShape s && Queryable(s.Collider);
        rayPost = r => r.Lambda > 0f;
    }

    /// <summary>The world of the scene that <paramref name="c"/> lives in; null for templates.</summary>
    internal static PhysicsWorld Of(Component c) => c.gameObject?.scene?.Physics as PhysicsWorld;

    public int BodyCount => bodies.Count;
    public int StaticColliderCount => staticColliders.Count;

    private void ApplyWorldSettings()
    {
        // Gravity is applied by this layer together with the forces of the step: the library's own gravity, like
        // its forces, would only reach a body one step after it was added.
        world.Gravity = JVector.Zero;
        appliedSubsteps = Math.Max(1, Physics.substeps);
        world.SubstepCount = appliedSubsteps;
        appliedIterations = Physics.solverIterations;
        world.SolverIterations = appliedIterations;
        appliedDeterministic = Physics.deterministic;
        world.SolveMode = appliedDeterministic ? SolveMode.Deterministic : SolveMode.Regular;
    }

    // ------------------------------------------------------------------ bodies

    internal void AddBody(Rigidbody rb)
    {
        if (disposed || rb.body != null || rb.destroyed) return;
        var t = rb.transform;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        rb.world = this;
        rb.body = b;
        rb.localCom = Vector3.Zero;
        b.Position = t.position.ToJ();
        b.Orientation = Quaternion.Normalize(t.rotation).ToJ();
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplyDamping(rb);
        ApplyConstraints(rb);
        if (!rb.isKinematic)
        {
            var (v, w) = rb.TakeStoredVelocities();
            b.Velocity = v.ToJ();
            b.AngularVelocity = w.ToJ();
        }
        rb.syncedVersion = t.version;
        rb.wasActive = true;
        int depth = 0;
        for (var p = t._parent; p != null; p = p._parent) depth++;
        rb.depth = depth;
        bodies.Add(rb);
        bodyOrderDirty = true;

        // Colliders below that have no nearer body now belong to this one.
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>(false))
        {
            if (!c.enabled || c.FindOwnerBody() != rb) continue;
            if (c.world != null) RemoveCollider(c, ownSideHears: true);
            AddCollider(c);
        }
        MarkBodyDirty(rb);
        foreach (var j in joints)
            if (j.jitter == null && !j.pending) MarkJointPending(j);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        foreach (var c in rb.colliders) RaiseExits(c, ownSideHears: false);
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.jitter != null && (j.ownBody == rb || j.builtConnected == rb)) { UnbuildJoint(j); MarkJointPending(j); }
        }
        var b = rb.body;
        rb.StoreVelocities(b.Velocity.ToV(), b.AngularVelocity.ToV());
        foreach (var c in rb.colliders)
        {
            UnregisterShape(c);
            attachedColliders.Remove(c);
            c.shape = null;
            c.owner = null;
            c.world = null;
            // Its colliders stay in the scene as static scenery or join an ancestor's body.
            if (!c.destroyed && c.enabled && c.gameObject.activeInHierarchy) AddCollider(c);
        }
        rb.colliders.Clear();
        world.Remove(b);
        rb.body = null;
        rb.world = null;
        rb.force = rb.torque = rb.accel = rb.angAccel = Vector3.Zero;
        rb.hasForces = false;
        rb.hasMoveTarget = false;
        bodies.Remove(rb);
        dirtyBodies.Remove(rb);
    }

    private void MarkBodyDirty(Rigidbody rb)
    {
        if (rb.shapesDirty) return;
        rb.shapesDirty = true;
        dirtyBodies.Add(rb);
        structureDirty = true;
    }

    internal void ApplyMass(Rigidbody rb) => MarkBodyDirty(rb);

    internal void ApplyDamping(Rigidbody rb)
    {
        // Drag is a rate per second; the library damps a fraction per step.
        float dt = Time.fixedDeltaTime;
        float lin = rb.drag * dt / (1f + rb.drag * dt);
        float ang = rb.angularDrag * dt / (1f + rb.angularDrag * dt);
        rb.body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void ApplyConstraints(Rigidbody rb)
    {
        var c = rb.constraints;
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        rb.body.AllowedMotion = axes;
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var b = rb.body;
        // Velocities a kinematic body got from being moved by code are not carried into free motion.
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.hasMoveTarget = false;
        // A body placed by code just before it is set free starts from where it was placed.
        if (!rb.isKinematic && rb.transform.version != rb.syncedVersion) TeleportToTransform(rb);
        b.SetActivationState(true);
        foreach (var j in joints)
            if (j.jitter != null && (j.ownBody == rb || j.builtConnected == rb)) j.WakeBodies();
    }

    /// <summary>Places the body at its transform's pose at once (an explicit position or rotation write).</summary>
    internal void TeleportToTransform(Rigidbody rb)
    {
        if (rb.body == null) return;
        var t = rb.transform;
        var q = Quaternion.Normalize(t.rotation);
        rb.body.Position = (t.position + Vector3.Transform(rb.localCom, q)).ToJ();
        rb.body.Orientation = q.ToJ();
        rb.syncedVersion = t.version;
        rb.WakeUp();
    }

    // ------------------------------------------------------------------ colliders

    internal void AddCollider(Collider c)
    {
        if (disposed || c.destroyed) return;
        if (c.world != null) return;
        c.world = this;
        c.pending = true;
        pendingColliders.Add(c);
        structureDirty = true;
    }

    /// <summary>Takes a collider out of the world. The other parties of its contacts and overlaps hear them
    /// end; its own side does too when it stays live (a collider switched off or rebuilt).</summary>
    internal void RemoveCollider(Collider c, bool ownSideHears)
    {
        if (c.world != this) return;
        RaiseExits(c, ownSideHears);
        if (c.pending) { pendingColliders.Remove(c); c.pending = false; }
        if (c.owner != null)
        {
            var rb = c.owner;
            if (rb.body != null && c.shape != null && c.shape.RigidBody == rb.body) rb.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            rb.colliders.Remove(c);
            if (rb.body != null) MarkBodyDirty(rb);
            c.owner = null;
        }
        else if (c.staticBody != null)
        {
            world.Remove(c.staticBody);
            staticColliders.Remove(c);
            c.staticBody = null;
        }
        UnregisterShape(c);
        attachedColliders.Remove(c);
        c.shape = null;
        c.world = null;
    }

    /// <summary>Rebuilds a collider after a change of a setting that alters its shape or role.</summary>
    internal void Reattach(Collider c)
    {
        if (c.world != this) return;
        RemoveCollider(c, ownSideHears: true);
        AddCollider(c);
    }

    internal void ApplyMaterial(Collider c)
    {
        if (c.owner?.body is { } b) SetMaterial(b, c.owner.colliders);
        else if (c.staticBody != null) { c.staticBody.Friction = c.friction; c.staticBody.Restitution = c.bounciness; }
    }

    // The library combines two bodies' materials by taking the larger value; a compound body uses its largest.
    private static void SetMaterial(RigidBody b, List<Collider> cs)
    {
        float f = 0f, r = 0f;
        bool any = false;
        foreach (var c in cs)
        {
            if (c.isTrigger) continue;
            if (!any) { f = c.friction; r = c.bounciness; any = true; }
            else { f = MathF.Max(f, c.friction); r = MathF.Max(r, c.bounciness); }
        }
        if (!any) f = 0.6f;
        b.Friction = f;
        b.Restitution = r;
    }

    private void RegisterShape(Collider c)
    {
        shapeOwners[c.shape.ShapeId] = c;
        c.triggerCached = c.isTrigger;
        c.layerCached = c.gameObject.layer & 31;
        attachedColliders.Add(c);
    }

    private void UnregisterShape(Collider c)
    {
        if (c.shape != null) shapeOwners.Remove(c.shape.ShapeId);
    }

    private void BuildStatic(Collider c)
    {
        var t = c.transform;
        var prim = c.CreatePrimitive(t.lossyScale);
        var axisRot = c.AxisRotation;
        var b = world.CreateRigidBody();
        b.Tag = c;
        b.AddShape(prim, MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Static;
        b.Position = t.TransformPoint(c.LocalCenter).ToJ();
        b.Orientation = Quaternion.Normalize(t.rotation * axisRot).ToJ();
        b.Friction = c.friction;
        b.Restitution = c.bounciness;
        c.staticBody = b;
        c.shape = prim;
        c.syncedVersion = t.version;
        staticColliders.Add(c);
        RegisterShape(c);
    }

    private void RebuildShapes(Rigidbody rb)
    {
        var b = rb.body;
        foreach (var c in rb.colliders) UnregisterShape(c);
        foreach (var c in rb.colliders) attachedColliders.Remove(c);
        b.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = rb.transform;
        var bodyRot = Quaternion.Normalize(t.rotation);
        var inv = Quaternion.Conjugate(bodyRot);
        var bodyPos = t.position;

        // Centre of mass: volume-weighted centre of the solid colliders.
        Vector3 sum = Vector3.Zero;
        float vol = 0f;
        foreach (var c in rb.colliders)
        {
            if (c.isTrigger) continue;
            var ct = c.transform;
            float v = c.Volume(ct.lossyScale);
            sum += Vector3.Transform(ct.TransformPoint(c.LocalCenter) - bodyPos, inv) * v;
            vol += v;
        }
        var com = vol > 0f ? sum / vol : Vector3.Zero;
        bool comMoved = Vector3.DistanceSquared(com, rb.localCom) > 1e-10f;
        rb.localCom = com;

        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float unitMass = 0f;
        foreach (var c in rb.colliders)
        {
            var ct = c.transform;
            var prim = c.CreatePrimitive(ct.lossyScale);
            var axisRot = c.AxisRotation;
            var offset = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - bodyPos, inv) - com;
            var rot = Quaternion.Normalize(inv * Quaternion.Normalize(ct.rotation) * axisRot);
            RigidBodyShape shape = prim;
            if (offset.LengthSquared() > 1e-12f || MathF.Abs(rot.W) < 0.999999f)
                shape = new ColliderTransformedShape(prim, offset.ToJ(), PhysicsMath.ToMatrix(rot)) { collider = c };
            c.shape = shape;
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            RegisterShape(c);
            if (c.isTrigger) continue;
            shape.CalculateMassInertia(out var I, out _, out var m);
            inertia = JSymmetricMatrix.Add(inertia, I);
            unitMass += m;
        }
        if (unitMass > 0f) inertia = JSymmetricMatrix.Multiply(inertia, rb.mass / unitMass);
        else inertia = JSymmetricMatrix.CreateScale(rb.mass / 6f, rb.mass / 6f, rb.mass / 6f);
        b.SetMassInertia(inertia, rb.mass);
        SetMaterial(b, rb.colliders);

        b.Position = (bodyPos + Vector3.Transform(com, bodyRot)).ToJ();
        b.Orientation = bodyRot.ToJ();
        rb.syncedVersion = t.version;

        // Built joints hold anchors relative to the old centre of mass: rebuild them from the current poses, or
        // everything jointed to a body that gains or loses colliders (the road's traps) would be yanked away.
        if (comMoved)
            foreach (var j in joints)
                if (j.jitter != null && (j.ownBody == rb || j.builtConnected == rb)) { UnbuildJoint(j); MarkJointPending(j); }
    }

    /// <summary>Applies collected structural changes: colliders find their bodies, bodies rebuild their shapes.</summary>
    internal void Flush()
    {
        if (!structureDirty || disposed) return;
        structureDirty = false;
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            c.pending = false;
            if (c.destroyed || c.gameObject == null || !c.gameObject.activeInHierarchy || !c.enabled) { c.world = null; continue; }
            var owner = c.FindOwnerBody();
            if (owner != null && owner.body == null && owner.gameObject.activeInHierarchy && owner.attached) AddBody(owner);
            if (owner != null && owner.body != null)
            {
                c.owner = owner;
                owner.colliders.Add(c);
                MarkBodyDirty(owner);
            }
            else BuildStatic(c);
        }
        pendingColliders.Clear();
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            rb.shapesDirty = false;
            if (rb.body != null) RebuildShapes(rb);
        }
        dirtyBodies.Clear();
        structureDirty = false;
        if (bodyOrderDirty)
        {
            bodyOrderDirty = false;
            // Parents before children, so that a child's local pose is computed from its parent's new pose.
            bodies.Sort((a, b) => a.depth.CompareTo(b.depth));
        }
    }

    // ------------------------------------------------------------------ joints

    internal void AddJoint(Joint j)
    {
        if (disposed || j.destroyed || j.world == this) return;
        j.world = this;
        joints.Add(j);
        MarkJointPending(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.world != this) return;
        UnbuildJoint(j);
        joints.Remove(j);
        if (j.pending) { pendingJoints.Remove(j); j.pending = false; }
        j.world = null;
    }

    internal void RebuildJoint(Joint j)
    {
        if (j.world != this || j.jitter == null) return;
        UnbuildJoint(j);
        MarkJointPending(j);
    }

    private void MarkJointPending(Joint j)
    {
        if (j.pending || j.broken) return;
        j.pending = true;
        pendingJoints.Add(j);
    }

    private void UnbuildJoint(Joint j)
    {
        if (j.jitter == null) return;
        foreach (var c in j.jitter.Constraints)
            if (c.IsValid) world.Remove(c);
        if (!j.enableCollision && j.ownBody != null && j.builtConnected != null)
        {
            j.ownBody.noCollide?.Remove(j.builtConnected);
            j.builtConnected.noCollide?.Remove(j.ownBody);
        }
        j.jitter = null;
        j.ownBody = null;
        j.builtConnected = null;
    }

    private void BuildPendingJoints()
    {
        for (int i = 0; i < pendingJoints.Count; i++)
        {
            var j = pendingJoints[i];
            if (j.destroyed || j.broken || !j.gameObject.activeInHierarchy) { j.pending = false; pendingJoints.RemoveAt(i--); continue; }
            var own = j.GetComponent<Rigidbody>();
            if (own == null)
            {
                Debug.LogWarning($"joint on '{j.gameObject.GetPath()}' has no Rigidbody on its object; it does nothing");
                j.pending = false; pendingJoints.RemoveAt(i--); continue;
            }
            if (own.body == null) continue;
            var other = j.connectedBody;
            if (other is not null && other.destroyed) other = null;
            if (other != null && other.body == null) continue;
            if (other == own)
            {
                Debug.LogWarning($"joint on '{j.gameObject.GetPath()}' is connected to its own body; ignored");
                j.pending = false; pendingJoints.RemoveAt(i--); continue;
            }
            var t = j.transform;
            var axis = t.TransformDirection(j.axis);
            if (axis.LengthSquared() < 1e-12f) axis = t.TransformDirection(Vector3.UnitX);
            axis = Vector3.Normalize(axis);
            var anchor = t.TransformPoint(j.anchor);
            j.jitter = j.Build(world, other?.body ?? world.NullBody, own.body, anchor.ToJ(), axis.ToJ());
            j.ownBody = own;
            j.builtConnected = other;
            if (!j.enableCollision && other != null)
            {
                (own.noCollide ??= new List<Rigidbody>(2)).Add(other);
                (other.noCollide ??= new List<Rigidbody>(2)).Add(own);
            }
            j.pending = false;
            pendingJoints.RemoveAt(i--);
            j.WakeBodies();
        }
    }

    // ------------------------------------------------------------------ the step

    public void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        Flush();
        if (Physics.substeps != appliedSubsteps || Physics.solverIterations != appliedIterations || Physics.deterministic != appliedDeterministic)
            ApplyWorldSettings();
        SyncIn(dt);
        SyncJoints();
        world.Step(dt, bodies.Count >= Physics.multiThreadBodyCount);
        WriteBack(dt);
        CheckBreaks(dt);
        DeliverContacts();
        DeliverTriggers();
    }

    private void SyncIn(float dt)
    {
        float inv = 1f / dt;
        var g = Physics.gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                rb.stepAccel = rb.stepAngAccel = Vector3.Zero;
                // Kinematic bodies travel to their target within the step, so that they push what they meet.
                Vector3 p; Quaternion q;
                if (rb.hasMoveTarget) { p = rb.movePosition; q = rb.moveRotation; }
                else if (t.version != rb.syncedVersion) { p = t.position; q = Quaternion.Normalize(t.rotation); rb.syncedVersion = t.version; }
                else
                {
                    if (rb.wasActive) { b.Data.Velocity = JVector.Zero; b.Data.AngularVelocity = JVector.Zero; rb.wasActive = false; }
                    continue;
                }
                var bq = b.Orientation.ToQ();
                var target = p + Vector3.Transform(rb.localCom, q);
                b.Velocity = ((target - b.Position.ToV()) * inv).ToJ();
                b.AngularVelocity = (PhysicsMath.RotationBetween(bq, q) * inv).ToJ();
                rb.wasActive = true;
                if (!b.IsActive) b.SetActivationState(true);
                continue;
            }
            if (t.version != rb.syncedVersion)
            {
                var q = Quaternion.Normalize(t.rotation);
                b.Position = (t.position + Vector3.Transform(rb.localCom, q)).ToJ();
                b.Orientation = q.ToJ();
                rb.syncedVersion = t.version;
                if (!b.IsActive) b.SetActivationState(true);
            }
            // Continuous forces and gravity act over the step, spread over its substeps (see PreSubStep).
            Vector3 lin = rb.useGravity ? g : Vector3.Zero, ang = Vector3.Zero;
            if (rb.hasForces)
            {
                ref var d = ref b.Data;
                lin += rb.force * d.InverseMassVector.ToV() + rb.accel;
                ang = PhysicsMath.Mul(d.InverseInertiaWorld, rb.torque) + rb.angAccel;
                rb.force = rb.torque = rb.accel = rb.angAccel = Vector3.Zero;
                rb.hasForces = false;
            }
            rb.stepAccel = lin;
            rb.stepAngAccel = ang;
        }
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var t = c.transform;
            if (t.version == c.syncedVersion) continue;
            c.syncedVersion = t.version;
            c.staticBody.Position = t.TransformPoint(c.LocalCenter).ToJ();
            c.staticBody.Orientation = Quaternion.Normalize(t.rotation * c.AxisRotation).ToJ();
        }
    }

    /// <summary>Each substep gets its share of the step's forces and gravity: dv = a·dt, dω = α·dt. The raw body
    /// data is written, since the library's velocity setters would keep resting bodies awake.</summary>
    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            ref var d = ref rb.body.Data;
            if (!d.IsActive || rb.isKinematic) continue;
            d.Velocity += (rb.stepAccel * h).ToJ();
            if (rb.stepAngAccel != Vector3.Zero) d.AngularVelocity += (rb.stepAngAccel * h).ToJ();
        }
    }

    private void SyncJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.jitter == null) continue;
            var other = j.connectedBody;
            if (other is not null && other.destroyed) other = null;
            if (!ReferenceEquals(other, j.builtConnected)) { UnbuildJoint(j); MarkJointPending(j); }
        }
        if (pendingJoints.Count > 0) BuildPendingJoints();
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.jitter != null) j.PreStep();
        }
    }

    private void WriteBack(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                if (rb.hasMoveTarget)
                {
                    rb.hasMoveTarget = false;
                    SetPose(t, rb.movePosition, rb.moveRotation);
                }
                continue;
            }
            bool active = b.IsActive;
            if (active || rb.wasActive || t.version != rb.syncedVersion)
            {
                var q = b.Orientation.ToQ();
                SetPose(t, b.Position.ToV() - Vector3.Transform(rb.localCom, q), q);
            }
            rb.wasActive = active;
            if (active)
            {
                float max = rb.maxAngularVelocity;
                var w = b.AngularVelocity;
                float w2 = w.LengthSquared();
                if (w2 > max * max) b.Data.AngularVelocity = w * (max / MathF.Sqrt(w2));
            }
        }
        // Writing a parent moves its children's transforms too; none of that is a move by code.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.isKinematic) rb.syncedVersion = rb.transform.version;
        }
    }

    private static void SetPose(Transform t, Vector3 worldPos, Quaternion worldRot)
    {
        var p = t._parent;
        if (p == null) { t.SetLocalPoseSilently(worldPos, worldRot); return; }
        t.SetLocalPoseSilently(p.InverseTransformPoint(worldPos), Quaternion.Normalize(Quaternion.Conjugate(p.rotation) * worldRot));
    }

    private void CheckBreaks(float dt)
    {
        float subDt = dt / world.SubstepCount;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.jitter == null || !j.Breakable) continue;
            var (lin, ang) = j.Impulses();
            float f = lin / subDt, tq = ang / subDt;
            j.currentForce = f;
            j.currentTorque = tq;
            if (f > j.breakForce || tq > j.breakTorque) Break(j, f > j.breakForce ? f : tq);
        }
    }

    private void Break(Joint j, float force)
    {
        UnbuildJoint(j);
        j.broken = true;
        EventReceivers.Send(j.gameObject, BehaviourEvents.JointBreak, "joint break", b => b.OnJointBreak(force));
        EngineObject.Destroy(j);
    }

    // ------------------------------------------------------------------ contacts

    private static ulong PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((ulong)(uint)a.id << 32) | (uint)b.id : ((ulong)(uint)b.id << 32) | (uint)a.id;

    /// <summary>Moves the pairs that began this step to the end of <paramref name="list"/>, ordered by their
    /// colliders' ids.</summary>
    private static void AppendInCreationOrder<T>(List<T> fresh, List<T> list, Func<T, ulong> key)
    {
        if (fresh.Count == 0) return;
        if (fresh.Count > 1) fresh.Sort((x, y) => key(x).CompareTo(key(y)));
        list.AddRange(fresh);
        fresh.Clear();
    }

    private void DeliverContacts()
    {
        stamp++;
        bool any = false;
        for (int i = 0; i < attachedColliders.Count; i++)
        {
            var c = attachedColliders[i];
            c.layerCached = c.gameObject.layer & 31;
            if ((c.Receivers() & BehaviourEvents.Collision) == 0) continue;
            var body = c.JitterBody;
            if (body == null || c.shape == null) continue;
            ulong sid = c.shape.ShapeId;
            foreach (var arb in body.Contacts)
            {
                ref var data = ref arb.Handle.Data;
                if (((data.UsageMask | (data.UsageMask >> 4)) & ContactData.MaskContactAll) == 0) continue; // a rolling contact is solved, then dropped within the step
                ulong otherId;
                if (data.Key.Key1 == sid) otherId = data.Key.Key2;
                else if (data.Key.Key2 == sid) otherId = data.Key.Key1;
                else continue;
                if (!shapeOwners.TryGetValue(otherId, out var other)) continue;
                ulong key = PairKey(c, other);
                if (!contacts.TryGetValue(key, out var pair))
                {
                    pair = c.id < other.id ? new ContactPair(c, other) : new ContactPair(other, c);
                    contacts.Add(key, pair);
                    newContacts.Add(pair);
                }
                pair.stamp = stamp;
                pair.arbiter = arb;
                any = true;
            }
        }
        // The library lists a body's contacts in an order that differs between processes; events (and the forces
        // handlers add in them, summed in that order) follow the colliders' creation order instead.
        AppendInCreationOrder(newContacts, contactList, static p => PairKey(p.a, p.b));
        if (!any && contactList.Count == 0) return;

        contactScratch.Clear();
        contactScratch.AddRange(contactList);
        foreach (var p in contactScratch)
        {
            if (p.removed) continue;
            if (p.stamp != stamp) { EndContact(p, null); continue; }
            bool enter = !p.entered;
            p.entered = true;
            p.Fill(world.SubstepCount);
            var kind = enter ? BehaviourEvents.CollisionEnter : BehaviourEvents.CollisionStay;
            var what = enter ? "collision enter" : "collision stay";
            Deliver(p.a, kind, what, enter ? p.enterA : p.stayA);
            if (!p.removed) Deliver(p.b, kind, what, enter ? p.enterB : p.stayB);
        }
    }

    private void EndContact(ContactPair p, Collider gone)
    {
        p.removed = true;
        contacts.Remove(PairKey(p.a, p.b));
        contactList.Remove(p);
        if (!p.entered) return;
        p.forA.contactList.Clear();
        p.forB.contactList.Clear();
        if (gone != p.a) Deliver(p.a, BehaviourEvents.CollisionExit, "collision exit", p.exitA);
        if (gone != p.b) Deliver(p.b, BehaviourEvents.CollisionExit, "collision exit", p.exitB);
    }

    private static void Deliver(Collider side, BehaviourEvents kind, string what, Action<Behaviour> action)
    {
        var go = side.gameObject;
        EventReceivers.Send(go, kind, what, action);
        var bodyGo = side.owner?.gameObject;
        if (bodyGo != null && !ReferenceEquals(bodyGo, go)) EventReceivers.Send(bodyGo, kind, what, action);
    }

    /// <summary>A collider leaves the world: the other parties of its contacts and overlaps hear the end now,
    /// since the library drops them silently.</summary>
    private void RaiseExits(Collider c, bool ownSideHears)
    {
        var gone = ownSideHears ? null : c;
        // Fresh lists: this can run inside an event handler, while the step's own lists are being walked.
        List<ContactPair> ending = null;
        foreach (var p in contactList) if (p.a == (object)c || p.b == (object)c) (ending ??= new()).Add(p);
        if (ending != null) foreach (var p in ending) if (!p.removed) EndContact(p, gone);
        List<TriggerPair> leaving = null;
        foreach (var p in triggerList) if (p.a == (object)c || p.b == (object)c) (leaving ??= new()).Add(p);
        if (leaving != null) foreach (var p in leaving) if (!p.removed) EndTrigger(p, gone);
    }

    private sealed class ContactPair
    {
        public readonly Collider a, b;
        public int stamp;
        public bool entered, removed;
        public Arbiter arbiter;
        public readonly Collision forA, forB;
        public readonly Action<Behaviour> enterA, stayA, exitA, enterB, stayB, exitB;

        public ContactPair(Collider a, Collider b)
        {
            this.a = a; this.b = b;
            forA = new Collision { collider = b, rigidbody = b.owner };
            forB = new Collision { collider = a, rigidbody = a.owner };
            var ca = forA; var cb = forB;
            enterA = x => x.OnCollisionEnter(ca); stayA = x => x.OnCollisionStay(ca); exitA = x => x.OnCollisionExit(ca);
            enterB = x => x.OnCollisionEnter(cb); stayB = x => x.OnCollisionStay(cb); exitB = x => x.OnCollisionExit(cb);
        }

        private static ref ContactData.Contact ContactAt(ref ContactData d, int i)
        {
            if (i == 0) return ref d.Contact0;
            if (i == 1) return ref d.Contact1;
            if (i == 2) return ref d.Contact2;
            return ref d.Contact3;
        }

        /// <summary>Copies the arbiter's contact points into both reports.</summary>
        public void Fill(int substeps)
        {
            forA.contactList.Clear();
            forB.contactList.Clear();
            forA.rigidbody = b.owner;
            forB.rigidbody = a.owner;
            ref var d = ref arbiter.Handle.Data;
            var b1 = arbiter.Body1;
            bool aIsBody1 = ReferenceEquals(b1, a.JitterBody);
            var p1 = b1.Position;
            uint mask = (d.UsageMask | (d.UsageMask >> 4)) & ContactData.MaskContactAll; // include contacts the solver used this step
            var impulse = Vector3.Zero;
            for (int i = 0; i < 4; i++)
            {
                if ((mask & (1u << i)) == 0) continue;
                ref var ct = ref ContactAt(ref d, i);
                var point = (p1 + ct.RelativePosition1).ToV();
                var n = ct.Normal.ToV(); // from body 1 towards body 2
                var na = aIsBody1 ? -n : n;
                forA.contactList.Add(new ContactPoint { point = point, normal = na, thisCollider = a, otherCollider = b });
                forB.contactList.Add(new ContactPoint { point = point, normal = -na, thisCollider = b, otherCollider = a });
                impulse += na * ct.Impulse;
            }
            // The library keeps the impulse of the last substep; the step's is about that times the substeps.
            impulse *= substeps;
            forA.impulse = impulse;
            forB.impulse = -impulse;
            var va = a.owner?.body is { } ba ? ba.Velocity.ToV() : Vector3.Zero;
            var vb = b.owner?.body is { } bb ? bb.Velocity.ToV() : Vector3.Zero;
            forA.relativeVelocity = vb - va;
            forB.relativeVelocity = va - vb;
        }
    }

    // ------------------------------------------------------------------ triggers

    /// <summary>Called by the narrow phase, possibly on worker threads.</summary>
    internal void RecordTrigger(Collider a, Collider b)
    {
        lock (triggerLock) triggerHits.Add((a, b));
    }

    private void DeliverTriggers()
    {
        if (triggerHits.Count == 0 && triggerList.Count == 0) return;
        int now = stamp;
        foreach (var (a, b) in triggerHits)
        {
            if (a.world != this || b.world != this) continue;
            ulong key = PairKey(a, b);
            if (!triggers.TryGetValue(key, out var pair))
            {
                pair = a.id < b.id ? new TriggerPair(a, b) : new TriggerPair(b, a);
                triggers.Add(key, pair);
                newTriggers.Add(pair);
            }
            pair.stamp = now;
        }
        triggerHits.Clear();
        // Overlaps are found on worker threads in any order; enter events go in creation order.
        AppendInCreationOrder(newTriggers, triggerList, static p => PairKey(p.a, p.b));

        triggerScratch.Clear();
        triggerScratch.AddRange(triggerList);
        foreach (var p in triggerScratch)
        {
            if (p.removed) continue;
            if (p.stamp != now)
            {
                // Resting bodies are not tested again; an overlap between two sleepers (or a sleeper and
                // scenery) still stands.
                if (!Asleep(p.a) || !Asleep(p.b)) { EndTrigger(p, null); continue; }
                p.stamp = now;
            }
            bool enter = !p.entered;
            p.entered = true;
            var kind = enter ? BehaviourEvents.TriggerEnter : BehaviourEvents.TriggerStay;
            var what = enter ? "trigger enter" : "trigger stay";
            Deliver(p.a, kind, what, enter ? p.enterA : p.stayA);
            if (!p.removed) Deliver(p.b, kind, what, enter ? p.enterB : p.stayB);
        }
    }

    private static bool Asleep(Collider c)
    {
        var b = c.JitterBody;
        return b != null && (b.MotionType == MotionType.Static || !b.IsActive);
    }

    private void EndTrigger(TriggerPair p, Collider gone)
    {
        p.removed = true;
        triggers.Remove(PairKey(p.a, p.b));
        triggerList.Remove(p);
        if (!p.entered) return;
        if (gone != p.a) Deliver(p.a, BehaviourEvents.TriggerExit, "trigger exit", p.exitA);
        if (gone != p.b) Deliver(p.b, BehaviourEvents.TriggerExit, "trigger exit", p.exitB);
    }

    private sealed class TriggerPair
    {
        public readonly Collider a, b;
        public int stamp;
        public bool entered, removed;
        public readonly Action<Behaviour> enterA, stayA, exitA, enterB, stayB, exitB;

        public TriggerPair(Collider a, Collider b)
        {
            this.a = a; this.b = b;
            enterA = x => x.OnTriggerEnter(b); stayA = x => x.OnTriggerStay(b); exitA = x => x.OnTriggerExit(b);
            enterB = x => x.OnTriggerEnter(a); stayB = x => x.OnTriggerStay(a); exitB = x => x.OnTriggerExit(a);
        }
    }

    /// <summary>Collision layers, compound bodies and jointed pairs in the broad phase; triggers in the narrow
    /// phase. Both run inside the step, possibly on worker threads, and only read collider state.</summary>
    private sealed class CollisionFilter : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly PhysicsWorld owner;
        private readonly INarrowPhaseFilter inner;

        public CollisionFilter(PhysicsWorld owner, INarrowPhaseFilter inner) { this.owner = owner; this.inner = inner; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var ca = sa.Collider; var cb = sb.Collider;
            if ((Physics.layerMatrix[ca.layerCached] & (1u << cb.layerCached)) == 0) return false;
            var ra = ca.owner;
            if (ra == null) return true;
            var rb = cb.owner;
            if (ReferenceEquals(ra, rb)) return false;
            var nc = ra.noCollide;
            if (nc != null && rb != null)
                for (int i = 0; i < nc.Count; i++)
                    if (ReferenceEquals(nc[i], rb)) return false;
            return true;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ca = (shapeA as IColliderShape)?.Collider;
            var cb = (shapeB as IColliderShape)?.Collider;
            if ((ca != null && ca.triggerCached) || (cb != null && cb.triggerCached))
            {
                if (ca != null && cb != null) owner.RecordTrigger(ca, cb);
                return false;
            }
            return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    // ------------------------------------------------------------------ queries

    private bool Queryable(Collider c) => !c.triggerCached && ((queryMask >> c.layerCached) & 1) != 0;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        Flush();
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        var d = direction / len;
        queryMask = layerMask;
        IDynamicTreeProxy proxy; JVector n; float lambda;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin.ToJ(), d.ToJ(), rayPre, rayPost, out proxy, out n, out lambda)
            : world.DynamicTree.RayCast(origin.ToJ(), d.ToJ(), maxDistance, rayPre, rayPost, out proxy, out n, out lambda);
        if (!ok || proxy is not IColliderShape s) return false;
        var nv = n.ToV();
        if (nv.LengthSquared() > 0f) nv = Vector3.Normalize(nv);
        hit = MakeHit(s.Collider, origin + d * lambda, nv, lambda);
        return true;
    }

    private static RaycastHit MakeHit(Collider c, Vector3 point, Vector3 normal, float distance) => new()
    {
        point = point,
        normal = normal,
        distance = distance,
        collider = c,
        rigidbody = c.owner,
        transform = c.owner != null ? c.owner.transform : c.transform,
    };

    private void Candidates(Vector3 min, Vector3 max, int layerMask)
    {
        candidates.Clear();
        var box = new JBoundingBox(min.ToJ(), max.ToJ());
        world.DynamicTree.Query(candidates, box);
        queryMask = layerMask;
    }

    internal RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask)
    {
        Flush();
        radius = MathF.Max(radius, 1e-4f);
        float len = direction.Length();
        var d = len > 1e-12f ? direction / len : Vector3.Zero;
        float dist = float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : 1e5f;
        var end = origin + d * dist;
        Candidates(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius), layerMask);
        var hits = new List<RaycastHit>();
        var sphere = SupportPrimitives.CreateSphere(radius);
        var oriA = JQuaternion.Identity;
        var posA = origin.ToJ();
        var sweepA = (d * dist).ToJ();
        var zero = JVector.Zero;
        foreach (var proxy in candidates)
        {
            if (proxy is not IColliderShape s || !Queryable(s.Collider) || proxy is not RigidBodyShape shape) continue;
            var body = shape.RigidBody;
            if (body == null) continue;
            var oriB = body.Orientation;
            var posB = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in oriA, in oriB, in posA, in posB))
            {
                hits.Add(MakeHit(s.Collider, origin, -d, 0f));
                continue;
            }
            if (dist <= 0f || d == Vector3.Zero) continue;
            if (NarrowPhase.Sweep(in sphere, in shape, in oriA, in oriB, in posA, in posB, in sweepA, in zero,
                    out _, out var pB, out var n, out var lambda) && lambda >= 0f && lambda <= 1f)
            {
                var nv = n.ToV();
                if (nv.LengthSquared() > 0f) nv = Vector3.Normalize(nv);
                if (Vector3.Dot(nv, d) > 0f) nv = -nv;
                hits.Add(MakeHit(s.Collider, pB.ToV(), nv, lambda * dist));
            }
        }
        candidates.Clear();
        hits.Sort((x, y) => x.distance.CompareTo(y.distance));
        return hits.ToArray();
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask)
    {
        Flush();
        radius = MathF.Max(radius, 1e-4f);
        Candidates(center - new Vector3(radius), center + new Vector3(radius), layerMask);
        var found = new List<Collider>();
        var sphere = SupportPrimitives.CreateSphere(radius);
        var oriA = JQuaternion.Identity;
        var posA = center.ToJ();
        foreach (var proxy in candidates)
        {
            if (proxy is not IColliderShape s || !Queryable(s.Collider) || proxy is not RigidBodyShape shape) continue;
            var body = shape.RigidBody;
            if (body == null) continue;
            var oriB = body.Orientation;
            var posB = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in oriA, in oriB, in posA, in posB)) found.Add(s.Collider);
        }
        candidates.Clear();
        return found.ToArray();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        contacts.Clear(); contactList.Clear(); triggers.Clear(); triggerList.Clear();
        world.Dispose();
    }
}
