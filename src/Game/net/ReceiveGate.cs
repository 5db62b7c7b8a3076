using System.Diagnostics;
using System.Globalization;

namespace Game;

/// <summary>
/// Budgets for received datagrams, in datagrams and in bytes, checked on the receive thread before a datagram is
/// decoded, so a flood costs a receive and a table look-up and never reaches the main thread. Logged-in peers
/// (address and port) each have a budget of their own per kind of command, well above what a real peer sends, so
/// a flood of one kind from a peer's address (revives, road answers) leaves its snapshots, keys and heartbeats
/// alone; everyone else is a stranger, budgeted by address (all its ports together) and all strangers together,
/// so no flood can crowd out the peers. Bytes count because a large datagram decodes to a large string, and a
/// stream of those would swell the heap long before the datagram count mattered.
/// </summary>
public sealed class ReceiveGate
{
    /// <summary>Datagrams a second, and the burst, for one logged-in peer: a host sends 50 snapshots and a
    /// heartbeat a second, a client 20 key datagrams and a heartbeat.</summary>
    public const double PeerRate = 400, PeerBurst = 400;
    /// <summary>Bytes a second, and the burst, of snapshots from one peer: a room of 32 cars takes about 630 KB a
    /// second, the largest room allowed about 950 KB.</summary>
    public const double SnapshotByteRate = 1 << 20, SnapshotByteBurst = 256 << 10;
    /// <summary>Of any other kind from one peer: keys, heartbeats, logins, revives and road answers are short.</summary>
    public const double PeerByteRate = 64 << 10, PeerByteBurst = 128 << 10;
    /// <summary>For one stranger address, all its ports together: logins, discovery and road requests.</summary>
    public const double StrangerRate = 100, StrangerBurst = 200;
    /// <summary>Strangers only send short requests and answers; the burst still lets a whole datagram in after them.</summary>
    public const double StrangerByteRate = 32 << 10, StrangerByteBurst = 128 << 10;
    /// <summary>For all strangers together.</summary>
    public const double StrangersRate = 1000, StrangersBurst = 1000;
    public const double StrangersByteRate = 256 << 10, StrangersByteBurst = 512 << 10;
    /// <summary>Stranger addresses tracked at once; past it the table starts over, which only forgets budgets.</summary>
    public const int MaxSources = 4096;

    public enum Verdict { Drop, Peer, Stranger }

    private sealed class Bucket
    {
        private readonly double rate, burst, byteRate, byteBurst;
        private double tokens, bytes;
        private long last;

        public Bucket(double rate, double burst, double byteRate, double byteBurst, long now)
        {
            this.rate = rate;
            this.burst = burst;
            this.byteRate = byteRate;
            this.byteBurst = byteBurst;
            tokens = burst;
            bytes = byteBurst;
            last = now;
        }

        public bool Take(int length, long now)
        {
            double dt = (now - last) / (double)Stopwatch.Frequency;
            last = now;
            tokens = Math.Min(burst, tokens + dt * rate);
            bytes = Math.Min(byteBurst, bytes + dt * byteRate);
            if (tokens < 1 || bytes < length) return false;
            tokens -= 1;
            bytes -= length;
            return true;
        }
    }

    // Replaced whole by the main thread; read by the receive thread.
    private volatile HashSet<ulong> peers = new();
    // Receive thread only.
    private readonly Dictionary<ulong, Bucket> peerBuckets = new();
    private readonly Dictionary<uint, Bucket> strangerBuckets = new();
    private readonly Bucket allStrangers = new(StrangersRate, StrangersBurst, StrangersByteRate, StrangersByteBurst, Stopwatch.GetTimestamp());
    private readonly Dictionary<uint, string> names = new();
    private long dropped;

    /// <summary>Datagrams refused so far.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public static ulong Key(uint address, int port) => ((ulong)address << 16) | (uint)(port & 0xFFFF);

