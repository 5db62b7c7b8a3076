using System.Diagnostics;
using System.Numerics;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// The endless run's physics step on roads of 100, 400 and 1600 segments, the car driven along while diamonds are
/// taken every few steps and ten segments are laid at the end and taken away again: what a step costs as the road
/// grows, and the longest one (where a pickup or an extension rebuilt more than its own colliders). With a display
/// the same roads are then played in the game's window, frame by frame.
/// Usage: road-length [steps, default 1500] [lengths, default 100,400,1600]. ROAD_LENGTH_TRACE=1 lists the slowest
/// steps and frames with each step's phases, awake bodies, contacts, islands and compiles, and the median step's
/// phases, the traps held and the broad phase's pairs; ROAD_LENGTH_JIT=1 names the methods compiled in a slow step;
/// ROAD_LENGTH_THREADED_FROM=N steps on worker threads from N awake bodies; ROAD_LENGTH_UPDATERS=1 counts the
/// behaviours the engine's update loops visit, by type.
/// </summary>
public static class RoadLengthBench
{
    public static void Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0]) : 1500;
        int[] lengths = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : [100, 400, 1600];
        AdPlatform.Override = new SilentAdNetwork();
        if (Environment.GetEnvironmentVariable("ROAD_LENGTH_THREADED_FROM") is string mt) Physics.multiThreadBodyCount = int.Parse(mt);
        var data = Path.Combine(Path.GetTempPath(), "road-length-bench", Guid.NewGuid().ToString("N"), "files");
        Directory.CreateDirectory(data);
        Application.persistentDataPath = data;
        SceneManager.SetSceneBuilder(0, () =>
        {
            RoadScene.Shell();
            RoadScene.Managers(2);
            new GameObject("GameModHR").AddComponent<KuPaoMod>();
        });

        using var jitLog = Environment.GetEnvironmentVariable("ROAD_LENGTH_JIT") == "1" ? new JitLog { On = true } : null;
        var host = new EngineHost();
        var results = new List<(int n, int colliders, double stepMedian, double stepMax, double stepMaxCpu, double cpuMax, double frameMedian, double frameMax, int taken)>();
        // The first pass only warms the JIT up.
        foreach (int n in lengths.Prepend(lengths[0]))
        {
            host.Start(0);
            RoadHR.This.rng = new Random(20261223);
            host.Frame(0.02f);
            // The game lays a run's first hundred segments at once and ten at a time after that, so a long road
            // is laid the same way and left to settle (its traps let go and come to rest) before the timed steps.
            // ROAD_LENGTH_AT_ONCE=1 lays it in one go: every trap of the road let go in the same step.
            if (n > KuPaoMod.FirstSegments && Environment.GetEnvironmentVariable("ROAD_LENGTH_AT_ONCE") == "1") Extend(n - KuPaoMod.FirstSegments);
            else if (n > KuPaoMod.FirstSegments)
            {
                for (int laid = KuPaoMod.FirstSegments; laid < n; laid += KuPaoMod.Batch)
                {
                    Extend(Math.Min(KuPaoMod.Batch, n - laid));
                    for (int k = 0; k < 5; k++) host.Frame(0.02f);
                }
                for (int k = 0; k < 100; k++) host.Frame(0.02f);
            }
            host.Frame(0.02f);
            var car = CarHr.This.RiCb[0];
            var pilot = new RoadFollower();
            var carCollider = car.GetComponentInChildren<Collider>();
            var diamonds = Diamonds();
            var step = new List<double>(steps);
            var frame = new List<double>(steps);
            var sw = new Stopwatch();
            var added = new List<GameObject>();
            var what = new string[steps];
            bool trace = Environment.GetEnvironmentVariable("ROAD_LENGTH_TRACE") == "1";
            var world = (PhysicsWorld)Scene.Current.Physics;
            var profiles = new string[steps];
            // Always on: each step's own CPU time tells the game's work from time the thread spent off its core.
            world.Profile = new StepProfile();
            var stepCpu = new List<double>(steps);
            var phases = new double[steps][];
            var stages = new double[steps][];
            int taken = 0, jitMethods = 0;
            double jitMs = 0;
            for (int i = 0; i < steps; i++)
            {
                pilot.Drive(car, 0.02f);
                what[i] = "";
                if (i % 10 == 5 && TakeOne(carCollider, diamonds)) { taken++; what[i] = "take"; }
                // A taken diamond's pickup goes two seconds later.
                if (i >= 100 && (i - 100) % 10 == 5) what[i] += " gone";
                if (i % 250 == 100) { added = Extend(10); what[i] += " extend"; }
                if (i % 250 == 225) { foreach (var g in added) { RoadHR.This.RBlist.Remove(g.GetComponent<RoadBase>()); EngineObject.Destroy(g); } what[i] += " remove"; }
                int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
                sw.Restart();
                host.Frame(0.02f);
                sw.Stop();
                if (trace) { jitMethods += world.Profile.JitMethods; jitMs += world.Profile.JitMs; }
                if (trace) { phases[i] = (double[])world.Profile.Ms.Clone(); stages[i] = (double[])world.Profile.LibraryMs.Clone(); }
                if (trace) profiles[i] = Describe(world.Profile, GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.CollectionCount(2) - gc2);
                if (trace && world.Profile.Ms[3] > 4 && !world.Profile.Threaded && Environment.GetEnvironmentVariable("ROAD_LENGTH_BODIES") == "1")
                {
                    Console.WriteLine($"  step {i} at {n}: {world.Profile.Ms[3]:0.00} ms");
                    foreach (var b in world.world.RigidBodies.Active)
                    {
                        var rb = b.Tag as Rigidbody;
                        static bool Sub(float f) => f != 0 && float.IsSubnormal(f);
                        var v = b.Velocity; var w = b.AngularVelocity;
                        bool sub = Sub(v.X) || Sub(v.Y) || Sub(v.Z) || Sub(w.X) || Sub(w.Y) || Sub(w.Z);
                        Console.WriteLine($"    {rb?.gameObject.name} {b.MotionType} v=({v.X:g3},{v.Y:g3},{v.Z:g3}) w=({w.X:g3},{w.Y:g3},{w.Z:g3}) p=({b.Position.X:0.0},{b.Position.Y:0.0},{b.Position.Z:0.0}){(sub ? " SUBNORMAL" : "")} contacts {b.Contacts.Count} constraints {b.Constraints.Count}");
                    }
                }
                frame.Add(sw.Elapsed.TotalMilliseconds);
                step.Add(host.LastFramePhysicsSeconds * 1000);
                stepCpu.Add(world.Profile.CpuMs);
                if (jitLog != null)
                {
                    var jitted = jitLog.Take();
                    if (step[^1] > (Environment.GetEnvironmentVariable("ROAD_LENGTH_JIT_ALL") == "1" ? -1 : 4)) foreach (var m in jitted) Console.WriteLine($"  step {i} ({step[^1]:0.0} ms) compiled {m}");
                }
            }
            if (Environment.GetEnvironmentVariable("ROAD_LENGTH_UPDATERS") == "1")
                foreach (var field in new[] { "fixedUpdaters", "updaters", "lateUpdaters" })
                {
                    var list = (List<Behaviour>)typeof(Scene).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(Scene.Current)!;
                    Console.WriteLine($"  {n} segments, {field}: " + string.Join(", ", list.GroupBy(b => b.GetType().Name).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()} ({g.Count(b => b.enabled)} on)")));
                }
            int colliders = RoadHR.This.GetComponentsInChildren<Collider>().Length;
            world.Profile = null;
            if (trace) Console.WriteLine($"  {n} segments: the stepping thread compiled {jitMethods} methods in the steps, {jitMs:0.0} ms");
            if (trace)
                foreach (int i in Enumerable.Range(0, steps).OrderByDescending(i => frame[i] - step[i]).Take(4))
                    Console.WriteLine($"  {n} segments, frame {i}: {frame[i]:0.00} ms, step {step[i]:0.00} ms ({what[i].Trim()})");
            if (trace)
                foreach (int i in Enumerable.Range(0, steps).OrderByDescending(i => step[i]).Take(8))
                    Console.WriteLine($"  {n} segments, step {i}: {step[i]:0.00} ms, frame {frame[i]:0.00} ms ({what[i].Trim()}) {profiles[i]}");
            if (trace)
            {
                // The typical step's parts: each phase's and each library stage's median over the run.
                static double Median(IEnumerable<double> v) { var l = v.OrderBy(x => x).ToList(); return l[l.Count / 2]; }
                string ph = string.Join(", ", Enum.GetValues<StepProfile.Phase>().Where(f => f != StepProfile.Phase.Count).Select(f => $"{f} {Median(phases.Select(a => a[(int)f])):0.000}"));
                string lib = string.Join(", ", Enum.GetValues<Jitter2.World.Timings>().Where(f => f != Jitter2.World.Timings.Last).Select(f => (f, m: Median(stages.Select(a => a[(int)f])))).Where(x => x.m >= 0.002).Select(x => $"{x.f} {x.m:0.000}"));
                Console.WriteLine($"  {n} segments, median step's parts (ms): {ph}; library: {lib}; traps held at the end {RoadHR.This.Wake.HeldTraps}; {PotentialPairs(world)}");
            }
            double longestCpu = stepCpu[step.IndexOf(step.Max())], mostCpu = stepCpu.Max();
            step.Sort(); frame.Sort();
            results.Add((n, colliders, step[step.Count / 2], step[^1], longestCpu, mostCpu, frame[frame.Count / 2], frame[^1], taken));
        }
        host.Shutdown();
        AdPlatform.Override = null;
        try { Directory.Delete(Path.GetDirectoryName(data)!, true); } catch (IOException) { }

        Console.WriteLine($"endless run headless, {steps} steps of 20 ms per road, a diamond taken every 10 steps, 10 segments laid and removed every 250:");
        foreach (var r in results.Skip(1))
            Console.WriteLine($"segments {r.n}: step median {r.stepMedian:0.000} ms, longest {r.stepMax:0.00} ms ({r.stepMaxCpu:0.00} ms of it on the CPU; the most CPU a step took {r.cpuMax:0.00} ms); frame median {r.frameMedian:0.000} ms, longest {r.frameMax:0.00} ms ({r.colliders} road colliders, {r.taken} diamonds taken)");
        var first = results[1];
        foreach (var r in results.Skip(2))
            Console.WriteLine($"  ratio step median {r.n}/{first.n}: {r.stepMedian / first.stepMedian:0.00} (goal <= 1.3), longest {r.stepMax:0.00} ms, on the CPU at most {r.cpuMax:0.00} ms (goal <= 5)");

        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
            Console.WriteLine("windowed frames: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\" for them)");
        else Windowed(steps, lengths);
    }

    /// <summary>The same roads played in the game's window at "medium", frames as fast as they come (vsync off):
    /// each frame's time, its physics, what the window's drawing took and the main thread's own CPU time, so the
    /// slowest frames say whether the game worked through them or waited (for the rasteriser, or for a core).</summary>
    private static void Windowed(int frames, int[] lengths)
    {
        EndlessRun.Prepare();
        Settings.Set("vsync", "false");
        Settings.Set(Desktop.GraphicsLevels.SettingKey, "medium");
        using var window = new Desktop.WindowBackend();
        var timed = new TimedBackend(window);
        Console.WriteLine($"windowed, graphics \"medium\", {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}, vsync off, {frames} frames per road, a diamond taken every 10 frames:");
        foreach (int n in lengths)
        {
            var host = EndlessRun.Start(timed);
            for (int laid = RoadHR.This.RBlist.Count; laid < n; laid += KuPaoMod.Batch)
            {
                Extend(Math.Min(KuPaoMod.Batch, n - laid));
                for (int k = 0; k < 5; k++) host.Frame(0.02f);
            }
            var pilot = new RoadFollower();
            var diamonds = Diamonds();
            void Frame(int i)
            {
                var car = EndlessRun.Car;
                if (car != null)
                {
                    pilot.Drive(car, Time.deltaTime);
                    if (i % 10 == 5) TakeOne(car.GetComponentInChildren<Collider>(), diamonds);
                }
                host.Frame(window.BeginFrame());
            }
            // Up to speed, the traps of the laid road at rest and the first frames' shaders built.
            for (int i = 0; i < 300; i++) Frame(i);
            var rows = new List<(double wall, double physics, double render, double cpu, int gc)>(frames);
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                int gc = GC.CollectionCount(0);
                long cpu0 = StepProfile.ThreadCpuNs();
                timed.RenderMs = 0;
                sw.Restart();
                Frame(i);
                sw.Stop();
                rows.Add((sw.Elapsed.TotalMilliseconds, host.LastFramePhysicsSeconds * 1000, timed.RenderMs, (StepProfile.ThreadCpuNs() - cpu0) / 1e6, GC.CollectionCount(0) - gc));
            }
            int segments = RoadHR.This.RBlist.Count;
            host.Shutdown();
            var byWall = rows.OrderBy(r => r.wall).ToList();
            var slow = byWall.Skip(byWall.Count - Math.Max(1, byWall.Count / 100)).ToList();
            Console.WriteLine($"segments {n}: frame median {byWall[byWall.Count / 2].wall:0.00} ms, longest {byWall[^1].wall:0.00} ms, slowest 1 % from {slow[0].wall:0.00} ms " +
                              $"(windowed, {segments} segments at the end); the slowest 1 % on average: physics {slow.Average(r => r.physics):0.00} ms, " +
                              $"drawing {slow.Average(r => r.render):0.00} ms, main thread on the CPU {slow.Average(r => r.cpu):0.00} of {slow.Average(r => r.wall):0.00} ms, " +
                              $"{slow.Count(r => r.gc > 0)} of {slow.Count} with a collection; all frames: drawing median {rows.Select(r => r.render).OrderBy(v => v).ElementAt(rows.Count / 2):0.00} ms");
        }
    }

    /// <summary>The window, with the time its drawing takes (the scene, the interface, the swap).</summary>
    private sealed class TimedBackend(IFrameBackend inner) : IFrameBackend
    {
        public double RenderMs;
        public float BeginFrame() => inner.BeginFrame();
        public bool WantsToClose => inner.WantsToClose;

        public void Render(Scene scene)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.Render(scene);
            RenderMs += (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
    }

    // The broad phase's pairs of overlapping boxes, walked in full by every step's narrow phase (private to the library).
    private static string PotentialPairs(PhysicsWorld world)
    {
        var tree = world.world.DynamicTree;
        var set = tree.GetType().GetField("potentialPairs", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(tree);
        if (set == null) return "broad-phase pairs unknown";
        var count = set.GetType().GetProperty("Count")?.GetValue(set);
        var slots = set.GetType().GetField("Slots")?.GetValue(set) as Array;
        return $"broad-phase pairs {count} in {slots?.Length} slots, {tree.Proxies.Count} proxies ({tree.Proxies.ActiveCount} awake)";
    }

    /// <summary>One step's phases, the library's slowest stages and what the world held.</summary>
    private static string Describe(StepProfile p, int gc0, int gc1, int gc2)
    {
        var ms = p.Ms;
        var lib = Enum.GetValues<Jitter2.World.Timings>().Where(t => t != Jitter2.World.Timings.Last)
            .OrderByDescending(t => p.LibraryMs[(int)t]).Take(3).Select(t => $"{t} {p.LibraryMs[(int)t]:0.00}");
        string gc = gc0 + gc1 + gc2 > 0 ? $", gc {gc0}/{gc1}/{gc2}" : "";
        if (p.JitMethods > 0) gc += $", jit {p.JitMethods} methods {p.JitMs:0.00} ms";
        return $"[flush {ms[0]:0.00}, in {ms[1]:0.00}, joints {ms[2]:0.00}, library {ms[3]:0.00} (cpu {p.LibraryCpuMs:0.00}; {string.Join(", ", lib)}), out {ms[4]:0.00}, events {ms[5]:0.00}; " +
               $"awake {p.ActiveBodies}/{p.Bodies} bodies, {p.ActiveContacts} contacts, {p.ActiveConstraints} joints, {p.ActiveIslands}/{p.Islands} islands{(p.Threaded ? ", threaded" : "")}{gc}]";
    }

    private static List<GameObject> Extend(int count)
    {
        var road = RoadHR.This.transform;
        var newest = road.GetChild(road.childCount - 1).GetComponent<RoadBase>();
        int before = road.childCount;
        RoadHR.This.instantiation(count, newest.GetWeiPoint().position);
        var added = new List<GameObject>();
        for (int i = before; i < road.childCount; i++) added.Add(road.GetChild(i).gameObject);
        return added;
    }

    /// <summary>The road's diamonds in road order, for <see cref="TakeOne"/>; found before the timing starts, as
    /// a search of the whole road at 1600 segments costs more than the step.</summary>
    private static Queue<ZuanShi> Diamonds() => new(RoadHR.This.GetComponentsInChildren<ZuanShi>());

    /// <summary>The car takes the next diamond along the road not yet taken, as if it had driven through it.</summary>
    private static bool TakeOne(Collider carCollider, Queue<ZuanShi> diamonds)
    {
        while (diamonds.TryDequeue(out var z))
        {
            if (z == null || z.a) continue;
            z.OnEnter(carCollider);
            return true;
        }
        return false;
    }
}
