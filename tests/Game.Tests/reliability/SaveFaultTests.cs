using System.Globalization;
using Engine;
using Engine.UI;
using Game.Tests.modes;
using Game.Tests.save;
using Xunit.Abstractions;

namespace Game.Tests.reliability;

/// <summary>Runs an action once, in its next frame update, as any handler call of the game would run.</summary>
public sealed class OnceInUpdate : Behaviour
{
    public Action Action;

    public override void Update()
    {
        var a = Action;
        Action = null;
        a?.Invoke();
    }
}

/// <summary>Scene 0 from its files on a data directory the test chooses, with ads that never top up.</summary>
public sealed class SaveFaultScene : IDisposable
{
    public EngineHost Host { get; private set; }
    public string DataDir { get; }
    public string SaveDir => DataDir + "KuPaoJiLu";
    private readonly bool echo = Debug.ToStdErr;

    public SaveFaultScene(string dataDir)
    {
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        Debug.ToStdErr = false;
        AdPlatform.Override = new OfflineAdNetwork();
        Settings.Load(Content.PathOf("settings.json"), null);
        // The same endless road in every run, so what a test drives into does not change from run to run.
        Settings.Set(RoadHR.SeedSetting, 5);
        Screen.width = 1280;
        Screen.height = 720;
        TextMeasurer.Current = null;
    }

    public static string Key => Settings.GetString(FileHr.KeySetting);

    public void Seed(string file, string plain)
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllText(Path.Combine(SaveDir, file), jiamijiemi.jiami(plain, Key));
    }

    public string Plain(string file) => jiamijiemi.jiemi(File.ReadAllText(Path.Combine(SaveDir, file)), Key);

    public void Launch()
    {
        Host?.Shutdown();
        Debug.ClearRecent();
        Application.persistentDataPath = DataDir;
        SceneManager.SetSceneFile(0, "0.json");
        Host = new EngineHost();
        Host.Start(0);
        Frames(2);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(0.02f);
    }

    public void Click(string type, string method) => Host.ClickHandler(type, method);

    /// <summary>Runs <paramref name="a"/> inside a frame update, where the engine catches and logs what it raises.</summary>
    public void AsHandler(Action a)
    {
        var go = new GameObject("Once");
        go.AddComponent<OnceInUpdate>().Action = a;
        Frames(1);
        EngineObject.Destroy(go);
        Frames(1);
    }

    public static List<string> Exceptions() => Debug.Recent.Where(l => l.StartsWith("exception: ")).ToList();

    public static List<string> Shown() => MsgBoxListHR.This.list.Children.Where(c => c.gameObject.activeInHierarchy)
        .Select(c => c.GetComponent<Msg>().text.text).ToList();

    public void Dispose()
    {
        Host?.Shutdown();
        AdPlatform.Override = null;
        Debug.ToStdErr = echo;
        Debug.ClearRecent();
    }
}

/// <summary>
/// A save directory that turns read-only or full under a running game: what is saved stays saved, the failed
/// write's reason reaches the debug log, the player sees only that the step did not happen (no message about it,
/// no changed counter), and once the fault clears the same steps save again.
/// </summary>
public class SaveFaultTests
{
    private readonly ITestOutputHelper output;
    public SaveFaultTests(ITestOutputHelper output) { this.output = output; }

    private static readonly string[] Files = ["ZuanShi.txt", "jilu.TXT", "3.txt"];

    [Theory]
    [InlineData("read-only", "Read-only file system|Access to the path .* is denied|Permission denied")]
    [InlineData("full", "No space left on device")]
    public void NothingSavedIsLostAndTheReasonIsLogged(string fault, string reason)
    {
        var root = Path.Combine(Path.GetTempPath(), "galeroad-reliability", Guid.NewGuid().ToString("N"));
        using var s = new SaveFaultScene(Path.Combine(root, "files"));
        try
        {
            s.Seed("ZuanShi.txt", "7");
            s.Seed("jilu.TXT", "250.0");
            s.Seed("3.txt", "3+1+2");
            var before = Files.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(s.SaveDir, f)));

