using Engine;
using Engine.UI;

namespace Game.Tests.modes;

/// <summary>The level's clock on the screen while driving, and where the keyboard's first press lands in the level
/// list.</summary>
public class LevelClockAndFocusTests
{
    private static LevelClock Clock => EngineObject.FindObjectsOfType<LevelClock>().Single();

    private static void Tap(LevelWorld w, KeyCode k)
    {
        Input.QueueKey(k, true);
        w.Frames(1);
        Input.QueueKey(k, false);
        w.Frames(1);
    }

    [Fact]
    public void TheClockReadsZeroUntilTheFirstDriveKeyThenCountsStepsAndStopsAtTheGoal()
    {
        using var w = new LevelWorld();
        w.OpenChallenge();
        Assert.False(Clock.box.activeInHierarchy);
        w.TapLevel(1);
        w.Frames(20);
        Assert.True(Clock.box.activeInHierarchy);
        Assert.Equal("0.00", Clock.time.text);
        Assert.Equal("", Clock.best.text);

        Input.QueueKey(KeyCode.W, true);
        w.Frames(50);
        // Shown in the frame it was read, to the hundredth, from the recorder's own step count.
        Assert.Equal(LevelClock.TimeText(RunRecorder.Current.ClockSteps), Clock.time.text);
        Assert.InRange(RunRecorder.Current.ClockSteps, 49, 51);
        w.Seconds(15f);
        Input.QueueKey(KeyCode.W, false);
        w.Frames(1);
        Assert.True(LevelWorld.Levels.gkbase.t, "level 1 not finished by holding forward");
        var finish = LevelWorld.Levels.LastFinish;
        // The finish screen shows the time in its place; the clock stopped on it.
        w.Frames(30);
        Assert.False(Clock.box.activeInHierarchy);
        Assert.Equal(finish.Steps, RunRecorder.Current.ClockSteps);

        // The retry shows the new best beside the clock, in the player's language.
        UiTongGuan.This.OnChongLai();
        w.Frames(2);
        Assert.Equal("0.00", Clock.time.text);
        bool zh = YuYanHr.This.yy;
        Assert.Equal((zh ? "最佳 " : "Best ") + LevelRecords.Time(finish.Seconds), Clock.best.text);
    }

    [Theory]
    [InlineData(0, 1)] // a new player: level 1
    [InlineData(2, 3)] // the first level not finished
    [InlineData(11, 1)] // every level finished: level 1 again
    public void TheFirstDownInTheLevelListPicksTheNextLevelAndEnterPlaysIt(int finished, int expected)
    {
        using var w = new LevelWorld(finished: Enumerable.Range(1, Math.Min(finished, LevelWorld.LevelCount)).Select(n => (n, 1)));
        w.OpenChallenge();
        Tap(w, KeyCode.DownArrow);
        Assert.Same(LevelWorld.Buttons()[expected - 1].gameObject, PadNavigation.FocusObject);
        Tap(w, KeyCode.Return);
        w.Frames(2);
        Assert.False(UiGkHR.This.gameObject.activeSelf);
        Assert.Equal(expected, LevelWorld.Levels._Gk);
    }

    [Fact]
    public void TheFinishScreensFirstClearLineAndMedalRowSitInItsMiddle()
    {
        using var w = new LevelWorld();
        w.OpenChallenge();
        w.TapLevel(1);
        Input.QueueKey(KeyCode.W, true);
        w.Seconds(12f);
        Input.QueueKey(KeyCode.W, false);
        w.Frames(2);
        Assert.True(UiTongGuan.This.gameObject.activeInHierarchy);
        var panel = UiTongGuan.This.GetComponent<RectTransform>().screenRect;
        float middle = panel.x + panel.width / 2;

        var best = UiTongGuan.This.best;
        Assert.Equal(YuYanHr.This.yy ? "首次通关" : "First clear", best.text);
        var b = best.rectTransform.screenRect;
        Assert.Equal(TextAnchor.MiddleCenter, best.alignment);
        Assert.InRange(b.x + b.width / 2, middle - 1, middle + 1);

        // The disc and the medal's name drawn as one group: its left edge and the name's right edge are as far
        // from the middle.
        var disc = UiTongGuan.This.medalDisc.rectTransform.screenRect;
        var name = UiTongGuan.This.medal;
        var n = name.rectTransform;
        float right = n.screenRect.x + n.screenRect.width / 2 + name.preferredWidth * n.pixelScale / 2;
        Assert.InRange((disc.x + right) / 2, middle - 2, middle + 2);
    }
}
