/*
 * Drives the car manager in a small road world: cloning cars from the template, giving them keys,
 * reviving them on the road and finding them in the RiCb list. Each test builds its own RoadWorld,
 * lays known segments where the position matters, calls the manager and then looks at RiCb, the
 * camera's Cart and the controller's CB. Timing matters throughout: a revive appends the new car
 * at once, the old one is destroyed when the frame ends, and its dead entry stays listed until a
 * later scan drops it. That is why the tests step frames between their checks.
 */
using System.Numerics;
using Engine;
using Game.Tests.modes;

namespace Game.Tests.vehicle;

/// <summary>The car manager: spawning, replacing and measuring cars, for single play and both ends of LAN play.</summary>
public class CarHrTests
{
    /// <summary>
    /// A key is an address followed directly by a port number, with no separator.
    /// </summary>
    private const string ClientKey = "127.0.0.5" + "23461";

    /// <summary>
    /// Matches whole log lines only. Call Debug.ClearRecent before the action under test, or lines
    /// from the setup are counted too.
    /// </summary>
    private static int Count(string line) => Debug.Recent.Count(l => l == line);

    /// <summary>
    /// CJjCar adds the car to RiCb itself, so the order of these calls is the order of the list.
    /// The car has no key until SetIpDk.
    /// </summary>
    private static CarBase Paper(RoadWorld w, string key)
    {
        var car = w.Cars.CJjCar(0);
        car.SetIpDk(key);
        return car;
    }

    /// <summary>Straights at z 0, 8 and 16, or a bend first so that the later segments are turned.</summary>
    private static void Straights(RoadWorld w, bool bendFirst = false)
    {
        // The road is described by template indices joined with dashes: if the straight had index
        // 4, three straights would be "4-4-4".
        int s = w.IndexOf("ZhiDao");
        w.Road.instantiation(bendFirst ? $"{w.IndexOf("JiWanYou")}-{s}-{s}" : $"{s}-{s}-{s}");
    }

    /// <summary>Cars a, b and c on the straights, b destroyed a frame ago: its entry stays listed until a scan drops it.</summary>
    private static (CarBase a, CarBase c) ThreeWithTheMiddleGone(RoadWorld w)
    {
        Straights(w);
        var a = Paper(w, "a");
        var gone = Paper(w, "b");
        var c = Paper(w, "c");
        // Destroy takes effect only when the frame ends, so the step below is needed to leave a
        // dead entry between a and c.
        EngineObject.Destroy(gone.gameObject);
        w.Frames(1);
        return (a, c);
    }

    [Fact]
    public void TheCarTemplatesAreLoadedOnCreation()
    {
        using var w = new RoadWorld();
        Assert.Equal(Resources.LoadAll("Car"), w.Cars.Obj);
        Assert.Empty(w.Cars.RiCb);
    }

    [Fact]
    public void CJjCarClonesTheTemplateAsItIs()
    {
        using var w = new RoadWorld();
        // The bare clone is kinematic, keyless and still at the template's pose; starting, keying
        // and placing it are left to the other entry points.
        var car = w.Cars.CJjCar(0);
        Assert.Equal(new[] { car }, w.Cars.RiCb);
        Assert.Equal("", car.GetIpDk());
        Assert.All(car.Mris, m => Assert.True(m.isKinematic));
        Poses.Same(w.Cars.Obj[0].transform.position, car.transform.position);
    }

    [Fact]
    public void TheSinglePlayerCarStartsAtTheOriginSimulatedAndFollowed()
    {
        using var w = new RoadWorld();
        Straights(w);
        w.Cars.KaiZhiDanJi();
        var car = w.Cars.RiCb.Single();

        Poses.Same(Vector3.Zero, car.transform.position);
        Assert.Equal("Danji", car.GetIpDk());
        Assert.Equal("Danji", car.name);
        Assert.Equal("Danji", car.TBP.GetId());
        Assert.All(car.Mris, m => Assert.False(m.isKinematic));
        Assert.Same(car.transform.GetChild(0).gameObject, CameraController.This.Cart);
        Assert.Same(car, Controller.This.CB);

        // It stands on the first segment.
        w.Seconds(1);
        // A car that missed the road would have fallen metres in this second, far below -0.5.
        Assert.InRange(car.transform.GetChild(0).position.Y, -0.5f, 1f);
    }

