using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// Keeps the single-player car on the road: full throttle, and steering towards a point a little way ahead on
/// the line through the segments' starts, with the heading error extrapolated so that it lets go early.
/// </summary>
public sealed class RoadFollower
{
    private const float LookAhead = 10f, DeadBand = 2f, Lead = 0.35f;
    private readonly RoadLine road = new();
    private float lastErr = float.NaN;

    public void Drive(CarBase car, float dt)
    {
        var (fwd, right, left) = Decide(car.transform.GetChild(0), dt);
        car.Qian(fwd);
        car.You(right);
        car.Zuo(left);
    }

    /// <summary>Throttle, right and left for a chassis on the current road.</summary>
    public (bool forward, bool right, bool left) Decide(Transform chassis, float dt)
    {
        var target = road.Ahead(chassis.position, LookAhead);
        var f = chassis.forward;
        var d = target - chassis.position;
        float err = MathF.Atan2(f.Z * d.X - f.X * d.Z, f.X * d.X + f.Z * d.Z) * MathEx.Rad2Deg;
        float rate = float.IsNaN(lastErr) || dt <= 0 ? 0 : (err - lastErr) / dt;
        lastErr = err;
        float predicted = err + rate * Lead;
        return (true, predicted > DeadBand, predicted < -DeadBand);
    }

    /// <summary>A fresh car (after a revive) has no heading history.</summary>
    public void Reset() => lastErr = float.NaN;
}

/// <summary>The real scene 0 with the endless run started from the main menu's handler, headless.</summary>
public static class EndlessRun
{
    /// <summary>A throw-away data directory, the default settings (a new road each run) and ads that never top up.</summary>
    public static void Prepare() =>
        SceneZero.Prepare(SceneZero.NewDataDir("bench"), roadSeed: 0, ads: new OfflineAdNetwork());

    /// <summary>Loads scene 0 and starts the endless run from the main menu's handler.</summary>
    public static EngineHost Start(IFrameBackend backend = null)
    {
        if (backend == null) Prepare();
        var host = SceneZero.Start(backend);
        host.Frame(1f / 60);
        GameModHR.This.OnKuPaoMod();
        host.Frame(1f / 60);
        host.Frame(1f / 60);
        return host;
    }

    public static CarBase Car => CarHr.This.RiCb.LastOrDefault(c => c != null && c.GetIpDk() == CarHr.DanjiKey);
}

/// <summary>
/// A long headless endless run driven by the road follower: the managed heap after a full collection, sampled
/// through the run, must stay flat once the road has been extended 20 times. A car that stalls (fallen off, stuck
/// on a trap) is revived at the road's revive point, as the revive button would, so the run keeps going.
/// Usage: memory [game-minutes, default 30] [sample-seconds, default 30]
/// </summary>
public static class MemoryBench
{
    public static void Run(string[] args)
    {
        float minutes = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 30f;
        float every = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 30f;
        const float dt = 1f / 60;
        var host = EndlessRun.Start();
        var pilot = new RoadFollower();
        var wall = Stopwatch.StartNew();

        int extensions = 0, frames = (int)(minutes * 60 / dt);
        Transform oldest = RoadHR.This.transform.GetChild(0);
        float nextSample = 0;
        var reviver = new StallReviver();
        var samples = new List<(float t, int ext, float dist, long heap, int objects)>();
        int extAt20 = -1;
        Console.WriteLine($"memory: {minutes} min of endless run (headless, {1 / dt:0} frames/s of game time), heap sampled every {every} s after a full collection");
        Console.WriteLine("  game s  extensions  distance m  heap KB  scene objects");
        for (int i = 0; i <= frames; i++)
        {
            float t = i * dt;
            var car = EndlessRun.Car;
            if (car != null) pilot.Drive(car, dt);
            host.Frame(dt);

            var first = RoadHR.This.transform.GetChild(0);
            if (first != oldest) { extensions++; oldest = first; }
            float d = CarHr.This.GetMi(CarHr.DanjiKey);
            // Stalled for 8 s: revived as the button would, so the road keeps moving.
            if (reviver.Check(car, t)) pilot.Reset();

            if (t >= nextSample)
            {
                nextSample += every;
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                int objects = Scene.Current.RootObjects.Sum(r => r.GetComponentsInChildren<Transform>(true).Length);
                samples.Add((t, extensions, d, heap, objects));
                if (extAt20 < 0 && extensions >= 20) extAt20 = samples.Count - 1;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {t,6:0}  {extensions,10}  {d,10:0}  {heap / 1024,7}  {objects,13}"));
            }
        }
        host.Shutdown();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {wall.Elapsed.TotalSeconds:0} s of wall clock, {extensions} road extensions, {reviver.Revives} revives ({reviver.Carried} set down past an obstacle)"));
        if (extAt20 < 0 || samples.Count - extAt20 < 3)
        {
            Console.WriteLine("  the road was not extended 20 times early enough to judge the heap after it");
            return;
        }
        var after = samples.Skip(extAt20).ToList();
        // Least-squares slope of the heap over game time after the 20th extension.
        double mt = after.Average(s => s.t), mh = after.Average(s => (double)s.heap);
        double slope = after.Sum(s => (s.t - mt) * (s.heap - mh)) / after.Sum(s => (s.t - mt) * (s.t - mt));
        long first20 = after[0].heap, last = after[^1].heap, max = after.Max(s => s.heap), min = after.Min(s => s.heap);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  after the 20th extension (t={after[0].t:0} s): heap {first20 / 1024} KB -> {last / 1024} KB, range {min / 1024}-{max / 1024} KB, " +
            $"slope {slope * 60 / 1024:0.0} KB per game minute, end/start ratio {(double)last / first20:0.000}"));
    }
}
