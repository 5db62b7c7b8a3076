using Engine;

namespace Game;

/// <summary>Handler of a timer's end event.</summary>
public delegate void _c();

/// <summary>A timer for scene objects: counts game time from its start and raises its end event once the
/// limit is passed. Without a limit it counts until stopped.</summary>
public class TimeTime : MyBase
{
    /// <summary>The end event.</summary>
    public event _c? _OnEnd;
    /// <summary>Seconds since the start.</summary>
    [NonSerialized] public float _time;
    /// <summary>The limit in seconds; -1 for none.</summary>
    [NonSerialized] public float _MaxTime = -1f;
    /// <summary>Running.</summary>
    [NonSerialized] public bool star;

    public float DeltaTime => _time;

    public void StarTime()
    {
        star = true;
        _time = 0f;
    }

    public void StarTime(float MaxTime)
    {
        _MaxTime = MaxTime;
        star = true;
        _time = 0f;
    }

    /// <summary>Stops without raising the end event.</summary>
    public void Stop()
    {
        star = false;
        _time = 0f;
        _MaxTime = -1f;
    }

    /// <summary>Raises the end event now and stops.</summary>
    public void OnEnd()
    {
        _OnEnd?.Invoke();
        _time = 0f;
        _MaxTime = -1f;
        star = false;
    }

    public override void Update()
    {
        if (!star) return;
        _time += Time.deltaTime;
        if (_MaxTime > 0f && _time > _MaxTime)
        {
            _OnEnd?.Invoke();
            star = false;
            _time = 0f;
            _MaxTime = -1f;
        }
    }
}
