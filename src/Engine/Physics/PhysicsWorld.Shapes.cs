using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

// Colliders and the shapes they become, static or attached to a body, applied in one go by Flush.
public sealed partial class PhysicsWorld
{
    /// <summary>Trigger shapes that may wait on a body for the next batch of its shapes to leave.</summary>
    internal const int TriggersParked = 64;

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
            if (rb.body != null && c.shape != null && c.shape.RigidBody == rb.body)
            {
                // A road sheds a segment's colliders together, and the library's removal walks all the body's
                // shapes: they leave in one batch before the next step or query. A trigger taken alone (a pickup)
                // touches nothing and its overlaps are no longer reported, so its shape waits for the next batch.
                if (rb.incremental)
                {
                    if (rb.shapesLeaving.Count == 0) shedding.Add(rb);
                    rb.shapesLeaving.Add(c.shape);
                    if (!c.triggerCached || rb.shapesLeaving.Count >= TriggersParked) rb.shapesLeavingNow = true;
                    structureDirty = true;
                }
                else rb.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            }
            RemoveByReference(rb.colliders, c);
            if (rb.body != null)
            {
                if (rb.incremental) { if (!c.triggerCached) MaterialLost(rb.body, rb.colliders, c); }
                else MarkBodyDirty(rb);
            }
            c.owner = null;
        }
        else if (c.staticBody != null)
        {
            world.Remove(c.staticBody);
            staticColliders.Remove(c);
            c.staticBody = null;
        }
        UnregisterShape(c);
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

    // One solid collider joined a body whose others are unchanged: the largest values can only grow. A road
    // holds thousands of colliders and gains and loses them a few at a time.
    private static void MaterialGained(RigidBody b, List<Collider> cs, Collider c)
    {
        if (!HasSolid(cs, c)) { SetMaterial(b, cs); return; }
        b.Friction = MathF.Max(b.Friction, c.friction);
        b.Restitution = MathF.Max(b.Restitution, c.bounciness);
    }

    // One solid collider left: the largest values stand while another collider still has them.
    private static void MaterialLost(RigidBody b, List<Collider> cs, Collider c)
    {
        bool needF = c.friction >= b.Friction, needR = c.bounciness >= b.Restitution;
        foreach (var o in cs)
        {
            if (!needF && !needR) return;
            if (o.isTrigger) continue;
            if (o.friction == b.Friction) needF = false;
            if (o.bounciness == b.Restitution) needR = false;
        }
        if (needF || needR) SetMaterial(b, cs);
    }

    // The list's own removal compares with the engine's overloaded equality, slow over thousands of entries.
    private static void RemoveByReference(List<Collider> cs, Collider c)
    {
        for (int i = 0; i < cs.Count; i++)
            if (ReferenceEquals(cs[i], c)) { cs.RemoveAt(i); return; }
    }

    private static bool HasSolid(List<Collider> cs, Collider except)
    {
        foreach (var o in cs) if (o != except && !o.isTrigger) return true;
        return false;
    }

    private void RegisterShape(Collider c)
    {
        shapeOwners[c.shape!.ShapeId] = c; // registered once the shape is made
        c.triggerCached = c.isTrigger;
        c.layerCached = c.gameObject.layer & 31;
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
        var b = rb.body!;
        foreach (var c in rb.colliders) UnregisterShape(c);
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
            var shape = MakeShape(c, bodyPos, inv, com);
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
        // A kinematic body's mass and inertia move nothing, so from now on its centre stays put and colliders
        // come and go one shape at a time: a road of thousands of colliders does not rebuild for one pickup.
        rb.incremental = rb.isKinematic;

        // Built joints hold anchors relative to the old centre of mass: rebuild them from the current poses, or
        // everything jointed to a body that gains or loses colliders (the road's traps) would be yanked away.
        if (comMoved)
            foreach (var j in joints)
                if (j.jitter != null && (j.ownBody == rb || j.builtConnected == rb)) { UnbuildJoint(j); MarkJointPending(j); }
    }

    /// <summary>The shape of <paramref name="c"/> in its body's frame, the body's centre at <paramref name="com"/>.</summary>
    private static RigidBodyShape MakeShape(Collider c, Vector3 bodyPos, Quaternion invBodyRot, Vector3 com)
    {
        var ct = c.transform;
        var prim = c.CreatePrimitive(ct.lossyScale);
        var offset = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - bodyPos, invBodyRot) - com;
        var rot = Quaternion.Normalize(invBodyRot * Quaternion.Normalize(ct.rotation) * c.AxisRotation);
        RigidBodyShape shape = prim;
        if (offset.LengthSquared() > 1e-12f || MathF.Abs(rot.W) < 0.999999f)
            shape = new ColliderTransformedShape(prim, offset.ToJ(), PhysicsMath.ToMatrix(rot)) { collider = c };
        c.shape = shape;
        return shape;
    }

    /// <summary>Adds one collider's shape to a kinematic body built before, leaving the others alone.</summary>
    private void AddShapeTo(Rigidbody rb, Collider c)
    {
        var t = rb.transform;
        var inv = Quaternion.Conjugate(Quaternion.Normalize(t.rotation));
        var shape = MakeShape(c, t.position, inv, rb.localCom);
        rb.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        RegisterShape(c);
        if (!c.isTrigger) MaterialGained(rb.body, rb.colliders, c);
    }

    /// <summary>Applies collected structural changes: colliders find their bodies, bodies rebuild their shapes.</summary>
    internal void Flush()
    {
        if (!structureDirty || disposed) return;
        structureDirty = false;
        int waiting = 0;
        for (int i = 0; i < shedding.Count; i++)
        {
            var rb = shedding[i];
            var b = rb.body;
            // A body rebuilt or removed meanwhile has let its shapes go already.
            if (b != null) rb.shapesLeaving.RemoveAll(s => s.RigidBody != b);
            if (b != null && rb.shapesLeaving.Count > 0 && !rb.shapesLeavingNow) { shedding[waiting++] = rb; continue; }
            if (b != null && rb.shapesLeaving.Count > 0) b.RemoveShapes(rb.shapesLeaving, MassInertiaUpdateMode.Preserve);
            rb.shapesLeaving.Clear();
            rb.shapesLeavingNow = false;
        }
        shedding.RemoveRange(waiting, shedding.Count - waiting);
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
                if (owner.incremental && !owner.shapesDirty) AddShapeTo(owner, c);
                else MarkBodyDirty(owner);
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
            liveDirty = true;
            // Parents before children, so that a child's local pose is computed from its parent's new pose.
            bodies.Sort((a, b) => a.depth.CompareTo(b.depth));
        }
    }
}
