using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.camera;

/// <summary>
/// A car that records its drive commands instead of passing them to wheels. Its first child is the body the
/// camera follows; tests move the car by placing that body.
/// </summary>
public sealed class StandInCar : CarBase
{
    public readonly List<string> Calls = new();
    public bool Left, Right, Forward, Reverse, Brake;

    public Transform Body => transform.GetChild(0);

    public static StandInCar Create(Vector3 at, float yaw = 0)
    {
        var root = new GameObject("Danji");
        root.transform.position = at;
        root.transform.rotation = MathEx.FromEuler(0, yaw, 0);
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        return root.AddComponent<StandInCar>();
    }

    // No motor sound to start.
    public override void Start() { }

    public override void Zuo(bool b) { Left = b; Calls.Add($"Zuo({b})"); }
    public override void You(bool b) { Right = b; Calls.Add($"You({b})"); }
    public override void Qian(bool q) { Forward = q; Calls.Add($"Qian({q})"); }
    public override void Hou(bool q) { Reverse = q; Calls.Add($"Hou({q})"); }
    public override void ShaChe(bool q) { Brake = q; Calls.Add($"ShaChe({q})"); }
}

/// <summary>
/// Scene 0's camera, driving controls and message log, loaded from their own scene files, on a virtual clock.
/// The window is the reference resolution, so canvas units are pixels.
/// </summary>
public sealed class DriveWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public EngineHost Host { get; }
    private readonly string sceneFile;

    public DriveWorld()
    {
        Screen.width = 1280;
        Screen.height = 720;
        var scenes = Content.PathOf("scenes");
        sceneFile = Path.Combine(Path.GetTempPath(), $"drive-world-{Guid.NewGuid():N}.json");
        // Absolute include paths: the files are read where they live, as scene 0 reads them.
        var includes = string.Join(", ", new[] { "0/msgbox.json", "0/camera.json", "0/controls.json" }
            .Select(f => System.Text.Json.JsonSerializer.Serialize(Path.Combine(scenes, f))));
        File.WriteAllText(sceneFile,
            "{ \"objects\": [ { \"name\": \"YuYanHr\", \"components\": [ { \"type\": \"YuYanHr\" } ] } ], \"include\": [ " + includes + " ] }");
        SceneManager.SetSceneFile(0, sceneFile);
        Host = new EngineHost();
        Host.Start(0);
        // Shown as entering a mode would show them.
        Scene.Current.RootObjects.First(r => r.name == "PublicControls").SetActive(true);
    }

    public CameraController Cam => CameraController.This;
    public Transform CamT => CameraController.This.transform;

    public void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) Host.Frame(dt);
    }

    public static void Key(KeyCode k, bool down) => Input.QueueKey(k, down);

    /// <summary>The pointer goes to a window position (and is pressed or released there) before the next frame.</summary>
    /// <summary>A finger on the screen: the device counts as a touch screen, so the on-screen controls show.</summary>
    public static void Pointer(Vector2 at, bool? press = null)
    {
        Input.ReportTouchScreen();
        Input.QueueMousePosition(at);
        if (press is bool p) Input.QueueMouseButton(0, p);
    }

    public static Vector2 CentreOf(string path)
    {
        var go = GameObject.Find(path) ?? throw new InvalidOperationException($"no {path}");
        return go.GetComponent<RectTransform>().screenRect.center;
    }

    /// <summary>Lines of the message log, oldest first.</summary>
    public static List<string> LogLines() => MsgBoxListHR.This.Lines().ToList();

    public void Dispose()
    {
        Host.Shutdown();
        try { File.Delete(sceneFile); } catch (IOException) { }
    }
}
