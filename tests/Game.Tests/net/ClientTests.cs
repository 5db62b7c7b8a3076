using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Game.Tests.net;

/// <summary>The room client on scene 0, with the host (and strangers) played by bare sockets on loopback.</summary>
public class ClientTests
{
    private const string ClientIp = "127.0.0.3";
    private const string HostIp = "127.0.0.2";

    /// <summary>A client whose lobby is open and a fake host that answered its sweep; nothing joined yet.</summary>
    private sealed class Joined : IDisposable
    {
        public readonly LobbyRig r;
        public readonly FakePeer host;

        public Joined(bool join = true)
        {
            // The host's socket is opened first because the rig needs its port for the lobby's
            // sweep.
            host = new FakePeer(HostIp);
            r = new LobbyRig(ClientIp, host.Port);
            r.OpenLobby();
            Assert.True(Client.This.udp.IsOpen);
            if (!join) return;
            // The entry takes the shape of a received discovery answer already split at its
            // question marks: code, room name, track. It carries the port the host sends from,
            // since that is what a real datagram would show as its source.
            UiServeList.This.add(new MyWip(HostIp, host.SendPort, new[] { "004", "Fake", "疾风长道" }));
            UiServeList.This.ListUiipmsg[0]._toggle.isOn = true;
            UiServeList.This.Inputname.text = "Bob";
            r.Scene.Click("UiServeHR", "KuHuStar");
            // Comparing the whole list proves that joining sends one login and nothing else. It is
            // then cleared so that tests see later traffic only.
            Assert.Equal(new[] { "000?Bob" }, host.Got(200));
            host.Clear();
        }

        public string Me => Client.This.GetIpDk();

        /// <summary>Sends from the fake host to the client and runs frames until the client has handled it.</summary>
        public void FromHost(string text, Func<bool> handled = null)
        {
            host.Send(text, ClientIp, Client.This.udp.GetDK());
            // Without a condition the datagram is expected to change nothing that could be waited
            // for, so a short stretch of frames has to do. Pass a condition wherever there is a
            // visible effect, as it also proves arrival.
            if (handled == null) r.Seconds(0.1f);
            else Assert.True(r.Pump(handled), $"the client never handled '{Short(text)}'");
        }

        /// <summary>Sends a snapshot from the fake host, hands it to the client in one frame, and waits until the
        /// client's snapshot worker has taken it, so no later one replaces it in the worker's one-slot mailbox first.
        /// One frame a snapshot, as a host sends them: the link's heartbeat clock moves no faster.</summary>
        public void SnapshotFromHost(string text)
        {
            var worker = Client.This.TSetTongBu;
            long handled = worker.Handled;
            // A large one may find the host's snapshot byte budget spent; it is sent again once that refills.
            var until = DateTime.UtcNow.AddSeconds(10);
            do host.Send(text, ClientIp, Client.This.udp.GetDK());
            while (!SpinWait.SpinUntil(() => Client.This.udp.QueuedCount > 0, 100) && DateTime.UtcNow < until);
            Assert.True(Client.This.udp.QueuedCount > 0, $"'{Short(text)}' never arrived");
            r.Frames(1);
            Assert.True(SpinWait.SpinUntil(() => worker.Handled > handled, 10000), $"the snapshot worker never took '{Short(text)}'");
        }

        /// <summary>
        /// Counts the host heartbeats the client has handled, through the line it logs for them.
        /// </summary>
        public int Beats => r.DebugLines().Count(l => l == "XianCE");

        public void Dispose()
        {
            r.Dispose();
            host.Dispose();
        }
    }

    private static string Short(string s) => s.Length > 40 ? s[..40] + "..." : s;

    /// <summary>A snapshot of one car whose chassis (part 0t) stands at <paramref name="z"/>.</summary>
    private static string Snapshot(string key, float z) =>
        "002?" + key + "<Car<0t=0.000+0.500+" + z.ToString("0.000", CultureInfo.InvariantCulture) + "+1.00+0.00+0.00+0.00";

