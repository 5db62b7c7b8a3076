using System.Numerics;
using Engine;
using Game.Tests.net;

namespace Game.Tests.vehicle;

/// <summary>Cars in a room collide, and a car made inside another passes through until it is clear; real physics.</summary>
public class CarGhostTests
{
    private const string HostIp = "127.0.0.2", ClientIp = "127.0.0.3";

    private static CarBase CarOf(string key) => CarHr.This.RiCb.Last(c => c != null && c.GetIpDk() == key);

    private static Vector3 Chassis(CarBase car) => car.transform.GetChild(0).position;

    private static bool AllOnLayer(CarBase car, int layer) =>
        car.GetComponentsInChildren<Collider>(true).All(c => c.gameObject.layer == layer);

    private static float MinAlpha(CarBase car) => car.GetComponentsInChildren<Renderer>(true).Min(r => r.color.a);

    /// <summary>Frames, with the client's heartbeat every half second so the host keeps it.</summary>
    private static void Frames(LobbyRig r, FakePeer peer, int n)
    {
        for (int i = 0; i < n; i++)
        {
            if (i % 25 == 0)
            {
                peer.Send("006?", HostIp, r.RoomPort);
                SpinWait.SpinUntil(() => Server.This.udp.QueuedCount > 0, 5000); // the host's receive thread took it in
            }
            r.Frames(1);
        }
    }

    [Fact]
    public void ACarMadeInsideAnotherPassesThroughUntilClearAndThenTheyCollide()
    {
        using var r = new LobbyRig(HostIp);
        using var bob = new FakePeer(ClientIp);
        r.CreateRoom("Garage");
        r.Frames(5);
        var hostCar = CarOf(Server.This.GetIPdk());
        Assert.False(hostCar.GetComponent<CarGhost>().Protected); // alone in the room: solid at the first step
        int carLayer = CarHr.This.Obj[0].layer;
        Assert.True(AllOnLayer(hostCar, carLayer));

        // The host revives its car onto the client's: the two spawn points are one.
        bob.Send("000?Bob", HostIp, r.RoomPort);
        Assert.True(r.Pump(() => Server.This.KeHu().Length == 1));
        var bobCar = CarOf(bob.Key);
        // Bob starts on the grid beside the host; back onto the start point, where the revive puts the host's car.
        bobCar.transform.position = Vector3.Zero;
        r.Frames(1);
        CarHr.This.OnFuWuFuHuo();
        r.Frames(1);
        hostCar = CarOf(Server.This.GetIPdk());
        var hostGhost = hostCar.GetComponent<CarGhost>();
        var bobGhost = bobCar.GetComponent<CarGhost>();
        Assert.True(hostGhost.OverlapsAnother(0.5f), "the revived car should stand inside the client's");

        // Inside each other they rest side by side in one place: no lock, no explosion, both see-through.
        var hostAt = Chassis(hostCar);
        Frames(r, bob, 60);
        Assert.True(hostGhost.Protected && bobGhost.Protected);
        Assert.True(AllOnLayer(hostCar, CarGhost.Layer));
        Assert.InRange(MinAlpha(hostCar), 0f, 0.5f);
        Assert.InRange(MinAlpha(bobCar), 0f, 0.5f);
        Assert.True(Vector3.Distance(hostAt, Chassis(hostCar)) < 0.3f,
            $"the revived car went from {hostAt} to {Chassis(hostCar)}; the client's car is at {Chassis(bobCar)}; t {Time.time}");

        // The client drives out; once clear both turn solid and opaque again.
        bobCar.JSK.SetKey("1=0=0=0=0");
        for (int i = 0; i < 500 && (bobGhost.Protected || hostGhost.Protected); i++) Frames(r, bob, 1);
        Assert.False(bobGhost.Protected || hostGhost.Protected, "never clear of each other");
        Assert.False(hostGhost.OverlapsAnother(-CarGhost.Clearance));
        Assert.True(AllOnLayer(bobCar, carLayer) && AllOnLayer(hostCar, carLayer));
        Assert.Equal(1f, MinAlpha(bobCar));
        Assert.Equal(1f, MinAlpha(hostCar));

        // Backing into the host's car now pushes it instead of passing through it.
        bobCar.JSK.SetKey("0=0=0=0=1");
        Frames(r, bob, 60);
        hostAt = Chassis(hostCar);
        bobCar.JSK.SetKey("0=1=0=0=0");
        float closest = float.MaxValue;
        for (int i = 0; i < 250; i++)
        {
            Frames(r, bob, 1);
            closest = MathF.Min(closest, Vector3.Distance(Chassis(bobCar), Chassis(hostCar)));
        }
        Assert.True(closest > 3.5f, $"the cars' centres came within {closest:0.00} m: one went through the other");
        Assert.True(Vector3.Distance(hostAt, Chassis(hostCar)) > 0.5f, "the host's car was never pushed");
        Assert.False(bobGhost.Protected || hostGhost.Protected);
    }

