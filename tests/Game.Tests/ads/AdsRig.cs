using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.UI;
using Game.Tests.save;

namespace Game.Tests.ads;

/// <summary>
/// A save world with the advertising manager and the diamond counter, a chosen ad network, and the echo service
/// pointed at whatever the test wants; restores the platform choices when it ends.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public readonly SaveWorld World = new();
    public readonly RecordingEcho Echo;
    private readonly IPublicAddress previousEcho = NetPlatform.PublicAddress;

    public AdsRig(IAdNetwork network = null, string adNetwork = "house", string echoUrl = "")
    {
        AdPlatform.Override = network;
        Settings.Set(AdPlatform.NetworkSetting, adNetwork);
        Settings.Set(HttpPublicAddress.SettingKey, echoUrl);
        Echo = new RecordingEcho(new HttpPublicAddress());
        NetPlatform.PublicAddress = Echo;
    }

    public int Diamonds => FileHr.This.GetZuanShi();

    /// <summary>Code-built scene: the manager, the counter and, if asked, a house banner surface.</summary>
    public AdsRig Launch(int diamonds, bool chinese = true, bool houseBanner = false)
    {
        World.Seed("ZuanShi.txt", diamonds.ToString());
        World.Launch(() =>
        {
            new GameObject("Ads").AddComponent<AdsHR>();
            var counter = new GameObject("Diamonds");
            counter.AddComponent<ZuanShiHR>().text = counter.AddComponent<Text>();
            if (houseBanner)
            {
                var surface = new GameObject("HengFu").AddComponent<HouseBanner>();
                var banner = new GameObject("Banner");
                banner.transform.SetParent(surface.transform, false);
                surface.banner = banner;
            }
        });
        return Start(chinese);
    }

    /// <summary>The shell scene with content files, e.g. "scenes/0/ads.json".</summary>
    public AdsRig LaunchWith(int diamonds, bool chinese, params string[] includes)
    {
        World.Seed("ZuanShi.txt", diamonds.ToString());
        World.LaunchWith(includes);
        return Start(chinese);
    }

    private AdsRig Start(bool chinese)
    {
        World.Frames(1);
        if (!chinese) YuYanHr.This.OnYuYan();
        return this;
    }

    /// <summary>Runs 20 ms frames for as long as the next one ends by game time <paramref name="t"/>.</summary>
    public void RunUntil(float t)
    {
        while (Time.time + 0.02f <= t + 1e-4f) World.Frame();
    }

    public void RunFor(float seconds) => RunUntil(Time.time + seconds);

    public List<(string text, float life)> Log => SaveWorld.LogLines();

    public void Dispose()
    {
        World.Dispose();
        AdPlatform.Override = null;
        NetPlatform.PublicAddress = previousEcho;
        Settings.Set(AdPlatform.NetworkSetting, "house");
        Settings.Set(HttpPublicAddress.SettingKey, "");
    }
}

internal static class SaveWorldFrames
{
    public static void Frame(this SaveWorld w) => w.Frames(1);
}

/// <summary>
/// The real echo client, recording every request it starts. With <see cref="Settle"/> a request has answered
/// before the game goes on, so game time and the network's wall-clock time cannot race.
/// </summary>
internal sealed class RecordingEcho : IPublicAddress
{
    private readonly IPublicAddress inner;
    public readonly List<Task<string>> Started = new();
    public int Calls;
    public bool Settle = true;

    public RecordingEcho(IPublicAddress inner) { this.inner = inner; }

    public Task<string> Lookup()
    {
        Calls++;
        var t = inner.Lookup();
        if (t == null) return null;
        Started.Add(t);
        if (Settle) WaitOut(t);
        return t;
    }

    /// <summary>The body the n-th request came back with, once it has.</summary>
    public string AnswerOf(int n)
    {
        WaitOut(Started[n]);
        return Started[n].Result;
    }

    public static void WaitOut(Task t)
    {
        try { t.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        Assert.True(t.IsCompleted, "the echo request did not end");
    }
}

/// <summary>An echo service on 127.0.0.1; the n-th request (from 0) gets what <see cref="Answer"/> gives.</summary>
internal sealed class EchoServer : IDisposable
{
    private readonly HttpListener listener = new();
    private int count;
    public readonly string Url;
    public Func<int, Task<(int status, string body)>> Answer;

    public EchoServer(Func<int, Task<(int status, string body)>> answer)
    {
        Answer = answer;
        Url = $"http://127.0.0.1:{FreePort()}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                int n = Interlocked.Increment(ref count) - 1;
                _ = Task.Run(async () =>
                {
                    try
                    {
                        var (status, body) = await Answer(n);
                        ctx.Response.StatusCode = status;
                        var bytes = Encoding.UTF8.GetBytes(body);
                        await ctx.Response.OutputStream.WriteAsync(bytes);
                        ctx.Response.Close();
                    }
                    catch (Exception) { ctx.Response.Abort(); }
                });
            }
        });
    }

    public static EchoServer Fixed(int status, string body) => new(_ => Task.FromResult((status, body)));

    public int Requests => Volatile.Read(ref count);

    /// <summary>Requests are numbered as they arrive, not as they were sent: wait until n have arrived.</summary>
    public void WaitForRequests(int n) =>
        Assert.True(SpinWait.SpinUntil(() => Requests >= n, TimeSpan.FromSeconds(10)), $"{n} echo requests did not arrive");

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose() => listener.Close();
}

/// <summary>An ad network the test drives: every view it made, and how each load ends.</summary>
internal sealed class FakeAdNetwork : IAdNetwork
{
    public readonly List<FakeBanner> Views = new();
    public readonly List<string> AppIds = new();
    /// <summary>What a load does at once: null leaves it outstanding, false fails it, true loads it.</summary>
    public Func<int, bool?> OnLoad = _ => null;

    public void Initialize(string appId) => AppIds.Add(appId);

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var v = new FakeBanner(this, unitId, size, position);
        Views.Add(v);
        return v;
    }

    public int Loads => Views.Sum(v => v.Loads);
}

internal sealed class FakeBanner : IBannerView
{
    private readonly FakeAdNetwork network;
    public readonly string UnitId;
    public readonly AdSize Size;
    public readonly AdPosition Position;
    public int Loads;
    public AdRequest Request;
    public bool Destroyed;

    public event EventHandler<EventArgs> Loaded;
    public event EventHandler<AdFailedToLoadEventArgs> LoadFailed;

    public FakeBanner(FakeAdNetwork network, string unitId, AdSize size, AdPosition position)
    {
        this.network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public void LoadAd(AdRequest request)
    {
        Loads++;
        Request = request;
        switch (network.OnLoad(network.Loads - 1))
        {
            case true: Succeed(); break;
            case false: Fail(); break;
        }
    }

    public void Succeed() => Loaded?.Invoke(this, EventArgs.Empty);
    public void Fail() => LoadFailed?.Invoke(this, new AdFailedToLoadEventArgs("no fill"));
    public void Destroy() => Destroyed = true;
}

internal sealed class FakeRewardedAd : IRewardedAd
{
    public bool Ready;
    public int Shows;
    public bool IsLoaded() => Ready;
    public void Show() => Shows++;
    public event EventHandler<Reward> UserEarnedReward { add { } remove { } }
}