    [Fact]
    public void TheReceivePortIsDrawnFrom1000To40000AndSkipsTheRoomPortAndPortsInUse()
    {
        // The room port, a pair whose send port is taken, and the free pair the draw ends on all lie within the
        // range the client draws from.
        int busy = Ports.FreePair(1000, 40000, ClientIp), free = Ports.FreePair(1000, 40000, ClientIp);
        using var squatter = new RawPeer(ClientIp, busy + 1);
        {
            using var r = new LobbyRig(ClientIp, Ports.FreePair(1000, 40000, ClientIp));
            int room = Server.This.dk;
            var rng = new ScriptedRandom(room - 1, room, room + 1, busy, free);
            Client.This.rng = rng;
            r.OpenLobby();
            Assert.All(rng.Asked, a => Assert.Equal((1000, 40000), a));
            Assert.Equal(5, rng.Asked.Count);
            Assert.Equal(free, Client.This.udp.GetDK());
            Assert.Equal(ClientIp + (free + 1), Client.This.GetIpDk());
        }
    }

    [Fact]
    public void TheFirstSnapshotLinksAndMovesNothingTheSecondMoves()
    {
        using var j = new Joined();
        Assert.Equal(UiServeHR.Joined, UiServeHR.This.fk);
        Assert.True(TongBuHR.This.BTongBu);
        Assert.Equal("疾风长道", Client.This.GuanKaName);
        Assert.True(UiServeHR.This.gameObject.activeSelf);

        Assert.Contains(Client.Joining, LobbyRig.Shown());
        j.FromHost(Snapshot(j.Me, 10f), () => Client.This.FuWu != null);
        j.r.Frames(5);
        Assert.Contains(Client.Linked, LobbyRig.Shown());
        Assert.DoesNotContain(Client.Joining, LobbyRig.Shown()); // once linked, the join is no news
        Assert.Same(YinXiaoHR.This.Clip[2], YinXiaoHR.This.BGM.clip);
        Assert.True(UiPubilcCanvas.This.gameObject.activeSelf);
        Assert.False(UiServeHR.This.gameObject.activeSelf);
        Assert.Equal(0, Client.This.f);
        Assert.Empty(CarHr.This.RiCb);

        j.FromHost(Snapshot(j.Me, 10f), () => CarHr.This.RiCb.Count == 1);
        var copy = CarHr.This.RiCb[0];
        Assert.Equal(j.Me, copy.GetIpDk());
        Assert.NotNull(copy.GetComponent<FaSongKey>());
        Assert.Equal(1, Client.This.f);

        // Once the copy has joined the registry, the following snapshots draw its chassis toward the host's pose.
        for (int i = 0; i < 80; i++) j.SnapshotFromHost(Snapshot(j.Me, 10f));
        Assert.InRange(Client.This.GetMi(), 8f, 10.01f);
        Assert.Single(CarHr.This.RiCb);
    }

    [Fact]
    public void ThePlayersAreListedWithTheRoundTripsTheHostRelays()
    {
        using var j = new Joined();
        Assert.Empty(UiRoomPlayers.Players(false));
        j.FromHost(Snapshot(j.Me, 0f), () => Client.This.FuWu != null);
        string host = CarColours.HostKey(), other = "127.0.0.955555";
        j.FromHost($"010?{host}?Hana?30.0?{j.Me}?Bob?100.0?{other}?Cy?200.0", () => Roster.Entries.Count == 3);
        // Before anything is measured or relayed, no figure; the host is the host.
        Assert.Equal(new[] { ("Hana", "host"), ("Bob", "…"), ("Cy", "…") }, UiRoomPlayers.Players(false));
        // The host relays the others' round trips; a malformed or absurd figure is passed over.
        j.FromHost($"011?{other}?34?{j.Me}?x?127.0.0.8?99999999", () => Client.This.RoundTrips.Count > 0);
        Assert.Equal(new[] { ("Hana", "房主"), ("Bob", "…"), ("Cy", "34 ms") }, UiRoomPlayers.Players(true));
        // The own figure is this device's own measure, and it rides in the heartbeat.
        j.host.Clear();
        j.r.Seconds(1.2f);
        Assert.Contains("006?", j.host.Got(100));
    }

