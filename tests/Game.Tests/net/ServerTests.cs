/*
 * Runs a room host on scene 0 and checks it from outside, with bare sockets sending it datagrams
 * as other devices would. Each test builds its own LobbyRig, opens a room, logs peers in through
 * Login and steps frames until the host has reacted, then compares the datagrams the peers got
 * with the host's client list, cars and logs. Received datagrams take effect only as frames run,
 * so a test has to pump or step frames between sending and asserting. The tests share state
 * through singletons such as Server.This and CarHr.This, which a return to the menu sets up anew.
 */
using Engine;

namespace Game.Tests.net;

/// <summary>The room host on scene 0, with other devices played by bare sockets on loopback.</summary>
public class ServerTests
{
    private const string HostIp = "127.0.0.2";
    private const string ClientIp = "127.0.0.3";

    /// <summary>
    /// RiCb can hold empty slots, so they are filtered out. The order of the list is kept, and the
    /// login test compares it with the order of joining.
    /// </summary>
    private static List<CarBase> LiveCars() => CarHr.This.RiCb.Where(c => c != null).ToList();

    /// <summary>
    /// Gives null when no car has the key and throws when two do, so each lookup also checks that a
    /// key has a single car.
    /// </summary>
    private static CarBase CarOf(string key) => LiveCars().SingleOrDefault(c => c.GetIpDk() == key);

    /// <summary>Sends a datagram to the room and runs frames until the host has handled it.</summary>
    private static void ToRoom(LobbyRig r, FakePeer from, string text, Func<bool> handled)
    {
        from.Send(text, HostIp, r.RoomPort);
        Assert.True(r.Pump(handled), $"the host never handled '{text}'");
    }

    /// <summary>
    /// Waits for the client list to grow, so it suits only a peer that is not listed yet: a
    /// repeated login adds no entry and would time out here.
    /// </summary>
    private static void Login(LobbyRig r, FakePeer c, string name)
    {
        // Must be read before the datagram goes out, or the new entry could already be counted.
        int before = Server.This.KeHu().Length;
        ToRoom(r, c, "000?" + name, () => Server.This.KeHu().Length > before);
    }

    [Fact]
    public void BeforeTheRoomOpensNothingAnswersAndAfterwardsAStrangerGetsOnlyDiscoveryAndRoadAnswers()
    {
        using var r = new LobbyRig(HostIp);
        using var stranger = new FakePeer(ClientIp);
        r.OpenLobby();
        stranger.Send("004", HostIp, r.RoomPort);
        // Silence has no event to wait for, so the host gets a stretch of game time in which it
        // could have answered.
        r.Seconds(0.2f);
        Assert.Empty(stranger.Got(100));
        Assert.False(Server.This.udp.IsOpen);

        r.CreateRoom("Room1");
        Assert.Contains(Server.Started, LobbyRig.Shown());
        var hostCar = CarOf(Server.This.GetIPdk());
        Assert.NotNull(hostCar);
        Assert.Equal(HostIp + r.RoomPort, Server.This.GetIPdk());

        stranger.Send("004", HostIp, r.RoomPort);
        stranger.Send("004?Other?疾风长道", HostIp, r.RoomPort); // an answer, not a request: not answered
        stranger.Send("008?", HostIp, r.RoomPort);
        Assert.True(r.Pump(() => stranger.Got().Count >= 2));
        // Two answers are already in. These extra frames let a wrong third one arrive, so the
        // exact comparison below also proves that the "004" with fields went unanswered.
        r.Seconds(0.1f);
        // The answer's last field is the room's players and capacity: the host alone of 32.
        Assert.Equal(new[] { "004?Room1?疾风长道?1/32", "008?" + RoadHR.This.road }, stranger.Got(50));
        Assert.Equal(100, RoadHR.This.road.Split('-').Length);

        // Keys, heartbeats and revives from someone who never logged in change nothing.
        stranger.Send("003?1=0=0=0=0", HostIp, r.RoomPort);
        stranger.Send("006?", HostIp, r.RoomPort);
        stranger.Send("009?", HostIp, r.RoomPort);
        r.Seconds(0.3f);
        Assert.Empty(Server.This.KeHu());
        Assert.Equal(new[] { hostCar }, LiveCars());
        // The key receivers are checked as well as the cars, since a stray "003" could leave a
        // receiver behind without any car.
        Assert.All(JieShouKey.ThisS.Where(j => j != null), j => Assert.NotEqual(stranger.Key, j.IPDK));
        // "FuHuo" is the debug line that a revive does write, as the key test below shows.
        Assert.DoesNotContain("FuHuo", r.DebugLines());
    }

