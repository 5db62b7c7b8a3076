using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The level manager of challenge mode: loads a level from its template with a fresh car at the origin, retries
/// it for a diamond, goes on to the next one, and saves a completion with its attempt count.
/// </summary>
public class ChuangGuanGuanKaHR : MyBase
{
    public const string TemplatePrefix = "GK/";
    /// <summary>Music tracks a level start picks from.</summary>
    public const int MusicTracks = 13;

    public static ChuangGuanGuanKaHR This;

    /// <summary>The current level's number; -1 until a level is loaded.</summary>
    [NonSerialized] public int _Gk = -1;
    /// <summary>The current level's template.</summary>
    [NonSerialized] public GameObject GKOBJ;
    /// <summary>The current level's scene object.</summary>
    [NonSerialized] public GkBase gkbase;
    /// <summary>The current level's car.</summary>
    [NonSerialized] public CarBase Car;
    /// <summary>Levels loaded since the scene loaded or since the last step to the next level.</summary>
    [NonSerialized] public int CiShu;
    /// <summary>Where the music track of a level start comes from; a test may replace it.</summary>
    [NonSerialized] public Random rng = new();

    public ChuangGuanGuanKaHR() { This = this; }

    // Every root of the scene exists by now, whatever order the screen files were included in.
    public override void Start() => ChuangGuanGuanKaCanvas.This.TakeScreens();

    public static string TemplatePath(int gk) => TemplatePrefix + gk.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether level <paramref name="gk"/> has a template.</summary>
    public static bool HasLevel(int gk) => gk >= 1 && Resources.Exists(TemplatePath(gk));

    /// <summary>Whether the level after the current one exists.</summary>
    public bool HasNext => HasLevel(_Gk + 1);

    /// <summary>Loads level <paramref name="gk"/> afresh, with a new car at the origin.</summary>
    public void LoadGK(int gk)
    {
        // Checked before anything changes, so a bad number leaves the running level as it is.
        var template = Resources.Load(TemplatePath(gk))
                       ?? throw new ArgumentOutOfRangeException(nameof(gk), $"there is no level template {TemplatePath(gk)}");
        _Gk = gk;
        GKOBJ = template;
        if (gkbase != null) Remove(gkbase.gameObject);
        gkbase = Instantiate(GKOBJ).GetComponent<GkBase>();
        if (Car != null) Remove(Car.gameObject);
        Car = CarHr.This.CJjCar(0);
        Car.transform.position = Vector3.Zero;
        Car.Intit();
        CameraController.This.SetCar(Car);
        CiShu++;
        UiPubilcCanvas.This.SetActive(true);
    }

    /// <summary>A level picked from the list: loads it and starts a random music track.</summary>
    [ScenarioCallable]
    public void StarLoadGk(int gk)
    {
        LoadGK(gk);
        PlayRandomTrack();
    }

    /// <summary>The retry button: the same level again for a diamond, or the offer panel when there is none.</summary>
    public void ZaiLai()
    {
        if (ZuanShiHR.This.ZuanShi__()) LoadGK(_Gk);
        else UiADS.This.SetActive(true);
    }

    /// <summary>
    /// The completion panel's button: the next level with the attempt count started over. After the last level
    /// there is nothing to load, so the level list comes back instead.
    /// </summary>
    public void XiaYiGuan()
    {
        if (!HasNext)
        {
            UiGkHR.This.SetActive(true);
            return;
        }
        LoadGK(_Gk + 1);
        CiShu = 0;
        PlayRandomTrack();
    }

    /// <summary>The goal was reached: saves the completion and shows it.</summary>
    public void TongGuan()
    {
        string gk = _Gk.ToString(CultureInfo.InvariantCulture);
        string cishu = CiShu.ToString(CultureInfo.InvariantCulture);
        FileHr.This.SetKuanKaT(gk, "1", cishu);
        UiTongGuan.This.SetActive(true);
        UiTongGuan.This.TongGuang(yy ? "第" + gk + "关用了" + cishu + "个钻石"
            : $"Level {gk} complete: {cishu} {(CiShu == 1 ? "diamond" : "diamonds")} used");
    }

    private void PlayRandomTrack() => YinXiaoHR.This.Play(rng.Next(0, MusicTracks));

    // The new level and car appear at once, while destruction waits for the end of the frame: taken out of the
    // world first, the old ones cannot collide with their replacements in the physics steps until then.
    private static void Remove(GameObject go)
    {
        go.SetActive(false);
        Destroy(go);
    }
}
