using Engine;
using Engine.UI;

namespace Game.Tests.save;

/// <summary>
/// A throw-away data directory and a headless scene holding the save store, the message log, the notice dialog
/// and the language switch, which every game component expects to find.
/// </summary>
public sealed class SaveWorld : IDisposable
{
    private readonly string root;
    private readonly string previousDataPath = Application.persistentDataPath;

    /// <summary>The persistent data directory, …/files.</summary>
    public string DataDir { get; }
    /// <summary>Where the saves go: beside the data directory, not inside it.</summary>
    public string SaveDir => DataDir + "KuPaoJiLu";
    public EngineHost Host { get; private set; }

    public static string Key => Settings.GetString("saveKey");

    public SaveWorld()
    {
        Settings.Load(Content.PathOf("settings.json"), null);
        root = Path.Combine(Path.GetTempPath(), "galeroad-tests", Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(root, "files");
        Directory.CreateDirectory(DataDir);
    }

    /// <summary>Loads the scene; <paramref name="extra"/> adds objects of the test's own.</summary>
    public SaveWorld Launch(Action extra = null)
    {
        Application.persistentDataPath = DataDir;
        SceneManager.SetSceneBuilder(0, () =>
        {
            BuildShell();
            new GameObject("Save").AddComponent<FileHr>();
            extra?.Invoke();
        });
        Host = new EngineHost();
        Host.Start(0);
        return this;
    }

    /// <summary>Loads a scene file made of the shell and the given content files.</summary>
    public SaveWorld LaunchWith(params string[] includes)
    {
        Application.persistentDataPath = DataDir;
        var file = Path.Combine(root, "scene.json");
        File.WriteAllText(file, ShellScene.Replace("INCLUDES",
            string.Join(", ", includes.Select(i => System.Text.Json.JsonSerializer.Serialize(Content.PathOf(i))))));
        SceneManager.SetSceneFile(0, file);
        Host = new EngineHost();
        Host.Start(0);
        return this;
    }

    private const string ShellScene = """
        {
          "objects": [
            { "name": "Language", "components": [ { "type": "YuYanHr" } ] },
            { "name": "Log", "components": [ { "type": "MsgBoxListHR", "list": "@Log/Content", "Obj": "@Log/Entry" } ],
              "children": [
                { "name": "Content" },
                { "name": "Entry", "active": false, "components": [ { "type": "Text" }, { "type": "Msg", "text": "@Log/Entry", "MaxTime": 3 } ] }
              ] },
            { "name": "Notice", "active": false, "components": [ { "type": "Text" }, { "type": "UiTiShiMsg", "texMsg": "@Notice" } ] }
          ],
          "include": [ INCLUDES ]
        }
        """;

    /// <summary>Reloads scene 0, as a return to the main menu or the next launch would.</summary>
    public void Relaunch(Action extra = null)
    {
        Host?.Shutdown();
        Launch(extra);
    }

    public void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) Host.Frame(dt);
    }

    public string PathOf(string file) => SaveDir + "/" + file;

    /// <summary>The plain content of a save file, deciphered independently of the store.</summary>
    public string Plain(string file) => jiamijiemi.jiemi(File.ReadAllText(PathOf(file)), Key);

    /// <summary>Writes a save file as a previous run would have, before the scene loads.</summary>
    public void Seed(string file, string plain)
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllText(PathOf(file), jiamijiemi.jiami(plain, Key));
    }

    /// <summary>The lines of the message log, oldest first, with their lifetimes.</summary>
    public static List<(string text, float life)> LogLines()
    {
        var lines = new List<(string, float)>();
        foreach (var child in MsgBoxListHR.This.list.Children)
        {
            var m = child.GetComponent<Msg>();
            if (m != null && child.gameObject.activeInHierarchy) lines.Add((m.text.text, m.MaxTime));
        }
        return lines;
    }

    public const float DefaultLifetime = 3f;

    private static void BuildShell()
    {
        new GameObject("Language").AddComponent<YuYanHr>();

        var log = new GameObject("Log");
        var box = log.AddComponent<MsgBoxListHR>();
        var content = new GameObject("Content");
        content.transform.SetParent(log.transform, false);
        var entry = new GameObject("Entry");
        entry.transform.SetParent(log.transform, false);
        entry.SetActive(false);
        var msg = entry.AddComponent<Msg>();
        msg.text = entry.AddComponent<Text>();
        msg.MaxTime = DefaultLifetime;
        box.list = content.transform;
        box.Obj = msg;

        var notice = new GameObject("Notice");
        var dialog = notice.AddComponent<UiTiShiMsg>();
        dialog.texMsg = notice.AddComponent<Text>();
        notice.SetActive(false);
    }

    public void Dispose()
    {
        Host?.Shutdown();
        Application.persistentDataPath = previousDataPath;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
