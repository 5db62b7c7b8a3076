using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// A one-shot effect on a sound object: plays its clip once and, when the clip has run out, starts its follow-up
/// players, so effects can be chained.
/// </summary>
public class YinXiao : YinXiaoBase
{
    // Set in Awake from the object's own source, which fails without one.
    [NonSerialized] public AudioSource _AudioSource = null!;
    /// <summary>Started together when this one ends by itself; may be empty.</summary>
    public YinXiao[] _DowPaly = Array.Empty<YinXiao>();
    /// <summary>True from the start of the clip until <see cref="Stop"/> or <see cref="End"/>.</summary>
    [NonSerialized] public bool _play;
    /// <summary>Play as soon as the object first becomes active.</summary>
    public bool _PlayAwake;

    public override void Awake() =>
        _AudioSource = GetComponent<AudioSource>() ?? throw new InvalidOperationException($"effect '{name}' has no AudioSource");

    public override void Start()
    {
        if (_PlayAwake) Play();
    }

    /// <summary>Starts the clip unless it is already playing.</summary>
    public void Play()
    {
        if (_play) return;
        StartCoroutine(PlayRoutine());
    }

    public void Stop()
    {
        _AudioSource.Stop();
        _play = false;
    }

    /// <summary>Stops this one and starts every follow-up, in order.</summary>
    public void End()
    {
        Stop();
        foreach (var next in _DowPaly)
            next.Play();
    }

    public void Set(float f) => _AudioSource.pitch = f;

    // The routine does not remember which play it belongs to: a Stop and a fresh Play inside the wait leave this
    // one running, and its check then ends the new play early.
    private IEnumerator PlayRoutine()
    {
        _AudioSource.Play();
        _play = true;
        yield return new WaitForSeconds(_AudioSource.clip != null ? _AudioSource.clip.length : 0f);
        if (_play && !_AudioSource.loop) End();
    }
}
