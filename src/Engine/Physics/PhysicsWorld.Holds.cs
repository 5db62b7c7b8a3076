using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine;

// Bodies held out of the step (Rigidbody.simulated false), and the lists the step walks: every body and joint but
// the held ones, so that a world of many held bodies steps at the cost of the few it simulates.
public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> live = new();
    private readonly List<Joint> liveJoints = new();
    private readonly List<Rigidbody> holdQueue = new();
    private bool liveDirty = true;

    /// <summary>Bodies held out of the step now.</summary>
    public int HeldCount { get; private set; }

    internal void QueueHold(Rigidbody rb)
    {
        if (rb.holdQueued || rb.body == null) return;
        rb.holdQueued = true;
        holdQueue.Add(rb);
    }

    /// <summary>At the start of a step: bodies let go are released, bodies to hold are put to sleep with their
    /// island, when every dynamic body of it is to be held.</summary>
    private void ApplyHolds()
    {
        if (holdQueue.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < holdQueue.Count; i++)
        {
            var rb = holdQueue[i];
            bool done = rb.body == null || rb.world != this
                || (rb.simulated ? Release(rb) : rb.held || TryHold(rb));
            if (done) rb.holdQueued = false;
            else holdQueue[kept++] = rb;
        }
        holdQueue.RemoveRange(kept, holdQueue.Count - kept);
    }

    private bool TryHold(Rigidbody rb)
    {
        var b = rb.body!;
        if (rb.isKinematic || b.MotionType != MotionType.Dynamic) return false;
        var island = b.Island;
        foreach (var o in island.Bodies)
            if (o.MotionType == MotionType.Dynamic && (o.Tag is not Rigidbody orb || orb.simulated || orb.world != this)) return false;
        foreach (var o in island.Bodies)
        {
            if (o.MotionType != MotionType.Dynamic || o.Tag is not Rigidbody orb || orb.held) continue;
            orb.heldVelocity = o.Velocity.ToV();
            orb.heldAngularVelocity = o.AngularVelocity.ToV();
            orb.force = orb.torque = orb.accel = orb.angAccel = Vector3.Zero;
            orb.hasForces = false;
            orb.held = true;
            HeldCount++;
        }
        world.ForceSleepIsland(island);
        liveDirty = true;
        return true;
    }

    private bool Release(Rigidbody rb)
    {
        if (rb.held) LetGo(rb);
        return true;
    }

    /// <summary>The held body goes on as it was: its velocities back, awake from the next step (or this one, from
    /// inside the step). Held again when it can be, while it is not simulated.</summary>
    internal void LetGo(Rigidbody rb)
    {
        if (!rb.held) return;
        Unhold(rb);
        rb.body!.SetActivationState(true);
    }

    private void Unhold(Rigidbody rb)
    {
        rb.held = false;
        HeldCount--;
        ref var d = ref rb.body!.Data;
        d.Velocity = rb.heldVelocity.ToJ();
        d.AngularVelocity = rb.heldAngularVelocity.ToJ();
        rb.wasActive = true;
        rb.stepAccel = rb.useGravity ? Physics.gravity : Vector3.Zero;
        rb.stepAngAccel = Vector3.Zero;
        liveDirty = true;
        if (!rb.simulated) QueueHold(rb);
    }

    // The library wakes an island that an awake body touched, or that a held body's release woke: its held bodies
    // go on with their velocities within this step.
    private void OnIslandActivated(Island island)
    {
        bool any = false;
        foreach (var o in island.Bodies)
            if (o.Tag is Rigidbody rb && rb.held && rb.world == this) { Unhold(rb); any = true; }
        if (any) RebuildLive();
    }

    private void RebuildLive()
    {
        liveDirty = false;
        live.Clear();
        for (int i = 0; i < bodies.Count; i++)
            if (!bodies[i].held) live.Add(bodies[i]);
        liveJoints.Clear();
        for (int i = 0; i < joints.Count; i++)
            if (!HeldJoint(joints[i])) liveJoints.Add(joints[i]);
    }

    // A built joint whose every dynamic body is held is not solved: nothing to prepare or to check for breaking.
    private static bool HeldJoint(Joint j)
    {
        if (j.jitter == null || j.ownBody is not { held: true }) return false;
        var other = j.builtConnected;
        return other == null || other.held || other.body is not { MotionType: MotionType.Dynamic };
    }
}
