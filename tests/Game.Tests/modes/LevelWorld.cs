using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.ui;

namespace Game.Tests.modes;

/// <summary>
/// Scene 0 from its file, headless, in a throw-away data directory, with frames of exactly one physics step.
/// Level files and the diamond count can be laid down before the scene loads, as a earlier launch would leave
/// them.
/// </summary>
public sealed class LevelWorld : IDisposable
{
    public const float Step = 0.02f;

    private readonly string dir;
    private readonly bool echo = Debug.ToStdErr;
    public EngineHost Host { get; }
    public SilentAdNetwork Ads { get; } = new();

    /// <param name="finished">levels whose files say finished, with their attempt counts</param>
    /// <param name="diamonds">the diamond count at launch; the first-launch default when null</param>
    public LevelWorld(IEnumerable<(int level, int cishu)> finished = null, int? diamonds = null)
    {
        Debug.ToStdErr = false;
        dir = Path.Combine(Path.GetTempPath(), "galeroad-level-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        SceneZero.Prepare(Path.Combine(dir, "files"), roadSeed: 0, ads: Ads);
        if (finished != null || diamonds != null) Seed(finished, diamonds);
        Host = SceneZero.Start();
        Host.Frame(Step);
        Debug.ClearRecent();
    }

    /// <summary>Writes the save files through a save store of their own, in a scene that is thrown away.</summary>
    private static void Seed(IEnumerable<(int level, int cishu)> finished, int? diamonds)
    {
        SceneManager.SetSceneBuilder(0, () => new GameObject("FileHr").AddComponent<FileHr>());
        var host = new EngineHost();
        host.Start(0);
        foreach (var (level, cishu) in finished ?? [])
            FileHr.This.SetKuanKaT(level.ToString(), "1", cishu.ToString());
        if (diamonds is int d) FileHr.This.SetZuanShi(d.ToString());
        host.Shutdown();
    }

    /// <summary>How many level templates the game ships: GK/1 up to GK/n, with no gaps.</summary>
    public static int LevelCount =>
        Directory.GetFiles(Path.Combine(Resources.Folder, "GK"), "*.json")
            .Count(f => int.TryParse(Path.GetFileNameWithoutExtension(f), out _));

    public static ChuangGuanGuanKaHR Levels => ChuangGuanGuanKaHR.This;
    public static CarBase Car => ChuangGuanGuanKaHR.This.Car;
    public static Transform Chassis => Car.transform.GetChild(0);
    public static int Diamonds => FileHr.This.GetZuanShi();
    public static string LevelFile(int level) => FileHr.This.GetKuanKaT(level.ToString());

    public static List<UiGK> Buttons() =>
        UiGkHR.This.List.Children.Select(c => c.GetComponent<UiGK>()).ToList();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(Step);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Step));

    /// <summary>The main menu's challenge button, then the frames that show the list.</summary>
    public void OpenChallenge()
    {
        Press("UiMainCanvas", "OnChuangGuanMod");
        Frames(2);
    }

    /// <summary>Taps the level button of <paramref name="level"/> where a player would.</summary>
    public void TapLevel(int level)
    {
        var rt = Buttons()[level - 1].GetComponent<RectTransform>();
        var r = rt.screenRect;
        Tap(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
    }

    public void Tap(Vector2 p)
    {
        Input.QueueMousePosition(p);
        Input.QueueMouseButton(0, true);
        Host.Frame(Step);
        Input.QueueMousePosition(p);
        Input.QueueMouseButton(0, false);
        Host.Frame(Step);
    }

    /// <summary>Presses the visible button bound to a handler.</summary>
    public void Press(string type, string method)
    {
        Assert.True(UiAutomation.Instance.TryFindHandlerButton(type, method, out var p), $"no visible button for {type}.{method}");
        Tap(p);
    }

    public void Dispose()
    {
        Host.Shutdown();
        AdPlatform.Override = null;
        Debug.ToStdErr = echo;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
