using Engine;
using Game.Tests.modes;

namespace Game.Tests.replay;

/// <summary>Watching a replay: it drives the car as recorded, pauses, goes one step at a time and seeks back by
/// playing again from the start to the very pose the run had there.</summary>
public class ReplayPlayerTests
{
    [Fact]
    public void PauseStepAndSeekLandOnTheRecordedPoses()
    {
        using var w = new LevelWorld();
        w.OpenChallenge();
        w.TapLevel(1);
        LevelReplayTests.Drive(w, 1);
        var finish = LevelWorld.Levels.LastFinish;
        int diamonds = LevelWorld.Diamonds;
        string levelFile = LevelWorld.LevelFile(1);
        var r = finish.Replay;

        var p = ReplayPlayer.Watch(r);
        Assert.NotNull(p);
        w.Frames(3);
        Assert.Equal(3, p.Step);
        // Half speed: half a step a frame.
        p.Slower();
        w.Frames(40);
        Assert.InRange(p.Step, 22, 24);
        p.TogglePause();
        int at = p.Step;
        w.Frames(20);
        Assert.Equal(at, p.Step);
        p.StepOnce();
        w.Frames(10);
        Assert.Equal(at + 1, p.Step);

        // Forward to step 150, then back to 100: the pose there is the one recorded after 100 steps.
        p.SeekStep(150);
        w.Frames(60);
        Assert.Equal(150, p.Step);
        p.SeekStep(100);
        w.Frames(60);
        Assert.Equal(100, p.Step);
        Assert.Equal((uint)r.Checks[100 / Replay.CheckEvery - 1], (uint)RunRecorder.PoseHash(LevelWorld.Car));

        // Played to its end: the goal, at the recorded pose, and nothing paid or saved for it.
        p.TogglePause();
        p.Faster();
        p.Faster();
        w.Frames(400);
        Assert.True(p.Ended);
        Assert.True(p.Matches, p.Status(false));
        Assert.Equal(r.FinalPose, RunRecorder.Current.Replay.FinalPose);
        Assert.False(UiTongGuan.This.gameObject.activeInHierarchy);
        Assert.Equal(diamonds, LevelWorld.Diamonds);
        Assert.Equal(levelFile, LevelWorld.LevelFile(1));
        p.Leave();
        Assert.Null(Controller.Playback);
        Assert.True(UiGkHR.This.gameObject.activeInHierarchy);
    }

    /// <summary>Left half way, through the pause panel as through the bar, a replay goes back where it was opened,
    /// and the level it played stops with it: its car does not roll on to the goal as the player's run.</summary>
    [Fact]
    public void APlaybackLeftHalfWayGoesBackWhereItCameFromAndLeavesNoRunBehind()
    {
        using var w = new LevelWorld();
        w.OpenChallenge();
        w.TapLevel(1);
        LevelReplayTests.Drive(w, 1);
        var r = LevelWorld.Levels.LastFinish.Replay;
        int diamonds = LevelWorld.Diamonds, files = ReplayStore.List().Count;
        string levelFile = LevelWorld.LevelFile(1);
        var best = LevelRecords.Get(1);
        bool chinese = YuYanHr.This.yy;
        try
        {
            foreach (bool zh in new[] { chinese, !chinese })
            {
                if (YuYanHr.This.yy != zh) YuYanHr.This.OnYuYan();
                // From the finish screen: at full speed, with the car well under way.
                var p = ReplayPlayer.Watch(r);
                w.Frames(200);
                Assert.False(p.Ended);
                UiPause.This.Pause();
                w.Frames(1);
                var menu = UiPause.This.Panel.transform.Find("Panel/Menu/Label").GetComponent<Engine.UI.Text>();
                Assert.Equal(zh ? UiPause.LeaveReplay : UiPause.LeaveReplayEn, menu.text);
                UiPause.This.OnMain();
                w.Frames(2);
                Assert.Null(ReplayPlayer.This);
                Assert.False(UiPause.This.IsOpen);
                Assert.Equal(1f, Time.timeScale);
                Assert.True(UiGkHR.This.gameObject.activeInHierarchy);
                Assert.False(UiMainCanvas.This.gameObject.activeInHierarchy);

                w.Frames(500);
                Assert.False(UiTongGuan.This.gameObject.activeInHierarchy, "the level ran on to its goal behind the list");
                Assert.Null(LevelWorld.Levels.Car);
                Assert.False(GameModHR.This.WouldLose());
                Assert.Equal((diamonds, files, levelFile), (LevelWorld.Diamonds, ReplayStore.List().Count, LevelWorld.LevelFile(1)));
                Assert.Equal(best, LevelRecords.Get(1));
                // The list as it came from the menu: the pad walks it and the diamond counter is back in its corner.
                Assert.True(Engine.UI.PadNavigation.enabled);
                var counter = Scene.Current.Find("ZuanShiCanvas/Counter");
                Assert.True(counter != null && counter.activeInHierarchy, "the diamond counter went with the play screen");

                // A level played again after that is the player's as always.
                w.TapLevel(1);
                Assert.NotNull(LevelWorld.Levels.Car);
                Assert.True(UiPubilcCanvas.This.gameObject.activeInHierarchy);
                UiPause.This.Pause();
                w.Frames(1);
                Assert.Equal(zh ? UiPause.BackToMenu : UiPause.BackToMenuEn, menu.text);
                UiPause.This.OnResume();
                LevelReplayTests.Drive(w, 1);
                r = LevelWorld.Levels.LastFinish.Replay;
                diamonds = LevelWorld.Diamonds;
                files = ReplayStore.List().Count;
                levelFile = LevelWorld.LevelFile(1);
                best = LevelRecords.Get(1);
            }
        }
        finally
        {
            if (YuYanHr.This != null && YuYanHr.This.yy != chinese) YuYanHr.This.OnYuYan();
        }
    }

