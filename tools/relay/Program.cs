using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Relay;

/// <summary>
/// A lossy UDP link between room clients and a room host, on loopback only. Clients log in to the relay as if it
/// were the host; for each client the relay opens a socket pair of its own towards the host, so the host sees
/// one peer per client. Every datagram, both ways, goes through the same faults: loss, duplication, reordering
/// and a delay with jitter, plus a blackout switch that drops everything for a while.
///
/// Peer keys name a client by the address and port the host sees, which here are the relay's, so the relay
/// rewrites them in the text it forwards (the relay's key for a client becomes the client's own key towards the
/// client, and back the other way). A client therefore still recognises its own car.
///
/// Usage: Relay --listen 127.0.0.50 --host 127.0.0.2 [--port 23450] [--out 127.0.0.51] [--loss 0.2] [--dup 0.05]
///              [--reorder 0.05] [--delay 30] [--jitter 20] [--seed 1] [--max-seconds 3600]
/// Commands on standard input, one a line: "blackout SECONDS", "stats", "quit". It stops by itself after
/// --max-seconds, or when standard input closes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("relay: " + e.Message);
            Console.Error.WriteLine("usage: Relay --listen ADDR --host ADDR [--port N] [--out ADDR] [--loss P] [--dup P] [--reorder P] [--delay MS] [--jitter MS] [--seed N] [--max-seconds S]");
            return 2;
        }
        using var relay = new LossyRelay(o);
        relay.Start();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"relay: ready {o.Listen}:{o.Port} -> {o.Host}:{o.Port} via {o.Out}, loss {o.Loss:P0}, dup {o.Dup:P0}, reorder {o.Reorder:P0}, delay {o.DelayMs} ± {o.JitterMs} ms"));
        var end = DateTime.UtcNow.AddSeconds(o.MaxSeconds);
        var input = Task.Run(() =>
        {
            string line;
            while ((line = Console.ReadLine()) != null)
            {
                var parts = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) continue;
                switch (parts[0])
                {
                    case "blackout" when parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s):
                        relay.Blackout(TimeSpan.FromSeconds(Math.Clamp(s, 0, 3600)));
                        Console.WriteLine($"relay: blackout {s} s");
                        break;
                    case "stats": Console.WriteLine("relay: " + relay.Stats()); break;
                    case "quit": return;
                    default: Console.WriteLine($"relay: unknown command '{line}'"); break;
                }
            }
        });
        input.Wait(TimeSpan.FromSeconds(o.MaxSeconds));
        Console.WriteLine("relay: " + relay.Stats());
        return 0;
    }
}

