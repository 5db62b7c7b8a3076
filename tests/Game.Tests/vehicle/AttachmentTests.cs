/*
 * Tests four components that act on rigid bodies: a spring between two bodies, a sound for a
 * breaking joint, an impact sensor with a two-second window, and a gravity well. The tests build
 * small scenes in a callback that fills captured locals, then advance the host in fixed steps and
 * read velocities, flags or capture lists. Those locals are null until the host has been started,
 * so nothing may use them earlier. The times and speeds expected below rest on a step of 0.02 s.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.vehicle;

public class SpringTests : VehicleTest
{
    [Theory]
    [InlineData(1f, -1f)]   // compressed: the anchors are pushed apart
    [InlineData(3f, 1f)]    // stretched: pulled together
    [InlineData(2f, 0f)]    // at rest length
    public void TheForceFollowsTheLengthError(float gap, float towardsOther)
    {
        Rigidbody a = null, b = null;
        var host = VehicleScene.Start(() =>
        {
            a = AttachmentScene.Ball("A", Vector3.Zero, mass: 2f, gravity: false);
            b = AttachmentScene.Ball("B", new Vector3(0, 0, gap), mass: 4f, gravity: false);
            var s = a.gameObject.AddComponent<Spring>();
            s.Go = b;
            s.point1 = AttachmentScene.Marker(a, Vector3.Zero);
            s.point2 = AttachmentScene.Marker(b, Vector3.Zero);
            // MaxLi acts as stiffness in newtons per metre of length error, and Springlong is the
            // rest length. With a gap of 1 the error is -1 m, so the balls are driven apart with
            // 100 N.
            s.MaxLi = 100f;
            s.Springlong = 2f;
        }, ground: false);
        host.Steps(1);
        // 100 N per metre of error for one step of 0.02 s: 1 m/s on 2 kg, half that on 4 kg.
        Assert.Equal(towardsOther * 1f, a.velocity.Z, 2);
        // The sign flips because the two bodies get equal and opposite forces along the line
        // between the anchors.
        Assert.Equal(-towardsOther * 0.5f, b.velocity.Z, 2);
        Assert.Equal(0f, a.velocity.X + a.velocity.Y, 4);
    }

    [Fact]
    public void CoincidentAnchorsGiveNoForceWhateverTheRestLength()
    {
        // Equal points give no direction, and normalising a zero vector would yield NaN, so the
        // result must be exactly zero however large the other arguments are.
        Assert.Equal(Vector3.Zero, Spring.Force(new Vector3(1, 2, 3), new Vector3(1, 2, 3), 1e6f, 5f));

        Rigidbody a = null, b = null;
        var host = VehicleScene.Start(() =>
        {
            a = AttachmentScene.Ball("A", Vector3.Zero, gravity: false);
            b = AttachmentScene.Ball("B", new Vector3(0, 0, 2), gravity: false);
            var s = a.gameObject.AddComponent<Spring>();
            s.Go = b;
            // Both anchors at z = 1, between the balls, far short of the rest length.
            s.point1 = AttachmentScene.Marker(a, new Vector3(0, 0, 1));
            s.point2 = AttachmentScene.Marker(b, new Vector3(0, 0, -1));
            s.MaxLi = 1e5f;
            s.Springlong = 5f;
        }, ground: false);
        // A force in any one step would part the anchors, and so stiff a spring would then throw
        // the balls about. Ten steps therefore have to leave them exactly where they were.
        host.Steps(10);
        foreach (var r in new[] { a, b })
        {
            Assert.Equal(Vector3.Zero, r.velocity);
            Assert.Equal(Vector3.Zero, r.angularVelocity);
        }
        Assert.Equal(new Vector3(0, 0, 2), b.position);
    }

    [Fact]
    public void WithoutDampingTheSwingKeepsItsSize()
    {
        Rigidbody ball = null;
        var host = VehicleScene.Start(() =>
        {
            // A kinematic anchor does not give way, so the ball's own 1 kg alone sets the period.
            var anchor = AttachmentScene.Ball("Anchor", Vector3.Zero, kinematic: true, gravity: false);
            ball = AttachmentScene.Ball("Ball", new Vector3(0, 0, 3), gravity: false);
            var s = ball.gameObject.AddComponent<Spring>();
            s.Go = anchor;
            s.point1 = AttachmentScene.Marker(ball, Vector3.Zero);
            s.point2 = AttachmentScene.Marker(anchor, Vector3.Zero);
            s.MaxLi = 100f;
            s.Springlong = 2f;
        }, ground: false);
        // A period is 2π·√(m/k) ≈ 0.63 s: compare the first swing with one eight periods on.
        float first = 0, late = 0;
        for (int i = 0; i < 300; i++)
        {
            host.Steps(1);
            float z = ball.position.Z;
            // Zero means no sample yet, so each minimum starts from the first position in its own
            // window. The windows are the first and last 32 steps, 0.64 s each, just over one
            // period, so both contain an innermost point.
            if (i < 32) first = MathF.Min(first == 0 ? z : first, z);
            if (i >= 268) late = late == 0 ? z : MathF.Min(late, z);
        }
        // Released stretched by 1 m, the ball swings in to about 1 m and out again to 3 m.
        Assert.InRange(first, 0.9f, 1.1f);
        // A swing that had lost half its size would turn at about 1.5 m and one that had grown
        // would turn below 0.9 m, so this range catches both.
        Assert.InRange(late, 0.9f, 1.1f);
    }

    [Fact]
    public void ASpringMissingABodyDoesNothing()
    {
        Rigidbody lone = null, other = null;
        var host = VehicleScene.Start(() =>
        {
            lone = AttachmentScene.Ball("Lone", Vector3.Zero, gravity: false);
            // Go stays null: this spring has a body of its own but no partner.
            var noGo = lone.gameObject.AddComponent<Spring>();
            noGo.point1 = AttachmentScene.Marker(lone, Vector3.Zero);
            noGo.point2 = noGo.point1;
            noGo.MaxLi = 100f;
            noGo.Springlong = 2f;

            other = AttachmentScene.Ball("Other", new Vector3(0, 0, 5), gravity: false);
            var bare = new GameObject("NoBody");
            // The opposite case: Go and both points are set, but the spring's own object has no
            // Rigidbody. The points are 5 m apart with a rest length of 2 m, so a one-sided pull
            // would be 300 N and would show in the other ball's velocity at once.
            var noBody = bare.AddComponent<Spring>();
            noBody.Go = other;
            noBody.point1 = bare;
            noBody.point2 = AttachmentScene.Marker(other, Vector3.Zero);
            noBody.MaxLi = 100f;
            noBody.Springlong = 2f;
        }, ground: false);
        host.Steps(5);
        Assert.Equal(Vector3.Zero, lone.velocity);
        Assert.Equal(Vector3.Zero, other.velocity);
    }
}

public class JointBrekTests : VehicleTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no audio manager: the joint still breaks, silently
    public void ABreakingJointPlaysTheBreakingSound(bool sound)
    {
        Rigidbody plank = null;
        JointBrek brek = null;
        FixedJoint joint = null;
        // Shared by both cases, so the audio manager is the only difference between the two
        // scenes.
        void Build()
        {
            plank = AttachmentScene.Ball("Plank", new Vector3(0, 5, 0), mass: 1f);
            joint = plank.gameObject.AddComponent<FixedJoint>();
            joint.breakForce = 50f;
            brek = plank.gameObject.AddComponent<JointBrek>();
        }
        var host = sound ? AttachmentScene.WithSound(Build) : VehicleScene.Start(Build, ground: false);
        // The plank weighs 1 kg, so the joint carries about 10 N against a limit of 50 N.
        host.Steps(20); // its own weight holds
        Assert.True(joint != null);
        if (sound)
        {
            Assert.NotNull(brek.yinxiao);
            Assert.Same(plank.transform, brek.yinxiao.transform.parent);
            Assert.Equal(Vector3.Zero, brek.yinxiao.transform.localPosition);
            Assert.Equal("Bareak1", brek.yinxiao._AudioSource.clip.name);
            Assert.False(brek.yinxiao._play);
        }
        else Assert.Null(brek.yinxiao);

        // Ten times the breaking force. It acts during the next step, so the joint can be checked
        // only after that step.
        plank.AddForce(new Vector3(500, 0, 0));
        host.Steps(1);
        // The local still holds its old reference, so it is the engine's own == that reports a
        // destroyed joint as null. Assert.Null would look at the bare reference and fail.
        Assert.True(joint == null);
        if (sound) Assert.True(brek.yinxiao._play);
        host.Steps(10);
        // Ten steps are 0.2 s of falling, about 2 m/s downwards, while a plank still held would
        // stay near zero.
        Assert.True(plank.velocity.Y < -1.5f); // falling free
    }
}

public class ZhuangJiTests : VehicleTest
{
    /// <summary>
    /// Balls wait, switched off, resting on a static floor that carries the impact sensor; each is switched on at
    /// its moment and touches the floor in the next step. Returns how many times the impact sound started.
    /// </summary>
    private static int Plays(string hits, string masked)
    {
        var balls = new List<(GameObject ball, float at)>();
        ZhuangJi sensor = null;
        var host = AttachmentScene.WithSound(() =>
        {
            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
            sensor = floor.AddComponent<ZhuangJi>();
            var mask = new List<Rigidbody>();
            int i = 0;
            foreach (var hit in hits.Split(',', StringSplitOptions.TrimEntries))
            {
                var parts = hit.Split(' ');
                // The floor's top is at y = 0, so a ball of radius 0.5 at 0.499 overlaps it by a
                // millimetre and touches as soon as it is switched on. Spacing them 3 m apart
                // keeps the balls from hitting each other.
                var ball = AttachmentScene.Ball(parts[0], new Vector3(3 * i++, 0.499f, 0));
                ball.gameObject.SetActive(false);
                balls.Add((ball.gameObject, float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
                // This is a substring test, so no ball's name may occur inside another's. An empty
                // string masks nothing.
                if (masked.Contains(parts[0])) mask.Add(ball);
            }
            sensor.Mask = mask.ToArray();
        });
        host.Steps(1);
        // Short enough that each start shows as its own play.
        sensor.YinXiao._AudioSource.clip = AttachmentScene.Clip(0.05f);

        int plays = 0;
        bool was = false;
        // Three seconds take in the whole first window and half of the second, which covers the
        // latest hit at 2.1 s.
        while (Time.time < 3f)
        {
            // The small tolerance keeps rounding in the summed game time from delaying a ball by a
            // step, as when 0.3 s is reached as 0.29999.
            foreach (var (ball, at) in balls)
                if (!ball.activeSelf && Time.time + 1e-4f >= at) ball.SetActive(true);
            host.Steps(1);
            bool now = sensor.YinXiao._play;
            // Counts changes from silent to playing, sampled once a step. The 0.05 s clip ends
            // well before the next hit, since the closest pair is 0.2 s apart; a longer clip could
            // merge two plays into one.
            if (now && !was) plays++;
            was = now;
        }
        return plays;
    }

    /// <summary>
    /// Each hit is a ball's name and its switch-on time in seconds. In the last case the masked
    /// ball comes second, so the one play belongs to the hit at 0.5 s.
    /// </summary>
    [Theory]
    [InlineData("a 0.3, b 0.9", "", 1)]   // one window: once
    [InlineData("a 1.9, b 2.1", "", 2)]   // either side of the boundary at 2 s: both
    [InlineData("a 0.5", "a", 0)]         // a masked body never sounds
    [InlineData("a 0.5, b 1.0", "a", 1)]  // and leaves the window unused for the next hit
    [InlineData("a 0.5, b 1.0", "b", 1)]
    public void HitsSoundOncePerTwoSecondWindow(string hits, string masked, int plays) =>
        Assert.Equal(plays, Plays(hits, masked));

    [Fact]
    public void TheWindowsRunOnWhetherOrNotAnythingSounds()
    {
        ZhuangJi sensor = null;
        var host = AttachmentScene.WithSound(() => sensor = new GameObject("Sensor").AddComponent<ZhuangJi>());
        host.Seconds(1.5f);
        // Set by hand in place of a sound at 1.5 s. At 2.1 s the flag has to be clear and _Time
        // near 0.1; a window counted from the sound would run on to 3.5 s.
        sensor.Paly = true;
        host.Seconds(0.6f); // past 2 s since the start, not since the sound
        Assert.False(sensor.Paly);
        Assert.InRange(sensor._Time, 0f, 0.2f);
    }

    [Fact]
    public void AnEmptyMaskEntryStandsForStaticScenery()
    {
        ZhuangJi sensor = null;
        Rigidbody other = null;
        var host = AttachmentScene.WithSound(() =>
        {
            var ball = AttachmentScene.Ball("Ball", new Vector3(0, 1, 0));
            sensor = ball.gameObject.AddComponent<ZhuangJi>();
            // Static scenery has no Rigidbody that could be listed, so a null entry stands for it
            // and landing on the ground stays silent.
            sensor.Mask = new Rigidbody[] { null };
            other = AttachmentScene.Ball("Other", new Vector3(5, 0.5f, 0), gravity: false);
        }, ground: true);
        host.Seconds(1f); // dropped onto the ground and resting there
        Assert.False(sensor.Paly);
        Assert.False(sensor.YinXiao._play);

        // The surfaces are 4 m apart, so at 10 m/s they meet after 0.4 s, within the half second
        // below. That is about 1.4 s into the run, before the 2 s boundary would clear Paly again.
        other.velocity = new Vector3(-10, 0, 0);
        host.Seconds(0.5f);
        Assert.True(sensor.Paly);
        Assert.True(sensor.YinXiao._play);
    }

    [Fact]
    public void TheSoundObjectSitsOnTheSensorWithAPartThatMirrorsIt()
    {
        ZhuangJi sensor = null;
        var host = AttachmentScene.WithSound(() => sensor = new GameObject("Sensor").AddComponent<ZhuangJi>());
        host.Steps(2);
        var sound = sensor.YinXiao.transform;
        Assert.Same(sensor.transform, sound.parent);
        Assert.Equal(Vector3.Zero, sound.localPosition);
        Assert.Equal("ZhuangJi", sensor.YinXiao._AudioSource.clip.name);
        Assert.Same(sensor.YinXiao, sound.GetComponent<TongBuYinXiao>()._YinXiao);
        sensor.YinXiao.Play();
        // The part is read one step after Play, so that it has had an update in which to pick up
        // the new state.
        host.Steps(1);
        Assert.Equal("1", sound.GetComponent<TongBuYinXiao>().GetTongBu());
    }
}

public class YinLiTests : VehicleTest
{
    /// <summary>
    /// Off the origin on each axis, so a well that pulled towards the world's origin instead of its
    /// own position would fail.
    /// </summary>
    private static readonly Vector3 Centre = new(3, 7, -2);

    private static YinLi Well(Vector3 at, float r, float beiShu = 1f)
    {
        var well = new GameObject("YinLi").AddComponent<YinLi>();
        well.transform.position = at;
        well.R = r;
        well.BeiShu = beiShu;
        return well;
    }

    /// <summary>Steps until the well's first capture; returns the game time of it.</summary>
    private static float UntilCaptured(EngineHost host, YinLi well)
    {
        while (well.Ril.Count == 0 && Time.time < 5f) host.Steps(1);
        // The wait gives up at 5 s without failing, so callers have to check the returned time or
        // the capture list themselves.
        return Time.time;
    }

    [Fact]
    public void TheFirstScanComesAfterHalfASecondAndThePullReplacesGravity()
    {
        YinLi well = null;
        Rigidbody free = null, weightless = null, outside = null;
        var host = VehicleScene.Start(() =>
        {
            well = Well(Centre, 4f, beiShu: 2f);
            // Before the first scan it falls about 1.2 m, from 1 m above the centre to slightly
            // below it, and so stays well within the radius of 4 m.
            free = AttachmentScene.Ball("Free", Centre + new Vector3(2, 1, 0), mass: 3f);
            weightless = AttachmentScene.Ball("Weightless", Centre + new Vector3(-2, 0, 0), gravity: false);
            outside = AttachmentScene.Ball("Outside", Centre + new Vector3(0, 0, 5));
            // Kinematic, so that it waits at 5 m, outside the radius, instead of falling.
            outside.isKinematic = true;
        }, ground: false);
        // 24 steps, one short of the half second at which the first scan is due.
        host.Seconds(0.48f);
        Assert.True(free.useGravity);
        Assert.Empty(well.Ril);

        float start = Time.time;
        float at = UntilCaptured(host, well);
        Assert.InRange(at, 0.5f, 0.54f);
        Assert.Equal(new[] { free }, well.Ril);
        Assert.False(free.useGravity);
        Assert.False(weightless.useGravity); // already weightless: left alone
        Assert.True(outside.useGravity);

        // 10 × 2 m/s² towards the centre, whatever the mass, and nothing downwards any more.
        var v0 = free.velocity;
        var towards = Vector3.Normalize(Centre - free.position);
        host.Steps(1);
        var dv = free.velocity - v0;
        // 20 m/s² over one step of 0.02 s is 0.4 m/s.
        Assert.Equal(0.4f, Vector3.Dot(dv, towards), 2);
        // What remains across the pull must vanish. Gravity left on would add about 0.2 m/s
        // downwards, nearly at right angles to the pull here.
        Assert.Equal(0f, (dv - towards * Vector3.Dot(dv, towards)).Length(), 2);
        Assert.True(start < at);
    }

    [Fact]
    public void ABodyAtExactlyRStaysAndOneThatLeavesIsPulledUntilTheNextScan()
    {
        YinLi well = null;
        Rigidbody edge = null, leaver = null;
        var host = VehicleScene.Start(() =>
        {
            well = Well(Centre, 4f);
            edge = AttachmentScene.Ball("Edge", Centre + new Vector3(0, 0, 4), kinematic: true);
            leaver = AttachmentScene.Ball("Leaver", Centre + new Vector3(1, 0, 0));
        }, ground: false);
        // Makes sure that rounding has not moved the ball off the exact radius, or the edge case
        // would not be tested.
        Assert.Equal(4f, Vector3.Distance(Centre, edge.position));
        float first = UntilCaptured(host, well);
        Assert.Equal(new[] { edge, leaver }.OrderBy(r => r.name), well.Ril.OrderBy(r => r.name));

        // Thrown out at once, at rest, 7 m from the centre.
        leaver.position = Centre + new Vector3(7, 0, 0);
        leaver.velocity = Vector3.Zero;
        while (Time.time < first + 0.47f) host.Steps(1);
        Assert.Contains(leaver, well.Ril);
        Assert.False(leaver.useGravity);
        // 0.47 s at 10 m/s² gives about 4.7 m/s and brings the ball only 1.1 m closer. At 5.9 m it
        // is still outside the radius of 4 m when the next scan comes.
        Assert.InRange(leaver.velocity.X, -5f, -4f);       // pulled back all the while
        // It sits level with the centre, so the pull has no vertical part; gravity would have
        // shown as more than 4 m/s downwards.
        Assert.Equal(0f, leaver.velocity.Y, 3);

        while (Time.time < first + 0.53f) host.Steps(1);
        Assert.DoesNotContain(leaver, well.Ril);
        Assert.True(leaver.useGravity);
        Assert.Contains(edge, well.Ril);                    // exactly R is still inside
        Assert.False(edge.useGravity);
        host.Steps(5);
        // Five steps of restored gravity give about 1 m/s downwards.
        Assert.True(leaver.velocity.Y < -0.5f);
    }

    [Fact]
    public void AHeldBodyIsNotTakenByASecondWellAndLosesNothingWhenItsWellOrItselfGoes()
    {
        YinLi a = null, b = null;
        Rigidbody kept = null, gone = null;
        var host = VehicleScene.Start(() =>
        {
            a = Well(Centre, 5f);
            b = Well(Centre + new Vector3(1, 0, 0), 5f);
            kept = AttachmentScene.Ball("Kept", Centre + new Vector3(0, 2, 0));
            gone = AttachmentScene.Ball("Gone", Centre + new Vector3(0, -2, 0));
        }, ground: false);
        UntilCaptured(host, a);
        // The wait above watches only the first well, so one more step lets the second scan as
        // well.
        host.Steps(1);
        Assert.Equal(2, a.Ril.Count + b.Ril.Count);
        // Both wells reach both balls, so the exclusive or demands that each ball is in exactly
        // one list.
        Assert.All(new[] { kept, gone }, r => Assert.True(a.Ril.Contains(r) ^ b.Ril.Contains(r)));

        EngineObject.Destroy(gone.gameObject);
        // Two steps are far shorter than the half second between scans, so the destroyed ball has
        // to leave the list without waiting for one.
        host.Steps(2);
        Assert.Single(a.Ril.Concat(b.Ril));
        host.Seconds(0.6f); // a scan walks past nothing that is gone

        // Which well took the ball depends on the order of their scans, so the holder is looked
        // up.
        var holder = a.Ril.Contains(kept) ? a : b;
        EngineObject.Destroy(holder.gameObject);
        host.Seconds(1f);
        // A destroyed well does not hand gravity back: the ball stays weightless, unlike one that
        // a living well's scan finds outside its radius.
        Assert.False(kept.useGravity);
    }

    [Fact]
    public void ACapturedCarIsNeverStoppedByTheFallCheck()
    {
        YinLi well = null;
        var host = VehicleScene.WithCar(out var car, () => well = Well(new Vector3(0, -306, 0), 12f));
        // 9.5 m above the well's centre and inside its radius of 12 m, with room left for the fall
        // before the first scan.
        car.transform.position = new Vector3(0, -296.5f, 0);
        host.Steps(1);
        car.Intit();
        UntilCaptured(host, well);
        host.Steps(1);
        // Every body the sweep can touch; the steering knuckles have no collider of their own.
        Assert.All(car.Mris.Where(m => m.GetComponentInChildren<Collider>() != null), m => Assert.Contains(m, well.Ril));

        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            host.Steps(1);
            // The lowest height is kept because the car can swing through the centre and be on its
            // way up again when the 3 s end.
            lowest = MathF.Min(lowest, car.Mris[0].position.Y);
        }
        Assert.True(lowest < -303f, $"lowest {lowest}");
        // An empty message log, together with the depth reached and the speed checked below, shows
        // that the car was not stopped on its way down.
        Assert.Empty(VehicleScene.LogTexts());
        Assert.False(car.Mris[0].useGravity);
        Assert.True(car.Mris[0].velocity.Length() > 0.1f);
    }
}
