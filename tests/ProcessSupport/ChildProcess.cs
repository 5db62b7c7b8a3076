using System.Diagnostics;
using System.Text;

namespace Game.Tests;

/// <summary>
/// A child process of a test or bench: its output lines, both streams, are kept in the order they arrive, each
/// with the moment it did (on <paramref name="clock"/> when one is given), and can be watched as they come; it can
/// take lines on its standard input; disposing it kills it with everything it started. The one place tests and
/// benches start processes.
/// </summary>
public sealed class LiveProcess : IDisposable
{
    private readonly Process process;
    private readonly Stopwatch clock;
    private readonly List<(double at, string line, bool error)> lines = new();
    private readonly Action<double, string, bool> onLine;
    private readonly bool keepLines;
    // Set when each stream ends.
    private readonly ManualResetEventSlim outputEnded = new(), errorEnded = new();
    /// <summary>How long the output is waited for once the process has ended: a program it started and left running
    /// (Wine's server) can hold the pipes open for good.</summary>
    private static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(10);

    /// <param name="onLine">Called on a reader thread with each line as it arrives: the moment, the line, and
    /// whether it came on standard error.</param>
    /// <param name="keepLines">False for a run too long to keep every line of: <see cref="Lines"/> stays empty and
    /// only <paramref name="onLine"/> sees them.</param>
    /// <param name="environment">Variables set for the child; with <paramref name="clearEnvironment"/> the only
    /// ones it gets.</param>
    public LiveProcess(string file, IEnumerable<string> args, Stopwatch clock = null, string workingDirectory = null,
        bool input = false, IReadOnlyDictionary<string, string> environment = null, bool clearEnvironment = false,
        Action<double, string, bool> onLine = null, bool keepLines = true)
    {
        this.clock = clock ?? Stopwatch.StartNew();
        this.onLine = onLine;
        this.keepLines = keepLines;
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        if (clearEnvironment) psi.Environment.Clear();
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Keep(e.Data, false);
        process.ErrorDataReceived += (_, e) => Keep(e.Data, true);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void Keep(string line, bool error)
    {
        if (line == null)
        {
            (error ? errorEnded : outputEnded).Set();
            return;
        }
        double at = clock.Elapsed.TotalSeconds;
        if (keepLines) lock (lines) lines.Add((at, line, error));
        onLine?.Invoke(at, line, error);
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    /// <summary>Every line so far, both streams, in arrival order.</summary>
    public List<(double at, string line)> Lines() { lock (lines) return lines.Select(l => (l.at, l.line)).ToList(); }

    /// <summary>Every line so far, both streams, one a line.</summary>
    public string Output => string.Join("\n", Lines().Select(l => l.line));

    public string StandardOutput => Text(false);
    public string StandardError => Text(true);

    private string Text(bool error)
    {
        lock (lines) return string.Concat(lines.Where(l => l.error == error).Select(l => l.line + "\n"));
    }

    /// <summary>Writes one line to its standard input.</summary>
    public void Send(string line)
    {
        lock (process)
        {
            process.StandardInput.WriteLine(line);
            process.StandardInput.Flush();
        }
    }

    /// <summary>Whether it ended within the time; when it did, every line it wrote has been read (unless what it
    /// started still holds its output open past <see cref="DrainTime"/>).</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        // A finite wait, unlike an endless one, does not also wait for the output to end.
        if (!process.WaitForExit(timeout)) return false;
        Drain();
        return true;
    }

    private void Drain()
    {
        outputEnded.Wait(DrainTime);
        errorEnded.Wait(DrainTime);
    }

    /// <summary>Waits for it to end: its exit code and the moment it ended. Past the time it is killed with
    /// everything it started, and a <see cref="TimeoutException"/> carries what it wrote.</summary>
    public (int code, double at) Exit(TimeSpan timeout)
    {
        if (!WaitForExit(timeout))
        {
            Kill(entireTree: true);
            throw new TimeoutException($"{Path.GetFileName(process.StartInfo.FileName)} ran past {timeout.TotalSeconds:0} s:\n{Output}");
        }
        return (process.ExitCode, clock.Elapsed.TotalSeconds);
    }

    public void Kill(bool entireTree)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireTree);
            process.WaitForExit(int.MaxValue);
            Drain();
        }
        catch (InvalidOperationException) { }
    }

    private bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Kill(entireTree: true);
        process.Dispose();
        outputEnded.Dispose();
        errorEnded.Dispose();
    }
}

/// <summary>Runs a program to its end, as the tests and benches start the game, its tools and system commands.</summary>
public static class ChildProcess
{
    /// <summary>The exit code and both outputs, read while it runs so that neither pipe fills up; killed with
    /// everything it started when <paramref name="timeout"/> passes first.</summary>
    public static (int code, string stdout, string stderr) Run(string file, IEnumerable<string> args, TimeSpan timeout,
        string workingDirectory = null, IReadOnlyDictionary<string, string> environment = null, bool clearEnvironment = false)
    {
        using var p = new LiveProcess(file, args, workingDirectory: workingDirectory, environment: environment, clearEnvironment: clearEnvironment);
        var (code, _) = p.Exit(timeout);
        return (code, p.StandardOutput, p.StandardError);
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
