/*
 * Drives the game's car through scripted manoeuvres without a window and prints one line of
 * figures for each. Run registers a flat scene and a road scene, creates the one engine host, and
 * calls the measurements in turn. Each measurement restarts a scene, so it begins with a new car,
 * then queues keys and advances the host in fixed frames while reading the chassis. The goals are
 * only printed beside the results; nothing here passes or fails.
 */
using System.Numerics;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// How the car drives, headless with real physics: the car template on a flat ground, driven through the
/// keyboard as a player drives it, and the road pilot of the tests on seeded endless roads. Prints each figure
/// beside its goal.
/// </summary>
public static class DriveBench
{
    private const int Flat = 0, Road = 1;
    /// <summary>
    /// Seconds of game time per frame. Durations below are turned into frame counts by dividing by
    /// it, so 4 s is 200 frames, and results do not depend on how fast the machine runs.
    /// </summary>
    private const float Dt = 0.02f;
    private static EngineHost host;

    public static void Run(string[] args)
    {
        var seeds = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 3, 9, 11, 17, 23 };
        AdPlatform.Override = new SilentAdNetwork();
        // A directory of its own for each run keeps the bench away from a player's saved files.
        // The data sits one level down in "files", and the clean-up deletes the parent.
        var data = Path.Combine(Path.GetTempPath(), "drive-bench", Guid.NewGuid().ToString("N"), "files");
        Directory.CreateDirectory(data);
        Application.persistentDataPath = data;
        Settings.Load(Content.PathOf("settings.json"), null);
        SceneManager.SetSceneBuilder(Flat, () =>
        {
            RoadScene.Shell();
            var g = new GameObject("Ground");
            // The box is 1 m thick, so a centre at -0.5 puts its top at height 0. It reaches 4 km
            // each way from the origin, enough for 30 s of driving at up to about 130 m/s.
            g.transform.position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().size = new Vector3(8000, 1, 8000);
            RoadScene.Managers(2);
        });
        SceneManager.SetSceneBuilder(Road, () =>
        {
            RoadScene.Shell();
            RoadScene.Managers(2);
            new GameObject("GameModHR").AddComponent<KuPaoMod>();
        });
        host = new EngineHost();
        try
        {
            Acceleration();
            foreach (var key in new[] { KeyCode.A, KeyCode.D }) Tap(key);
            FullLock();
            Braking();
            foreach (float angle in new[] { 15f, 30f, 45f, 60f }) Rail(angle);
            Joins();
            Pilot(seeds);
        }
        finally
        {
            host.Shutdown();
            // The override is static and would outlast this bench, so it is cleared even when a
            // measurement throws.
            AdPlatform.Override = null;
            try { Directory.Delete(Path.GetDirectoryName(data)!, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Restarts the flat scene and returns its first car. One frame runs before the call to
    /// KaiZhiDanJi and one after it, and only then is the car taken from the list.
    /// </summary>
    private static CarBase FlatCar()
    {
        host.Start(Flat);
        host.Frame(Dt);
        CarHr.This.KaiZhiDanJi();
        host.Frame(Dt);
        return CarHr.This.RiCb[0];
    }

    private static void Frames(int n) { for (int i = 0; i < n; i++) host.Frame(Dt); }

    /// <summary>
    /// A queued key is followed by one frame at once, so each call also advances the game by 0.02
    /// s. Callers that time a key press count that frame.
    /// </summary>
    private static void Key(KeyCode k, bool down) { Input.QueueKey(k, down); host.Frame(Dt); }

    private static Transform Chassis(CarBase car) => car.transform.GetChild(0);

    /// <summary>
    /// Speed over the ground only: the vertical part is dropped, so falling or bouncing does not
    /// add to it.
    /// </summary>
    private static float Speed(CarBase car) { var v = car.Mris[0].velocity; return new Vector2(v.X, v.Z).Length(); }

    private static float Yaw(CarBase car)
    {
        var f = Chassis(car).forward;
        // Heading in degrees: 0 along +z, 90 along +x, jumping from 180 to -180 behind.
        return MathF.Atan2(f.X, f.Z) * MathEx.Rad2Deg;
    }

    /// <summary>
    /// The signed shortest turn, from -180 up to but not including 180. From 170 to -170: -340 +
    /// 540 = 200, less 180 gives 20. Adding 540 keeps the second remainder's operand positive,
    /// since % takes the sign of its left side in C#.
    /// </summary>
    private static float Turned(float from, float to) => ((to - from) % 360 + 540) % 360 - 180;

    private static void Acceleration()
    {
        var car = FlatCar();
        Key(KeyCode.W, true);
        float at4 = 0, at8 = 0, top = 0;
        for (int i = 1; i <= 30 / Dt; i++)
        {
            host.Frame(Dt);
            if (i == (int)(4 / Dt)) at4 = Speed(car);
            if (i == (int)(8 / Dt)) at8 = Speed(car);
            top = MathF.Max(top, Speed(car));
        }
        Console.WriteLine($"from rest holding W: {at4:F1} m/s after 4 s, {at8:F1} m/s after 8 s (goal: 22 or more), top {top:F1} m/s after 30 s");
    }

    /// <summary>W held; at 15 m/s the steering key is tapped for 0.5 s; the turn is read once the heading settles.</summary>
    private static void Tap(KeyCode key)
    {
        var car = FlatCar();
        Key(KeyCode.W, true);
        // Gives up after 30 s of frames. The tap then happens at whatever speed was reached, which
        // is why the line prints the actual speed.
        int guard = 0;
        while (Speed(car) < 15 && guard++ < 30 / Dt) host.Frame(Dt);
        float speed = Speed(car), yaw0 = Yaw(car), minUp = 1;
        Key(key, true);
        // Starts at 1 because Key has already run the first frame of the press: 1 + 24 frames make
        // 0.5 s.
        for (int i = 1; i < 0.5f / Dt; i++) { host.Frame(Dt); minUp = MathF.Min(minUp, Chassis(car).up.Y); }
        Key(key, false);
        for (int i = 0; i < 2 / Dt; i++) { host.Frame(Dt); minUp = MathF.Min(minUp, Chassis(car).up.Y); }
        Console.WriteLine($"tap of {key} for 0.5 s at {speed:F1} m/s, W held: turned {MathF.Abs(Turned(yaw0, Yaw(car))):F1} degrees (goal: 8 to 25), lowest chassis up {minUp:F2}");
    }

    private static void FullLock()
    {
        var car = FlatCar();
        Key(KeyCode.W, true);
        Frames((int)(25 / Dt));
        float speed = Speed(car), minUp = 1, yaw0 = Yaw(car), turned = 0, last = yaw0;
        Key(KeyCode.D, true);
        for (int i = 0; i < 6 / Dt; i++)
        {
            host.Frame(Dt);
            minUp = MathF.Min(minUp, Chassis(car).up.Y);
            float y = Yaw(car);
            // Summed frame by frame, because a single difference wraps beyond half a circle: a
            // turn of 270 degrees would read as -90.
            turned += Turned(last, y);
            last = y;
        }
        Console.WriteLine($"full lock (D held 6 s) from {speed:F1} m/s, W held: turned {MathF.Abs(turned):F0} degrees, speed {Speed(car):F1} m/s at the end, lowest chassis up {minUp:F2} (goal: stays upright)");
    }

    private static void Braking()
    {
        var car = FlatCar();
        Key(KeyCode.W, true);
        Frames((int)(25 / Dt));
        float speed = Speed(car);
        var start = Chassis(car).position;
        Key(KeyCode.Space, true);
        // The frame run by Key counts as the first step. W is not released, so the car brakes with
        // it still held.
        int steps = 1;
        // The limit of 20 s ends the loop for a car that does not come to rest; the line then
        // reports about 20 s, not a true stop.
        while (Speed(car) > 0.1f && steps < 20 / Dt) { host.Frame(Dt); steps++; }
        var d = Chassis(car).position - start;
        Console.WriteLine($"braking (Space) from {speed:F1} m/s: stopped in {new Vector2(d.X, d.Z).Length():F1} m and {steps * Dt:F1} s (goal: under 30 m), lowest chassis up {Chassis(car).up.Y:F2}");
    }

    /// <summary>W held into a road rail at an angle from a standing start 6 m away; the rail runs along +z.</summary>
    private static void Rail(float angle)
    {
        var car = FlatCar();
        var rail = new GameObject("HuLan");
        rail.transform.position = new Vector3(6, 0.425f, 40);
        var box = rail.AddComponent<BoxCollider>();
        // The rail is 0.3 m thick and centred at x = 6, so its near face is at 5.85. It covers z
        // from -10 to 90.
        box.size = new Vector3(0.3f, 0.95f, 100);
        box.friction = 0.05f;
        // A positive angle turns the car from +z towards +x, where the rail stands. It has to be
        // set before W goes down, so the run starts at that heading.
        car.transform.rotation = MathEx.FromEuler(0, angle, 0);
        host.Frame(Dt);
        Key(KeyCode.W, true);
        float touched = -1, zAtTouch = 0, stuck = 0;
        for (int i = 0; i < 10 / Dt; i++)
        {
            host.Frame(Dt);
            var p = Chassis(car).position;
            // Contact is inferred from the chassis passing x = 2.5, not from a collision. Progress
            // along the rail is averaged from there: contact at 2 s and z = 5, ending at z = 101,
            // gives 96 m in 8 s, or 12 m/s.
            if (touched < 0 && p.X > 2.5f) { touched = i * Dt; zAtTouch = p.Z; }
            // Adds up all slow frames after the contact, whether or not they follow one another.
            if (touched >= 0 && Speed(car) < 1f) stuck += Dt;
        }
        var end = Chassis(car).position;
        Console.WriteLine($"W held into a rail at {angle:F0} degrees: along the rail {(end.Z - zAtTouch) / (10 - touched):F1} m/s on average after the contact, {stuck:F1} s below 1 m/s, heading at the end {Yaw(car):F0} degrees (goal: slides, never stuck for seconds)");
    }

    /// <summary>W held for 20 s on 100 straight road segments against the same on one flat ground box: the
    /// segments' ground boxes meet every 8 m, and a wheel crossing a join is kicked up.</summary>
    private static void Joins()
    {
        string Run(bool road)
        {
            host.Start(Flat);
            host.Frame(Dt);
            if (road)
            {
                // The flat ground is lowered by 50 m so that the wheels rest on the segments
                // alone. This comes before the car is brought in, which then starts on the road.
                foreach (var g in EngineObject.FindObjectsOfType<BoxCollider>())
                    if (g.gameObject.name == "Ground") g.gameObject.transform.position = new Vector3(0, -50, 0);
                int straight = RoadHR.This.Road.FindIndex(t => t.name == "ZhiDao");
                // The road is passed as template indices joined by dashes. A hundred segments of 8
                // m make 800 m, which lasts the 20 s at up to 40 m/s on average.
                RoadHR.This.instantiation(string.Join("-", Enumerable.Repeat(straight.ToString(), 100)));
                host.Frame(Dt);
            }
            CarHr.This.KaiZhiDanJi();
            host.Frame(Dt);
            var car = CarHr.This.RiCb[0];
            Key(KeyCode.W, true);
            int up = 0;
            float at8 = 0;
            for (int i = 1; i <= 20 / Dt; i++)
            {
                host.Frame(Dt);
                // Counts a step once if at least one wheel is off the ground, however many are. Of
                // 1000 steps, 50 such steps print as 5 %.
                if (!car.lunzi.All(w => w.lunxx.bengdi)) up++;
                if (i == (int)(8 / Dt)) at8 = Speed(car);
            }
            return $"{at8:F1} m/s after 8 s, {Speed(car):F1} after 20 s, a wheel off the ground in {100f * up * Dt / 20:F0} % of steps";
        }
        Console.WriteLine($"W held on 100 straight segments: {Run(true)}; on one flat ground: {Run(false)}");
    }

    private static void Pilot(int[] seeds)
    {
        var parts = new List<string>();
        float least = float.MaxValue;
        var byTemplate = new Dictionary<string, (float time, float speed)>();
        foreach (int seed in seeds)
        {
            host.Start(Road);
            // The seeded generator is put in between the scene's start and its first frame, so
            // that what the frames draw from it repeats from run to run.
            RoadHR.This.rng = new Random(seed);
            host.Frame(Dt);
            // Unlike FlatCar, this does not call KaiZhiDanJi: in the road scene the car is already
            // in the list after the first frame.
            var car = CarHr.This.RiCb[0];
            var chassis = Chassis(car);
            var pilot = new RoadPilot();
            float path = 0, lowest = float.MaxValue;
            var prev = chassis.position;
            for (int i = 0; i < 60 / Dt; i++)
            {
                pilot.Drive(car);
                host.Frame(Dt);
                var p = chassis.position;
                // The length of the path driven over the ground, summed per frame, so weaving adds
                // to it and height does not.
                path += new Vector2(p.X - prev.X, p.Z - prev.Z).Length();
                prev = p;
                lowest = MathF.Min(lowest, p.Y);
                // The first 8 s, when the car is still gathering speed, are kept out of the
                // figures per template, as are moments when the pilot has no segment.
                if (i > 8 / Dt && pilot.Segment >= 0)
                {
                    var name = RoadHR.This.RBlist[pilot.Segment].name;
                    byTemplate.TryGetValue(name, out var acc);
                    // Holds time and speed multiplied by time, so their quotient is a mean
                    // weighted by time: 1 s at 10 m/s and 1 s at 20 m/s give (2, 30), or 15 m/s. A
                    // template not seen before starts from (0, 0).
                    byTemplate[name] = (acc.time + Dt, acc.speed + Speed(car) * Dt);
                }
                if (Environment.GetEnvironmentVariable("DRIVE_TRACE") != null && i % 50 == 0)
                    Console.WriteLine($"  {seed} t {i * Dt:F0} z {p.Z:F0} x {p.X:F1} y {p.Y:F1} v {Speed(car):F1} up {chassis.up.Y:F2} seg {RoadHR.This.RBlist[Math.Max(0, pilot.Segment)].name} at {RoadHR.This.RBlist[Math.Max(0, pilot.Segment)].transform.position} yaw {Yaw(car):F0} fwd {car.lunzi[0].w} steer {car.lunzi[0].zhuanwanjiao:F0} cap {car.lunzi[0].DangWei:F1} spin {car.lunzi[0].SpinRate():F1} grounded {car.lunzi[0].lunxx.bengdi}");
            }
            bool fell = lowest < -3;
            // A road on which the car dropped below -3 counts as 0 m, so one fall brings the least
            // to 0 however far the car got.
            least = MathF.Min(least, fell ? 0 : path);
            parts.Add($"seed {seed} {path:F0} m{(fell ? " (fell)" : "")}");
        }
        // Sorted by mean speed, so the templates that slow the pilot most come first.
        if (Environment.GetEnvironmentVariable("DRIVE_TRACE") != null)
            foreach (var kv in byTemplate.OrderBy(k => k.Value.speed / k.Value.time))
                Console.WriteLine($"  {kv.Key}: {kv.Value.time:F0} s at {kv.Value.speed / kv.Value.time:F1} m/s");
        Console.WriteLine($"road pilot, 60 s on each seeded road: {string.Join(", ", parts)}; least {least:F0} m without a fall (goal: 1200 or more)");
    }
}
