using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

// The step: our forces and poses in, the library's step, poses and joint breaks out.
public sealed partial class PhysicsWorld
{
    /// <summary>Steps a kinematic body goes unmoved before it is held as static.</summary>
    internal const int KinematicRestSteps = 5;

    public void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        var p = Profile;
        p?.Begin();
        long t = p != null ? Stopwatch.GetTimestamp() : 0;
        Flush();
        if (Physics.substeps != appliedSubsteps || Physics.solverIterations != appliedIterations || Physics.deterministic != appliedDeterministic)
            ApplyWorldSettings();
        ApplyHolds();
        if (liveDirty) RebuildLive();
        p?.Mark(StepProfile.Phase.Flush, ref t);
        SyncIn(dt);
        p?.Mark(StepProfile.Phase.SyncIn, ref t);
        SyncJoints();
        p?.Mark(StepProfile.Phase.Joints, ref t);
        bool threaded = world.RigidBodies.ActiveCount >= Physics.multiThreadBodyCount;
        p?.BeginLibrary();
        world.Step(dt, threaded);
        if (p != null) { p.Mark(StepProfile.Phase.Library, ref t); p.Count(world, threaded); }
        WriteBack(dt);
        CheckBreaks(dt);
        p?.Mark(StepProfile.Phase.WriteBack, ref t);
        DeliverContacts();
        DeliverTriggers();
        p?.Mark(StepProfile.Phase.Events, ref t);
        p?.End();
    }

    /// <summary>When set, each step records where its time went and what the world held (for benchmarks).</summary>
    internal StepProfile? Profile;

    private void SyncIn(float dt)
    {
        float inv = 1f / dt;
        var g = Physics.gravity;
        for (int i = 0; i < live.Count; i++)
        {
            var rb = live[i];
            var b = rb.body!; // the world's bodies are built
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
                    // Left alone a while, it is held as static: a kinematic body joins into one island everything
                    // that touches it or is jointed to it (a road and all its traps), and such an island never sleeps.
                    if (rb.idleSteps < KinematicRestSteps && ++rb.idleSteps == KinematicRestSteps) b.MotionType = MotionType.Static;
                    continue;
                }
                rb.idleSteps = 0;
                if (b.MotionType != MotionType.Kinematic) b.MotionType = MotionType.Kinematic;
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
            var sb = c.staticBody!; // every static collider has its own body
            sb.Position = t.TransformPoint(c.LocalCenter).ToJ();
            sb.Orientation = Quaternion.Normalize(t.rotation * c.AxisRotation).ToJ();
        }
    }

    /// <summary>Each substep gets its share of the step's forces and gravity: dv = a·dt, dω = α·dt. The raw body
    /// data is written, since the library's velocity setters would keep resting bodies awake.</summary>
    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        for (int i = 0; i < live.Count; i++)
        {
            var rb = live[i];
            ref var d = ref rb.body!.Data;
            if (!d.IsActive || rb.isKinematic) continue;
            d.Velocity += (rb.stepAccel * h).ToJ();
            if (rb.stepAngAccel != Vector3.Zero) d.AngularVelocity += (rb.stepAngAccel * h).ToJ();
        }
    }

    private void SyncJoints()
    {
        for (int i = 0; i < liveJoints.Count; i++)
        {
            var j = liveJoints[i];
            if (j.jitter == null) continue;
            var other = j.connectedBody;
            if (other is not null && other.destroyed) other = null;
            if (!ReferenceEquals(other, j.builtConnected)) { UnbuildJoint(j); MarkJointPending(j); }
        }
        if (pendingJoints.Count > 0) BuildPendingJoints();
        if (liveDirty) RebuildLive();
        for (int i = 0; i < liveJoints.Count; i++)
        {
            var j = liveJoints[i];
            if (j.jitter != null) j.PreStep();
        }
    }

    private void WriteBack(float dt)
    {
        for (int i = 0; i < live.Count; i++)
        {
            var rb = live[i];
            var b = rb.body!; // the world's bodies are built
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
        for (int i = 0; i < live.Count; i++)
        {
            var rb = live[i];
            if (!rb.isKinematic) rb.syncedVersion = rb.transform.version;
        }
    }

    private static void SetPose(Transform t, Vector3 worldPos, Quaternion worldRot)
    {
        var p = t._parent;
        if (p == null) { t.SetLocalPoseSilently(worldPos, worldRot); return; }
        // Removes the parent's rotation: a world yaw of 120° under a parent at 90° becomes a local
        // 30°.
        t.SetLocalPoseSilently(p.InverseTransformPoint(worldPos), Quaternion.Normalize(Quaternion.Conjugate(p.rotation) * worldRot));
    }

    private void CheckBreaks(float dt)
    {
        float subDt = dt / world.SubstepCount;
        for (int i = 0; i < liveJoints.Count; i++)
        {
            var j = liveJoints[i];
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
        // The joint is already unbuilt and marked broken when receivers run, and is destroyed only
        // after they have been told.
        UnbuildJoint(j);
        j.broken = true;
        EventReceivers.Send(j.gameObject, BehaviourCallbacks.JointBreak, "joint break", b => b.OnJointBreak(force));
        EngineObject.Destroy(j);
    }
}
