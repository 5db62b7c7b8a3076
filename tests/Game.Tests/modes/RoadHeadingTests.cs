using System.Numerics;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.modes;

/// <summary>
/// Over many random roads the heading stays near +z: the batch's first segment is laid with zero rotation and the
/// templates are picked with no constraint, so any turn a template leaves at its end point would add up from one
/// segment to the next and show as a kink at the next extension.
/// </summary>
public class RoadHeadingTests
{
    private readonly ITestOutputHelper output;

    public RoadHeadingTests(ITestOutputHelper output) { this.output = output; }

    private static float Yaw(Transform t)
    {
        var f = t.forward;
        return MathF.Atan2(f.X, f.Z) * MathEx.Rad2Deg;
    }

    [Fact]
    public void HeadingAfterAHundredSegmentsStaysNearStraightAndNoGroundTurnsPastSixtyDegrees()
    {
        using var w = new RoadWorld(paper: true);
        var endHeadings = new List<float>();
        float worstGround = 0, worstJoin = 0;
        for (int seed = 1; seed <= 150; seed++)
        {
            w.Road.rng = new Random(seed);
            w.Road.instantiation(100, Vector3.Zero);
            var first = w.Road.RBlist.ToList();
            endHeadings.Add(MathF.Abs(Yaw(first[^1].GetWeiPoint())));

            // The endless run's first extension: ten more from the last end point, the first of them unturned.
            var end = first[^1].GetWeiPoint();
            w.Road.instantiation(10, end.position);
            worstJoin = MathF.Max(worstJoin, MathF.Abs(Yaw(end) - Yaw(w.Road.RBlist[100].transform)));

            float lastZ = float.MinValue;
            foreach (var rb in w.Road.RBlist)
            {
                Assert.True(rb.transform.position.Z > lastZ, $"seed {seed}: the road runs backwards at {rb.name}");
                lastZ = rb.transform.position.Z;
                foreach (var c in rb.GetComponentsInChildren<BoxCollider>())
                    if (c.gameObject.name.StartsWith("DiMian"))
                        worstGround = MathF.Max(worstGround, MathF.Abs(Yaw(c.transform)));
            }

            foreach (var rb in w.Road.RBlist) GameObject.Destroy(rb.gameObject);
            w.Road.RBlist.Clear();
            w.Frames(1);
        }
        endHeadings.Sort();
        float p90 = endHeadings[(int)(endHeadings.Count * 0.9f)];
        output.WriteLine($"150 roads: heading after 100 segments p90 {p90:F1}, worst {endHeadings[^1]:F1} degrees; " +
                         $"steepest ground piece {worstGround:F1}; worst kink at the first extension {worstJoin:F1}");
        Assert.True(p90 <= 15, $"p90 heading {p90}");
        Assert.True(worstGround < 60, $"a ground piece turned {worstGround} degrees");
        Assert.True(worstJoin <= 15, $"a join kinks {worstJoin} degrees");
    }
}
