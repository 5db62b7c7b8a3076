using System.Numerics;
using Engine;
using Game.Tests.net;

namespace Game.Tests.vehicle;

/// <summary>Cars that join a room start on a grid up the road from the start point, clear of each other and of what
/// the road's first segments carry; real physics and real sockets.</summary>
public class StartGridTests
{
    private const string HostIp = "127.0.0.2";

    private static Vector3 Chassis(CarBase car) => car.transform.GetChild(0).position;

    [Fact]
    public void TwelvePlayersStartApartOnTheRoadAndClearOfAFenceAcrossIt()
    {
        using var r = new LobbyRig(HostIp);
        r.CreateRoom("Grid");
        r.Frames(5);
        // A plank fence across the middle of the road 6 m up, as some first segments carry, and a crate on the
        // first place beside the start.
        var fence = new GameObject("Fence");
        fence.transform.position = new Vector3(0, 0.65f, 6f);
        fence.AddComponent<BoxCollider>().size = new Vector3(9f, 1.1f, 0.1f);
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(StartGrid.Column, 0.5f, 0f);
        crate.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        r.Frames(1);

        var peers = Enumerable.Range(3, 12).Select(i => new FakePeer("127.0.0." + i)).ToList();
        try
        {
            foreach (var p in peers)
            {
                p.Send("000?P" + p.Ip.Split('.')[^1], HostIp, r.RoomPort);
                Assert.True(r.Pump(() => Server.This.KeHu().Any(k => k.ip == p.Ip)), "no login from " + p.Ip);
            }
            r.Frames(10);
            var cars = CarHr.This.RiCb.Where(c => c != null).ToList();
            Assert.Equal(13, cars.Count);
            var start = cars.Select(Chassis).ToList();
            foreach (var c in cars)
            {
                var at = Chassis(c);
                Assert.False(c.GetComponent<CarGhost>().OverlapsAnother(0f), $"the car at {at} starts inside another");
                Assert.False(MathF.Abs(at.X) < 4.5f + StartGrid.HalfWidth && MathF.Abs(at.Z - 6f) < StartGrid.HalfLength,
                    $"the car at {at} starts in the fence");
                Assert.False(MathF.Abs(at.X - StartGrid.Column) < 0.5f + StartGrid.HalfWidth && MathF.Abs(at.Z) < 0.5f + StartGrid.HalfLength,
                    $"the car at {at} starts on the crate");
                Assert.InRange(at.Z, -0.5f, StartGrid.Rows * StartGrid.Row);
            }
            // Standing there, none is pushed or thrown by anything, and all are solid from the start.
            r.Frames(100);
            for (int i = 0; i < cars.Count; i++)
            {
                var moved = Chassis(cars[i]) - start[i];
                Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.3f, $"the car from {start[i]} moved {moved}");
                Assert.False(cars[i].GetComponent<CarGhost>().Protected, $"the car at {start[i]} is still passing through cars");
            }
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }
}
