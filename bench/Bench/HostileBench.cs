using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bench;

/// <summary>
/// Random and mutated datagrams, every command code with broken, missing, huge and non-UTF-8 fields, plus
/// mutations of real snapshots and road answers captured from the host.
/// </summary>
public sealed class HostileDatagrams
{
    private static readonly string[] Codes = ["000", "001", "002", "003", "004", "005", "006", "007", "008", "009", "010"];
    private static readonly string[] OddCodes = ["", "0", "00", "0000", "4", "011", "999", "-01", " 000", "000 ", "００４", "0x3", "\0\0\0"];
    /// <summary>
    /// Kept as raw bytes because encoding a .NET string cannot produce malformed UTF-8. Field uses
    /// an entry as a whole field, Mutate splices one into a captured datagram.
    /// </summary>
    private static readonly byte[][] BadUtf8 =
    [
        [0xFF], [0xFE, 0xFF], [0xC0, 0xAF], [0xE0, 0x80, 0xAF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80],
        [0xE4, 0xB8], [0x80], [0xC3], [0xF0, 0x9F, 0x98], [0xF8, 0x88, 0x80, 0x80, 0x80],
    ];
    /// <summary>
    /// Text on which number parsers fail or overflow: 1e39 is beyond float's range, 2147483648 is
    /// one above int's maximum and -2147483649 one below its minimum. Some entries also carry a
    /// separator, such as the comma in "1,5", which shifts the fields after it.
    /// </summary>
    private static readonly string[] Numbers =
        ["NaN", "nan", "Infinity", "-Infinity", "1e39", "-1e39", "3.4028236E+38", "-0", "0x10", "1,5", "1.2.3", "--1",
         "99999999999999999999999", "-2147483649", "2147483648", "", " ", "٣", "1e-50", "+", "."];

    /// <summary>
    /// One of these fills a whole huge field. Several are separators used by the shaped fields
    /// below, so a run of them splits into thousands of empty pieces instead of one long value.
    /// </summary>
    private static readonly byte[] Fills = "A9=,;|.-\u0001+"u8.ToArray();

    /// <summary>
    /// Random instances are not thread-safe, so each flood thread builds its own generator. Only
    /// the bag is shared, with the catcher thread still adding to it.
    /// </summary>
    private readonly Random rng;
    private readonly ConcurrentBag<byte[]> captured;

    /// <summary>
    /// The seed fixes the random draws, but runs can still differ, since what the bag holds depends
    /// on network timing.
    /// </summary>
    public HostileDatagrams(int seed, ConcurrentBag<byte[]> captured)
    {
        rng = new Random(seed);
        this.captured = captured;
    }

    /// <summary>
    /// Out of 100 draws, 10 give plain noise, 25 a damaged real datagram and 65 a command. While
    /// nothing has been captured, the middle 25 become commands too.
    /// </summary>
    public byte[] Next()
    {
        int kind = rng.Next(100);
        // Two in a hundred of these may reach 64,999 bytes, and the rest stay under 600 and may be
        // empty. The limit keeps them below the 65,507 bytes an IPv4 UDP datagram can carry.
        if (kind < 10) return RandomBytes(rng.Next(100) < 2 ? rng.Next(1, 65000) : rng.Next(0, 600));
        if (kind < 35 && !captured.IsEmpty) return Mutate(Pick(captured));
        return Command();
    }

