using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.net;

/// <summary>One game process run on a scenario, its output lines kept with the moment each arrived.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly Stopwatch clock;
    private readonly List<(double at, string line)> lines = new();
    public readonly string Dir;

    public GameProcess(string scenario, Stopwatch clock, bool headless, params string[] settings)
        : this(Array.Empty<string>(), scenario, clock, headless, settings) { }

    /// <param name="launcher">A command the game runs under (e.g. "ip netns exec NAME"); empty for none.</param>
    public GameProcess(string[] launcher, string scenario, Stopwatch clock, bool headless, params string[] settings)
    {
        this.clock = clock;
        Dir = Path.Combine(Path.GetTempPath(), "galeroad-lan-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        var psi = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (launcher.Length > 0)
        {
            foreach (var a in launcher.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        if (headless) psi.ArgumentList.Add("--headless");
        foreach (var a in new[] { "--scenario", scenario, "--data-dir", Path.Combine(Dir, "data") }) psi.ArgumentList.Add(a);
        foreach (var s in settings)
        {
            psi.ArgumentList.Add("--set");
            psi.ArgumentList.Add(s);
        }
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void Keep(string line)
    {
        if (line == null) return;
        lock (lines) lines.Add((clock.Elapsed.TotalSeconds, line));
    }

    public List<(double at, string line)> Lines() { lock (lines) return lines.ToList(); }

    public string Output => string.Join("\n", Lines().Select(l => l.line));

    /// <summary>The moment the first line containing <paramref name="text"/> arrived; waits for it up to the time.</summary>
    public double? WhenSeen(string text, double timeoutSeconds)
    {
        var until = clock.Elapsed.TotalSeconds + timeoutSeconds;
        while (true)
        {
            foreach (var (at, line) in Lines())
                if (line.Contains(text, StringComparison.Ordinal)) return at;
            if (clock.Elapsed.TotalSeconds > until || process.HasExited && !Lines().Any(l => l.line.Contains(text))) return null;
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for the process to end; its exit code, and the moment it ended.</summary>
    public (int code, double at) Exit(int timeoutMs)
    {
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(true);
            throw new TimeoutException("game process still running:\n" + Output);
        }
        process.WaitForExit(); // drains the output
        return (process.ExitCode, clock.Elapsed.TotalSeconds);
    }

    /// <summary>The numbers printed for one scenario call, in order.</summary>
    public float[] Printed(string call) =>
        Regex.Matches(Output, Regex.Escape(call) + @"\r?\n= (\S+)")
            .Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(true); } catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Two game processes on loopback: a host on 127.0.0.2 and a client on 127.0.0.3, driven by scenarios.</summary>
public class EndToEndTests
{
    public const string HostIp = "127.0.0.2", ClientIp = "127.0.0.3";
    private readonly ITestOutputHelper output;

    public EndToEndTests(ITestOutputHelper output) => this.output = output;

    public static string Scenario(string name) => Path.GetFullPath(Path.Combine(Content.Root, "..", "tests", "scenarios", name));

    [Fact]
    public void AClientFindsTheRoomJoinsDrivesRevivesAndLeavesAndTheHostDropsIt()
    {
        int port = Ports.FreePair(HostIp, ClientIp);
        var clock = Stopwatch.StartNew();
        using var host = new GameProcess(Scenario("lan-host.scn"), clock, true, $"lanAddress={HostIp}", $"roomPort={port}");
        Assert.True(host.WhenSeen("call Server.GetIPdk", 60) != null, "the host never opened its room:\n" + host.Output);
        using var client = new GameProcess(Scenario("lan-client.scn"), clock, true, $"lanAddress={ClientIp}", $"roomPort={port}");
        CheckTheRun(host, client, output);
    }

    /// <summary>What lan-host.scn and lan-client.scn must show once both have run: the client found the room, joined,
    /// drove, revived and left, and the host dropped it.</summary>
    internal static void CheckTheRun(GameProcess host, GameProcess client, ITestOutputHelper output)
    {
        var (clientCode, left) = client.Exit(120_000);
        Assert.True(clientCode == 0, "client:\n" + client.Output + "\n\nhost:\n" + host.Output);
        var dropped = host.WhenSeen("Bob" + Server.Dropped, 15);
        var (hostCode, _) = host.Exit(120_000);
        Assert.True(hostCode == 0, "host:\n" + host.Output);

        // The client's copy of its car moved forward with W, and the revive put it back where its segment starts.
        var mine = client.Printed("call Client.GetMi");
        Assert.Equal(4, mine.Length);
        Assert.True(mine[1] - mine[0] >= 10f, $"the client's copy went from {mine[0]} m to {mine[1]} m:\n{client.Output}");
        Assert.True(mine[3] <= mine[2] + 0.1f, $"revived at {mine[3]} m, ahead of where it stopped ({mine[2]} m)");
        Assert.Contains("FuHuo", host.Output);

        // The host's own car for the client moved as far.
        var onHost = host.Printed("call Server.GetMi Bob");
        Assert.True(onHost.Max() - onHost.First(v => v != 0f) >= 10f, "on the host: " + string.Join(" ", onHost));

        Assert.True(dropped != null, "the host never dropped the client:\n" + host.Output);
        output.WriteLine($"client copy: {string.Join(" ", mine)} m; on the host: {onHost.Min()} to {onHost.Max()} m; " +
                         $"dropped {dropped.Value - left:0.00} s after the client quit");
        Assert.InRange(dropped.Value - left, 0, 7);
        Assert.Equal(new[] { 0f }, host.Printed("call Server.kehu"));
        Assert.DoesNotContain("exception:", host.Output);
        Assert.DoesNotContain("exception:", client.Output);
    }
}
