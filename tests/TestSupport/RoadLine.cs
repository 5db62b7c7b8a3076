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

    /// <summary>The point <paramref name="ahead"/> metres beyond <paramref name="p"/>'s nearest point on the line,
    /// measured flat.</summary>
    public Vector3 Ahead(Vector3 p, float ahead)
    {
        var rbs = RoadHR.This.RBlist;
        line.Clear();
        owner.Clear();
        for (int s = 0; s < rbs.Count; s++)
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
        Add(rbs[^1].GetWeiPoint().position, rbs.Count - 1);

        int best = 0; float bestT = 0, bestD = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = Flat(line[i]); var ab = Flat(line[i + 1]) - a;
            float t = Math.Clamp(Vector3.Dot(Flat(p) - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            float dist = Vector3.DistanceSquared(Flat(p), a + ab * t);
            if (dist < bestD) { bestD = dist; best = i; bestT = t; }
        }
        Segment = owner[best];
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
