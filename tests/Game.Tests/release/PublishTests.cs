using System.Diagnostics;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.Release;

/// <summary>
/// The Linux release build, made by ./publish.sh and started as a player would: from its own folder, with no .NET
/// on the PATH and no DOTNET_ROOT, through a headless scenario that plays the endless run from the main menu.
/// </summary>
public class PublishTests
{
    private readonly ITestOutputHelper log;
    public PublishTests(ITestOutputHelper log) { this.log = log; }

    private static (int code, string output) Run(ProcessStartInfo psi, int seconds)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(true); throw new TimeoutException(stdout); }
        return (p.ExitCode, stdout + "\n--- stderr ---\n" + stderr.Result);
    }

    [Fact]
    public void ThePublishedLinuxBuildPlaysTheEndlessRunWithoutDotnet()
    {
        if (!OperatingSystem.IsLinux()) return;
        var repo = Path.GetFullPath(Path.Combine(Content.Root, ".."));
        var work = Path.Combine(Path.GetTempPath(), "galeroad-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var publish = new ProcessStartInfo(Path.Combine(repo, "publish.sh")) { WorkingDirectory = repo };
            publish.ArgumentList.Add("linux-x64");
            publish.Environment["PUBLISH_DIR"] = Path.Combine(work, "dist");
            var (built, buildLog) = Run(publish, 600);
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
            var game = new ProcessStartInfo(Path.Combine(folder, "GaleRoad")) { WorkingDirectory = work, UseShellExecute = false };
            game.Environment.Clear();
            game.Environment["PATH"] = bin;
            game.Environment["HOME"] = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
            foreach (var a in new[] { "--headless", "--scenario", Path.Combine(repo, "tests", "scenarios", "endless-run.scn"),
                         "--data-dir", Path.Combine(work, "data") + "/", "--set", "roadSeed=5" })
                game.ArgumentList.Add(a);
            var (code, output) = Run(game, 300);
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