    [Fact]
    public void ARevivedCarStandsAtRestAtTheRevivePointAndTakesTheCameraAndTheKeys()
    {
        using var w = new RoadWorld();
        Straights(w, bendFirst: true);
        w.Cars.KaiZhiDanJi();
        var old = w.Cars.RiCb.Single();
        old.Qian(true);
        w.Seconds(0.2f);
        // Carried past the second segment's start: that segment is the point to come back to.
        var second = w.Segments()[1];
        // All bodies move by the same offset, which keeps the car's shape, and end up 3 units past
        // the start of the second segment.
        foreach (var m in old.Mris) m.position += second.position + second.forward * 3;
        w.Frames(1);
        Debug.ClearRecent();

        w.Cars.DanjiFuHuo();
        var car = w.Cars.RiCb[^1];

        Assert.True(old != null, "the old car goes at the end of the frame, not at once");
        Assert.Equal(new[] { old, car }, w.Cars.RiCb);
        // The revive logs the length of the list after adding the new car: the old one, still
        // listed, and its replacement make 2.
        Assert.Equal(1, Count("2"));
        Poses.Same(second.position, car.transform.position);
        Poses.Same(second.rotation, car.transform.rotation);
        Assert.Equal("Danji", car.GetIpDk());
        Assert.All(car.Mris, m =>
        {
            Assert.False(m.isKinematic);
            Assert.Equal(Vector3.Zero, m.velocity);
            Assert.Equal(Vector3.Zero, m.angularVelocity);
        });
        Assert.Same(car.transform.GetChild(0).gameObject, CameraController.This.Cart);
        Assert.Same(car, Controller.This.CB);
        // A key receiver belongs to cars driven from another machine; the local car has none.
        Assert.Null(car.JSK);

        w.Frames(1);
        Assert.All(car.lunzi, l => Assert.False(l.w)); // fresh wheels, nothing requested
        Assert.True(old == null);
        Assert.True(w.Cars.RiCb[0] == null, "the old entry stays until a scan drops it");
        w.Seconds(1);
        Assert.True(Vector3.Distance(second.position, car.transform.GetChild(0).position) < 1.5f, "the new car stays where it was put");
    }

    [Fact]
    public void AnUnknownKeyAmongThreeCarsIsLoggedThreeTimesAndRevivesNothing()
    {
        using var w = new RoadWorld(paper: true);
        Straights(w);
        var cars = new[] { Paper(w, "a"), Paper(w, "b"), Paper(w, "c") };
        Debug.ClearRecent();

        Assert.Null(w.Cars.RiFuHuo("d"));
        w.Cars.FuWuQIFuHuo("d");

        // A scan logs one line for each live car whose key differs, so three cars and two calls
        // give six.
        Assert.Equal(6, Count("NNNNN"));
        // A car wrongly destroyed would still look alive until the frame ends.
        w.Frames(1);
        Assert.Equal(cars, w.Cars.RiCb);
        Assert.All(cars, c => Assert.True(c != null));
    }

    [Fact]
    public void ReviveByKeyDropsGoneEntriesOnTheWayAndLogsTheNewCount()
    {
        using var w = new RoadWorld(paper: true);
        var (a, c) = ThreeWithTheMiddleGone(w);
        Debug.ClearRecent();

        // The scan runs from the front and stops at the match: a is logged, the dead b removed, c
        // revived. From the back it would meet c first and log nothing.
        var r = w.Cars.RiFuHuo("c");

        Assert.Equal("c", r.GetIpDk());
        Assert.Equal(1, Count("NNNNN"));         // a; the destroyed entry is dropped, not compared
        Assert.Equal(1, Count("3"));             // a, the old c and its replacement
        Assert.Equal(new[] { a, c, r }, w.Cars.RiCb);
    }

