using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// Resident memory of the game in its window, at the main menu and then through a long endless run driven by
/// the road follower (revived when it stalls, as the revive button would), in one process. Frames are drawn as
/// fast as they come with vsync off, each advancing the game by a fixed step, so the run's game time passes
/// faster than the wall clock where the machine draws quicker than that. Needs a display.
/// Usage: resident [game-minutes, default 30] [sample-seconds, default 60] [game seconds a frame, default 0.05]
/// </summary>
public static class ResidentBench
{
    public static void Run(string[] args)
    {
        float minutes = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 30f;
        float every = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 60f;
        float dt = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 0.05f;
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.WriteLine("resident: needs a display (run it under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        // RESIDENT_YOUNG_MB=0 leaves the youngest generation to the runtime, for a side-by-side figure.
        if (int.TryParse(Environment.GetEnvironmentVariable("RESIDENT_YOUNG_MB"), out int young)) EngineHost.YoungGarbageBytes = (long)young << 20;
        EndlessRun.Prepare();
        Settings.Set("vsync", "false");
        Settings.Set(Desktop.GraphicsLevels.SettingKey, "medium");
        using var window = new Desktop.WindowBackend();
        var host = SceneZero.Start(window);
        var wall = Stopwatch.StartNew();
        // The menu as a player leaves it a while: its music rendered and its idle frames drawn.
        while (wall.Elapsed.TotalSeconds < 20) host.Frame(window.BeginFrame());
        double menu = ResidentMiB();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"resident: windowed at \"medium\", the menu after 20 s: {menu:0.0} MiB (managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} MiB); then {minutes} game minutes of endless run, {dt * 1000:0} ms of game a frame"));
        var menuMaps = Smaps.Read();
        Console.WriteLine("  game s  wall s  distance m  extensions  revives  gen0 GCs  resident MiB  heap MiB  committed  vs menu");
        int gc0 = GC.CollectionCount(0);

        var trace = Environment.GetEnvironmentVariable("ALLOC_TRACE") == "1" ? new AllocTrace { On = true } : null;
        GameModHR.This.OnKuPaoMod();
        var pilot = new RoadFollower();
        var reviver = new StallReviver();
        int frames = (int)(minutes * 60 / dt), extensions = 0;
        RoadBase oldest = null;
        float nextSample = 0;
        double peak = 0, last = 0;
        for (int i = 0; i <= frames; i++)
        {
            float t = i * dt;
            var car = EndlessRun.Car;
            if (car != null) pilot.Drive(car, dt);
            window.BeginFrame();
            host.Frame(dt);
            if (RoadHR.This == null) continue;
            // The oldest segment changes when a batch is moved to the front.
            var first = RoadHR.This.RBlist.Count > 0 ? RoadHR.This.RBlist[0] : null;
            // By reference: the segment it replaced is destroyed, and a destroyed object compares equal to null.
            if (oldest is not null && !ReferenceEquals(first, oldest)) extensions++;
            oldest = first;
            if (reviver.Check(car, t)) pilot.Reset();
            if (t >= nextSample)
            {
                nextSample += every;
                last = ResidentMiB();
                peak = Math.Max(peak, last);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {t,6:0}  {wall.Elapsed.TotalSeconds,6:0}  {CarHr.This.GetMi(CarHr.DanjiKey),10:0}  {extensions,10}  {reviver.Revives,7}  {GC.CollectionCount(0) - gc0,8}  {last,12:0.0}  {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0,8:0.0}  {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0,9:0.0}  {last / menu,7:0.000}"));
            }
        }
        if (trace != null)
        {
            trace.On = false;
            // The large-object heap's allocations too, however few: garbage there waits for a full collection.
            foreach (var kv in trace.ByType.OrderByDescending(k => k.Value).Where((k, i) => i < 25 || k.Key.EndsWith("(large)", StringComparison.Ordinal)))
                Console.WriteLine($"  alloc ticks {kv.Value,6} {trace.Bytes[kv.Key] / 1048576.0,8:0.0} MiB  {kv.Key}");
        }
        if (Environment.GetEnvironmentVariable("RESIDENT_SMAPS") == "1")
        {
            Smaps.PrintDifference(menuMaps, Smaps.Read());
            var info = GC.GetGCMemoryInfo();
            string gens = string.Join(", ", Enumerable.Range(0, info.GenerationInfo.Length).Select(g => string.Create(CultureInfo.InvariantCulture,
                $"gen{g} {info.GenerationInfo[g].SizeAfterBytes / 1048576.0:0.0} MiB (free {info.GenerationInfo[g].FragmentationAfterBytes / 1048576.0:0.0})")));
            Console.WriteLine($"  collections gen0/1/2 {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}; after the last: {gens}");
            var blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  paused {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms in all; the last full blocking collection (#{blocking.Index}, compacted {blocking.Compacted}) paused {(blocking.Index > 0 ? blocking.PauseDurations[0].TotalMilliseconds : 0):0.0} ms"));
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            var full = Stopwatch.StartNew();
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  after a full compacting collection ({full.Elapsed.TotalMilliseconds:0.0} ms): live {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MiB, resident {ResidentMiB():0.0} MiB"));
            if (OperatingSystem.IsLinux())
            {
                var sw = Stopwatch.StartNew();
                MallocTrim(0);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  and after malloc_trim ({sw.Elapsed.TotalMilliseconds:0.0} ms): resident {ResidentMiB():0.0} MiB"));
            }
        }
        host.Shutdown();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  collector: {GC.CollectionCount(0) - gc0} collections in the run, paused {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms since the start"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  after {minutes} game minutes ({wall.Elapsed.TotalMinutes:0} min of wall clock, {extensions} extensions, {reviver.Revives} revives): resident {last:0.0} MiB, " +
            $"{last / menu:0.000} of the menu's (goal within 1.10), highest {peak:0.0} MiB ({peak / menu:0.000})"));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    internal static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}

/// <summary>The process's resident set by mapping (/proc/self/smaps): anonymous memory by kind, files by name.</summary>
internal static class Smaps
{
    public static Dictionary<string, long> Read()
    {
        var kb = new Dictionary<string, long>();
        string name = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                name = parts.Length > 5 ? parts[5].Trim() : "[anon " + parts[1] + "]";
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                kb[name] = kb.GetValueOrDefault(name) + long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        return kb;
    }

    /// <summary>The mappings that grew or shrank most between two readings.</summary>
    public static void PrintDifference(Dictionary<string, long> before, Dictionary<string, long> after)
    {
        Console.WriteLine("  resident by mapping, the menu -> now (KiB), largest changes:");
        foreach (var k in before.Keys.Union(after.Keys)
                     .OrderByDescending(k => Math.Abs(after.GetValueOrDefault(k) - before.GetValueOrDefault(k))).Take(12))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {before.GetValueOrDefault(k),8} -> {after.GetValueOrDefault(k),8}  {k}"));
    }
}
