/*
 * Sends real UDP datagrams over loopback to the Udp component and checks what its handlers get:
 * how text splits into fields, which port a reply reaches, when queued datagrams are handed over,
 * and how throwing handlers and floods are contained. Each test picks a free port, builds a NetRig
 * and calls Initi before it sends. Arrived datagrams wait in a queue until a physics step hands
 * them over, so a test either pumps until a condition holds, or calls WaitQueued and then runs a
 * single Frame to control the hand-over.
 */
using System.Text;
using Engine;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Game.Tests.net;

public class DatagramTests
{
    /// <summary>
    /// Both addresses lie in the loopback block, so one machine can play two devices that differ by
    /// IP as well as by port.
    /// </summary>
    private const string Me = "127.0.0.2";
    private const string Peer = "127.0.0.3";

    [Fact]
    public void DatagramsSplitAtEveryQuestionMarkKeepingEmptyFields()
    {
        int dk = Ports.FreePair(Me, Peer);
        using var rig = new NetRig(Me);
        rig.udp.Initi(dk);
        // Recording has to start before frames run, because a datagram handed over with no handler
        // registered is dropped.
        rig.Record();
        using var peer = new RawPeer(Peer, dk + 10);

        // 65507 is 65535 less 20 bytes of IP header and 8 of UDP header. The 4 taken off leave
        // room for "002?".
        var big = new string('x', 65507 - 4);
        // A text with n question marks gives n + 1 fields, so "???" gives four empty ones and an
        // empty datagram gives one. In the malformed case 0xFF can't start a character and 0xC3
        // lacks its continuation byte, so each becomes U+FFFD while the 'A' after them survives.
        var cases = new (byte[] bytes, string[] fields)[]
        {
            (Encoding.UTF8.GetBytes("006?"), new[] { "006", "" }),
            (Encoding.UTF8.GetBytes("004"), new[] { "004" }),
            (Encoding.UTF8.GetBytes("004?房间?疾风长道"), new[] { "004", "房间", "疾风长道" }),
            (Array.Empty<byte>(), new[] { "" }),
            (Encoding.UTF8.GetBytes("???"), new[] { "", "", "", "" }),
            (new byte[] { 0x30, 0x30, 0x30, 0x3F, 0xFF, 0xC3, 0x41 }, new[] { "000", "\uFFFD\uFFFDA" }), // bad UTF-8
            (Encoding.UTF8.GetBytes("002?" + big), new[] { "002", big }), // the largest UDP payload
        };
        foreach (var c in cases) peer.Send(c.bytes, Me, dk);

        Assert.True(rig.Pump(() => rig.got.Count >= cases.Length));
        Assert.Equal(cases.Length, rig.got.Count);
        for (int i = 0; i < cases.Length; i++) Assert.Equal(cases[i].fields, rig.got[i].msg);
    }

    [Fact]
    public void PeersSendFromTheirReceivePortPlusOneAndRepliesGoToTheSourcePortMinusOne()
    {
        int pa = Ports.FreePair(Me), pb = Ports.FreePair(Peer);
        using var rig = new NetRig(Me);
        var a = rig.udp;
        a.Initi(pa);
        // Changed between the two Initi calls: the first component already holds its address, and
        // the second one picks up this one.
        Settings.Set(LanAddress.SettingKey, Peer); // the second device
        var b = new GameObject("peer").AddComponent<Udp>();
        b.Initi(pb);
        var atA = new List<MyWip>();
        var atB = new List<MyWip>();
        a.AddWmsg(atA.Add);
        b.AddWmsg(m => { atB.Add(m); b.SensMsg("006?", m.ip, m.dk); }); // answer whoever asked

        Assert.Equal(Me + pa, a.GetIpDk());
        Assert.Equal(pa, a.GetDK());
        // The port passed is the peer's send port, as a handler would read it from m.dk. SensMsg
        // takes one off, so pb + 1 reaches the socket that receives on pb.
        a.SensMsg("000?玩家", Peer, pb + 1);

        Assert.True(rig.Pump(() => atA.Count > 0));
        var asked = Assert.Single(atB);
        Assert.Equal(Me, asked.ip);
        Assert.Equal(pa + 1, asked.dk);
        Assert.Equal(Me + (pa + 1), asked.IPDk);
        Assert.Equal(3, asked.LTime);
        Assert.Equal("", asked.Name);
        var answer = Assert.Single(atA);
        Assert.Equal(Peer + (pb + 1), answer.IPDk);
        Assert.Equal(new[] { "006", "" }, answer.msg);
    }

