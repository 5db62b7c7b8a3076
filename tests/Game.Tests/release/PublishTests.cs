using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Desktop;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.release;

/// <summary>The release tests publish through one project folder, so they take turns with each other; they run
/// beside the other collections, sharing no state of this process.</summary>
[CollectionDefinition("release builds")]
public class ReleaseBuilds { }

/// <summary>
/// The Linux release build, made by ./publish.sh and started as a player would: from its own folder, with no .NET
/// on the PATH and no DOTNET_ROOT, through a headless scenario that plays the endless run from the main menu; then
/// in a window of its own display, clicked with the real pointer; then put into the applications menu.
/// </summary>
[Trait("Lane", "Process")]
[Collection("release builds")]
public class PublishTests
{
    private readonly ITestOutputHelper log;
    public PublishTests(ITestOutputHelper log) { this.log = log; }

    /// <summary>Where 无尽模式 is on the main menu in the default 1280x720 window.</summary>
    internal const int EndlessX = 640, EndlessY = 274;

    /// <summary>
    /// Waits on the main menu while the test clicks 无尽模式 with a press and release at once (the click raylib's
    /// button states miss), then saves a screenshot where asked and fails on one that cannot be written: beside
    /// it a plain file stands where its folder should be.
    /// </summary>
    internal static string QuickClickScenario(string shot, string blocked) =>
        $"frames 20\nexpect-text 无尽模式\nwait 6\nexpect-text 最高纪录:0.0 现在：\nscreenshot {shot}\nscreenshot {blocked}\n";

