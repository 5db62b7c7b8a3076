using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Keeps the road's loose pieces out of the physics step where no car can see them: the traps of a segment farther
/// than <see cref="HoldBeyond"/> from every car are held where they are (a pendulum mid-swing, a roller turning),
/// and let go, to go on as they were, once a car comes within <see cref="WakeWithin"/>. A road of 1600 segments
/// then steps at the cost of the hundred or so around the cars, as one of 100 does.
/// </summary>
/// <remarks>
/// Decided at every physics step from where the cars are and what is held, and from nothing else (no count of
/// steps, whose start differs between a run and its replay), so a replay holds and lets go at the same steps. The
/// fog of the endless run is full at 520 m from the camera, which is at most a few tens of metres from its car, and
/// the far clip is 800 m: a piece is let go 800 m out, so no car's view ever holds a frozen one. Every car counts,
/// the room host's and each client's. A step's look costs a distance per segment and car (a few microseconds at
/// 1600 segments).
/// </remarks>
public sealed class RoadWake
{
    public const float WakeWithin = 800f, HoldBeyond = 900f;
    /// <summary>Added to half a segment's length for its width and what stands on it.</summary>
    public const float SegmentMargin = 20f;

    private readonly List<Vector3> cars = new();

    /// <summary>Traps held now; for the tests and the benchmark.</summary>
    public int HeldTraps { get; private set; }

    /// <summary>Looks at the road: holds what no car is near and lets go what a car came near.</summary>
    public void Step(RoadHR road)
    {
        cars.Clear();
        var all = CarHr.This?.RiCb;
        if (all != null)
            foreach (var c in all)
                if (c != null && c.gameObject.activeInHierarchy) cars.Add(Chassis(c));
        // With no car on the road (between a fall and the revive) everything stays as it is: the view still looks
        // at the place the car left.
        if (cars.Count == 0) return;
        int held = 0;
        foreach (var seg in road.RBlist)
        {
            if (seg == null) continue;
            if (seg.sleepers == null || seg.RT.Count != seg.heldApplied) Gather(seg);
            if (seg.sleepers!.Length == 0 && seg.RT.Count == 0) continue;
            float d = Distance(seg);
            bool hold = seg.held ? d > WakeWithin : d > HoldBeyond;
            if (hold != seg.held || seg.RT.Count != seg.heldApplied) Apply(seg, hold);
            if (hold) held += seg.RT.Count;
        }
        HeldTraps = held;
    }

    private static Vector3 Chassis(CarBase c)
    {
        var t = c.transform;
        return t.childCount > 0 ? t.GetChild(0).position : t.position;
    }

    // From the nearest car to the segment's bounding sphere.
    private float Distance(RoadBase seg)
    {
        if (!seg.boundsKnown)
        {
            var start = seg.transform.position;
            var end = seg.GetWeiPoint().position;
            seg.centre = (start + end) * 0.5f;
            seg.reach = Vector3.Distance(start, end) * 0.5f + SegmentMargin;
            seg.boundsKnown = true;
        }
        float best = float.MaxValue;
        foreach (var p in cars) best = MathF.Min(best, Vector3.DistanceSquared(p, seg.centre));
        return MathF.Sqrt(best) - seg.reach;
    }

    // What a held segment stops: its traps' watchers, its gravity wells (no car is near for them to pull) and what
    // only animates it (a spinning diamond, a breathing glow) where no one can see it.
    private static void Gather(RoadBase seg)
    {
        var list = new List<Behaviour>();
        foreach (var trap in seg.RT)
        {
            if (trap == null) continue;
            if (trap.GetComponent<PropReset>() is { } reset) list.Add(reset);
            if (trap.GetComponent<TongBuBase>() is { } sync) list.Add(sync);
        }
        list.AddRange(seg.GetComponentsInChildren<Spin>(true));
        list.AddRange(seg.GetComponentsInChildren<YinLi>(true));
        list.AddRange(seg.GetComponentsInChildren<YinLiGuang>(true));
        list.AddRange(seg.GetComponentsInChildren<ZuanShi>(true));
        seg.sleepers = list.ToArray();
    }

    private static void Apply(RoadBase seg, bool hold)
    {
        seg.held = hold;
        seg.heldApplied = seg.RT.Count;
        foreach (var trap in seg.RT)
            if (trap != null && trap.mri != null) trap.mri.simulated = !hold;
        // A segment of a thousand such pieces would otherwise walk them all every step, for nothing.
        foreach (var b in seg.sleepers!)
            if (b != null) b.enabled = !hold;
    }
}
