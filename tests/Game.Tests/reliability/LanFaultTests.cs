using Game.Tests.net;

namespace Game.Tests.reliability;

/// <summary>Datagrams a lossy or hostile link delivers that a clean one does not.</summary>
public class LanFaultTests
{
    private const string HostIp = "127.0.0.2";
    private const string ClientIp = "127.0.0.3";

    private static List<CarBase> CarsOf(string key) => CarHr.This.RiCb.Where(c => c != null && c.GetIpDk() == key).ToList();

    /// <summary>
    /// A link that duplicates datagrams (or a player who taps revive twice) can hand the host two revive requests
    /// in one physics step. The car they replace is only gone at the end of the frame, so the second request must
    /// not replace it again: the client has one car afterwards, not one for every request.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void RevivesArrivingTogetherLeaveTheClientOneCar(int requests)
    {
        using var r = new LobbyRig(HostIp);
        using var c = new FakePeer(ClientIp);
        r.CreateRoom("Room1");
        c.Send("000?Bob", HostIp, r.RoomPort);
        Assert.True(r.Pump(() => CarsOf(c.Key).Count == 1), "no car for the login");
        var first = CarsOf(c.Key)[0];

        for (int i = 0; i < requests; i++) c.Send("009?", HostIp, r.RoomPort);
        // All of them queued before the next step hands them over.
        Assert.True(SpinWait.SpinUntil(() => Server.This.udp.QueuedCount >= requests, 10000), "the requests never arrived");
        r.Frames(1);
        Assert.True(r.Pump(() => first == null), "the old car was not replaced");
        r.Frames(2);

        Assert.Single(CarsOf(c.Key));
        Assert.Equal(2, CarHr.This.RiCb.Count(x => x != null)); // the host's own car and the client's
    }
}
