using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Bench;

/// <summary>
/// Launch to the first drawn frame of the published Linux build, compiled ahead of time (ReadyToRun, as
/// ./publish.sh makes it) against the same build left to the JIT (READY_TO_RUN=false). Both are published into a
/// temporary folder, then started in turn, each launch timed from the process start to the scenario's line after
/// its first frame; headless and, with a display, windowed. Warm: a first launch of each is not counted.
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Bench -- launch [launches, default 8]</c>
/// </summary>
public static class LaunchBench
{
    public static void Run(string[] args)
    {
        int launches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 8;
        var repo = Path.GetFullPath(Path.Combine(Content.Root, ".."));
        var work = Path.Combine(Path.GetTempPath(), "galeroad-launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            var builds = new Dictionary<string, string>();
            foreach (var (label, r2r) in new[] { ("jit", "false"), ("r2r", "true") })
            {
                var psi = new ProcessStartInfo(Path.Combine(repo, "publish.sh")) { WorkingDirectory = repo, RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add("linux-x64");
                psi.Environment["PUBLISH_DIR"] = Path.Combine(work, label);
                psi.Environment["READY_TO_RUN"] = r2r;
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEndAsync();
                var log = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) { Console.WriteLine($"launch: publishing failed\n{log}\n{err.Result}"); return; }
                builds[label] = Path.Combine(work, label, "GaleRoad-linux-x64", "GaleRoad");
            }
            var scenario = Path.Combine(work, "first-frame.scn");
            File.WriteAllText(scenario, "frames 1\nquit\n");
            var modes = new List<bool> { true };
            if (Environment.GetEnvironmentVariable("DISPLAY") is not (null or "")) modes.Add(false);
            else Console.WriteLine("launch: no display, headless only (run it under xvfb-run for the window)");
            foreach (var headless in modes)
            {
                var times = builds.Keys.ToDictionary(k => k, _ => new List<double>());
                for (int i = 0; i <= launches; i++)
                    foreach (var (label, exe) in builds)
                    {
                        double ms = Launch(exe, scenario, Path.Combine(work, "data-" + label), headless);
                        if (i > 0) times[label].Add(ms);
                    }
                double jit = Median(times["jit"]), r2r = Median(times["r2r"]);
                string mode = headless ? "headless" : "windowed";
                Console.WriteLine($"{mode}: launch to first frame, median of {launches}: ReadyToRun {r2r:F0} ms " +
                                  $"(range {times["r2r"].Min():F0}-{times["r2r"].Max():F0}), JIT only {jit:F0} ms " +
                                  $"(range {times["jit"].Min():F0}-{times["jit"].Max():F0}); ratio {r2r / jit:F2}");
            }
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private static double Launch(string exe, string scenario, string dataDir, bool headless)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (headless) psi.ArgumentList.Add("--headless");
        foreach (var a in new[] { "--scenario", scenario, "--data-dir", dataDir + "/" }) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        double at = double.NaN;
        // "quit" is read once the first frame has been drawn.
        for (string line; (line = p.StandardOutput.ReadLine()) != null;)
            if (double.IsNaN(at) && line.Contains("] quit", StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        _ = err.Result;
        if (double.IsNaN(at)) throw new InvalidOperationException($"{exe} did not reach its first frame (exit {p.ExitCode})");
        return at;
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