    [Fact]
    public void OnTheHostAClientsRevivedCarGetsAFreshKeyReceiverAndTheCameraStays()
    {
        using var w = new RoadWorld(paper: true);
        Straights(w);
        w.Cars.KaiZhiDanJi();
        var own = w.Cars.RiCb[0];
        w.Cars.CJRiTongBuCar(ClientKey);
        var before = w.Cars.RiCb[1];

        // The host's own car is entry 0 and the client's entry 1; only the client's is replaced,
        // so the camera and the controls must still point at entry 0.
        w.Cars.FuWuQIFuHuo(ClientKey);
        var car = w.Cars.RiCb[^1];

        Assert.NotSame(before, car);
        Assert.Equal(ClientKey, car.GetIpDk());
        var jsk = car.GetComponent<JieShouKey>();
        Assert.NotNull(jsk);
        Assert.Same(jsk, car.JSK);
        Assert.Equal(ClientKey, jsk.IPDK);
        Assert.Same(car, jsk.CB);
        Assert.NotSame(before.JSK, jsk);
        Assert.Same(own.transform.GetChild(0).gameObject, CameraController.This.Cart);
        Assert.Same(own, Controller.This.CB);
    }

    [Fact]
    public void TheHostsOwnCarIsKeyedByTheRoomAndRevivedAsTheLocalCar()
    {
        using var w = new RoadWorld(paper: true);
        Straights(w);
        w.Cars.FuWuKaiZhi();
        var own = w.Cars.RiCb.Single();
        Assert.Equal(Server.This.GetIPdk(), own.GetIpDk());

        // No key is passed: the host's car is found by the server's own key. The count of 2 below
        // is the old car, alive until the frame ends, plus the new one.
        w.Cars.OnFuWuFuHuo();

        var car = w.Cars.RiCb[^1];
        Assert.Equal(2, w.Cars.RiCb.Count);
        Assert.Null(car.GetComponent<JieShouKey>());
        Assert.Same(car, Controller.This.CB);
    }

    [Fact]
    public void AllFuHuoReplacesEveryLiveCarOnceAndDropsTheGoneOne()
    {
        using var w = new RoadWorld(paper: true);
        var (a, c) = ThreeWithTheMiddleGone(w);

        // Replacements are appended to the list being worked through, and they must not be revived
        // in turn. From a, dead b and c the result is a, c, new a, new c.
        w.Cars.AllFuHuo();

        var list = w.Cars.RiCb;
        Assert.Equal(4, list.Count);
        Assert.Same(a, list[0]);
        Assert.Same(c, list[1]);
        Assert.Equal(new[] { "a", "c" }, list.Skip(2).Select(x => x.GetIpDk()));
        w.Frames(1);
        Assert.True(a == null && c == null);
        Assert.All(list.Skip(2), x => Assert.True(x != null));
    }

    [Fact]
    public void GetMiIsTheChassisZOfTheFirstLiveCarWithTheKey()
    {
        using var w = new RoadWorld(paper: true);
        Straights(w);
        var a = (PaperCar)Paper(w, "a");
        a.transform.position = new Vector3(0, 0, 50);
        // The root stands at z 50 and the chassis at 12.5, so the expected 12.5 can only come from
        // the chassis.
        a.Body.position = new Vector3(2, 1, 12.5f);

        Assert.Equal(12.5f, w.Cars.GetMi("a"), 4);
        // An unknown key gives 0, which is also a valid z, so the result alone does not tell a
        // missing car from one at the origin.
        Assert.Equal(0f, w.Cars.GetMi("nobody"));
        Assert.Equal(0f, w.Cars.GetMi(""));

        EngineObject.Destroy(a.gameObject);
        Assert.Equal(12.5f, w.Cars.GetMi("a"), 4); // still there until the frame ends
        w.Frames(1);
        Assert.Equal(0f, w.Cars.GetMi("a"));
        Assert.Single(w.Cars.RiCb);                 // skipped, not removed
    }

