using Engine;
using Xunit.Abstractions;

namespace Game.Tests.release;

/// <summary>
/// The Linux release build, made by ./publish.sh and started as a player would: from its own folder, with no .NET
/// on the PATH and no DOTNET_ROOT, through a headless scenario that plays the endless run from the main menu.
/// </summary>
[Trait("Lane", "Process")]
public class PublishTests
{
    private readonly ITestOutputHelper log;
    public PublishTests(ITestOutputHelper log) { this.log = log; }

    private static (int code, string output) Run(string file, string[] args, int seconds, string workingDirectory,
        Dictionary<string, string> environment, bool clearEnvironment = false)
    {
        var (code, stdout, stderr) = ChildProcess.Run(file, args, TimeSpan.FromSeconds(seconds), workingDirectory, environment, clearEnvironment);
        return (code, stdout + "\n--- stderr ---\n" + stderr);
    }

    [Fact]
    public void ThePublishedLinuxBuildPlaysTheEndlessRunWithoutDotnet()
    {
        if (!OperatingSystem.IsLinux()) return;
        var repo = Path.GetFullPath(Path.Combine(Content.Root, ".."));
        var work = Path.Combine(Path.GetTempPath(), "galeroad-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (built, buildLog) = Run(Path.Combine(repo, "publish.sh"), ["linux-x64"], 600, repo,
                new() { ["PUBLISH_DIR"] = Path.Combine(work, "dist") });
            if (built != 0 && (buildLog.Contains("NU1101") || buildLog.Contains("NU1102") || buildLog.Contains("NU1301")))
            {
                // The runtime pack cannot be restored on a machine without it and without a network.
                log.WriteLine("skipped: the linux-x64 runtime pack is not available offline\n" + buildLog);
                return;
            }
            Assert.True(built == 0, buildLog);

            var folder = Path.Combine(work, "dist", "GaleRoad-linux-x64");
            Assert.True(File.Exists(Path.Combine(work, "dist", "GaleRoad-linux-x64.tar.gz")));
            foreach (var f in new[] { "GaleRoad", "libraylib.so", "libcoreclr.so", "content/settings.json", "content/fonts/game.ttf",
                         "content/fonts/LICENSE-font.txt", "content/licenses/raylib.txt", "content/licenses/Jitter2.txt" })
                Assert.True(File.Exists(Path.Combine(folder, f)), f + " is missing from the build");

            // An empty PATH and a fresh home: nothing of the SDK can be found, only what the folder holds.
            var bin = Directory.CreateDirectory(Path.Combine(work, "bin")).FullName;
            var (code, output) = Run(Path.Combine(folder, "GaleRoad"),
                ["--headless", "--scenario", Path.Combine(repo, "tests", "scenarios", "endless-run.scn"),
                 "--data-dir", Path.Combine(work, "data") + "/", "--set", "roadSeed=5"],
                300, work,
                new() { ["PATH"] = bin, ["HOME"] = Directory.CreateDirectory(Path.Combine(work, "home")).FullName },
                clearEnvironment: true);
            Assert.True(code == 0, output);
            Assert.Contains("scenario: ok", output);
            Assert.DoesNotContain("exception:", output);
            Assert.Contains("call UiKuPaoJiLu.GetMaxM", output);
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }
}
