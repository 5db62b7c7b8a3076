/*
 * Runs one benchmark chosen by name from the command line. Main splits the arguments into a name
 * and the rest, finds the name in the All table and calls the delegate held in that row, which
 * gets only the rest. Micro rows point at the generic Micro method, which hands a benchmark class
 * to BenchmarkDotNet; the other rows point straight at the Run method of a bench class.
 * PrintListing reads the same table, so a row added there can be both run and listed with no other
 * change here.
 */
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Bench;

// Every benchmark compares the game's code with a plain counterpart, or a run's end with its start, measured side
// by side in one process: machines here are noisy, so absolute times vary and the ratios are the figures.
// Usage: dotnet run -c Release --project bench/Bench -- NAME [ARGS]   (no name lists them)
public static class Program
{
    /// <summary>
    /// Decides only the heading a benchmark is listed under; how it runs is settled by its
    /// delegate, so the two must be kept in agreement by hand. The order of the members is the
    /// order of the headings.
    /// </summary>
    private enum Kind
    {
        /// <summary>BenchmarkDotNet, the plain counterpart as the baseline; ARGS go to BenchmarkDotNet.</summary>
        Micro,
        /// <summary>The game and its counterpart alternating in one run, the ratio printed.</summary>
        Ratio,
        /// <summary>Minutes of play; the baseline is the run's own start (or the figure the design allows).</summary>
        Soak,
    }

    /// <summary>
    /// Name is the key typed on the command line, What and Baseline are only printed, and Run
    /// receives the arguments that follow the name.
    /// </summary>
    private sealed record Entry(string Name, Kind Kind, string What, string Baseline, Action<string[]> Run);

    /// <summary>
    /// Building the table starts nothing, as each last argument is a method turned into a delegate.
    /// Names must be unique, because the lookup takes the first match and a second row of the same
    /// name would be listed but not reachable. "peer" can't be used either: Main handles it before
    /// the lookup. Rows keep this order under their heading.
    /// </summary>
    private static readonly Entry[] All =
    [
        new("engine", Kind.Micro, "one engine frame, 1000 behaviours (Update + FixedUpdate), no physics world",
            "a bare loop calling the same methods", Micro<EngineBench>),
        new("sync", Kind.Micro, "the sync snapshot text, built from and parsed into 8 and 32 cars of 7 parts",
            "System.Text.Json (source-generated) carrying the same poses", Micro<SyncBench>),
        new("net", Kind.Micro, "a burst of 1 or 64 datagrams through the LAN transport (send, receive thread, queue, hand-off at the physics step)",
            "bare loopback sockets, send and blocking receive", Micro<NetBench>),
        new("physics", Kind.Ratio, "the physics step of 1, 8 and 32 cars, repeatable and unordered solve",
            "a bare Jitter2 world with the same bodies and joints", PhysicsBench.Run),
        new("road", Kind.Ratio, "one physics step of the endless run, 100 segments with traps, one car driven",
            "the same car on flat ground", RoadBench.Run),
        new("road-length", Kind.Ratio, "the endless run's physics step on roads of 100, 400 and 1600 segments, diamonds taken and segments laid and removed",
            "the step on the 100-segment road", RoadLengthBench.Run),
        new("lan", Kind.Ratio, "key press to seen motion in LAN play on loopback",
            "the key, snapshot and worker periods plus one physics step", LanBench.Run),
        new("input-lag", Kind.Ratio, "key press to the own car moving 1 cm on that device, from rest: a client's own car on loopback, through the lossy relay, and as a copy",
            "the host's own car", InputLag.Run),
        new("frametime", Kind.Ratio, "a frame of the endless run in its window (needs a display)",
            "raw raylib drawing the same meshes, one DrawMesh each", FrameTimeBench.Run),
        new("render", Kind.Ratio, "the renderer drawing 100 and 1000 road boxes and 10 movers (needs a display)",
            "raw raylib, one DrawCube each", RenderBench.Run),
        new("drive", Kind.Ratio, "the car from rest, a tap of the steering at speed, full lock, braking, a rail met at an angle, and the road pilot on five seeded roads",
            "the goal each figure is printed beside", DriveBench.Run),
        new("pilot", Kind.Soak, "the keys-only road pilot on the endless road of each seed (pilot SECONDS SEED [SEED ...]): metres, falls, stalls, revives and what the camera showed",
            "the goals: no stalls, 2400 m in 120 s, camera 2.5 m or more from the car, never inside a collider, the car always in view", PilotBench.Run),
        new("footprint", Kind.Ratio, "launch to the first drawn frame, resident memory and CPU at the menu, windowed and headless (needs a display)",
            "a minimal raylib-cs window drawing one cube", FootprintBench.Run),
        new("launch", Kind.Ratio, "launch to the first drawn frame of the published Linux build, ReadyToRun (headless, and windowed with a display)",
            "the same build without ReadyToRun, JIT only", LaunchBench.Run),
        new("badinput", Kind.Ratio, "refusing a bad path: /dev/zero, a FIFO, a 64 MB or binary file, a symlink loop, an empty or missing path (time and peak memory)",
            "the refusal of an option that does not parse, --fps abc", BadInputBench.Run),
        new("memory", Kind.Soak, "managed heap through a 30-minute headless endless run",
            "the heap after the 20th road extension", MemoryBench.Run),
        new("resident", Kind.Soak, "resident memory in the window at the menu, then through a 30-minute endless run (needs a display)",
            "the menu's resident memory, in the same process", ResidentBench.Run),
        new("soak", Kind.Soak, "a host and 8 client processes driving for 10 minutes, then 50 returns to the menu",
            "each process's first minute, and its count at the first return", SoakBench.Run),
        new("hostile", Kind.Soak, "a host and a client playing under a million hostile datagrams each",
            "their own memory, frame rate and link before the flood", HostileBench.Run),
        new("flood", Kind.Soak, "a host and a player under each flood one stranger can send: logins, revives, discovery, road answers and huge snapshots",
            "the player's snapshots, the host's heartbeats and frames before the flood", FloodBench.Run),
        new("capacity", Kind.Soak, "client cars a host carries in its window (needs a display)",
            "the host's frame rate with no clients; stops at 60 fps or 50 physics steps a second", CapacityBench.Run),
        new("replays", Kind.Ratio, "every level driven by the route driver and endless runs by the road pilot, at 60 frames a second, recorded and checked at one step a frame",
            "the runs' own time (the check's wall clock against it), and every replay must reproduce", ReplayBench.Run),
        new("copies", Kind.Ratio, "a client's copy of another car through a lossy relay: how often its speed swings, with copyLead on",
            "the same with copyLead off, side by side", CopyBench.Run),
        new("lossy", Kind.Soak, "a host and a client for 5 minutes through a lossy relay, then a blackout",
            "the same pair joined directly (\"lossy 1.5 0 direct\")", SoakLossy.Run),
    ];

