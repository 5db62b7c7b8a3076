using System.Text;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.release;

/// <summary>
/// The Windows release build, published here and played under Wine as a Windows player would start it: from a
/// folder whose name lies outside the system code page (Wine's, for this machine's locale, is a Western one), with
/// no .NET environment variable, headless and in a window of its own display. Skipped with a message where Wine
/// cannot be installed.
/// </summary>
[Trait("Lane", "Process")]
[Collection("release builds")]
public class WindowsBuildTests
{
    private readonly ITestOutputHelper log;
    public WindowsBuildTests(ITestOutputHelper log) { this.log = log; }

    [Fact]
    public void ThePublishedWindowsBuildPlaysUnderWine()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!ReleaseRig.AptInstall(log, "wine", "wine", "wine64"))
        {
            log.WriteLine("skipped: Wine is not installed and cannot be (needs root, apt-get and a package mirror)");
            return;
        }
        using var display = XDisplay.Start();
        if (display == null)
        {
            log.WriteLine("skipped: no Xvfb to give Wine a display");
            return;
        }
        var repo = Path.GetFullPath(Path.Combine(Content.Root, ".."));
        var work = Path.Combine(Path.GetTempPath(), "galeroad-wine-" + Guid.NewGuid().ToString("N"), "游戏");
        var prefix = Path.Combine(work, "..", "prefix");
        try
        {
            var folder = ReleaseRig.Publish(log, repo, "win-x64", Path.Combine(work, "dist"));
            if (folder == null) return;
            var exe = Path.Combine(folder, "GaleRoad.exe");
            foreach (var f in new[] { "raylib.dll", "coreclr.dll", "content/settings.json", "content/fonts/game.ttf" })
                Assert.True(File.Exists(Path.Combine(folder, f)), f + " is missing from the build");
            AssertWindowProgramWithVersion(File.ReadAllBytes(exe));

            Command Wine(params string[] args)
            {
                var wine = new Command("wine", [exe, .. args]) { WorkingDirectory = work };
                ReleaseRig.PlayerEnvironment(wine);
                wine.Variables["WINEPREFIX"] = prefix;
                wine.Variables["WINEDEBUG"] = "-all";
                // No browser installer at the prefix's first start, and a crash ends the run instead of waiting
                // in Wine's debugger. (mscoree stays: Wine's loader goes through it for every .NET assembly.)
                wine.Variables["WINEDLLOVERRIDES"] = "mshtml=;winedbg.exe=d";
                wine.Variables["LANG"] = "C.UTF-8";
                wine.Variables["DISPLAY"] = display.Name;
                return wine;
            }
            var endless = ReleaseRig.WinePath(Path.Combine(repo, "tests", "scenarios", "endless-run.scn"));
            foreach (var headless in new[] { true, false })
            {
                var data = Path.Combine(work, headless ? "data" : "data-window");
                var args = new List<string> { "--scenario", endless, "--data-dir", ReleaseRig.WinePath(data) + "\\", "--set", "roadSeed=5" };
                if (headless) args.Insert(0, "--headless");
                var (code, output) = ReleaseRig.Run(Wine(args.ToArray()), 300);
                string what = headless ? "headless" : "windowed";
                Assert.True(code == 0, $"{what}: exit {code}\n{output}");
                Assert.Contains("scenario: ok", output);
                Assert.DoesNotContain("exception:", output);
                Assert.Contains("call UiKuPaoJiLu.GetMaxM", output);
                // The console output is UTF-8 whatever the code page.
                Assert.Contains("expect-text 无尽模式", output);
                var debugLog = File.ReadAllText(Path.Combine(data, "debug.log"));
                // The game's log reaches its file as well as the console.
                Assert.Contains("] music 2", debugLog);
                if (!headless)
                {
                    // The font came from the folder raylib's own file calls could not open.
                    Assert.Contains("UI font:", debugLog);
                    Assert.DoesNotContain("using the built-in font", debugLog);
                }
            }

            if (!ReleaseRig.AptInstall(log, "xdotool", "xdotool"))
            {
                log.WriteLine("quick click skipped: no xdotool here");
                return;
            }
            var scenario = Path.Combine(work, "quick-click.scn");
            File.WriteAllText(scenario, PublishTests.QuickClickScenario("shots\\menu.png", "blocker\\menu.png"));
            File.WriteAllText(Path.Combine(work, "blocker"), "a file where the folder would be");
            var clickData = Path.Combine(work, "data-click");
            var (clickCode, clickOutput) = display.RunClicking(
                Wine("--scenario", ReleaseRig.WinePath(scenario), "--data-dir", ReleaseRig.WinePath(clickData) + "\\"), 300,
                PublishTests.EndlessX, PublishTests.EndlessY);
            PublishTests.AssertQuickClickRun(clickCode, clickOutput, Path.Combine(work, "shots", "menu.png"));
            Assert.Contains("mouse hook: window procedure", File.ReadAllText(Path.Combine(clickData, "debug.log")));
        }
        finally
        {
            var stop = new Command("wineserver", "-k");
            stop.Variables["WINEPREFIX"] = prefix;
            try { ReleaseRig.Run(stop, 30); } catch (Exception e) when (e is System.ComponentModel.Win32Exception or TimeoutException) { }
            try { Directory.Delete(Path.GetDirectoryName(work)!, true); } catch (IOException) { }
        }
    }

    /// <summary>A GUI-subsystem executable (no console window) that carries version information naming the game.</summary>
    private static void AssertWindowProgramWithVersion(byte[] pe)
    {
        int header = BitConverter.ToInt32(pe, 0x3C);
        Assert.Equal("PE\0\0", Encoding.ASCII.GetString(pe, header, 4));
        // The optional header follows the 4-byte signature and the 20-byte file header; Subsystem is at 68.
        int subsystem = BitConverter.ToUInt16(pe, header + 4 + 20 + 68);
        Assert.True(subsystem == 2, $"subsystem {subsystem}: 2 is a window program, 3 a console one");
        var text = Encoding.Unicode.GetString(pe);
        Assert.Contains("VS_VERSION_INFO", text);
        Assert.Contains("疾风长道", text);
        Assert.Contains("ProductVersion", text);
    }
}
