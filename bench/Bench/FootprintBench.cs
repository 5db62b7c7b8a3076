#nullable enable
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
/// <c>footprint [rounds] [settle] [built|published|both] [--against DIR]</c>: "built" runs the Release builds through
/// <c>dotnet</c> (the code is compiled as it runs), "published" both programs published self-contained and
/// ReadyToRun, as <c>./publish.sh</c> makes the game for a player; "both" (the default) takes turns over all of
/// them. <c>--against DIR</c> adds the game of another checkout (built there with <c>dotnet build -c Release
/// bench/Bench</c>) to the same turns, so a change is measured before and after in one run.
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
        var rest = args.ToList();
        string? against = null;
        int at = rest.IndexOf("--against");
        if (at >= 0 && at + 1 < rest.Count)
        {
            against = Path.GetFullPath(rest[at + 1]);
            rest.RemoveRange(at, 2);
        }
        int rounds = rest.Count > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 3;
        double settle = rest.Count > 1 ? double.Parse(rest[1], CultureInfo.InvariantCulture) : 20;
        string builds = rest.Count > 2 ? rest[2] : "both";
        if (builds is not ("built" or "published" or "both"))
        {
            Console.WriteLine("footprint [rounds] [settle] [built|published|both] [--against DIR]: DIR is another checkout, built, measured beside this one");
            return;
        }
        if (!Programs("footprint", out string cube, out string game)) return;

        var work = Path.Combine(Path.GetTempPath(), "footprint-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var subjects = new List<Subject>();
            void AddBuilt(string tag, string gameDll)
            {
                subjects.Add(new Subject("game" + tag, "dotnet", $"\"{gameDll}\"", true, true));
                subjects.Add(new Subject("headless" + tag, "dotnet", $"\"{gameDll}\" --headless", false, true));
            }
            void AddPublished(string tag, string root)
            {
                if (Publish(root, Path.Combine(work, "published" + tag)) is { } exe)
                    subjects.Add(new Subject("game" + tag + ", published", exe, "", true, true));
            }
            if (builds != "published")
            {
                subjects.Add(new Subject("cube", "dotnet", $"\"{cube}\"", true, false));
                AddBuilt("", game);
                if (against != null) AddBuilt(" before", Path.Combine(against, "src/Desktop/bin/Release/net10.0/Desktop.dll"));
            }
            if (builds != "built")
            {
                if (PublishCube(Path.Combine(work, "cube")) is { } cubeExe)
                    subjects.Add(new Subject("cube, published", cubeExe, "", true, false));
                AddPublished("", Root());
                if (against != null) AddPublished(" before", against);
            }

            // One data directory for each across the rounds, as a player has: the first start fills its caches
            // (music, the font's atlas), the later ones are warm starts. The first round also warms the disk cache
            // and is not counted.
            foreach (var sub in subjects) sub.data = Path.Combine(work, "data", Guid.NewGuid().ToString("N"));
            for (int round = 0; round <= rounds; round++)
            {
                foreach (var sub in subjects)
                {
                    Directory.CreateDirectory(sub.data);
                    string argsLine = sub.game ? $"{sub.args} --data-dir \"{sub.data}\" --set lanAddress=127.0.0.2".Trim() : sub.args;
                    var (first, rss, cpu) = Measure(sub.exe, argsLine, sub.window, settle);
                    if (round == 0) continue;
                    if (first > 0) sub.first.Add(first);
                    sub.rss.Add(rss);
                    sub.cpu.Add(cpu);
                }
            }

            Console.WriteLine($"launch to the first drawn frame and resident memory {settle:0} s after the start, median of {rounds} rounds taking turns:");
            foreach (var sub in subjects)
            {
                string firstText = sub.window ? $"first frame {Median(sub.first):0} ms ({Range(sub.first)})" : "no window";
                Console.WriteLine($"  {sub.label,-26} {firstText,-34} resident {Median(sub.rss):0} MiB   cpu over the last 5 s {Median(sub.cpu):0.00} cores");
            }
            Subject? Find(string label) => subjects.FirstOrDefault(x => x.label == label);
            void Ratio(string gameLabel, string cubeLabel)
            {
                if (Find(gameLabel) is not { } g || Find(cubeLabel) is not { } c) return;
                Console.WriteLine($"  ratio {gameLabel}/{cubeLabel}: first frame {Median(g.first) / Median(c.first):0.00} (goal <= 3), resident {Median(g.rss) / Median(c.rss):0.00} (goal <= 1.6)");
            }
            Ratio("game", "cube");
            Ratio("game before", "cube");
            Ratio("game, published", "cube, published");
            Ratio("game before, published", "cube, published");
            foreach (var label in new[] { "headless", "headless before" })
                if (Find(label) is { } h) Console.WriteLine($"  {label} resident {Median(h.rss):0} MiB (goal <= 150)");
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private sealed class Subject(string label, string exe, string args, bool window, bool game)
    {
        public readonly string label = label, exe = exe, args = args;
        public readonly bool window = window, game = game;
        public string data = "";
        public readonly List<double> first = [], rss = [], cpu = [];
    }

    private static double Median(List<double> l) { if (l.Count == 0) return double.NaN; var s = l.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
    private static string Range(List<double> l) => l.Count == 0 ? "-" : $"{l.Min():0}-{l.Max():0}";

    // The game as a player gets it: ./publish.sh of that checkout (self-contained, ReadyToRun), Linux x64 only.
    private static string? Publish(string root, string dir)
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
        {
            Console.WriteLine("footprint: the published build is measured on Linux x64 only");
            return null;
        }
        var psi = new ProcessStartInfo(Path.Combine(root, "publish.sh")) { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("linux-x64");
        psi.Environment["PUBLISH_DIR"] = dir;
        psi.Environment["READY_TO_RUN"] = "true";
        return Run(psi, Path.Combine(dir, "GaleRoad-linux-x64", "GaleRoad"));
    }

    // The cube window built the same way: self-contained and ReadyToRun, so the two are measured alike.
    private static string? PublishCube(string dir)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = Root(), RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", "bench/CubeWindow/CubeWindow.csproj", "-c", "Release", "-r", "linux-x64", "--self-contained", "true",
                     "-p:PublishReadyToRun=true", "-p:DebugType=none", "-o", dir })
            psi.ArgumentList.Add(a);
        return Run(psi, Path.Combine(dir, "CubeWindow"));
    }

    private static string? Run(ProcessStartInfo psi, string made)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var log = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0 && File.Exists(made)) return made;
        Console.WriteLine($"footprint: publishing failed: {psi.FileName} {string.Join(' ', psi.ArgumentList)}\n{log}\n{err.Result}");
        return null;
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
                var (_, _, cores) = Measure("dotnet", argsLine, true, settle);
                if (round > 0) cpu[kind].Add(cores);
            }
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        Console.WriteLine($"cpu at the idle main menu over 5 s from {settle - 5:0} s after the start, {rounds} rounds taking turns:");
        foreach (var k in kinds)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {(k == "cube" ? "cube window" : "game " + k),-21} {string.Join(", ", cpu[k].Select(c => c.ToString("0.00", CultureInfo.InvariantCulture)))} cores"));
    }

    private static (double firstMs, double rssMiB, double cpuCores) Measure(string exe, string args, bool window, double settle)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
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
            if (window && !seen.Wait(TimeSpan.FromSeconds(60))) Console.WriteLine($"  no first frame from: {exe} {args}");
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
