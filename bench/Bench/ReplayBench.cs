using System.Diagnostics;
using System.Globalization;
using Engine;
using Game;
using Game.Tests;

namespace Bench;

/// <summary>
/// Endless runs driven by the tests' road pilot at 60 frames a second (a slow frame now and then, a revive
/// whenever the car falls or stalls), each recorded and then checked in a fresh scene at one physics step a
/// frame: every replay must reproduce. Prints each replay's size and the check's wall clock against the run's own
/// time. Usage: replays [SECONDS] [ROADS]
/// </summary>
public static class ReplayBench
{
    public static void Run(string[] args)
    {
        float seconds = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 60f;
        int roads = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        Engine.Debug.ToStdErr = false;
        int ok = 0;
        long bytes = 0;
        double runSeconds = 0, checkSeconds = 0;
        for (int k = 0; k < roads; k++)
        {
            int seed = 1000 + 37 * k;
            var r = Record(seed, seconds);
            var (code, message, wall) = Check(r);
            int size = r.ToText().Length;
            bytes += size;
            runSeconds += r.Steps * Replay.StepSeconds;
            checkSeconds += wall;
            if (code == ReplayCheck.Reproduced) ok++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"road {seed}: {r.Result:F1} m, {r.Revives.Count} revives, {r.Changes.Count} key changes, {size} bytes ({size / (r.Steps * Replay.StepSeconds / 60):F0} B a minute); check {wall:F2} s for {r.Steps * Replay.StepSeconds:F1} s of run ({wall / (r.Steps * Replay.StepSeconds):F3}x): {(code == 0 ? "reproduced" : message)}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"total: {ok} of {roads} reproduced; {bytes / roads} bytes a replay on average; checks took {checkSeconds / runSeconds:F3}x the runs' own time"));
    }

    private static Replay Record(int seed, float seconds)
    {
        var dir = SceneZero.NewDataDir("bench-replays");
        try
        {
            SceneZero.Prepare(dir, seed, new SilentAdNetwork());
            var host = SceneZero.Start();
            host.Frame(0.02f);
            host.ClickHandler("UiMainCanvas", "OnKuPaoMod");
            host.Frame(1f / 60);
            var pilot = new RoadPilot();
            float stalled = 0;
            int frames = (int)(seconds * 60);
            for (int i = 0; i < frames; i++)
            {
                var car = CarHr.This.RiCb.LastOrDefault(c => c != null && c.GetIpDk() == CarHr.DanjiKey);
                if (car == null) break;
                pilot.Drive(car);
                float dt = i % 29 == 0 ? 0.04f : 1f / 60;
                host.Frame(dt);
                stalled = car.Mris[0].velocity.Length() < 2f ? stalled + dt : 0;
                if (DiaoLuoTiShi.This.Fallen || stalled > 3f)
                {
                    // Through the revive button, as a player; a fresh count of chances keeps the run going.
                    UiKuPaoCanvas.This.FuHuoCiShu = jiamijiemi.jiami("5", UiKuPaoCanvas.This.Sky);
                    FileHr.This.SetZuanShi("100");
                    host.ClickHandler("UiKuPaoCanvas", "OnFuHuo");
                    stalled = 0;
                    pilot = new RoadPilot();
                }
            }
            GameModHR.This.main();
            host.Frame(0.02f);
            var replay = ReplayStore.List().Select(e => e.Replay).First(x => x is { IsLevel: false });
            host.Shutdown();
            return replay;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static (int code, string message, double wall) Check(Replay r)
    {
        var dir = SceneZero.NewDataDir("bench-replays-check");
        try
        {
            SceneZero.Prepare(dir, 0, new SilentAdNetwork());
            var host = SceneZero.Start();
            host.Frame(0.02f);
            var sw = Stopwatch.StartNew();
            var o = ReplayCheck.Run(r, () => host.Frame(Replay.StepSeconds));
            sw.Stop();
            host.Shutdown();
            return (o.Code, o.Message, sw.Elapsed.TotalSeconds);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
