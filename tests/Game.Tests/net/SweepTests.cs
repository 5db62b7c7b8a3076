using Engine;

namespace Game.Tests.net;

public class SweepTests
{
    private const string Me = "127.0.0.23";

    /// <summary>One listener on the room port of every address 127.0.0.0 to 127.0.0.255.</summary>
    private sealed class Network : IDisposable
    {
        public readonly RawPeer[] hosts = new RawPeer[256];
        public readonly int roomPort;

        public Network(int sweeperPort)
        {
            // The sweep asks every host number of the /24, so the pair must be free on all of them.
            roomPort = Ports.FreePair(Enumerable.Range(0, 256).Select(i => "127.0.0." + i).ToArray());
            for (int i = 0; i < 256; i++) hosts[i] = new RawPeer("127.0.0." + i, roomPort);
        }

        /// <summary>Host numbers that got a datagram since the last call, after checking what each got: waits for
        /// <paramref name="expected"/> of them, then takes whatever else has come. Nothing expected, it gives a
        /// stray datagram a moment to show, since an absence has no event to wait for.</summary>
        public List<int> Received(int sourcePort, int expected)
        {
            var list = new List<int>();
            var until = DateTime.UtcNow.AddSeconds(expected == 0 ? 0.15 : 10);
            do
            {
                for (int i = 0; i < 256; i++)
                    foreach (var (text, from) in hosts[i].Drain(0))
                    {
                        Assert.Equal("004", text);
                        Assert.Equal(Me, from.Address.ToString());
                        Assert.Equal(sourcePort, from.Port);
                        list.Add(i);
                    }
                if (expected > 0 && list.Count >= expected) break;
                Thread.Yield();
            } while (DateTime.UtcNow < until);
            list.Sort();
            return list;
        }

        public void Dispose() { foreach (var h in hosts) h?.Dispose(); }
    }

    [Fact]
    public void SweepCoversTheSlashTwentyFourOncePacedInGameTime()
    {
        int dk = Ports.FreePair(Me);
        using var net = new Network(dk);
        using var rig = new NetRig(Me, net.roomPort);
        Assert.Equal(net.roomPort, Server.This.dk);
        rig.udp.Initi(dk);
        var realStart = DateTime.UtcNow;

        void RunTo(float t) { while (Time.time < t - 1e-4f) rig.host.Frame(0.1f); }

        rig.udp.GuangBO();
        Assert.Equal(Enumerable.Range(0, 255), net.Received(dk + 1, 255)); // 0..254, never 255
        Assert.True(rig.udp.BGuangBo);

        RunTo(0.5f);
        rig.udp.GuangBO();
        Assert.Equal(new[] { 254 }, net.Received(dk + 1, 1));

        RunTo(1.5f);
        rig.udp.GuangBO();
        Assert.Empty(net.Received(dk + 1, 0));

        RunTo(3f);
        Assert.False(rig.udp.BGuangBo);
        Assert.Equal(0, rig.udp.IGuangBo);
        rig.udp.GuangBO();
        Assert.Equal(Enumerable.Range(0, 255), net.Received(dk + 1, 255));

        // Three seconds of game time went by in far less real time: the pacing follows the game clock.
        Assert.True(DateTime.UtcNow - realStart < TimeSpan.FromSeconds(2.5));
    }

    [Fact]
    public void AHostAnswersTheSweepAsAnOrdinaryDatagram()
    {
        const string roomHost = "127.0.0.77";
        int room = Ports.FreePair(roomHost);
        int dk = Ports.FreePair(Me);
        using var rig = new NetRig(Me, room);
        rig.udp.Initi(dk);
        rig.Record();
        // Changed only after the first transport has bound, so the second one opens on the room's
        // address while the first keeps its own.
        Settings.Set(LanAddress.SettingKey, roomHost);
        var hostUdp = new GameObject("room").AddComponent<Udp>();
        hostUdp.Initi(room);
        hostUdp.AddWmsg(m => { if (m.msg[0] == ZhiLing.GuangBO) hostUdp.SensMsg("004?房间?疾风长道", m.ip, m.dk); });

        rig.udp.GuangBO();

        Assert.True(rig.Pump(() => rig.got.Count > 0));
        var answer = Assert.Single(rig.got);
        // Answers leave from the send socket, one above the receive port, so the key of the sender
        // ends in room + 1.
        Assert.Equal(roomHost + (room + 1), answer.IPDk);
        Assert.Equal(new[] { "004", "房间", "疾风长道" }, answer.msg);
    }
}
