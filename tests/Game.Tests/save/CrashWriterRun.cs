using System.Diagnostics;

namespace Game.Tests.Save;

/// <summary>The crash writer of tests/CrashWriter, as the crash tests start and kill it.</summary>
internal static class CrashWriterRun
{
    /// <summary>The crash writer's build beside this test's own, built on demand when a test run did not.</summary>
    public static string Build() => RepoTools.Program(Path.Combine("tests", "CrashWriter"), "CrashWriter.dll");

    /// <summary>Starts the writer with <paramref name="args"/>, lets it write for 0 to 40 ms after its first write
    /// has landed, and kills it.</summary>
    public static void KillMidWrite(string writer, Random rng, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(writer);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var errors = child.StandardError.ReadToEndAsync();
        bool started;
        try
        {
            var ready = child.StandardOutput.ReadLineAsync();
            started = ready.Wait(TimeSpan.FromSeconds(30)) && ready.Result == "ready";
            if (started) Thread.Sleep(rng.Next(0, 40));
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }
        Assert.True(started, "the writer did not start: " + errors.Result);
    }
}
