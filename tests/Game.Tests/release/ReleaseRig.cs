using System.Collections;
using Xunit.Abstractions;

namespace Game.Tests.release;

/// <summary>A program a release test runs, as <see cref="LiveProcess"/> starts it.</summary>
internal sealed class Command(string file, params string[] args)
{
    public readonly string File = file;
    public readonly List<string> Args = new(args);
    public string WorkingDirectory;
    /// <summary>Variables set for it; with <see cref="ClearEnvironment"/> the only ones it gets.</summary>
    public readonly Dictionary<string, string> Variables = new();
    public bool ClearEnvironment;
}

/// <summary>What the release tests share: running a process to its end, a display of their own, packages from apt.</summary>
internal static class ReleaseRig
{
    /// <summary>The exit code and what it wrote, standard output first; <paramref name="onLine"/> sees each line
    /// of standard output as it comes. Past the time it is killed with everything it started.</summary>
    public static (int code, string output) Run(Command command, int seconds, Action<string> onLine = null)
    {
        using var p = new LiveProcess(command.File, command.Args, workingDirectory: command.WorkingDirectory,
            environment: command.Variables, clearEnvironment: command.ClearEnvironment,
            onLine: onLine == null ? null : (_, line, error) => { if (!error) onLine(line); });
        var (code, _) = p.Exit(TimeSpan.FromSeconds(seconds));
        return (code, p.StandardOutput + "\n--- stderr ---\n" + p.StandardError);
    }

    /// <summary>The output of a command, or null when it cannot be run.</summary>
    public static string Try(string file, params string[] args)
    {
        try
        {
            var (code, output) = Run(new Command(file, args), 60);
            return code == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    /// <summary>Installs Debian packages that are missing; false when they cannot be had (no apt, no root, no mirror).</summary>
    public static bool AptInstall(ITestOutputHelper log, string program, params string[] packages)
    {
        if (OnPath(program)) return true;
        if (!OperatingSystem.IsLinux() || !OnPath("apt-get") || Environment.UserName != "root") return false;
        bool Install()
        {
            var install = new Command("apt-get", new[] { "install", "-y", "-qq", "--no-install-recommends" }.Concat(packages).ToArray());
            install.Variables["DEBIAN_FRONTEND"] = "noninteractive";
            var (code, output) = Run(install, 900);
            if (code != 0) log.WriteLine($"apt-get install {string.Join(' ', packages)}: exit {code}\n{output}");
            return code == 0;
        }
        if (!Install())
        {
            Try("apt-get", "update", "-qq");
            if (!Install()) return false;
        }
        return OnPath(program);
    }

    /// <summary>An environment without the SDK's variables, as a player's would be.</summary>
    public static void PlayerEnvironment(Command command)
    {
        command.ClearEnvironment = true;
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            var key = (string)e.Key;
            if (!(key.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) || key.StartsWith("COREHOST", StringComparison.OrdinalIgnoreCase)
                || key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || key.StartsWith("NUGET", StringComparison.OrdinalIgnoreCase)))
                command.Variables.TryAdd(key, (string)e.Value);
        }
    }

    /// <summary>Publishes one platform with ./publish.sh; null with the reason logged when its packs cannot be restored offline.</summary>
    public static string Publish(ITestOutputHelper log, string repo, string rid, string outDir)
    {
        var publish = new Command(Path.Combine(repo, "publish.sh"), rid) { WorkingDirectory = repo };
        publish.Variables["PUBLISH_DIR"] = outDir;
        var (built, buildLog) = Run(publish, 900);
        if (built != 0 && (buildLog.Contains("NU1101") || buildLog.Contains("NU1102") || buildLog.Contains("NU1301")))
        {
            log.WriteLine($"skipped: the {rid} runtime pack is not available offline\n" + buildLog);
            return null;
        }
        Assert.True(built == 0, buildLog);
        return Path.Combine(outDir, "GaleRoad-" + rid);
    }

    /// <summary>Types a path for a Windows program under Wine, whose drive Z: is the root of this machine.</summary>
    public static string WinePath(string path) => "Z:" + path.Replace('/', '\\');
}

/// <summary>A virtual X display of the test's own, for windowed runs and real pointer input through xdotool.</summary>
internal sealed class XDisplay : IDisposable
{
    private readonly LiveProcess server;
    public string Name { get; }

    private XDisplay(LiveProcess server, string name) { this.server = server; Name = name; }

    /// <summary>A running Xvfb at 1280x720, or null where there is none.</summary>
    public static XDisplay Start()
    {
        if (!ReleaseRig.OnPath("Xvfb")) return null;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int n = 300 + Random.Shared.Next(0, 600);
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = new LiveProcess("Xvfb", [$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"]);
            // Its socket appears once it is ready; a display taken meanwhile makes it exit.
            if (SpinWait.SpinUntil(() => File.Exists($"/tmp/.X11-unix/X{n}") || p.HasExited, 10_000) && !p.HasExited)
                return new XDisplay(p, $":{n}");
            p.Dispose();
        }
        return null;
    }

    /// <summary>A quick click, as xdotool makes it: press and release at once, at a point of the game's window.</summary>
    public bool Click(string windowTitle, int x, int y)
    {
        var click = new Command("xdotool", "search", "--sync", "--name", windowTitle, "mousemove", "--window", "%1", x.ToString(), y.ToString(), "click", "1");
        click.Variables["DISPLAY"] = Name;
        return ReleaseRig.Run(click, 30).code == 0;
    }

    /// <summary>Runs a game on this display and gives it one quick click at (x, y) when its scenario starts to wait.</summary>
    public (int code, string output) RunClicking(Command game, int seconds, int x, int y)
    {
        game.Variables["DISPLAY"] = Name;
        Task<bool> clicked = null;
        var result = ReleaseRig.Run(game, seconds, line =>
        {
            if (clicked == null && line.Contains("] wait", StringComparison.Ordinal))
                clicked = Task.Run(() => Click(Desktop.WindowBackend.Title, x, y));
        });
        Assert.True(clicked != null && clicked.Wait(30_000) && clicked.Result, "xdotool could not click the window:\n" + result.output);
        return result;
    }

    public void Dispose() => server.Dispose();
}
