using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The advertising manager: the banner at the top of the screen, retried while it fails, the top-up that gives 5
/// diamonds once the count has fallen to 0 while the banner is up or the device is online, and the rewarded
/// advertisement's two handlers.
/// </summary>
public sealed class AdsHR : MyBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static AdsHR This = null!;

    /// <summary>Time between two steps of the top-up, and how long an echo request may take to count.</summary>
    public const float TopUpSeconds = 3f;
    /// <summary>The shortest echo answer that can be an address ("1.1.1.1").</summary>
    public const int OnlineAnswerLength = 7;

    /// <summary>The banner's ad unit identifier, from the settings.</summary>
    [NonSerialized] public string _AdsHengFu = "";
    /// <summary>Nothing creates one yet, so <see cref="OnShow"/> finds none ready.</summary>
    [NonSerialized] public IRewardedAd? _RewardedAd;
    [NonSerialized] public IBannerView? bannerView;
    [NonSerialized] public bool HengfuLoad;
    [NonSerialized] public bool Load;
    [NonSerialized] public bool adsb;

    private IAdNetwork network = null!; // chosen in Awake, which runs at creation before anything can ask

    public AdsHR() { This = this; }

    // The network is chosen at creation: a road segment's first activation may ask for the banner before ours.
    public override void Awake()
    {
        _AdsHengFu = Settings.GetString(AdPlatform.BannerUnitSetting, "");
        network = AdPlatform.Create();
    }

    public override void Start() => network.Initialize(Settings.GetString(AdPlatform.AppIdSetting, ""));

    /// <summary>Asks for the banner; a no-op while a request is outstanding or the banner is up.</summary>
    public void InitiHengHu()
    {
        if (!adsb) StartCoroutine(TopUp());
        if (bannerView != null && Load) return;

        // Only a failed view is ever replaced; it is taken down so that it cannot report again.
        if (bannerView != null)
        {
            bannerView.Loaded -= OnHangFuJiaZaiChengGong;
            bannerView.LoadFailed -= OnHangFujiaZaiShiBai;
            bannerView.Destroy();
        }
        bannerView = network.CreateBanner(_AdsHengFu, AdSize.Banner, AdPosition.Top);
        var request = new AdRequest();
        bannerView.LoadFailed += OnHangFujiaZaiShiBai;
        bannerView.Loaded += OnHangFuJiaZaiChengGong;
        Load = true;
        bannerView.LoadAd(request);
    }

    public void OnHangFuJiaZaiChengGong(object? sender, EventArgs args) => HengfuLoad = true;

    public void OnHangFujiaZaiShiBai(object? sender, AdFailedToLoadEventArgs? args)
    {
        HengfuLoad = false;
        Load = false;
        Debug.Log($"ads: banner failed to load: {args?.Message}");
    }

    /// <summary>Shows the rewarded advertisement if one is ready.</summary>
    public void OnShow()
    {
        if (_RewardedAd != null && _RewardedAd.IsLoaded()) _RewardedAd.Show();
        else SetMsgBox(yy ? "请连接网络! " : "Connect to the network to watch an ad.", 10f);
    }

    /// <summary>The rewarded advertisement's payout: always 20 diamonds, whatever amount the network reports.</summary>
    public void HandleUserEarnedReward(object? sender, Reward reward)
    {
        ZuanShiHR.This.ZuanShiADD();
        // What the network reports, for the player to compare with the 20 counted.
        string amount = reward.Amount.ToString(CultureInfo.InvariantCulture);
        SetMsgBox(yy ? amount + "钻石" : $"{amount} {(reward.Amount == 1 ? "diamond" : "diamonds")}", 1000f);
    }

    public void OnAdClosed_QuanPing(object? sender, EventArgs args) { }

    public void InitiQuanPing() { }

    public override void OnDestroy()
    {
        if (bannerView == null) return;
        bannerView.Loaded -= OnHangFuJiaZaiChengGong;
        bannerView.LoadFailed -= OnHangFujiaZaiShiBai;
        bannerView.Destroy();
        bannerView = null;
    }

    /// <summary>Runs until the scene is unloaded, one step every 3 seconds.</summary>
    private IEnumerator TopUp()
    {
        adsb = true;
        var echo = StartEcho();
        yield return new WaitForSeconds(TopUpSeconds);
        while (true)
        {
            // A failing step (a damaged diamond file) is logged and the routine goes on: it must outlive it.
            try
            {
                if (!HengfuLoad) InitiHengHu();
                else if (FileHr.This.GetZuanShi() == 0) ZuanShiHR.This.ZuanShiADD5();

                // Read the count again: the banner may have paid already in this step.
                if (IsOnline(echo) && FileHr.This.GetZuanShi() == 0) ZuanShiHR.This.ZuanShiADD5();
            }
            catch (Exception e)
            {
                Debug.LogException(e, "ads: top-up step");
            }
            // The previous request is dropped whether or not it has answered: a late answer never counts.
            echo = StartEcho();
            yield return new WaitForSeconds(TopUpSeconds);
        }
    }

    /// <summary>Online: the request has answered, with text long enough to be an address.</summary>
    private static bool IsOnline(Task<string>? echo) =>
        echo != null && echo.IsCompletedSuccessfully && echo.Result != null && echo.Result.Length >= OnlineAnswerLength;

    /// <summary>A new echo request; null when the service is off, so that this branch never pays.</summary>
    private static Task<string>? StartEcho()
    {
        Task<string>? t;
        try { t = NetPlatform.PublicAddress.Lookup(); }
        catch (Exception e)
        {
            Debug.LogException(e, "ads: public-address request");
            return null;
        }
        // Nobody waits for an abandoned request, so its failure is observed here instead of going unobserved.
        t?.ContinueWith(static x => _ = x.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return t;
    }
}