    [Fact]
    public void TheRoadIsAskedForOnceATickUntilItIsBuiltAndTheHeartbeatGoesOnceATick()
    {
        using var j = new Joined();
        j.FromHost(Snapshot(j.Me, 0f), () => Client.This.FuWu != null);
        // Three one-second ticks fit into 3.5 s. A fourth would cut the link, because this host
        // has not sent a heartbeat yet.
        j.r.Seconds(3.5f);
        var got = j.host.Got(100);
        Assert.Equal(3, got.Count(t => t == "008?"));
        Assert.Equal(3, got.Count(t => t == "006?"));

        // Keeps the link alive through the rest of the test; without it the next tick would give
        // the host up.
        j.host.Send("006?Fake", ClientIp, Client.This.udp.GetDK());
        // The road text lists template indices separated by dashes, so "0-3-1" makes three
        // segments, hence three children.
        j.FromHost("008?0-3-1", () => RoadHR.This.road == "0-3-1");
        Assert.Equal(3, RoadHR.This.transform.childCount);
        j.FromHost("008?0-3-1"); // the same road again: nothing more is built
        j.host.Clear();
        j.r.Seconds(2.5f);
        got = j.host.Got(100);
        Assert.Equal(0, got.Count(t => t.StartsWith("008")));
        // A window of 2.5 s holds two or three ticks, depending on where in a tick it begins.
        Assert.InRange(got.Count(t => t == "006?"), 2, 3);
        Assert.Equal(3, RoadHR.This.transform.childCount);
    }

    [Fact]
    public void AHostThatFallsSilentIsGivenUpAndItsNextSnapshotLinksAgain()
    {
        using var j = new Joined();
        j.FromHost(Snapshot(j.Me, 0f), () => Client.This.FuWu != null);
        float linked = Time.time;
        // Never a heartbeat from the host: given up at the fourth tick.
        Assert.True(j.r.Pump(() => Client.This.FuWu == null, 10000));
        Assert.InRange(Time.time - linked, 3.5f, 4.2f);
        Assert.Contains(Client.HostLost, LobbyRig.Shown());
        Assert.Contains("网络中断", j.r.DebugLines());

        // Lost: keys and revives are no longer sent and heartbeats are ignored; the login goes out again, so that
        // a host that dropped this client takes it back once the link returns.
        j.host.Clear();
        Client.This.FaSongkey("003?1=0=0=0=0");
        Client.This.SensFuHuo();
        j.FromHost("006?Fake");
        j.r.Seconds(1.5f);
        var sent = j.host.Got(100);
        Assert.NotEmpty(sent);
        Assert.All(sent, t => Assert.Equal("000?Bob", t));
        Assert.Null(Client.This.FuWu);

        Assert.DoesNotContain(Client.Linked, LobbyRig.Shown()); // the first one has had its time
        j.FromHost(Snapshot(j.Me, 0f), () => Client.This.FuWu != null);
        Assert.Contains(Client.Linked, LobbyRig.Shown());

        // With the host's heartbeat every tick the link holds; after the last one it lasts until the sixth tick.
        float last = 0;
        for (int tick = 0; tick < 8; tick++)
        {
            int beats = j.Beats;
            j.FromHost("006?Fake", () => j.Beats > beats);
            last = Time.time;
            j.r.Seconds(0.9f);
        }
        Assert.NotNull(Client.This.FuWu);
        Assert.True(j.r.Pump(() => Client.This.FuWu == null, 10000));
        Assert.InRange(Time.time - last, 4.9f, 6.1f);
    }

    private static void Tap(LobbyRig r, KeyCode k)
    {
        Input.QueueKey(k, true);
        r.Frames(1);
        Input.QueueKey(k, false);
        r.Frames(1);
    }

