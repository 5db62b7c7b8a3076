/*
 * Feeds scenario scripts to the headless game and checks the exit code and the printed output.
 * Each test passes its script text to RunGame, which hands it to HeadlessGame.RunScript together
 * with the extra arguments. A script that completes or quits gives code 0 and "scenario: ok"; a
 * line that fails gives code 1 and a message with its number.
 */
using Game.Tests;

namespace Engine.Tests.Core;

/// <summary>Runs the game executable headless on scenario scripts, as a player's automation would.</summary>
[Trait("Lane", "Process")]
[Collection("ScenarioTests")] // runs beside the other collections: it shares no state of this process
public class ScenarioTests
{
    public static (int code, string output) RunGame(string scenarioText, params string[] extra) =>
        HeadlessGame.RunScript(scenarioText, extra);

    [Fact]
    public void TestSceneRunsTenSecondsAndEndsOk()
    {
        var text = File.ReadAllText(Path.Combine(Content.Root, "..", "tests", "scenarios", "test-scene-10s.scn"));
        var (code, output) = RunGame(text, "--scene", "test/test.json");
        Assert.Equal(0, code);
        Assert.Contains("= 45", output);
        // Frame 600 at 10.000 s means that the run advances 60 frames per second of game time.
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
        // The third line comes after quit, so its echo must be missing, while the run still counts
        // as successful.
        Assert.DoesNotContain("call Time.time", output);
        Assert.Contains("scenario: ok", output);
    }

    [Theory]
    [InlineData("System.IO.File.Delete")]
    [InlineData("File.Delete")]
    public void CallReachesOnlyTheGamesOwnTypes(string member)
    {
        var victim = Path.Combine(Path.GetTempPath(), "scn-victim-" + Guid.NewGuid().ToString("N"));
        // A real file, so that its survival shows the call was never made; the exit code alone
        // would not prove that.
        File.WriteAllText(victim, "keep me");
        try
        {
            var (code, output) = RunGame($"call {member} {victim}\n", "--scene", "test/test.json");
            Assert.Equal(1, code);
            // The full and the short name must both fail at the type lookup, before any member is
            // searched for.
            Assert.Contains("scenario: line 1: unknown type", output);
            Assert.True(File.Exists(victim));
        }
        finally { File.Delete(victim); }
    }
}
