using Engine;

namespace Game;

/// <summary>
/// Plays the impact sound when this object is hit, at most once in each 2-second window. The windows run on from
/// the start whether or not anything sounds, so the sound is ready again at a fixed beat rather than 2 seconds
/// after the last hit. Contacts with a body in <see cref="Mask"/> never sound; an empty entry stands for static
/// scenery. In LAN play the sound reaches the clients through a sound part on the sound object.
/// </summary>
public class ZhuangJi : MyBase
{
    public const string SoundName = "ZhuangJi";
    public const float Window = 2f;

    /// <summary>The impact sound's player; null when there is no such sound.</summary>
    [NonSerialized] public YinXiao? YinXiao;
    /// <summary>Seconds since the current window began.</summary>
    [NonSerialized] public float _Time;
    /// <summary>The sound has played in the current window.</summary>
    [NonSerialized] public bool Paly;
    /// <summary>Bodies whose contacts never sound, such as the car's own wheels.</summary>
    public Rigidbody[] Mask = Array.Empty<Rigidbody>();

    public override void Start()
    {
        // Placed first, so the sound part names itself by where it finally sits in the tree.
        var sound = Sounds.Take(SoundName, transform);
        if (sound == null) return;
        YinXiao = sound.GetComponent<YinXiao>();
        sound.AddComponent<TongBuYinXiao>()._YinXiao = YinXiao;
    }

    public override void Update()
    {
        _Time += Time.deltaTime;
        if (_Time > Window)
        {
            _Time = 0f;
            Paly = false;
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.rigidbody;
        if (Mask != null)
            foreach (var m in Mask)
                if (m == other) return;
        if (Paly) return;
        if (YinXiao != null) YinXiao.Play();
        Paly = true;
    }
}
