/*
 * Exercises the endless run's road with real segment templates in a headless RoadWorld, where one
 * frame is one physics step. Endless-run tests start from Run, move the chassis of the "Danji" car
 * by hand, let frames pass and compare the road's children before and after. The others lay a
 * short road from a string of template indices and look at revive points, trap joints or banner
 * requests. Segment lists are snapshots, so a test has to take them before the frames that change
 * the road. Disposing the world also fails a test if an exception was logged.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.modes;

/// <summary>The endless run's extension routine, the revive point, the road traps and the banner request.</summary>
public class RoadRunTests
{
    /// <summary>
    /// The extra callback adds KuPaoMod while the scene is being built, and one frame then lets it
    /// start. Callers rely on finding a hundred segments and the "Danji" car afterwards.
    /// </summary>
    private static RoadWorld Run()
    {
        var w = new RoadWorld(paper: true, extra: () => new GameObject("GameModHR").AddComponent<KuPaoMod>());
        w.Frames(1);
        return w;
    }

    /// <summary>
    /// Destroyed cars may remain in the list as null, so they are skipped. Single throws unless
    /// exactly one car carries the key.
    /// </summary>
    private static PaperCar Danji(RoadWorld w) => (PaperCar)w.Cars.RiCb.Single(c => c != null && c.GetIpDk() == "Danji");

    [Fact]
    public void NoSegmentGoesWhileTheCarIsNotPastTheMiddleOne()
    {
        using var w = Run();
        var before = w.Segments();
        // Exactly at the middle segment's start does not count as past it.
        Danji(w).Body.position = new Vector3(0, 0.5f, before[50].position.Z);
        w.Seconds(45);
        Assert.Equal(before, w.Segments());
        Assert.Equal(before, w.Road.RBlist.Select(r => r.transform));
    }

    [Fact]
    public void PastTheMiddleTheTenOldestGoAndTenAreLaidFromTheLastEnd()
    {
        using var w = Run();
        var before = w.Segments();
        var lastEnd = before[99].GetComponent<RoadBase>().GetWeiPoint().position;
        Danji(w).Body.position = new Vector3(0, 0.5f, before[50].position.Z + 0.1f);

        // Within one check interval of physics steps the ten go and ten new ones are laid, in one step.
        int at = -1;
        List<Transform> after = null;
        // Five frames more than one interval are allowed, so a late change is still caught and
        // then reported by the range check instead of as a missing list.
        for (int i = 0; i < KuPaoMod.CheckSeconds / RoadWorld.Step + 5 && at < 0; i++)
        {
            w.Frames(1);
            var now = w.Segments();
            // Only the first differing frame is kept. If removal and laying fell in different
            // frames, this list would not hold 100 segments.
            if (!now.SequenceEqual(before)) { at = i; after = now; }
        }
        Assert.InRange(at, 0, (int)(KuPaoMod.CheckSeconds / RoadWorld.Step));
        Assert.Equal(100, after.Count);

        // These references were taken while the segments lived, so == null holds only through the
        // engine's equality for destroyed objects; Assert.Null would test the reference itself.
        Assert.All(before.Take(10), s => Assert.True(s == null));
        Assert.Equal(before.Skip(10), after.Take(90));
        Assert.Equal(after, w.Road.RBlist.Select(r => r.transform));
        // The middle has moved on by ten: the next extension needs the car past what was segment
        // 60.
        Assert.Same(before[60], after[50]);
        // Index 90 is the first new segment. It takes its position from the old end point but no
        // rotation, while those after it take both from their predecessor.
        Poses.Same(lastEnd, after[90].position);
        Poses.Same(Quaternion.Identity, after[90].rotation);
        for (int k = 91; k < 100; k++)
        {
            var end = after[k - 1].GetComponent<RoadBase>().GetWeiPoint();
            Poses.Same(end.position, after[k].position);
            Poses.Same(end.rotation, after[k].rotation);
        }
        // The first call's string only grows: 100 indices, then 10 more glued on.
        Assert.Equal(99 + 9, w.Road.road.Count(c => c == '-'));
    }

    [Fact]
    public void TheRoutineLooksOnlyAtItsInterval()
    {
        const float every = KuPaoMod.CheckSeconds;
        using var w = Run();
        // Stops halfway between the second and third checks, so the car passes the middle at a
        // moment when nothing is looking.
        w.Seconds(every * 2.5f);
        var before = w.Segments();
        Danji(w).Body.position = new Vector3(0, 0.5f, before[50].position.Z + 1);
        // Ends 0.1 s before the third check; the 0.2 s further down carries the run 0.1 s beyond
        // it.
        w.Seconds(every * 0.5f - 0.1f);
        Assert.Equal(100, w.Segments().Count);
        Assert.Same(before[0], w.Segments()[0]);
        w.Seconds(0.2f);
        Assert.NotSame(before[0], w.Segments()[0]);
    }

    [Fact]
    public void TheRoadKeepsMovingAheadOfACarThatKeepsGoing()
    {
        using var w = Run();
        var car = Danji(w);
        for (int round = 0; round < 3; round++)
        {
            var segs = w.Segments();
            car.Body.position = new Vector3(0, 0.5f, segs[50].position.Z + 1);
            // Long enough for a check. Once ten segments are gone the middle is the old segment
            // 60, which the car has not passed, so the round shifts the road by ten only.
            w.Seconds(10.1f);
            Assert.Equal(100, w.Segments().Count);
            Assert.Same(segs[60], w.Segments()[50]);
        }
    }

    // Three straights in a row: starts at z 0, 8 and 16.
    [Theory]
    [InlineData(30f, 2)]    // beyond the newest start: the newest
    [InlineData(10f, 1)]
    [InlineData(8f, 0)]     // exactly at a start: the one before
    [InlineData(0f, 0)]     // exactly at the oldest start: still the oldest, there is none before it
    [InlineData(-50f, 0)]   // behind every segment: the oldest
    public void ThePointOfReviveIsTheNewestSegmentStartingBehindTheCar(float z, int expected)
    {
        using var w = new RoadWorld();
        int straight = w.IndexOf("ZhiDao");
        w.Road.instantiation($"{straight}-{straight}-{straight}");
        // The theory's rows depend on straights 8 long, so the layout is confirmed first.
        Assert.Equal(16f, w.Segments()[2].position.Z, 3);
        // With z 10 the starts 0 and 8 lie behind and 16 does not, giving index 1. With z 8 only 0
        // is strictly behind, giving index 0. The x and y offsets have no say in the choice.
        Assert.Same(w.Segments()[expected], w.Road.GetFuHuoDian(new Vector3(5, 3, z)));
    }

    [Fact]
    public void ThePointOfReviveOfACarIsChosenFromItsChassis()
    {
        using var w = new RoadWorld(paper: true);
        int straight = w.IndexOf("ZhiDao");
        w.Road.instantiation($"{straight}-{straight}-{straight}");
        var car = (PaperCar)w.Cars.CJjCar(0);
        // The root goes first, because moving it carries the chassis along. At z 100 the root
        // would select segment 2, while the chassis at z 9 selects segment 1.
        car.transform.position = new Vector3(0, 0, 100);
        car.Body.position = new Vector3(0, 0.5f, 9);
        Assert.Same(w.Segments()[1], w.Road.GetFuHuoDian(car));
    }

    [Fact]
    public void AfterTheEndlessRunRemovedSegmentsTheReviveFallsBackOnTheOldestLeft()
    {
        using var w = Run();
        var segs = w.Segments();
        Danji(w).Body.position = new Vector3(0, 0.5f, segs[50].position.Z + 1);
        w.Seconds(10.1f);
        Assert.Same(w.Segments()[0], w.Road.GetFuHuoDian(new Vector3(0, 0, -1000)));
        Assert.Same(segs[10], w.Segments()[0]);
    }

    [Fact]
    public void RoadTrapsAreHeldToTheRoadsBodyAndMakeTheirSegmentAReplicatedObject()
    {
        using var w = new RoadWorld();
        int plain = w.IndexOf("ZhiDao"), barrels = w.IndexOf("GunTong"), seesaw = w.IndexOf("QiaoQiaoBan");
        w.Road.instantiation($"{plain}-{barrels}-{seesaw}");
        var rollers = w.Segments()[1].GetComponentsInChildren<RiTrap>();
        var plank = w.Segments()[2].GetComponentInChildren<RiTrap>();
        Assert.Equal(2, rollers.Length);

        // The traps' fields, joints and records are checked only after this frame, in which their
        // start code has run.
        w.Frames(1);

        var traps = rollers.Append(plank).ToArray();
        Assert.All(traps, r =>
        {
            Assert.Same(r.GetComponent<Rigidbody>(), r.mri);
            Assert.Same(r.GetComponent<HingeJoint>(), r.j);
            Assert.Same(r.GetComponentInParent<RoadBase>(), r.rb);
            Assert.False(r.mri.isKinematic);
            Assert.Same(w.Road.Shijie, r.j.connectedBody);
            Assert.NotNull(r.GetComponent<TongBuBase>());
        });
        // Each trap adds its own record to its segment, named by the segment's place on the road.
        Assert.Equal(new[] { "1", "1" }, w.Segments()[1].GetComponents<TongBuParent>().Select(p => p.GetId()));
        Assert.Equal("2", w.Segments()[2].GetComponent<TongBuParent>().GetId());
        Assert.Null(w.Segments()[0].GetComponent<TongBuParent>());
        Assert.Equal(rollers, w.Road.RBlist[1].RT);
        Assert.Equal(new[] { plank }, w.Road.RBlist[2].RT);

        // Held, they stay where the segment put them.
        var at = traps.Select(t => t.transform.position).ToArray();
        // A hundred physics steps: a non-kinematic trap that was not held would have time to fall
        // or roll well beyond the 5 cm allowed.
        w.Seconds(2);
        for (int i = 0; i < traps.Length; i++) Assert.True(Vector3.Distance(at[i], traps[i].transform.position) < 0.05f);
    }

    [Fact]
    public void AKinematicTrapIsLetGoInItsFirstFrame()
    {
        using var w = new RoadWorld();
        var seg = new GameObject("Seg");
        seg.AddComponent<RoadBase>();
        new GameObject("wei").transform.SetParent(seg.transform);
        var trap = new GameObject("Trap");
        trap.transform.SetParent(seg.transform);
        var body = trap.AddComponent<Rigidbody>();
        body.isKinematic = true;
        trap.AddComponent<BoxCollider>();
        trap.AddComponent<HingeJoint>();
        var rt = trap.AddComponent<RiTrap>();

        w.Frames(1);

        Assert.False(body.isKinematic);
        // This segment was never put under the road, so unlike a laid trap's joint, this one has
        // no road body to connect to.
        Assert.Null(rt.j.connectedBody);
        Assert.Same(body, rt.mri);
    }

    [Fact]
    public void EverySegmentButTheStartGateAsksForTheBanner()
    {
        using var w = new RoadWorld();
        w.Road.instantiation($"{w.IndexOf("QiDian")}");
        // The gate gets two frames, one more than the straight below needs to make its request, so
        // a count of zero is not merely early.
        w.Frames(2);
        Assert.IsType<RoadD>(w.Road.RBlist[0]);
        Assert.Equal(0, w.Ads.Banners);
        Assert.False(AdsHR.This.Load);

        w.Road.instantiation($"{w.IndexOf("ZhiDao")}");
        w.Frames(1);
        Assert.Equal(1, w.Ads.Banners);
        Assert.True(AdsHR.This.Load);

        // The rest find the request under way.
        w.Road.instantiation($"{w.IndexOf("ZhiDao")}-{w.IndexOf("BaiMu")}");
        w.Frames(1);
        Assert.Equal(1, w.Ads.Banners);
    }
}
