using System.Numerics;
using Engine;
using Xunit.Abstractions;
using P = Game.Tests.modes.LevelDriver.Point;

namespace Game.Tests.modes;

/// <summary>Every shipped level driven from its start to its goal with the keyboard, picked from the level list as
/// the next level to play.</summary>
public class LevelDriveTests
{
    private const float Forever = float.PositiveInfinity;
    private const float TimeLimit = 40f;

    private readonly ITestOutputHelper output;

    public LevelDriveTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Each level's route: where a player steers, where they slow down, and where they wait for a moving
    /// part (the moment of the drive until which they hold the brake).</summary>
    internal static readonly Dictionary<int, P[]> Routes = new()
    {
        // straight on, over the bump
        [1] = [new(0, 90)],
        // straight on, flat out over the jump
        [2] = [new(0, 90)],
        // down the first bridge, across the landing to the right, down the second
        [3] = [new(0, 40, 12), new(4, 52, 9), new(4, 110)],
        // through the gaps: right, left, right, left
        [4] = [new(0, 8, 9), new(5, 18, 9), new(5, 25, 9), new(-5, 37, 9), new(-5, 43, 9), new(5, 55, 9), new(5, 61, 9),
               new(-5, 73, 9), new(-5, 79, 9), new(0, 100)],
        // up, slowing for the turns: right on the first terrace, up, left on the second, up to the summit
        [5] = [new(0, 24, 10), new(0, 31, 6), new(10, 34, 6), new(24, 34, 10), new(38, 34, 6), new(42, 40, 6), new(42, 80)],
        // over the first see-saw, across to the second
        [6] = [new(0, 40), new(1.5f, 50), new(3, 58), new(3, 100)],
        // on the right-hand side: wait for the sliding block to go left, pass it, then wait for the sweeper to turn
        // along the road and go on through it, then wait for the hammers to swing clear and pass under them
        [7] = [new(2.8f, 14, Forever, 2), new(2.8f, 29), new(2.8f, 32, Forever, 9.2f), new(2.8f, 58), new(2.8f, 60, Forever, 13.8f), new(2.8f, 88), new(0, 100)],
        // to the edge, wait for the ferry, brake on it while it crosses, then over the bridge and the kicker
        [8] = [new(0, 15, 6), new(0, 16.5f, Forever, 11.2f), new(0, 23), new(0, 25, Forever, 17), new(0, 60), new(0, 120)],
        // straight over the spring bridge
        [9] = [new(0, 90)],
        // straight into the gravity well and out on the far side
        [10] = [new(0, 90)],
        // flat out over the rotten planks, across the landing to the right and into the second bridge
        [11] = [new(0, 52), new(3, 64), new(3, 112)],
    };

    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, LevelWorld.LevelCount).Select(n => new object[] { n });

    [Fact]
    public void EveryShippedLevelHasARoute()
    {
        Assert.Equal(Enumerable.Range(1, LevelWorld.LevelCount), Routes.Keys.Order());
        Assert.False(ChuangGuanGuanKaHR.HasLevel(LevelWorld.LevelCount + 1));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheLevelCanBeDrivenToItsGoal(int level)
    {
        using var w = new LevelWorld(finished: Enumerable.Range(1, level - 1).Select(n => (n, 1)));
        w.OpenChallenge();
        w.TapLevel(level);
        Assert.Equal(level, LevelWorld.Levels._Gk);
        int start = LevelWorld.Diamonds;

        // The car stands on the start area at the origin, facing down the level (the ray passes the car's own layer).
        int notCar = ~(1 << CameraController.IgnoredLayer);
        Assert.True(Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var ground, 10f, notCar), "nothing under the start");
        Assert.InRange(ground.point.Y, -0.05f, 0.05f);
        Assert.True(Vector3.Dot(LevelWorld.Chassis.forward, Vector3.UnitZ) > 0.99f);
        int pickups = LevelWorld.Levels.gkbase.GetComponentsInChildren<ZuanShi>().Count();
        Assert.True(pickups >= 3, $"only {pickups} diamonds in level {level}");

        var driver = new LevelDriver(Routes[level]);
        float t = 0;
        while (t < TimeLimit && !LevelWorld.Levels.gkbase.t)
        {
            driver.Step(t, LevelWorld.Car);
            w.Frames(1);
            t += LevelWorld.Step;
        }
        driver.Release(t);
        output.WriteLine($"level {level}: {(LevelWorld.Levels.gkbase.t ? "goal" : "no goal")} after {t:F2} s, car at {LevelWorld.Chassis.position}");
        output.WriteLine(driver.Script);

        Assert.True(LevelWorld.Levels.gkbase.t, $"level {level}: the car is at {LevelWorld.Chassis.position} after {TimeLimit} s");
        Assert.Equal($"{level}+1+1", LevelWorld.LevelFile(level));
        Assert.True(LevelWorld.Diamonds >= start + 5 + 1, $"level {level}: no diamond picked up on the way");
    }
}
