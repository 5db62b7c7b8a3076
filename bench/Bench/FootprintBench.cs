using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// Launch time and resident memory of the game against a minimal raylib-cs window drawing one cube (the floor for
/// a window of this kind), each started as a process of its own on the display this bench runs under, taking
/// turns. Launch is to the first drawn frame, as each reports it; memory is read at its menu after a settling time.
/// The headless game is measured the same way, without a window. Each kind keeps one data directory over the
/// rounds, and the first round (not counted) fills it: the figures are warm starts.
/// <c>footprint menu [rounds] [settle]</c> measures only the CPU at the idle main menu, of the cube window and of the
/// game at each graphics level, taking turns; <c>footprint menu [rounds] [settle] uncached</c> also each level with the
/// frame caches off (<c>frameCache</c>), side by side; <c>footprint menu shots DIR</c> compares the menu's pictures
/// with the caches and without (<see cref="MenuShots"/>).
/// </summary>
public static partial class FootprintBench
{
    public static void Run(string[] args)
    {
        if (args.Length > 1 && args[0] == "menu" && args[1] == "shots")
        {
            MenuShots.Run(args.Length > 2 ? args[2] : "menu-shots");
            return;
        }
        if (args.Length > 0 && args[0] == "menu")
        {
            MenuCpu(args[1..]);
            return;
        }
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        double settle = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        if (!Programs("footprint", out string cube, out string game)) return;

        var results = new Dictionary<string, (List<double> first, List<double> rss, List<double> cpu)>();
        string[] kinds = ["cube", "game", "headless"];
        foreach (var k in kinds) results[k] = ([], [], []);
        // One data directory for each kind across the rounds, as a player has: the first start renders the music
        // into it, the later ones are warm starts.
        var dataDirs = kinds.ToDictionary(k => k, _ => Path.Combine(Path.GetTempPath(), "footprint-bench", Guid.NewGuid().ToString("N")));
        // The first round warms the disk cache and the JIT's own files; it is not counted.
        for (int round = 0; round <= rounds; round++)
        {
            foreach (var kind in kinds)
            {
                var data = dataDirs[kind];
                Directory.CreateDirectory(data);
                string argsLine = kind switch
                {
                    "cube" => $"\"{cube}\"",
                    "game" => $"\"{game}\" --data-dir \"{data}\"",
                    _ => $"\"{game}\" --data-dir \"{data}\" --headless",
                };
                var (first, rss, cpu) = Measure(argsLine, kind != "headless", settle);
                if (round == 0) continue;
                if (first > 0) results[kind].first.Add(first);
                results[kind].rss.Add(rss);
                results[kind].cpu.Add(cpu);
            }
        }

        foreach (var d in dataDirs.Values)
            try { Directory.Delete(d, true); } catch (IOException) { }

        static double Median(List<double> l) { if (l.Count == 0) return double.NaN; var s = l.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        Console.WriteLine($"launch to the first drawn frame and resident memory {settle:0} s after the start, median of {rounds} rounds taking turns:");
        foreach (var k in kinds)
        {
            var r = results[k];
            string firstText = k == "headless" ? "no window" : $"first frame {Median(r.first):0} ms";
            Console.WriteLine($"  {k,-9} {firstText,-22} resident {Median(r.rss):0} MiB   cpu over the last 5 s {Median(r.cpu):0.00} cores");
        }
        var c = results["cube"]; var g = results["game"]; var h = results["headless"];
        Console.WriteLine($"  ratio game/cube: first frame {Median(g.first) / Median(c.first):0.00} (goal <= 3), resident {Median(g.rss) / Median(c.rss):0.00} (goal <= 1.6); headless resident {Median(h.rss):0} MiB (goal <= 150)");
    }

    // The cube window and the game, both built, and a display to open them on; else says what is missing.
    private static bool Programs(string command, out string cube, out string game)
    {
        string root = Root();
        cube = Path.Combine(root, "bench/CubeWindow/bin/Release/net10.0/CubeWindow.dll");
        game = Path.Combine(root, "src/Desktop/bin/Release/net10.0/Desktop.dll");
        foreach (var f in new[] { cube, game })
            if (!File.Exists(f)) { Console.WriteLine($"not built: {f} (dotnet build -c Release bench/Bench)"); return false; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine($"needs a display: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Bench -- {command}");
            return false;
        }
        return true;
    }

    private static void MenuCpu(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2;
        double settle = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        if (!Programs("footprint menu", out string cube, out string game)) return;
        // "uncached": each level also with the frame caches off, side by side.
        bool uncached = args.Length > 2 && args[2] == "uncached";
        string[] kinds = uncached ? ["cube", "low", "low uncached", "medium", "medium uncached", "high", "high uncached"] : ["cube", "low", "medium", "high"];
        var cpu = kinds.ToDictionary(k => k, _ => new List<double>());
        var data = Path.Combine(Path.GetTempPath(), "footprint-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // The first round renders the music into the data directory and is not counted.
        for (int round = 0; round <= rounds; round++)
        {
            foreach (var kind in kinds)
            {
                string argsLine = kind == "cube" ? $"\"{cube}\""
                    : $"\"{game}\" --data-dir \"{data}\" --set graphics={kind.Split(' ')[0]} --set lanAddress=127.0.0.2"
                      + (kind.EndsWith(" uncached", StringComparison.Ordinal) ? $" --set {Desktop.WindowBackend.FrameCacheKey}=false" : "");
                var (_, _, cores) = Measure(argsLine, true, settle);
                if (round > 0) cpu[kind].Add(cores);
            }
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        Console.WriteLine($"cpu at the idle main menu over 5 s from {settle - 5:0} s after the start, {rounds} rounds taking turns:");
        foreach (var k in kinds)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {(k == "cube" ? "cube window" : "game " + k),-21} {string.Join(", ", cpu[k].Select(c => c.ToString("0.00", CultureInfo.InvariantCulture)))} cores"));
    }

    private static (double firstMs, double rssMiB, double cpuCores) Measure(string args, bool window, double settle)
    {
        var psi = new ProcessStartInfo("dotnet", args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        double first = -1;
        var seen = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var m = FirstFrame().Match(e.Data);
            if (m.Success) { first = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture); seen.Set(); }
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            if (window && !seen.Wait(TimeSpan.FromSeconds(60))) Console.WriteLine($"  no first frame from: dotnet {args}");
            Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, settle - 5)));
            var cpu0 = p.TotalProcessorTime;
            var t0 = Stopwatch.GetTimestamp();
            Thread.Sleep(5000);
            p.Refresh();
            double cores = (p.TotalProcessorTime - cpu0).TotalSeconds / Stopwatch.GetElapsedTime(t0).TotalSeconds;
            double rss = ReadRss(p.Id) / 1024.0;
            return (first, rss, cores);
        }
        finally
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(10000);
        }
    }

    /// <summary>VmRSS in KiB.</summary>
    private static double ReadRss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return double.NaN;
    }

    private static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GaleRoad.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (GaleRoad.slnx) is not above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms after the process started")]
    private static partial Regex FirstFrame();
}
