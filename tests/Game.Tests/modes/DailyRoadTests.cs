using Engine;

namespace Game.Tests.modes;

/// <summary>The road of the day: one road for everyone on a date, its best distance kept, and a split against the
/// best run at every 250 m.</summary>
public class DailyRoadTests
{
    [Fact]
    public void TheSeedFollowsTheDateAndIsNeverTheRandomRoadsZero()
    {
        var day = new DateTime(2027, 3, 4, 0, 0, 1, DateTimeKind.Utc);
        Assert.Equal(DailyRoad.SeedFor(day), DailyRoad.SeedFor(day.AddHours(23)));
        Assert.NotEqual(DailyRoad.SeedFor(day), DailyRoad.SeedFor(day.AddDays(1)));
        var seeds = Enumerable.Range(0, 400).Select(d => DailyRoad.SeedFor(day.AddDays(d))).ToList();
        Assert.DoesNotContain(0, seeds);
        Assert.Equal(400, seeds.Distinct().Count());
    }

    [Theory]
    [InlineData(100, 170, "-1.4 s")]
    [InlineData(260, 100, "+3.2 s")]
    [InlineData(100, 100, "+0.0 s")]
    public void ASplitSaysHowMuchSoonerOrLater(int steps, int best, string expected) =>
        Assert.Equal(expected, DailyRoad.Split(steps, best));

    private static void StartDaily(KuPaoRig r)
    {
        r.Scene.Click("UiMainCanvas", "OnDailyMod");
        r.Frames(2);
        foreach (var pickup in EngineObject.FindObjectsOfType<ZuanShi>()) EngineObject.Destroy(pickup.gameObject);
        r.Frames(1);
    }

    [Fact]
    public void TheRoadOfTheDayIsOneRoadItsBestIsKeptAndTheNextRunIsSplitAgainstIt()
    {
        using var r = new KuPaoRig();
        StartDaily(r);
        string road = RoadHR.This.road;
        Assert.True(DailyRoad.Active);
        Assert.True(DailyRoad.SeedFor(DateTime.UtcNow) == DailyRoad.ActiveSeed);
        Assert.True(UiKuPaoCanvas.This.DailyBox.activeInHierarchy);
        KuPaoRig.Place(120f);
        r.Frames(100);
        KuPaoRig.Place(260f);
        r.Frames(1);
        int firstSplit = UiKuPaoCanvas.This.Splits.Single();
        Assert.StartsWith("250 m ", UiKuPaoCanvas.This.SplitText);
        GameModHR.This.main();
        r.Frames(2);
        var best = DailyRoad.Get(DailyRoad.ActiveSeed);
        Assert.Equal(260f, best.Metres, 1);
        Assert.Equal([firstSplit], best.Splits);

        // The same road again; this time the mark comes 40 steps later.
        StartDaily(r);
        Assert.Equal(road, RoadHR.This.road);
        KuPaoRig.Place(120f);
        r.Frames(140);
        KuPaoRig.Place(255f);
        r.Frames(1);
        Assert.Equal("250 m +0.8 s", UiKuPaoCanvas.This.SplitText);
        Assert.EndsWith("+0.8 s", UiKuPaoCanvas.This.Daily.text);
        // Not as far: the best stays.
        GameModHR.This.main();
        r.Frames(2);
        Assert.Equal(260f, DailyRoad.Get(DailyRoad.ActiveSeed).Metres, 1);

        // The usual endless run is a new random road and shows no daily line.
        r.StartRun();
        Assert.False(DailyRoad.Active);
        Assert.NotEqual(road, RoadHR.This.road);
        Assert.False(UiKuPaoCanvas.This.DailyBox.activeInHierarchy);
    }
    [Fact]
    public void TheDaysBestRunDrivesBesideTheCarAsAGhostOfItsRecordedPoses()
    {
        using var r = new KuPaoRig();
        // Another day's ghost goes when today's best is kept.
        string old = KuPaoMod.GhostPath(DailyRoad.SeedFor(DateTime.UtcNow.AddDays(-1)));
        new GhostTrack(1, new float[GhostTrack.Floats], 0).Save(old);
        StartDaily(r);
        Assert.Null(GhostCar.Current);
        KuPaoRig.Place(120f);
        r.Frames(60);
        KuPaoRig.Place(300f);
        r.Frames(1);
        GameModHR.This.main();
        r.Frames(2);
        var track = GhostTrack.Load(KuPaoMod.GhostPath(DailyRoad.ActiveSeed));
        Assert.NotNull(track);
        Assert.False(File.Exists(old));

        StartDaily(r);
        var ghost = GhostCar.Current;
        Assert.NotNull(ghost);
        Assert.Same(KuPaoRig.Car, ghost.Car);
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(true));
        Assert.Empty(ghost.GetComponentsInChildren<Rigidbody>(true));
        Assert.Null(ghost.GetComponentInParent<TongBuParent>());
        // Frames of uneven length, some with no physics step and some with several: each shows the pose after
        // as many steps as this run has taken.
        float[] frames = [0.004f, 0.05f, 0.011f, 0.033f, 0.002f];
        for (int i = 0; i < 40; i++)
        {
            r.Scene.Frames(1, frames[i % frames.Length]);
            var part = ghost.transform.GetChild(0);
            Assert.True(part.childCount > 0 && part.gameObject.activeSelf);
            var (pos, rot) = track.Pose(RunRecorder.Current.Steps, 0);
            Assert.Equal(pos, part.position);
            Assert.Equal(rot, part.rotation);
        }
        Assert.True(ghost.transform.GetChild(0).GetComponentsInChildren<MeshRenderer>().All(m => m.color.a < 0.5f));
        GameModHR.This.main();
        r.Frames(2);