    /// <summary>A code from the table (or one that looks like one) with broken fields.</summary>
    private byte[] Command()
    {
        var b = new List<byte>(256);
        // Eight times in ten a listed code, so that most commands get past the code check and
        // their fields are what is tested.
        string code = rng.Next(10) < 8 ? Codes[rng.Next(Codes.Length)] : OddCodes[rng.Next(OddCodes.Length)];
        b.AddRange(Encoding.UTF8.GetBytes(code));
        int fields = rng.Next(100) switch
        {
            < 15 => 0,                       // the bare code: every field missing
            < 85 => rng.Next(1, 4),
            < 97 => rng.Next(4, 40),
            _ => rng.Next(1000, 30000),      // thousands of empty or tiny fields
        };
        // Only the last arm above can exceed 100, as the others stop at 39, so this singles out
        // the many-fields case.
        bool tiny = fields > 100;
        for (int i = 0; i < fields && b.Count < 65000; i++)
        {
            b.Add((byte)'?');
            // About one tiny field in four gets a single digit and the others stay empty. With two
            // bytes at most per field, even 29,999 fields fit under the size limit.
            if (tiny) { if (rng.Next(4) == 0) b.Add((byte)('0' + rng.Next(10))); continue; }
            Field(b, code);
        }
        // The loop checks the size only before a field, and one huge field can add up to 59,999
        // bytes, so the excess is cut here, perhaps in the middle of a field or character.
        if (b.Count > 65000) b.RemoveRange(65000, b.Count - 65000);
        return b.ToArray();
    }

    /// <summary>
    /// Appends one field's content after the "?" that Command wrote. Nothing is escaped, so random
    /// bytes that happen to include a "?" make further fields. Draws 10 and 11 share the default
    /// arm, which makes raw bytes twice as likely as any other shape.
    /// </summary>
    private void Field(List<byte> b, string code)
    {
        switch (rng.Next(12))
        {
            case 0: break; // empty
            case 1: b.AddRange(Encoding.UTF8.GetBytes(Numbers[rng.Next(Numbers.Length)])); break;
            case 2: b.AddRange(BadUtf8[rng.Next(BadUtf8.Length)]); break;
            case 3: // huge
                int n = rng.Next(100) < 5 ? rng.Next(10_000, 60_000) : rng.Next(500, 3000);
                byte fill = Fills[rng.Next(Fills.Length)];
                for (int i = 0; i < n; i++) b.Add(fill);
                break;
            case 4: // key-string shaped
                // Zero to eight parts, where a key state such as "0=0=0=0=0" has five. The draws
                // 0, 1, 2, 3 give "1=0==x", with an empty part and a non-digit.
                b.AddRange(Encoding.UTF8.GetBytes(string.Join("=", Enumerable.Range(0, rng.Next(0, 9)).Select(_ => rng.Next(4) switch { 0 => "1", 1 => "0", 2 => "", _ => "x" }))));
                break;
            case 5: // address and port shaped, as in a dropped-client notice
                b.AddRange(Encoding.UTF8.GetBytes($"127.0.0.{rng.Next(0, 300)}{rng.Next(-5, 70000)}"));
                break;
            case 6: b.AddRange(Encoding.UTF8.GetBytes("疾风长道网络连接中断服务器")); break;
            case 7:
                for (int i = rng.Next(1, 40); i > 0; i--) b.Add((byte)rng.Next(0, 32)); // control characters
                break;
            case 8: // road-string shaped: segment indexes
                b.AddRange(Encoding.UTF8.GetBytes(string.Join("+", Enumerable.Range(0, rng.Next(0, 300)).Select(_ => rng.Next(-3, 40).ToString(CultureInfo.InvariantCulture)))));
                break;
            case 9: // pose shaped
                // One to eleven values, about a third of them from Numbers and the rest between
                // -1000 and 1000 with three decimals, so both the count and the contents can be
                // wrong.
                b.AddRange(Encoding.UTF8.GetBytes(string.Join(",", Enumerable.Range(0, rng.Next(1, 12)).Select(_ => rng.Next(3) == 0 ? Numbers[rng.Next(Numbers.Length)] : (rng.NextDouble() * 2000 - 1000).ToString("0.000", CultureInfo.InvariantCulture)))));
                break;
            default:
                b.AddRange(RandomBytes(rng.Next(1, 64)));
                break;
        }
    }

    private byte[] RandomBytes(int n)
    {
        var a = new byte[n];
        rng.NextBytes(a);
        return a;
    }

    /// <summary>
    /// A bag has no index, so it is copied to an array first. The caller has checked that it is not
    /// empty, and it stays so because the catcher takes an item out only when it holds at least
    /// 400.
    /// </summary>
    private byte[] Pick(ConcurrentBag<byte[]> bag)
    {
        var all = bag.ToArray();
        return all[rng.Next(all.Length)];
    }