    /// <summary>The address as the four bytes in network order, read as one number.</summary>
    public static bool TryAddress(string ip, out uint address)
    {
        address = 0;
        if (!Ipv4.TryParse(ip, out var a)) return false;
        Span<byte> b = stackalloc byte[4];
        if (!a.TryWriteBytes(b, out _)) return false;
        address = (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
        return true;
    }

    /// <summary>The peers whose datagrams go on their own budgets; everyone else is a stranger.</summary>
    public void SetPeers(IEnumerable<(string ip, int port)> list)
    {
        var set = new HashSet<ulong>();
        foreach (var (ip, port) in list)
            if (TryAddress(ip, out uint a)) set.Add(Key(a, port));
        peers = set;
    }

    /// <summary>The kind of command a datagram starts with, as far as budgets go: snapshots, keys, heartbeats,
    /// anything else.</summary>
    public static int Kind(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length < 3 || datagram[0] != (byte)'0' || datagram[1] != (byte)'0') return 0;
        if (datagram.Length > 3 && datagram[3] != (byte)'?') return 0;
        return datagram[2] switch { (byte)'2' => SnapshotKind, (byte)'3' => 2, (byte)'6' => 3, _ => 0 };
    }

    private const int SnapshotKind = 1;

    /// <summary>On the receive thread: whether the datagram from this source goes on, and in which queue.</summary>
    public Verdict Admit(uint address, int port, ReadOnlySpan<byte> datagram, long now)
    {
        ulong key = Key(address, port);
        if (peers.Contains(key))
        {
            ulong kindKey = key | (ulong)Kind(datagram) << 48;
            if (!peerBuckets.TryGetValue(kindKey, out var pb))
            {
                if (peerBuckets.Count >= MaxSources) peerBuckets.Clear();
                peerBuckets[kindKey] = pb = kindKey >> 48 == SnapshotKind
                    ? new Bucket(PeerRate, PeerBurst, SnapshotByteRate, SnapshotByteBurst, now)
                    : new Bucket(PeerRate, PeerBurst, PeerByteRate, PeerByteBurst, now);
            }
            if (pb.Take(datagram.Length, now)) return Verdict.Peer;
            Interlocked.Increment(ref dropped);
            return Verdict.Drop;
        }
        if (!strangerBuckets.TryGetValue(address, out var sb))
        {
            if (strangerBuckets.Count >= MaxSources) strangerBuckets.Clear();
            strangerBuckets[address] = sb = new Bucket(StrangerRate, StrangerBurst, StrangerByteRate, StrangerByteBurst, now);
        }
        // The address's own budget first, so one loud stranger does not spend everyone's share.
        if (sb.Take(datagram.Length, now) && allStrangers.Take(datagram.Length, now))
            return Verdict.Stranger;
        Interlocked.Increment(ref dropped);
        return Verdict.Drop;
    }

    /// <summary>The dotted text of an address, made once per source rather than once per datagram.</summary>
    public string IpText(uint address)
    {
        if (names.TryGetValue(address, out var ip)) return ip;
        if (names.Count >= MaxSources) names.Clear();
        ip = string.Create(CultureInfo.InvariantCulture, $"{address >> 24}.{(address >> 16) & 255}.{(address >> 8) & 255}.{address & 255}");
        names[address] = ip;
        return ip;
    }
}

/// <summary>
/// Answers to strangers (discovery and road), limited per address and in all, on the main thread: a forged flood
/// must not make the room send more than it receives.
/// </summary>
public sealed class AnswerBudget
{
    public const double PerAddressRate = 4, PerAddressBurst = 8;
    public const double TotalRate = 40, TotalBurst = 80;

    private readonly Dictionary<string, (double tokens, double last)> byAddress = new();
    private double total = TotalBurst, totalLast = double.NegativeInfinity;

    /// <summary>Whether an answer to <paramref name="ip"/> may go out at <paramref name="now"/> seconds.</summary>
    public bool Take(string ip, double now)
    {
        if (!byAddress.TryGetValue(ip, out var a))
        {
            if (byAddress.Count >= ReceiveGate.MaxSources) byAddress.Clear();
            a = (PerAddressBurst, now);
        }
        a.tokens = Math.Min(PerAddressBurst, a.tokens + (now - a.last) * PerAddressRate);
        a.last = now;
        double t = double.IsNegativeInfinity(totalLast) ? TotalBurst : Math.Min(TotalBurst, total + (now - totalLast) * TotalRate);
        totalLast = now;
        // An address that has been quiet (its bucket all but full) is answered even when the total is spent, so a
        // lobby's single probe still gets its answer while strangers flood from many addresses: a flooder empties its
        // own bucket and never counts as quiet.
        // Every request spends from its own address's bucket, answered or not, so that a refused flood never refills.
        bool ok = a.tokens >= 1 && (t >= 1 || a.tokens >= PerAddressBurst - 0.5);
        a.tokens = Math.Max(0, a.tokens - 1);
        if (ok) t = Math.Max(0, t - 1);
        byAddress[ip] = a;
        total = t;
        return ok;
    }
}
