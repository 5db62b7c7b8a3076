using System.Diagnostics;

namespace Game.Tests.Modes;

/// <summary>The game executable built beside the tests, played headless by a scenario from its real scene 0.</summary>
internal static class HeadlessGame
{
    /// <summary>Runs the scenario to its end: the exit code, and standard output followed by standard error.
    /// <paramref name="more"/> are further command-line arguments, such as another scene.</summary>
    public static (int code, string output) Run(string scenarioFile, string dataDir, params string[] more)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Desktop.dll"), "--headless", "--scenario", scenarioFile, "--data-dir", dataDir }.Concat(more))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException(stdout); }
        return (p.ExitCode, stdout + "\n--- stderr ---\n" + stderr.Result);
    }
}
