/*
 * Plays scripted scenarios in the game's own process and judges them from outside. WithData
 * supplies a temporary place for the save data, Run returns the exit code and the text output, and
 * Printed picks the value of one call out of that text. The first test also deciphers the level
 * files left behind, so it must read them before WithData deletes the directory.
 */
using Engine;

namespace Game.Tests.modes;

/// <summary>The challenge scenarios played by the game executable from its real main menu, headless.</summary>
[Trait("Lane", "Process")]
public class LevelScenarioTests
{
    private static (int code, string output) Run(string scenario, string dataDir) =>
        HeadlessGame.Run(Path.Combine(Content.Root, "..", "tests", "scenarios", scenario), dataDir);

    /// <summary>
    /// The value is expected on the line after the call, behind "= ": a line ending in the call
    /// followed by "= 3" gives "3". Only the first matching line counts, so a call that a scenario
    /// repeats yields its earliest value. TrimEnd lets Windows line ends match.
    /// </summary>
    private static string Printed(string output, string call)
    {
        var lines = output.Split('\n');
        int i = Array.FindIndex(lines, l => l.TrimEnd().EndsWith(call, StringComparison.Ordinal));
        Assert.True(i >= 0 && i + 1 < lines.Length && lines[i + 1].StartsWith("= "), $"no value printed for '{call}':\n{output}");
        return lines[i + 1][2..].Trim();
    }

    /// <summary>
    /// The body gets a path inside the new directory, not the directory itself. Save paths are
    /// formed by appending to that path, as in data + "KuPaoJiLu/2.txt", so they land beside "data"
    /// and deleting the parent removes them too.
    /// </summary>
    private static void WithData(Action<string> body)
    {
        var dir = Path.Combine(Path.GetTempPath(), "galeroad-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { body(Path.Combine(dir, "data")); }
        finally
        {
            // A file still held open must not turn a finished test into a failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheListPicksAFinishedLevelItsGoalSavesAndTheNextLevelFollows()
    {
        WithData(data =>
        {
            var (code, output) = Run("levels-list.scn", data);
            Assert.True(code == 0, output);
            Assert.DoesNotContain("exception:", output);
            Assert.Equal("3", Printed(output, "call ChuangGuanGuanKaHR._Gk"));
            // A count of 0 goes with a level reached by the next-level button, one picked from the
            // list starts at 1.
            Assert.Equal("0", Printed(output, "call ChuangGuanGuanKaHR.CiShu"));

            Settings.Load(Content.PathOf("settings.json"), null);
            // The files are enciphered, so this process needs the same key setting to read them.
            string key = Settings.GetString(FileHr.KeySetting);
            // Replayed from the list, level 2 was finished at the first try of this visit.
            Assert.Equal("2+1+1", jiamijiemi.jiemi(File.ReadAllText(data + "KuPaoJiLu/2.txt"), key));
            Assert.Equal("1+1+3", jiamijiemi.jiemi(File.ReadAllText(data + "KuPaoJiLu/1.txt"), key));
        });
    }

    [Fact]
    public void TwoLevelsInPlay()
    {
        WithData(data =>
        {
            var (code, output) = Run("levels-play.scn", data);
            Assert.True(code == 0, output);
            Assert.DoesNotContain("exception:", output);
            Assert.Equal("7", Printed(output, "call ChuangGuanGuanKaHR._Gk"));
        });
    }
}
