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
                    $"level {level}: the car is stuck at {p} after {t:F1} s, up {LevelWorld.Chassis.up}");
            }
            if ((int)(t / LevelWorld.Step) % 25 == 0) output.WriteLine($"{t:F1} {p}");
        }
        Input.QueueKey(KeyCode.W, false);
        output.WriteLine($"level {level}: {(LevelWorld.Levels.gkbase.t ? "goal" : car.Fallen ? "fell" : "neither")} after {t:F1} s at {LevelWorld.Chassis.position}");
        Assert.True(LevelWorld.Levels.gkbase.t || car.Fallen, $"level {level}: neither goal nor fall after {t:F1} s");
    }
}
