using Engine;
using Game;

namespace Desktop;

/// <summary>
/// <c>--replay FILE [--verify]</c>: plays a replay headless and prints its result; with <c>--verify</c> the exit
/// code says whether it reproduced (0), strayed or was made on another version or content (1), or is not a
/// replay at all (2). The run plays in a throw-away data directory, so no save changes but the record's verified
/// mark.
/// </summary>
public static class ReplayCommand
{
    /// <summary>Takes the replay options out of <paramref name="args"/>; null when there are none.</summary>
    public static (string file, bool verify)? Extract(List<string> args)
    {
        int i = args.IndexOf("--replay");
        bool verify = args.Remove("--verify");
        if (i < 0) return verify ? throw new ArgumentException("--verify goes with --replay FILE") : null;
        if (i + 1 >= args.Count) throw new ArgumentException("--replay needs a file");
        string file = args[i + 1];
        args.RemoveRange(i, 2);
        return (file, verify);
    }

    public static int Run(string file, bool verify, StartOptions options)
    {
        Replay replay;
        try { replay = Replay.Load(file); }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"replay: {file}: {e.Message}");
            return ReplayCheck.Unreadable;
        }

        options.Headless = true;
        try { Bootstrap.Init(options); }
        catch (DataDirInUseException e)
        {
            Console.Error.WriteLine(e.Message + "; close it first, or start this one with --data-dir DIR");
            return 3;
        }
        string dataDir = Application.persistentDataPath;
        string scratch = Path.Combine(Path.GetTempPath(), "galeroad-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        var settings = Path.Combine(dataDir, "settings.json");
        if (File.Exists(settings)) File.Copy(settings, Path.Combine(scratch, "settings.json"));
        GameSetup.Register();
        var host = new EngineHost(new HeadlessBackend { FrameSeconds = Replay.StepSeconds });
        ReplayCheck.Outcome outcome;
        try
        {
            Application.persistentDataPath = scratch;
            host.Start(0);
            host.Frame(Replay.StepSeconds);
            outcome = ReplayCheck.Run(replay, () => host.Frame(Replay.StepSeconds));
            Application.persistentDataPath = dataDir;
            if (verify) MarkRecord(replay, outcome);
            host.Shutdown();
        }
        catch (Exception e)
        {
            Application.persistentDataPath = dataDir;
            Console.Error.WriteLine($"replay: {file}: the replay could not be played: {e.Message}");
            return ReplayCheck.Unreadable;
        }
        finally
        {
            Application.persistentDataPath = dataDir;
            try { Directory.Delete(scratch, true); } catch (IOException) { }
            Debug.CloseFile();
        }

        if (!verify)
        {
            var got = outcome.Rerun;
            Console.WriteLine(got != null ? "replay: played " + ReplayCheck.Describe(got) : "replay: " + outcome.Message);
            return outcome.Code == ReplayCheck.Unreadable ? ReplayCheck.Unreadable : 0;
        }
        Console.WriteLine("replay: " + outcome.Message);
        if (outcome.DivergedAt >= 0) Console.WriteLine("replay: diverged at step " + outcome.DivergedAt);
        return outcome.Code;
    }

    // The record a best run stands for is marked as the check found, when the replay is that record's run.
    private static void MarkRecord(Replay r, ReplayCheck.Outcome o)
    {
        if (!r.IsLevel || r.Result < 0 || o.Code == ReplayCheck.Unreadable) return;
        var record = LevelRecords.Get(r.Number);
        if (record == null || record.Steps != (int)r.Result) return;
        LevelRecords.SetVerified(r.Number, o.Code == ReplayCheck.Reproduced);
    }
}
