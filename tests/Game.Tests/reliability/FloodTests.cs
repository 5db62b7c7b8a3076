using System.Text;
using Engine;
using Game.Tests.net;
using Xunit.Abstractions;

namespace Game.Tests.reliability;

/// <summary>What one stranger or one misbehaving player can send a room, and what the room does with it.</summary>
public class FloodTests(ITestOutputHelper output)
{
    private const string HostIp = "127.0.0.2";
    private const string ClientIp = "127.0.0.3";
    private const string StrangerIp = "127.0.0.4";

    private static int CarsOf(string key) => CarHr.This.RiCb.Count(c => c != null && c.GetIpDk() == key);
    private static int LiveCars => CarHr.This.RiCb.Count(c => c != null);

    private static void LogIn(LobbyRig r, FakePeer p, string name)
    {
        p.Send("000?" + name, HostIp, r.RoomPort);
        Assert.True(r.Pump(() => CarsOf(p.Key) == 1), $"no car for {name}");
    }

    [Fact]
    public void ALoginBeyondTheCapacityGetsNoCarAndIsToldTheRoomIsFull()
    {
        using var r = new LobbyRig(HostIp);
        r.CreateRoom("Room1");
        Server.This.Capacity = 4; // the host's car and three clients
        var peers = Enumerable.Range(0, 6).Select(_ => new FakePeer(ClientIp)).ToList();
        try
        {
            foreach (var p in peers) p.Send("000?P" + p.Port, HostIp, r.RoomPort);
            r.Seconds(0.5f);
            Assert.Equal(4, LiveCars);
            Assert.Equal(3, Server.This.KeHu().Length);
            var refused = peers.Where(p => CarsOf(p.Key) == 0).ToList();
            Assert.Equal(3, refused.Count);
            Assert.All(refused, p => Assert.Contains("000?" + Server.FullAnswer, p.Got(200)));

            // A place comes free when a client is dropped; the next login takes it.
            var silent = peers.First(p => CarsOf(p.Key) == 1);
            foreach (var p in peers.Where(p => p != silent && CarsOf(p.Key) == 1)) p.Send("006?", HostIp, r.RoomPort);
            Assert.True(r.Pump(() => Server.This.KeHu().Length == 2, 10000));
            refused[0].Send("000?again", HostIp, r.RoomPort);
            Assert.True(r.Pump(() => CarsOf(refused[0].Key) == 1));
        }
        finally { peers.ForEach(p => p.Dispose()); }
    }

    [Fact]
    public void TheSnapshotOfAFullRoomFitsOneDatagramWithRoomToSpare()
    {
        using var r = new LobbyRig(HostIp);
        r.CreateRoom("Room1");
        Assert.Equal(Server.DefaultCapacity, Server.This.Capacity);
        var peers = Enumerable.Range(0, Server.DefaultCapacity + 3).Select(_ => new FakePeer(ClientIp)).ToList();
        try
        {
            foreach (var p in peers) p.Send("000?Player" + p.Port, HostIp, r.RoomPort);
            r.Seconds(1.5f); // every car on the road and registered
            Assert.Equal(Server.DefaultCapacity, LiveCars);
            int bytes = Encoding.UTF8.GetByteCount(TongBuHR.This.GetTongBu());
            output.WriteLine($"snapshot of {LiveCars} cars: {bytes} bytes, {bytes / LiveCars} a car; a datagram carries {Udp.MaxDatagramBytes}");
            Assert.True(bytes * 4 < Udp.MaxDatagramBytes, $"{bytes} bytes");
            // And each client of the full room gets it.
            var member = peers.First(p => CarsOf(p.Key) == 1);
            member.Clear();
            Assert.True(member.Count("002?", 300) > 3);
        }
        finally { peers.ForEach(p => p.Dispose()); }
    }

    [Fact]
    public void ASnapshotThatCannotFitADatagramIsCutAtARecord()
    {
        var record = "127.0.0.5" + "12345<Car<0t=" + new string('1', 300);
        var text = string.Join("`", Enumerable.Repeat(record, 400));
        var cut = TongBuHR.FitDatagram(text);
        Assert.True(Encoding.UTF8.GetByteCount(cut) <= TongBuHR.MaxSnapshotBytes);
        Assert.True(cut.Length > TongBuHR.MaxSnapshotBytes - record.Length - 1);
        Assert.StartsWith(cut + "`", text, StringComparison.Ordinal);
        Assert.Same(record, TongBuHR.FitDatagram(record));
    }