    [Fact]
    public void DatagramsQueuedBetweenStepsAreHandedOverInTheNextStepInArrivalOrder()
    {
        int dk = Ports.FreePair(Me);
        using var rig = new NetRig(Me);
        rig.udp.Initi(dk);
        using var peer = new RawPeer(Peer, Ports.FreePair(Peer));
        var seen = new List<(string code, long step)>();
        bool sentDuringHandOff = false;
        rig.udp.AddWmsg(m =>
        {
            seen.Add((m.msg[0], Time.fixedStepCount));
            if (m.msg[0] == "a" && !sentDuringHandOff)
            {
                // Arrives while this hand-off runs, so it belongs to the next step.
                sentDuringHandOff = true;
                peer.Send("late", Me, dk);
                // Waiting inside the handler makes sure "late" is already queued while the
                // hand-off still runs. Its absence from this step then comes from the hand-over
                // rule and not from slow delivery.
                Assert.True(rig.WaitQueued(1));
            }
        });

        foreach (var t in new[] { "a", "b", "c" }) peer.Send(t, Me, dk);
        Assert.True(rig.WaitQueued(3));
        Assert.Empty(seen);
        rig.host.Frame(0.02f); // exactly one physics step

        Assert.Equal(new[] { "a", "b", "c" }, seen.Select(s => s.code));
        Assert.Single(seen.Select(s => s.step).Distinct());
        rig.host.Frame(0.02f);
        Assert.Equal(new[] { "a", "b", "c", "late" }, seen.Select(s => s.code));
        Assert.NotEqual(seen[0].step, seen[3].step);
    }

    [Fact]
    public void AThrowingHandlerHoldsUpNeitherTheOtherHandlersNorTheDatagramsBehind()
    {
        int dk = Ports.FreePair(Me);
        using var rig = new NetRig(Me);
        rig.udp.Initi(dk);
        var order = new List<string>();
        // Like a real dispatcher, it reads the field its command needs without checking it is there.
        rig.udp.AddWmsg(m => { if (m.msg[0] == ZhiLing.KongZhi) order.Add("keys " + m.msg[1]); });
        // Registered after the handler that throws, so it sees the first "003" only if an
        // exception is caught for each handler separately.
        rig.udp.AddWmsg(m => order.Add("second " + m.msg[0]));
        using var peer = new RawPeer(Peer, Ports.FreePair(Peer));

        peer.Send("003", Me, dk);       // lacks the key string
        peer.Send("003?W", Me, dk);
        peer.Send("999?x", Me, dk);     // unknown code
        Assert.True(rig.WaitQueued(3));
        rig.host.Frame(0.02f);

        // "003" has one field, so msg[1] throws and only the second handler adds an entry. "003?W"
        // adds one from each handler, and "999?x" passes the first handler's test for its code by.
        Assert.Equal(new[] { "second 003", "keys W", "second 003", "second 999" }, order);
        Assert.Contains(rig.Log(), l => l.StartsWith("exception: ") && l.Contains("IndexOutOfRange") && l.Contains("'003'"));
        rig.host.Frame(0.02f);
        Assert.Equal(4, order.Count); // each datagram handled once
    }

