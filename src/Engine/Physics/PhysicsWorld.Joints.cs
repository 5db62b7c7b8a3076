/*
 * Keeps each joint's solver constraints matched to the bodies it links. AddJoint and RebuildJoint
 * only queue a joint; BuildPendingJoints later walks the queue and builds those whose bodies
 * exist, leaving the rest queued. UnbuildJoint undoes a build for removal, for rebuilding and for
 * a body whose centre of mass moved. Building and unbuilding set liveDirty, so that the lists the
 * step walks are made again.
 */
using System.Numerics;

namespace Engine;

// Joints: built once both bodies exist, rebuilt when either body's shape changes.
public sealed partial class PhysicsWorld
{
    internal void AddJoint(Joint j)
    {
        if (disposed || j.destroyed || j.world == this) return;
        j.world = this;
        joints.Add(j);
        liveDirty = true;
        MarkJointPending(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.world != this) return;
        UnbuildJoint(j);
        joints.Remove(j);
        liveDirty = true;
        if (j.pending) { pendingJoints.Remove(j); j.pending = false; }
        j.world = null;
    }

    internal void RebuildJoint(Joint j)
    {
        // A joint not built yet needs no rebuild: its first build reads the poses of that moment.
        if (j.world != this || j.jitter == null) return;
        UnbuildJoint(j);
        MarkJointPending(j);
    }

    private void MarkJointPending(Joint j)
    {
        // The flag mirrors membership of pendingJoints, so a joint is queued once however often it
        // is marked.
        if (j.pending || j.broken) return;
        j.pending = true;
        pendingJoints.Add(j);
    }

    private void UnbuildJoint(Joint j)
    {
        if (j.jitter == null) return;
        foreach (var c in j.jitter.Constraints)
            if (c.IsValid) world.Remove(c);
        // Each joint added its own entry, and Remove takes out one: with two such joints between a
        // pair, unbuilding one leaves the pair still listed. Must run before the body references
        // are cleared below.
        if (!j.enableCollision && j.ownBody != null && j.builtConnected != null)
        {
            j.ownBody.noCollide?.Remove(j.builtConnected);
            j.builtConnected.noCollide?.Remove(j.ownBody);
        }
        j.jitter = null;
        j.ownBody = null;
        j.builtConnected = null;
        liveDirty = true;
    }

    private void BuildPendingJoints()
    {
        for (int i = 0; i < pendingJoints.Count; i++)
        {
            var j = pendingJoints[i];
            // Stepping i back keeps the next joint from being skipped: after removing index 2, the
            // old index 3 is visited as 2.
            if (j.destroyed || j.broken || !j.gameObject.activeInHierarchy) { j.pending = false; pendingJoints.RemoveAt(i--); continue; }
            var own = j.GetComponent<Rigidbody>();
            if (own == null)
            {
                Debug.LogWarning($"joint on '{j.gameObject.GetPath()}' has no Rigidbody on its object; it does nothing");
                j.pending = false; pendingJoints.RemoveAt(i--); continue;
            }
            // Stays queued, still pending, until the body exists.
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
            // Too short to normalise, so the joint's local X axis stands in.
            if (axis.LengthSquared() < 1e-12f) axis = t.TransformDirection(Vector3.UnitX);
            axis = Vector3.Normalize(axis);
            var anchor = t.TransformPoint(j.anchor);
            // With no connected body the joint is built against the world's null body. Anchor and
            // axis are in world space, taken from the current transforms.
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
            liveDirty = true;
            j.WakeBodies();
        }
    }
}