    [Fact]
    public void AFloodOfReviveRequestsBuildsOneCar()
    {
        using var r = new LobbyRig(HostIp);
        using var c = new FakePeer(ClientIp);
        r.CreateRoom("Room1");
        LogIn(r, c, "Bob");
        int before = r.DebugLines().Count(l => l == "FuHuo");
        for (int i = 0; i < 5000; i++) c.Send("009?", HostIp, r.RoomPort);
        // The receive thread has read the flood (what the kernel kept of it) and queued what its budget let in.
        Assert.True(SpinWait.SpinUntil(() => Server.This.udp._socket.Available == 0 && Server.This.udp.QueuedCount > 0, 10000),
            "the revive requests never arrived");
        r.Frames(5); // 0.1 s of game time: one revive in flight
        Assert.Equal(1, r.DebugLines().Count(l => l == "FuHuo") - before);
        r.Frames(2);
        Assert.Equal(1, CarsOf(c.Key));
        Assert.Equal(2, LiveCars);

        // Half a second later the next request is a revive again.
        r.Seconds(Server.FuHuoGap);
        c.Send("009?", HostIp, r.RoomPort);
        Assert.True(r.Pump(() => r.DebugLines().Count(l => l == "FuHuo") - before == 2));
    }

    [Fact]
    public void AStrangersFloodNeitherStarvesThePlayerNorIsAnsweredInFull()
    {
        using var r = new LobbyRig(HostIp);
        using var c = new FakePeer(ClientIp);
        using var stranger = new FakePeer(StrangerIp);
        r.CreateRoom("Room1");
        LogIn(r, c, "Bob");
        var car = CarHr.This.RiCb.First(x => x != null && x.GetIpDk() == c.Key);
        c.Clear();

        long sent = 0;
        using var stop = new CancellationTokenSource();
        var flood = new Thread(() =>
        {
            var kinds = new[] { "004", "008?", "000?Mallory", "006?", "009?" };
            for (long n = 0; !stop.IsCancellationRequested; n = Interlocked.Increment(ref sent))
                stranger.Send(kinds[(int)(n % kinds.Length)], HostIp, r.RoomPort);
        })
        { Name = "stranger flood" };
        flood.Start();
        var floodStart = DateTime.UtcNow;
        // Three seconds of game time while the flood runs: the player keeps its heartbeat and drives. Each frame
        // waits for another hundred of the stranger's datagrams, so the flood goes on all through, however the
        // threads are scheduled.
        for (int i = 0; i < 150; i++)
        {
            if (i % 20 == 0) c.Send("006?", HostIp, r.RoomPort);
            if (i % 3 == 0) c.Send("003?1=0=0=0=0", HostIp, r.RoomPort);
            r.Frames(1);
            long due = (i + 1) * 100L;
            Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref sent) >= due, 10000), "the flood stopped");
        }
        stop.Cancel();
        flood.Join();
        double seconds = (DateTime.UtcNow - floodStart).TotalSeconds;
        r.Seconds(0.2f);
        output.WriteLine($"{sent} stranger datagrams in {seconds:0.0} s; {Server.This.udp.DroppedCount} refused on the receive thread");

        Assert.True(sent > 10_000, $"only {sent} sent");
        Assert.Contains(Server.This.KeHu(), k => k.IPDk == c.Key);
        Assert.Equal("1", car.JSK.sk[0]);
        Assert.True(c.Count("006?", 200) >= 2, "the player heard no heartbeat during the flood");
        Assert.True(c.Count("002?") > 10, "the player got no snapshots during the flood");
        // The stranger got a car (its login is as good as any), and answers within the budget only.
        int answers = stranger.Got(300).Count(t => t.StartsWith("004?") || t.StartsWith("008?"));
        Assert.InRange(answers, 1, (int)(AnswerBudget.PerAddressBurst + AnswerBudget.PerAddressRate * (seconds + 1)));
        Assert.True(Server.This.udp.DroppedCount > sent / 2);
        Assert.Equal(3, LiveCars);
    }

    [Theory]
    [InlineData(0)] // the room port itself
    [InlineData(1)] // the port above it, where the host's datagrams leave from
    public void ARoomWhosePortIsTakenSaysSoAndStaysInTheLobby(int offset)
    {
        using var r = new LobbyRig(HostIp);
        using (var squatter = new RawPeer(HostIp, r.RoomPort + offset))
        {
            r.CreateRoom("Room1");
            Assert.True(UiTiShiMsg.This.gameObject.activeSelf);
            // The system's reason, not a guess: here the port is in use.
            Assert.StartsWith($"房间端口 {r.RoomPort} 无法打开：{HostIp}:{r.RoomPort + offset}: ", UiTiShiMsg.This.texMsg.text);
            Assert.Contains("in use", UiTiShiMsg.This.texMsg.text);
            // Nothing of the failed room stays: this device is no host, and no sender runs.
            Assert.Equal("", Server.This.GetIPdk());
            Assert.Null(Server.This.TTongBu);
            Assert.True(UiServeHR.This.gameObject.activeSelf);
            Assert.Equal("", UiServeHR.This.fk);
            Assert.Equal(0, LiveCars);
            Assert.Equal("", RoadHR.This.road);
            Assert.DoesNotContain(Server.Started, LobbyRig.Shown());
            UiTiShiMsg.This.Ok();
        }
        // Once the port is free, the same button opens the room.
        r.CreateRoom("Room1");
        Assert.Equal(UiServeHR.Host, UiServeHR.This.fk);
        Assert.Contains(Server.Started, LobbyRig.Shown());
        Assert.Equal(1, LiveCars);
        Assert.Equal(100, RoadHR.This.road.Split('-').Length);
    }
}
