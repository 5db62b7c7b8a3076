using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>Scene 0 from its file, headless, with a throw-away data directory.</summary>
public sealed class SceneZero : IDisposable
{
    /// <summary>The endless road tests drive, the same in every run, so what a test drives into does not change.</summary>
    public const int FixedRoad = 5;

    private readonly string dir;
    public EngineHost Host { get; }
    public string DataDir => dir;

    /// <param name="settings">Runs once the settings are loaded, before the scene starts.</param>
    public SceneZero(Action settings = null)
    {
        dir = NewDataDir("ui-tests");
        // Layer rules are process-wide: a room of an earlier test (a car template on the road's layer) must not
        // leave its passing-through rule behind.
        Physics.ResetLayerCollisions();
        Prepare(dir);
        settings?.Invoke();
        Host = Start();
        Host.Frame(0.02f); // first activations: labels register
        Debug.ClearRecent();
    }

    /// <summary>A fresh, empty data directory under the system's temporary folder.</summary>
    public static string NewDataDir(string purpose)
    {
        var d = Path.Combine(Path.GetTempPath(), "galeroad-" + purpose, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>What scene 0 reads as it loads: the data directory, the default settings with one endless road
    /// (<paramref name="roadSeed"/> 0: the settings' own, a new road each run), the ad network (null: left as it
    /// is) and a 1280×720 screen measured with the fallback text metrics.</summary>
    public static void Prepare(string dataDir, int roadSeed = FixedRoad, IAdNetwork ads = null)
    {
        Application.persistentDataPath = dataDir;
        Settings.Load(Content.PathOf("settings.json"), null);
        if (roadSeed != 0) Settings.Set(RoadHR.SeedSetting, roadSeed);
        if (ads != null) AdPlatform.Override = ads;
        Screen.width = 1280;
        Screen.height = 720;
        TextMeasurer.Current = null;
    }

    /// <summary>Loads scene 0 from its files.</summary>
    public static EngineHost Start(IFrameBackend backend = null)
    {
        SceneManager.SetSceneFile(0, "0.json");
        var host = new EngineHost(backend);
        host.Start(0);
        return host;
    }

    public void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) Host.Frame(dt);
    }

    /// <summary>Every label of the scene, registered or not.</summary>
    public static List<YuYan> Labels() =>
        Scene.Current.RootObjects.SelectMany(r => r.GetComponentsInChildren<YuYan>(true)).ToList();

    public static string Label(string path) => Find(path).GetComponent<Text>().text;

    public static GameObject Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = Scene.Current.RootObjects.First(r => r.name == parts[0]);
        return parts.Length == 1 ? root : root.transform.Find(parts[1]).gameObject;
    }

    /// <summary>The log's entries, oldest first: text and lifetime.</summary>
    public static List<(string text, float life)> Log() =>
        MsgBoxListHR.This.list.Children.Where(c => c.gameObject.activeInHierarchy)
            .Select(c => c.GetComponent<Msg>()).Select(m => (m.text.text, m.MaxTime)).ToList();

    public static bool DialogShown => UiTiShiMsg.This.gameObject.activeSelf;

    /// <summary>Presses the visible button bound to a handler, as a player would.</summary>
    public void Click(string type, string method) => Host.ClickHandler(type, method);

    public void Dispose()
    {
        Host.Shutdown();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
