using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Game;
using Debug = Engine.Debug;

namespace Bench;

/// <summary>A peer process started by a harness: its status lines parsed and kept with their arrival time.</summary>
public sealed class PeerProcess : IDisposable
{
    public readonly string Name;
    public readonly string Address;
    private readonly LiveProcess process;
    private readonly Stopwatch clock;
    private readonly object gate = new();
    public readonly List<(double t, Dictionary<string, string> s)> Statuses = new();
    public readonly List<(double t, string text)> Messages = new();
    public readonly List<(double t, string text)> Errors = new();
    /// <summary>What a "gc" command reported: heap after a full collection, threads, sockets, timers.</summary>
    public readonly List<(double t, string text)> Collected = new();
    /// <summary>What a "lag" command reported: one line a press (milliseconds or "never"), then "done".</summary>
    public readonly List<string> Lags = new();
    /// <summary>The drive commands the keys' car took, as they changed: the moment of the step (the machine's
    /// monotonic clock) and the commands.</summary>
    public readonly List<(double moment, string bits)> KeyChanges = new();
    /// <summary>What the own car's prediction logged of its snaps, with their arrival time.</summary>
    public readonly List<(double t, string text)> Snaps = new();
    private readonly TaskCompletionSource ready = new();

    /// <summary>
    /// A host on 127.0.0.2 with a room open and a client on 127.0.0.3 joined to it, both driving. On failure
    /// says why under <paramref name="bench"/>'s name, ends both and returns false.
    /// </summary>
    public static bool TryStartLinkedPair(string bench, Stopwatch clock, int port, int statusMs, out PeerProcess host, out PeerProcess client)
    {
        host = new PeerProcess("host", "127.0.0.2", clock, port, statusMs);
        client = new PeerProcess("client", "127.0.0.3", clock, port, statusMs);
        string fault = null;
        if (!host.WaitReady(TimeSpan.FromSeconds(60)) || !client.WaitReady(TimeSpan.FromSeconds(60))) fault = "the peers did not start";
        else
        {
            host.Send("lan");
            client.Send("lan");
            host.Send("host Target");
            host.WaitFor(s => s["alive"].Contains("hostsend"), TimeSpan.FromSeconds(20));
            client.Send($"join 127.0.0.2 {port} Bob");
            if (!client.WaitFor(s => s["linked"] == "1", TimeSpan.FromSeconds(20))) fault = "the client did not link";
        }
        if (fault != null)
        {
            Console.WriteLine($"{bench}: {fault}");
            host.Dispose();
            client.Dispose();
            host = client = null;
            return false;
        }
        host.Send("drive on");
        client.Send("drive on");
        return true;
    }

    /// <summary>Starts this benchmark program as a peer bound to <paramref name="address"/>.</summary>
    public PeerProcess(string name, string address, Stopwatch clock, int roomPort, int statusMs = 100, params string[] sets)
    {
        if (!address.StartsWith("127.", StringComparison.Ordinal)) throw new ArgumentException("peers bind loopback addresses only");
        Name = name;
        Address = address;
        this.clock = clock;
        var args = new List<string> { typeof(PeerProcess).Assembly.Location, "peer", "--status-ms", statusMs.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(Path.GetTempPath(), "galeroad-peers", Guid.NewGuid().ToString("N"), "files"),
            "--set", "lanAddress=" + address, "--set", "roomPort=" + roomPort.ToString(CultureInfo.InvariantCulture) };
        foreach (var s in sets) { args.Add("--set"); args.Add(s); }
        // The harness keeps what it needs of a run that may last hours; the process keeps no lines of its own.
        process = new LiveProcess("dotnet", args, input: true, keepLines: false, onLine: (_, line, error) =>
        {
            if (!error) Line(line);
            else if (line.Contains("Unhandled", StringComparison.Ordinal)) lock (gate) Errors.Add((clock.Elapsed.TotalSeconds, line));
        });
        Pid = process.Id;
    }

    public int Pid { get; }
    public bool Exited => process.HasExited;

