using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

// Rigid bodies: creation, removal and the settings that go straight to the library's body.
public sealed partial class PhysicsWorld
{
    internal void AddBody(Rigidbody rb)
    {
        if (disposed || rb.body != null || rb.destroyed) return;
        var t = rb.transform;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        rb.world = this;
        rb.body = b;
        rb.localCom = Vector3.Zero;
        rb.incremental = false;
        b.Position = t.position.ToJ();
        b.Orientation = Quaternion.Normalize(t.rotation).ToJ();
        // A kinematic body starts held as static, as if it had rested already: it takes a velocity only once code
        // moves it. Turning a body static walks all its shapes, and a road's body holds thousands by then.
        b.MotionType = rb.isKinematic ? MotionType.Static : MotionType.Dynamic;
        rb.idleSteps = rb.isKinematic ? KinematicRestSteps : 0;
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
        liveDirty = true;
        if (!rb.simulated) QueueHold(rb);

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
        if (rb.held)
        {
            rb.held = false;
            HeldCount--;
            rb.StoreVelocities(rb.heldVelocity, rb.heldAngularVelocity);
        }
        else rb.StoreVelocities(b.Velocity.ToV(), b.AngularVelocity.ToV());
        foreach (var c in rb.colliders)
        {
            UnregisterShape(c);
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
        liveDirty = true;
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
        rb.body!.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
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
        rb.body!.AllowedMotion = axes;
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        LetGo(rb);
        var b = rb.body!;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Velocities a kinematic body got from being moved by code are not carried into free motion.
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        rb.idleSteps = 0;
        rb.hasMoveTarget = false;
        // Set free, it needs its real mass, inertia and centre: one full rebuild.
        if (!rb.isKinematic && rb.incremental) { rb.incremental = false; MarkBodyDirty(rb); }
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
}
