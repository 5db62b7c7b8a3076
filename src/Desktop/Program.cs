using Engine;

namespace Desktop;

public static class Program
{
    public static string Usage => StartOptions.Usage + " [--replay FILE [--verify]]";

    public static int Main(string[] args)
    {
        StdStreams.Init();
        if (!HostRoom.Take(ref args, out string roomError))
        {
            Console.Error.WriteLine("host-room: " + roomError);
            return 2;
        }
        StartOptions options;
        (string file, bool verify)? replay;
        try
        {
            var rest = args.ToList();
            replay = ReplayCommand.Extract(rest);
            options = StartOptions.Parse(rest.ToArray());
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (replay is var (file, verify)) return ReplayCommand.Run(file, verify, options);
        return Run(options);
    }

    public static int Run(StartOptions options)
    {
        try { Bootstrap.Init(options); }
        catch (DataDirInUseException e)
        {
            Console.Error.WriteLine(e.Message + "; close it first, or start this one with --data-dir DIR");
            return 3;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot use the data directory {options.DataDir ?? Application.persistentDataPath}: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        GameSetup.Register();
        IFrameBackend backend = options.Headless
            ? new HeadlessBackend { FrameSeconds = 1f / options.HeadlessFps }
            : new WindowBackend();
        var host = new EngineHost(backend);
        ScenarioRunner scenario = options.ScenarioText != null ? new ScenarioRunner(options.ScenarioText)
            : options.ScenarioFile != null ? ScenarioRunner.FromFile(options.ScenarioFile) : null;
        if (scenario != null) scenario.Backend = backend;
        try
        {
            try { host.Start(0); }
            catch (Exception e) when (e is TemplateException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
            {
                // Components' own start errors are caught and logged by the engine; what reaches here is the scene file.
                Console.Error.WriteLine($"cannot load the scene {options.SceneFile}: {e.Message}");
                Console.Error.WriteLine(Usage);
                return 2;
            }
            using var room = HostRoom.Name != null ? HostRoom.Start() : null;
            while (!Application.quitRequested && !backend.WantsToClose)
            {
                scenario?.BeforeFrame();
                if (scenario is { Finished: true }) break;
                host.Frame(backend.BeginFrame());
            }
            if (room != null) Game.DedicatedRoom.Close();
            host.Shutdown();
            if (room != null && Game.DedicatedRoom.Failed != 0) return Game.DedicatedRoom.Failed;
        }
        finally
        {
            (backend as IDisposable)?.Dispose();
            Debug.CloseFile();
        }
        if (scenario != null && !scenario.Finished)
        {
            Console.WriteLine("scenario: ok");
            return 0;
        }
        return scenario?.ExitCode ?? 0;
    }
}

/// <summary>
/// <c>--host-room NAME</c>: a dedicated room on this machine (see <see cref="Game.DedicatedRoom"/>), headless only. Taken
/// off the command line before the other options are read; a bad name, or no <c>--headless</c>, ends the run with
/// exit code 2.
/// </summary>
public static class HostRoom
{
    public static string Name;

    public static bool Take(ref string[] args, out string error)
    {
        error = null;
        int at = Array.IndexOf(args, "--host-room");
        if (at < 0) return true;
        if (at + 1 >= args.Length) { error = "--host-room needs a room name"; return false; }
        string name = args[at + 1];
        error = Game.DedicatedRoom.CheckName(name);
        if (error != null) return false;
        args = args.Where((_, i) => i != at && i != at + 1).ToArray();
        if (!args.Contains("--headless")) { error = "--host-room runs a room without a window: add --headless"; return false; }
        Name = name;
        Game.DedicatedRoom.Name = name;
        return true;
    }

    /// <summary>Puts the room in the loaded scene and stops it cleanly on SIGINT or SIGTERM.</summary>
    public static IDisposable Start()
    {
        new GameObject("DedicatedRoom").AddComponent<Game.DedicatedRoom>();
        var signals = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM })
            signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, c =>
            {
                c.Cancel = true; // the frame loop ends and the room says goodbye
                Application.Quit();
            }));
        return new Registrations(signals);
    }

    private sealed class Registrations(List<System.Runtime.InteropServices.PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose() { foreach (var r in all) r.Dispose(); }
    }
}

/// <summary>Connects the game assembly to the engine (component types, asset kinds).</summary>
public static class GameSetup
{
    public static void Register()
    {
        TypeRegistry.AddAssembly(typeof(Engine.EngineHost).Assembly);
        TypeRegistry.AddAssembly(typeof(Game.GameAssembly).Assembly);
    }
}
