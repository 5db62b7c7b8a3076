using System.Numerics;
using Engine;

namespace Game.Tests.vehicle;

/// <summary>Small pieces for the attachment tests: bodies, balls and a scene with the audio manager.</summary>
public static class AttachmentScene
{
    /// <summary>A scene with the message log, the language switch and the audio manager with the game's effect
    /// templates; no ground unless asked for.</summary>
    public static EngineHost WithSound(Action build, bool ground = false) => VehicleScene.Start(() =>
    {
        new GameObject("YinXiaoHR").AddComponent<YinXiaoHR>();
        build();
    }, ground);

    /// <summary>A ball of radius 0.5 at <paramref name="p"/>.</summary>
    public static Rigidbody Ball(string name, Vector3 p, float mass = 1f, bool gravity = true, bool kinematic = false)
    {
        var go = new GameObject(name);
        go.transform.position = p;
        go.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        rb.isKinematic = kinematic;
        return rb;
    }

    /// <summary>An empty marker object under <paramref name="parent"/> at a local offset.</summary>
    public static GameObject Marker(Component parent, Vector3 local)
    {
        var go = new GameObject("point");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local;
        return go;
    }

    /// <summary>A clip of silence, so a test can tell one play from the next.</summary>
    public static AudioClip Clip(float seconds) =>
        AudioClip.Create("short", new float[(int)MathF.Round(seconds * 1000)], 1000);
}