    private static void Tap(LevelWorld w, KeyCode k)
    {
        Input.QueueKey(k, true);
        w.Frames(1);
        Input.QueueKey(k, false);
        w.Frames(1);
    }

    private static string Label(ReplayPlayer p, string button) =>
        p.ButtonNamed(button).GetComponentInChildren<Engine.UI.Text>().text;

    /// <summary>Every control is a button on the bar and a key: both go through the same handler; the labels name
    /// the key bound now, in either language.</summary>
    [Fact]
    public void TheBarsButtonsAndTheirKeysDriveThePlayback()
    {
        using var w = new LevelWorld();
        w.OpenChallenge();
        w.TapLevel(1);
        LevelReplayTests.Drive(w, 1);
        var r = LevelWorld.Levels.LastFinish.Replay;
        var p = ReplayPlayer.Watch(r);
        bool chinese = YuYanHr.This.yy;
        try
        {
            if (chinese) YuYanHr.This.OnYuYan();
            w.Frames(2);
            Assert.Equal("Pause\nSpace", Label(p, "Pause"));
            p.ButtonNamed("Pause").Press();
            Assert.True(p.Paused);
            w.Frames(1);
            Assert.Equal("Play\nSpace", Label(p, "Pause"));
            Tap(w, KeyCode.Space);
            Assert.False(p.Paused);
            Tap(w, KeyCode.P);
            Assert.True(p.Paused);

            // Slower and faster, by key and by button, within 0.25x and 4x.
            Tap(w, KeyCode.DownArrow);
            p.ButtonNamed("Slower").Press();
            p.ButtonNamed("Slower").Press();
            Assert.Equal(0.25f, p.Speed);
            for (int i = 0; i < 3; i++) p.ButtonNamed("Faster").Press();
            Tap(w, KeyCode.UpArrow);
            Tap(w, KeyCode.UpArrow);
            Assert.Equal(4f, p.Speed);

            int at = p.Step;
            p.ButtonNamed("Step").Press();
            w.Frames(3);
            Tap(w, KeyCode.N);
            w.Frames(3);
            Assert.Equal(at + 2, p.Step);

            // 5 s on, and back again to the very step.
            p.ButtonNamed("On").Press();
            w.Frames(30);
            Assert.Equal(at + 2 + ReplayPlayer.SeekSteps, p.Step);
            Tap(w, KeyCode.LeftArrow);
            w.Frames(30);
            Assert.Equal(at + 2, p.Step);
            Assert.True(p.Paused);

            // A click on the progress bar seeks to the moment under it.
            Engine.UI.UiLayout.Refresh();
            var strip = Engine.UI.UiLayout.Elements.First(e => e.gameObject?.GetComponent<ReplaySeekBar>() != null).screenRect;
            w.Tap(new System.Numerics.Vector2(strip.x + strip.width * 0.75f, strip.center.Y));
            w.Frames(30);
            Assert.Equal((int)MathF.Round(0.75f * p.Last), p.Step);
            // The pad walks past the bar: its A there would seek to the bar's middle.
            Assert.DoesNotContain(Engine.UI.PadNavigation.Reachable(), c => c.control is ReplaySeekBar);
            p.SeekStep(at + 2);
            w.Frames(30);

            // Chase, orbit, free: the orbit follows the car and turns about it.
            var cam = CameraController.This;
            Assert.Equal("Chase view\nV", Label(p, "View"));
            p.ButtonNamed("View").Press();
            w.Frames(1);
            var orbit = cam.GetComponent<OrbitView>();
            Assert.Equal(ReplayView.Orbit, p.View);
            Assert.True(orbit.enabled && !cam.enabled, "the orbit view does not take the camera");
            p.TogglePause();
            w.Frames(40);
            Assert.InRange(System.Numerics.Vector3.Distance(cam.transform.position, LevelWorld.Chassis.position), orbit.distance - 0.01f, orbit.distance + 0.01f);
            Tap(w, KeyCode.V);
            Assert.Equal((ReplayView.Free, 1), (p.View, cam.Mod));
            Assert.True(cam.enabled && !orbit.enabled);
            p.ButtonNamed("View").Press();
            Assert.Equal((ReplayView.Chase, 0), (p.View, cam.Mod));

            // The labels follow the language and the keys bound.
            YuYanHr.This.OnYuYan();
            w.Frames(1);
            Assert.Equal("减速\n下方向键", Label(p, "Slower"));
            Assert.Null(KeyBindings.Bind(KeyBindings.Slower, KeyCode.J, zh: true));
            w.Frames(1);
            Assert.Equal("减速\nJ", Label(p, "Slower"));
            // A key the view and menu keys use beside a replay is refused; the drive keys are free there.
            Assert.NotNull(KeyBindings.Bind(KeyBindings.Faster, KeyCode.E, zh: false));
            Assert.Null(KeyBindings.Bind(KeyBindings.Faster, KeyCode.W, zh: false));

            Tap(w, KeyCode.Backspace);
            Assert.Null(ReplayPlayer.This);
            Assert.Null(Controller.Playback);
            Assert.True(UiGkHR.This.gameObject.activeInHierarchy);
        }
        finally
        {
            KeyBindings.ResetDefaults();
            if (YuYanHr.This != null && YuYanHr.This.yy != chinese) YuYanHr.This.OnYuYan();
        }
    }

