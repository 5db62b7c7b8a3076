namespace Game.Tests;

/// <summary>The game executable built beside the tests, played headless by a scenario from its real scene 0.</summary>
public static class HeadlessGame
{
    /// <summary>Runs the scenario to its end: the exit code, and standard output followed by standard error.
    /// <paramref name="more"/> are further command-line arguments, such as another scene.</summary>
    public static (int code, string output) Run(string scenarioFile, string dataDir, params string[] more)
    {
        var (code, stdout, stderr) = Start(scenarioFile, dataDir, more, TimeSpan.FromMinutes(3));
        return (code, stdout + "\n--- stderr ---\n" + stderr);
    }

    /// <summary>Writes <paramref name="scenarioText"/> to a scenario file of its own, with a data directory beside
    /// it, and runs it: the exit code and standard output alone.</summary>
    public static (int code, string output) RunScript(string scenarioText, params string[] more)
    {
        var dir = Path.Combine(Path.GetTempPath(), "scn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "s.scn");
        File.WriteAllText(file, scenarioText);
        var (code, stdout, _) = Start(file, Path.Combine(dir, "data"), more, TimeSpan.FromMinutes(2));
        return (code, stdout);
    }

    private static (int code, string stdout, string stderr) Start(string scenarioFile, string dataDir, string[] more, TimeSpan timeout)
    {
        using var game = GameProcess.Start(new[] { "--headless", "--scenario", scenarioFile, "--data-dir", dataDir }.Concat(more));
        var (code, _) = game.Exit((int)timeout.TotalMilliseconds);
        return (code, game.StandardOutput, game.StandardError);
    }
}
