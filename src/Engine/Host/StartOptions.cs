using System.Globalization;

namespace Engine;

/// <summary>Command-line options shared by the game executable, tests and benchmarks.</summary>
public sealed class StartOptions
{
    public string? DataDir;
    public string? ScenarioFile;
    /// <summary>The scenario file's text, read once while the options are checked.</summary>
    public string? ScenarioText;
    public bool Headless;
    public string SceneFile = "0.json";
    public float HeadlessFps = 60f;
    /// <summary>The name of a dedicated room to run (headless, with no car of its own); null for the game.</summary>
    public string? HostRoom;
    public readonly Dictionary<string, string> SettingOverrides = new();

    /// <summary>One command-line option: <see cref="Value"/> names its argument (null for a flag), and
    /// <see cref="Apply"/> stores it, throwing <see cref="ArgumentException"/> when it does not fit.</summary>
    private sealed record Option(string Name, string? Value, Action<StartOptions, string> Apply);

    // Adding an option is one line here; the usage text follows the table.
    private static readonly Option[] Options =
    [
        new("--headless", null, (o, _) => o.Headless = true),
        new("--scenario", "FILE", (o, v) => o.ScenarioFile = v),
        new("--data-dir", "DIR", (o, v) => o.DataDir = v),
        new("--scene", "FILE", (o, v) => o.SceneFile = v),
        new("--fps", "N", (o, v) => o.HeadlessFps = ParseFps(v)),
        new("--set", "key=value", (o, v) => SetOverride(o, v)),
        new("--host-room", "NAME", (o, v) => o.HostRoom = v),
    ];

    public static string Usage { get; } =
        "usage: Desktop " + string.Join(" ", Options.Select(o => o.Value == null ? $"[{o.Name}]" : $"[{o.Name} {o.Value}]"));

    public static StartOptions Parse(string[] args)
    {
        var o = new StartOptions();
        for (int i = 0; i < args.Length; i++)
        {
            var option = Array.Find(Options, x => x.Name == args[i]) ?? throw new ArgumentException($"unknown option '{args[i]}'");
            // A flag's handler ignores its argument, so it gets an empty one.
            string value = "";
            if (option.Value != null)
                value = i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{option.Name} needs a value");
            option.Apply(o, value);
        }
        o.Check();
        return o;
    }

    /// <summary>Every path option names what it must, before anything is opened or created.</summary>
    private void Check()
    {
        if (HostRoom != null && !Headless) throw new ArgumentException("--host-room runs a room without a window: add --headless");
        if (HostRoom != null && ScenarioFile != null) throw new ArgumentException("--host-room and --scenario cannot be used together");
        if (ScenarioFile != null)
        {
            var kind = PathKinds.Of(ScenarioFile);
            if (ScenarioFile.Length == 0) throw new ArgumentException("--scenario: the path is empty");
            if (kind == PathKind.Missing) throw new ArgumentException($"--scenario: no file '{ScenarioFile}'");
            try { ScenarioText = PathKinds.ReadText(ScenarioFile, ScenarioRunner.MaxFileBytes, strictText: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ArgumentException($"--scenario: {e.Message}"); }
        }
        if (DataDir != null)
        {
            if (DataDir.Trim().Length == 0) throw new ArgumentException("--data-dir: the path is empty");
            var kind = PathKinds.Of(DataDir);
            if (kind == PathKind.Regular) throw new ArgumentException($"--data-dir: '{DataDir}' is a file, not a directory");
            if (kind is not (PathKind.Directory or PathKind.Missing)) throw new ArgumentException($"--data-dir: '{DataDir}' {PathKinds.Describe(kind)}");
        }
        if (SceneFile.Trim().Length == 0) throw new ArgumentException("--scene: the path is empty");
        var scene = SceneManager.ScenePath(SceneFile);
        var sceneKind = PathKinds.Of(scene);
        if (sceneKind == PathKind.Missing) throw new ArgumentException($"--scene: no scene file '{scene}'");
        if (sceneKind != PathKind.Regular) throw new ArgumentException($"--scene: '{scene}' {PathKinds.Describe(sceneKind)}");
    }

    private static float ParseFps(string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var fps) && fps >= 1f && fps <= 10000f
            ? fps : throw new ArgumentException($"--fps takes a number of frames a second from 1 to 10000, not '{v}'");

    private static void SetOverride(StartOptions o, string kv)
    {
        int eq = kv.IndexOf('=');
        if (eq <= 0) throw new ArgumentException("--set takes key=value");
        o.SettingOverrides[kv[..eq]] = kv[(eq + 1)..];
    }
}
