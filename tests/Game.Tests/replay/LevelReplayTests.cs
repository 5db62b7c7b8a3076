using Engine;
using Game.Tests.modes;
using Xunit.Abstractions;

namespace Game.Tests.replay;

/// <summary>
/// A level driven with the keyboard leaves a replay and a best time; played back in a scene of its own, the
/// replay drives the car to the very same pose at the goal, step for step.
/// </summary>
public class LevelReplayTests
{
    private readonly ITestOutputHelper output;
    public LevelReplayTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Drives <paramref name="level"/> by its fastest route; returns the seconds driven.</summary>
    internal static float Drive(LevelWorld w, int level, float limit = 40f)
    {
        var driver = new LevelDriver(LevelRoutes.Fastest(level));
        float t = 0;
        while (t < limit && !LevelWorld.Levels.gkbase.t)
        {
            driver.Step(t, LevelWorld.Car);
            w.Frames(1);
            t += LevelWorld.Step;
        }
        driver.Release(t);
        w.Frames(1);
        return t;
    }

    internal static Replay Verify(Replay r)
    {
        using var w = new LevelWorld();
        return ReplayCheck.Run(r, () => w.Frames(1)) is var o && o.Code == ReplayCheck.Reproduced
            ? o.Rerun
            : throw new Xunit.Sdk.XunitException(o.Message);
    }

    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, LevelWorld.LevelCount).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void AFinishedLevelKeepsItsTimeAndAReplayThatReproducesIt(int level)
    {
        Replay best;
        using (var w = new LevelWorld(finished: Enumerable.Range(1, level - 1).Select(n => (n, 1))))
        {
            w.OpenChallenge();
            w.TapLevel(level);
            float t = Drive(w, level);
            Assert.True(LevelWorld.Levels.gkbase.t, $"level {level} not finished");
            var finish = LevelWorld.Levels.LastFinish;
            output.WriteLine($"level {level}: {LevelRecords.Time(finish.Seconds)} s on the clock, {t:F2} s driven, {finish.Medal}");
            // The clock counts steps from the first drive key, which the driver presses at once.
            Assert.InRange(finish.Seconds, t - 0.1, t + 0.02);
            // The fastest run found is the author's: it wins the author medal, and a run well under the author time
            // means the medal times no longer fit the physics.
            Assert.Equal(Medal.Author, finish.Medal);
            Assert.InRange(finish.Seconds, finish.Limits.author * 0.98, finish.Limits.author + 0.001);
            Assert.True(finish.NewBest);
            Assert.Equal(finish.Steps, LevelRecords.Get(level).Steps);
            Assert.False(LevelRecords.Get(level).Verified);
            best = ReplayStore.Best(Replay.LevelMode, level);
            Assert.NotNull(best);
            Assert.Equal(finish.Steps, (int)best.Result);
            output.WriteLine($"replay: {best.ToText().Length} bytes, {best.Changes.Count} key changes");
            // The list shown again in this scene shows the new time and medal on the level's tile.
            UiGkHR.This.SetActive(true);
            var tile = LevelWorld.Buttons()[level - 1];
            Assert.Equal(LevelRecords.Time(finish.Seconds), tile.Best.text);
            Assert.Equal(finish.Medal, tile.Medal);
            Assert.True(tile.Best.gameObject.activeSelf);
        }
        using (var w = new LevelWorld())
        {
            var o = ReplayCheck.Run(best, () => w.Frames(1));
            Assert.True(o.Code == ReplayCheck.Reproduced, o.Message);
            Assert.Equal(best.FinalPose, o.Rerun.FinalPose);
            output.WriteLine($"verified in {o.Seconds:F2} s of wall clock for {best.Steps * Replay.StepSeconds:F2} s of run");
        }
    }

    [Fact]
    public void ARetryIsRecordedFromItsOwnStartAndReproducesInAFreshScene()
    {
        Replay second;
        using (var w = new LevelWorld(diamonds: 10))
        {
            w.OpenChallenge();
            w.TapLevel(1);
            // A first attempt driven part way and given up, then a clear.
            Input.QueueKey(KeyCode.W, true);
            w.Seconds(1.5f);
            Input.QueueKey(KeyCode.D, true);
            w.Seconds(0.6f);
            Input.QueueKey(KeyCode.D, false);
            Input.QueueKey(KeyCode.W, false);
            w.Frames(2);
            LevelWorld.Levels.ZaiLai();
            w.Frames(3);
            Drive(w, 1);
            Assert.True(LevelWorld.Levels.gkbase.t);
            second = ReplayStore.Best(Replay.LevelMode, 1);
            var all = ReplayStore.List();
            Assert.Contains(all, e => e.Replay is { Result: < 0 } && !e.IsBest);
            // The given-up attempt reproduces as well, to where it was left.
            var abandoned = all.First(e => e.Replay is { Result: < 0 }).Replay;
            Assert.True(abandoned.Steps > 100);
            Verify(abandoned);
        }
        Assert.NotNull(second);
        Assert.True(second.ClockStart >= 0);
        Verify(second);
    }

    [Fact]
    public void ARunPlayedAtAnUnevenFrameRateReproducesAtOneStepAFrame()
    {
        // 60 frames a second with a slow frame now and then, as a window gives them; checked at one step a frame.
        Replay best;
        using (var w = new LevelWorld(finished: [(1, 1), (2, 1)]))
        {
            w.OpenChallenge();
            w.TapLevel(3);
            var driver = new LevelDriver(LevelDriveTests.Routes[3]);
            float t = 0;
            for (int i = 0; t < 40 && !LevelWorld.Levels.gkbase.t; i++)
            {
                float dt = i % 37 == 0 ? 0.045f : 1f / 60;
                driver.Step(t, LevelWorld.Car);
                w.Host.Frame(dt);
                t += dt;
            }
            Assert.True(LevelWorld.Levels.gkbase.t, "level 3 not finished");
            best = ReplayStore.Best(Replay.LevelMode, 3);
        }
        Verify(best);
    }
}
