using Engine;

namespace Game;

/// <summary>
/// The car's motor sound: its pitch climbs while the throttle is held and falls back when it is released, never
/// quite reaching either bound.
/// </summary>
public class CarYinXiao : YinXiaoBase
{
    public const float Rise = 0.005f;
    public const float Fall = -0.01f;

    public AudioSource? _AudioSource;
    public float Max = 2f;
    /// <summary>Lowest pitch, and where it rests.</summary>
    public float Min = 0.8f;
    /// <summary>Throttle held; the car's forward and reverse commands write it.</summary>
    public bool SS;

    public override void Awake()
    {
        if (_AudioSource == null) _AudioSource = GetComponent<AudioSource>();
    }

    public override void Start()
    {
        if (_AudioSource != null) _AudioSource.pitch = Min;
    }

    public override void FixedUpdate() => SetSpeed(SS ? Rise : Fall);

    /// <summary>Moves the pitch by one step unless the step would reach or pass the bound it heads for.</summary>
    public void SetSpeed(float Speed)
    {
        if (_AudioSource == null) return;
        float p = _AudioSource.pitch;
        if (Speed < 0 && p + Speed > Min) _AudioSource.pitch = p + Speed;
        else if (Speed > 0 && p + Speed < Max) _AudioSource.pitch = p + Speed;
    }

    public void Paly()
    {
        if (_AudioSource != null) _AudioSource.Play();
    }

    public void Stop()
    {
        if (_AudioSource != null) _AudioSource.Stop();
    }

    public void SetSS(bool t) => SS = t;
}