            using (var f = fault == "full" ? SaveDirFault.Full(s.SaveDir, Files) : SaveDirFault.ReadOnly(s.SaveDir))
            {
                output.WriteLine($"{fault}: {f.How}");
                if (!f.Made) return;

                // Start-up finds its files and writes nothing, so it is untroubled by the fault.
                s.Launch();
                Assert.Empty(SaveFaultScene.Exceptions());
                Assert.Equal("7", ZuanShiHR.This.text.text);

                // A revive for a diamond: the spend fails, so there is no revive, no "-1" line and the chance stays.
                s.Click("UiMainCanvas", "OnKuPaoMod");
                // The road is random: a car that spawns on a pickup fails that save too. With the pickups gone
                // only the steps below write.
                foreach (var pickup in EngineObject.FindObjectsOfType<ZuanShi>()) EngineObject.Destroy(pickup.gameObject);
                s.Frames(1);
                Assert.All(SaveFaultScene.Exceptions(), e => Assert.Contains("ZuanShi", e));
                Debug.ClearRecent();
                var car = KuPaoRig.Car;
                s.Click("UiKuPaoCanvas", "OnFuHuo");
                Assert.Same(car, KuPaoRig.Car);
                Assert.Equal(5, KuPaoRig.Chances);
                // A diamond pickup pays nothing and says nothing.
                s.AsHandler(() => ZuanShiHR.This.ZuanShiADDOne());
                // A finished level: its new attempt count is not written.
                s.AsHandler(() => FileHr.This.SetKuanKaT("3", "1", "9"));
                // A run that beats the record, recorded on the way back to the menu.
                s.AsHandler(() => UiKuPaoJiLu.This.SetMaxM(300f));

                var errors = SaveFaultScene.Exceptions();
                output.WriteLine(string.Join("\n", errors.Select(e => e.Split('\n')[0])));
                Assert.Equal(4, errors.Count);
                Assert.All(errors, e => Assert.Matches(reason, e));
                Assert.DoesNotContain(SaveFaultScene.Shown(), l => l.Contains("钻石") || l.Contains("iamond"));
                Assert.Equal("7", ZuanShiHR.This.text.text);
                Assert.Equal(7, FileHr.This.GetZuanShi());
                Assert.Equal(250f, UiKuPaoJiLu.This.GetMaxM());

                // A run that does not beat the record writes nothing, so its return reaches the main menu.
                KuPaoRig.Place(100f);
                s.Click("GameModHR", "OnMain");
                s.Click("UiTiShiMsg", "Ok");
                s.Frames(2);
                Assert.True(UiMainCanvas.This.gameObject.activeInHierarchy, "the return did not reach the main menu");
                Assert.Equal(4, SaveFaultScene.Exceptions().Count);

                foreach (var file in Files) Assert.Equal(before[file], File.ReadAllBytes(Path.Combine(s.SaveDir, file)));
                Assert.Empty(Directory.GetFiles(s.SaveDir, "*.tmp").Except(f.Planted));   // a failed write leaves no temporary

                if (fault == "full")
                {
                    // Room again, with the file system still mounted: the next pickup is saved.
                    f.FreeSpace();
                    s.AsHandler(() => ZuanShiHR.This.ZuanShiADDOne());
                    Assert.Equal("8", s.Plain("ZuanShi.txt"));
                    Assert.Equal("8", ZuanShiHR.This.text.text);
                }
            }

            // Writable again without a restart: the same steps save.
            s.AsHandler(() => ZuanShiHR.This.ZuanShiADDOne());
            s.AsHandler(() => UiKuPaoJiLu.This.SetMaxM(300f));
            Assert.Equal(4, SaveFaultScene.Exceptions().Count);
            Assert.Equal("300.0", s.Plain("jilu.TXT"));
            Assert.Contains(SaveFaultScene.Shown(), l => l == "得到1钻石");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}

/// <summary>The crash test of the save store, on the record file and a level file: a writer killed at random
/// moments always leaves the file whole and never older than the last kill found it.</summary>
[Trait("Lane", "Process")]
public class SaveCrashTests
{
    private const int Kills = 30;

    [Theory]
    [InlineData("record", "jilu.TXT", @"^(\d+)\.5$")]
    [InlineData("level", "3.txt", @"^3\+1\+(\d+)$")]
    public void EverySaveFileSurvivesBeingKilledMidWrite(string which, string file, string form)
    {
        var root = Path.Combine(Path.GetTempPath(), "galeroad-reliability", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "files");
        var path = data + "KuPaoJiLu/" + file;
        Settings.Load(Content.PathOf("settings.json"), null);
        string key = Settings.GetString(FileHr.KeySetting);
        var writer = CrashWriterRun.Build();
        var rng = new Random(16);
        long last = -1;
        try
        {
            for (int i = 0; i < Kills; i++)
            {
                CrashWriterRun.KillMidWrite(writer, rng, data, which);

                var plain = jiamijiemi.jiemi(File.ReadAllText(path), key);
                var m = System.Text.RegularExpressions.Regex.Match(plain, form);
                Assert.True(m.Success, $"kill {i}: '{plain}' is not what the writer writes");
                long n = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                Assert.True(n > last, $"kill {i}: went from {last} to {n}");
                last = n;
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
