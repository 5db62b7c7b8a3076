using System.Numerics;
using Engine;

namespace Game;

/// <summary>Plays the breaking sound when a joint on this object breaks. How strong the joint is belongs to the
/// joint's own break thresholds.</summary>
public class JointBrek : MyBase
{
    public const string SoundName = "Bareak1";

    /// <summary>The breaking sound's player; null when there is no such sound.</summary>
    [NonSerialized] public YinXiao? yinxiao;

    public override void Awake()
    {
        var sound = Sounds.Take(SoundName, transform);
        if (sound != null) yinxiao = sound.GetComponent<YinXiao>();
    }

    public override void OnJointBreak(float breakForce)
    {
        if (yinxiao != null) yinxiao.Play();
    }
}

/// <summary>Fresh sound objects for the attachments.</summary>
internal static class Sounds
{
    /// <summary>A new sound object of the effect <paramref name="name"/>, a child of <paramref name="owner"/> at its
    /// origin; null when the scene has no audio manager or no such effect, and the owner then stays silent.</summary>
    public static GameObject? Take(string name, Transform owner)
    {
        var hr = YinXiaoHR.This;
        if (hr == null) return null;
        var go = hr.Get(name);
        if (go == null) return null;
        go.transform.SetParent(owner, false);
        go.transform.localPosition = Vector3.Zero;
        return go;
    }
}
