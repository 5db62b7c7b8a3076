namespace Game.Tests.save;

/// <summary>The crash writer of tests/CrashWriter, as the crash tests start and kill it.</summary>
internal static class CrashWriterRun
{
    /// <summary>The crash writer's build beside this test's own, built on demand when a test run did not.</summary>
    public static string Build() => RepoTools.Program(Path.Combine("tests", "CrashWriter"), "CrashWriter.dll");

    /// <summary>Starts the writer with <paramref name="args"/>, lets it write for 0 to 40 ms after its first write
    /// has landed, and kills it.</summary>
    public static void KillMidWrite(string writer, Random rng, params string[] args)
    {
        using var firstLine = new ManualResetEventSlim();
        string first = null;
        using var child = new LiveProcess("dotnet", new[] { writer }.Concat(args), onLine: (_, line, error) =>
        {
            if (error || first != null) return;
            first = line;
            firstLine.Set();
        });
        bool started;
        try
        {
            started = firstLine.Wait(TimeSpan.FromSeconds(30)) && first == "ready";
            if (started) Thread.Sleep(rng.Next(0, 40));
        }
        finally
        {
            child.Kill(entireTree: false);
        }
        Assert.True(started, "the writer did not start: " + child.StandardError);
    }
}
