using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// The game executable built beside the running tests or benches, run as a process of its own: its output lines
/// kept with the moment each arrived. The one wrapper of the game process; <see cref="HeadlessGame"/> runs one to
/// its end.
/// </summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>The game executable beside the running build.</summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Desktop.dll");

    private readonly LiveProcess process;
    /// <summary>A directory of its own (its data directory is "data" inside), deleted with it; null when the
    /// caller gave the whole command line.</summary>
    public readonly string Dir;

    public GameProcess(string scenario, Stopwatch clock, bool headless, params string[] settings)
        : this(Array.Empty<string>(), scenario, clock, headless, settings) { }

    /// <param name="launcher">A command the game runs under (e.g. "ip netns exec NAME"); empty for none.</param>
    public GameProcess(string[] launcher, string scenario, Stopwatch clock, bool headless, params string[] settings)
        : this(launcher, ScenarioArguments(scenario, headless, settings, out var dir), clock, dir) { }

    private GameProcess(string[] launcher, IEnumerable<string> arguments, Stopwatch clock, string dir)
    {
        Dir = dir;
        var args = new List<string>();
        if (launcher.Length > 0)
        {
            args.AddRange(launcher.Skip(1));
            args.Add("dotnet");
        }
        args.Add(Executable);
        args.AddRange(arguments);
        process = new LiveProcess(launcher.Length > 0 ? launcher[0] : "dotnet", args, clock);
    }

    /// <summary>The game on exactly these command-line arguments, under <paramref name="launcher"/> when one is
    /// given.</summary>
    public static GameProcess Start(IEnumerable<string> arguments, Stopwatch clock = null, string[] launcher = null) =>
        new(launcher ?? Array.Empty<string>(), arguments, clock, null);

    private static List<string> ScenarioArguments(string scenario, bool headless, string[] settings, out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "galeroad-lan-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var args = new List<string>();
        if (headless) args.Add("--headless");
        args.AddRange(new[] { "--scenario", scenario, "--data-dir", Path.Combine(dir, "data") });
        foreach (var s in settings)
        {
            args.Add("--set");
            args.Add(s);
        }
        return args;
    }

    public bool HasExited => process.HasExited;

    /// <summary>The process id, to signal it.</summary>
    public int Id => process.Id;

    public List<(double at, string line)> Lines() => process.Lines();

    /// <summary>Both streams, one line a line, in arrival order.</summary>
    public string Output => process.Output;
    public string StandardOutput => process.StandardOutput;
    public string StandardError => process.StandardError;

    /// <summary>The moment the first line containing <paramref name="text"/> arrived; waits for it up to the time.</summary>
    public double? WhenSeen(string text, double timeoutSeconds)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            foreach (var (at, line) in Lines())
                if (line.Contains(text, StringComparison.Ordinal)) return at;
            if (DateTime.UtcNow > until || process.HasExited && !Lines().Any(l => l.line.Contains(text))) return null;
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for the process to end; its exit code, and the moment it ended. Killed, with a
    /// <see cref="TimeoutException"/>, when the time passes first.</summary>
    public (int code, double at) Exit(int timeoutMs) => process.Exit(TimeSpan.FromMilliseconds(timeoutMs));

    /// <summary>The numbers printed for one scenario call, in order.</summary>
    public float[] Printed(string call) =>
        Regex.Matches(Output, Regex.Escape(call) + @"\r?\n= (\S+)")
            .Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();

    public void Dispose()
    {
        process.Dispose();
        if (Dir != null)
            try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
