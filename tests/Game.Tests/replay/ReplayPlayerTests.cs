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
        Assert.Equal(r.FinalPose, RunRecorder.Current.Replay.FinalPose);
        Assert.False(UiTongGuan.This.gameObject.activeInHierarchy);
        Assert.Equal(diamonds, LevelWorld.Diamonds);
        Assert.Equal(levelFile, LevelWorld.LevelFile(1));
        p.Leave();
        Assert.Null(Controller.Playback);
        Assert.True(UiGkHR.This.gameObject.activeInHierarchy);
    }
}
