namespace Engine;

/// <summary>Where sound goes: the desktop's sound device. With none the game runs silent, and every source
/// still keeps its playing state and position in game time.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice at <paramref name="position"/> seconds into the clip; returns its handle, 0 if it cannot play.</summary>
    int Start(AudioClip clip, double position, float volume, float pitch, bool loop);
    void SetParameters(int voice, float volume, float pitch, bool loop);
    void SetPaused(int voice, bool paused);
    void Stop(int voice);
}

public static class AudioOutput
{
    /// <summary>The sound device, or null for silence.</summary>
    public static IAudioBackend? backend;
}

/// <summary>The ears of the scene; holds the master volume.</summary>
public sealed class AudioListener : Behaviour
{
    private static float? _volume;

    /// <summary>Master volume from 0 to 1; the "volume" setting until code sets it.</summary>
    public static float volume
    {
        get => _volume ?? Math.Clamp(Settings.GetFloat("volume", 1f), 0f, 1f);
        set => _volume = Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>
/// Plays a clip. Its position runs in game time (deltaTime × pitch) whether or not a sound device exists, so
/// <see cref="isPlaying"/> turns false exactly when a non-looping clip's length has played, and a routine that
/// waits for the clip's length sees the same end.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // A clip counts as finished this close to its end: game time is summed in floats elsewhere, and a wait for
    // exactly the clip's length must see it finished.
    private const double EndTolerance = 1e-4;

    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _mute;
    /// <summary>Start playing whenever the source becomes enabled.</summary>
    public bool playOnAwake = true;

    private bool playing, paused;
    private double position;
    private double lastTime;
    private int voice;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); PushParameters(); }
    }

    /// <summary>Playback speed (and so pitch); 2 plays an octave up in half the time. Negative counts as 0.</summary>
    public float pitch
    {
        get => _pitch;
        set { Advance(); _pitch = value; PushParameters(); }
    }

    public bool loop
    {
        get => _loop;
        set { Advance(); _loop = value; PushParameters(); }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; PushParameters(); }
    }

    /// <summary>True from <see cref="Play"/> until the clip has played out (never, when looping), <see cref="Stop"/>
    /// or <see cref="Pause"/>.</summary>
    public bool isPlaying
    {
        get { Advance(); return playing && !paused; }
    }

    /// <summary>Position in the clip, in seconds.</summary>
    public float time
    {
        get { Advance(); return (float)position; }
        set
        {
            if (_clip == null) return;
            Advance();
            position = Math.Clamp(value, 0.0, _clip.lengthExact);
            if (playing) RestartVoice();
        }
    }

    public void Play()
    {
        if (_clip == null) return;
        playing = true;
        paused = false;
        position = 0;
        lastTime = Time.timeExact;
        Advance(); // an empty clip is over at once
        if (playing) RestartVoice();
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        StopVoice();
    }

    public void Pause()
    {
        Advance();
        if (!playing || paused) return;
        paused = true;
        if (voice != 0) AudioOutput.backend?.SetPaused(voice, true);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        lastTime = Time.timeExact;
        if (voice != 0) AudioOutput.backend?.SetPaused(voice, false);
    }

    public override void OnEnable()
    {
        if (playOnAwake && _clip != null) Play();
    }

    public override void OnDisable() => Stop();

    private void Advance()
    {
        double now = Time.timeExact;
        double dt = now - lastTime;
        lastTime = now;
        if (!playing || paused || _clip == null) return;
        if (dt > 0) position += dt * Math.Max(_pitch, 0f);
        double len = _clip.lengthExact;
        if (position < len - EndTolerance) return;
        if (_loop && len > EndTolerance)
        {
            position %= len;
            if (len - position <= EndTolerance) position = 0;
        }
        else
        {
            playing = false;
            position = 0;
            StopVoice();
        }
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    private void RestartVoice()
    {
        StopVoice();
        var b = AudioOutput.backend;
        if (b == null || _clip == null) return; // silent; a playing source always has its clip
        voice = b.Start(_clip, position, EffectiveVolume, Math.Max(_pitch, 0f), _loop);
        if (paused && voice != 0) b.SetPaused(voice, true);
    }

    private void StopVoice()
    {
        if (voice == 0) return;
        AudioOutput.backend?.Stop(voice);
        voice = 0;
    }

    private void PushParameters()
    {
        if (voice != 0) AudioOutput.backend?.SetParameters(voice, EffectiveVolume, Math.Max(_pitch, 0f), _loop);
    }
}
