using System.Numerics;
using Engine;
using Game.Tests.ui;

namespace Game.Tests.modes;

/// <summary>
/// Scene 0 from its files with a throw-away data directory, an ad network that never serves (so nothing tops the
/// diamonds up behind a test's back).
/// </summary>
public sealed class KuPaoRig : IDisposable
{
    public SceneZero Scene { get; }
    public string SaveKey => Settings.GetString(FileHr.KeySetting);

    public KuPaoRig(Action settings = null)
    {
        AdPlatform.Override = new OfflineAdNetwork();
        Scene = new SceneZero(settings);
    }

    public void Frames(int n) => Scene.Frames(n);

    /// <summary>The endless run from the main menu's button, with its first frames run so the car exists.</summary>
    public void StartRun()
    {
        Scene.Click("UiMainCanvas", "OnKuPaoMod");
        Frames(2);
        Assert.NotNull(Car);
        // The road is random and a car may spawn on a pickup; with the pickups gone only the screen changes the
        // diamond count from here on.
        foreach (var pickup in EngineObject.FindObjectsOfType<ZuanShi>()) EngineObject.Destroy(pickup.gameObject);
        Frames(1);
    }

    public static CarBase Car => CarHr.This.RiCb.LastOrDefault(c => c != null && c.GetIpDk() == CarHr.DanjiKey);

    /// <summary>Puts the single-player car's chassis at distance <paramref name="z"/> and holds it there, as if it
    /// had driven there on the road: the run's distance takes it in if it is further.</summary>
    public static void Place(float z)
    {
        var body = Car.transform.GetChild(0);
        foreach (var rb in Car.Mris) rb.isKinematic = true;
        body.position = new Vector3(body.position.X, body.position.Y, z);
        UiKuPaoCanvas.This.Reached = MathF.Max(UiKuPaoCanvas.This.Reached, z);
    }

    public static string Line => UiKuPaoCanvas.This.Msg.text;

    /// <summary>The record file's plain content.</summary>
    public static string Record => FileHr.This.GetKuPaoJiLu();

    public static int Diamonds => FileHr.This.GetZuanShi();

    public static int Chances => int.Parse(jiamijiemi.jiemi(UiKuPaoCanvas.This.FuHuoCiShu, UiKuPaoCanvas.This.Sky));

    public static bool RecordsShown => UiKuPaoJiLu.This.gameObject.activeInHierarchy;

    public static bool OfferShown => UiADS.This.gameObject.activeInHierarchy;

    public void Dispose()
    {
        Scene.Dispose();
        AdPlatform.Override = null;
    }
}
