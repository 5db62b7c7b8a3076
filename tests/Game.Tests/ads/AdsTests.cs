/*
 * Tests the diamond top-up, the banner and its retries, the house banner, the offer panel and the
 * rewarded ad. `AdsRig` builds a scene around the `AdsHR` manager and runs it in 20 ms frames of
 * game time, with a fake or built-in ad network and a loopback echo server. `InitiHengHu` requests
 * the banner and starts a routine that steps about every three seconds. A step pays five diamonds
 * if the count is 0 and either the banner is up or the last echo request has answered properly.
 * Settings and platform choices are static, so a rig must be disposed before the next is built.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.save;

namespace Game.Tests.ads;

public class TopUpTests
{
    private const string Thanks = "广告横幅送你5钻石，谢谢你的支持。";

    // The first banner request is made at t = 0.02, so the top-up steps at about 3.02, 6.02, 9.02 ...
    private const float FirstStep = 3.02f;

    [Theory]
    [InlineData(0.04f)]   // just after a step: the longest wait
    [InlineData(1.5f)]
    [InlineData(2.96f)]   // just before the next one
    public void SpendingTheLastDiamondWhileTheBannerIsUpGivesFiveWithinThreeSeconds(float afterStep)
    {
        // One diamond, not none, so that the first step finds nothing to pay and the wait is timed
        // from the moment of spending.
        using var rig = new AdsRig(adNetwork: "house").Launch(diamonds: 1, houseBanner: true);
        AdsHR.This.InitiHengHu();
        rig.RunUntil(FirstStep + 0.01f);
        Assert.True(AdsHR.This.HengfuLoad);
        Assert.Equal(1, rig.Diamonds);

        // With 0.04 the diamond is spent at about 3.06 and the next step comes at 6.02, a wait of
        // nearly three seconds. With 2.96 the step follows almost at once.
        rig.RunUntil(FirstStep + afterStep);
        Assert.True(ZuanShiHR.This.ZuanShi__());
        // The loop below gives up after 3.1 s, a little over the allowed wait, so a missing
        // payment fails the assertion instead of hanging the test.
        float spentAt = Time.time;
        while (rig.Diamonds == 0 && Time.time < spentAt + 3.1f) rig.World.Frame();

        Assert.Equal(5, rig.Diamonds);
        // One full step of 3 s plus one 20 ms frame.
        Assert.InRange(Time.time - spentAt, 0f, 3.02f);
        Assert.Equal(("钻石-1", SaveWorld.DefaultLifetime), rig.Log[0]);
        Assert.Contains((Thanks, 10f), rig.Log);

        // Nine seconds hold three more steps, each of which finds 5 diamonds and must leave them
        // alone.
        rig.RunFor(9f);   // only a count of 0 pays
        Assert.Equal(5, rig.Diamonds);
    }

    [Fact]
    public void ABannerThatIsUpAndAnOnlineDeviceTogetherPayOnlyOnce()
    {
        // The rig waits for each echo request to end before game time goes on, so at the first
        // step the device is online and the banner is up as well.
        using var echo = EchoServer.Fixed(200, "203.0.113.7");
        using var rig = new AdsRig(adNetwork: "house", echoUrl: echo.Url).Launch(diamonds: 0, houseBanner: true);
        AdsHR.This.InitiHengHu();
        rig.RunUntil(FirstStep + 0.05f);

        Assert.Equal(5, rig.Diamonds);
        Assert.Single(rig.Log, l => l.text == Thanks);
    }

    [Theory]
    [InlineData("off", 200, "")]                 // no service: no request at all
    [InlineData("refused", 200, "")]              // nothing listens
    [InlineData("answer", 503, "203.0.113.7")]    // an error status, whatever its body
    [InlineData("answer", 200, "")]
    [InlineData("answer", 200, "1.2.3.")]         // 6 characters
    public void WithTheBannerFailingAndTheDeviceOfflineNothingIsGiven(string service, int status, string body)
    {
        // The server is started in every case, but only the `answer` cases point the game at it.
        // It is declared before the rig so that it outlives it.
        using var echo = EchoServer.Fixed(status, body);
        string url = service switch { "off" => "", "refused" => $"http://127.0.0.1:{EchoServer.FreePort()}/", _ => echo.Url };
        using var rig = new AdsRig(adNetwork: "offline", echoUrl: url).Launch(diamonds: 0);
        AdsHR.This.InitiHengHu();
        // This covers the steps at about 3.02, 6.02, 9.02 and 12.02. With the request made at the
        // start that makes five.
        rig.RunUntil(FirstStep + 3 * 3f + 0.05f);

        Assert.Equal(0, rig.Diamonds);
        Assert.Empty(rig.Log);
        Assert.False(AdsHR.This.HengfuLoad);
        if (service == "off") Assert.Empty(rig.Echo.Started);
        else Assert.Equal(5, rig.Echo.Started.Count);   // one at the start, a new one at every step
        if (service == "answer") Assert.Equal(5, echo.Requests);
    }

    [Theory]
    [InlineData("1.2.3.4")]        // 7 characters: the shortest address
    [InlineData("203.0.113.7\n")]
    public void AnAnswerOfSevenCharactersOrMoreIsOnlineAndPaysAtTheNextStep(string body)
    {
        using var echo = EchoServer.Fixed(200, body);
        // The offline network keeps the banner down, so a payment here can only come from the echo
        // answer.
        using var rig = new AdsRig(adNetwork: "offline", echoUrl: echo.Url).Launch(diamonds: 0, chinese: false);
        AdsHR.This.InitiHengHu();

        // The answer is already in, yet nothing is paid before the step: the routine looks at it
        // only then.
        rig.RunUntil(FirstStep - 0.01f);
        Assert.Equal(0, rig.Diamonds);
        rig.RunUntil(FirstStep + 0.05f);
        Assert.Equal(5, rig.Diamonds);
        Assert.Equal(new[] { ("The banner ad gives you 5 diamonds. Thank you for your support!", 10f) }, rig.Log);
    }

    [Fact]
    public void ARequestStillRunningAtItsStepIsOfflineAndItsLateAnswerNeverCounts()
    {
        // These hold back the server's answers to requests 0 and 1 until the test releases them;
        // later requests are answered at once.
        var first = new TaskCompletionSource();
        var second = new TaskCompletionSource();
        using var echo = new EchoServer(async n =>
        {
            if (n == 0) await first.Task;
            if (n == 1) await second.Task;
            return (200, "203.0.113.7");
        });
        try
        {
            using var rig = new AdsRig(adNetwork: "offline", echoUrl: echo.Url);
            // Must be off before the launch: otherwise the first lookup would block the game for
            // up to ten seconds on an answer this test withholds.
            rig.Echo.Settle = false;
            rig.Launch(diamonds: 0);
            AdsHR.This.InitiHengHu();
            // The server numbers requests by arrival. Waiting here and before the next release
            // makes sure that number 0 really is the first request sent.
            echo.WaitForRequests(1);

            rig.RunUntil(FirstStep + 0.05f);
            Assert.Equal(0, rig.Diamonds);          // request 0 has not answered
            echo.WaitForRequests(2);
            Assert.Equal(2, rig.Echo.Started.Count);

            // Request 0 now answers, but the step at 3.02 has already replaced it with request 1.
            // The step at 6.02 looks at request 1, which is still held, and starts request 2.
            first.SetResult();
            Assert.Equal("203.0.113.7", rig.Echo.AnswerOf(0));
            rig.RunUntil(FirstStep + 3f + 0.05f);
            Assert.Equal(0, rig.Diamonds);          // request 0 was abandoned; request 1 still runs

            second.SetResult();
            // Waits in real time for request 2 to end, so that the step at 9.02 is sure to find
            // its answer.
            RecordingEcho.WaitOut(rig.Echo.Started[2]);
            rig.RunUntil(FirstStep + 6f + 0.05f);
            Assert.Equal(5, rig.Diamonds);          // request 2 answered in time
        }
        finally
        {
            // If an assertion fails early, the server's handlers would still be waiting on these.
            // `TrySetResult` does not throw when the result is already set.
            first.TrySetResult();
            second.TrySetResult();
        }
    }

    [Fact]
    public void AMissingDiamondFileFailsEachStepButNotTheRoutine()
    {
        using var echo = EchoServer.Fixed(200, "203.0.113.7");
        using var rig = new AdsRig(adNetwork: "offline", echoUrl: echo.Url).Launch(diamonds: 3);
        AdsHR.This.InitiHengHu();
        // A damaged file heals; a missing one fails every read until the next start.
        File.Delete(rig.World.PathOf("ZuanShi.txt"));
        // Emptied after the launch so that only the steps' own errors are counted, one each at
        // about 3.02 and 6.02.
        Debug.ClearRecent();
        rig.RunUntil(FirstStep + 3f + 0.05f);

        Assert.Equal(2, Debug.Recent.Count(l => l.Contains("top-up") && l.Contains(nameof(FileNotFoundException))));
        Assert.Equal(3, rig.Echo.Started.Count);   // the echo keeps its pace

        // The routine survived both errors: once the file is back with a count of 0, the step at
        // 9.02 reads it and pays.
        rig.World.Seed("ZuanShi.txt", "0");
        rig.RunFor(3f);
        Assert.Equal(5, rig.Diamonds);
    }
}

public class BannerTests
{
    [Fact]
    public void OneRequestAtATimeUntilItFails()
    {
        // By default the fake leaves a load outstanding, so the test decides when it succeeds or
        // fails.
        var net = new FakeAdNetwork();
        using var rig = new AdsRig(net).Launch(diamonds: 20);

        for (int i = 0; i < 5; i++) AdsHR.This.InitiHengHu();
        var view = Assert.Single(net.Views);
        Assert.Equal(1, view.Loads);
        // `Load` is true from the request until a failure, `HengfuLoad` only while the banner is
        // up. Further requests are ignored as long as `Load` holds.
        Assert.True(AdsHR.This.Load);
        Assert.False(AdsHR.This.HengfuLoad);
        Assert.Equal(Settings.GetString("adBannerUnitId"), view.UnitId);
        Assert.Equal(AdSize.Banner, view.Size);
        Assert.Equal(AdPosition.Top, view.Position);
        Assert.NotNull(view.Request);

        view.Succeed();
        for (int i = 0; i < 5; i++) AdsHR.This.InitiHengHu();
        Assert.True(AdsHR.This.HengfuLoad);
        Assert.Single(net.Views);

        view.Fail();   // a banner that was up may fail later too
        Assert.False(AdsHR.This.HengfuLoad);
        Assert.False(AdsHR.This.Load);
        // The first of these calls destroys the failed view and makes a new one. That load is
        // outstanding, so the other four do nothing.
        for (int i = 0; i < 5; i++) AdsHR.This.InitiHengHu();
        Assert.Equal(2, net.Views.Count);
        Assert.True(view.Destroyed);

        view.Succeed();   // the replaced view no longer speaks for the banner
        Assert.False(AdsHR.This.HengfuLoad);
        // The network is initialized once, although two views were made.
        Assert.Equal(new[] { Settings.GetString("adAppId") }, net.AppIds);
    }

    [Fact]
    public void AFailedBannerIsRetriedAtEveryStepUntilItLoads()
    {
        // `n` counts the loads of all views together from 0, so the fourth load is the first to
        // succeed.
        var net = new FakeAdNetwork { OnLoad = n => n >= 3 };   // three failures, then a fill
        using var rig = new AdsRig(net).Launch(diamonds: 20);

        AdsHR.This.InitiHengHu();
        Assert.Single(net.Views);
        rig.RunUntil(3.05f);
        Assert.Equal(2, net.Views.Count);
        // Load 0 failed at the request and load 1 at 3.02; the steps at 6.02 and 9.02 make loads 2
        // and 3, and the last one fills.
        rig.RunUntil(9.05f);
        Assert.Equal(4, net.Views.Count);
        Assert.True(AdsHR.This.HengfuLoad);
        Assert.All(net.Views.SkipLast(1), v => Assert.True(v.Destroyed));

        rig.RunFor(12f);
        Assert.Equal(4, net.Views.Count);
        Assert.False(net.Views[^1].Destroyed);
        Assert.Equal(20, rig.Diamonds);
        Assert.Empty(rig.Log);   // failures are for the debug log only
    }

    [Fact]
    public void ManyRequestsStartOneTopUp()
    {
        var net = new FakeAdNetwork { OnLoad = _ => false };
        using var rig = new AdsRig(net).Launch(diamonds: 20);

        for (int i = 0; i < 4; i++) AdsHR.This.InitiHengHu();   // each failed at once, so each made a view
        Assert.Equal(4, net.Views.Count);
        Assert.True(AdsHR.This.adsb);
        rig.RunUntil(6.05f);
        // Four views from the calls plus two steps with one retry each. A routine per call would
        // have made eight retries by now.
        Assert.Equal(6, net.Views.Count);   // one retry per step
        // `Calls` counts lookups even when no service is set, as here, where `Started` would stay
        // empty.
        Assert.Equal(3, rig.Echo.Calls);
    }

    [Fact]
    public void TheOfflineNetworkFailsEveryLoadAndAnUnknownOneRunsOffline()
    {
        foreach (var name in new[] { "offline", "satellite" })
        {
            using var rig = new AdsRig(adNetwork: name).Launch(diamonds: 20, houseBanner: true);
            AdsHR.This.InitiHengHu();
            Assert.False(AdsHR.This.Load);
            rig.RunFor(4f);
            Assert.False(AdsHR.This.HengfuLoad);
            Assert.False(HouseBanner.This.IsShowing);
        }
    }

    [Fact]
    public void TheBannerViewIsDestroyedWhenTheSceneEnds()
    {
        var net = new FakeAdNetwork();
        using var rig = new AdsRig(net).Launch(diamonds: 20);
        AdsHR.This.InitiHengHu();
        net.Views[0].Succeed();

        // The new scene's manager must start afresh, with no view and no routine running, while
        // the old scene's view is destroyed and not left on the screen.
        rig.World.Relaunch(() => new GameObject("Ads").AddComponent<AdsHR>());
        Assert.True(net.Views[0].Destroyed);
        Assert.False(AdsHR.This.adsb);
        Assert.False(AdsHR.This.HengfuLoad);
        Assert.Null(AdsHR.This.bannerView);
    }
}

public class HouseBannerTests
{
    /// <summary>
    /// Only the scenes loaded from content have this strip; the banner that `Launch` builds in code
    /// is an empty object.
    /// </summary>
    private static RectTransform Strip => GameObject.Find("HengFu/Banner/Strip").GetComponent<RectTransform>();

    [Fact]
    public void TheHouseBannerLoadsAfterASecondAndRunsAcrossTheTop()
    {
        using var rig = new AdsRig(adNetwork: "house").LaunchWith(20, true, "scenes/0/diamonds.json", "scenes/0/ads.json");
        var banner = GameObject.Find("HengFu").GetComponent<HouseBanner>();
        Assert.False(banner.banner.activeSelf);

        AdsHR.This.InitiHengHu();
        rig.RunFor(0.95f);
        Assert.False(AdsHR.This.HengfuLoad);
        Assert.False(banner.banner.activeSelf);
        // The two runs end at about 0.95 and 1.05 s after the request, on either side of the
        // one-second load time.
        rig.RunFor(0.1f);
        Assert.True(AdsHR.This.HengfuLoad);
        Assert.True(banner.IsShowing);

        var r = Strip.screenRect;
        // Sizes are laid out for a screen 720 units high, so the strip's 72 units are a tenth of
        // the screen's height.
        float unit = Screen.height / 720f;
        Assert.Equal(0f, r.y, 3);
        Assert.Equal(0f, r.x, 3);
        Assert.Equal(Screen.width, r.width, 3);
        Assert.Equal(72f * unit, r.height, 3);
    }

    [Theory]
    [InlineData("short")]   // a digit missing
    [InlineData("app")]     // the application's identifier
    [InlineData("empty")]
    public void AMalformedUnitIdentifierNeverLoads(string which)
    {
        using var rig = new AdsRig(adNetwork: "house").Launch(diamonds: 20, houseBanner: true);
        string unit = Settings.GetString(AdPlatform.BannerUnitSetting);
        // The manager's identifier has to be replaced before the request is made, since that is
        // when it is used.
        AdsHR.This._AdsHengFu = which switch { "short" => unit[..^1], "app" => Settings.GetString(AdPlatform.AppIdSetting), _ => "" };
        AdsHR.This.InitiHengHu();
        Assert.False(AdsHR.This.Load);
        // Longer than the one-second load, so a banner that was merely slow would be showing by
        // now.
        rig.RunFor(2f);
        Assert.False(HouseBanner.This.IsShowing);
    }

    [Fact]
    public void TheIdentifiersInTheSettingsHaveTheNetworksFormsAndOnePublisher()
    {
        Settings.Load(Content.PathOf("settings.json"), null);
        string app = Settings.GetString(AdPlatform.AppIdSetting), unit = Settings.GetString(AdPlatform.BannerUnitSetting);
        Assert.True(AdIds.IsAppId(app), app);
        Assert.True(AdIds.IsBannerUnitId(unit), unit);
        Assert.False(AdIds.IsAppId(unit));
        Assert.False(AdIds.IsBannerUnitId(app));
        // Without this check, two identifiers with no publisher at all would pass the comparison
        // below.
        Assert.NotEqual("", AdIds.Publisher(app));
        Assert.Equal(AdIds.Publisher(app), AdIds.Publisher(unit));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2400, 1080)]   // a wide phone
    public void OnSceneZeroTheBannerCoversNoControl(int width, int height)
    {
        int w0 = Screen.width, h0 = Screen.height;
        using var save = new SaveWorld();
        var previous = Application.persistentDataPath;
        Application.persistentDataPath = save.DataDir;
        var host = new EngineHost();
        try
        {
            // The size is set before the host starts, so the scene is laid out for it from its
            // first frame.
            Screen.width = width;
            Screen.height = height;
            SceneManager.SetSceneFile(0, "0.json");
            host.Start(0);
            host.Frame(0.02f);
            AdsHR.This.InitiHengHu();
            // 1.2 s of game time, enough for the house banner's one-second load.
            for (int i = 0; i < 60; i++) host.Frame(0.02f);
            Assert.True(HouseBanner.This.IsShowing);
            var strip = Strip.screenRect;
            Assert.True(strip.height <= 90f * height / 720f);

            foreach (bool offerOpen in new[] { false, true })
            {
                UiADS.This.SetActive(offerOpen);
                // One frame lets the layout take up the panel's new state before the visible
                // controls are collected.
                host.Frame(0.02f);
                var controls = UiLayout.Elements
                    .Where(e => e.IsVisible && e.gameObject.GetComponent<Selectable>() is { isActiveAndEnabled: true })
                    .ToList();
                // An empty list would let the loop below pass without checking anything.
                Assert.NotEmpty(controls);
                foreach (var c in controls)
                    Assert.False(strip.Overlaps(c.screenRect), $"{c.gameObject.GetPath()} lies under the banner at {width}x{height}");
            }
        }
        finally
        {
            // Shut down first, while the data path still points into the test's own save folder;
            // then the static path and screen size go back for the tests that follow.
            host.Shutdown();
            Application.persistentDataPath = previous;
            Screen.width = w0;
            Screen.height = h0;
        }
    }
}

public class OfferAndRewardTests
{
    [Theory]
    [InlineData(true, "请连接网络! ")]
    [InlineData(false, "Connect to the network to watch an ad.")]
    public void TheOfferPanelsButtonLogsTheOfflineMessageAndCloses(bool chinese, string message)
    {
        using var rig = new AdsRig().LaunchWith(0, chinese, "scenes/0/diamonds.json", "scenes/0/ads.json");
        var panel = UiADS.This.gameObject;
        Assert.False(panel.activeSelf);

        UiADS.This.SetActive(true);
        rig.World.Frame();
        Assert.True(panel.activeInHierarchy);
        // The message, the closing of the panel and the unchanged count are checked without
        // another frame, so the press must take effect at once.
        Button("Watch").Press();

        Assert.False(panel.activeSelf);
        Assert.Equal(new[] { (message, 10f) }, rig.Log);
        Assert.Equal(0, rig.Diamonds);
    }

    [Fact]
    public void TheOfferPanelsCloseButtonOnlyCloses()
    {
        using var rig = new AdsRig().LaunchWith(0, true, "scenes/0/diamonds.json", "scenes/0/ads.json");
        UiADS.This.SetActive(true);
        rig.World.Frame();
        Button("Close").Press();
        Assert.False(UiADS.This.gameObject.activeSelf);
        Assert.Empty(rig.Log);
    }

    private static Button Button(string name) => GameObject.Find("AdsCanvas/UiADS/Panel/" + name).GetComponent<Button>();

    [Theory]
    [InlineData(false, false, false)]   // none: as the game ships
    [InlineData(true, false, false)]    // one that has not loaded
    [InlineData(true, true, true)]
    public void OnShowShowsOnlyALoadedRewardedAd(bool present, bool loaded, bool shown)
    {
        using var rig = new AdsRig().Launch(diamonds: 0);
        var ad = new FakeRewardedAd { Ready = loaded };
        // In the first case the ad exists but the manager does not know it, so its count of shows
        // must stay 0.
        if (present) AdsHR.This._RewardedAd = ad;

        AdsHR.This.OnShow();

        Assert.Equal(shown ? 1 : 0, ad.Shows);
        Assert.Equal(shown ? Array.Empty<(string, float)>() : new[] { ("请连接网络! ", 10f) }, rig.Log);
    }

    /// <summary>
    /// The amount appears only in the second line and does not change the payment: 3 diamonds
    /// become 23 even for an amount of 0. English uses the singular for exactly 1.
    /// </summary>
    [Theory]
    [InlineData(10.0, true, "得到20钻石", "10钻石")]
    [InlineData(10.0, false, "You got 20 diamonds", "10 diamonds")]
    [InlineData(2.5, true, "得到20钻石", "2.5钻石")]
    [InlineData(0.1, false, "You got 20 diamonds", "0.1 diamonds")]
    [InlineData(1.0, false, "You got 20 diamonds", "1 diamond")]
    [InlineData(0.0, true, "得到20钻石", "0钻石")]
    public void TheRewardAddsTwentyWhateverTheAmountAndLogsBothLines(double amount, bool chinese, string added, string amountLine)
    {
        using var rig = new AdsRig().Launch(diamonds: 3, chinese: chinese);

        AdsHR.This.HandleUserEarnedReward(null, new Reward { Type = "coins", Amount = amount });

        Assert.Equal(23, rig.Diamonds);
        // The two lines differ in lifetime: the payment stays for 10 and the amount for 1000.
        Assert.Equal(new[] { (added, 10f), (amountLine, 1000f) }, rig.Log);
    }
}
