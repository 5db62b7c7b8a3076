using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Where a car that joins a room starts: the first free place of a staggered grid that runs up the road from the
/// start point, where no other car stands, the road is under all of the car and no prop of the road's segments
/// (a plank fence, a see-saw, barrels) stands in its way. Rows alternate five places across (the start point's own
/// in the middle) and six between them, so a car of the next row looks past the two in front of it.
/// </summary>
public static class StartGrid
{
    /// <summary>Metres between two places across the road, and between two rows.</summary>
    public const float Column = 3.6f, Row = 5.5f;
    /// <summary>Rows looked at: enough for the largest room when some places are taken by props.</summary>
    public const int Rows = 16;
    /// <summary>Half the car's footprint across and along, with a little room.</summary>
    public const float HalfWidth = 1.6f, HalfLength = 2.45f;
    // A prop is what a ball this wide, its bottom this far above the road, meets at the car's front, middle and back.
    private const float Probe = 1.1f, ProbeLift = 0.15f;

    /// <summary>The places in the order they are taken, relative to the start point: x across, z up the road.</summary>
    public static IEnumerable<Vector3> Offsets()
    {
        for (int r = 0; r < Rows; r++)
        {
            // Nearest the middle first, right before left.
            bool between = r % 2 == 1;
            int places = between ? 6 : 5;
            for (int k = 0; k < places; k++)
            {
                float x = between ? Column / 2 + k / 2 * Column : (k + 1) / 2 * Column;
                yield return new Vector3(k % 2 == (between ? 0 : 1) ? x : -x, 0, r * Row);
            }
        }
    }

    /// <summary>The start pose for <paramref name="car"/> on the grid at <paramref name="start"/>, or the start point
    /// itself when every place is taken (the car then passes through the others until clear).</summary>
    public static Vector3 Place(Vector3 start, Quaternion facing, CarBase car)
    {
        foreach (var o in Offsets())
        {
            var at = start + Vector3.Transform(o, facing);
            if (Free(at, facing, car)) return at;
        }
        return start;
    }

    /// <summary>No other car on the place, road under the whole car and nothing standing on it.</summary>
    public static bool Free(Vector3 at, Quaternion facing, CarBase car)
    {
        var across = Vector3.Transform(Vector3.UnitX, facing);
        var along = Vector3.Transform(Vector3.UnitZ, facing);
        var cars = CarHr.This?.RiCb;
        if (cars != null)
            foreach (var c in cars)
            {
                if (c == null || c == car || !c.gameObject.activeInHierarchy || c.transform.childCount == 0) continue;
                var d = c.transform.GetChild(0).position - at;
                if (MathF.Abs(Vector3.Dot(d, across)) < 2 * HalfWidth && MathF.Abs(Vector3.Dot(d, along)) < 2 * HalfLength) return false;
            }
        Span<Vector3> points = stackalloc Vector3[5];
        points[0] = at;
        points[1] = at + along * (HalfLength - 0.3f) + across * (HalfWidth - 0.3f);
        points[2] = at + along * (HalfLength - 0.3f) - across * (HalfWidth - 0.3f);
        points[3] = at - along * (HalfLength - 0.3f) + across * (HalfWidth - 0.3f);
        points[4] = at - along * (HalfLength - 0.3f) - across * (HalfWidth - 0.3f);
        var grounds = new List<Collider>(5);
        Span<float> heights = stackalloc float[5];
        for (int i = 0; i < points.Length; i++)
        {
            // The road under every wheel: a surface near the start's height, facing up.
            if (!Physics.Raycast(points[i] + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 6f) || hit.normal.Y < 0.85f ||
                MathF.Abs(hit.point.Y - at.Y) > 1.5f || IsCar(hit.collider)) return false;
            grounds.Add(hit.collider!); // a ray that hit has its collider
            heights[i] = hit.point.Y;
        }
        // One even surface, not the top of a crate or a plank under part of the car.
        float mean = 0;
        foreach (float h in heights) mean += h / heights.Length;
        foreach (float h in heights)
            if (MathF.Abs(h - mean) > 0.3f) return false;
        for (int i = -1; i <= 1; i++)
        {
            var centre = at + along * (i * (HalfLength - Probe)) + Vector3.UnitY * (Probe + ProbeLift);
            foreach (var c in Physics.OverlapSphere(centre, Probe))
                if (!c.isTrigger && !grounds.Contains(c) && !IsCar(c)) return false;
        }
        return true;
    }

    private static bool IsCar(Collider? c) => c != null && c.GetComponentInParent<CarBase>() != null;
}
