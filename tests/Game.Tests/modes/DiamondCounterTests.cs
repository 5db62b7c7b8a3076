/*
 * Checks how the diamond counter reads, changes and shows the saved count, and which message each
 * change logs. A test first seeds ZuanShi.txt or leaves it absent, then launches a small scene
 * through Launch, then calls the operations on ZuanShiHR.This. Results are read back from three
 * places: the save file, the counter text and the log lines. The seed has to come before the
 * launch, and counter is only valid after it.
 */
using Engine;
using Engine.UI;
using Game.Tests.save;

namespace Game.Tests.modes;

public class DiamondCounterTests
{
    private static Text counter;

    private static SaveWorld Launch(SaveWorld w, bool chinese = true)
    {
        // The scene is built inside this callback, which also sets counter, so each launch
        // replaces the text left by the previous test.
        w.Launch(() =>
        {
            var go = new GameObject("Diamonds");
            var hr = go.AddComponent<ZuanShiHR>();
            counter = hr.text = go.AddComponent<Text>();
        });
        // The game starts in Chinese, so one call switches it to English. It has to come before
        // the operation under test, whose message depends on the language.
        if (!chinese) YuYanHr.This.OnYuYan();
        w.Frames(1);
        return w;
    }

    [Fact]
    public void TheCounterShowsTheSavedCountWhenFirstActive()
    {
        using var w = new SaveWorld();
        w.Seed("ZuanShi.txt", "7");
        Launch(w);
        Assert.Equal("7", counter.text);
        Assert.Equal(7, ZuanShiHR.This.GetZhanShi());
    }

    [Theory]
    [InlineData(true, "钻石-1")]
    [InlineData(false, "Diamond -1")]
    public void SpendingTheLastDiamond(bool chinese, string message)
    {
        using var w = new SaveWorld();
        w.Seed("ZuanShi.txt", "1");
        Launch(w, chinese);

        Assert.True(ZuanShiHR.This.ZuanShi__());

        Assert.Equal("0", w.Plain("ZuanShi.txt"));
        Assert.Equal("0", counter.text);
        Assert.Equal(new[] { (message, SaveWorld.DefaultLifetime) }, SaveWorld.LogLines());
    }