    /// <summary>A real datagram, damaged: bytes flipped, cut, repeated, spliced or a number replaced.</summary>
    private byte[] Mutate(byte[] real)
    {
        // Works on a copy, since the captured array stays in the bag for later picks.
        var b = new List<byte>(real);
        // One to three rounds of damage, each applied to the result of the last. A round can leave
        // nothing, and the count check then stops the loop before it indexes an empty list.
        for (int k = rng.Next(1, 4); k > 0 && b.Count > 0; k--)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(7))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b.RemoveRange(at, rng.Next(0, b.Count - at)); break;
                case 2:
                    int len = Math.Min(rng.Next(1, 400), b.Count - at);
                    var part = b.GetRange(at, len);
                    // The size is checked before each insertion, so the last one can pass 60,000
                    // by at most 399 bytes.
                    for (int r = rng.Next(1, 20); r > 0 && b.Count < 60000; r--) b.InsertRange(at, part);
                    break;
                case 3: b.InsertRange(at, BadUtf8[rng.Next(BadUtf8.Length)]); break;
                case 4: b.InsertRange(at, Encoding.UTF8.GetBytes(Numbers[rng.Next(Numbers.Length)])); break;
                case 5: b.Insert(at, (byte)'?'); break;
                default:
                    // A digit run replaced by an extreme number.
                    int s = at;
                    while (s < b.Count && b[s] is >= (byte)'0' and <= (byte)'9') s++;
                    // The run is measured forward from the chosen byte only. Landing on the 3 of
                    // "12345" with "NaN" gives "12NaN", and landing on a non-digit removes
                    // nothing, so the number is just inserted.
                    b.RemoveRange(at, s - at);
                    b.InsertRange(at, Encoding.UTF8.GetBytes(Numbers[rng.Next(Numbers.Length)]));
                    break;
            }
        }
        if (b.Count > 65000) b.RemoveRange(65000, b.Count - 65000);
        return b.ToArray();
    }

    /// <summary>Whether the game would take these bytes as a login: the code field "000" and a name field.</summary>
    public static bool IsLogin(byte[] d)
    {
        // This decoder replaces malformed bytes instead of throwing, so arbitrary input can be
        // tested. "000?" counts even with an empty name, while "000" without a "?" and "0000?x" do
        // not.
        var text = new UTF8Encoding(false, false).GetString(d);
        int q = text.IndexOf('?');
        return q >= 0 && text.AsSpan(0, q).SequenceEqual("000");
    }
}

/// <summary>
/// A room host and a room client (peer processes) play while this program sends at least a million hostile
/// datagrams at each: no LAN thread may die, the game must go on (the client stays linked and keeps following),
/// no car may appear on the host that no login asked for, and memory must stay bounded.
/// Usage: hostile [datagrams-per-target, default 1000000] [per-second per target, default 20000]
/// </summary>
public static class HostileBench
{
    public static void Run(string[] args)
    {
        long count = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 1_000_000;
        int rate = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20_000;
        var clock = Stopwatch.StartNew();
        int port = RepoTools.RoomPort();
        if (!PeerProcess.TryStartLinkedPair("hostile", clock, port, 250, out var host, out var client)) return;
        using var hostProcess = host;
        using var clientProcess = client;
        Thread.Sleep(5000);
        string clientKey = client.Last()["mine"];
        int clientPort = int.Parse(clientKey["127.0.0.3".Length..], CultureInfo.InvariantCulture) - 1;
        string hostKey = host.Last()["mine"];

        using var senders = new Senders(port);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hostile: {count} datagrams at the host (127.0.0.2:{port}) and {count} at the client (127.0.0.3:{clientPort}), {rate}/s each, from {senders.MayLogIn.Count + senders.Never.Count} senders; {senders.Captured.Count} real datagrams captured to mutate"));
        double t0 = clock.Elapsed.TotalSeconds;
        var before = (host: host.Last(), client: client.Last());
        var flood = new Flood(senders, count, rate);
        var atHost = new Thread(() => flood.At(new IPEndPoint(IPAddress.Parse("127.0.0.2"), port), 1601, true));
        var atClient = new Thread(() => flood.At(new IPEndPoint(IPAddress.Parse("127.0.0.3"), clientPort), 1602, false));
        atHost.Start();
        atClient.Start();

        var strangers = Watch(host, client, hostKey, clientKey, senders, flood, clock, t0, atHost, atClient);
        double t1 = clock.Elapsed.TotalSeconds;
        Line((int)(t1 - t0), flood.SentHost, flood.SentClient, host.Last(), client.Last());
        // The game after the flood.
        Thread.Sleep(10_000);
        senders.StopCapture();
        Report(host, client, before, flood, strangers, t0, t1);
    }

