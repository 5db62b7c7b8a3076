namespace Engine;

/// <summary>Command-line options shared by the game executable, tests and benchmarks.</summary>
public sealed class StartOptions
{
    public string DataDir;
    public string ScenarioFile;
    public bool Headless;
    public string SceneFile = "0.json";
    public float HeadlessFps = 60f;
    public readonly Dictionary<string, string> SettingOverrides = new();

    public static StartOptions Parse(string[] args)
    {
        var o = new StartOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--scenario": o.ScenarioFile = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--scene": o.SceneFile = Next(); break;
                case "--fps": o.HeadlessFps = float.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--set":
                    var kv = Next();
                    int eq = kv.IndexOf('=');
                    if (eq <= 0) throw new ArgumentException("--set takes key=value");
                    o.SettingOverrides[kv[..eq]] = kv[(eq + 1)..];
                    break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        return o;
    }
}

/// <summary>Process set-up common to every way of running: data directory, debug log, settings.</summary>
public static class Bootstrap
{
    public static void Init(StartOptions o)
    {
        if (o.DataDir != null) Application.persistentDataPath = Path.GetFullPath(o.DataDir);
        Directory.CreateDirectory(Application.persistentDataPath);
        Debug.OpenFile(Path.Combine(Application.persistentDataPath, "debug.log"));
        Settings.Load(Content.PathOf("settings.json"), Path.Combine(Application.persistentDataPath, "settings.json"));
        foreach (var kv in o.SettingOverrides) Settings.Set(kv.Key, kv.Value);
        Application.isHeadless = o.Headless;
        SceneManager.SetSceneFile(0, o.SceneFile);
    }
}
