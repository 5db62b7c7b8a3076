using System.Diagnostics;
using System.Globalization;
using Engine;
using Game;
using Game.Tests;
using Game.Tests.modes;

namespace Bench;

/// <summary>
/// Every shipped level driven by the tests' route driver and endless roads driven by the road pilot, at 60 frames
/// a second with a slow frame now and then (on the road a revive whenever the car falls or stalls); each run is
/// recorded, then checked in a fresh scene at one physics step a frame, and every replay must reproduce. Prints
/// each replay's size, the run's own time, the wall clock of its recording and of its check, and the check's
/// share of the run's own time. Usage: replays [SECONDS] [ROADS] (SECONDS of each endless run)
/// </summary>
public static class ReplayBench
{
    // A level the route driver has not finished by then is recorded as given up: it must reproduce all the same.
    private const float LevelLimit = 60f;

    private sealed class Tally
    {
        public int Count, Ok;
        public long Bytes;
        public int Smallest = int.MaxValue, Largest;
        public double Run, Record, Check;

        public void Add(Replay r, double record, (int code, string message, double wall) check)
        {
            int size = r.ToText().Length;
            Count++;
            if (check.code == ReplayCheck.Reproduced) Ok++;
            Bytes += size;
            Smallest = Math.Min(Smallest, size);
            Largest = Math.Max(Largest, size);
            Run += r.Steps * Replay.StepSeconds;
            Record += record;
            Check += check.wall;
        }

        public string Summary(string what) => Count == 0 ? $"{what}: none" : string.Create(CultureInfo.InvariantCulture,
            $"{what}: {Ok} of {Count} verified; replays {Smallest}-{Largest} B ({Bytes / Count} B on average); {Run:F1} s of runs recorded in {Record:F1} s and checked in {Check:F1} s ({Check / Run:F3}x the runs' own time)");
    }

    public static void Run(string[] args)
    {
        float seconds = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 60f;
        int roads = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        Engine.Debug.ToStdErr = false;
        var levels = new Tally();
        var endless = new Tally();
        for (int level = 1; ChuangGuanGuanKaHR.HasLevel(level); level++)
        {
            if (!LevelRoutes.All.ContainsKey(level))
            {
                Console.WriteLine($"level {level,2}: no route to drive; NOT VERIFIED");
                levels.Count++;
                continue;
            }
            var sw = Stopwatch.StartNew();
            var r = RecordLevel(level);
            double record = sw.Elapsed.TotalSeconds;
            var check = Check(r);
            levels.Add(r, record, check);
            Print($"level {level,2}: {(r.Result >= 0 ? LevelRecords.Time(r.Seconds) + " s" : "not finished")}, {Plural(r.Changes.Count, "key change")}", r, record, check);
        }
        for (int k = 0; k < roads; k++)
        {
            int seed = 1000 + 37 * k;
            var sw = Stopwatch.StartNew();
            var r = RecordRoad(seed, seconds);
            double record = sw.Elapsed.TotalSeconds;
            var check = Check(r);
            endless.Add(r, record, check);
            Print($"road {seed}: {r.Result:F1} m, {Plural(r.Revives.Count, "revive")}, {Plural(r.Changes.Count, "key change")}", r, record, check);
        }
        Console.WriteLine(levels.Summary("levels"));
        Console.WriteLine(endless.Summary("endless roads"));
        int all = levels.Count + endless.Count, ok = levels.Ok + endless.Ok;
        Console.WriteLine($"total: {ok} of {all} replays verified{(ok == all ? "" : "; NOT ALL VERIFIED")}");
        if (ok != all) Environment.ExitCode = 1;
    }

    private static void Print(string what, Replay r, double record, (int code, string message, double wall) check)
    {
        double own = r.Steps * Replay.StepSeconds;
        int size = r.ToText().Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}; {size} B; run {own:F1} s (recorded in {record:F2} s); verify {check.wall:F2} s, {check.wall / own:F3}x the run; verified {(check.code == ReplayCheck.Reproduced ? "yes" : "NO: " + check.message)}"));
    }

    private static string Plural(int n, string what) => $"{n} {what}{(n == 1 ? "" : "s")}";

    // Picked as the level list's tile picks it, and driven by the route driver at the frame rate of a window.
    private static Replay RecordLevel(int level)
    {
        var dir = SceneZero.NewDataDir("bench-replays");
        try
        {
            SceneZero.Prepare(dir, 0, new SilentAdNetwork());
            var host = SceneZero.Start();
            host.Frame(0.02f);
            GameModHR.This.OnChuangGuanMod();
            host.Frame(1f / 60);
            ChuangGuanGuanKaHR.This.StarLoadGk(level);
            UiGkHR.This.SetActive(false);
            var gk = ChuangGuanGuanKaHR.This;
            var driver = new LevelDriver(LevelRoutes.All[level]);
            float t = 0;
            for (int i = 0; t < LevelLimit && !gk.gkbase.t; i++)
            {
                float dt = i % 29 == 0 ? 0.04f : 1f / 60;
                driver.Step(t, gk.Car);
                host.Frame(dt);
                t += dt;
            }
            driver.Release(t);
            host.Frame(1f / 60);
            Replay replay;
            if (gk.gkbase.t) replay = gk.LastFinish.Replay;
            else
            {
                gk.KeepAbandoned();
                replay = ReplayStore.List().Select(e => e.Replay).First(x => x is { IsLevel: true });
            }
            host.Shutdown();
            return replay;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static Replay RecordRoad(int seed, float seconds)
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
