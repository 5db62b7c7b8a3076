/*
 * Tests the endless run on a KuPaoRig, which each test creates afresh and disposes at its end. A
 * test seeds the saved record through FileHr first where it matters, because the run's line keeps
 * the record found at StartRun, then starts the run, puts the car at a distance and runs a frame
 * so the line is rewritten. The first class checks the line, the revives with their diamond cost
 * and the result text. The second goes to the records panel for parsing and saving, and its last
 * test joins the two over a pair of runs.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Tests.modes;

/// <summary>The endless-run screen: distance line, revives and the run's result.</summary>
public class KuPaoScreenTests
{
    [Theory]
    [InlineData(true, "最高纪录:0.0 现在：42.4")]
    [InlineData(false, "Best: 0.0   Now: 42.4")]
    public void OnFirstLaunchTheLineShowsNoRecordAndTheWholeDistance(bool chinese, string expected)
    {
        using var r = new KuPaoRig();
        // OnYuYan flips the language, and the rig starts in Chinese, so only the English case
        // calls it.
        if (!chinese) YuYanHr.This.OnYuYan();
        r.StartRun();
        KuPaoRig.Place(42.4f);
        r.Frames(1);
        Assert.Equal(expected, KuPaoRig.Line);
        Assert.Equal("Null", KuPaoRig.Record);
        // The language switch takes effect on the next frame's line; the distance is the furthest point reached,
        // so going back takes nothing away.
        YuYanHr.This.OnYuYan();
        // A point behind the start, 50 m back from 42.4: the line must still read 42.4 while its
        // wording changes.
        KuPaoRig.Place(-7.6f);
        r.Frames(1);
        Assert.Equal(chinese ? "Best: 0.0   Now: 42.4" : "最高纪录:0.0 现在：42.4", KuPaoRig.Line);
    }

    [Fact]
    public void AFallOffTheRoadAddsNothingToTheDistance()
    {
        // Driven a while, then thrown sideways over the rail at speed: it flies on along the road as it falls.
        using var r = new KuPaoRig();
        r.StartRun();
        Input.QueueKey(KeyCode.W, true);
        r.Frames(120);
        Assert.True(UiKuPaoCanvas.This.Reached > 5f, $"the car only reached {UiKuPaoCanvas.This.Reached} m");
        // Velocity is set on every body of the car so that it leaves as one piece. The 20 along Z
        // matters most: without forward speed in the air there would be no extra distance to
        // ignore.
        foreach (var b in KuPaoRig.Car.Mris) b.velocity = new Vector3(25f, 12f, 20f);
        float atFall = -1, furthest = 0;
        // The -1 marks "not fallen yet" and ends the loop in the frame where the fall is first
        // seen, so atFall is the distance at that moment. If 1500 frames pass without a fall it
        // stays -1 and the next assertion reports it.
        for (int i = 0; i < 1500 && atFall < 0; i++)
        {
            r.Frames(1);
            if (DiaoLuoTiShi.This.Fallen) atFall = UiKuPaoCanvas.This.Reached;
        }
        Assert.True(atFall > 5f, $"the car did not drive and fall (reached {atFall} m)");
        // W stays held through these 100 frames, so neither the flight nor the throttle may add
        // distance after the fall. The position is read from the car's first child, the part that
        // moves with the physics.
        for (int i = 0; i < 100; i++)
        {
            r.Frames(1);
            furthest = MathF.Max(furthest, KuPaoRig.Car.transform.GetChild(0).position.Z);
        }
        Input.QueueKey(KeyCode.W, false);
        // Exact equality is meant: the value must be frozen, not merely close.
        Assert.Equal(atFall, UiKuPaoCanvas.This.Reached);
        // The flight carried the car on past the point it left the road from, which does not count.
        Assert.True(furthest > atFall + 1f, $"left the road at {atFall} m and got no further than {furthest} m");
        Assert.EndsWith("现在：" + UiKuPaoJiLu.Fixed(atFall, 1), KuPaoRig.Line);
    }


    [Fact]
    public void TheLineKeepsTheRecordAsItStoodWhenTheRunBegan()
    {
        using var r = new KuPaoRig();
        FileHr.This.SetKuPaoJiLu("1234.5");
        r.StartRun();
        KuPaoRig.Place(1300.2f);
        // The file changes in mid-run, yet the line must go on showing 1234.5. It also stays at
        // 1234.5 although the 1300.2 reached is already better.
        FileHr.This.SetKuPaoJiLu("2000.0");
        r.Frames(1);
        Assert.Equal("最高纪录:1234.5 现在：1300.2", KuPaoRig.Line);
    }

    [Fact]
    public void FiveRevivesCostFiveDiamondsThenTheButtonOpensTheRecordsAtNoCost()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        int start = KuPaoRig.Diamonds; // 20, or more if the car spawned on a pickup
        Assert.InRange(start, 20, 25);
        Assert.Equal(5, KuPaoRig.Chances);
        // Only the enciphered copy is kept in a form that can be read back.
        Assert.NotEqual("5", UiKuPaoCanvas.This.FuHuoCiShu);

        // Each press takes one diamond and one chance: after the first, start - 1 and 4 are left,
        // after the fifth, start - 5 and 0. The enciphered count and the plain JiHui must agree at
        // each step.
        for (int i = 1; i <= 5; i++)
        {
            var before = KuPaoRig.Car;
            r.Scene.Click("UiKuPaoCanvas", "OnFuHuo");
            Assert.Equal(start - i, KuPaoRig.Diamonds);
            Assert.Equal(5 - i, KuPaoRig.Chances);
            Assert.Equal(5 - i, UiKuPaoCanvas.This.JiHui);
            // The local still holds its reference, so this is true only through the engine's own
            // == for destroyed objects. Assert.Null would look at the reference itself and fail.
            Assert.True(before == null, "the old car is gone");
            Assert.NotNull(KuPaoRig.Car);
            Assert.False(KuPaoRig.RecordsShown);
        }

        // Pressed twice to show that running out is a lasting state: closing the panel and
        // pressing again opens it again, with no charge, no negative count and no new car.
        for (int press = 0; press < 2; press++)
        {
            var car = KuPaoRig.Car;
            UiKuPaoCanvas.This.OnFuHuo();
            r.Frames(1);
            Assert.True(KuPaoRig.RecordsShown);
            Assert.Equal(start - 5, KuPaoRig.Diamonds);
            Assert.Equal(0, KuPaoRig.Chances);
            Assert.Same(car, KuPaoRig.Car);
            UiKuPaoJiLu.This.OnGuanBI();
            Assert.False(KuPaoRig.RecordsShown);
        }
        // Ending the run saves nothing: that waits for the return to the main menu.
        Assert.Equal("Null", KuPaoRig.Record);
    }

    [Fact]
    public void OnlyTheEncipheredChancesDecide()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        // The two counters are made to disagree, 3 in the plain field and 0 in the enciphered one.
        // The records open and no diamond is spent, so the plain field has no say.
        UiKuPaoCanvas.This.JiHui = 3;
        UiKuPaoCanvas.This.FuHuoCiShu = jiamijiemi.jiami("0", UiKuPaoCanvas.This.Sky);
        int before = KuPaoRig.Diamonds;
        UiKuPaoCanvas.This.OnFuHuo();
        Assert.True(KuPaoRig.RecordsShown);
        Assert.Equal(before, KuPaoRig.Diamonds);
        // The counter key is the setting, not the save key.
        Assert.Equal(Settings.GetString("counterKey"), UiKuPaoCanvas.This.Sky);
        Assert.NotEqual(r.SaveKey, UiKuPaoCanvas.This.Sky);
    }

    [Fact]
    public void WithoutDiamondsTheOfferOpensAndAfterARewardTheNextPressRevives()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        // Emptied after the start, so that diamonds picked up where the car spawned are wiped out
        // too.
        FileHr.This.SetZuanShi("0");
        var car = KuPaoRig.Car;
        // Comparing the enciphered text itself shows that a refused revive does not touch the
        // counter.
        string stored = UiKuPaoCanvas.This.FuHuoCiShu;

        r.Scene.Click("UiKuPaoCanvas", "OnFuHuo");
        Assert.True(KuPaoRig.OfferShown);
        Assert.Equal(stored, UiKuPaoCanvas.This.FuHuoCiShu);
        Assert.Equal(5, UiKuPaoCanvas.This.JiHui);
        Assert.Same(car, KuPaoRig.Car);
        Assert.Equal(0, KuPaoRig.Diamonds);

        UiADS.This.OnClose();
        ZuanShiHR.This.ZuanShiADD(); // the rewarded advertisement's payout
        r.Scene.Click("UiKuPaoCanvas", "OnFuHuo");
        Assert.False(KuPaoRig.OfferShown);
        Assert.Equal(4, KuPaoRig.Chances);
        // The payout of 20 less the one diamond for this revive.
        Assert.Equal(19, KuPaoRig.Diamonds);
        Assert.NotSame(car, KuPaoRig.Car);
    }

    /// <summary>
    /// With the chances set to 0, the press ends the run and writes the result text. A tie counts
    /// as a new record here, which is why 100.0 against 100.0 and 0 against "Null" (read as 0) both
    /// announce one, whereas saving needs a strictly greater distance.
    /// </summary>
    [Theory]
    // The unrounded distance is compared: 99.96 shows as 100.0 but stays under a record of 100.0.
    [InlineData("100.0", 99.96f, true, "本次记录：100.0")]
    [InlineData("100.0", 100.0f, true, "本次记录：100.0\n大吉大利，新记录")]
    [InlineData("100.0", 100.04f, false, "This run: 100.0\nA new record!")]
    [InlineData("Null", 12.34f, false, "This run: 12.3\nA new record!")]
    [InlineData("Null", 0f, true, "本次记录：0.0\n大吉大利，新记录")]
    // Behind the start line the run has reached nothing yet: never negative.
    [InlineData("250.0", -3.04f, false, "This run: 0.0")]
    public void TheResultOfARunComparesTheUnroundedDistance(string record, float distance, bool chinese, string expected)
    {
        using var r = new KuPaoRig();
        FileHr.This.SetKuPaoJiLu(record);
        if (!chinese) YuYanHr.This.OnYuYan();
        r.StartRun();
        UiKuPaoCanvas.This.FuHuoCiShu = jiamijiemi.jiami("0", UiKuPaoCanvas.This.Sky);
        KuPaoRig.Place(distance);
        UiKuPaoCanvas.This.OnFuHuo();
        Assert.Equal(expected, UiKuPaoJiLu.This.text.text);
        // Announcing a new record must not write it.
        Assert.Equal(record, KuPaoRig.Record);
    }
}

/// <summary>The records panel's reading and saving of the best distance.</summary>
public class KuPaoRecordTests
{
    /// <summary>
    /// The number is the text before the first '+': "12+run+3" gives 12. A first field that is not
    /// a number gives 0 and is logged between colons, while an empty one ("" or "+7") gives 0
    /// without a log line.
    /// </summary>
    [Theory]
    [InlineData("Null", 0f, ":Null:")]
    [InlineData("", 0f, null)]
    [InlineData("1234.5", 1234.5f, null)]
    [InlineData("12+run+3", 12f, null)]
    [InlineData("-3.0", -3f, null)]
    [InlineData("1.2.3", 0f, ":1.2.3:")]
    [InlineData("5-", 0f, ":5-:")]
    [InlineData("abc+5", 0f, ":abc:")]
    [InlineData("+7", 0f, null)]
    public void TheBestDistanceIsTheFirstFieldWhenItIsANumber(string content, float expected, string logged)
    {
        using var r = new KuPaoRig();
        FileHr.This.SetKuPaoJiLu(content);
        // Cleared after the setup, so that the log holds just what the two reads write.
        Debug.ClearRecent();
        Assert.Equal(expected, UiKuPaoJiLu.This.GetMaxM());
        Assert.Equal(expected, UiKuPaoJiLu.This.GetMaxM());
        // Logged on every read.
        Assert.Equal(logged == null ? Array.Empty<string>() : new[] { logged, logged }, Debug.Recent.ToArray());
    }

    /// <summary>
    /// The comparison uses the full value and only the stored text is rounded: 250.04 beats 250.0
    /// but is written as "250.0". Negative records are compared as they are, so -3 beats -10.
    /// </summary>
    [Theory]
    [InlineData("250.0", 250.04f, "250.0")]
    [InlineData("250.0", 250.06f, "250.1")]
    [InlineData("Null", 250.04f, "250.0")]
    [InlineData("Null", 1234.56f, "1234.6")]
    [InlineData("-10.0", -3f, "-3.0")]
    public void ABetterDistanceIsSavedWithOneDecimal(string record, float m, string saved)
    {
        using var r = new KuPaoRig();
        FileHr.This.SetKuPaoJiLu(record);
        UiKuPaoJiLu.This.SetMaxM(m);
        Assert.Equal(saved, KuPaoRig.Record);
    }

    /// <summary>
    /// A tie does not count as better, and "Null" reads as 0, which -1 does not beat.
    /// </summary>
    [Theory]
    [InlineData("250.0", 249.9f)]
    [InlineData("250.0", 250.0f)]
    [InlineData("Null", -1f)]
    public void ADistanceThatDoesNotBeatTheRecordLeavesTheFileUntouched(string record, float m)
    {
        using var r = new KuPaoRig();
        FileHr.This.SetKuPaoJiLu(record);
        string path = FileHr.This.PathOf(FileHr.This.KuPaoName);
        string before = File.ReadAllText(path);
        // The text alone could not reveal a rewrite with identical contents, the time stamp can.
        var stamp = File.GetLastWriteTimeUtc(path);
        UiKuPaoJiLu.This.SetMaxM(m);
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
    }

    /// <summary>
    /// Rounding loses the 0.04 m: the first run's 250.04 is stored as "250.0", so a second run of
    /// exactly 250 ties with it and is announced as a new record.
    /// </summary>
    [Fact]
    public void ReturningAt25004OverARecordOf2500SavesTheRoundedValueWhichTheNextRunComparesAgainst()
    {
        using var r = new KuPaoRig();
        FileHr.This.SetKuPaoJiLu("250.0");
        r.StartRun();
        KuPaoRig.Place(250.04f);
        // Returning to the main menu is the step that saves the distance.
        GameModHR.This.main();
        Assert.Equal("250.0", KuPaoRig.Record);
        r.Frames(2);

        r.StartRun();
        r.Frames(1);
        Assert.StartsWith("最高纪录:250.0 现在：", KuPaoRig.Line);
        UiKuPaoCanvas.This.FuHuoCiShu = jiamijiemi.jiami("0", UiKuPaoCanvas.This.Sky);
        KuPaoRig.Place(250f);
        UiKuPaoCanvas.This.OnFuHuo();
        Assert.Equal("本次记录：250.0\n大吉大利，新记录", UiKuPaoJiLu.This.text.text);
    }
}