    /// <summary>
    /// The senders: eight that may log in, each a pair of sockets like a real client, which also capture real
    /// snapshots and road answers to mutate; and fifty-six that never send a datagram the game reads as a login,
    /// some of them on the host's and the client's own addresses.
    /// </summary>
    private sealed class Senders : IDisposable
    {
        public readonly ConcurrentBag<byte[]> Captured = new();
        public readonly List<(Socket send, Socket receive, string key)> MayLogIn = new();
        public readonly List<Socket> Never = new();
        public readonly ConcurrentDictionary<string, bool> Allowed = new();
        private readonly CancellationTokenSource stop = new();

        public Senders(int port)
        {
            int next = 43900 + Random.Shared.Next(0, 50) * 40;
            for (int i = 0; i < 8; i++)
            {
                var ip = IPAddress.Parse($"127.0.0.{20 + i}");
                var r = Udp(ip, next + 2 * i);
                var s = Udp(ip, next + 2 * i + 1);
                MayLogIn.Add((s, r, $"{ip}{next + 2 * i + 1}"));
            }
            foreach (var a in new[] { "127.0.0.2", "127.0.0.3", "127.0.0.30", "127.0.0.31", "127.0.0.32", "127.0.0.33", "127.0.0.34" })
                for (int k = 0; k < 8; k++) Never.Add(Udp(IPAddress.Parse(a), next + 100 + k));
            var catcher = new Thread(() => Capture(MayLogIn.Select(m => m.receive).ToList(), Captured, stop.Token)) { IsBackground = true };
            catcher.Start();
            // Seed the captures: a road request and a login from one of the pairs.
            MayLogIn[0].send.SendTo("008?"u8.ToArray(), new IPEndPoint(IPAddress.Parse("127.0.0.2"), port));
            MayLogIn[0].send.SendTo("000?probe"u8.ToArray(), new IPEndPoint(IPAddress.Parse("127.0.0.2"), port));
            Allowed[MayLogIn[0].key] = true;
            Thread.Sleep(500);
        }

        public void StopCapture() => stop.Cancel();

        public void Dispose()
        {
            foreach (var s in MayLogIn) { s.send.Dispose(); s.receive.Dispose(); }
            foreach (var s in Never) s.Dispose();
        }
    }

    /// <summary>One paced flood at the host and one at the client, from the senders, counted as they go.</summary>
    private sealed class Flood(Senders senders, long count, int rate)
    {
        private long sentHost, sentClient, loginsSent, bytesSent;

        public long SentHost => Interlocked.Read(ref sentHost);
        public long SentClient => Interlocked.Read(ref sentClient);
        public long LoginsSent => Interlocked.Read(ref loginsSent);
        public long BytesSent => Interlocked.Read(ref bytesSent);