    [Fact]
    public void RepeatedLoginsMakeOneEntryAndTwoPortsOnOneAddressMakeTwo()
    {
        using var r = new LobbyRig(HostIp);
        using var a = new FakePeer(ClientIp);
        using var b = new FakePeer(ClientIp);
        r.CreateRoom("Room1");

        Login(r, a, "Alice");
        // Same address and port as Alice, hence the same key: the second name must neither replace
        // the first nor add an entry.
        a.Send("000?Alicia", HostIp, r.RoomPort);
        a.Send("000", HostIp, r.RoomPort); // no name field: dropped
        Login(r, b, "Bob");
        r.Seconds(0.2f);

        var kehu = Server.This.KeHu();
        Assert.Equal(new[] { a.Key, b.Key }, kehu.Select(k => k.IPDk));
        Assert.Equal(new[] { "Alice", "Bob" }, kehu.Select(k => k.Name));
        // The host's own car comes first, then the clients' cars in login order.
        Assert.Equal(new[] { Server.This.GetIPdk(), a.Key, b.Key }, LiveCars().Select(c => c.GetIpDk()));
        foreach (var key in new[] { a.Key, b.Key })
        {
            var car = CarOf(key);
            Assert.Equal(key, car.gameObject.name);
            Assert.Equal(key, car.JSK.IPDK);
        }
        var shown = LobbyRig.Shown();
        Assert.Equal(1, shown.Count(l => l == "Alice 加入了房间"));
        Assert.Equal(1, shown.Count(l => l == "Bob 加入了房间"));
        Assert.DoesNotContain("Alicia", shown);
    }

    [Fact]
    public void KeysDriveOnlyTheSendersCarAndARevivedCarStartsReleased()
    {
        using var r = new LobbyRig(HostIp);
        using var a = new FakePeer(ClientIp);
        using var b = new FakePeer(ClientIp);
        r.CreateRoom("Room1");
        Login(r, a, "Alice");
        Login(r, b, "Bob");
        r.Seconds(1f); // both cars settle on the road
        var carA = CarOf(a.Key);
        var carB = CarOf(b.Key);
        var hostCar = CarOf(Server.This.GetIPdk());
        // Taken after the cars have settled, so the movement measured below comes from the keys
        // and not from the drop onto the road.
        float startA = CarHr.This.GetMi(a.Key), startB = CarHr.This.GetMi(b.Key);

        ToRoom(r, a, "003?1=0=0=0=0", () => carA.JSK.sk[0] == "1");
        a.Send("003", HostIp, r.RoomPort); // no key string: dropped, the state stays
        // Sends the key state on every third frame, 34 times in 100 frames. The short sleep gives
        // the receive thread real time, because frames here run faster than the clock.
        for (int i = 0; i < 100; i++)
        {
            if (i % 3 == 0) a.Send("003?1=0=0=0=0", HostIp, r.RoomPort);
            r.Frames(1);
            Thread.Sleep(1);
        }
        Assert.Equal(new[] { "1", "0", "0", "0", "0" }, carA.JSK.sk);
        Assert.Equal(new[] { "0", "0", "0", "0", "0" }, carB.JSK.sk);
        Assert.True(CarHr.This.GetMi(a.Key) > startA + 2f, $"A only got from {startA} to {CarHr.This.GetMi(a.Key)}");
        Assert.True(Math.Abs(CarHr.This.GetMi(b.Key) - startB) < 0.5f, $"B moved from {startB} to {CarHr.This.GetMi(b.Key)}");

        // A revive puts a new car under the same key, so the wait is for a different object and
        // not for a changed state.
        ToRoom(r, a, "009?", () => CarOf(a.Key) != carA);
        var revived = CarOf(a.Key);
        // The last keys A sent were "1=0=0=0=0". The new car must not inherit the held key.
        Assert.Equal(new[] { "0", "0", "0", "0", "0" }, revived.JSK.sk);
        Assert.Same(carB, CarOf(b.Key));
        Assert.Same(hostCar, CarOf(Server.This.GetIPdk()));
        Assert.Contains("FuHuo", r.DebugLines());
    }

