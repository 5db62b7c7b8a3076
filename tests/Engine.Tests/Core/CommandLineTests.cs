/*
 * Runs the game as a child process and checks what its command line makes it do: the exit code,
 * and a message on standard error or standard output. Every test goes through Start, directly or
 * by way of Run, which waits for the exit and then hands back the code with both streams. Bad
 * options must end with code 2, a data directory that another game holds with code 3, and a normal
 * run with 0. Files go into a fresh temporary directory per call, so cases cannot meet each
 * other's data.
 */
using Game.Tests;

namespace Engine.Tests.Core;

/// <summary>Bad command lines and a data directory in use get a clear answer and a distinct exit code.</summary>
[Trait("Lane", "Process")]
[Collection("CommandLineTests")] // runs beside the other collections: it shares no state of this process
public class CommandLineTests
{
    private static GameProcess Start(params string[] args) => GameProcess.Start(args);

    /// <summary>
    /// Both streams are read only after Exit has returned, so the texts cover the whole run; the
    /// process is disposed on return.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        using var p = Start(args);
        var (code, _) = p.Exit(120_000);
        return (code, p.StandardOutput, p.StandardError);
    }

    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Theory]
    [InlineData("--fps abc", "--fps takes a number")]
    [InlineData("--fps NaN", "--fps takes a number")]
    [InlineData("--fps 0", "--fps takes a number")]
    [InlineData("--scenario {dir}/missing.scn", "--scenario: no file")]
    [InlineData("--data-dir {dir}/afile", "is a file, not a directory")]
    [InlineData("--frobnicate", "unknown option '--frobnicate'")]
    [InlineData("--set", "--set needs a value")]
    public void ABadCommandLinePrintsUsageAndExitsWithTwo(string line, string reason)
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "afile"), "");
        // The path goes in before the split, so "--data-dir {dir}/afile" yields two arguments,
        // three with --headless in front.
        var args = new[] { "--headless" }.Concat(line.Replace("{dir}", dir).Split(' ')).ToArray();
        var (code, _, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(reason, stderr);
        Assert.Contains("usage: Desktop", stderr);
        Assert.DoesNotContain("Unhandled exception", stderr);
    }

    [Fact]
    public void ASecondGameOnTheSameDataDirectoryIsRefusedAndTheFirstPlaysOn()
    {
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        var quit = Path.Combine(dir, "quit.scn");
        File.WriteAllText(quit, "quit\n");
        File.WriteAllText(Path.Combine(dir, "wait.scn"), "wait 1000\n");
        // The long wait keeps this game running while the second one is tried.
        using var first = Start("--headless", "--scene", "test/test.json", "--scenario", Path.Combine(dir, "wait.scn"), "--data-dir", data);
        try
        {
            // The first holds the lock once its debug log exists.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(Path.Combine(data, "debug.log")) && DateTime.UtcNow < deadline) Thread.Sleep(100);
            // Rules out a first game that died during startup, which would leave the directory
            // free and make the refusal below meaningless.
            Assert.False(first.HasExited);
            var (code, _, stderr) = Run("--headless", "--scene", "test/test.json", "--scenario", quit, "--data-dir", data);
            Assert.Equal(3, code);
            Assert.Contains("another game is already running on the data directory", stderr);
            Assert.False(first.HasExited);
        }
        finally
        {
            // The using would dispose only at the end of the method, but the last run needs the
            // directory released now.
            first.Dispose(); // killed, with whatever it started
        }
        // Gone, however it ended: the next game starts.
        var (again, output, _) = Run("--headless", "--scene", "test/test.json", "--scenario", quit, "--data-dir", data);
        Assert.Equal(0, again);
        Assert.Contains("scenario: ok", output);
    }
}
