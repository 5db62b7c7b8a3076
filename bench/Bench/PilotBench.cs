/*
 * Plays the endless run once per seed with a RoadPilot at the keys, and prints a line of measures
 * for each seed and one for the total. Run checks the arguments and calls One for each seed in
 * turn; One starts a host on its own data directory, enters the mode through the menu's handler
 * and loops over frames. Each pass queues the pilot's keys, steps the host, notices a replaced
 * car, counts falls and stalls, calls Measure for the camera and then works the revive key. The
 * game is reached through statics such as CarHr.This and RoadHR.This, so the seeds run one after
 * another.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// The endless run of scene 0, headless at 60 frames a second, driven by the keys-only road pilot: W held, A and D
/// to steer, and R (revive) when the car has fallen or stood stalled for 3 s. Every seed gets the same pilot and the
/// same measures; what the camera does is measured each frame from the camera the player would see through.
/// Usage: pilot SECONDS SEED [SEED ...]
/// </summary>
public static class PilotBench
{
    private const float Dt = 1f / 60f;
    /// <summary>A stall: under this speed for longer than <see cref="StallTime"/> with the throttle held.</summary>
    private const float StallSpeed = 2f, StallTime = 2f, ReviveAfter = 3f;

    /// <summary>
    /// Metres is the furthest Z reached from the start, not the path driven. Nearest stays at
    /// float.MaxValue if Measure never got a camera to measure.
    /// </summary>
    private sealed record Result(int Seed, float Metres, int Falls, int Stalls, int Revives, float Nearest, int Inside, int OffScreen);

    public static void Run(string[] args)
    {
        // Checking every seed here lets the later int.Parse calls run without failing, and at
        // least one seed is needed for the Min and the average below.
        if (args.Length < 2 || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds)
            || seconds <= 0 || !args.Skip(1).All(a => int.TryParse(a, out int s) && s != 0))
        {
            Console.WriteLine("usage: pilot SECONDS SEED [SEED ...]   (seeds: non-zero whole numbers)");
            return;
        }
        var results = new List<Result>();
        foreach (int seed in args.Skip(1).Select(int.Parse))
        {
            var r = One(seed, seconds);
            results.Add(r);
            Console.WriteLine(Line($"seed {seed}", r));
        }
        // Everything is summed except Nearest, which takes the smallest. The seed of 0 is only a
        // filler, as Line prints the label it is given.
        var total = new Result(0, results.Sum(r => r.Metres), results.Sum(r => r.Falls), results.Sum(r => r.Stalls),
            results.Sum(r => r.Revives), results.Min(r => r.Nearest), results.Sum(r => r.Inside), results.Sum(r => r.OffScreen));
        Console.WriteLine(Line($"total of {results.Count} seeds", total)
            + string.Create(CultureInfo.InvariantCulture, $"; {total.Metres / results.Count:F0} m a seed on average"));
    }

    private static string Line(string what, Result r) => string.Create(CultureInfo.InvariantCulture,
        $"{what}: metres {r.Metres:F0}, falls {r.Falls}, stalls {r.Stalls}, revives {r.Revives}, camera nearest {r.Nearest:F2} m, camera inside {r.Inside} frames, car off screen {r.OffScreen} frames");

    /// <summary>
    /// Looked up afresh on each use, because a revive replaces the car; if several entries match,
    /// the last in the list is taken.
    /// </summary>
    private static CarBase Car => CarHr.This.RiCb.LastOrDefault(c => c != null && c.GetIpDk() == CarHr.DanjiKey);

    private static Result One(int seed, float seconds)
    {
        // Any value of PILOT_TRACE turns the trace on; the value "segments" adds a line every 5
        // frames.
        bool trace = Environment.GetEnvironmentVariable("PILOT_TRACE") != null;
        var dir = SceneZero.NewDataDir("pilot-bench");
        Physics.ResetLayerCollisions();
        SceneZero.Prepare(dir, seed, new SilentAdNetwork());
        var host = SceneZero.Start();
        try
        {
            host.Frame(Dt);
            // The canvas needs a first frame before its handler can be called, and two more pass
            // before the car is looked up.
            host.ClickHandler("UiMainCanvas", "OnKuPaoMod");
            host.Frame(Dt);
            host.Frame(Dt);
            var pilot = new RoadPilot();
            var car = Car;
            float startZ = car.transform.GetChild(0).position.Z, furthest = startZ;
            float slowFor = 0, nearest = float.MaxValue;
            int falls = 0, stalls = 0, revives = 0, inside = 0, off = 0;
            bool wasFallen = false, stalled = false, reviveHeld = false;
            // Rounded rather than cut off, since the division may land just under a whole number:
            // 60 s gives 3600 frames.
            int frames = (int)MathF.Round(seconds / Dt);
            for (int i = 0; i < frames; i++)
            {
                pilot.DriveByKeys(car);
                host.Frame(Dt);
                // A revive is counted when the new car is there, not when R goes down.
                if (Car != car) { car = Car; pilot.Reset(); slowFor = 0; stalled = false; revives++; }
                var chassis = car.transform.GetChild(0);
                var p = chassis.position;
                bool fallen = car.Fallen || (DiaoLuoTiShi.This != null && DiaoLuoTiShi.This.Fallen);
                // Counts only the change from driving to fallen, so a fall lasting many frames is
                // one fall.
                if (fallen && !wasFallen)
                {
                    falls++;
                    if (trace) Console.WriteLine($"  seed {seed} t {i * Dt:F1}: fell at z {p.Z - startZ:F0} on {SegmentName(pilot)} (segment {pilot.Segment} of {RoadHR.This.RBlist.Count}, road ends at z {RoadHR.This.RBlist[^1].GetWeiPoint().position.Z:F0}, counter {CarHr.This.GetMi(CarHr.DanjiKey):F0})");
                }
                wasFallen = fallen;
                // Distance covered while falling is left out, and a revive further back does not
                // lower the figure.
                if (!fallen) furthest = MathF.Max(furthest, p.Z);

                float speed = car.Mris[0].velocity.Length();
                // Time spent slow without a break; a single faster frame, or a fall, sets it back
                // to 0.
                slowFor = speed < StallSpeed && !fallen ? slowFor + Dt : 0;
                // A stall counts after 2 s, while the revive comes at 3 s, so a car that frees
                // itself after 2.5 s adds a stall and no revive.
                if (slowFor > StallTime && !stalled)
                {
                    stalled = true;
                    stalls++;
                    if (trace) Console.WriteLine($"  seed {seed} t {i * Dt:F1}: stalled at z {p.Z - startZ:F0} x {p.X:F1} on {SegmentName(pilot)} (then {(pilot.Segment + 1 < RoadHR.This.RBlist.Count ? RoadHR.This.RBlist[pilot.Segment + 1].name : "?")}), {Local(pilot, p)} in it, heading {MathF.Atan2(chassis.forward.X, chassis.forward.Z) * MathEx.Rad2Deg:F0}, up {chassis.up.Y:F2}, joints {car.GetComponentsInChildren<Joint>().Length}");
                }
                // Below Dt only when slowFor was zeroed this frame, that is, when the car moved or
                // fell. After a revive press that brings no new car, the next slow frame gives
                // exactly Dt, so the same stall is not counted twice.
                if (slowFor < Dt) stalled = false;

                if (trace && Environment.GetEnvironmentVariable("PILOT_TRACE") == "segments" && i % 5 == 0)
                    Console.WriteLine($"  seed {seed} t {i * Dt:F2}: z {p.Z - startZ:F1} x {p.X:F1} v {speed:F1} up {chassis.up.Y:F2} fwdY {chassis.forward.Y:F2} on {SegmentName(pilot)} {Local(pilot, p)}");
                if (trace && i % 600 == 0)
                    Console.WriteLine($"  seed {seed} t {i * Dt:F0}: z {p.Z - startZ:F0} v {speed:F1}, road ends at z {RoadHR.This.RBlist[^1].GetWeiPoint().position.Z:F0}, children {RoadHR.This.transform.childCount}, middle z {RoadHR.This.transform.GetChild(RoadHR.This.transform.childCount / 2).position.Z:F0}");
                Measure(chassis.position, ref nearest, ref inside, ref off);
                // R goes down after one frame and up after the next, so the game sees it held for
                // one frame. While the car stays fallen, it is pressed again on the pass after
                // that.
                if (reviveHeld) { Input.QueueKey(KeyCode.R, false); reviveHeld = false; }
                else if (fallen || slowFor >= ReviveAfter)
                {
                    // The revive key, as a player presses it: the revive button's own action, cost and limits.
                    Input.QueueKey(KeyCode.R, true);
                    reviveHeld = true;
                    // Gives a stalled car another full 3 s before R is tried again.
                    slowFor = 0;
                }
            }
            // The extra frame lets the game read the released keys before the host shuts down.
            pilot.Release();
            host.Frame(Dt);
            return new Result(seed, furthest - startZ, falls, stalls, revives, nearest, inside, off);
        }
        finally
        {
            host.Shutdown();
            // Deleted only after the shutdown, when the host is done with its files; a failed
            // delete leaves the directory behind and does not spoil the result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string Local(RoadPilot pilot, Vector3 p)
    {
        // A negative segment index is read as the first segment.
        var t = RoadHR.This.RBlist[Math.Max(0, pilot.Segment)].transform;
        var l = t.InverseTransformPoint(p);
        return string.Create(CultureInfo.InvariantCulture, $"({l.X:F1}, {l.Y:F1}, {l.Z:F1}) yaw {t.eulerAngles.Y:F0}");
    }

    private static string SegmentName(RoadPilot pilot) =>
        pilot.Segment >= 0 && pilot.Segment < RoadHR.This.RBlist.Count ? RoadHR.This.RBlist[pilot.Segment].name : "?";

    /// <summary>The camera's distance from the car's centre, whether it is inside a collider (the car's own
    /// included), and whether the car's centre is in the picture.</summary>
    private static void Measure(Vector3 car, ref float nearest, ref int inside, ref int off)
    {
        var cam = Camera.main;
        // Frames without a main camera, or with Mod other than 0, add nothing to any of the three
        // measures.
        if (cam == null || CameraController.This == null || CameraController.This.Mod != 0) return;
        var at = cam.transform.position;
        nearest = MathF.Min(nearest, Vector3.Distance(at, car));
        if (Physics.OverlapSphere(at, 0.01f).Length > 0) inside++;
        var v = Vector3.Transform(car, cam.worldToCameraMatrix);
        // Half the picture's height at depth 1. A 60 degree field gives 0.577, so 10 m ahead the
        // picture reaches 5.77 m up and down, and that times the aspect to each side.
        float tan = MathF.Tan(cam.fieldOfView * 0.5f * MathEx.Deg2Rad);
        // Tests the centre point alone, with depth positive ahead of the camera; a car hidden
        // behind something still counts as seen.
        bool seen = v.Z > cam.nearClipPlane && MathF.Abs(v.Y) <= v.Z * tan && MathF.Abs(v.X) <= v.Z * tan * cam.aspect;
        if (!seen) off++;
    }
}
