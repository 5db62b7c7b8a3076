using System.Diagnostics;

namespace Game.Tests;

/// <summary>Runs a program to its end, as the tests and benches start the game, its tools and system commands.</summary>
public static class ChildProcess
{
    /// <summary>The exit code and both outputs, read while it runs so that neither pipe fills up; killed with
    /// everything it started when <paramref name="timeout"/> passes first.</summary>
    public static (int code, string stdout, string stderr) Run(string file, IEnumerable<string> args, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            p.WaitForExit();
            throw new TimeoutException($"{Path.GetFileName(file)} ran past {timeout.TotalSeconds:0} s:\n{stdout.Result}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>The repository's own programs, found from the build that is running.</summary>
public static class RepoTools
{
    public static string Root()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "GaleRoad.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("not inside the repository");
    }

    /// <summary>The build of the project in <paramref name="projectDir"/> (from the repository's root) in the
    /// configuration and framework of the running build, built on demand when a test or bench run did not.</summary>
    public static string Program(string projectDir, string dllName)
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory);            // …/bin/<config>/<tfm>/
        string tfm = bin.Name, config = bin.Parent!.Name;
        var project = Path.Combine(Root(), projectDir);
        var dll = Path.Combine(project, "bin", config, tfm, dllName);
        if (File.Exists(dll)) return dll;
        var (code, stdout, stderr) = ChildProcess.Run("dotnet", ["build", project, "-c", config, "-v", "q"], TimeSpan.FromMinutes(5));
        if (code != 0) throw new InvalidOperationException($"building {projectDir} failed:\n{stdout}{stderr}");
        return dll;
    }

    /// <summary>The lossy relay (tools/relay).</summary>
    public static string Relay() => Program(Path.Combine("tools", "relay"), "Relay.dll");

    /// <summary>A free room port (and the one above it) on loopback, above the ports a room client draws.</summary>
    public static int RoomPort() => Ports.FreePair(42000, 60000);
}
