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
}
