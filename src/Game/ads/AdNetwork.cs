using System.Text.RegularExpressions;
using Engine;

namespace Game;

/// <summary>The parts of the ad network's SDK that the game uses.</summary>
public interface IAdNetwork
{
    /// <summary>Called once per scene load, before or after the first banner request.</summary>
    void Initialize(string appId);

    /// <summary>A banner view for an ad unit; nothing shows until it is loaded.</summary>
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);
}

/// <summary>One banner view. Its events are raised on the main thread, possibly from inside <see cref="LoadAd"/>.</summary>
public interface IBannerView
{
    event EventHandler<EventArgs> Loaded;
    event EventHandler<AdFailedToLoadEventArgs> LoadFailed;

    void LoadAd(AdRequest request);

    /// <summary>Takes the banner off the screen for good; a pending load never reports.</summary>
    void Destroy();
}

/// <summary>A full-screen advertisement that pays the viewer once watched.</summary>
public interface IRewardedAd
{
    bool IsLoaded();
    void Show();
    event EventHandler<Reward> UserEarnedReward;
}

/// <summary>An ad request. The game sends it empty: no keywords, no targeting.</summary>
public sealed class AdRequest { }

/// <summary>A banner's size in density-independent points.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The network's standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition { Top, Bottom }

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public string Message { get; }
    public AdFailedToLoadEventArgs(string message) { Message = message ?? ""; }
}

/// <summary>What a rewarded advertisement pays.</summary>
public sealed class Reward : EventArgs
{
    public string Type { get; init; } = "";
    public double Amount { get; init; }
}

/// <summary>
/// The forms of the network's identifiers: a prefix and a 16-digit publisher number, then "~" and a 10-digit
/// number for the application or "/" and a 10-digit number for an ad unit.
/// </summary>
public static class AdIds
{
    private static readonly Regex Form = new(@"^(?<publisher>\S*?\d{16})(?<sep>[~/])\d{10}$", RegexOptions.CultureInvariant);

    public static bool IsAppId(string s) => Match(s, '~', out _);
    public static bool IsBannerUnitId(string s) => Match(s, '/', out _);

    /// <summary>The prefix and publisher number an identifier starts with; empty when it has neither form.</summary>
    public static string Publisher(string s) => Match(s, '~', out var p) || Match(s, '/', out p) ? p : "";

    private static bool Match(string s, char sep, out string publisher)
    {
        publisher = "";
        if (string.IsNullOrEmpty(s)) return false;
        var m = Form.Match(s);
        if (!m.Success || m.Groups["sep"].Value[0] != sep) return false;
        publisher = m.Groups["publisher"].Value;
        return true;
    }
}

/// <summary>Which ad network the game talks to, by the setting <c>adNetwork</c>.</summary>
public static class AdPlatform
{
    public const string NetworkSetting = "adNetwork";
    public const string AppIdSetting = "adAppId";
    public const string BannerUnitSetting = "adBannerUnitId";

    /// <summary>When set, every scene uses this network whatever the setting says (tests).</summary>
    public static IAdNetwork? Override { get; set; }

    /// <summary>"house" (the default): the game's own banner; "offline": every load fails.</summary>
    public static IAdNetwork Create()
    {
        if (Override != null) return Override;
        string name = Settings.GetString(NetworkSetting, "house").Trim();
        switch (name.ToLowerInvariant())
        {
            case "":
            case "house": return new HouseAdNetwork();
            case "offline": return new OfflineAdNetwork();
            default:
                Debug.LogWarning($"ads: unknown ad network '{name}', running offline");
                return new OfflineAdNetwork();
        }
    }
}

/// <summary>A network that is never reachable: every banner fails to load, at once.</summary>
public sealed class OfflineAdNetwork : IAdNetwork
{
    public void Initialize(string appId) { }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new View();

    private sealed class View : IBannerView
    {
        public event EventHandler<EventArgs> Loaded { add { } remove { } }
        public event EventHandler<AdFailedToLoadEventArgs>? LoadFailed;

        public void LoadAd(AdRequest request) => LoadFailed?.Invoke(this, new AdFailedToLoadEventArgs("no network"));
        public void Destroy() => LoadFailed = null;
    }
}
