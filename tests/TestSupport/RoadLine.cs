using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>
/// The line through the current road's segment starts and the last segment's end, as the road pilots steer by it.
/// The benches compile this file too: keep it free of the test framework.
/// </summary>
public sealed class RoadLine
{
    private readonly List<Vector3> line = new();

    /// <summary>The index in the road's segment list of the segment the last point asked about was nearest to.</summary>
    public int Segment { get; private set; } = -1;

    /// <summary>The point <paramref name="ahead"/> metres beyond <paramref name="p"/>'s nearest point on the line,
    /// measured flat.</summary>
    public Vector3 Ahead(Vector3 p, float ahead)
    {
        var rbs = RoadHR.This.RBlist;
        line.Clear();
        foreach (var rb in rbs) line.Add(rb.transform.position);
        line.Add(rbs[^1].GetWeiPoint().position);

        int best = 0; float bestT = 0, bestD = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = Flat(line[i]); var ab = Flat(line[i + 1]) - a;
            float t = Math.Clamp(Vector3.Dot(Flat(p) - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            float dist = Vector3.DistanceSquared(Flat(p), a + ab * t);
            if (dist < bestD) { bestD = dist; best = i; bestT = t; }
        }
        Segment = best;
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

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
