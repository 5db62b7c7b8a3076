using System.Numerics;
using Engine;

namespace Game.Tests.sync;

/// <summary>Client-side car copies made from snapshots, on the real car template and car manager.</summary>
public class CarCopyTests
{
    private const string HostKey = "127.0.0.323450";

    /// <summary>The host's record of a car with the template's seven bodies, all at <paramref name="at"/>.</summary>
    private static string CarRecord(string key, Vector3 at) =>
        key + "<Car<" + string.Join("*", Enumerable.Range(0, 7).Select(i =>
            FormattableString.Invariant($"{i}t={at.X:0.000}+{at.Y:0.000}+{at.Z:0.000}+1.00+0.00+0.00+0.00")));

    [Fact]
    public void AnUnknownCarKeyNamedByManySnapshotsMakesExactlyOneCopy()
    {
        using var w = new SyncWorld(cars: true);
        w.Hr.StarTongBu(true);
        var record = CarRecord(HostKey, new Vector3(0, 3, 50));

        // Several snapshots between two frames, then one every step until the copy has registered.
        for (int i = 0; i < 5; i++) w.Hr.SetTongBu(record);
        Assert.Equal(new[] { (HostKey, "Car") }, SyncWorld.Pending());
        w.Frames(1);
        var copies = CarHr.This.RiCb.Where(c => c != null && c.GetIpDk() == HostKey).ToList();
        Assert.Single(copies);
        Assert.Empty(SyncWorld.Pending());
        Assert.Contains("changj", Debug.Recent);
        for (int i = 0; i < 60; i++)
        {
            w.Hr.SetTongBu(record);
            w.Frames(1);
        }
        Assert.Single(CarHr.This.RiCb, c => c != null);
        Assert.Single(Scene.Current.RootObjects, g => g.name == HostKey);

        // Registered now, it follows the host's poses, and it has lost its physics.
        var copy = copies[0];
        Assert.Contains(copy.TBP, w.Hr.Tbp);
        Assert.Empty(SyncWorld.Pending());
        Assert.All(copy.TBP.TBB, p => Assert.True(p.transform.position.Z > 10, $"{p.id} at {p.transform.position}"));
        Assert.All(copy.Mris, m => Assert.True(m == null));
    }

    [Fact]
    public void ACopyLosesItsPhysicsHalfASecondAfterItIsMadeWithoutAnyPose()
    {
        using var w = new SyncWorld(cars: true);
        CarHr.This.CJTongBuCar(HostKey);
        var copy = CarHr.This.RiCb.Single();
        w.Frames(20);
        Assert.All(copy.Mris, m => Assert.True(m != null));
        w.Frames(6);
        Assert.All(copy.Mris, m => Assert.True(m == null));
        Assert.All(copy.TBP.TBB, p => Assert.Null(p.GetComponent<Joint>()));
        Assert.All(copy.TBP.TBB, p => Assert.Equal(0, p.KeHudan));
        Assert.Contains("xx", Debug.Recent);
    }
}
