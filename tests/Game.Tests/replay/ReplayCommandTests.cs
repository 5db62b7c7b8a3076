/*
 * Tests the desktop build from outside, as a child process judged by its exit code, stdout and
 * stderr. The one test first drives level 1 in this process, copies the resulting saves into a
 * temporary folder, and hands that copy to each child through --data-dir. The best replay is read
 * as text once, and the altered files are derived from that text, so each child run differs from
 * the accepted one in a single known way.
 */
using Game.Tests.modes;

namespace Game.Tests.replay;

/// <summary>
/// The game executable's <c>--replay FILE --verify</c>: 0 for a run it reproduces (and the record it stands for
/// marked verified), 1 with the step where a run strays or for one made on other content, 2 for a file that is
/// not a replay; never a crash.
/// </summary>
public class ReplayCommandTests
{
    private static (int code, string stdout, string stderr) Game(params string[] args) =>
        ChildProcess.Run("dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "Desktop.dll") }.Concat(args), TimeSpan.FromMinutes(2));

    /// <summary>
    /// A missing source folder is skipped quietly, so a save folder that was never created is no
    /// error. Existing files are not overwritten: File.Copy throws if the target is already there,
    /// so two copies must not overlap.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// Recomputes the closing sum line, the first 16 hex digits of the SHA-256 of everything before
    /// it, so an edited file gets past the checksum and is judged by its content. The text must
    /// already hold a sum line.
    /// </summary>
    private static string Resign(string text)
    {
        int at = text.LastIndexOf("\nsum ", StringComparison.Ordinal);
        string body = text[..(at + 1)];
        var sum = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(body)))[..16];
        return body + "sum " + sum + "\n";
    }

    [Fact]
    public void VerifyTellsAReproducedRunFromAStrayedOneAndFromAFileThatIsNoReplay()
    {
        string root = Path.Combine(Path.GetTempPath(), "galeroad-replay-cmd-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new LevelWorld())
            {
                w.OpenChallenge();
                w.TapLevel(1);
                LevelReplayTests.Drive(w, 1);
                Assert.True(LevelWorld.Levels.gkbase.t);
                // The saves as the game left them, to check the record against.
                string data = Engine.Application.persistentDataPath;
                CopyTree(data, Path.Combine(root, "files"));
                // The suffix is joined by plain concatenation on both sides, so the copy stands to
                // its data folder as the source does.
                CopyTree(data + FileHr.This.KuPaoJiLuPath, Path.Combine(root, "files" + FileHr.This.KuPaoJiLuPath));
            }
            string dataDir = Path.Combine(root, "files");
            string best = Path.Combine(dataDir, "replays", ReplayStore.BestName(Replay.LevelMode, 1));
            string text = File.ReadAllText(best);

            var ok = Game("--replay", best, "--verify", "--data-dir", dataDir);
            Assert.True(ok.code == 0, ok.stdout + ok.stderr);
            Assert.Contains("reproduced: level 1", ok.stdout);

            var play = Game("--replay", best, "--data-dir", dataDir);
            Assert.True(play.code == 0, play.stdout + play.stderr);
            Assert.Contains("played level 1", play.stdout);

            // Steering added from step 100 on: the run strays there or soon after.
            var r = Replay.Parse(text);
            // Clearing the later changes first keeps the list in step order, with the new entry
            // last. The recorded checks and final pose stay those of the real run, which is what
            // the rerun strays from.
            r.Changes.RemoveAll(c => c.step >= 100);
            r.Changes.Add((100, DriveBits.Forward | DriveBits.Left));
            string strayed = Path.Combine(root, "strayed.replay");
            File.WriteAllText(strayed, r.ToText());
            var bad = Game("--replay", strayed, "--verify", "--data-dir", dataDir);
            Assert.True(bad.code == 1, bad.stdout + bad.stderr);
            var at = System.Text.RegularExpressions.Regex.Match(bad.stdout, @"diverged at step (\d+)");
            Assert.True(at.Success, bad.stdout);
            // Before step 100 the keys are the recorded ones, so an earlier divergence would mean
            // the rerun itself is not repeatable.
            Assert.InRange(int.Parse(at.Groups[1].Value), 100, 160);

            string foreign = Path.Combine(root, "foreign.replay");
            // Puts one extra digit in front of the content value; signed again, the file is well
            // formed and must give 1, not 2.
            File.WriteAllText(foreign, Resign(text.Replace("\ncontent ", "\ncontent 0")));
            var other = Game("--replay", foreign, "--verify", "--data-dir", dataDir);
            Assert.True(other.code == 1, other.stdout + other.stderr);
            Assert.Contains("other content", other.stdout);

            // None of these is signed again. The flipped one moves the first key change from step
            // 0 to step 1, which only the checksum can give away.
            foreach (var (name, content) in new[] { ("cut", text[..(text.Length / 3)]), ("noise", "\u0001\u0002garbage"), ("flipped", text.Replace("keys 0:", "keys 1:")) })
            {
                string f = Path.Combine(root, name + ".replay");
                File.WriteAllText(f, content);
                var d = Game("--replay", f, "--verify", "--data-dir", dataDir);
                Assert.True(d.code == 2, name + ": " + d.stdout + d.stderr);
                Assert.Contains("replay: " + f + ": ", d.stderr);
                // The .NET runtime prints this word when a process dies of an uncaught exception.
                Assert.DoesNotContain("Unhandled", d.stderr);
            }
            var none = Game("--replay", Path.Combine(root, "none.replay"), "--verify", "--data-dir", dataDir);
            Assert.Equal(2, none.code);
        }
        finally
        {
            // If the test fails before the folder exists, Delete throws
            // DirectoryNotFoundException, an IOException; swallowing it keeps the real failure
            // visible.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