    /// <summary>Every way out of a joined room asks first, and only once, also while the link is down (the room is
    /// still on screen and the login goes on); leaving then still tells the host.</summary>
    [Theory]
    [InlineData(true, "确定返回主菜单？")]
    [InlineData(false, "Are you sure you want to return to the main menu?")]
    public void EveryWayOutOfAJoinedRoomAsksOnceAlsoDuringAnOutage(bool chinese, string question)
    {
        using var j = new Joined();
        if (!chinese) YuYanHr.This.OnYuYan();
        j.FromHost(Snapshot(j.Me, 0f), () => Client.This.FuWu != null);
        foreach (bool outage in new[] { false, true })
        {
            if (outage) Assert.True(j.r.Pump(() => Client.This.FuWu == null, 10000));
            var ways = new (string how, Action leave)[]
            {
                ("pause panel", () => { UiPause.This.Pause(); j.r.Frames(1); j.r.Scene.Click("UiPause", "OnMain"); }),
                ("menu button", () => j.r.Scene.Click("GameModHR", "OnMain")),
                ("M", () => Tap(j.r, KeyCode.M)),
                ("Escape, then the panel's button", () => { Tap(j.r, KeyCode.Escape); j.r.Scene.Click("UiPause", "OnMain"); }),
            };
            foreach (var (how, leave) in ways)
            {
                leave();
                Assert.True(SceneZero.DialogShown, $"{how} left {(outage ? "during an outage" : "the room")} unasked");
                Assert.Equal(question, UiTiShiMsg.This.texMsg.text);
                // A second press while asked does not ask again or leave.
                Tap(j.r, KeyCode.M);
                Assert.True(SceneZero.DialogShown);
                Tap(j.r, KeyCode.Escape);
                Assert.False(SceneZero.DialogShown, how);
                if (UiPause.This.IsOpen) UiPause.This.OnResume();
                j.r.Frames(2);
                Assert.True(Client.This.InRoom, how);
            }
        }
        j.host.Clear();
        j.r.Scene.Click("GameModHR", "OnMain");
        UiTiShiMsg.This.Ok();
        j.r.Frames(2);
        Assert.Contains("001?", j.host.Got(300));
    }

    [Fact]
    public void TheHostsLogOffClosesTheRoomAndNoLoginFollowsButAStrangersChangesNothing()
    {
        using var j = new Joined();
        j.FromHost(Snapshot(j.Me, 0f), () => Client.This.FuWu != null);
        using var sameAddress = new FakePeer(HostIp); // the host's address, another port
        using var other = new FakePeer("127.0.0.4");
        foreach (var p in new[] { sameAddress, other }) p.Send("001?", ClientIp, Client.This.udp.GetDK());
        j.r.Seconds(0.5f);
        Assert.NotNull(Client.This.FuWu);
        Assert.DoesNotContain(LogLines.RoomClosed, j.r.DebugLines());

        j.FromHost("001?", () => Client.This.FuWu == null);
        j.FromHost("001?"); // its copy
        Assert.Single(j.r.DebugLines(), l => l == LogLines.RoomClosed);
        Assert.Contains(Client.RoomClosed, LobbyRig.Shown());
        Assert.True(UiTiShiMsg.This.gameObject.activeSelf);
        Assert.Equal(Client.RoomClosed, UiTiShiMsg.This.texMsg.text);
        // Unlike a host that fell silent, a closed room gets no login, heartbeat, key or revive after it.
        j.host.Clear();
        Client.This.FaSongkey("003?1=0=0=0=0");
        Client.This.SensFuHuo();
        j.r.Seconds(2.5f);
        Assert.Empty(j.host.Got(100));
        Assert.DoesNotContain(Client.HostLost, LobbyRig.Shown());
    }