    /// <summary>
    /// An amount of zero, a negative one and an unreadable one must all refuse the spend and return
    /// false.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-2")]
    [InlineData("Null")]   // unreadable counts as none
    public void WithNothingToSpendNothingChanges(string plain)
    {
        using var w = new SaveWorld();
        w.Seed("ZuanShi.txt", plain);
        Launch(w);
        // Comparing raw bytes rather than the decoded count also catches a rewrite that stores the
        // same number again.
        var before = File.ReadAllBytes(w.PathOf("ZuanShi.txt"));
        var shown = counter.text;

        Assert.False(ZuanShiHR.This.ZuanShi__());

        Assert.Equal(before, File.ReadAllBytes(w.PathOf("ZuanShi.txt")));
        Assert.Equal(shown, counter.text);
        Assert.Empty(SaveWorld.LogLines());
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory below passes a name and looks the call
    /// up here. Each entry takes the counter as an argument because every launch makes a new one.
    /// </summary>
    private static readonly Dictionary<string, Action<ZuanShiHR>> Adds = new()
    {
        ["ZuanShiADDOne"] = hr => hr.ZuanShiADDOne(),
        ["ZuanShiADD"] = hr => hr.ZuanShiADD(),
        ["ZuanShiADD5"] = hr => hr.ZuanShiADD5(),
    };

    /// <summary>
    /// The starting values cover the edges: -3 is added to as it stands and gives 2, 1.5 is no
    /// whole number and counts as 0, so adding 5 gives 5, and 2147483647 plus one stays put instead
    /// of wrapping, though the message is still logged.
    /// </summary>
    [Theory]
    [InlineData("ZuanShiADD", "20", true, "40", "得到20钻石")]
    [InlineData("ZuanShiADD", "20", false, "40", "You got 20 diamonds")]
    [InlineData("ZuanShiADDOne", "0", true, "1", "得到1钻石")]
    [InlineData("ZuanShiADDOne", "0", false, "1", "You got 1 diamond")]
    [InlineData("ZuanShiADD5", "-3", true, "2", "广告横幅送你5钻石，谢谢你的支持。")]
    [InlineData("ZuanShiADD5", "1.5", false, "5", "The banner ad gives you 5 diamonds. Thank you for your support!")]
    [InlineData("ZuanShiADDOne", "2147483647", false, "2147483647", "You got 1 diamond")]   // stays a 32-bit count
    public void AddingWritesShowsAndLogsForTenSeconds(string op, string start, bool chinese, string after, string message)
    {
        using var w = new SaveWorld();
        w.Seed("ZuanShi.txt", start);
        Launch(w, chinese);

        Adds[op](ZuanShiHR.This);

        Assert.Equal(after, w.Plain("ZuanShi.txt"));
        Assert.Equal(after, counter.text);
        Assert.Equal(new[] { (message, 10f) }, SaveWorld.LogLines());
    }

    [Fact]
    public void AddLinesOutliveTheDefaultAndGoAfterTenSeconds()
    {
        using var w = new SaveWorld();
        Launch(w);
        ZuanShiHR.This.ZuanShi__();
        ZuanShiHR.This.ZuanShiADDOne();
        // The cast drops any fraction of a frame, so five extra frames make sure the spending line
        // has expired while the ten-second line remains.
        w.Frames((int)(SaveWorld.DefaultLifetime / 0.02f) + 5);
        Assert.Equal(new[] { ("得到1钻石", 10f) }, SaveWorld.LogLines());
        w.Frames((int)((10f - SaveWorld.DefaultLifetime) / 0.02f) + 5);
        Assert.Empty(SaveWorld.LogLines());
        // Nothing was seeded, so the count starts at 20, falls to 19 with the spend and returns to
        // 20 with the add.
        Assert.Equal("20", counter.text);
    }

    [Fact]
    public void ADamagedDiamondFileWithNoGoodCopyCountsFromZeroAndEveryOperationWorks()
    {
        using var w = new SaveWorld();
        Directory.CreateDirectory(w.SaveDir);
        // Written directly rather than through Seed, so the content is not in the form the save
        // store writes.
        File.WriteAllText(w.PathOf("ZuanShi.txt"), "damaged");
        Debug.ClearRecent();
        Launch(w);

        Assert.DoesNotContain(Debug.Recent, l => l.StartsWith("exception: "));
        Assert.Equal("0", counter.text);
        Assert.False(ZuanShiHR.This.ZuanShi__());
        ZuanShiHR.This.ZuanShiADDOne();
        Assert.Equal("1", counter.text);
        // Single requires exactly one set-aside copy and returns its path, and that copy must
        // still hold the damaged content untouched.
        Assert.Equal("damaged", File.ReadAllText(Assert.Single(Directory.GetFiles(w.SaveDir, "ZuanShi.txt.damaged-*"))));
        Assert.Contains("钻石", UiTiShiMsg.This.texMsg.text);
    }

    [Fact]
    public void SceneZeroShowsTheCounterInItsCornerAndItsLabelFollowsTheLanguage()
    {
        using var w = new SaveWorld();
        w.Seed("ZuanShi.txt", "12");
        w.LaunchWith("scenes/0/diamonds.json");
        w.Frames(1);

        var count = GameObject.Find("ZuanShiCanvas/Counter/Count").GetComponent<Text>();
        var label = GameObject.Find("ZuanShiCanvas/Counter/Label").GetComponent<Text>();
        Assert.Same(count, ZuanShiHR.This.text);
        Assert.True(File.Exists(w.PathOf("jilu.TXT")));   // the save store comes with it
        Assert.Equal("12", count.text);
        Assert.Equal("钻石", label.text);

        // Spending before the language switch shows that the switch changes the label only: the
        // count stays at 11.
        ZuanShiHR.This.ZuanShi__();
        YuYanHr.This.OnYuYan();
        Assert.Equal("11", count.text);
        Assert.Equal("Diamonds", label.text);
    }
}