    /// <summary>Played to its end, the bar says whether the run came out as recorded: an attempt given up on ends
    /// where it was left, as recorded; the same replay with one key changed does not.</summary>
    [Fact]
    public void AnAttemptGivenUpOnEndsAsRecordedAndAChangedOneDoesNot()
    {
        using var w = new LevelWorld();
        w.OpenChallenge();
        w.TapLevel(1);
        var driver = new LevelDriver(LevelDriveTests.Routes[1]);
        for (int i = 0; i < 120; i++)
        {
            driver.Step(i * LevelWorld.Step, LevelWorld.Car);
            w.Frames(1);
        }
        LevelWorld.Levels.KeepAbandoned();
        var left = RunRecorder.Current.Replay;
        Assert.True(left.Result < 0 && left.Steps > 100);
        var changed = Replay.Parse(left.ToText());
        changed.Changes.Insert(1, (5, DriveBits.Left));

        foreach (var (r, same) in new[] { (left, true), (changed, false) })
        {
            var p = ReplayPlayer.Watch(r);
            p.Faster();
            w.Frames(200);
            Assert.True(p.Ended);
            Assert.Equal(r.Steps, p.Step);
            Assert.Equal(same, p.Matches);
            Assert.EndsWith(same ? ", as recorded" : ", not as recorded", p.Status(false));
            p.Leave();
        }
    }
}