    /// <summary>Checks a run of <see cref="QuickClickScenario"/>: the click counted, one screenshot saved, the other failed.</summary>
    internal static void AssertQuickClickRun(int code, string output, string shotFile)
    {
        Assert.True(output.Contains("[frame") && output.Contains("expect-text 最高纪录:0.0 现在：") && !output.Contains("no visible text contains '最高纪录"),
            "the quick click on 无尽模式 was lost:\n" + output);
        Assert.True(File.Exists(shotFile) && new FileInfo(shotFile).Length > 1000, "no screenshot at " + shotFile + "\n" + output);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(shotFile)[..4]);
        Assert.Single(output.Split('\n'), l => l.StartsWith("screenshot saved:", StringComparison.Ordinal));
        Assert.Contains("scenario: line 6:", output);
        Assert.Equal(1, code);
    }

    [Fact]
    public void ThePublishedLinuxBuildPlaysTheEndlessRunWithoutDotnet()
    {
        if (!OperatingSystem.IsLinux()) return;
        var repo = Path.GetFullPath(Path.Combine(Content.Root, ".."));
        var work = Path.Combine(Path.GetTempPath(), "galeroad-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = ReleaseRig.Publish(log, repo, "linux-x64", Path.Combine(work, "dist"));
            if (folder == null) return;
            Assert.True(File.Exists(Path.Combine(work, "dist", "GaleRoad-linux-x64.tar.gz")));
            foreach (var f in new[] { "GaleRoad", "libraylib.so", "libcoreclr.so", "content/settings.json", "content/fonts/game.ttf",
                         "content/fonts/LICENSE-font.txt", "content/licenses/raylib.txt", "content/licenses/Jitter2.txt",
                         "galeroad.png", "galeroad.desktop", "install-desktop.sh" })
                Assert.True(File.Exists(Path.Combine(folder, f)), f + " is missing from the build");
            AssertExecutableInArchive(Path.Combine(work, "dist", "GaleRoad-linux-x64.tar.gz"), "GaleRoad-linux-x64/GaleRoad", "GaleRoad-linux-x64/install-desktop.sh");

            // An empty PATH and a fresh home: nothing of the SDK can be found, only what the folder holds.
            var bin = Directory.CreateDirectory(Path.Combine(work, "bin")).FullName;
            var home = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
            Command Game(params string[] args)
            {
                var game = new Command(Path.Combine(folder, "GaleRoad"), args) { WorkingDirectory = work, ClearEnvironment = true };
                game.Variables["PATH"] = bin;
                game.Variables["HOME"] = home;
                return game;
            }
            var (code, output) = ReleaseRig.Run(Game("--headless", "--scenario", Path.Combine(repo, "tests", "scenarios", "endless-run.scn"),
                "--data-dir", Path.Combine(work, "data") + "/", "--set", "roadSeed=5"), 300);
            Assert.True(code == 0, output);
            Assert.Contains("scenario: ok", output);
            Assert.DoesNotContain("exception:", output);
            Assert.Contains("call UiKuPaoJiLu.GetMaxM", output);

            InstallsIntoTheApplicationsMenu(folder, work);

            using var display = XDisplay.Start();
            if (display == null || !ReleaseRig.AptInstall(log, "xdotool", "xdotool"))
            {
                log.WriteLine("windowed run skipped: no Xvfb or no xdotool here");
                return;
            }
            var scenario = Path.Combine(work, "quick-click.scn");
            File.WriteAllText(scenario, QuickClickScenario("shots/menu.png", "blocker/menu.png"));
            File.WriteAllText(Path.Combine(work, "blocker"), "a file where the folder would be");
            var windowed = Game("--scenario", scenario, "--data-dir", Path.Combine(work, "data-window") + "/");
            (code, output) = display.RunClicking(windowed, 300, EndlessX, EndlessY);
            AssertQuickClickRun(code, output, Path.Combine(work, "shots", "menu.png"));
            Assert.Contains("mouse hook: GLFW button callback", File.ReadAllText(Path.Combine(work, "data-window", "debug.log")));
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>The install script writes an entry that starts this folder's program, whatever its path holds.</summary>
    private void InstallsIntoTheApplicationsMenu(string folder, string work)
    {
        // A folder name with a space, a quote and a dollar: each must reach Exec escaped, not as shell syntax.
        var odd = Path.Combine(work, "my \"games\" $HOME");
        CopyTree(folder, odd);
        var share = Path.Combine(work, "share");
        var install = new Command(Path.Combine(odd, "install-desktop.sh"));
        install.Variables["XDG_DATA_HOME"] = share;
        var (code, output) = ReleaseRig.Run(install, 60);
        Assert.True(code == 0, output);
        var entry = File.ReadAllLines(Path.Combine(share, "applications", "galeroad.desktop"));
        Assert.Contains("[Desktop Entry]", entry);
        Assert.Contains("Name=疾风长道", entry);
        Assert.Contains("Icon=galeroad", entry);
        Assert.Contains("Exec=\"" + odd.Replace("\"", "\\\\\"").Replace("$", "\\\\$") + "/GaleRoad\"", entry);
        Assert.Contains("Path=" + odd, entry);
        Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", "256x256", "apps", "galeroad.png")));
        if (ReleaseRig.OnPath("desktop-file-validate"))
        {
            var (valid, said) = ReleaseRig.Run(new Command("desktop-file-validate", Path.Combine(share, "applications", "galeroad.desktop")), 30);
            Assert.True(valid == 0, said);
        }
        install.Args.Add("--uninstall");
        Assert.Equal(0, ReleaseRig.Run(install, 60).code);
        Assert.False(File.Exists(Path.Combine(share, "applications", "galeroad.desktop")));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, f.Replace(from, to));
            File.SetUnixFileMode(f.Replace(from, to), File.GetUnixFileMode(f));
        }
    }

    /// <summary>Entries that must unpack as programs: the archive, not only the folder, keeps their mode.</summary>
    internal static Dictionary<string, byte[]> AssertExecutableInArchive(string archive, params string[] executables)
    {
        var seen = new Dictionary<string, UnixFileMode>();
        var small = new Dictionary<string, byte[]>();
        using (var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress))
        using (var tar = new TarReader(gz))
            for (TarEntry e; (e = tar.GetNextEntry()) != null;)
            {
                seen[e.Name] = e.Mode;
                if (e.DataStream != null && e.Length < 4_000_000 && (e.Name.EndsWith(".plist") || e.Name.EndsWith("libraylib.dylib")))
                {
                    using var m = new MemoryStream();
                    e.DataStream.CopyTo(m);
                    small[e.Name] = m.ToArray();
                }
            }
        foreach (var x in executables)
        {
            Assert.True(seen.TryGetValue(x, out var mode), x + " is not in " + archive);
            Assert.True(mode.HasFlag(UnixFileMode.UserExecute) && mode.HasFlag(UnixFileMode.OtherExecute), $"{x} is packed as {mode}");
        }
        return small;
    }

    [Fact]
    public void TheMacBuildIsAnAppBundleThatKeepsItsExecutableBits()
    {
        if (!OperatingSystem.IsLinux()) return;
        var repo = Path.GetFullPath(Path.Combine(Content.Root, ".."));
        var work = Path.Combine(Path.GetTempPath(), "galeroad-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = ReleaseRig.Publish(log, repo, "osx-arm64", Path.Combine(work, "dist"));
            if (folder == null) return;
            const string app = "GaleRoad-osx-arm64/GaleRoad.app/Contents/";
            var files = AssertExecutableInArchive(Path.Combine(work, "dist", "GaleRoad-osx-arm64.tar.gz"), app + "MacOS/GaleRoad");
            var plist = System.Xml.Linq.XDocument.Parse(System.Text.Encoding.UTF8.GetString(files[app + "Info.plist"]));
            var keys = plist.Root!.Element("dict")!.Elements().ToArray();
            string Value(string key) => keys.SkipWhile(k => k.Value != key).Skip(1).FirstOrDefault()?.Value;
            Assert.Equal("GaleRoad", Value("CFBundleExecutable"));
            Assert.Equal("疾风长道", Value("CFBundleDisplayName"));
            Assert.Equal("APPL", Value("CFBundlePackageType"));
            Assert.Matches(@"^\d+\.\d+\.\d+$", Value("CFBundleShortVersionString"));
            Assert.Matches(@"^\d+\.\d+$", Value("LSMinimumSystemVersion"));
            Assert.True(File.Exists(Path.Combine(folder, "GaleRoad.app", "Contents", "Resources", Value("CFBundleIconFile"))));
            Assert.True(File.Exists(Path.Combine(folder, "GaleRoad.app", "Contents", "MacOS", "content", "fonts", "game.ttf")));
            // Quick clicks on macOS rest on these symbols in the library the bundle ships.
            var lib = Path.Combine(work, "libraylib.dylib");
            File.WriteAllBytes(lib, files[app + "MacOS/libraylib.dylib"]);
            var found = MachOSymbols.Read(lib, MachOSymbols.CpuArm64, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            Assert.Equal(3, found.Count);
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }
}