    [Fact]
    public void AClientGetsOneCopyPerKeyAndOnlyItsOwnCarCarriesTheKeySender()
    {
        // NetPlatform.Lan is static and outlives the test, so it is saved here and put back in the
        // finally block even when an assertion fails.
        var lan = NetPlatform.Lan;
        NetPlatform.Lan = new FixedLanAddress("127.0.0.9");
        try
        {
            using var w = new RoadWorld(extra: () =>
            {
                var c = new GameObject("Client").AddComponent<Client>();
                c.udp = c.gameObject.AddComponent<Udp>();
            });
            Straights(w);
            // The parentheses make the port a sum before it is joined: with 5000 the key ends in
            // 5001, without them it would end in 50001.
            string own = "127.0.0.9" + (Client.This.udp.GetDK() + 1);
            Assert.Null(FaSongKey.This);

            w.Cars.CJTongBuCar("127.0.0.3" + "23450");
            Assert.Null(FaSongKey.This);
            Assert.Null(CameraController.This.Cart);

            w.Cars.CJTongBuCar(own);
            // The repeated request finds the live copy and adds nothing, so the list holds 2 cars
            // and not 3.
            w.Cars.CJTongBuCar(own);

            Assert.Equal(2, w.Cars.RiCb.Count);
            var mine = w.Cars.RiCb[1];
            Assert.Equal(own, mine.name);
            Assert.Equal(own, mine.GetIpDk());
            Assert.NotNull(mine.GetComponent<FaSongKey>());
            Assert.Same(mine.GetComponent<FaSongKey>(), FaSongKey.This);
            Assert.Null(w.Cars.RiCb[0].GetComponent<FaSongKey>());
            Assert.Same(mine.transform.GetChild(0).gameObject, CameraController.This.Cart);
            foreach (var car in w.Cars.RiCb)
            {
                Poses.Same(Vector3.Zero, car.transform.position);
                Assert.All(car.Mris, m => Assert.True(m.isKinematic)); // copies follow the host, never simulated
            }

            // A copy that went is dropped by the next request's scan, and the key can be made again.
            EngineObject.Destroy(mine.gameObject);
            w.Frames(1);
            w.Cars.CJTongBuCar(own);
            // The dead entry went and the new copy came, so the count is again 2.
            Assert.Equal(2, w.Cars.RiCb.Count);
            Assert.Equal(own, w.Cars.RiCb[1].GetIpDk());
        }
        finally { NetPlatform.Lan = lan; }
    }

    [Fact]
    public void AClientsCarOnTheHostStartsAtTheRevivePointForTheTemplatesChassis()
    {
        using var w = new RoadWorld();
        // With a random choice a bend could come up; with straights 8 long the third segment
        // surely starts at -20 + 2 * 8 = -4.
        w.Road.rng = new OneTemplate(w.IndexOf("ZhiDao"));
        w.Road.instantiation(3, new Vector3(0, 0, -20)); // starts at z -20, -12 and -4
        // The template's chassis stands at z 0, so the car goes to the last segment starting behind it.
        var behind = w.Segments()[2];
        Assert.Equal(-4f, behind.position.Z, 3);

        w.Cars.CJRiTongBuCar(ClientKey);

        var car = w.Cars.RiCb.Single();
        Assert.Equal(ClientKey, car.name);
        Assert.Equal(ClientKey, car.GetIpDk());
        Poses.Same(behind.position, car.transform.position);
        Poses.Same(behind.rotation, car.transform.rotation);
        Assert.All(car.Mris, m => Assert.False(m.isKinematic));
        Assert.Equal(ClientKey, car.JSK.IPDK);
        Assert.Same(car, car.JSK.CB);
        // A client's car is simulated on the host but never takes the host's camera.
        Assert.Null(CameraController.This.Cart);
    }
}

/// <summary>A choice of segments that always falls on one template.</summary>
public sealed class OneTemplate : Random
{
    private readonly int index;
    public OneTemplate(int index) { this.index = index; }
    /// <summary>
    /// The bounds are ignored, so the index given must be a valid template index. Only this
    /// overload is fixed; draws through other methods of Random stay random.
    /// </summary>
    public override int Next(int minValue, int maxValue) => index;
}