    /// <summary>A client that says it leaves goes at once, and the host's log says it left: its link was not lost.</summary>
    [Fact]
    public void AClientThatSaysItLeavesIsNamedAsLeavingNotAsLost()
    {
        using var r = new LobbyRig(HostIp);
        using var bob = new FakePeer(ClientIp);
        using var alive = new FakePeer("127.0.0.4");
        r.CreateRoom("Room1");
        Login(r, alive, "Olga");
        Login(r, bob, "Bob");
        ToRoom(r, bob, "001?", () => Server.This.KeHu().Length == 1);
        Assert.Null(CarOf(bob.Key));
        // The wording follows the host's language setting, so the expected text is chosen the same
        // way.
        Assert.Contains("Bob" + (YuYanHr.This.yy ? Server.Left : Server.LeftEn), LobbyRig.Shown());
        Assert.DoesNotContain(LobbyRig.Shown(), l => l.Contains("Bob") && (l.Contains(Server.Dropped) || l.Contains("lost the connection")));
        // The remaining client is told who left by a "007" carrying the leaver's key.
        Assert.True(r.Pump(() => alive.Count("007?" + bob.Key) == 1));
    }

    [Fact]
    public void ASilentClientIsDroppedAboutFourSecondsAfterLoginAndTheOthersHearOfIt()
    {
        using var r = new LobbyRig(HostIp);
        using var silent = new FakePeer(ClientIp);
        using var alive = new FakePeer("127.0.0.4");
        r.CreateRoom("Room1");
        Login(r, alive, "Bob");
        Login(r, silent, "Alice");
        // Game time, not real time: the limits below hold however fast the frames run.
        float loggedIn = Time.time;
        var silentCar = CarOf(silent.Key);

        // The live client answers every heartbeat of the host, as the game's client does once a second.
        int answered = 0;
        // Stays at -1 if the client is never dropped, which then fails the range check below.
        float droppedAt = -1;
        while (Time.time - loggedIn < 7f)
        {
            r.Frames(1);
            Thread.Sleep(1);
            int beats = alive.Count("006?Room1");
            // Catches up one reply per heartbeat: with 3 heard and 1 answered it sends 2, so none
            // is answered twice.
            for (; answered < beats; answered++) alive.Send("006?", HostIp, r.RoomPort);
            if (droppedAt < 0 && Server.This.KeHu().Length == 1) droppedAt = Time.time - loggedIn;
        }

        Assert.InRange(droppedAt, 3f, 5f);
        Assert.Equal(new[] { alive.Key }, Server.This.KeHu().Select(k => k.IPDk));
        Assert.Contains("Alice" + Server.Dropped, r.DebugLines());
        Assert.Contains("Alice" + Server.Dropped, LobbyRig.Shown());
        Assert.Equal(1, alive.Count("007?" + silent.Key));
        Assert.Equal(0, silent.Count("007?"));
        // The reference was taken before the drop and is still held, so this relies on a destroyed
        // object comparing equal to null.
        Assert.True(silentCar == null, "the dropped client's car is still there");
        Assert.NotNull(CarOf(alive.Key));
        // At about one heartbeat a second, the 7 seconds should bring at least 6.
        Assert.True(answered >= 6, $"the live client only heard {answered} heartbeats");
    }

    [Fact]
    public void AClientDroppedInATickDoesNotCostTheOthersTheirHeartbeat()
    {
        using var r = new LobbyRig(HostIp);
        using var first = new FakePeer(ClientIp);
        using var second = new FakePeer(ClientIp);
        using var third = new FakePeer("127.0.0.4");
        r.CreateRoom("Room1");
        Login(r, first, "A");
        Login(r, second, "B");
        Login(r, third, "C");
        // Drops what arrived during the logins, so that only datagrams of the tick under test are
        // counted.
        foreach (var p in new[] { first, second, third }) p.Clear();
        var kehu = Server.This.KeHu();
        // The entries are the room's own objects, so these writes reach the server. The one at 0
        // goes in the next tick, while the others count down from 3 to 2. It stands first on
        // purpose: a loop that removed it while walking by index would skip the second client.
        kehu[0].LTime = 0;
        kehu[1].LTime = 3;
        kehu[2].LTime = 3;

        // Called directly, with no frame in between, so exactly one tick is examined.
        Server.This.SensXianCe();

        Assert.Equal(new[] { second.Key, third.Key }, Server.This.KeHu().Select(k => k.IPDk));
        Assert.Equal(new[] { 2, 2 }, Server.This.KeHu().Select(k => k.LTime));
        foreach (var p in new[] { second, third })
        {
            var got = p.Got(200);
            Assert.Contains("007?" + first.Key, got);
            Assert.Contains("006?Room1", got);
        }
        Assert.DoesNotContain(first.Got(50), t => t.StartsWith("006") || t.StartsWith("007"));
    }