public sealed class Options
{
    public IPAddress Listen, Host, Out;
    public int Port = 23450;
    public double Loss = 0.2, Dup = 0.05, Reorder = 0.05;
    public int DelayMs = 30, JitterMs = 20;
    public int Seed = 1;
    public double MaxSeconds = 3600;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            double P(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d is >= 0 and <= 1
                ? d : throw new ArgumentException($"'{s}' is no probability");
            int N(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
                ? n : throw new ArgumentException($"'{s}' is no whole number");
            switch (args[i])
            {
                case "--listen": o.Listen = Loopback(Next()); break;
                case "--host": o.Host = Loopback(Next()); break;
                case "--out": o.Out = Loopback(Next()); break;
                case "--port": o.Port = N(Next()); break;
                case "--loss": o.Loss = P(Next()); break;
                case "--dup": o.Dup = P(Next()); break;
                case "--reorder": o.Reorder = P(Next()); break;
                case "--delay": o.DelayMs = N(Next()); break;
                case "--jitter": o.JitterMs = N(Next()); break;
                case "--seed": o.Seed = N(Next()); break;
                case "--max-seconds": o.MaxSeconds = N(Next()); break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        if (o.Listen == null || o.Host == null) throw new ArgumentException("--listen and --host are needed");
        if (o.Port is < 1 or > 65534) throw new ArgumentException("--port must leave the port above it free");
        if (o.JitterMs > o.DelayMs) throw new ArgumentException("--jitter may not exceed --delay");
        o.Out ??= new IPAddress(o.Listen.GetAddressBytes()[..3].Append((byte)(o.Listen.GetAddressBytes()[3] + 1)).ToArray());
        return o;
    }

    /// <summary>Only 127.0.0.0/8: the relay never sends beyond this machine.</summary>
    public static IPAddress Loopback(string s)
    {
        if (!IPAddress.TryParse(s, out var a) || a.AddressFamily != AddressFamily.InterNetwork || a.GetAddressBytes()[0] != 127)
            throw new ArgumentException($"'{s}' is not a 127.x.x.x address");
        return a;
    }
}

/// <summary>What happens to one datagram: dropped, or delivered at one or two moments.</summary>
public sealed class LinkFaults
{
    private readonly Options o;
    private readonly Random rng;
    private readonly object gate = new();
    private long blackoutUntilTicks;

    public long Received, Dropped, BlackedOut, Duplicated, Reordered, Delivered;

    public LinkFaults(Options o, int seed)
    {
        this.o = o;
        rng = new Random(seed);
    }

    public void Blackout(TimeSpan span) => Interlocked.Exchange(ref blackoutUntilTicks, DateTime.UtcNow.Add(span).Ticks);

    /// <summary>Delivery times, in milliseconds from <paramref name="nowMs"/>, for a datagram arriving now on a
    /// path whose last in-order delivery was at <paramref name="lastInOrderMs"/>.</summary>
    public int Plan(double nowMs, ref double lastInOrderMs, Span<double> due)
    {
        Interlocked.Increment(ref Received);
        if (DateTime.UtcNow.Ticks < Interlocked.Read(ref blackoutUntilTicks))
        {
            Interlocked.Increment(ref BlackedOut);
            return 0;
        }
        lock (gate)
        {
            if (rng.NextDouble() < o.Loss) { Dropped++; return 0; }
            double delay = o.DelayMs + (rng.NextDouble() * 2 - 1) * o.JitterMs;
            double at;
            if (rng.NextDouble() < o.Reorder)
            {
                // Held back past the next few datagrams on the path, which overtake it.
                at = nowMs + delay + 40 + rng.NextDouble() * 20;
                Reordered++;
            }
            else
            {
                // Jitter alone does not reorder: a datagram never overtakes the one before it.
                at = Math.Max(nowMs + delay, lastInOrderMs);
                lastInOrderMs = at;
            }
            due[0] = at;
            if (rng.NextDouble() < o.Dup)
            {
                due[1] = at + rng.NextDouble() * 10;
                Duplicated++;
                return 2;
            }
            return 1;
        }
    }
}

/// <summary>Datagrams waiting for their moment, sent by one thread in due order.</summary>
public sealed class DelayLine : IDisposable
{
    private readonly PriorityQueue<(Socket from, byte[] data, IPEndPoint to), double> queue = new();
    private readonly object gate = new();
    private readonly Thread thread;
    private readonly System.Diagnostics.Stopwatch clock;
    private bool stopped;
    public long Sent, Failed;

    public DelayLine(System.Diagnostics.Stopwatch clock)
    {
        this.clock = clock;
        thread = new Thread(Loop) { IsBackground = true, Name = "relay delay line" };
        thread.Start();
    }

    public void Post(double dueMs, Socket from, byte[] data, IPEndPoint to)
    {
        lock (gate)
        {
            // Bounded: a flood beyond what a game sends is shed rather than held.
            if (queue.Count > 100_000) return;
            queue.Enqueue((from, data, to), dueMs);
            Monitor.Pulse(gate);
        }
    }

    private void Loop()
    {
        while (true)
        {
            (Socket from, byte[] data, IPEndPoint to) item;
            lock (gate)
            {
                while (true)
                {
                    if (stopped) return;
                    if (queue.TryPeek(out _, out double due))
                    {
                        double wait = due - clock.Elapsed.TotalMilliseconds;
                        if (wait <= 0) break;
                        Monitor.Wait(gate, TimeSpan.FromMilliseconds(Math.Min(wait, 50)));
                    }
                    else Monitor.Wait(gate, 50);
                }
                item = queue.Dequeue();
            }
            try { item.from.SendTo(item.data, item.to); Interlocked.Increment(ref Sent); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { Interlocked.Increment(ref Failed); }
        }
    }

    public void Dispose()
    {
        lock (gate) { stopped = true; Monitor.PulseAll(gate); }
        thread.Join(1000);
    }
}

public sealed class LossyRelay : IDisposable
{
    private const int MaxSessions = 64;
    private const int FirstOutPort = 41000;

    private readonly Options o;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly DelayLine line;
    public readonly LinkFaults ToHost, ToClient;
    private Socket listenReceive, listenSend;
    private readonly Dictionary<IPEndPoint, Session> sessions = new();
    private readonly List<Thread> threads = new();
    private int nextOutPort = FirstOutPort;
    private volatile bool stopping;

    public LossyRelay(Options o)
    {
        this.o = o;
        line = new DelayLine(clock);
        ToHost = new LinkFaults(o, o.Seed);
        ToClient = new LinkFaults(o, o.Seed * 7919 + 1);
    }

    /// <summary>One client: its own socket pair towards the host, and the two key texts that name it.</summary>
    private sealed class Session
    {
        public IPEndPoint Client;
        public Socket OutReceive, OutSend;
        public byte[] RelayKey, ClientKey;
        public double LastToHost, LastToClient;
    }

    public void Start()
    {
        listenReceive = Bind(o.Listen, o.Port);
        listenSend = Bind(o.Listen, o.Port + 1);
        Spawn("relay from clients", () => FromClients());
    }

    public void Blackout(TimeSpan span)
    {
        ToHost.Blackout(span);
        ToClient.Blackout(span);
    }

    public string Stats()
    {
        static string S(LinkFaults f) => $"{f.Received} in, {f.Dropped} lost, {f.BlackedOut} blacked out, {f.Duplicated} doubled, {f.Reordered} reordered";
        int n;
        lock (sessions) n = sessions.Count;
        return $"{n} clients; to host: {S(ToHost)}; to clients: {S(ToClient)}; sent {line.Sent}, send failures {line.Failed}";
    }

    private static Socket Bind(IPAddress a, int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(a, port));
        return s;
    }

    private void Spawn(string name, ThreadStart body)
    {
        var t = new Thread(body) { IsBackground = true, Name = name };
        lock (threads) threads.Add(t);
        t.Start();
    }

    private void FromClients()
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        Span<double> due = stackalloc double[2];
        while (!stopping)
        {
            int n;
            try { n = listenReceive.ReceiveFrom(buffer, ref any); }
            catch (SocketException) { if (stopping) return; continue; }
            catch (ObjectDisposedException) { return; }
            var from = (IPEndPoint)any;
            if (from.Address.GetAddressBytes()[0] != 127) continue;
            var s = SessionFor(from);
            if (s == null) continue;
            var data = Replace(buffer.AsSpan(0, n), s.ClientKey, s.RelayKey);
            int k = ToHost.Plan(clock.Elapsed.TotalMilliseconds, ref s.LastToHost, due);
            for (int i = 0; i < k; i++) line.Post(due[i], s.OutSend, data, new IPEndPoint(o.Host, o.Port));
        }
    }

    private Session SessionFor(IPEndPoint client)
    {
        lock (sessions)
        {
            if (sessions.TryGetValue(client, out var s)) return s;
            if (sessions.Count >= MaxSessions) return null;
            while (true)
            {
                int q = nextOutPort;
                nextOutPort += 2;
                if (nextOutPort > 65000) return null;
                try
                {
                    s = new Session
                    {
                        Client = new IPEndPoint(client.Address, client.Port),
                        OutReceive = Bind(o.Out, q),
                        OutSend = Bind(o.Out, q + 1),
                        // The host knows this client by the relay's address and send port; the client by its own.
                        RelayKey = Encoding.UTF8.GetBytes(o.Out + (q + 1).ToString(CultureInfo.InvariantCulture)),
                        ClientKey = Encoding.UTF8.GetBytes(client.Address + client.Port.ToString(CultureInfo.InvariantCulture)),
                    };
                    break;
                }
                catch (SocketException) { }
            }
            sessions[s.Client] = s;
            var session = s;
            Spawn("relay from host", () => FromHost(session));
            return s;
        }
    }

    private void FromHost(Session s)
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        Span<double> due = stackalloc double[2];
        // Answers go to the client's receive port, one below the port it sends from.
        var to = new IPEndPoint(s.Client.Address, s.Client.Port - 1);
        while (!stopping)
        {
            int n;
            try { n = s.OutReceive.ReceiveFrom(buffer, ref any); }
            catch (SocketException) { if (stopping) return; continue; }
            catch (ObjectDisposedException) { return; }
            var data = Replace(buffer.AsSpan(0, n), s.RelayKey, s.ClientKey);
            int k = ToClient.Plan(clock.Elapsed.TotalMilliseconds, ref s.LastToClient, due);
            for (int i = 0; i < k; i++) line.Post(due[i], listenSend, data, to);
        }
    }

    /// <summary>A copy of <paramref name="data"/> with every occurrence of one byte string replaced by another.</summary>
    public static byte[] Replace(ReadOnlySpan<byte> data, byte[] from, byte[] to)
    {
        int at = data.IndexOf(from);
        if (at < 0) return data.ToArray();
        var result = new List<byte>(data.Length + 16);
        while (at >= 0)
        {
            result.AddRange(data[..at]);
            result.AddRange(to);
            data = data[(at + from.Length)..];
            at = data.IndexOf(from);
        }
        result.AddRange(data);
        return result.ToArray();
    }

    public void Dispose()
    {
        stopping = true;
        listenReceive?.Dispose();
        listenSend?.Dispose();
        lock (sessions)
        {
            foreach (var s in sessions.Values) { s.OutReceive.Dispose(); s.OutSend.Dispose(); }
        }
        line.Dispose();
        Thread[] all;
        lock (threads) all = threads.ToArray();
        foreach (var t in all) t.Join(1000);
    }
}
