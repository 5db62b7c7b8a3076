/*
 * Starts a host on a scene built by a delegate, steps it with a fixed frame time, and offers a
 * component that logs its lifecycle calls. Start registers the delegate as scene 0 before the host
 * loads that scene, so objects it makes exist when Start returns.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Builds a fresh scene from code and runs frames on a virtual clock.</summary>
public static class TestScene
{
    public static EngineHost Start(Action build)
    {
        SceneManager.SetSceneBuilder(0, build);
        var host = new EngineHost();
        host.Start(0);
        return host;
    }

    public static void Frames(this EngineHost host, int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) host.Frame(dt);
    }
}

/// <summary>Records lifecycle calls into a shared log.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so calls from several recorders land in one list in the order they happened. Nothing
    /// here empties it, so a test has to clear it before recording.
    /// </summary>
    public static readonly List<string> Log = new();
    public string id = "";

    public override void Awake() => Log.Add(id + ".Awake");
    public override void OnEnable() => Log.Add(id + ".OnEnable");
    public override void Start() => Log.Add(id + ".Start");
    public override void FixedUpdate() => Log.Add(id + ".FixedUpdate");
    public override void Update() => Log.Add(id + ".Update");
    public override void LateUpdate() => Log.Add(id + ".LateUpdate");
    public override void OnDisable() => Log.Add(id + ".OnDisable");
    public override void OnDestroy() => Log.Add(id + ".OnDestroy");
}
