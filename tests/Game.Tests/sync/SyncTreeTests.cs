/*
 * Checks the text a host sends for its scene, from one part's id and pose up to the whole
 * snapshot. Each test passes a build callback to SyncWorld, which runs it while the scene loads,
 * then steps frames and compares the resulting strings and lists. Ids and poses are checked after
 * a single frame, but snapshot tests must call Registered first, because an object joins the
 * registry only after a delay. The last test reads snapshots from a second thread while the main
 * thread changes the scene.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.sync;

/// <summary>The host's side: part ids, pose texts, registration and the snapshot built from them.</summary>
public class SyncTreeTests
{
    /// <summary>An object "K" with a part as child 0 and one as child 2 of child 0 (a wheel hub inside a body).</summary>
    private static (TongBuParent obj, TongBuBase body, TongBuBase hub) Nested(Vector3? bodyAt = null)
    {
        var obj = SyncWorld.Object("K", "Car");
        var body = SyncWorld.Part(obj.transform, 0, bodyAt);
        // Index 2 makes Part add two filler siblings first, so the hub's id starts with "2t"
        // although the body has only one real part.
        var hub = SyncWorld.Part(body.transform, 2);
        return (obj, body, hub);
    }

    [Fact]
    public void PartIdsCountSiblingIndexesUpToTheObjectTheSameOnEveryBuild()
    {
        for (int build = 0; build < 2; build++) // host and client build the same tree
        {
            TongBuParent obj = null, first = null;
            TongBuBase body = null, hub = null, deep = null, loose = null;
            using var w = new SyncWorld(() =>
            {
                (obj, body, hub) = Nested();
                // A plain object between parts adds its index too.
                var mid = new GameObject("mid");
                // The body already holds index 0, so mid becomes child 1; deep, child 1 of mid,
                // therefore gets "1t1t", its own index first.
                mid.transform.SetParent(obj.transform, false);
                deep = SyncWorld.Part(mid.transform, 1);
                loose = SyncWorld.Part(new GameObject("NoObject").transform, 0);
                // Of two objects on one scene object, the first takes the parts.
                var twin = SyncWorld.Object("T");
                first = twin;
                twin.gameObject.AddComponent<TongBuParent>();
                SyncWorld.Part(twin.transform, 0);
            });
            w.Frames(1);
            Assert.Equal("0t", body.id);
            Assert.Equal("2t0t", hub.id);
            Assert.Equal("1t1t", deep.id);
            Assert.Equal(new[] { body, hub, deep }, obj.TBB);
            Assert.Null(loose.owner);
            Assert.Single(first.TBB);
            Assert.Empty(first.GetComponents<TongBuParent>()[1].TBB);
        }
    }

    [Fact]
    public void TheCarTemplatesBodiesArePartsOfItsObject()
    {
        CarBase car = null;
        using var w = new SyncWorld(() => car = EngineObject.Instantiate(Resources.Load("Car")).GetComponent<CarBase>());
        w.Frames(1);
        var parts = car.TBP.TBB;
        Assert.Equal(car.Mris.Length, parts.Count);
        Assert.All(car.Mris, m => Assert.Contains(m.GetComponent<TongBuBase>(), parts));
        // The expected id has a single index because these parts sit directly under the car's
        // object; a part nested deeper would need one index per level.
        Assert.Equal(parts.Select(p => p.transform.GetSiblingIndex() + "t"), parts.Select(p => p.id));
    }

    [Fact]
    public void PoseTextIsRenderedEveryPhysicsStep()
    {
        TongBuBase body = null;
        using var w = new SyncWorld(() => body = Nested(new Vector3(1.5f, -0.25f, 10f)).body);
        w.Frames(1);
        Assert.Equal("1.500+-0.250+10.000", body.point);
        Assert.Equal("1.00+0.00+0.00+0.00", body.v4);
        Assert.Equal("1.500+-0.250+10.000+1.00+0.00+0.00+0.00", body.GetTongBu());

        // Half of 90 degrees gives cos = sin = 0.71, written in w, x, y, z order, and 0.0004
        // rounds to 0.000 at three decimals.
        body.transform.SetPositionAndRotation(new Vector3(-2, 0, 0.0004f), MathEx.FromEuler(0, 90, 0));
        w.Frames(1);
        Assert.Equal("-2.000+0.000+0.000+0.71+0.00+0.71+0.00", body.GetTongBu());
    }

    [Fact]
    public void TheSnapshotNamesEveryLiveObjectInRegistrationOrderOnceRegistered()
    {
        TongBuParent car = null, segment = null, empty = null;
        using var w = new SyncWorld(() =>
        {
            (car, _, _) = Nested(new Vector3(1.5f, -0.25f, 10f));
            segment = SyncWorld.Object("3", at: new Vector3(0, 0, 40));
            SyncWorld.Part(segment.transform, 1, new Vector3(0, 1, 40));
            empty = SyncWorld.Object("7", "Car");
        });
        // 20 frames of 0.02 s make 0.4 s, still short of the registration delay.
        w.Frames(20);
        Assert.Equal("", w.Hr.GetTongBu()); // nothing joins before half a second
        w.Registered();
        Assert.Equal(new[] { car, segment, empty }, w.Hr.Tbp);
        // A backtick separates objects, "<" the id, tag and parts, and "*" the parts. Empty fields
        // keep their separators: "3" has no tag and so shows "<<", while "7" has no parts and ends
        // in "<". The hub repeats the body's pose because Part leaves it at its parent's.
        Assert.Equal(
            "K<Car<0t=1.500+-0.250+10.000+1.00+0.00+0.00+0.00*2t0t=1.500+-0.250+10.000+1.00+0.00+0.00+0.00"
            + "`3<<1t=0.000+1.000+40.000+1.00+0.00+0.00+0.00"
            + "`7<Car<",
            w.Hr.GetTongBu());

        // Gone on the host, gone from the next snapshot: the whole object, or one part of it.
        EngineObject.Destroy(segment.gameObject);
        // TBB[1] is the hub's component, so only that part goes and the body stays listed.
        EngineObject.Destroy(car.TBB[1]);
        w.Frames(1);
        Assert.Equal("K<Car<0t=1.500+-0.250+10.000+1.00+0.00+0.00+0.00`7<Car<", w.Hr.GetTongBu());
        Assert.Equal(new[] { car, empty }, w.Hr.Tbp);
        Assert.Single(car.TBB);
    }

    [Fact]
    public void TheSenderReadsOnlyPreparedTextsWhileTheSceneChanges()
    {
        // The sender thread builds snapshots while the main thread moves parts and makes and destroys objects.
        using var w = new SyncWorld(() =>
        {
            // Eight objects keep the registry filled: one is replaced every 10 frames and a new
            // one needs about 25 to join, so only a few are waiting at a time.
            for (int i = 0; i < 8; i++) SyncWorld.Part(SyncWorld.Object("c" + i, "Car").transform, 0);
        });
        // Must come before the sender starts, since an empty snapshot splits into one record with
        // one field and would fail the check for three.
        w.Registered();
        var stop = false;
        Exception failure = null;
        long built = 0;
        var sender = new Thread(() =>
        {
            // An exception escaping a thread would end the test process, so it is kept for the
            // main thread to assert on.
            try
            {
                while (!Volatile.Read(ref stop))
                {
                    var s = TongBuHR.This.GetTongBu();
                    foreach (var record in s.Split('`'))
                    {
                        var f = record.Split('<');
                        Assert.Equal(3, f.Length);
                        foreach (var entry in f[2].Split('*', StringSplitOptions.RemoveEmptyEntries))
                            Assert.True(TongBuText.TryParsePose(entry.Split('=')[1], out _, out _), entry);
                    }
                    built++;
                }
            }
            catch (Exception e) { failure = e; }
        });
        sender.Start();
        for (int f = 0; f < 200; f++)
        {
            // Loops over a copy of the registry; TBB[0] relies on every object here being built
            // with one part.
            foreach (var tbp in w.Hr.Tbp.ToArray())
                tbp.TBB[0].transform.position = new Vector3(f, -f, f * 0.5f);
            if (f % 10 == 0)
            {
                EngineObject.Destroy(w.Hr.Tbp[0].gameObject);
                SyncWorld.Part(SyncWorld.Object("n" + f, "Car").transform, 0);
            }
            w.Frames(1);
        }
        Volatile.Write(ref stop, true);
        // Join comes before the asserts, so that failure and built are final and visible to this
        // thread.
        sender.Join();
        Assert.Null(failure);
        Assert.True(built > 0);
    }
}
