/*
 * Answers the game's spatial queries with hits or colliders. Each public path calls Flush first,
 * so that pending colliders and shape changes are in the tree before it is searched. A ray goes
 * straight to the library's tree; the sphere queries collect candidates by bounding box, drop
 * those Queryable refuses, then test each exact shape. The candidates list and queryMask are
 * shared fields that each query overwrites, so one query must finish before another starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

// Ray casts, sphere casts and overlaps for the game.
public sealed partial class PhysicsWorld
{
    // Scratch of the main thread's queries.
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int queryMask;

    /// <summary>
    /// Bit n of the mask admits layer n: mask 5 (binary 101) lets layers 0 and 2 through. Layer and
    /// trigger state are the copies RegisterShape made, not the collider's live settings.
    /// </summary>
    private bool Queryable(Collider c) => !c.triggerCached && ((queryMask >> c.layerCached) & 1) != 0;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        Flush();
        float len = direction.Length();
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones.
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        // With a unit direction, lambda is a distance in world units: direction (0, 0, 2) becomes
        // (0, 0, 1), and lambda 5 means 5 units along it.
        var d = direction / len;
        queryMask = layerMask;
        IDynamicTreeProxy? proxy; JVector n; float lambda;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin.ToJ(), d.ToJ(), rayPre, rayPost, out proxy, out n, out lambda)
            : world.DynamicTree.RayCast(origin.ToJ(), d.ToJ(), maxDistance, rayPre, rayPost, out proxy, out n, out lambda);
        if (!ok || proxy is not IColliderShape s) return false;
        var nv = n.ToV();
        if (nv.LengthSquared() > 0f) nv = Vector3.Normalize(nv);
        hit = MakeHit(s.Collider, origin + d * lambda, nv, lambda);
        return true;
    }

    /// <summary>
    /// A collider on a body reports the body's transform, not its own; a static one reports its own
    /// transform and no rigidbody.
    /// </summary>
    private static RaycastHit MakeHit(Collider c, Vector3 point, Vector3 normal, float distance) => new()
    {
        point = point,
        normal = normal,
        distance = distance,
        collider = c,
        rigidbody = c.owner,
        transform = c.owner != null ? c.owner.transform : c.transform,
    };

    /// <summary>
    /// Finds only what the box touches, so callers must still test the shapes. It also sets the
    /// mask Queryable reads, and must run before the filtering.
    /// </summary>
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
        // The box and the sweep need a finite length, so an infinite distance becomes 1e5; a
        // negative one becomes 0, leaving only the overlap test at the origin.
        float dist = float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : 1e5f;
        var end = origin + d * dist;
        // The box encloses the whole path: radius 1 from (0, 0, 0) to (10, 0, 0) gives (-1, -1,
        // -1) to (11, 1, 1).
        Candidates(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius), layerMask);
        var hits = new List<RaycastHit>();
        var sphere = SupportPrimitives.CreateSphere(radius);
        var oriA = JQuaternion.Identity;
        var posA = origin.ToJ();
        // The sweep covers the full path, so lambda below is a fraction of it, unlike in Raycast:
        // 0.25 of a distance of 20 is a hit at 5.
        var sweepA = (d * dist).ToJ();
        var zero = JVector.Zero;
        foreach (var proxy in candidates)
        {
            if (proxy is not IColliderShape s || !Queryable(s.Collider) || proxy is not RigidBodyShape shape) continue;
            var body = shape.RigidBody;
            if (body == null) continue;
            var oriB = body.Orientation;
            var posB = body.Position;
            // Already touching at the start: reported at distance 0 with the origin as its point
            // and a normal facing back along the cast, with no sweep.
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
                // The reported normal is made to face against the motion, whichever way the
                // library returned it.
                if (Vector3.Dot(nv, d) > 0f) nv = -nv;
                hits.Add(MakeHit(s.Collider, pB.ToV(), nv, lambda * dist));
            }
        }
        candidates.Clear();
        // Nearest first; the sort is not stable, so hits at equal distance come in no fixed order.
        hits.Sort((x, y) => x.distance.CompareTo(y.distance));
        return hits.ToArray();
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask)
    {
        Flush();
        // Keeps a zero or negative radius from making an empty sphere; it then acts almost as a
        // point test.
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
            // The box's corners reach past the sphere, so a candidate counts only if its shape
            // really overlaps.
            if (NarrowPhase.Overlap(in sphere, in shape, in oriA, in oriB, in posA, in posB)) found.Add(s.Collider);
        }
        candidates.Clear();
        return found.ToArray();
    }
}