    [Fact]
    public void KeysAndRevivesGoOnlyOverALink()
    {
        using var j = new Joined();
        Client.This.FaSongkey("003?1=0=0=0=0");
        Client.This.SensFuHuo();
        Client.This.SensXianCe();
        Assert.Empty(j.host.Got(150));

        j.FromHost(Snapshot(j.Me, 0f), () => Client.This.FuWu != null);
        Client.This.FaSongkey("003?1=0=0=0=0");
        Client.This.SensFuHuo();
        var got = j.host.Got(150);
        // Contains rather than equality, because periodic heartbeats and road requests may arrive
        // among these.
        Assert.Contains("003?1=0=0=0=0", got);
        Assert.Contains("009?", got);
    }

    [Fact]
    public void TheOnScreenDriveButtonsReachTheHostThroughTheKeySender()
    {
        using var j = new Joined();
        Input.ReportTouchScreen();
        j.FromHost(Snapshot(j.Me, 0f), () => Client.This.FuWu != null);
        j.FromHost(Snapshot(j.Me, 0f), () => CarHr.This.RiCb.Count == 1);
        Assert.NotNull(FaSongKey.This);
        var forward = UiControllerHR.This._w.GetComponent<Engine.UI.RectTransform>().screenRect.center;

        // Held with the mouse on the real button: the key datagrams the host receives say forward.
        Game.Tests.camera.DriveWorld.Pointer(forward, true);
        j.r.Seconds(0.7f);
        j.host.Clear();
        j.r.Seconds(0.3f);
        var keys = j.host.Got(100).Where(t => t.StartsWith("003?", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(keys);
        Assert.All(keys, k => Assert.Equal("003?1====", k));

        Game.Tests.camera.DriveWorld.Pointer(forward, false);
        Game.Tests.camera.DriveWorld.Pointer(new System.Numerics.Vector2(1, 1));
        j.r.Seconds(0.2f);
        j.host.Clear();
        j.r.Seconds(0.3f);
        keys = j.host.Got(100).Where(t => t.StartsWith("003?", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(keys);
        Assert.All(keys, k => Assert.Equal("003?0====", k));
    }

    [Fact]
    public void OnlyTheLoginAddressCountsAndStrayDatagramsChangeNothing()
    {
        using var j = new Joined();
        using var sameAddress = new FakePeer(HostIp); // the host's address, another port
        using var other = new FakePeer("127.0.0.4");
        int me = Client.This.udp.GetDK();
        // One stranger shares the host's address and differs only in port, so a check on the
        // address alone would fail here.
        foreach (var p in new[] { sameAddress, other })
        {
            p.Send(Snapshot(j.Me, 5f), ClientIp, me);
            p.Send("006?Fake", ClientIp, me);
            p.Send("008?0-1", ClientIp, me);
        }
        j.r.Seconds(0.5f);
        Assert.Null(Client.This.FuWu);
        Assert.Equal("", RoadHR.This.road);

        j.FromHost(Snapshot(j.Me, 0f), () => Client.This.FuWu != null);
        foreach (var p in new[] { sameAddress, other }) p.Send(Snapshot("127.0.0.99999", 5f), ClientIp, me);
        j.FromHost("007?127.0.0.41234");   // another client dropped: nothing to do here
        j.FromHost("002");                 // a snapshot without its text
        j.FromHost("008");                 // a road answer without its road
        // The text starts with a valid index, yet none of it may be built.
        j.FromHost("008?0-x-1");           // a road that does not parse
        j.FromHost("004");                 // somebody's discovery request
        j.r.Seconds(0.5f);
        Assert.Equal(0, Client.This.f);
        Assert.Equal("", RoadHR.This.road);
        Assert.Single(UiServeList.This.ListUiipmsg);
        Assert.NotNull(Client.This.FuWu);
        // The list is read under its lock. This id occurs only in the strangers' snapshots, so
        // finding it would mean one of them was taken in.
        lock (TongBuHR.Suo) Assert.DoesNotContain(TongBuHR.This.BiaoShiIDs, p => p.Id == "127.0.0.99999");
    }

    [Theory]
    [InlineData("long")]        // 30 000 valid segments in one datagram
    [InlineData("0-3-999")]     // a segment this build has no template for
    [InlineData("0--1")]
    [InlineData("0-3-")]
    [InlineData("-1-2")]
    [InlineData("0-3-1 ")]
    public void ABadRoadAnswerBuildsNothingAndAGoodOneIsNotReplaced(string road)
    {
        using var j = new Joined();
        j.FromHost(Snapshot(j.Me, 0f), () => Client.This.FuWu != null);
        // 30,000 zeros and 29,999 dashes make 59,999 characters, 60,003 bytes with the command.
        // That still fits a UDP datagram, so the road is refused by the client and not lost in
        // sending.
        if (road == "long") road = string.Join("-", Enumerable.Repeat("0", 30_000));
        j.FromHost("008?" + road);
        Assert.Equal("", RoadHR.This.road);
        // Zero children shows that rows with a valid beginning, such as 0-3-999, are refused whole
        // and not built up to the bad index.
        Assert.Equal(0, RoadHR.This.transform.childCount);

        j.FromHost("008?0-3-1", () => RoadHR.This.road == "0-3-1");
        // Four segments against three, so either replacing the road or adding to it would change
        // the child count.
        j.FromHost("008?1-1-1-1"); // a different road, once one is built: nothing beside it
        j.r.Frames(3);
        Assert.Equal("0-3-1", RoadHR.This.road);
        Assert.Equal(3, RoadHR.This.transform.childCount);
    }

    [Fact]
    public void ASnapshotNamingThousandsOfCarsBuildsNoMoreCopiesThanTheRoomHolds()
    {
        using var j = new Joined();
        j.FromHost(Snapshot(j.Me, 0f), () => Client.This.FuWu != null);
        // Ids and tags only, so 6000 of them fit one datagram.
        var many = string.Join("`", Enumerable.Range(0, 6000).Select(i => i.ToString("x", CultureInfo.InvariantCulture) + "<Car"));
        Assert.True(many.Length < Udp.MaxDatagramBytes);
        int most = 0;
        for (int k = 0; k < 40; k++)
        {
            int before = CarHr.This.RiCb.Count(c => c != null);
            j.SnapshotFromHost("002?" + many);
            most = Math.Max(most, CarHr.This.RiCb.Count(c => c != null) - before);
        }
        j.r.Seconds(0.5f);
        // A client does not know the host's capacity: it allows as many as any host may hold.
        Assert.InRange(CarHr.This.RiCb.Count(c => c != null), 1, Server.MaxCapacity);
        Assert.InRange(most, 1, TongBuHR.CopiesPerFrame);
        lock (TongBuHR.Suo) Assert.True(TongBuHR.This.BiaoShiIDs.Count <= TongBuHR.MaxPending);
    }

    [Fact]
    public void AStaleSnapshotCannotSendTheOwnCarBackButARevivedOneMay()
    {
        using var j = new Joined();
        j.FromHost(Snapshot(j.Me, 0f), () => Client.This.FuWu != null);
        j.FromHost(Snapshot(j.Me, 0f), () => CarHr.This.RiCb.Count == 1);
        j.r.Seconds(0.7f); // the copy joins the registry
        var fresh = Snapshot(j.Me, 60f);
        var stale = Snapshot(j.Me, 0f);
        Assert.True(j.r.Pump(() =>
        {
            j.host.Send(fresh, ClientIp, Client.This.udp.GetDK());
            return Client.This.GetMi() > 59f;
        }, 10000), $"the copy only got to {Client.This.GetMi()}");

        // Replayed among the real ones: the copy stays where the host has it.
        for (int i = 0; i < 30; i++) j.SnapshotFromHost(i % 3 == 0 ? fresh : stale);
        Assert.True(Client.This.GetMi() > 59f, $"pulled back to {Client.This.GetMi()}");
        Assert.True(Client.This.Guard.Refused > 0);

        // After this client asked for a revive, the car is back at a revive point.
        Client.This.SensFuHuo();
        Assert.True(j.r.Pump(() =>
        {
            j.host.Send(stale, ClientIp, Client.This.udp.GetDK());
            return Client.This.GetMi() < 1f;
        }, 10000), $"the revived copy stayed at {Client.This.GetMi()}");
    }

    [Fact]
    public void AFullRoomIsSaidOnceInTheLobby()
    {
        using var j = new Joined();
        for (int i = 0; i < 3; i++) j.FromHost("000?" + Server.FullAnswer);
        Assert.True(UiTiShiMsg.This.gameObject.activeSelf);
        Assert.Equal("房间已满", UiTiShiMsg.This.texMsg.text);
        UiTiShiMsg.This.Ok();
        // After the player has closed the message, a repeated answer must not open it again.
        j.FromHost("000?" + Server.FullAnswer);
        Assert.False(UiTiShiMsg.This.gameObject.activeSelf);
        Assert.Null(Client.This.FuWu);
    }
}

public class ClientRoomTests
{
    private const string ClientIp = "127.0.0.3";
    private const string HostIp = "127.0.0.2";

    private static string Pose(float z) => "0t=0.000+0.500+" + z.ToString("0.000", CultureInfo.InvariantCulture) + "+1.00+0.00+0.00+0.00";

    private static (LobbyRig r, FakePeer host) Join()
    {
        var host = new FakePeer(HostIp);
        var r = new LobbyRig(ClientIp, host.Port);
        r.OpenLobby();
        UiServeList.This.add(new MyWip(HostIp, host.SendPort, new[] { "004", "Fake", "疾风长道" }));
        UiServeList.This.ListUiipmsg[0]._toggle.isOn = true;
        UiServeList.This.Inputname.text = "Bob";
        r.Scene.Click("UiServeHR", "KuHuStar");
        return (r, host);
    }

    private static void Send(FakePeer host, string text) => host.Send(text, ClientIp, Client.This.udp.GetDK());

    [Fact]
    public void ALoginIsRepeatedUntilTheHostAnswersAndGivenUpAfterTenSeconds()
    {
        var (r, host) = Join();
        using (r)
        using (host)
        {
            Assert.Contains(Client.Joining, LobbyRig.Shown());
            r.Seconds(2.2f);
            Assert.InRange(host.Got(200).Count(t => t == "000?Bob"), 4, 6);

            // "Joining…" stands while the logins go on, past a message's usual lifetime.
            r.Seconds(4f);
            Assert.Contains(Client.Joining, LobbyRig.Shown());
            // No answer for ten seconds: said, the logins stop, and the player may join again.
            r.Seconds(4.5f);
            Assert.DoesNotContain(Client.Joining, LobbyRig.Shown());
            Assert.True(UiTiShiMsg.This.gameObject.activeSelf);
            Assert.Equal(Client.JoinFailed, UiTiShiMsg.This.texMsg.text);
            Assert.Equal("", UiServeHR.This.fk);
            host.Clear();
            r.Seconds(1.5f);
            Assert.Empty(host.Got(100));
        }
    }

    [Fact]
    public void OneReviveCostsOneDiamondAndNoneWhenNothingCanBeSent()
    {
        var (r, host) = Join();
        using (r)
        using (host)
        {
            FileHr.This.SetZuanShi("10");
            // Not linked yet: nothing goes out and nothing is spent.
            UiServeHR.This.OnFuHuo();
            Assert.Equal(10, FileHr.This.GetZuanShi());

            Send(host, "002?" + Client.This.GetIpDk() + "<Car<" + Pose(0));
            Assert.True(r.Pump(() => Client.This.FuWu != null));
            host.Clear();
            // A double tap a third of a second apart: one request (sent in a few copies the host takes as one), one diamond.
            UiServeHR.This.OnFuHuo();
            r.Seconds(0.33f);
            UiServeHR.This.OnFuHuo();
            r.Seconds(0.3f);
            Assert.Equal(9, FileHr.This.GetZuanShi());
            Assert.Equal(Client.ReviveCopies, host.Got(200).Count(t => t == "009?"));

            // A second later the next one is a revive of its own.
            r.Seconds(0.5f);
            UiServeHR.This.OnFuHuo();
            Assert.Equal(8, FileHr.This.GetZuanShi());
        }
    }

    [Fact]
    public void ACopyTheSnapshotsStopNamingGoesAfterTwoSecondsAndTheOwnCarStays()
    {
        var (r, host) = Join();
        using (r)
        using (host)
        {
            string me = Client.This.GetIpDk(), other = "127.0.0.942000";
            string both = "002?" + me + "<Car<" + Pose(0) + "`" + other + "<Car<" + Pose(5), mine = "002?" + me + "<Car<" + Pose(0);
            Send(host, both);
            Assert.True(r.Pump(() => Client.This.FuWu != null));
            Assert.True(r.Pump(() =>
            {
                Send(host, both);
                return CarHr.This.RiCb.Count(c => c != null) == 2;
            }));
            for (int i = 0; i < 40; i++) { Send(host, both); r.Frames(1); Thread.Sleep(5); }
            var left = CarHr.This.RiCb.First(c => c != null && c.GetIpDk() == other);

            // The other player leaves: the snapshots keep coming without it.
            var since = Stopwatch.StartNew();
            Assert.True(r.Pump(() =>
            {
                Send(host, mine);
                Thread.Sleep(10);
                return left == null;
            }, 6000), "the copy of a player who left stayed");
            Assert.InRange(since.Elapsed.TotalSeconds, 1.9, 3.5);
            Assert.Single(CarHr.This.RiCb.Where(c => c != null), c => c.GetIpDk() == me);

            // A player who comes back is copied again.
            Assert.True(r.Pump(() =>
            {
                Send(host, both);
                return CarHr.This.RiCb.Count(c => c != null) == 2;
            }));
        }
    }

    [Fact]
    public void ARefusedOwnCarLeavesTheOtherCarsOfTheSnapshotMoving()
    {
        var (r, host) = Join();
        using (r)
        using (host)
        {
            string me = Client.This.GetIpDk(), other = "127.0.0.942000";
            string Snap(float mz, float oz) => "002?" + me + "<Car<" + Pose(mz) + "`" + other + "<Car<" + Pose(oz);
            Send(host, Snap(0, 0));
            Assert.True(r.Pump(() => Client.This.FuWu != null));
            Assert.True(r.Pump(() => { Send(host, Snap(0, 0)); return CarHr.This.RiCb.Count(c => c != null) == 2; }));
            r.Seconds(0.7f);
            // A forged snapshot far ahead, then the real ones, which now look like going back: the own car's record
            // is refused for a while, the other car's is not.
            Assert.True(r.Pump(() => { Send(host, Snap(300, 0)); return Client.This.Guard.Refused == 0 && Client.This.GetMi() > 250; }, 6000));
            long refused = Client.This.Guard.Refused;
            Assert.True(r.Pump(() =>
            {
                Send(host, Snap(0, 20));
                Thread.Sleep(5);
                return CarHr.This.GetMi(other) > 15;
            }, 6000), $"the other car stayed at {CarHr.This.GetMi(other)}");
            Assert.True(Client.This.Guard.Refused > refused);
        }
    }

    public static TheoryData<string, string> Names => new()
    {
        { "Bob", "Bob" },
        { "  Bob  ", "Bob" },
        { "Anna\u0000\u0007\n\tMaria", "AnnaMaria" },
        { "\u202Eevil\u200B\u2066", "evil" },
        { "一二三四五六七八九十一二三四五六七八", "一二三四五六七八九十一二三四五六" },
        { "👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽", "👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽👍🏽" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void PlayerNamesAreCutToSixteenCharactersAndCleaned(string name, string shown)
    {
        Assert.Equal(shown, PlayerName.Clean(name));
        Assert.Equal(PlayerName.MaxChars, PlayerName.Clean(new string('x', 60_000)).Length);
        // A half of a surrogate pair (theory data would not carry one intact).
        Assert.Equal("xy", PlayerName.Clean("x\uD800y\uDC00"));
    }
}
