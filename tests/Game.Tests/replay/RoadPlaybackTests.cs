using Engine;
using Engine.UI;
using Game.Tests.modes;

namespace Game.Tests.replay;

/// <summary>An endless run watched from the Replays screen: revived where it was, at any frame rate, it ends at
/// the recorded distance and pose; seeking back builds the road's scene anew and lands on the recorded pose, and
/// nothing of the watching is kept as the player's.</summary>
public class RoadPlaybackTests
{
    private static readonly float[] uneven = [1f / 60, 0.04f, 1f / 60, 0.011f, 1f / 30, 0.07f];

    /// <summary>Drives the endless road with the pilot, revived half way, and goes back to the menu.</summary>
    internal static Replay Record(KuPaoRig r, int frames = 60 * 8)
    {
        r.Scene.Click("UiMainCanvas", "OnKuPaoMod");
        r.Frames(1);
        var pilot = new RoadPilot();
        for (int i = 0; i < frames; i++)
        {
            pilot.Drive(KuPaoRig.Car);
            r.Scene.Host.Frame(i % 29 == 0 ? 0.04f : 1f / 60);
            if (i == frames / 2) r.Scene.Click("UiKuPaoCanvas", "OnFuHuo");
        }
        GameModHR.This.main();
        r.Frames(2);
        return ReplayStore.List().Select(e => e.Replay).First(x => x is { IsLevel: false });
    }

    private static ReplayPlayer Play(KuPaoRig r, Func<ReplayPlayer, bool> until, int limit = 4000)
    {
        for (int i = 0; i < limit; i++)
        {
            var p = ReplayPlayer.This;
            if (p != null && until(p)) return p;
            r.Scene.Host.Frame(uneven[i % uneven.Length]);
        }
        throw new Xunit.Sdk.XunitException("the playback never got there: " + ReplayPlayer.This?.Status(false));
    }

    [Fact]
    public void AnEndlessReplayWatchedFromTheListReachesItsResultAndPoseAndSeeksBackExactly()
    {
        using var r = new KuPaoRig(() => Settings.Set(RoadHR.SeedSetting, "17"));
        var kept = Record(r);
        Assert.Single(kept.Revives);
        int diamonds = KuPaoRig.Diamonds, files = ReplayStore.List().Count;
        string record = KuPaoRig.Record;

        UiReplays.This.Open();
        r.Frames(1);
        var watch = UiReplays.This.transform.Find("Screen/Panel/Row0/Watch").GetComponent<Button>();
        Assert.True(watch.gameObject.activeInHierarchy, "an endless replay has no Watch button");
        watch.Press();
        var p = ReplayPlayer.This;
        Assert.NotNull(p);
        p.Faster();
        p.Faster();

        p = Play(r, x => x.Ended);
        var got = p.Run.Replay;
        Assert.Equal(kept.Steps, got.Steps);
        Assert.Equal(kept.Revives, got.Revives);
        Assert.Equal(kept.Result, got.Result);
        Assert.Equal(kept.Checks.Select(h => (uint)h), got.Checks.Select(h => (uint)h));
        Assert.Equal(kept.FinalPose, got.FinalPose);
        Assert.True(p.Matches);
        Assert.Contains(UiKuPaoJiLu.Fixed((float)kept.Result, 1) + " m, as recorded", p.Status(false));

        // Back to a step after the revive: the scene is built again and the run replayed to the very pose.
        int target = (kept.Revives[0] / Replay.CheckEvery + 2) * Replay.CheckEvery;
        Assert.True(target < kept.Steps);
        p.SeekStep(target);
        p = Play(r, x => x.Run != null && x.SeekTo < 0 && x.Step == target);
        Assert.Equal((uint)kept.Checks[target / Replay.CheckEvery - 1], (uint)RunRecorder.PoseHash(p.Run.Car));
        Assert.Single(p.Run.Replay.Revives);
        // The speed chosen lasts through the new scene.
        Assert.Equal(4f, p.Speed);

        p.Leave();
        r.Frames(3);
        Assert.Null(ReplayPlayer.This);
        Assert.Null(Controller.Playback);
        Assert.True(UiReplays.This.IsOpen, "leaving does not go back to the Replays screen");
        Assert.Equal((diamonds, files, record), (KuPaoRig.Diamonds, ReplayStore.List().Count, KuPaoRig.Record));
    }
}
