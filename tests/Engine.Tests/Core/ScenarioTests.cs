using System.Diagnostics;

namespace Engine.Tests.Core;

/// <summary>Runs the game executable headless on scenario scripts, as a player's automation would.</summary>
public class ScenarioTests
{
    public static (int code, string output) RunGame(string scenarioText, params string[] extra)
    {
        var dir = Path.Combine(Path.GetTempPath(), "scn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "s.scn");
        File.WriteAllText(file, scenarioText);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        foreach (var a in new[] { "--headless", "--scenario", file, "--data-dir", Path.Combine(dir, "data") }.Concat(extra))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(stdout); }
        _ = stderr.Result;
        return (p.ExitCode, stdout);
    }

    [Fact]
    public void TestSceneRunsTenSecondsAndEndsOk()
    {
        var text = File.ReadAllText(Path.Combine(Content.Root, "..", "tests", "scenarios", "test-scene-10s.scn"));
        var (code, output) = RunGame(text, "--scene", "test/test.json");
        Assert.Equal(0, code);
        Assert.Contains("= 45", output);
        Assert.Matches(@"\[frame 600 t=10\.000\] call Time\.time", output);
        Assert.EndsWith("scenario: ok", output.TrimEnd());
    }

    [Theory]
    [InlineData("wait 0.1\ncall Spin.noSuchMember\n", "scenario: line 2: Spin has no")]
    [InlineData("# comment\n\nfrobnicate\n", "scenario: line 3: unknown command 'frobnicate'")]
    [InlineData("expect-text nothing like this\n", "scenario: line 1: no visible text contains")]
    [InlineData("key down NoSuchKey\n", "scenario: line 1: unknown key")]
    public void AFailedLineEndsTheRunWithItsNumber(string script, string message)
    {
        var (code, output) = RunGame(script, "--scene", "test/test.json");
        Assert.Equal(1, code);
        Assert.Contains(message, output);
    }

    [Fact]
    public void CallPrintsValuesAndQuitEndsTheRun()
    {
        var (code, output) = RunGame("call Spin.degreesPerSecond\nquit\ncall Time.time\n", "--scene", "test/test.json");
        Assert.Equal(0, code);
        Assert.Contains("= 45", output);
        Assert.DoesNotContain("call Time.time", output);
        Assert.Contains("scenario: ok", output);
    }
}
