using System.Diagnostics;
using System.Text;

namespace Game.Tests.net;

/// <summary>The receive thread's budgets, on a clock the test moves.</summary>
public class ReceiveGateTests
{
    private static readonly uint Peer = Addr("127.0.0.3"), Stranger = Addr("127.0.0.4");
    private const int PeerPort = 30001;

    private static uint Addr(string ip) => ReceiveGate.TryAddress(ip, out uint a) ? a : throw new ArgumentException(ip);
    private static byte[] D(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// A fresh gate per test, since budgets spent in one gate carry over to later calls on it. It
    /// knows one peer, identified by address and port together.
    /// </summary>
    private static ReceiveGate Gate()
    {
        var g = new ReceiveGate();
        g.SetPeers(new[] { ("127.0.0.3", PeerPort) });
        return g;
    }

    private static int Admitted(ReceiveGate g, uint address, int port, byte[] d, int count, long now)
    {
        int n = 0;
        // Peer and Stranger verdicts both count as admitted.
        for (int i = 0; i < count; i++)
            if (g.Admit(address, port, d, now) != ReceiveGate.Verdict.Drop) n++;
        return n;
    }

    [Fact]
    public void APeersFloodOfOneKindLeavesItsOtherKindsAlone()
    {
        var g = Gate();
        long now = Stopwatch.GetTimestamp();
        Assert.Equal((int)ReceiveGate.PeerBurst, Admitted(g, Peer, PeerPort, D("009?"), 100_000, now));
        // Same moment, same peer: heartbeats, keys and snapshots each still have their whole budget.
        Assert.Equal(ReceiveGate.Verdict.Peer, g.Admit(Peer, PeerPort, D("006?"), now));
        Assert.Equal(ReceiveGate.Verdict.Peer, g.Admit(Peer, PeerPort, D("003?1=0=0=0=0"), now));
        Assert.Equal(ReceiveGate.Verdict.Peer, g.Admit(Peer, PeerPort, D("002?x"), now));
        // A second later the revives have a second's worth again.
        long later = now + Stopwatch.Frequency;
        Assert.Equal((int)ReceiveGate.PeerRate, Admitted(g, Peer, PeerPort, D("009?"), 100_000, later));
        // Two floods of 100,000 were sent, so fewer than 10,000 may have passed in total.
        Assert.True(g.Dropped > 190_000);
    }

    [Fact]
    public void AStrangersPortsShareOneBudgetAndAllStrangersShareAnother()
    {
        var g = Gate();
        long now = Stopwatch.GetTimestamp();
        int n = 0;
        // 5,000 source ports send one datagram each, so a budget kept per port would let them all
        // in.
        for (int port = 1000; port < 6000; port++) n += Admitted(g, Stranger, port, D("000?Mallory"), 1, now);
        Assert.Equal((int)ReceiveGate.StrangerBurst, n);
        // Another stranger still gets in, and the peer's own port is not a stranger at all.
        Assert.Equal(ReceiveGate.Verdict.Stranger, g.Admit(Addr("127.0.0.5"), 2000, D("004"), now));
        Assert.Equal(ReceiveGate.Verdict.Peer, g.Admit(Peer, PeerPort, D("006?"), now));
        // A known address on another port counts as a stranger.
        Assert.Equal(ReceiveGate.Verdict.Stranger, g.Admit(Peer, PeerPort + 2, D("006?"), now));

        int all = 0;
        for (int a = 10; a < 250; a++) all += Admitted(g, Addr("127.0.1." + a), 2000, D("004"), 50, now);
        // 240 addresses offer 12,000 datagrams. The margin of 300 below the burst covers what the
        // strangers above already took from the shared budget.
        Assert.InRange(all, (int)ReceiveGate.StrangersBurst - 300, (int)ReceiveGate.StrangersBurst);
    }

    [Theory]
    [InlineData("002?", ReceiveGate.SnapshotByteBurst)]
    [InlineData("008?", ReceiveGate.PeerByteBurst)]
    public void LargeDatagramsSpendTheByteBudget(string code, double burst)
    {
        var g = Gate();
        long now = Stopwatch.GetTimestamp();
        var big = D(code + new string('0', 60_000));
        int n = Admitted(g, Peer, PeerPort, big, 1000, now);
        // Each datagram is 60,004 bytes, the four-byte code plus the padding, and only whole ones
        // fit, so the division is rounded down.
        Assert.Equal((int)(burst / big.Length), n);
        Assert.Equal(ReceiveGate.Verdict.Peer, g.Admit(Peer, PeerPort, D("006?"), now));
    }

    [Fact]
    public void ForgottenPeersAreStrangersAgain()
    {
        var g = Gate();
        long now = Stopwatch.GetTimestamp();
        Assert.Equal(ReceiveGate.Verdict.Peer, g.Admit(Peer, PeerPort, D("006?"), now));
        g.SetPeers(Array.Empty<(string, int)>());
        Assert.Equal(ReceiveGate.Verdict.Stranger, g.Admit(Peer, PeerPort, D("006?"), now));
    }
}

public class AnswerBudgetTests
{
    /// <summary>Twenty strangers asking as fast as they can spend the total; a lobby asking once a second is still
    /// answered every time, and the strangers together get no more than the total and their own rates allow.</summary>
    [Fact]
    public void AQuietAskerIsAnsweredWhileManyAddressesFlood()
    {
        var b = new AnswerBudget();
        int lobby = 0, asked = 0, flood = 0;
        const double seconds = 10;
        for (double t = 0; t < seconds; t += 0.001)
        {
            for (int i = 0; i < 20; i++)
                if (b.Take("127.0.1." + i.ToString(System.Globalization.CultureInfo.InvariantCulture), t)) flood++;
            if (Math.Abs(t % 1.0) < 0.0005)
            {
                asked++;
                if (b.Take("127.0.0.9", t)) lobby++;
            }
        }
        Assert.Equal(asked, lobby);
        Assert.InRange(flood, 1, (int)(AnswerBudget.TotalBurst + AnswerBudget.TotalRate * seconds) + 20 * 2);
    }
}
