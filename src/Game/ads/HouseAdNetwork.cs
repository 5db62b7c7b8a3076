using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The game's own ad network: a banner view shows the house banner of the scene (<see cref="HouseBanner"/>) once
/// a short load delay of game time has passed, as a served banner would.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public void Initialize(string appId)
    {
        if (!AdIds.IsAppId(appId)) Debug.LogWarning($"ads: '{appId}' is no application identifier");
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new HouseBannerView(unitId, size, position);
}

internal sealed class HouseBannerView : IBannerView
{
    public readonly string UnitId;
    public readonly AdSize Size;
    public readonly AdPosition Position;
    internal bool destroyed;
    private HouseBanner? surface;

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdFailedToLoadEventArgs>? LoadFailed;

    public HouseBannerView(string unitId, AdSize size, AdPosition position)
    {
        UnitId = unitId ?? "";
        Size = size;
        Position = position;
    }

    public void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        if (!AdIds.IsBannerUnitId(UnitId)) { Fail($"'{UnitId}' is no banner unit identifier"); return; }
        surface = HouseBanner.This;
        if (surface == null || !surface.isActiveAndEnabled) { Fail("the scene has no house banner"); return; }
        surface.Load(this);
    }

    public void Destroy()
    {
        destroyed = true;
        if (surface != null) surface.Release(this);
        Loaded = null;
        LoadFailed = null;
    }

    internal void RaiseLoaded() => Loaded?.Invoke(this, EventArgs.Empty);

    private void Fail(string why) => LoadFailed?.Invoke(this, new AdFailedToLoadEventArgs(why));
}

/// <summary>
/// Where the house network draws: a banner object (a canvas, hidden until a view loads) whose strip runs across
/// the top or bottom of the screen, as tall as the ad size asks.
/// </summary>
public sealed class HouseBanner : Behaviour
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static HouseBanner This = null!;

    /// <summary>The banner's canvas object; inactive while no view shows.</summary>
    public GameObject? banner;
    /// <summary>The strip that spans the screen's width.</summary>
    public RectTransform? strip;
    /// <summary>Game time a load takes.</summary>
    public float loadSeconds = 1f;
    /// <summary>Canvas units per ad point: the 50-point standard banner makes a 72-unit strip.</summary>
    public float unitsPerPoint = 1.44f;

    private HouseBannerView? showing;
    private Coroutine? loading;

    public HouseBanner() { This = this; }

    // Nothing is served before the first load, whatever the scene file left showing.
    public override void Awake()
    {
        if (banner != null) banner.SetActive(false);
    }

    /// <summary>True while a view's banner is on screen.</summary>
    public bool IsShowing => showing != null && banner != null && banner.activeSelf;

    internal void Load(HouseBannerView view)
    {
        // One banner on screen: a new view takes the place of the last one.
        if (loading != null) StopCoroutine(loading);
        showing = view;
        if (banner != null) banner.SetActive(false);
        loading = StartCoroutine(LoadAfterDelay(view));
    }

    internal void Release(HouseBannerView view)
    {
        if (showing != view) return;
        showing = null;
        if (loading != null) StopCoroutine(loading);
        loading = null;
        if (banner != null) banner.SetActive(false);
    }

    private IEnumerator LoadAfterDelay(HouseBannerView view)
    {
        yield return new WaitForSeconds(loadSeconds);
        loading = null;
        if (view.destroyed || showing != view) yield break;
        Place(view.Size, view.Position);
        if (banner != null) banner.SetActive(true);
        view.RaiseLoaded();
    }

    private void Place(AdSize size, AdPosition position)
    {
        if (strip == null) return;
        float y = position == AdPosition.Top ? 0f : 1f;
        strip.anchorMin = new Vector2(0, y);
        strip.anchorMax = new Vector2(1, y);
        strip.pivot = new Vector2(0.5f, y);
        strip.anchoredPosition = Vector2.Zero;
        strip.sizeDelta = new Vector2(0, size.Height * unitsPerPoint);
        UiLayout.Invalidate();
    }
}