    private void Line(string l)
    {
        double t = clock.Elapsed.TotalSeconds;
        if (l == "READY") { ready.TrySetResult(); return; }
        lock (gate)
        {
            if (l.StartsWith("S ", StringComparison.Ordinal))
            {
                var d = new Dictionary<string, string>();
                foreach (var kv in l[2..].Split(' '))
                {
                    int eq = kv.IndexOf('=');
                    if (eq > 0) d[kv[..eq]] = kv[(eq + 1)..];
                }
                Statuses.Add((t, d));
                // Hours of statuses at ten a second would pile up; the harnesses keep what they need themselves.
                if (Statuses.Count > 20000) Statuses.RemoveRange(0, 10000);
            }
            else if (l.StartsWith("M ", StringComparison.Ordinal)) Messages.Add((t, l[2..]));
            else if (l.StartsWith("G ", StringComparison.Ordinal)) Collected.Add((t, l[2..]));
            else if (l.StartsWith("L ", StringComparison.Ordinal)) Lags.Add(l[2..]);
            else if (l.StartsWith("K ", StringComparison.Ordinal) && l.Split(' ') is { Length: 3 } k)
            {
                KeyChanges.Add((double.Parse(k[1], CultureInfo.InvariantCulture), k[2]));
                if (KeyChanges.Count > 40000) KeyChanges.RemoveRange(0, 20000);
            }
            else if (l.StartsWith("P ", StringComparison.Ordinal)) Snaps.Add((t, l[2..]));
            else if (l.StartsWith("E ", StringComparison.Ordinal) || l.StartsWith("X ", StringComparison.Ordinal)) Errors.Add((t, l));
        }
    }

    public bool WaitReady(TimeSpan timeout) => ready.Task.Wait(timeout);

    /// <summary>Asks for a full collection and returns what the peer reported after it.</summary>
    public Dictionary<string, string> Collect(TimeSpan timeout)
    {
        int have;
        lock (gate) have = Collected.Count;
        Send("gc");
        var end = clock.Elapsed + timeout;
        while (clock.Elapsed < end)
        {
            lock (gate)
                if (Collected.Count > have)
                    return Collected[^1].text.Split(' ').Select(kv => kv.Split('=', 2)).Where(a => a.Length == 2).ToDictionary(a => a[0], a => a[1]);
            Thread.Sleep(20);
        }
        return null;
    }

    public void Send(string command) => process.Send(command);

    public Dictionary<string, string> Last()
    {
        lock (gate) return Statuses.Count > 0 ? Statuses[^1].s : null;
    }

    public List<(double t, Dictionary<string, string> s)> StatusesSince(double t)
    {
        lock (gate) return Statuses.Where(x => x.t >= t).ToList();
    }

    public List<(double t, string text)> MessagesSince(double t)
    {
        lock (gate) return Messages.Where(x => x.t >= t).ToList();
    }

    public List<(double moment, string bits)> KeyChangesCopy()
    {
        lock (gate) return KeyChanges.ToList();
    }

    public List<(double t, string text)> SnapsCopy()
    {
        lock (gate) return Snaps.ToList();
    }

    public List<(double t, string text)> ErrorsSince(double t)
    {
        lock (gate) return Errors.Where(x => x.t >= t).ToList();
    }

    /// <summary>Waits until the latest status satisfies <paramref name="ok"/>; false on timeout.</summary>
    public bool WaitFor(Func<Dictionary<string, string>, bool> ok, TimeSpan timeout)
    {
        var end = clock.Elapsed + timeout;
        while (clock.Elapsed < end)
        {
            var s = Last();
            if (s != null && ok(s)) return true;
            if (process.HasExited) return false;
            Thread.Sleep(20);
        }
        return false;
    }

    public bool WaitMessage(string text, double since, TimeSpan timeout)
    {
        var end = clock.Elapsed + timeout;
        while (clock.Elapsed < end)
        {
            if (MessagesSince(since).Any(m => m.text.Contains(text, StringComparison.Ordinal))) return true;
            if (process.HasExited) return false;
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Car poses by key from a status line.</summary>
    public static Dictionary<string, Vector3> Cars(Dictionary<string, string> s)
    {
        var cars = new Dictionary<string, Vector3>();
        if (s == null || !s.TryGetValue("cars", out var text) || text == "-") return cars;
        foreach (var c in text.Split(';'))
        {
            int at = c.IndexOf('@');
            var p = c[(at + 1)..].Split(',');
            cars[c[..at]] = new Vector3(F(p[0]), F(p[1]), F(p[2]));
        }
        return cars;
    }

    public static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
    public static double D(Dictionary<string, string> s, string key) => double.Parse(s[key], CultureInfo.InvariantCulture);

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                Send("quit");
                if (!process.WaitForExit(TimeSpan.FromSeconds(10))) process.Kill(entireTree: true);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
        process.Dispose();
    }
}
