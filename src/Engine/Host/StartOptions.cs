using System.Globalization;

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

    /// <summary>One command-line option: <see cref="Value"/> names its argument (null for a flag), and
    /// <see cref="Apply"/> stores it, throwing <see cref="ArgumentException"/> when it does not fit.</summary>
    private sealed record Option(string Name, string Value, Action<StartOptions, string> Apply);

    // Adding an option is one line here; the usage text follows the table.
    private static readonly Option[] Options =
    [
        new("--headless", null, (o, _) => o.Headless = true),
        new("--scenario", "FILE", (o, v) => o.ScenarioFile = v),
        new("--data-dir", "DIR", (o, v) => o.DataDir = v),
        new("--scene", "FILE", (o, v) => o.SceneFile = v),
        new("--fps", "N", (o, v) => o.HeadlessFps = ParseFps(v)),
        new("--set", "key=value", (o, v) => SetOverride(o, v)),
    ];

    public static string Usage { get; } =
        "usage: Desktop " + string.Join(" ", Options.Select(o => o.Value == null ? $"[{o.Name}]" : $"[{o.Name} {o.Value}]"));

    public static StartOptions Parse(string[] args)
    {
        var o = new StartOptions();
        for (int i = 0; i < args.Length; i++)
        {
            var option = Array.Find(Options, x => x.Name == args[i]) ?? throw new ArgumentException($"unknown option '{args[i]}'");
            string value = null;
            if (option.Value != null)
                value = i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{option.Name} needs a value");
            option.Apply(o, value);
        }
        if (o.ScenarioFile != null && !File.Exists(o.ScenarioFile))
            throw new ArgumentException($"--scenario: no file '{o.ScenarioFile}'");
        if (o.DataDir != null && File.Exists(o.DataDir))
            throw new ArgumentException($"--data-dir: '{o.DataDir}' is a file, not a directory");
        return o;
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
