/*
 * Tests challenge mode in a LevelWorld that each test builds with its own finished levels and
 * diamonds. These go in before OpenChallenge, since the list reads the level files when it is
 * first shown. From there a test taps a level, drops the car into the goal or presses a button by
 * its handler's name, then checks the loaded level, the attempt count CiShu, the diamonds and the
 * level file. LookOf and Expected turn the list's tiles into comparable looks, and DropIntoGoal
 * replaces driving to the end.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.modes;

/// <summary>Challenge mode on scene 0: the level list's looks, loading, completion, retry and the next level.</summary>
public class LevelTests
{
    /// <summary>
    /// The message that comes with the five diamonds for a finish. Counting it shows how often the
    /// payout ran.
    /// </summary>
    private const string Thanks = "广告横幅送你5钻石，谢谢你的支持。";

    private enum Look { Locked, Finished, Next }

    /// <summary>
    /// Reduces a tile to one look, and only for the three exact combinations. A mixed state, such
    /// as a lock on a tile that still takes taps, throws with its details and does not pass for the
    /// nearest look.
    /// </summary>
    private static Look LookOf(UiGK b)
    {
        // Every tile shows its number, whatever its look.
        bool lockShown = b.suo.gameObject.activeSelf, numShown = b.Num.gameObject.activeSelf, taps = b.Click.raycastTarget;
        bool marked = b.jihuo.activeSelf;
        if (numShown && lockShown && !taps && !marked) return Look.Locked;
        if (numShown && !lockShown && taps && !marked) return Look.Finished;
        if (numShown && !lockShown && taps && marked) return Look.Next;
        throw new Xunit.Sdk.XunitException($"level {b.GK} shows lock {lockShown}, number {numShown}, taps {taps}, mark {marked}");
    }

    private static Look[] Looks() => LevelWorld.Buttons().Select(LookOf).ToArray();

    /// <summary>
    /// Holds for levels finished without a gap from 1 on: with 2 finished, tiles 1 and 2 are
    /// Finished, 3 is Next and the rest are Locked.
    /// </summary>
    private static Look[] Expected(int finished) =>
        Enumerable.Range(1, LevelWorld.Buttons().Count)
            .Select(n => n <= finished ? Look.Finished : n == finished + 1 ? Look.Next : Look.Locked).ToArray();

    /// <summary>
    /// Looked up on each use, because a reload replaces the level and its goal.
    /// </summary>
    private static Vector3 GoalPosition => LevelWorld.Levels.gkbase.transform.Find("ZhongDian").position;

    /// <summary>Puts the car, at rest, with its wheels on the floor of the goal volume: every collider it has enters
    /// the volume in the same physics step.</summary>
    private static void DropIntoGoal(LevelWorld w)
    {
        var car = LevelWorld.Car;
        // The chassis is a child that physics moves away from the car's root, so the root is
        // shifted by the chassis's distance from the goal. Setting the root to the goal's position
        // would miss by however far the car had driven.
        car.transform.position += GoalPosition - LevelWorld.Chassis.position + new Vector3(0, 0.5f, 0);
        // Leftover speed could carry the car out of the volume before the contact is seen.
        foreach (var b in car.Mris) { b.velocity = Vector3.Zero; b.angularVelocity = Vector3.Zero; }
        // The move alone triggers nothing: the enter events come from the physics steps in these
        // frames.
        w.Frames(3);
    }

    private static int Thanked() => SceneZeroLog().Count(l => l == Thanks);

    private static IEnumerable<string> SceneZeroLog() => MsgBoxListHR.This.Lines();

    [Fact]
    public void WithNoLevelFilesLevelOneIsNextAndEveryOtherLevelIsLocked()
    {
        using var w = new LevelWorld();
        w.OpenChallenge();

        Assert.Equal(Expected(0), Looks());
        Assert.Equal(new[] { "1", "2", "3" }, LevelWorld.Buttons().Take(3).Select(b => b.Num.text));
        Assert.All(LevelWorld.Buttons(), b => Assert.Equal("0", b.GetTongGuan()));

        // A locked level does not answer; the next one loads, and the list gives way to the in-play buttons.
        w.TapLevel(2);
        // -1 means that no level has been loaded yet.
        Assert.Equal(-1, LevelWorld.Levels._Gk);
        Assert.True(UiGkHR.This.gameObject.activeSelf);
        w.TapLevel(1);
        Assert.Equal(1, LevelWorld.Levels._Gk);
        // The template is the resource named after the level's number.
        Assert.Same(Resources.Load("GK/1"), LevelWorld.Levels.GKOBJ);
        Assert.False(UiGkHR.This.gameObject.activeSelf);
        Assert.True(UiGkHR.This.button.activeInHierarchy);
        Assert.True(UiPubilcCanvas.This.gameObject.activeSelf);
        Assert.True(UiAutomation.Instance.TryFindHandlerButton("ChuangGuanGuanKaHR", "ZaiLai", out _));
    }

    [Fact]
    public void WithLevelsOneAndTwoFinishedBothReplayThreeIsNextAndTheRestAreLocked()
    {
        using var w = new LevelWorld(finished: [(1, 4), (2, 1)]);
        w.OpenChallenge();

        Assert.Equal(Expected(2), Looks());
        Assert.Equal(new[] { "1", "1", "0", "0" }, LevelWorld.Buttons().Take(4).Select(b => b.GetTongGuan()));
        // Level 4 is locked although two levels are finished, because only the first unfinished
        // one opens.
        w.TapLevel(4);
        Assert.Equal(-1, LevelWorld.Levels._Gk);
        w.TapLevel(1);
        Assert.Equal(1, LevelWorld.Levels._Gk);
    }

    [Fact]
    public void OnlyTheFirstUnfinishedLevelOpensEvenWhenALaterOneWasFinished()
    {
        // A file for level 3 but none for level 2: level 2 is the one to play next.
        using var w = new LevelWorld(finished: [(1, 1), (3, 2)]);
        w.OpenChallenge();

        var looks = Looks();
        // Level 4 stays locked even though level 3 is finished: the gap at 2 decides what comes
        // next, not the highest finished level.
        Assert.Equal(new[] { Look.Finished, Look.Next, Look.Finished, Look.Locked }, looks.Take(4));
    }

    [Fact]
    public void FinishingLevelTwoAtTheFirstTryWritesItsFileShowsThePanelAndPaysFive()
    {
        using var w = new LevelWorld(finished: [(1, 1)]);
        w.OpenChallenge();
        w.TapLevel(2);
        // Picking a level from the list already counts as the first attempt.
        Assert.Equal(1, LevelWorld.Levels.CiShu);
        int before = LevelWorld.Diamonds;

        DropIntoGoal(w);

        Assert.True(LevelWorld.Levels.gkbase.t);
        // The fields are the level, 1 for finished and the attempt count.
        Assert.Equal("2+1+1", LevelWorld.LevelFile(2));
        Assert.True(UiTongGuan.This.gameObject.activeInHierarchy);
        Assert.Equal("第2关：第1次尝试通关", UiTongGuan.This.text.text);
        // The balance was taken after loading, so the difference is the reward alone.
        Assert.Equal(before + 5, LevelWorld.Diamonds);
        Assert.Equal(1, Thanked());
        Assert.True(UiAutomation.Instance.TryFindHandlerButton("UiTongGuan", "OnXiaYiGuan", out _));
        Assert.True(UiAutomation.IsVisible(UiTongGuan.This.xiaYiGuan.GetComponent<Text>()));
    }

    [Fact]
    public void EveryColliderOfTheCarEnteringTheGoalInOneStepCompletesOnceAndTheGoalStaysQuiet()
    {
        using var w = new LevelWorld();
        w.OpenChallenge();
        w.TapLevel(1);
        int before = LevelWorld.Diamonds;
        var relay = LevelWorld.Levels.gkbase._triffer;
        int enters = 0;
        // A second listener on the goal's relay counts the raw events. Without it the test would
        // also pass if a single collider had entered, which proves nothing about repeats.
        relay._OnEnter += _ => enters++;

        DropIntoGoal(w);
        Assert.True(enters >= 2, $"only {enters} colliders entered");
        Assert.Equal(before + 5, LevelWorld.Diamonds);
        Assert.Equal(1, Thanked());

        // Out of the goal and back in: it does not fire again until the level is loaded anew.
        UiTongGuan.This.SetActive(false);
        // Ten metres back, with frames to register the exit, so that the second drop is a real new
        // entry. The panel was hidden by hand before this, so a second completion would show it
        // again.
        LevelWorld.Car.transform.position += new Vector3(0, 0, -10);
        w.Frames(3);
        DropIntoGoal(w);
        Assert.Equal(before + 5, LevelWorld.Diamonds);
        Assert.False(UiTongGuan.This.gameObject.activeSelf);
    }

    [Fact]
    public void TheNextLevelComesWithANewCarAtTheOriginACountOfNoughtAndMusic()
    {
        using var w = new LevelWorld(finished: [(1, 1)]);
        w.OpenChallenge();
        w.TapLevel(2);
        DropIntoGoal(w);
        var oldCar = LevelWorld.Car;
        var oldLevel = LevelWorld.Levels.gkbase;
        // Silenced first, so that music playing afterwards must have been started by the next
        // level.
        YinXiaoHR.This.BGM.Stop();

        w.Press("UiTongGuan", "OnXiaYiGuan");

        Assert.Equal(3, LevelWorld.Levels._Gk);
        // The next-level button leaves the count at 0, unlike a pick from the list, which gives 1.
        // The file then holds "3+1+0", while the message still speaks of attempt 1.
        Assert.Equal(0, LevelWorld.Levels.CiShu);
        Assert.False(UiTongGuan.This.gameObject.activeSelf);
        Assert.False(oldCar.IsAlive);
        Assert.False(oldLevel.IsAlive);
        Assert.NotSame(oldCar, LevelWorld.Car);
        Assert.False(LevelWorld.Levels.gkbase.t);
        Assert.InRange((LevelWorld.Car.transform.position - Vector3.Zero).Length(), 0f, 0.01f);
        Assert.InRange(LevelWorld.Chassis.position.Z, -0.5f, 0.5f);
        // The controls must be handed to the new car, otherwise the keys would still address the
        // destroyed one.
        Assert.Same(LevelWorld.Car, Controller.This.CB);
        Assert.True(YinXiaoHR.This.BGM.isPlaying);
        Assert.Contains(YinXiaoHR.This.BGM.clip, YinXiaoHR.This.Clip);

        DropIntoGoal(w);
        Assert.Equal("3+1+0", LevelWorld.LevelFile(3));
        // The file keeps the count as it always has; the message counts attempts.
        Assert.Equal("第3关：第1次尝试通关", UiTongGuan.This.text.text);
    }

    /// <summary>
    /// The refusal must come before anything is torn down: same car, same level, an attempt count
    /// still at 1 and a balance that does not go below 0.
    /// </summary>
    [Fact]
    public void RetryWithoutADiamondOffersTheAdvertAndLeavesTheLevelAsItIs()
    {
        using var w = new LevelWorld(diamonds: 0);
        w.OpenChallenge();
        w.TapLevel(1);
        var car = LevelWorld.Car;
        var level = LevelWorld.Levels.gkbase;

        w.Press("ChuangGuanGuanKaHR", "ZaiLai");

        Assert.True(UiADS.This.gameObject.activeInHierarchy);
        Assert.Same(car, LevelWorld.Car);
        Assert.Same(level, LevelWorld.Levels.gkbase);
        Assert.True(car.IsAlive);
        Assert.Equal(1, LevelWorld.Levels.CiShu);
        Assert.Equal(0, LevelWorld.Diamonds);
    }

    [Fact]
    public void RetryWithOneDiamondReloadsTheLevelForItWithoutNewMusic()
    {
        using var w = new LevelWorld(diamonds: 1);
        w.OpenChallenge();
        w.TapLevel(1);
        var car = LevelWorld.Car;
        var level = LevelWorld.Levels.gkbase;
        // Drive off a little, so that the reload visibly puts a fresh car back at the start.
        Input.QueueKey(KeyCode.W, true);
        w.Seconds(1.5f);
        Input.QueueKey(KeyCode.W, false);
        // Guards the later position check, which would mean nothing if the car had never left the
        // start.
        Assert.True(LevelWorld.Chassis.position.Z > 2f);
        var track = YinXiaoHR.This.BGM.clip;
        // Cleared after the drive, so that only lines written by the retry are examined.
        Debug.ClearRecent();

        w.Press("ChuangGuanGuanKaHR", "ZaiLai");

        Assert.Equal(0, LevelWorld.Diamonds);
        Assert.Equal(2, LevelWorld.Levels.CiShu);
        Assert.False(car.IsAlive);
        Assert.False(level.IsAlive);
        Assert.Equal(1, LevelWorld.Levels._Gk);
        Assert.InRange(LevelWorld.Chassis.position.Z, -0.5f, 0.5f);
        Assert.False(UiADS.This.gameObject.activeInHierarchy);
        Assert.Same(track, YinXiaoHR.This.BGM.clip);
        // The same clip could also come from starting that track again, so the log must show no
        // music line either.
        Assert.DoesNotContain(Debug.Recent, l => l.StartsWith("music ", StringComparison.Ordinal));

        DropIntoGoal(w);
        // One attempt from the list and one from the retry.
        Assert.Equal("1+1+2", LevelWorld.LevelFile(1));
    }

    /// <summary>
    /// The stored 7 is replaced, not added to: the pick from the list and two paid retries make 3.
    /// </summary>
    [Fact]
    public void FinishingAFinishedLevelAgainRewritesItsFileWithTheNewCount()
    {
        using var w = new LevelWorld(finished: [(1, 7)], diamonds: 3);
        w.OpenChallenge();
        Assert.Equal("1+1+7", LevelWorld.LevelFile(1));
        w.TapLevel(1);
        w.Press("ChuangGuanGuanKaHR", "ZaiLai");
        w.Press("ChuangGuanGuanKaHR", "ZaiLai");

        DropIntoGoal(w);

        Assert.Equal("1+1+3", LevelWorld.LevelFile(1));
        Assert.Equal("第1关：第3次尝试通关", UiTongGuan.This.text.text);
    }

    [Fact]
    public void TheCompletionMessageFollowsTheLanguage()
    {
        using var w = new LevelWorld();
        YuYanHr.This.OnYuYan();
        w.OpenChallenge();
        w.TapLevel(1);

        DropIntoGoal(w);

        Assert.Equal("Level 1: cleared on attempt 1", UiTongGuan.This.text.text);
        Assert.Equal("Next (Enter)", UiTongGuan.This.xiaYiGuan.GetComponent<Text>().text);
    }

    [Fact]
    public void TheFinishButtonsNameTheControlsBoundNowInEitherLanguage()
    {
        using var w = new LevelWorld();
        w.OpenChallenge();
        w.TapLevel(1);
        DropIntoGoal(w);
        string Label(string button) => UiTongGuan.This.transform.Find(button + "/Label").GetComponent<Text>().text;
        try
        {
            KeyBindings.SetDevice(InputDevice.Keyboard);
            // Null is the answer of a binding that was accepted. These two actions get keys of the
            // test's own so that the labels have to follow the current bindings.
            Assert.Null(KeyBindings.Bind(KeyBindings.Ghost, KeyCode.H, false));
            Assert.Null(KeyBindings.Bind(KeyBindings.Replay, KeyCode.Alpha7, false));
            // The labels are rewritten by a frame, so each change of binding, language or device
            // needs one before it can be read.
            w.Frames(1);
            Assert.Equal(("重来 -1钻石 (R)", "挑战幽灵 (H)", "观看回放 (7)"), (Label("Retry"), Label("Ghost"), Label("Replay")));

            YuYanHr.This.OnYuYan();
            w.Frames(1);
            Assert.Equal(("Retry -1 (R)", "Race ghost (H)", "Watch replay (7)"), (Label("Retry"), Label("Ghost"), Label("Replay")));

            // A pad names its buttons; the actions without one, and a touch screen, name none.
            KeyBindings.SetDevice(InputDevice.Pad);
            w.Frames(1);
            Assert.Equal(("Retry -1 (X)", "Race ghost", "Watch replay"), (Label("Retry"), Label("Ghost"), Label("Replay")));
            KeyBindings.SetDevice(InputDevice.Touch);
            w.Frames(1);
            Assert.Equal("Retry -1", Label("Retry"));
        }
        finally
        {
            // Bindings and the device are static and outlive the world, so they are put back even
            // when an assertion fails, or later tests would see them.
            KeyBindings.ResetDefaults();
            KeyBindings.SetDevice(InputDevice.Keyboard);
        }
    }

    [Fact]
    public void AfterTheLastLevelTheButtonLeadsBackToTheListAndLoadsNothing()
    {
        int last = LevelWorld.LevelCount;
        using var w = new LevelWorld(finished: Enumerable.Range(1, last - 1).Select(n => (n, 1)));
        w.OpenChallenge();
        w.TapLevel(last);
        DropIntoGoal(w);
        var level = LevelWorld.Levels.gkbase;
        var car = LevelWorld.Car;

        // After the last level the next-level button is hidden and the list button shows, and the
        // same handler now opens the list.
        Assert.False(UiTongGuan.This.xiaYiGuan.activeSelf);
        Assert.True(UiAutomation.IsVisible(UiTongGuan.This.lieBiao.GetComponent<Text>()));
        w.Press("UiTongGuan", "OnXiaYiGuan");

        Assert.True(UiGkHR.This.gameObject.activeInHierarchy);
        Assert.False(UiGkHR.This.button.activeSelf);
        // The finished level stays loaded behind the list, with its car and its count unchanged.
        Assert.Equal(last, LevelWorld.Levels._Gk);
        Assert.Same(level, LevelWorld.Levels.gkbase);
        Assert.Same(car, LevelWorld.Car);
        Assert.Equal(1, LevelWorld.Levels.CiShu);

        // The list was read when it was first shown, so the last level still looks next to play and can be picked.
        w.TapLevel(last);
        // Picking the level that is already loaded continues its count, from 1 to 2, while still
        // building the level anew.
        Assert.Equal(2, LevelWorld.Levels.CiShu);
        Assert.NotSame(level, LevelWorld.Levels.gkbase);
    }

    [Fact]
    public void LoadingALevelWithoutATemplateFailsBeforeAnythingChanges()
    {
        using var w = new LevelWorld();
        w.OpenChallenge();
        w.TapLevel(1);
        var level = LevelWorld.Levels.gkbase;
        // One past the last tile is the lowest number without a template.
        int missing = LevelWorld.Buttons().Count + 1;

        Assert.False(ChuangGuanGuanKaHR.HasLevel(missing));
        // The exception must come before the old level is removed or the number and count change,
        // so the player keeps a working level. The checks below compare exactly that state.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelWorld.Levels.LoadGK(missing));
        Assert.Equal(1, LevelWorld.Levels._Gk);
        Assert.Same(level, LevelWorld.Levels.gkbase);
        Assert.Equal(1, LevelWorld.Levels.CiShu);
    }
}
