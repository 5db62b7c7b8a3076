using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Game.Tests.release;

/// <summary>What the release tests share: running a process to its end, a display of their own, packages from apt.</summary>
internal static class ReleaseRig
{
    public static (int code, string output) Run(ProcessStartInfo psi, int seconds, Action<string> onLine = null)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.StandardOutputEncoding = psi.StandardErrorEncoding = Encoding.UTF8;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = new StringBuilder();
        var reader = Task.Run(() =>
        {
            for (string line; (line = p.StandardOutput.ReadLine()) != null;)
            {
                lock (stdout) stdout.AppendLine(line);
                onLine?.Invoke(line);
            }
        });
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            p.WaitForExit();
            lock (stdout) throw new TimeoutException($"{psi.FileName} ran past {seconds} s:\n{stdout}");
        }
        reader.Wait(10_000);
        lock (stdout) return (p.ExitCode, stdout + "\n--- stderr ---\n" + stderr.Result);
    }

    /// <summary>The output of a command, or null when it cannot be run.</summary>
    public static string Try(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file);
            foreach (var a in args) psi.ArgumentList.Add(a);
            var (code, output) = Run(psi, 60);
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
            var psi = new ProcessStartInfo("apt-get");
            foreach (var a in new[] { "install", "-y", "-qq", "--no-install-recommends" }.Concat(packages)) psi.ArgumentList.Add(a);
            psi.Environment["DEBIAN_FRONTEND"] = "noninteractive";
            var (code, output) = Run(psi, 900);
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
    public static void PlayerEnvironment(ProcessStartInfo psi)
    {
        foreach (var key in psi.Environment.Keys.ToArray())
            if (key.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) || key.StartsWith("COREHOST", StringComparison.OrdinalIgnoreCase)
                || key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || key.StartsWith("NUGET", StringComparison.OrdinalIgnoreCase))
                psi.Environment.Remove(key);
    }

    /// <summary>Publishes one platform with ./publish.sh; null with the reason logged when its packs cannot be restored offline.</summary>
    public static string Publish(ITestOutputHelper log, string repo, string rid, string outDir)
    {
        var publish = new ProcessStartInfo(Path.Combine(repo, "publish.sh")) { WorkingDirectory = repo };
        publish.ArgumentList.Add(rid);
        publish.Environment["PUBLISH_DIR"] = outDir;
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
    private readonly Process server;
    public string Name { get; }

    private XDisplay(Process server, string name) { this.server = server; Name = name; }

    /// <summary>A running Xvfb at 1280x720, or null where there is none.</summary>
    public static XDisplay Start()
    {
        if (!ReleaseRig.OnPath("Xvfb")) return null;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int n = 300 + Random.Shared.Next(0, 600);
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEndAsync();
            for (int i = 0; i < 100 && !p.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new XDisplay(p, $":{n}");
                Thread.Sleep(100);
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        return null;
    }

    /// <summary>A quick click, as xdotool makes it: press and release at once, at a point of the game's window.</summary>
    public bool Click(string windowTitle, int x, int y)
    {
        var psi = new ProcessStartInfo("xdotool");
        foreach (var a in new[] { "search", "--sync", "--name", windowTitle, "mousemove", "--window", "%1", x.ToString(), y.ToString(), "click", "1" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        return ReleaseRig.Run(psi, 30).code == 0;
    }

    /// <summary>Runs a game on this display and gives it one quick click at (x, y) when its scenario starts to wait.</summary>
    public (int code, string output) RunClicking(ProcessStartInfo game, int seconds, int x, int y)
    {
        game.Environment["DISPLAY"] = Name;
        Task<bool> clicked = null;
        var result = ReleaseRig.Run(game, seconds, line =>
        {
            if (clicked == null && line.Contains("] wait", StringComparison.Ordinal))
                clicked = Task.Run(() => Click(Desktop.WindowBackend.Title, x, y));
        });
        Assert.True(clicked != null && clicked.Wait(30_000) && clicked.Result, "xdotool could not click the window:\n" + result.output);
        return result;
    }

    public void Dispose()
    {
        try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