    [Fact]
    public void SnapshotsGoOnlyOnceSomethingIsReplicatedWhileHeartbeatsGoFromTheStart()
    {
        using var r = new LobbyRig(HostIp);
        using var c = new FakePeer(ClientIp);
        r.OpenLobby();
        // A client already listed, with nothing in the scene to replicate: no road and no car.
        Server.This.kehu.Add(new MyWip(c.Ip, c.SendPort, new[] { "000", "Zed" }) { Name = "Zed", LTime = 100 });
        // Starts the room without creating the host's car. The listed client never replies, and
        // its LTime of 100 keeps it from being dropped during the wait.
        Server.This.QIDong("Room1", UiServeHR.GuanKa);

        r.Seconds(2.5f);
        var got = c.Got(100);
        Assert.True(got.Count(t => t == "006?Room1") >= 2, string.Join(" | ", got));
        Assert.DoesNotContain(got, t => t.StartsWith("002"));

        // Brings in the host's car, the first thing there is to replicate.
        CarHr.This.FuWuKaiZhi();
        Assert.True(r.Pump(() => c.Count("002?") > 0), "no snapshot once the host's car is replicated");
        // Records are parted by a backtick and their fields by "<". The clock record must come
        // first, then the host's car under its key, whose dots are escaped for the pattern.
        var snapshot = c.Got().First(t => t.StartsWith("002?"));
        // The host's step ahead of the records, for the client to order them by.
        Assert.Matches("^002\\?clock<Step<[0-9]+`" + System.Text.RegularExpressions.Regex.Escape(Server.This.GetIPdk()) + "<Car<", snapshot);
    }

    [Fact]
    public void ReturningToTheMenuTwentyTimesLeavesNoThreadOrPortAndTheRoomReopensAtOnce()
    {
        using var r = new LobbyRig(HostIp);
        using var c = new FakePeer(ClientIp);
        var threads = new List<Thread>();
        var workers = new List<MyThread>();
        var clientPorts = new List<int>();
        for (int round = 0; round < 20; round++)
        {
            // Set anew in each round, because the return to the menu replaces the server object
            // and with it the port.
            Server.This.dk = r.RoomPort;
            r.CreateRoom("Room" + round);
            Assert.True(Server.This.udp.IsOpen, $"round {round}: the room port did not open");
            c.Clear();
            c.Send("004", HostIp, r.RoomPort);
            Assert.True(r.Pump(() => c.Count("004?Room" + round) == 1), $"round {round}: no discovery answer");
            // Rounds 0, 5, 10 and 15 go back to the menu with a client still listed, the others
            // with an empty room.
            if (round % 5 == 0) Login(r, c, "Zed");
            Assert.False(Physics.GetIgnoreLayerCollision(CarHr.This.Obj[0].layer, CarHr.This.Obj[0].layer));
            // Collected while the room is open, since after the return these singletons no longer
            // lead to the old threads.
            threads.Add(Server.This.TTongBu);
            threads.Add(Server.This.udp.ThreadGetMsg);
            threads.Add(Client.This.udp.ThreadGetMsg);
            workers.Add(Client.This.TSetTongBu);
            clientPorts.Add(Client.This.udp.GetDK());

            GameModHR.This.main();
            r.Frames(2);
            Assert.All(threads, t => Assert.False(t.IsAlive, $"{t.Name} outlived its scene"));
            Assert.All(workers, w => Assert.False(w.Running));
        }
        // Three threads in each of 20 rounds: 60 distinct ones show that every round started its
        // own.
        Assert.Equal(60, threads.Distinct().Count());
        // Cars collide with cars in a room and out of it.
        Assert.False(Physics.GetIgnoreLayerCollision(CarHr.This.Obj[0].layer, CarHr.This.Obj[0].layer));
        // Binding is the check: a port still held by an earlier round would make the constructor
        // fail. Each transport owns a pair, so the port above is tried too.
        using var room = new RawPeer(HostIp, r.RoomPort);
        using var room1 = new RawPeer(HostIp, r.RoomPort + 1);
        foreach (int p in clientPorts)
        {
            using var recv = new RawPeer(HostIp, p);
            using var send = new RawPeer(HostIp, p + 1);
        }
    }
}
