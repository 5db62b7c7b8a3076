using System.Diagnostics;
using System.Globalization;
using System.Numerics;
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
        Console.WriteLine("  game s  wall s  extensions  revives  resident MiB  heap MiB  vs menu");

        GameModHR.This.OnKuPaoMod();
        var pilot = new RoadFollower();
        var reviver = new StallReviver();
        int frames = (int)(minutes * 60 / dt), extensions = 0;
        Transform oldest = null;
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
            var first = RoadHR.This.transform.GetChild(0);
            if (oldest != null && first != oldest) extensions++;
            oldest = first;
            if (reviver.Check(car, t)) pilot.Reset();
            if (t >= nextSample)
            {
                nextSample += every;
                last = ResidentMiB();
                peak = Math.Max(peak, last);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {t,6:0}  {wall.Elapsed.TotalSeconds,6:0}  {extensions,10}  {reviver.Revives,7}  {last,12:0.0}  {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0,8:0.0}  {last / menu,7:0.000}"));
            }
        }
        host.Shutdown();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  after {minutes} game minutes ({wall.Elapsed.TotalMinutes:0} min of wall clock, {extensions} extensions, {reviver.Revives} revives): resident {last:0.0} MiB, " +
            $"{last / menu:0.000} of the menu's (goal within 1.10), highest {peak:0.0} MiB ({peak / menu:0.000})"));
    }

    private static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}
