/*
 * Checks how the UDP transport opens, fails, restarts and closes, using real sockets on loopback
 * addresses. Initi binds two ports, dk to receive and dk + 1 to send, and starts a receive thread
 * that queues datagrams; frames then hand these to the handlers. NetRig supplies the LAN address
 * setting, the transport, its log and the recorded messages, while RawPeer plays the other side or
 * occupies a port. Closing has to end the thread and free both ports, which the tests prove by
 * binding them again.
 */
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Game.Tests.net;

public class TransportLifecycleTests
{
    private const string Me = "127.0.0.4";
    private const string Peer = "127.0.0.5";

    [Fact]
    public void BothSocketsAndNipUseTheLanAddressSetting()
    {
        int dk = Ports.FreePair("127.0.0.9");
        using var rig = new NetRig("127.0.0.9");
        rig.udp.Initi(dk);
        Assert.Equal("127.0.0.9", rig.udp.Nip);
        Assert.Equal("127.0.0.9" + dk, rig.udp.ipdk);
        Assert.Equal(new IPEndPoint(IPAddress.Parse("127.0.0.9"), dk), rig.udp._socket.LocalEndPoint);
        Assert.Equal(new IPEndPoint(IPAddress.Parse("127.0.0.9"), dk + 1), rig.udp._Fsocket.LocalEndPoint);
    }

    /// <summary>
    /// "::1" is a valid address but not IPv4, and "127.1" is a short form that .NET's own parser
    /// accepts as 127.0.0.1. The transport must refuse both.
    /// </summary>
    [Theory]
    [InlineData("not-an-address")]
    [InlineData("::1")]
    [InlineData("127.1")]
    public void AnUnusableLanAddressLeavesTheTransportClosed(string setting)
    {
        using var rig = new NetRig(setting);
        // The ports are free on a usable address, so only the setting can cause the failure.
        rig.udp.Initi(Ports.FreePair(Me));
        Assert.False(rig.udp.IsOpen);
        Assert.Equal("", rig.udp.Nip);
        Assert.Null(rig.udp.ThreadGetMsg);
        Assert.Contains(rig.Log(), l => l.StartsWith("warning: "));
        rig.udp.GuangBO(); // needs Nip: sends nothing, raises nothing
    }

    [Fact]
    public void SensMsgBeforeInitiSendsNothingAndRaisesNothing()
    {
        int dk = Ports.FreePair(Peer);
        using var rig = new NetRig(Me);
        using var listener = new RawPeer(Peer, dk);
        // SensMsg takes the peer's send port and delivers to the port below it, so dk + 1 reaches
        // the listener on dk. That lets a handler answer with the source port it was given.
        rig.udp.SensMsg("006?", Peer, dk + 1);
        Assert.Empty(listener.Drain(200));
        // A send before Initi is silent, unlike a failed send on an open transport, which logs a
        // warning.
        Assert.Empty(rig.Log());
        Assert.False(rig.udp.IsOpen);
    }

    [Theory]
    [InlineData(0)] // receive port taken
    [InlineData(1)] // send port taken
    public void AFailedBindIsLoggedAndLeavesTheTransportClosed(int taken)
    {
        int dk = Ports.FreePair(Me);
        // Takes either dk or dk + 1, so each of the two binds is made to fail once.
        using var squatter = new RawPeer(Me, dk + taken);
        using var rig = new NetRig(Me);
        rig.Record();
        rig.udp.Initi(dk);

        Assert.False(rig.udp.IsOpen);
        Assert.Contains(rig.Log(), l => l.StartsWith("warning: udp: cannot bind"));
        int other = Ports.FreePair(Peer);
        using var listener = new RawPeer(Peer, other);
        rig.udp.SensMsg("006?", Peer, other + 1);
        Assert.Empty(listener.Drain(200));
        // Nothing half-open is left behind: both ports bind again once the squatter is gone.
        squatter.Dispose();
        // With only the send port taken, the receive port could have been bound before the
        // failure, so it must have been released again.
        using var again = new RawPeer(Me, dk);
        using var again1 = new RawPeer(Me, dk + 1);
    }

    [Theory]
    [InlineData("300.1.1.1", 30001)]
    [InlineData("peer.local", 30001)]
    [InlineData("", 30001)]
    [InlineData(null, 30001)]
    [InlineData(Peer, 0)]       // port −1
    [InlineData(Peer, 65537)]   // port 65536
    [InlineData(Peer, -5)]
    public void AFailedSendIsLoggedAndTheTransportKeepsWorking(string ip, int dk)
    {
        int port = Ports.FreePair(Me);
        using var rig = new NetRig(Me);
        rig.udp.Initi(port);
        rig.Record();

        // The port used is dk - 1, so 0 and 65537 fall just outside the valid range at either end.
        rig.udp.SensMsg("006?", ip, dk);
        Assert.Contains(rig.Log(), l => l.StartsWith("warning: udp: not sent"));
        // The prefix "006?" adds 4 bytes to the 70000, which gives the 70004 in the log. A UDP
        // datagram over IPv4 carries at most 65507.
        rig.udp.SensMsg("006?" + new string('x', 70000), Me, port + 1); // longer than any datagram
        Assert.Contains(rig.Log(), l => l.StartsWith("warning: udp: not sent, 70004 bytes do not fit one datagram"));

        rig.udp.SensMsg("006?ok", Me, port + 1); // to itself
        // A count of exactly one also shows that neither failed send delivered anything.
        Assert.True(rig.Pump(() => rig.got.Count == 1));
        Assert.Equal(new[] { "006", "ok" }, rig.got[0].msg);
    }

