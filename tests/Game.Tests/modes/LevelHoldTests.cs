using System.Numerics;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.modes;

/// <summary>A player who only holds W from the start: whatever the car meets on the way, it must keep moving on
/// (along a rail, into the water, to the goal), never end up hung on a rail or wedged at full throttle.</summary>
public class LevelHoldTests
{
    private readonly ITestOutputHelper output;

    public LevelHoldTests(ITestOutputHelper output) { this.output = output; }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void HoldingWNeverLeavesTheCarStuck(int level)
    {
        using var w = new LevelWorld(finished: Enumerable.Range(1, level - 1).Select(n => (n, 1)));
        w.OpenChallenge();
        w.TapLevel(level);
        var car = LevelWorld.Car;
        Input.QueueKey(KeyCode.W, true);
        // Where the car was a second ago: a car that has not moved a metre in a second with W held is stuck.
        var trail = new Queue<Vector3>();
        float t = 0;
        while (t < 30f && !LevelWorld.Levels.gkbase.t && !car.Fallen)
        {
            w.Frames(1);
            t += LevelWorld.Step;
            var p = LevelWorld.Chassis.position;
            trail.Enqueue(p);
            if (trail.Count > 50)
            {
                var was = trail.Dequeue();
                if (!(Vector3.Distance(was, p) > 1f || t < 3f))
                {
                    foreach (var rb in car.Mris) output.WriteLine($"body {rb.transform.name} {rb.transform.position} v {rb.velocity}");
                    foreach (var go in LevelWorld.Levels.gkbase.GetComponentsInChildren<JointBrek>()) output.WriteLine($"plank {go.transform.name} {go.transform.position}");
                }
                Assert.True(Vector3.Distance(was, p) > 1f || t < 3f,
                    $"level {level}: the car is stuck at {p} after {t:F1} s, up {LevelWorld.Chassis.up}, forward {LevelWorld.Chassis.forward}");
            }
            if ((int)(t / LevelWorld.Step) % 25 == 0) output.WriteLine($"{t:F1} {p}");
        }
        Input.QueueKey(KeyCode.W, false);
        output.WriteLine($"level {level}: {(LevelWorld.Levels.gkbase.t ? "goal" : car.Fallen ? "fell" : "neither")} after {t:F1} s at {LevelWorld.Chassis.position}");
        Assert.True(LevelWorld.Levels.gkbase.t || car.Fallen, $"level {level}: neither goal nor fall after {t:F1} s");
    }

    /// <summary>The slalom's barriers: where each stands along the course and which side it comes from.</summary>
    public static IEnumerable<object[]> BarrierEnds()
    {
        (float z, int side)[] barriers = [(22, -1), (40, 1), (58, -1), (76, 1)];
        // The car's middle level with the barrier's end, a little over it, and a third of the car over it.
        foreach (var (z, side) in barriers)
            foreach (float over in new[] { 0f, 0.4f, 0.8f })
                yield return [z, side, over];
    }

    // A car flat out at a barrier's end, straight down the course: the angled end turns it into the gap.
    [Theory]
    [MemberData(nameof(BarrierEnds))]
    public void FullThrottleAtASlalomBarrierEndGoesThroughTheGap(float z, int side, float over)
    {
        using var w = new LevelWorld(finished: Enumerable.Range(1, 3).Select(n => (n, 1)));
        w.OpenChallenge();
        w.TapLevel(4);
        w.Frames(2);
        var car = LevelWorld.Car;
        var chassis = car.transform.GetChild(0);
        var at = new Vector3(side * over, chassis.position.Y, z - 12);
        car.transform.position += at - chassis.position;
        foreach (var b in car.Mris) { b.velocity = Vector3.Zero; b.angularVelocity = Vector3.Zero; }
        Input.QueueKey(KeyCode.W, true);
        float t = 0;
        while (t < 4f && chassis.position.Z < z + 2) { w.Frames(1); t += LevelWorld.Step; }
        output.WriteLine($"barrier at {z}: {t:F2} s, car at {chassis.position}, up {chassis.up}");
        Assert.True(chassis.position.Z > z + 2, $"the car is held at {chassis.position} by the barrier at {z}");
        Assert.True(chassis.position.X * side < 0, "the car did not go through the gap");
        // Knocked onto two wheels at most: it comes down on all four and drives on.
        w.Seconds(1f);
        Input.QueueKey(KeyCode.W, false);
        output.WriteLine($"  then at {chassis.position}, up {chassis.up}");
        Assert.True(chassis.up.Y > 0.95f, $"the car did not come down on its wheels: up {chassis.up}");
    }

    // Slow over the rotten planks: they give under the car, but no pair of holes can catch both axles.
    [Theory]
    [InlineData(3f)]
    [InlineData(5f)]
    public void ASlowCarCrossesLevel11sRottenPlanks(float speed)
    {
        using var w = new LevelWorld(finished: Enumerable.Range(1, 10).Select(n => (n, 1)));
        w.OpenChallenge();
        w.TapLevel(11);
        var driver = new LevelDriver(new LevelDriver.Point(0, 52, speed), new LevelDriver.Point(3, 64, speed), new LevelDriver.Point(3, 112, speed));
        float t = 0;
        while (t < 50f && !LevelWorld.Levels.gkbase.t && !LevelWorld.Car.Fallen)
        {
            driver.Step(t, LevelWorld.Car);
            w.Frames(1);
            t += LevelWorld.Step;
        }
        driver.Release(t);
        output.WriteLine($"at {speed} m/s: {t:F1} s, car at {LevelWorld.Chassis.position}");
        Assert.True(LevelWorld.Levels.gkbase.t, $"the car stopped at {LevelWorld.Chassis.position}");
    }
}
