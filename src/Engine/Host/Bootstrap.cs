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
                case "--fps":
                    var fps = Next();
                    if (!float.TryParse(fps, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out o.HeadlessFps)
                        || !(o.HeadlessFps >= 1f && o.HeadlessFps <= 10000f))
                        throw new ArgumentException($"--fps takes a number of frames a second from 1 to 10000, not '{fps}'");
                    break;
                case "--set":
                    var kv = Next();
                    int eq = kv.IndexOf('=');
                    if (eq <= 0) throw new ArgumentException("--set takes key=value");
                    o.SettingOverrides[kv[..eq]] = kv[(eq + 1)..];
                    break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        if (o.ScenarioFile != null && !File.Exists(o.ScenarioFile))
            throw new ArgumentException($"--scenario: no file '{o.ScenarioFile}'");
        if (o.DataDir != null && File.Exists(o.DataDir))
            throw new ArgumentException($"--data-dir: '{o.DataDir}' is a file, not a directory");
        return o;
    }
}

/// <summary>Another game already plays on this data directory; two would overwrite each other's saves.</summary>
public sealed class DataDirInUseException(string dir) : IOException($"another game is already running on the data directory {dir}")
{
    public string Dir { get; } = dir;
}

/// <summary>Process set-up common to every way of running: data directory, debug log, settings.</summary>
public static class Bootstrap
{
    public static void Init(StartOptions o)
    {
        if (o.DataDir != null) Application.persistentDataPath = Path.GetFullPath(o.DataDir);
        Directory.CreateDirectory(Application.persistentDataPath);
        LockDataDir(Application.persistentDataPath);
        Debug.OpenFile(Path.Combine(Application.persistentDataPath, "debug.log"));
        Settings.Load(Content.PathOf("settings.json"), Path.Combine(Application.persistentDataPath, "settings.json"));
        foreach (var kv in o.SettingOverrides) Settings.Set(kv.Key, kv.Value);
        Application.isHeadless = o.Headless;
        SceneManager.SetSceneFile(0, o.SceneFile);
    }

    public const string LockFileName = "game.lock";
    private static FileStream dataDirLock;
    private const int EWouldBlock = 11, SharingViolation = unchecked((int)0x80070020);

    /// <summary>
    /// Holds an exclusive lock on a file in the data directory for the life of the process. The system lets go of
    /// it when the process ends, however it ends, so a crash never leaves the directory locked.
    /// </summary>
    private static void LockDataDir(string dir)
    {
        var path = Path.Combine(dir, LockFileName);
        if (dataDirLock != null && dataDirLock.Name == path) return;
        dataDirLock?.Dispose();
        dataDirLock = null;
        try { dataDirLock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException e) when (e.HResult is EWouldBlock or SharingViolation) { throw new DataDirInUseException(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or full data directory still plays; its saves fail and say so one by one.
            Console.Error.WriteLine($"data directory: cannot lock {path}: {e.Message}");
        }
    }
}