    [Fact]
    public void DestroyingTheTransportWhileItsThreadWaitsEndsTheThreadQuietlyAndFreesThePorts()
    {
        // Free on both addresses, because the peer later listens on the same port number.
        int dk = Ports.FreePair(Me, Peer);
        using var rig = new NetRig(Me);
        rig.udp.Initi(dk);
        // Kept in a local so that the thread can still be examined after the transport is gone.
        var thread = rig.udp.ThreadGetMsg;
        // A datagram taken in shows the thread's loop runs; it is then back in its blocking receive.
        using (var poke = new RawPeer(Peer, 0)) poke.Send("006?", Me, dk);
        // No frame runs here, so the datagram stays in the queue and can be counted.
        Assert.True(SpinWait.SpinUntil(() => rig.udp.QueuedCount == 1, 10000), "the receive thread took nothing in");
        Assert.True(thread.IsAlive);

        EngineObject.Destroy(rig.udp.gameObject);
        // Destruction takes effect as the frame runs, not at the call above.
        rig.host.Frame(0.02f);

        Assert.True(rig.udp.Destroy);
        Assert.False(thread.IsAlive);
        using var listener = new RawPeer(Peer, dk);
        rig.udp.SensMsg("006?", Peer, dk + 1); // closed: sends nothing
        Assert.Empty(listener.Drain(100));
        // Closing the socket breaks the blocking receive. That must not show up in the log as an
        // error.
        Assert.DoesNotContain(rig.Log(), l => l.Contains("udp"));
        using var a = new RawPeer(Me, dk);
        using var b = new RawPeer(Me, dk + 1);
    }

    [Fact]
    public void QuittingTheApplicationClosesAnOpenTransport()
    {
        int dk = Ports.FreePair(Me);
        // Without using, since the test shuts the host down itself and disposes the rig only at
        // the end.
        var rig = new NetRig(Me);
        rig.udp.Initi(dk);
        var thread = rig.udp.ThreadGetMsg;
        var udp = rig.udp;
        rig.host.Shutdown();
        Assert.True(udp.Destroy);
        Assert.False(udp.IsOpen);
        Assert.False(thread.IsAlive);
        rig.Dispose();
    }

    [Fact]
    public void RestartKeepsThePortTheHandlersAndTheWaitingDatagrams()
    {
        int dk = Ports.FreePair(Me);
        using var rig = new NetRig(Me);
        rig.udp.Initi(dk);
        rig.Record();
        using var peer = new RawPeer(Peer, Ports.FreePair(Peer));
        peer.Send("006?before", Me, dk);
        // Waits until the datagram is queued without handing it out, so it is still waiting when
        // the restart comes.
        Assert.True(rig.WaitQueued(1));
        var oldThread = rig.udp.ThreadGetMsg;

        rig.udp.CHongQi();

        Assert.False(oldThread.IsAlive);
        Assert.True(rig.udp.IsOpen);
        // The flag that marks a closed transport must be down again, or the new receive loop would
        // count as ended.
        Assert.False(rig.udp.Destroy);
        Assert.Equal(dk, rig.udp.GetDK());
        peer.Send("006?after", Me, dk);
        Assert.True(rig.Pump(() => rig.got.Count == 2));
        // The datagram queued before the restart is handed out first, by the handler added before
        // it.
        Assert.Equal(new[] { "before", "after" }, rig.got.Select(m => m.msg[1]));
    }

    [Fact]
    public void ReceiveThreadSurvivesAnIcmpStormFromAClosedPeer()
    {
        // Answers to a port nobody listens on come back as ICMP errors; they must not end anything.
        int dk = Ports.FreePair(Me);
        using var rig = new NetRig(Me);
        rig.udp.Initi(dk);
        rig.Record();
        int dead = Ports.FreePair(Peer);
        for (int i = 0; i < 50; i++) rig.udp.SensMsg("006?", Peer, dead + 1);
        // Sent after the storm and to itself: its arrival proves that both sending and receiving
        // still work.
        rig.udp.SensMsg("006?self", Me, dk + 1);
        Assert.True(rig.Pump(() => rig.got.Count == 1));
        Assert.True(rig.udp.ThreadGetMsg.IsAlive);
    }
}