        // The setting hides it; the usual endless run has none.
        Settings.Set(GhostCar.Setting, "false");
        StartDaily(r);
        Assert.True(GhostCar.Current == null || !GhostCar.Current.transform.Children.Any(p => p.gameObject.activeSelf));
        Settings.Set(GhostCar.Setting, "true");
        GameModHR.This.main();
        r.Frames(2);
        r.StartRun();
        Assert.Null(GhostCar.Current);
    }

    private static string EndOfRun()
    {
        UiKuPaoCanvas.This.FuHuoCiShu = jiamijiemi.jiami("0", UiKuPaoCanvas.This.Sky);
        UiKuPaoCanvas.This.OnFuHuo();
        return UiKuPaoJiLu.This.text.text;
    }

    [Fact]
    public void TheRoadOfTheDayKeepsItsOwnBestAndNeverTouchesTheEndlessRecord()
    {
        using var r = new KuPaoRig();
        bool zh = YuYanHr.This.yy;
        string newRecord = zh ? "新记录" : "A new record!";
        r.StartRun();
        KuPaoRig.Place(100f);
        r.Frames(1);
        Assert.Contains(newRecord, EndOfRun());
        GameModHR.This.main();
        r.Frames(2);
        Assert.Equal(100f, UiKuPaoJiLu.This.GetMaxM(), 1);

        // The day's first run goes further than the endless record: the day's best, not the endless one.
        StartDaily(r);
        Assert.StartsWith(UiKuPaoCanvas.DistanceLine(0f, 0f, zh), KuPaoRig.Line);
        KuPaoRig.Place(260f);
        r.Frames(1);
        Assert.Contains(newRecord, EndOfRun());
        GameModHR.This.main();
        r.Frames(2);
        Assert.Equal(260f, DailyRoad.Get(DailyRoad.ActiveSeed).Metres, 1);
        Assert.Equal(100f, UiKuPaoJiLu.This.GetMaxM(), 1);

        // Further than the endless record, short of the day's best: no record on this road.
        StartDaily(r);
        KuPaoRig.Place(150f);
        r.Frames(1);
        Assert.DoesNotContain(newRecord, EndOfRun());
        GameModHR.This.main();
        r.Frames(2);

        // The random road shows and keeps its own record.
        r.StartRun();
        Assert.Equal(UiKuPaoCanvas.DistanceLine(100f, 0f, zh), KuPaoRig.Line);
        KuPaoRig.Place(120f);
        r.Frames(1);
        Assert.Contains(newRecord, EndOfRun());
        GameModHR.This.main();
        r.Frames(2);
        Assert.Equal(120f, UiKuPaoJiLu.This.GetMaxM(), 1);
        Assert.Equal(260f, DailyRoad.Get(DailyRoad.ActiveSeed).Metres, 1);
    }
}
