using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Plays a replay through the game itself, in a scene 0 already running, with the replay's commands in place of
/// the keys, and compares what it records against the replay: the pose once a second, the result and the final
/// pose.
/// </summary>
public static class ReplayCheck
{
    public const int Reproduced = 0, Diverged = 1, Unreadable = 2;

    /// <param name="Code">0 reproduced, 1 not (diverged, or made on other content), 2 cannot be played</param>
    /// <param name="DivergedAt">the first physics step whose pose differs; -1 when none does</param>
    public sealed record Outcome(int Code, string Message, int DivergedAt, Replay? Rerun, double Seconds);

    /// <summary>Why a replay cannot be checked on this build; null when it can.</summary>
    public static string? Foreign(Replay r)
    {
        if (r.Version != RunRecorder.GameVersion)
            return $"made on version {r.Version}, this is {RunRecorder.GameVersion}";
        string content = r.IsLevel ? RunRecorder.LevelContent(r.Number) : RunRecorder.RoadContent();
        if (r.Content != content) return $"made on other content ({r.Content}, this build has {content})";
        return null;
    }

    /// <summary>Plays <paramref name="r"/> and compares. <paramref name="frame"/> runs one frame of exactly one
    /// physics step.</summary>
    public static Outcome Run(Replay r, Action frame)
    {
        if (r.IsLevel && !ChuangGuanGuanKaHR.HasLevel(r.Number))
            return new Outcome(Unreadable, $"there is no level {r.Number}", -1, null, 0);
        var started = DateTime.UtcNow;
        var rerun = Play(r, frame);
        var secs = (DateTime.UtcNow - started).TotalSeconds;
        if (Foreign(r) is { } why) return new Outcome(Diverged, "not verified: " + why, -1, rerun.Replay, secs);

        var got = rerun.Replay;
        int n = Math.Min(got.Checks.Count, r.Checks.Count);
        for (int i = 0; i < n; i++)
            if ((uint)got.Checks[i] != (uint)r.Checks[i])
                return Strayed(r, got, (i + 1) * Replay.CheckEvery - 1, secs);
        if (got.Steps != r.Steps || got.Result != r.Result || got.FinalPose != r.FinalPose || got.Checks.Count != r.Checks.Count)
            return Strayed(r, got, Math.Min(got.Steps, r.Steps) - 1, secs);
        return new Outcome(Reproduced, "reproduced: " + Describe(r), -1, got, secs);
    }

    private static Outcome Strayed(Replay want, Replay got, int step, double secs) =>
        new(Diverged, $"diverged at physics step {step}: recorded {Describe(want)}, re-simulated {Describe(got)}", step, got, secs);

    /// <summary>"level 3: 24.56 s" or "level 3: not finished".</summary>
    public static string Describe(Replay r) =>
        r.Mode + " " + r.Number.ToString(CultureInfo.InvariantCulture) + ": "
        + (r.IsLevel
            ? (r.Result >= 0 ? LevelRecords.Time(r.Seconds) + " s" : "not finished")
            : r.Result.ToString("F1", CultureInfo.InvariantCulture) + " m")
        + $" in {r.Steps} steps, pose {r.FinalPose:x16}";

    /// <summary>Drives the level or road with the replay's commands until the goal, or well past the
    /// recording's end; an endless run to its last step, revived where it was.</summary>
    public static RunRecorder Play(Replay r, Action frame) => r.IsLevel ? PlayLevel(r, frame) : PlayRoad(r, frame);

    private static RunRecorder PlayRoad(Replay r, Action frame)
    {
        Controller.Playback = new ReplayDrive(r);
        RunRecorder? run = null;
        int next = 0;
        // A revive is a press in the frame after its step, before the frame's end destroys the old car: it is
        // made at the same place here, at the end of the frame that took the step before it.
        void Revive()
        {
            if (run == null || run.Done) return;
            while (next < r.Revives.Count && r.Revives[next] == run.Steps)
            {
                CarHr.This.DanjiFuHuo();
                next++;
            }
        }
        EngineHost.EndOfUpdates += Revive;
        try
        {
            var before = RunRecorder.Current;
            GameModHR.This.OnSeededRoad(r.Number);
            for (int i = 0; i < 5 && (RunRecorder.Current == before || RunRecorder.Current == null); i++) frame();
            run = RunRecorder.Current;
            if (run == null || run == before || run.Replay.IsLevel) throw new InvalidOperationException("the endless run did not start");
            Revive();
            while (run.Steps < r.Steps) frame();
            run.Finish(UiKuPaoCanvas.This.Reached);
            return run;
        }
        finally
        {
            EngineHost.EndOfUpdates -= Revive;
            Controller.Playback = null;
        }
    }

    private static RunRecorder PlayLevel(Replay r, Action frame)
    {
        GameModHR.This.OnChuangGuanMod();
        frame();
        var drive = new ReplayDrive(r);
        Controller.Playback = drive;
        try
        {
            ChuangGuanGuanKaHR.This.StarLoadGk(r.Number);
            UiGkHR.This.SetActive(false);
            var run = RunRecorder.Current ?? throw new InvalidOperationException("the level run did not start");
            // An attempt given up on is compared where it was left; a finished one may run a little past its end.
            int limit = r.Result < 0 ? r.Steps : r.Steps + 5 * Replay.CheckEvery;
            while (!run.Done && run.Steps < limit) frame();
            if (!run.Done) run.Finish(-1);
            return run;
        }
        finally { Controller.Playback = null; }
    }
}
