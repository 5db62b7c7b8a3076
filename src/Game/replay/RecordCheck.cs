using System.Diagnostics;
using System.Reflection;
using Engine;

namespace Game;

/// <summary>
/// The check of best runs from inside the game: each best level run is played again by a headless copy of the game
/// (<c>--replay FILE --verify</c>, in a data directory of its own, since this one is locked by the running game),
/// and the record is marked verified or not by what it finds. A record whose run no longer reproduces stays, marked
/// unverified.
/// </summary>
public static class RecordCheck
{
    /// <summary>The program and leading arguments that start the game; by default this process's own.</summary>
    public static Func<(string file, string[] args)> Command = Own;

    private static readonly object gate = new();
    private static readonly Queue<(int level, bool verified)> results = new();
    private static int running;

    /// <summary>Checks still running.</summary>
    public static int Running => Volatile.Read(ref running);

    private static (string, string[]) Own()
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        bool host = Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        return host ? (exe, [Assembly.GetEntryAssembly()!.Location]) : (exe, []);
    }

    /// <summary>Starts checking every best level run whose record is not yet verified; returns how many.</summary>
    public static int CheckRecords()
    {
        var records = LevelRecords.Load();
        int n = 0;
        foreach (var (level, rec) in records)
        {
            if (rec.Verified) continue;
            var best = ReplayStore.Best(Replay.LevelMode, level);
            if (best == null || (int)best.Result != rec.Steps) continue;
            Start(level, Path.Combine(ReplayStore.Folder, ReplayStore.BestName(Replay.LevelMode, level)));
            n++;
        }
        return n;
    }

    private static void Start(int level, string file)
    {
        Interlocked.Increment(ref running);
        var (exe, lead) = Command();
        string settings = Path.Combine(Application.persistentDataPath, "settings.json");
        var thread = new Thread(() =>
        {
            bool ok = false;
            string scratch = Path.Combine(Path.GetTempPath(), "galeroad-check-" + Guid.NewGuid().ToString("N"));
            try
            {
                Directory.CreateDirectory(scratch);
                if (File.Exists(settings)) File.Copy(settings, Path.Combine(scratch, "settings.json"));
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in lead) psi.ArgumentList.Add(a);
                foreach (var a in new[] { "--replay", file, "--verify", "--data-dir", scratch }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEndAsync();
                p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(TimeSpan.FromMinutes(5))) p.Kill(true);
                ok = p.HasExited && p.ExitCode == ReplayCheck.Reproduced;
            }
            catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException or UnauthorizedAccessException)
            {
                Engine.Debug.Log("record check of level " + level + " did not run: " + e.Message);
                lock (gate) { Interlocked.Decrement(ref running); }
                return;
            }
            finally
            {
                try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            lock (gate)
            {
                results.Enqueue((level, ok));
                Interlocked.Decrement(ref running);
            }
        })
        { IsBackground = true, Name = "record check" };
        thread.Start();
    }

    /// <summary>Marks the records the finished checks found; called on the game's own thread.</summary>
    public static int ApplyResults()
    {
        int n = 0;
        while (true)
        {
            (int level, bool verified) r;
            lock (gate)
            {
                if (results.Count == 0) return n;
                r = results.Dequeue();
            }
            LevelRecords.SetVerified(r.level, r.verified);
            n++;
        }
    }
}