    public static int Main(string[] args)
    {
        // Set ahead of the peer branch so that it holds in the device processes as well as in the
        // benchmarks.
        Engine.Debug.ToStdErr = false;
        string name = args.Length > 0 ? args[0] : "";
        // "replays 30 5" leaves "30" and "5" here, which ReplayBench reads as seconds and roads.
        // With no arguments this is an empty array, not null, so a bench can test its length
        // directly.
        var rest = args.Skip(1).ToArray();
        // The device process the LAN soak runs start, one per simulated machine; not a benchmark of its own.
        if (name == "peer") { SoakPeer.Run(rest); return 0; }
        // The match is exact and case-sensitive: "Road" finds nothing, and "road" does not pick
        // "road-length". No match gives null.
        var entry = All.FirstOrDefault(e => e.Name == name);
        if (entry == null)
        {
            if (name.Length > 0) Console.WriteLine($"no benchmark called \"{name}\"");
            PrintListing();
            // Asking for the list counts as success, while an unknown name exits with 2 so that a
            // calling script can notice a typing error.
            return name.Length == 0 ? 0 : 2;
        }
        // Runs on this thread and returns when the benchmark is over. Nothing is caught here, so
        // an argument that a bench can't parse as a number ends the process with that exception.
        entry.Run(rest);
        return 0;
    }

    private static void PrintListing()
    {
        Console.WriteLine("dotnet run -c Release --project bench/Bench -- NAME [ARGS]");
        // The values come back in ascending order, which is the order of declaration: micro,
        // ratio, soak.
        foreach (var kind in Enum.GetValues<Kind>())
        {
            // The last arm takes whatever is not named above it, so a new kind would appear under
            // the soak heading until it gets an arm of its own.
            Console.WriteLine(kind switch
            {
                Kind.Micro => "\nmicro benchmarks (BenchmarkDotNet; the baseline's ratio is 1):",
                Kind.Ratio => "\nside-by-side runs (the ratio to the baseline is printed):",
                _ => "\nsoak runs (minutes; compared against their baseline):",
            });
            // The name is padded to 10 characters and the second line starts with as many blanks,
            // so the baseline sits under the description. A longer name is not cut: "road-length"
            // has 11 characters and pushes its description one column to the right.
            foreach (var e in All.Where(e => e.Kind == kind))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {e.Name,-10} {e.What}\n  {"",-10} baseline: {e.Baseline}"));
        }
    }

    // In process: the benchmarks reach into the engine's scene, and a generated project per run would cost a
    // build each time. A short job keeps a whole class to a minute or two.
    private static void Micro<T>(string[] args)
    {
        // The minimal configuration brings little more than console output and the default
        // columns, so the job and the memory figures have to be added explicitly. The diagnoser
        // puts allocated bytes and collections beside the times.
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .WithOption(ConfigOptions.DisableLogFile, true);
        // The benchmark's name is already stripped, so BenchmarkDotNet parses only options meant
        // for it. The returned summary is dropped because the console logger prints the table.
        BenchmarkRunner.Run<T>(config, args);
    }
}
