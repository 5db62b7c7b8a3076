using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Mixes every playing voice into one raylib audio stream. Mixing ourselves gives seamless loops and pitch that
/// changes while a sound plays (a motor), which per-clip raylib sounds cannot do. The mixing runs on the audio
/// thread; voices are shared with the main thread under a lock held only for short updates.
/// </summary>
public sealed class AudioMixer : IAudioBackend
{
    public const int OutputRate = 44100;
    /// <summary>Samples over which a stopped voice fades out, so it does not click.</summary>
    public const int FadeSamples = 128;

    private sealed class Voice
    {
        public int id;
        public required AudioClip clip;
        public float[]? data;            // float clips
        public ReadOnlyMemory<short> pcm; // 16-bit clips, empty until made
        public int length;
        public double step;      // source samples per output sample at pitch 1
        public double pos;       // in source samples
        public float volume, pitch;
        public bool loop, paused, stopping;
        public int fade = FadeSamples;
    }

    private readonly List<Voice> voices = new();
    private readonly object gate = new();
    private int nextId;

    /// <summary>Master volume, 0 to 1.</summary>
    public volatile float masterVolume = 1f;

    public int ActiveVoices { get { lock (gate) return voices.Count; } }

    public int Start(AudioClip clip, double position, float volume, float pitch, bool loop)
    {
        if (clip == null || clip.samples == 0) return 0;
        // A 16-bit clip whose samples are still being made plays silence meanwhile, keeping time with its source.
        clip.Prepare();
        var v = new Voice
        {
            clip = clip,
            data = clip.data,
            length = clip.samples,
            step = (double)clip.frequency / OutputRate,
            pos = Math.Clamp(position * clip.frequency, 0, clip.samples),
            volume = volume,
            pitch = pitch,
            loop = loop,
        };
        lock (gate)
        {
            v.id = ++nextId;
            voices.Add(v);
        }
        return v.id;
    }

    public void SetParameters(int voice, float volume, float pitch, bool loop)
    {
        lock (gate)
        {
            var v = Find(voice);
            if (v == null) return;
            v.volume = volume; v.pitch = pitch; v.loop = loop;
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        lock (gate) { var v = Find(voice); if (v != null) v.paused = paused; }
    }

    public void Stop(int voice)
    {
        lock (gate) { var v = Find(voice); if (v != null) v.stopping = true; }
    }

    private Voice? Find(int id)
    {
        foreach (var v in voices) if (v.id == id) return v;
        return null;
    }

    /// <summary>Fills <paramref name="output"/> (mono) with the sum of all voices.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            for (int vi = voices.Count - 1; vi >= 0; vi--)
            {
                var v = voices[vi];
                if (v.paused && !v.stopping) continue;
                if (MixVoice(v, output)) continue;
                voices.RemoveAt(vi);
                if (v.clip.data == null && !IsPlaying(v.clip)) Release(v.clip);
            }
        }
        float master = masterVolume;
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i] * master, -1f, 1f);
    }

    private bool IsPlaying(AudioClip clip)
    {
        foreach (var o in voices) if (o.clip == clip) return true;
        return false;
    }

    // The last voice of a deferred clip has ended: its samples may go back to where they came from (music to its
    // disk cache). Off the audio thread, which must not wait for the clip's lock.
    private static void Release(AudioClip clip) =>
        ThreadPool.UnsafeQueueUserWorkItem(static c => c.ReleaseSamples(), clip, preferLocal: false);

    /// <summary>Adds one voice; false when it has finished.</summary>
    private static bool MixVoice(Voice v, Span<float> output)
    {
        if (v.data != null) return MixVoice(v, output, new FloatSamples(v.data));
        // Read without waiting; a clip let go of since its voice started is asked to make its samples again.
        if (v.pcm.IsEmpty && !v.clip.TryPcm16(out v.pcm)) v.clip.Prepare();
        if (!v.pcm.IsEmpty) return MixVoice(v, output, new Pcm16Samples(v.pcm.Span));
        // Not made yet: only time passes.
        if (v.stopping) return false;
        v.pos += v.step * Math.Max(v.pitch, 0f) * output.Length;
        if (v.pos >= v.length)
        {
            if (!v.loop || v.length == 0) return false;
            v.pos %= v.length;
        }
        return true;
    }

    private interface ISamples
    {
        float this[int i] { get; }
    }

    private readonly struct FloatSamples(float[] d) : ISamples
    {
        public float this[int i] => d[i];
    }

    private readonly ref struct Pcm16Samples(ReadOnlySpan<short> d) : ISamples
    {
        private readonly ReadOnlySpan<short> d = d;
        public float this[int i] => d[i] * (1f / short.MaxValue);
    }

    // Generic over the sample store so each form gets its own compiled loop.
    private static bool MixVoice<T>(Voice v, Span<float> output, T d) where T : ISamples, allows ref struct
    {
        int n = v.length;
        double step = v.step * Math.Max(v.pitch, 0f);
        float vol = v.volume;
        for (int i = 0; i < output.Length; i++)
        {
            if (v.pos >= n)
            {
                if (!v.loop) return false;
                v.pos %= n;
            }
            int k = (int)v.pos;
            float frac = (float)(v.pos - k);
            float a = d[k];
            float b = k + 1 < n ? d[k + 1] : v.loop ? d[0] : 0f;
            float g = vol;
            if (v.stopping)
            {
                if (v.fade <= 0) return false;
                g *= (float)v.fade / FadeSamples;
                v.fade--;
            }
            output[i] += (a + (b - a) * frac) * g;
            v.pos += step;
        }
        return !(v.stopping && v.fade <= 0);
    }

    // ---- the raylib stream ----

    private static AudioMixer? streaming;
    private AudioStream stream;
    private bool open;

    /// <summary>Opens the sound device and starts mixing into it; null when there is no device.</summary>
    internal static unsafe AudioMixer? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Engine.Debug.Log("audio: no sound device, running silent");
            return null;
        }
        var m = new AudioMixer();
        m.stream = Raylib.LoadAudioStream(OutputRate, 32, 1);
        streaming = m;
        Raylib.SetAudioStreamCallback(m.stream, &Fill);
        Raylib.PlayAudioStream(m.stream);
        m.open = true;
        return m;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        try
        {
            var m = streaming;
            if (m != null) m.Mix(span);
            else span.Clear();
        }
        catch
        {
            // An exception must not cross into the audio thread's native code; a silent buffer is harmless.
            span.Clear();
        }
    }

    internal void Close()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        streaming = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
