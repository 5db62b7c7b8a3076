using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bench;

/// <summary>
/// One sender at full speed against a room with one real player watching, a flood at a time: logins from one
/// address with ever new ports kept alive by heartbeats, revive requests from a logged-in peer, discovery
/// requests from a stranger; then a client fed by a stand-in host that sends forged road answers and snapshots
/// naming thousands of cars from the host's own address. Loopback only; every flood ends by itself.
/// Usage: flood [seconds per flood, default 12] [host|client|both, default both]
/// </summary>
public static class FloodBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], Inv) : 12;
        var clock = Stopwatch.StartNew();
        int port = RepoTools.RoomPort();
        Console.WriteLine($"flood: {seconds:0} s a flood, one sender thread at full speed, a host on 127.0.0.2:{port} and a real player on 127.0.0.3");
        Console.WriteLine("  flood            sent/s | player snapshots/s median lowest | heartbeat gap | host frame | host rss   log     | dropped | full rate after");
        // Any word but "client" runs the host floods. "control" then runs the client part with no
        // forged messages, which gives a baseline for the other two kinds.
        string which = args.Length > 1 ? args[1] : "both";
        if (which != "client") HostFloods(seconds, clock, port);
        if (which == "control") ClientFloods(seconds, clock, "none");
        else if (which != "host")
        {
            ClientFloods(seconds, clock, "road");
            ClientFloods(seconds, clock, "cars");
        }
    }

    // ---------------- floods at the host ----------------

    private static void HostFloods(double seconds, Stopwatch clock, int port)
    {
        if (!PeerProcess.TryStartLinkedPair("flood", clock, port, 1000, out var host, out var client)) return;
        // Out variables cannot be declared with using, so these two names exist only to dispose of
        // the processes when the method ends.
        using var hostProcess = host;
        using var clientProcess = client;
        Thread.Sleep(5000);
        var room = new IPEndPoint(IPAddress.Parse("127.0.0.2"), port);
        // Picks a base from 46000 to 47900 in steps of 100. The floods use offsets up to 2200, so
        // the ports stay at or below 50100.
        int basePort = 46000 + Random.Shared.Next(0, 20) * 100;

        // Logins from one address, each from a port of its own, every one kept alive by heartbeats.
        var many = new List<Socket>();
        for (int i = 0; i < 2000 && many.Count < 2000; i++)
        {
            // A port already in use is skipped, so there may be fewer than 2000 sockets.
            try { many.Add(Bound("127.0.0.40", basePort + i)); }
            catch (SocketException) { }
        }
        Measure("logins", seconds, clock, host, client, stop =>
        {
            long n = 0;
            var login = "000?Mallory"u8.ToArray();
            var beat = "006?"u8.ToArray();
            while (!stop())
                foreach (var s in many)
                {
                    // With 2000 sockets the remainder shifts on each sweep: the first socket sends
                    // at n = 0, 2000, 4000 and 6000, which is login, beat, beat, login. A socket
                    // count divisible by three would tie each socket to one kind of message. The
                    // stop test runs only between sweeps.
                    Send(s, n % 3 == 0 ? login : beat, room);
                    n++;
                }
            return n;
        });
        foreach (var s in many) s.Dispose();

        // Revive requests from a peer that logged in.
        using (var peerRecv = Bound("127.0.0.41", basePort + 2100))
        using (var peer = Bound("127.0.0.41", basePort + 2101))
        {
            // The login has to be handled before the flood starts, hence the pause. peerRecv is
            // never read; it holds the port one below the sender's, which is where a peer
            // receives.
            Send(peer, "000?Eve"u8.ToArray(), room);
            Thread.Sleep(500);
            Measure("revives", seconds, clock, host, client, stop =>
            {
                long n = 0;
                var revive = "009?"u8.ToArray();
                var beat = "006?"u8.ToArray();
                // One send in a thousand is a heartbeat, beginning with the first, so the peer
                // stays logged in while the rest are revive requests.
                while (!stop()) { Send(peer, n % 1000 == 0 ? beat : revive, room); n++; }
                return n;
            });
        }

        // Discovery requests from a stranger.
        using (var stranger = Bound("127.0.0.42", basePort + 2200))
        {
            Measure("discovery", seconds, clock, host, client, stop =>
            {
                long n = 0;
                var ask = "004"u8.ToArray();
                while (!stop()) { Send(stranger, ask, room); n++; }
                return n;
            });
        }
        foreach (var p in new[] { host, client })
            Console.WriteLine($"  {p.Name}: {p.ErrorsSince(0).Count} exceptions logged");
    }

    /// <summary>Runs one flood and prints its line from the statuses of the flood and the seconds after.</summary>
    private static void Measure(string name, double seconds, Stopwatch clock, PeerProcess host, PeerProcess client, Func<Func<bool>, long> flood)
    {
        // Memory is measured from a collected heap, so start-up garbage does not pass for a saving.
        host.Collect(TimeSpan.FromSeconds(10));
        // Leaves time for a status sent after the collection to arrive, since "before" is the base
        // for the memory and log growth printed below.
        Thread.Sleep(1500);
        var before = (h: host.Last(), c: client.Last());
        double t0 = clock.Elapsed.TotalSeconds;
        long sent = 0;
        var sender = new Thread(() => sent = flood(() => clock.Elapsed.TotalSeconds - t0 > seconds)) { IsBackground = true };
        sender.Start();
        sender.Join();
        double t1 = clock.Elapsed.TotalSeconds;
        // The wait collects statuses from after the flood; it has to match the "not within 6 s"
        // text printed when the rate does not return.
        Thread.Sleep(6000);
        // The first second is left out so that a rate partly measured before the flood does not
        // count.
        var during = client.StatusesSince(t0 + 1).Where(s => s.t <= t1).Select(s => s.s).ToList();
        var hostDuring = host.StatusesSince(t0).Where(s => s.t <= t1 + 1).Select(s => s.s).ToList();
        var after = client.StatusesSince(t1).ToList();
        var snaps = during.Select(s => PeerProcess.D(s, "tb")).Order().ToList();
        // Time of the first status after the flood with 45 or more snapshots a second. If there is
        // none, the default value has t = 0, which the output tells apart by testing back > 0.
        double back = after.FirstOrDefault(s => PeerProcess.D(s.s, "tb") >= 45).t;
        // Any one sign is enough: the client reports no link, the client shows the network
        // message, or the host counts no clients. The wait after the flood is included, so a late
        // disconnection is caught too.
        bool dropped = client.StatusesSince(t0).Any(s => s.s["linked"] != "1")
                       || client.MessagesSince(t0).Any(m => m.text.Contains("服务器网络中断", StringComparison.Ordinal))
                       || host.StatusesSince(t0).Any(s => s.s["kehu"] == "0");
        var h = host.Last();
        Console.WriteLine(string.Create(Inv,
            $"  {name,-14} {sent / (t1 - t0),9:0} |          {Median(snaps),6:0.0} {snaps.FirstOrDefault(),6:0.0} |     {Max(client.StatusesSince(t0).Where(s => s.t <= t1 + 1).Select(s => s.s), "beatgap"),6:0.00} s |  {Max(hostDuring, "maxframe"),6:0} ms | {(Max(hostDuring, "rss") - PeerProcess.D(before.h, "rss")) / 1e6,+5:0} MB {(PeerProcess.D(h, "log") - PeerProcess.D(before.h, "log")) / 1e3,+6:0} KB | {(dropped ? "yes" : "no"),7} | {(back > 0 ? $"{back - t1:0.0} s" : "not within 6 s")}"));
        Console.WriteLine(string.Create(Inv,
            $"      refused on the host's receive thread: {PeerProcess.D(h, "dropped") - PeerProcess.D(before.h, "dropped"):0}; cars on the host at most {Max(hostDuring, "ncars"):0}, {h["ncars"]} after; host heap {PeerProcess.D(before.h, "heap") / 1e6:0} -> {PeerProcess.D(h, "heap") / 1e6:0} MB"));
    }

    // ---------------- floods at a client ----------------

    /// <summary>
    /// A client joined to a stand-in host played by this program, which streams real-looking snapshots and
    /// heartbeats and, during the flood, forged road answers (60 KB) and snapshots naming 6000 cars from the very
    /// socket the client logged in to.
    /// </summary>
    private static void ClientFloods(double seconds, Stopwatch clock, string kind)
    {
        int roomPort = RepoTools.RoomPort();
        using var hostRecv = Bound("127.0.0.5", roomPort);
        using var hostSend = Bound("127.0.0.5", roomPort + 1);
        using var client = new PeerProcess("client", "127.0.0.6", clock, roomPort, 1000);
        if (!client.WaitReady(TimeSpan.FromSeconds(60))) return;
        client.Send("lan");
        Thread.Sleep(500);
        client.Send($"join 127.0.0.5 {roomPort} Bob");
        hostRecv.ReceiveTimeout = 5000;
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        int n = hostRecv.ReceiveFrom(buffer, ref from);
        var who = (IPEndPoint)from;
        if (!Encoding.UTF8.GetString(buffer, 0, n).StartsWith("000?", StringComparison.Ordinal)) return;
        var to = new IPEndPoint(who.Address, who.Port - 1);
        string key = who.Address + who.Port.ToString(Inv);

        bool streaming = true;
        var stream = new Thread(() =>
        {
            var beat = Stopwatch.StartNew();
            float z = 0;
            while (Volatile.Read(ref streaming))
            {
                z += 0.2f;
                string snap = "002?" + key + "<Car<0t=0.000+0.500+" + z.ToString("0.000", Inv) + "+1.00+0.00+0.00+0.00";
                Send(hostSend, Encoding.UTF8.GetBytes(snap), to);
                if (beat.ElapsedMilliseconds > 1000) { Send(hostSend, "006?Fake"u8.ToArray(), to); beat.Restart(); }
                while (hostRecv.Available > 0)
                {
                    try { hostRecv.Receive(buffer); } catch (SocketException) { break; }
                }
                Thread.Sleep(20);
            }
        })
        { IsBackground = true };
        stream.Start();
        client.WaitFor(s => s["linked"] == "1", TimeSpan.FromSeconds(10));
        Thread.Sleep(3000);

        var road = kind != "road" ? null : Encoding.UTF8.GetBytes("008?" + string.Join("-", Enumerable.Repeat("0", 30_000)));
        var cars = kind != "cars" ? null : Encoding.UTF8.GetBytes("002?" + string.Join("`", Enumerable.Range(0, 6000).Select(i => i.ToString("x", Inv) + "<Car")));
        client.Collect(TimeSpan.FromSeconds(10));
        Thread.Sleep(1500);
        var before = client.Last();
        double t0 = clock.Elapsed.TotalSeconds;
        long sent = 0;
        while (clock.Elapsed.TotalSeconds - t0 < seconds)
        {
            if (kind == "none") { Thread.Sleep(10); continue; }
            Send(hostSend, kind == "road" ? road : cars, to);
            sent++;
        }
        double t1 = clock.Elapsed.TotalSeconds;
        Thread.Sleep(4000);
        Volatile.Write(ref streaming, false);
        stream.Join();
        var during = client.StatusesSince(t0).Where(s => s.t <= t1 + 1).Select(s => s.s).ToList();
        var c = client.Last();
        Console.WriteLine(string.Create(Inv,
            $"  at a client: forged {(kind == "road" ? "60 KB road answers" : "snapshots naming 6000 cars")} from the host's own address, {sent / (t1 - t0):0}/s for {t1 - t0:0} s"));
        Console.WriteLine(string.Create(Inv,
            $"      client's longest frame {Max(during, "maxframe"):0} ms; copies of cars at most {Max(during, "ncars"):0}; road segments built {c["road"]}; linked throughout {during.All(s => s["linked"] == "1")}; rss {PeerProcess.D(before, "rss") / 1e6:0} -> max {Max(during, "rss") / 1e6:0} MB; {client.ErrorsSince(t0).Count} exceptions"));
    }

    // ---------------- helpers ----------------

    private static Socket Bound(string ip, int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Parse(ip), port));
        return s;
    }

    /// <summary>
    /// A failed send is ignored so that the flood goes on, but callers still count it: the printed
    /// rates are attempts, not deliveries. A message too large for a datagram would disappear here
    /// without a trace.
    /// </summary>
    private static void Send(Socket s, byte[] d, EndPoint to)
    {
        try { s.SendTo(d, to); }
        catch (SocketException) { }
    }

    /// <summary>
    /// Expects a list in ascending order. For an even count it takes the upper middle value: 10,
    /// 20, 30, 40 gives 30.
    /// </summary>
    private static double Median(List<double> sorted) => sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];

    /// <summary>
    /// A status without the key counts as 0, and so does an empty sequence, on which Max alone
    /// would throw.
    /// </summary>
    private static double Max(IEnumerable<Dictionary<string, string>> statuses, string key) =>
        statuses.Select(s => s.TryGetValue(key, out var v) ? double.Parse(v, Inv) : 0).DefaultIfEmpty(0).Max();
}
