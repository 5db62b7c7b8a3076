using Engine;
using Engine.UI;

namespace Game.Tests.Ui;

/// <summary>Scene 0 from its file, headless, with a throw-away data directory.</summary>
public sealed class SceneZero : IDisposable
{
    private readonly string dir;
    public EngineHost Host { get; }
    public string DataDir => dir;

    /// <param name="settings">Runs once the settings are loaded, before the scene starts.</param>
    public SceneZero(Action settings = null)
    {
        dir = Path.Combine(Path.GetTempPath(), "galeroad-ui-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Application.persistentDataPath = dir;
        Settings.Load(Content.PathOf("settings.json"), null);
        // The same endless road in every run, so what a test drives into does not change from run to run.
        Settings.Set(RoadHR.SeedSetting, 5);
        settings?.Invoke();
        Screen.width = 1280;
        Screen.height = 720;
        TextMeasurer.Current = null;
        SceneManager.SetSceneFile(0, "0.json");
        Host = new EngineHost();
        Host.Start(0);
        Host.Frame(0.02f); // first activations: labels register
        Debug.ClearRecent();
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

/// <summary>A game component raising messages the way every caller does: the text chosen by the flag now.</summary>
public sealed class Announcer : MyBase
{
    public int linesPerUpdate;

    public void Say() => SetMsgBox(yy ? "中文消息" : "English line");
    public void Warn() => TiShiBox(yy ? "中文提示" : "English notice");

    public override void Update()
    {
        for (int i = 0; i < linesPerUpdate; i++) SetMsgBox("line " + i, 1f);
        linesPerUpdate = 0;
    }
}