        public void At(IPEndPoint target, int seed, bool atHost)
        {
            var gen = new HostileDatagrams(seed, senders.Captured);
            var pace = Stopwatch.StartNew();
            var r = new Random(seed + 1);
            var mayLogIn = senders.MayLogIn;
            var never = senders.Never;
            for (long i = 0; i < count; i++)
            {
                while (i > pace.Elapsed.TotalSeconds * rate) Thread.Sleep(1);
                var d = gen.Next();
                bool login = HostileDatagrams.IsLogin(d);
                Socket from;
                if (login && atHost && r.Next(20) == 0)
                {
                    var m = mayLogIn[r.Next(mayLogIn.Count)];
                    senders.Allowed[m.key] = true;
                    Interlocked.Increment(ref loginsSent);
                    from = m.send;
                }
                else
                {
                    // Anything else the game would read as a login goes out with its code broken.
                    if (login) d[0] = (byte)'x';
                    from = r.Next(4) == 0 ? mayLogIn[r.Next(mayLogIn.Count)].send : never[r.Next(never.Count)];
                }
                try { from.SendTo(d, target); Interlocked.Add(ref bytesSent, d.Length); }
                catch (SocketException) { }
                if (atHost) Interlocked.Increment(ref sentHost);
                else Interlocked.Increment(ref sentClient);
            }
        }
    }

    /// <summary>Prints a line every ten seconds while the floods run; the cars on the host that no login asked for.</summary>
    private static HashSet<string> Watch(PeerProcess host, PeerProcess client, string hostKey, string clientKey, Senders senders,
        Flood flood, Stopwatch clock, double t0, Thread atHost, Thread atClient)
    {
        var strangers = new HashSet<string>();
        int lastPrint = -1;
        Console.WriteLine("    s     at host  at client | host: fps steps  kehu cars  heap MB  rss MB thr | client: linked snaps heap MB rss MB thr");
        while (atHost.IsAlive || atClient.IsAlive)
        {
            Thread.Sleep(250);
            var h = host.Last();
            foreach (var key in PeerProcess.Cars(h).Keys)
                if (key != hostKey && key != clientKey && !senders.Allowed.ContainsKey(key))
                    strangers.Add(key);
            int sec = (int)(clock.Elapsed.TotalSeconds - t0);
            if (sec / 10 != lastPrint)
            {
                lastPrint = sec / 10;
                Line(sec, flood.SentHost, flood.SentClient, h, client.Last());
            }
            if (host.Exited || client.Exited) break;
        }
        return strangers;
    }

