using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>
/// The line through the current road's segment starts, the centres of their road surface pieces (so it follows a
/// bend instead of cutting across it) and the last segment's end, as the road pilots steer by it.
/// The benches compile this file too: keep it free of the test framework.
/// </summary>
public sealed class RoadLine
{
    private readonly List<Vector3> line = new();
    private readonly List<int> owner = new();

    /// <summary>The index in the road's segment list of the segment the last point asked about was nearest to.</summary>
    public int Segment { get; private set; } = -1;

    // The segment found last time, to look near it next time: a road of thousands of segments is not walked at
    // every step (that walk cost more than the step it drives, and left the step's memory cold).
    private RoadBase last;
    private const int Behind = 3;
    /// <summary>Beyond this (m) from the line near the last segment, the whole road is searched again.</summary>
    private const float Lost = 15f;

    /// <summary>The point <paramref name="ahead"/> metres beyond <paramref name="p"/>'s nearest point on the line,
    /// measured flat.</summary>
    public Vector3 Ahead(Vector3 p, float ahead)
    {
        var rbs = RoadHR.This.RBlist;
        int near = last == null ? -1 : IndexOf(rbs, last, Segment);
        int best = 0; float bestT = 0, bestD;
        if (near >= 0)
        {
            // Short segments are 8 m: enough of them to reach the point ahead.
            Build(rbs, Math.Max(0, near - Behind), Math.Min(rbs.Count, near + Behind + 2 + (int)(ahead / 8f)));
            (best, bestT, bestD) = Nearest(p);
            if (bestD > Lost * Lost) near = -1;
        }
        if (near < 0)
        {
            Build(rbs, 0, rbs.Count);
            (best, bestT, bestD) = Nearest(p);
        }
        Segment = owner[best];
        last = rbs[Segment];
        float left = ahead;
        var at = Vector3.Lerp(line[best], line[best + 1], bestT);
        for (int i = best; i + 1 < line.Count; i++)
        {
            var seg = line[i + 1] - at;
            float len = Flat(seg).Length();
            if (len >= left) return at + seg * (left / len);
            left -= len;
            at = line[i + 1];
        }
        return at;
    }

    // Segments [from, to): their starts, the centres of their bends' surface pieces, and the last one's end.
    private void Build(List<RoadBase> rbs, int from, int to)
    {
        line.Clear();
        owner.Clear();
        for (int s = from; s < to; s++)
        {
            var t = rbs[s].transform;
            Add(t.position, s);
            // The surface pieces of a bend lie along it; a straight segment's one piece adds nothing.
            var start = t.position;
            var end = rbs[s].GetWeiPoint().position;
            foreach (var piece in t.Children)
            {
                if (!piece.name.StartsWith("LuMian", StringComparison.Ordinal)) continue;
                var centre = piece.position;
                // Pieces beside the line (a jump's lip, a bridge deck) are on it already; only bends add points.
                if (Offset(start, end, centre) > 0.5f && Vector3.Dot(centre - start, end - start) > 0) Add(new Vector3(centre.X, start.Y, centre.Z), s);
            }
        }
        Add(rbs[to - 1].GetWeiPoint().position, to - 1);
    }

    private (int best, float t, float d) Nearest(Vector3 p)
    {
        int best = 0; float bestT = 0, bestD = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = Flat(line[i]); var ab = Flat(line[i + 1]) - a;
            float t = Math.Clamp(Vector3.Dot(Flat(p) - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            float dist = Vector3.DistanceSquared(Flat(p), a + ab * t);
            if (dist < bestD) { bestD = dist; best = i; bestT = t; }
        }
        return (best, bestT, bestD);
    }

    // Where the segment is in the list now: at the hint, or a little before it once the oldest segments went.
    private static int IndexOf(List<RoadBase> rbs, RoadBase seg, int hint)
    {
        for (int i = Math.Min(hint, rbs.Count - 1); i >= 0 && i >= hint - 64; i--)
            if (ReferenceEquals(rbs[i], seg)) return i;
        for (int i = 0; i < rbs.Count; i++)
            if (ReferenceEquals(rbs[i], seg)) return i;
        return -1;
    }

    private void Add(Vector3 p, int segment) { line.Add(p); owner.Add(segment); }

    /// <summary>How far <paramref name="p"/> lies beside the line from <paramref name="a"/> to <paramref name="b"/>, measured flat.</summary>
    private static float Offset(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = Flat(b) - Flat(a);
        float len = ab.Length();
        if (len < 1e-4f) return 0;
        var ap = Flat(p) - Flat(a);
        return MathF.Abs(ab.X * ap.Z - ab.Z * ap.X) / len;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
