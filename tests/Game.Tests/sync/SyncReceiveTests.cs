/*
 * Feeds hand-written snapshot text to TongBuHR and looks at what the parts make of it. SetTongBu
 * sets the targets Vpoint and Q at once and lists unknown ids as pending; transforms move and
 * physics is removed only when frames run after StarTongBu(true). A typical test therefore builds
 * its objects in the SyncWorld callback, calls Registered, sends text made with Pose, and reads
 * targets straight away or transforms after Frames. KeHudan shows a part's progress: 0 before any
 * pose, 1 once one is taken in, 2 after a step has handled it.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.sync;

/// <summary>The client's side: snapshots taken in, following, physics removal, pending objects.</summary>
public class SyncReceiveTests
{
    /// <summary>
    /// The rotation is written w first, so the 1.00 in front is w.
    /// </summary>
    private const string Identity = "1.00+0.00+0.00+0.00";

    /// <summary>
    /// Invariant formatting keeps the decimal point whatever the machine's culture; a comma would
    /// make the pose unreadable. A rotation passed in must already be text in w, x, y, z order.
    /// </summary>
    private static string Pose(float x, float y, float z, string rot = Identity) =>
        FormattableString.Invariant($"{x:0.000}+{y:0.000}+{z:0.000}+{rot}");

    [Fact]
    public void ValuesGoToTheFirstObjectWithTheIdAndToEveryPartWithThePartId()
    {
        TongBuParent a = null, shadow = null;
        TongBuBase a0 = null, a0Twin = null, a1 = null, s0 = null;
        using var w = new SyncWorld(() =>
        {
            a = SyncWorld.Object("A", "Car");
            a0 = SyncWorld.Part(a.transform, 0);
            a0Twin = a0.gameObject.AddComponent<TongBuBase>(); // a second part on the same scene object
            a1 = SyncWorld.Part(a.transform, 1);
            shadow = SyncWorld.Object("A", "Car");
            s0 = SyncWorld.Part(shadow.transform, 0);
        });
        w.Registered();

        w.Hr.SetTongBu("A<Car<0t=" + Pose(1, 2, 3, "0.00+1.00+0.00+0.00") + "*1t=" + Pose(-4, 5, -6));

        Assert.Equal(new Vector3(1, 2, 3), a0.Vpoint);
        // The text "0.00+1.00+0.00+0.00" has w 0 and x 1, while the constructor takes x first and
        // w last.
        Assert.Equal(new Quaternion(1, 0, 0, 0), a0.Q);
        Assert.Equal(a0.Vpoint, a0Twin.Vpoint);
        Assert.Equal(new Vector3(-4, 5, -6), a1.Vpoint);
        Assert.Equal(new Quaternion(0, 0, 0, 1), a1.Q);
        // No frame has run yet, so the parts have their targets but stay at 1, with the step's
        // work still to come.
        Assert.All(new[] { a0, a0Twin, a1 }, p => Assert.Equal(1, p.KeHudan));
        Assert.Equal(0, s0.KeHudan); // only the first object with an id ever receives
        Assert.Empty(SyncWorld.Pending());
    }

    /// <summary>
    /// These go in front of a good record for B. A has only part 0, and the poses use nines, so a
    /// value that slipped through would show against the 1, 2, 3 that A already holds.
    /// </summary>
    public static TheoryData<string> BadRecords => new()
    {
        "A",                                    // found, but no tag and no value
        "A<Car",                                // found, no value
        "A<Car<0t",                             // an entry without its value
        "A<Car<0t=",                            // an empty value
        "A<Car<=" + Pose(9, 9, 9),              // no part with an empty id
        "A<Car<1t=" + Pose(9, 9, 9),            // no such part
        "A<Car<0t=9.000+9.000+9.000+1.00+0.00+0.00",        // six numbers
        "A<Car<0t=9.000+9.000+9.000+1.00+0.00+0.00+",       // the seventh empty
        "A<Car<0t=9.000+NaN+9.000+1.00+0.00+0.00+0.00",
        "A<Car<0t=9.000+9.000+Infinity+1.00+0.00+0.00+0.00",
        "A<Car<0t=9e3+9.000+9.000+1.00+0.00+0.00+0.00",
        "A<Car<0t=9,000+9.000+9.000+1.00+0.00+0.00+0.00",
        "A<Car<0t=" + new string('9', 60) + "+9.000+9.000+1.00+0.00+0.00+0.00",
        "A<Car<0t=9.000+ 9.000+9.000+1.00+0.00+0.00+0.00",
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void ARecordEntryOrValueLackingAFieldOrANumberLeavesTheTarget(string bad)
    {
        TongBuBase a0 = null, b0 = null;
        using var w = new SyncWorld(() =>
        {
            a0 = SyncWorld.Part(SyncWorld.Object("A", "Car").transform, 0);
            b0 = SyncWorld.Part(SyncWorld.Object("B", "Car").transform, 0);
        });
        w.Registered();
        // A first gets a pose that is neither zero nor identity, so that a target left alone can
        // be told from one that was reset.
        w.Hr.SetTongBu("A<Car<0t=" + Pose(1, 2, 3, "0.50+0.50+0.50+0.50"));

        w.Hr.SetTongBu(bad + "`B<Car<0t=" + Pose(7, 7, 7));

        Assert.Equal(new Vector3(1, 2, 3), a0.Vpoint);
        Assert.Equal(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), a0.Q);
        Assert.Equal(new Vector3(7, 7, 7), b0.Vpoint); // the rest of the snapshot still counts
    }

    [Fact]
    public void AnUnknownRecordOfOnlyAnIdEndsTheSnapshot()
    {
        TongBuBase a0 = null;
        using var w = new SyncWorld(() => a0 = SyncWorld.Part(SyncWorld.Object("A", "Car").transform, 0));
        w.Registered();

        // Reading stops at the bare "Nobody": S1 before it is already pending, while A gets no
        // pose and S2 is not remembered. A bare id of a known object, as in BadRecords, does not
        // stop the reading.
        w.Hr.SetTongBu("S1<<`Nobody`A<Car<0t=" + Pose(5, 5, 5) + "`S2<<");

        Assert.Equal(0, a0.KeHudan);
        Assert.Equal(new[] { ("S1", "") }, SyncWorld.Pending());
    }

    [Fact]
    public void FieldsAreReadInGroupsOfThree()
    {
        TongBuBase a0 = null, b0 = null;
        using var w = new SyncWorld(() =>
        {
            a0 = SyncWorld.Part(SyncWorld.Object("A").transform, 0);
            b0 = SyncWorld.Part(SyncWorld.Object("B").transform, 0);
        });
        w.Registered();

        // Two groups in one record, then an unknown group with a tag but no value, which is remembered.
        w.Hr.SetTongBu("A<<0t=" + Pose(1, 1, 1) + "<B<<0t=" + Pose(2, 2, 2) + "<Q<Road");

        Assert.Equal(new Vector3(1, 1, 1), a0.Vpoint);
        Assert.Equal(new Vector3(2, 2, 2), b0.Vpoint);
        Assert.Equal(new[] { ("Q", "Road") }, SyncWorld.Pending());
    }

    [Fact]
    public void AnEmptyTagRecordOfAnUnbuiltSegmentIsRememberedOnceAndCreatesNothing()
    {
        using var w = new SyncWorld(cars: true);
        // Counted before any snapshot is fed, so an object created for an unknown id during the 30
        // rounds would show as a difference.
        int objects = Scene.Current.ObjectCount;
        for (int i = 0; i < 30; i++)
        {
            // One record carries a pose and the other an empty value; both are only remembered,
            // and the 30 repeats add no further entries.
            w.Hr.SetTongBu("12<<0t=" + Pose(0, 1, 2) + "`13<<");
            w.Frames(1);
        }
        Assert.Equal(new[] { ("12", ""), ("13", "") }, SyncWorld.Pending());
        Assert.Equal(objects, Scene.Current.ObjectCount);
        Assert.Empty(CarHr.This.RiCb);
        Assert.DoesNotContain("changj", Debug.Recent);
    }

    [Fact]
    public void WithoutAnyObjectASnapshotOnlyFillsThePendingList()
    {
        using var w = new SyncWorld();
        w.Hr.SetTongBu("K<Car<0t=" + Pose(1, 1, 1) + "`3<<`3<<`K<Car<");
        // Four records give two entries, in the order their ids first came; whether a value was
        // present makes no difference.
        Assert.Equal(new[] { ("K", "Car"), ("3", "") }, SyncWorld.Pending());
    }

    [Fact]
    public void AReceivedPoseTenUnitsAheadIsFollowedByOneThenPointNineUnits()
    {
        TongBuBase p = null;
        using var w = new SyncWorld(() => p = SyncWorld.Part(SyncWorld.Object("A").transform, 0, new Vector3(0, 0, 5)));
        w.Registered();
        w.Hr.SetTongBu("A<<0t=" + Pose(0, 0, 15));
        w.Frames(3);
        Assert.Equal(5f, p.transform.position.Z); // nothing follows until the client logs in

        // From here a step covers a tenth of the distance left: 5 to 6 with 10 to go, then 0.9
        // more to 6.9. After 22 steps 10 × 0.9^22, about 0.98, is left, which puts the part just
        // past the 14 asked for below.
        w.Hr.StarTongBu(true);
        w.Frames(1);
        Assert.Equal(6f, p.transform.position.Z, 4);
        w.Frames(1);
        Assert.Equal(6.9f, p.transform.position.Z, 4);
        w.Frames(20);
        Assert.True(p.transform.position.Z > 5 + 10 * 0.9f, "about 90 % of the jump within 22 steps");
    }

    [Fact]
    public void RotationsFollowTheShorterArc()
    {
        TongBuBase p = null;
        var start = MathEx.FromEuler(0, 10, 0);
        var goal = MathEx.FromEuler(0, 30, 0);
        using var w = new SyncWorld(() =>
        {
            p = SyncWorld.Part(SyncWorld.Object("A").transform, 0);
            p.transform.rotation = start;
        });
        w.Registered();
        w.Hr.StarTongBu(true);
        // The same orientation with every component negated: the long way round would sweep 340 degrees.
        var neg = new Quaternion(-goal.X, -goal.Y, -goal.Z, -goal.W);
        // The values go out with two decimals, w first, so the target is the goal only to within
        // that rounding.
        w.Hr.SetTongBu("A<<0t=" + Pose(0, 0, 0, FormattableString.Invariant($"{neg.W:0.00}+{neg.X:0.00}+{neg.Y:0.00}+{neg.Z:0.00}")));
        float last = MathEx.Angle(p.transform.rotation, goal);
        for (int i = 0; i < 30; i++)
        {
            w.Frames(1);
            float now = MathEx.Angle(p.transform.rotation, goal);
            // Start and goal are 20 degrees apart, so a part taking the short arc never gets
            // farther than that from the start; the half degree is slack for rounding.
            Assert.True(now <= last + 1e-3f && MathEx.Angle(p.transform.rotation, start) <= 20.5f, $"step {i}: {now}° from the goal");
            last = now;
        }
        // At a tenth of the remaining arc per step, 30 steps leave about 20 × 0.9^30, or 0.85
        // degrees.
        Assert.True(last < 1.5f);
    }

    [Fact]
    public void AnUnreceivedPartIsDrawnTowardTheOriginAndKeepsItsRotation()
    {
        TongBuBase p = null;
        var rot = MathEx.FromEuler(20, 40, 60);
        using var w = new SyncWorld(() =>
        {
            p = SyncWorld.Part(SyncWorld.Object("A").transform, 0, new Vector3(10, -20, 30));
            p.transform.rotation = rot;
        });
        w.Registered();
        w.Hr.StarTongBu(true);
        w.Frames(2);
        // Without a pose the target position is still zero, and two steps of a tenth leave 0.81 of
        // the way: 10 becomes 8.1, -20 becomes -16.2 and 30 becomes 24.3. The rotation is not
        // followed until a pose has come.
        Poses.Near(new Vector3(8.1f, -16.2f, 24.3f), p.transform.position);
        Poses.Near(rot, p.transform.rotation, 1e-3f);
        Assert.Equal(0, p.KeHudan);
    }

    [Fact]
    public void TheFirstValueRemovesTheJointAndRigidBodyAtTheNextStepOnce()
    {
        TongBuBase p = null;
        using var w = new SyncWorld(() =>
        {
            var obj = SyncWorld.Object("A");
            p = SyncWorld.Part(obj.transform, 0, new Vector3(0, 5, 0));
            // Kinematic, so that gravity does not move the part while the test runs.
            p.gameObject.AddComponent<Rigidbody>().isKinematic = true;
            p.gameObject.AddComponent<HingeJoint>();
        });
        w.Registered();
        w.Hr.StarTongBu(true);
        Assert.NotNull(p.GetComponent<Rigidbody>());

        w.Hr.SetTongBu("A<<0t=" + Pose(0, 5, 0));
        Assert.NotNull(p.GetComponent<HingeJoint>()); // taking the value in touches no scene object
        // This step sees the 1 left by the first value, removes the joint and the body, and sets
        // KeHudan to 2.
        w.Frames(1);
        Assert.Equal(2, p.KeHudan);
        Assert.Null(p.GetComponent<Joint>());
        Assert.Null(p.GetComponent<Rigidbody>());

        // Later values leave physics given back to the part alone.
        var again = p.gameObject.AddComponent<Rigidbody>();
        again.isKinematic = true;
        // KeHudan stays at 2 when another value comes, so the removal does not run again and the
        // new body survives.
        w.Hr.SetTongBu("A<<0t=" + Pose(0, 6, 0));
        w.Frames(3);
        Assert.True(again != null);
        Assert.Equal(2, p.KeHudan);
    }

    [Fact]
    public void CopiesOfObjectsTheHostNoLongerNamesStayAtTheirLastTarget()
    {
        TongBuBase a0 = null, b0 = null;
        using var w = new SyncWorld(() =>
        {
            a0 = SyncWorld.Part(SyncWorld.Object("A").transform, 0);
            b0 = SyncWorld.Part(SyncWorld.Object("B").transform, 0);
        });
        w.Registered();
        w.Hr.StarTongBu(true);
        // B gets its only pose here; the five frames that follow bring it just part of the way to
        // z 4.
        w.Hr.SetTongBu("A<<0t=" + Pose(1, 0, 0) + "`B<<0t=" + Pose(0, 0, 4));
        w.Frames(5);
        for (int i = 0; i < 200; i++) // B was destroyed on the host: the snapshots name only A
        {
            w.Hr.SetTongBu("A<<0t=" + Pose(1, 0, 0));
            w.Frames(1);
        }
        Assert.True(b0 != null);
        // B goes on following its stored target although no snapshot names it any more: after 205
        // steps the distance left is far below the tolerance.
        Poses.Near(new Vector3(0, 0, 4), b0.transform.position, 1e-3f);
        Assert.Equal(new Vector3(0, 0, 4), b0.Vpoint);
    }

    /// <summary>Snapshots as (host step, z of the pose; step −1: no clock) in arrival order, and the z of the target
    /// after each. The worker takes them in straight after one another, so the wall clock allows no step ahead.</summary>
    public static TheoryData<string, (long step, float z)[], float[]> ClockedSnapshots => new()
    {
        { "in order", new[] { (10L, 1f), (11L, 2f) }, new[] { 1f, 2f } },
        { "an older one late keeps the newer", new[] { (10L, 1f), (12L, 3f), (11L, 2f), (13L, 4f) }, new[] { 1f, 3f, 3f, 4f } },
        { "the same one twice", new[] { (10L, 1f), (10L, 1.5f) }, new[] { 1f, 1f } },
        { "a host started again", new[] { (5000L, 9f), (3L, 1f), (4L, 2f) }, new[] { 9f, 1f, 2f } },
        { "a forged step far ahead does not make the real ones old", new[] { (10L, 1f), (900000L, 500f), (11L, 2f) }, new[] { 1f, 500f, 2f } },
        { "a host that sends no clock", new[] { (-1L, 1f), (-1L, 0.5f) }, new[] { 1f, 0.5f } },
        {
            "another host far ahead is believed after half a second of it",
            new[] { (10L, 1f) }.Concat(Enumerable.Range(0, 30).Select(i => (900000L + i, 100f + i))).Append((900010L, 5f)).ToArray(),
            new[] { 1f }.Concat(Enumerable.Range(0, 30).Select(i => 100f + i)).Append(129f).ToArray()
        },
    };

    /// <summary>
    /// A late step is dropped whole: for steps 10, 12, 11, 13 the targets are 1, 3, 3, 4. A single
    /// far step such as 900000 moves the target but does not shut out step 11 after it. Thirty such
    /// steps in a row do take over the clock, so the later 900010 counts as old and the target
    /// stays at 129, the z of the thirtieth.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClockedSnapshots))]
    public void TheHostsClockKeepsLateAndDoubledSnapshotsFromMovingTheTargetBack(string what, (long step, float z)[] sent, float[] targets)
    {
        TongBuBase a0 = null;
        using var w = new SyncWorld(() => a0 = SyncWorld.Part(SyncWorld.Object("A").transform, 0));
        w.Registered();
        for (int i = 0; i < sent.Length; i++)
        {
            string records = "A<<0t=" + Pose(0, 0, sent[i].z);
            // A negative step stands for a host without a clock: the records go out unstamped and
            // are taken in order of arrival.
            w.Hr.SetTongBu(sent[i].step < 0 ? records : TongBuHR.Stamped(records, sent[i].step));
            // The target is read right after SetTongBu with no frame between, so this tests what
            // was accepted, not how the part follows.
            Assert.True(targets[i] == a0.Vpoint.Z, $"{what}: after snapshot {i} the target is at {a0.Vpoint.Z}, not {targets[i]}");
        }
        Assert.Empty(SyncWorld.Pending()); // the clock is no object
    }
}