    private static void Report(PeerProcess host, PeerProcess client, (Dictionary<string, string> host, Dictionary<string, string> client) before,
        Flood flood, HashSet<string> strangers, double t0, double t1)
    {
        var afterH = host.Last();
        var afterC = client.Last();
        long sentHost = flood.SentHost, sentClient = flood.SentClient, loginsSent = flood.LoginsSent, bytesSent = flood.BytesSent;

        var hs = host.StatusesSince(t0);
        var cs = client.StatusesSince(t0);
        bool hostThreads = hs.All(s => s.s["alive"].Contains("hostrecv") && s.s["alive"].Contains("hostsend"));
        bool clientThreads = cs.All(s => s.s["alive"].Contains("clientrecv") && s.s["alive"].Contains("clientwork"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  sent {sentHost} at the host and {sentClient} at the client in {t1 - t0:0} s ({bytesSent / 1e6:0} MB; {loginsSent} well-formed logins from the eight senders that may log in)"));
        Console.WriteLine($"  LAN threads alive in every status: host {hostThreads}, client {clientThreads}; processes running: host {!host.Exited}, client {!client.Exited}");
        Console.WriteLine($"  client linked in {cs.Count(s => s.s["linked"] == "1")} of {cs.Count} statuses; after the flood: linked {afterC["linked"]}, snapshots {afterC["snaps"]}/s applied ({afterC["tb"]}/s arriving, {afterC["stale"]} refused as stale in all), host lists {afterH["kehu"]}");
        Console.WriteLine($"  cars on the host that no login asked for: {(strangers.Count == 0 ? "none" : string.Join(", ", strangers))}; most cars at once {hs.Max(s => int.Parse(s.s["ncars"]))}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  host memory: heap {Mb(before.host["heap"])} -> max {hs.Max(s => double.Parse(s.s["heap"])) / 1e6:0} -> {Mb(afterH["heap"])} MB, rss {Mb(before.host["rss"])} -> max {hs.Max(s => double.Parse(s.s["rss"])) / 1e6:0} -> {Mb(afterH["rss"])} MB; threads {before.host["thr"]} -> {afterH["thr"]}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  client memory: heap {Mb(before.client["heap"])} -> max {cs.Max(s => double.Parse(s.s["heap"])) / 1e6:0} -> {Mb(afterC["heap"])} MB, rss {Mb(before.client["rss"])} -> max {cs.Max(s => double.Parse(s.s["rss"])) / 1e6:0} -> {Mb(afterC["rss"])} MB; threads {before.client["thr"]} -> {afterC["thr"]}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  host frame rate during the flood: min {hs.Min(s => double.Parse(s.s["fps"])):0}, median {hs.Select(s => double.Parse(s.s["fps"])).Order().ElementAt(hs.Count / 2):0}; physics steps/s median {hs.Select(s => double.Parse(s.s["steps"])).Order().ElementAt(hs.Count / 2):0}"));
        foreach (var p in new[] { host, client })
        {
            var errors = p.ErrorsSince(t0);
            var kinds = errors.GroupBy(e => Shorten(e.text)).OrderByDescending(g => g.Count()).Take(5);
            Console.WriteLine($"  {p.Name}: {errors.Count} exceptions logged" + string.Concat(kinds.Select(g => $"\n      {g.Count()} x {g.Key}")));
        }
    }

    /// <summary>
    /// Decimal megabytes rounded to a whole number: "52428800" gives "52".
    /// </summary>
    private static string Mb(string bytes) => (double.Parse(bytes, CultureInfo.InvariantCulture) / 1e6).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Makes the grouping key for errors: "port 43901" and "port 43907" both become "port N". Texts
    /// that differ only after the first 160 characters also fall into one group.
    /// </summary>
    private static string Shorten(string e)
    {
        // Paths and numbers differ between otherwise equal errors.
        var s = System.Text.RegularExpressions.Regex.Replace(e, @"\d+", "N");
        return s.Length > 160 ? s[..160] : s;
    }

    /// <summary>
    /// The column widths follow the header that Run prints, so the two must be changed together. A
    /// status without one of these keys throws.
    /// </summary>
    private static void Line(int sec, long h, long c, Dictionary<string, string> hs, Dictionary<string, string> cs)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {sec,4} {h,10} {c,10} |     {hs["fps"],5} {hs["steps"],5} {hs["kehu"],5} {hs["ncars"],4} {Mb(hs["heap"]),8} {Mb(hs["rss"]),7} {hs["thr"],3} |         {cs["linked"],1} {cs["snaps"],5} {Mb(cs["heap"]),7} {Mb(cs["rss"]),6} {cs["thr"],3}"));
    }

    /// <summary>
    /// Binding to a specific loopback address sets the source address the receiver sees, which lets
    /// one process pose as many peers. A port already in use throws.
    /// </summary>
    private static Socket Udp(IPAddress a, int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(a, port));
        return s;
    }

    /// <summary>Keeps a few of the real datagrams the host sends to the senders that logged in.</summary>
    private static void Capture(List<Socket> sockets, ConcurrentBag<byte[]> into, CancellationToken stop)
    {
        // Larger than any UDP payload, so nothing is truncated. It is reused for every receive,
        // which is why the bytes are copied before they go into the bag.
        var buffer = new byte[65536];
        // One thread polls all the sockets, so a receive must not block for long on any of them,
        // even if the data announced by Available is not delivered.
        foreach (var s in sockets) s.ReceiveTimeout = 50;
        while (!stop.IsCancellationRequested)
        {
            foreach (var s in sockets)
            {
                while (s.Available > 0)
                {
                    int n;
                    try { n = s.Receive(buffer); }
                    catch (SocketException) { break; }
                    // The first 200 datagrams are all kept, then about one in a hundred, so later
                    // traffic still gets in. From 400 on, one is taken out for each added, which
                    // bounds the bag. Only this thread changes it, so the count cannot move
                    // between check and add.
                    if (into.Count < 200 || Random.Shared.Next(100) == 0)
                    {
                        if (into.Count >= 400) into.TryTake(out _);
                        into.Add(buffer.AsSpan(0, n).ToArray());
                    }
                }
            }
            Thread.Sleep(5);
        }
    }
}
