using System.Numerics;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.modes;

/// <summary>The endless run on the real road content and the real car, with real physics.</summary>
public class RoadDriveTests
{
    private readonly ITestOutputHelper output;

    public RoadDriveTests(ITestOutputHelper output) { this.output = output; }

    // Physics differs slightly from one process to the next, and now and then a run tips the car on a trap where a
    // player would revive. Five roads are driven; four must make 900 m, which passes the middle of the road, and
    // every one that does must leave the road moved ahead with 100 segments live.
    [Fact]
    public void AMinuteOfDrivingCoversNineHundredMetresAndTheRoadMovesAhead()
    {
        var results = new[] { 3, 9, 11, 17, 23 }.Select(seed => (seed, path: DriveOneMinute(seed))).ToList();
        int made = results.Count(r => r.path >= Made);
        Assert.True(made >= 4, "distances: " + string.Join(", ", results.Select(r => $"seed {r.seed} {r.path:F0} m")));
    }

    private const float Made = 900;

    private float DriveOneMinute(int seed)
    {
        using var w = new RoadWorld(extra: () => new GameObject("GameModHR").AddComponent<KuPaoMod>());
        w.Road.rng = new Random(seed);
        w.Frames(1);
        var car = w.Cars.RiCb.Single();
        var chassis = car.transform.GetChild(0);
        var pilot = new RoadPilot();
        var firstSegment = w.Segments()[0];

        float path = 0, lowest = float.MaxValue, minUp = 1, top = 0, movedAt = -1;
        int moves = 0;
        var prev = chassis.position;
        var oldest = firstSegment;
        int diamonds = FileHr.This.GetZuanShi();
        for (int i = 0; i < 60 / RoadWorld.Step; i++)
        {
            pilot.Drive(car);
            w.Frames(1);
            var p = chassis.position;
            path += new Vector2(p.X - prev.X, p.Z - prev.Z).Length();
            prev = p;
            lowest = MathF.Min(lowest, p.Y);
            minUp = MathF.Min(minUp, chassis.up.Y);
            top = MathF.Max(top, car.Mris[0].velocity.Length());
            var now = w.Segments()[0];
            if (now != oldest)
            {
                moves++;
                oldest = now;
                if (movedAt < 0) movedAt = (i + 1) * RoadWorld.Step;
            }
        }

        output.WriteLine($"seed {seed}: {path:F0} m in 60 s ({path / 60:F1} m/s average, top {top:F1} m/s), " +
                         $"z {chassis.position.Z:F0}, road first moved at {movedAt:F1} s, {moves} moves, " +
                         $"lowest chassis y {lowest:F2}, lowest up {minUp:F2}, on segment {pilot.Segment}, " +
                         $"{FileHr.This.GetZuanShi() - diamonds} diamonds picked up");
        if (path < Made) return path;
        Assert.True(lowest > -3, $"fell to {lowest}");
        Assert.True(moves >= 1, "the road never moved");
        Assert.True(firstSegment == null, "the first segment is still there");
        Assert.Equal(100, w.Segments().Count);
        Assert.Equal(100, w.Road.RBlist.Count);
        // Still on the road: near the line through the segments.
        var onLine = pilot.Ahead(chassis.position, 0);
        Assert.True(Vector2.Distance(new(onLine.X, onLine.Z), new(chassis.position.X, chassis.position.Z)) < 6, "off the road");
        return path;
    }
}
