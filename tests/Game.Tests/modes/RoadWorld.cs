using System.Numerics;
using Engine;

namespace Game.Tests.modes;

/// <summary>
/// A car without physics or sound: its first child is the chassis a test places by hand, which is all the road
/// and the car manager look at.
/// </summary>
public sealed class PaperCar : CarBase
{
    public Transform Body => transform.GetChild(0);
    public override void Start() { }
    public override void Qian(bool q) { }
    public override void Hou(bool q) { }
}

/// <summary>
/// A headless scene with what the road and the car manager reach: the language switch, the message log, the save
/// store and the diamond counter (in a throw-away data directory) for the road's diamonds, the advertising manager
/// (on a network that counts banners), the room host, the chase camera with the driver, the road manager on its
/// body with the real segment templates, and the car manager. Frames are one physics step.
/// </summary>
public sealed class RoadWorld : IDisposable
{
    public const float Step = 0.02f;

    public EngineHost Host { get; }
    public SilentAdNetwork Ads { get; } = new();
    public RoadHR Road => RoadHR.This;
    public CarHr Cars => CarHr.This;
    private readonly bool echo = Debug.ToStdErr;
    private readonly string dataDir;
    private readonly string savedDataPath = Application.persistentDataPath;
    private static GameObject paperCar;

    /// <param name="paper">cars are <see cref="PaperCar"/>s instead of the car template</param>
    /// <param name="folders">number of segment folders the road manager loads</param>
    public RoadWorld(bool paper = false, int folders = 2, Action extra = null)
    {
        Debug.ToStdErr = false;
        Debug.ClearRecent();
        AdPlatform.Override = Ads;
        Settings.Load(Content.PathOf("settings.json"), null);
        dataDir = Path.Combine(Path.GetTempPath(), "road-tests", Guid.NewGuid().ToString("N"), "files");
        Directory.CreateDirectory(dataDir);
        Application.persistentDataPath = dataDir;
        SceneManager.SetSceneBuilder(0, () =>
        {
            RoadScene.Shell();
            RoadScene.Managers(folders);
            extra?.Invoke();
        });
        Host = new EngineHost();
        Host.Start(0);
        if (paper)
        {
            Cars.Obj.Clear();
            Cars.Obj.Add(PaperTemplate());
        }
    }

    /// <summary>The paper car as a template, parsed once like any other.</summary>
    private static GameObject PaperTemplate()
    {
        if (paperCar != null) return paperCar;
        var file = Path.Combine(Path.GetTempPath(), $"paper-car-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, """
            { "name": "Car",
              "components": [ { "type": "PaperCar", "TBP": "@" }, { "type": "TongBuParent", "BiaoShi": "Car" } ],
              "children": [ { "name": "CheShen", "position": [0, 0.5, 0] } ] }
            """);
        try { return paperCar = TemplateLoader.LoadTemplate(file); }
        finally { File.Delete(file); }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(Step);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Step));

    /// <summary>The template index of the segment template of that name.</summary>
    public int IndexOf(string templateName)
    {
        int i = Road.Road.FindIndex(t => t.name == templateName);
        Assert.True(i >= 0, $"no segment template named {templateName}");
        return i;
    }

    public List<Transform> Segments() => Road.transform.Children.ToList();

    public static List<string> DebugLines() => Debug.Recent.ToList();

    public void Dispose()
    {
        var errors = Debug.Recent.Where(l => l.StartsWith("exception: ")).ToList();
        Host.Shutdown();
        AdPlatform.Override = null;
        Application.persistentDataPath = savedDataPath;
        try { Directory.Delete(Path.GetDirectoryName(dataDir)!, true); } catch (IOException) { }
        Debug.ClearRecent();
        Debug.ToStdErr = echo;
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}

/// <summary>Pose comparisons for segments that are meant to meet exactly.</summary>
public static class Poses
{
    public static void Same(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Compares the turned axes rather than the quaternions' angle, whose arc cosine is too coarse in single
    /// precision near zero.</summary>
    public static void Same(Quaternion expected, Quaternion actual, float degrees = 0.05f)
    {
        float tol = degrees * MathEx.Deg2Rad, worst = 0;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            worst = MathF.Max(worst, Vector3.Distance(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual)));
        Assert.True(worst <= tol, $"rotations differ by about {worst * MathEx.Rad2Deg} degrees");
    }
}
