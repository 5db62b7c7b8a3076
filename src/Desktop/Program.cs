/*
 * Carries the program from its command line to its exit code. Main splits off a replay request and
 * parses the rest, then hands over to ReplayCommand or to Run. Run prepares the data directory,
 * starts the font atlas and the templates on workers, builds a headless or window backend, loads
 * scene 0 through EngineHost and turns frames until something asks to stop. The order matters:
 * Bootstrap.Init comes before the workers, and they are waited for before host.Start. Refused
 * input ends with exit code 2, a data directory in use with 3.
 */
using Engine;

namespace Desktop;

public static class Program
{
    public static string Usage => StartOptions.Usage + " [--replay FILE [--verify]]";

    public static int Main(string[] args)
    {
        StartupTrace.Mark("runtime up, Main entered");
        StdStreams.Init();
        StartOptions options;
        (string file, bool verify)? replay;
        try
        {
            // Extract gets a list of its own, and StartOptions then parses that list as Extract
            // leaves it, so the replay arguments have to be dealt with first.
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
        // The pattern matches only when replay is not null, so a start without a replay request
        // falls through to Run.
        if (replay is var (file, verify)) return ReplayCommand.Run(file, verify, options);
        return Run(options);
    }

    public static int Run(StartOptions options)
    {
        // A bad room name is refused before anything is opened or written.
        if (options.HostRoom != null && Game.DedicatedRoom.CheckName(options.HostRoom) is { } badName)
        {
            Console.Error.WriteLine(badName);
            Console.Error.WriteLine(Usage);
            return 2;
        }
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
        StartupTrace.Mark("settings");
        // The font's atlas is made on a worker while the window opens.
        if (!options.Headless) UiLayer.PrepareFont();
        StartupTrace.Mark("font atlas started");
        // The component types are found and the scene's templates parsed on workers while the window opens;
        // nothing of a scene runs until they are done.
        var templates = Task.Run(() =>
        {
            GameSetup.Register();
            return Game.StartupContent.Prefetch(0);
        });
        StartupTrace.Mark("templates started");
        // Headless frames get a fixed length instead of a measured one: at 50 frames per second
        // each counts as 0.02 s.
        IFrameBackend backend = options.Headless
            ? new HeadlessBackend { FrameSeconds = 1f / options.HeadlessFps }
            : new WindowBackend();
        var host = new EngineHost(backend);
        // Scenario text given directly wins over a scenario file; with neither, scenario stays
        // null and the loop below runs without one.
        ScenarioRunner? scenario = options.ScenarioText != null ? new ScenarioRunner(options.ScenarioText)
            : options.ScenarioFile != null ? ScenarioRunner.FromFile(options.ScenarioFile) : null;
        if (scenario != null) scenario.Backend = backend;
        try
        {
            StartupTrace.Mark("backend ready");
            // Its errors are the scene load's own, raised again there.
            try { templates.Wait(); }
            catch (AggregateException) { }
            StartupTrace.Mark("templates read ahead");
            // A return from here on still passes through the finally block, which disposes the
            // backend and closes the log.
            try { host.Start(0); }
            catch (Exception e) when (e is TemplateException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
            {
                // Components' own start errors are caught and logged by the engine; what reaches here is the scene file.
                Console.Error.WriteLine($"cannot load the scene {options.SceneFile}: {e.Message}");
                Console.Error.WriteLine(Usage);
                return 2;
            }
            if (options.HostRoom != null)
            {
                if (Game.DedicatedRoom.Open(options.HostRoom, out var refused) is not { } room)
                {
                    Console.Error.WriteLine(refused);
                    host.Shutdown();
                    return 2;
                }
                room.ListenForSignals();
            }
            StartupTrace.Mark("scene loaded");
            // Both stop conditions are read between frames, so a frame once begun is completed.
            while (!Application.quitRequested && !backend.WantsToClose)
            {
                scenario?.BeforeFrame();
                // A scenario that finishes in BeforeFrame ends the loop at once, without one more
                // frame being run.
                if (scenario is { Finished: true }) break;
                host.Frame(backend.BeginFrame());
            }
            host.Shutdown();
        }
        finally
        {
            (backend as IDisposable)?.Dispose();
            // Closed after the backend, so the file is still open while the backend is disposed.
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

/// <summary>Connects the game assembly to the engine (component types, asset kinds).</summary>
public static class GameSetup
{
    /// <summary>
    /// Runs on the template worker ahead of Prefetch, so the component types of both assemblies are
    /// known when templates are read.
    /// </summary>
    public static void Register()
    {
        TypeRegistry.AddAssembly(typeof(Engine.EngineHost).Assembly);
        TypeRegistry.AddAssembly(typeof(Game.GameAssembly).Assembly);
    }
}