    [Fact]
    public void CarsThatDriveOffTogetherInsideEachOtherTurnSolidAfterThreeSecondsOfDriving()
    {
        using var r = new LobbyRig(HostIp);
        using var bob = new FakePeer(ClientIp);
        r.CreateRoom("Garage");
        bob.Send("000?Bob", HostIp, r.RoomPort);
        Assert.True(r.Pump(() => Server.This.KeHu().Length == 1));
        var bobCar = CarOf(bob.Key);
        // Bob starts on the grid beside the host; back onto the start point, where the revive puts the host's car.
        bobCar.transform.position = Vector3.Zero;
        r.Frames(1);
        CarHr.This.OnFuWuFuHuo();
        r.Frames(1);
        var hostCar = CarOf(Server.This.GetIPdk());
        var hostGhost = hostCar.GetComponent<CarGhost>();
        var bobGhost = bobCar.GetComponent<CarGhost>();
        Frames(r, bob, 30);
        Assert.True(hostGhost.Protected && bobGhost.Protected);
        Assert.InRange(hostGhost.DrivenFor, 0f, 0.1f);

        // Both drive the same way from the same spot, so they stay inside each other.
        bobCar.JSK.SetKey("1=0=0=0=0");
        hostCar.Qian(true);
        int frames = 0;
        while (hostGhost.DrivenFor < CarGhost.DrivingLimit - 0.5f && frames < 1000) { Frames(r, bob, 1); frames++; }
        Assert.True(hostGhost.Protected && hostGhost.OverlapsAnother(0f), "clear before the limit: the case is not made");
        for (int i = 0; i < 1000 && (hostGhost.Protected || bobGhost.Protected); i++) Frames(r, bob, 1);
        Assert.False(hostGhost.Protected || bobGhost.Protected);
        Assert.InRange(hostGhost.DrivenFor, CarGhost.DrivingLimit - 0.05f, CarGhost.DrivingLimit + 0.05f);
        Assert.Equal(1f, MinAlpha(hostCar));
    }

    [Fact]
    public void ACarOnTheRoadsLayerIsNotProtectedSoProtectedCarsNeverFallThroughTheRoad()
    {
        using var r = new LobbyRig(HostIp);
        var odd = CarHr.This.CJjCar(0);
        odd.gameObject.layer = 0; // a stand-in car without a layer of its own
        Assert.Null(CarGhost.Protect(odd));
        Assert.False(Physics.GetIgnoreLayerCollision(CarGhost.Layer, 0));
        Assert.False(Physics.GetIgnoreLayerCollision(CarHr.This.Obj[0].layer, 0));
    }

    [Fact]
    public void OutsideARoomCarsAreNeverProtected()
    {
        using var w = new LobbyRig(HostIp);
        CarHr.This.KaiZhiDanJi();
        w.Frames(2);
        var car = CarOf(CarHr.DanjiKey);
        Assert.Null(car.GetComponent<CarGhost>());
        Assert.True(AllOnLayer(car, CarHr.This.Obj[0].layer));
    }

    [Fact]
    public void OnAClientACopyIsSeeThroughInsideAnotherCopyUntilSeenClearAndAgainAfterARevive()
    {
        using var r = new LobbyRig(ClientIp);
        r.OpenLobby();
        CarHr.This.CJTongBuCar("127.0.0.2" + r.RoomPort);
        CarHr.This.CJTongBuCar("127.0.0.4" + 5001);
        r.Frames(2);
        var a = CarHr.This.RiCb[0];
        var b = CarHr.This.RiCb[1];
        foreach (var c in new[] { a, b }) c.transform.GetChild(0).GetComponent<TongBuBase>().Received = 1; // heard from the host
        Assert.True(MinAlpha(a) < 0.5f && MinAlpha(b) < 0.5f); // both at the origin

        b.transform.position = new Vector3(1.5f, 0, 1f); // half inside, never yet clear
        r.Frames(30);
        Assert.True(MinAlpha(b) < 0.5f);
        Assert.True(b.GetComponent<CarGhost>().IsSeeThrough && !b.GetComponent<CarGhost>().Protected);

        b.transform.position = new Vector3(0, 0, 4.2f); // nose to tail, only just touching
        r.Frames(2);
        Assert.Equal(1f, MinAlpha(a));
        Assert.Equal(1f, MinAlpha(b));
        r.Frames(30);

        // Solid on the host now: two copies pushing each other overlap only by their leads' errors.
        b.transform.position = new Vector3(0, 0, 3.6f);
        r.Frames(2);
        Assert.Equal(1f, MinAlpha(b));

        b.GetComponent<CarGhost>().Revived(); // revived onto the other car
        r.Frames(2);
        Assert.True(MinAlpha(b) < 0.5f);
    }
}
