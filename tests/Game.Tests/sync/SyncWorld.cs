using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.sync;

/// <summary>
/// A headless scene with the replication manager, the language switch and the message log, plus whatever the test
/// builds; with <c>cars</c> also the car manager on the real car template and a room client whose transport gives
/// the client's own key. Frames are one physics step. A test fails when any lifecycle call of its scene threw.
/// </summary>
public sealed class SyncWorld : IDisposable
{
    public const float Step = 0.02f;
    /// <summary>The LAN address of the client in scenes with cars.</summary>
    public const string ClientAddress = "127.0.0.9";

    public EngineHost Host { get; }
    public TongBuHR Hr => TongBuHR.This;
    private readonly bool echo = Debug.ToStdErr;
    private readonly ILanAddress lan = NetPlatform.Lan;

    public SyncWorld(Action build = null, bool cars = false)
    {
        Debug.ToStdErr = false;
        Debug.ClearRecent();
        if (cars) NetPlatform.Lan = new FixedLanAddress(ClientAddress);
        SceneManager.SetSceneBuilder(0, () =>
        {
            Game.Tests.TestShell.Build();
            new GameObject("TongBuHR").AddComponent<TongBuHR>();
            if (cars)
            {
                var g = new GameObject("Ground");
                g.transform.position = new Vector3(0, -0.5f, 0);
                g.AddComponent<BoxCollider>().size = new Vector3(1000, 1, 1000);
                new GameObject("CarHr").AddComponent<CarHr>();
                var c = new GameObject("Client").AddComponent<Client>();
                c.udp = c.gameObject.AddComponent<Udp>();
            }
            build?.Invoke();
        });
        Host = new EngineHost();
        Host.Start(0);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(Step);
    }

    /// <summary>Long enough for every object made so far to have joined the registry.</summary>
    public void Registered() => Frames((int)MathF.Ceiling(TongBuParent.RegisterDelay / Step) + 1);

    /// <summary>An object with a <see cref="TongBuParent"/>, placed at the root of the scene.</summary>
    public static TongBuParent Object(string id, string tag = "", Vector3 at = default)
    {
        var go = new GameObject(id);
        go.transform.position = at;
        var tbp = go.AddComponent<TongBuParent>();
        tbp.BiaoShi = tag;
        tbp.SetID(id);
        return tbp;
    }

    /// <summary>A replicated part as child <paramref name="index"/> of <paramref name="parent"/>, with empty
    /// siblings before it as needed; at its parent's pose unless placed at <paramref name="at"/>.</summary>
    public static T Part<T>(Transform parent, int index, Vector3? at = null) where T : TongBuBase, new()
    {
        while (parent.childCount < index) new GameObject("filler").transform.SetParent(parent, false);
        var go = new GameObject("part");
        go.transform.SetParent(parent, false);
        if (at is Vector3 p) go.transform.position = p;
        return go.AddComponent<T>();
    }

    public static TongBuBase Part(Transform parent, int index, Vector3? at = null) => Part<TongBuBase>(parent, index, at);

    public static List<(string Id, string Tag)> Pending()
    {
        lock (TongBuHR.Suo) return TongBuHR.This.BiaoShiIDs.ToList();
    }

    public List<string> Errors() => Debug.Recent.Where(l => l.StartsWith("exception: ")).ToList();

    public void Dispose()
    {
        var errors = Errors();
        Host.Shutdown();
        NetPlatform.Lan = lan;
        Debug.ClearRecent();
        Debug.ToStdErr = echo;
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}

/// <summary>A car body without wheels or sound that records its drive commands.</summary>
public sealed class RecordingCar : CarBase
{
    public readonly List<string> Calls = new();

    public override void Start() { }
    public override void Update() { }
    public override void Qian(bool q) => Calls.Add($"Qian({q})");
    public override void Hou(bool q) => Calls.Add($"Hou({q})");
    public override void Zuo(bool b) => Calls.Add($"Zuo({b})");
    public override void You(bool b) => Calls.Add($"You({b})");
    public override void ShaChe(bool q) => Calls.Add($"ShaChe({q})");
}

public static class Poses
{
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public static void Near(Quaternion expected, Quaternion actual, float degrees = 0.01f) =>
        Assert.True(MathEx.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual}");
}