    [Fact]
    public void WithNoHandlerADatagramIsLoggedAsNullAndDropped()
    {
        int dk = Ports.FreePair(Me);
        using var rig = new NetRig(Me);
        rig.udp.Initi(dk);
        using var peer = new RawPeer(Peer, Ports.FreePair(Peer));
        peer.Send("006?", Me, dk);
        Assert.True(rig.WaitQueued(1));
        rig.host.Frame(0.02f);
        Assert.Contains("null", rig.Log());

        // The recorder joins only now: had the datagram been kept for a later handler, the next
        // frame would put it in rig.got.
        rig.Record();
        rig.host.Frame(0.02f);
        Assert.Empty(rig.got);
    }

    [Fact]
    public void AfterAFloodOfRandomDatagramsAValidOneStillReachesItsHandler()
    {
        int dk = Ports.FreePair(Me);
        using var rig = new NetRig(Me);
        rig.udp.Initi(dk);
        int handled = 0;
        MyWip valid = null;
        rig.udp.AddWmsg(m =>
        {
            // Counted before the switch, so datagrams whose missing fields make the handler throw
            // are included.
            handled++;
            switch (m.msg[0])
            {
                case ZhiLing.DengLu: _ = m.msg[1].Length; break;
                case ZhiLing.GuangBO: _ = m.msg[2].Length; break;
                case ZhiLing.XianCe when m.msg.Length == 2 && m.msg[1] == "valid": valid = m; break;
            }
        });
        using var peer = new RawPeer(Peer, Ports.FreePair(Peer));
        // The budgets run on a clock of the test's: the flood comes at ten thousand datagrams a second of it.
        long now = Stopwatch.GetTimestamp();
        // The receive thread reads this clock while the test advances it, hence the Interlocked
        // access on both sides.
        rig.udp.Clock = () => Interlocked.Read(ref now);
        var rng = new Random(20240605);
        var codes = new[] { "000", "002", "003", "004", "006", "008", "?", "??" };
        bool echo = Debug.ToStdErr;
        Debug.ToStdErr = false; // thousands of logged handler failures are expected here
        try
        {
            for (int i = 0; i < 100_000; i++)
            {
                int len = rng.Next(50) == 0 ? rng.Next(65508) : rng.Next(64);
                var data = new byte[len];
                rng.NextBytes(data);
                // The length check keeps CopyTo within the array, as the longest code takes three
                // bytes.
                if (len >= 3 && rng.Next(4) == 0) Encoding.ASCII.GetBytes(codes[rng.Next(codes.Length)]).CopyTo(data, 0);
                if (len > 0 && rng.Next(8) == 0) Array.Fill(data, (byte)'?');
                peer.Send(data, Me, dk);
                if (i % 100 == 0)
                {
                    // Let the receive thread catch up now and then, so that most of the flood is really read
                    // rather than dropped by the kernel.
                    SpinWait.SpinUntil(() => rig.udp._socket.Available == 0, 50);
                    rig.host.Frame(0.02f);
                    // A hundredth of a second for each 100 datagrams makes 10,000 a second, so the
                    // whole flood spans ten seconds of this clock however long it really takes.
                    Interlocked.Add(ref now, Stopwatch.Frequency / 100);
                }
            }
            // Socket and queue must both be empty first, or the valid datagram could be lost
            // behind what is left of the flood.
            Assert.True(rig.Pump(() => rig.udp._socket.Available == 0 && rig.udp.QueuedCount == 0, 10000));
            Assert.True(rig.udp.ThreadGetMsg.IsAlive);
            // The flood spent this stranger's budget; a second later it has one again.
            Interlocked.Add(ref now, Stopwatch.Frequency);
            peer.Send("006?valid", Me, dk);
            Assert.True(rig.Pump(() => valid != null, 5000));
        }
        finally { Debug.ToStdErr = echo; }

        Assert.Equal(Peer + peer.Port, valid.IPDk);
        // One stranger's flood is budgeted: its first couple of hundred reach the handler, the rest are refused
        // on the receive thread, undecoded.
        Assert.True(handled > 150, $"only {handled} of the flood reached the handler");
        Assert.True(rig.udp.DroppedCount > 50_000, $"only {rig.udp.DroppedCount} of the flood refused");
    }
}
