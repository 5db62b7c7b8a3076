using Engine;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartOptions options;
        try { options = StartOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: Desktop [--headless] [--scenario FILE] [--data-dir DIR] [--scene FILE] [--fps N] [--set key=value]");
            return 2;
        }
        return Run(options);
    }

    public static int Run(StartOptions options)
    {
        Bootstrap.Init(options);
        GameSetup.Register();
        IFrameBackend backend = options.Headless
            ? new HeadlessBackend { FrameSeconds = 1f / options.HeadlessFps }
            : new WindowBackend();
        var host = new EngineHost(backend);
        ScenarioRunner scenario = options.ScenarioFile != null ? ScenarioRunner.FromFile(options.ScenarioFile) : null;
        if (scenario != null) scenario.Backend = backend;
        try
        {
            host.Start(0);
            while (!Application.quitRequested && !backend.WantsToClose)
            {
                scenario?.BeforeFrame();
                if (scenario is { Finished: true }) break;
                host.Frame(backend.BeginFrame());
            }
            host.Shutdown();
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

/// <summary>Connects the game assembly to the engine (component types, asset kinds).</summary>
public static class GameSetup
{
    public static void Register()
    {
        TypeRegistry.AddAssembly(typeof(Engine.EngineHost).Assembly);
        TypeRegistry.AddAssembly(typeof(Game.GameAssembly).Assembly);
    }
}
