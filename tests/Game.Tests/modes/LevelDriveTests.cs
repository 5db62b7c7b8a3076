using System.Numerics;
using Engine;
using Xunit.Abstractions;
using P = Game.Tests.modes.LevelDriver.Point;

namespace Game.Tests.modes;

/// <summary>Every shipped level driven from its start to its goal with the keyboard, picked from the level list as
/// the next level to play.</summary>
public class LevelDriveTests
{
    private const float TimeLimit = 40f;

    private readonly ITestOutputHelper output;

    public LevelDriveTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Each level's route, where a player steers, slows down and waits.</summary>
    internal static IReadOnlyDictionary<int, P[]> Routes => LevelRoutes.All;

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
