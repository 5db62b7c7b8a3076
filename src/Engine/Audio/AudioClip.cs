
namespace Engine;

/// <summary>
/// A sound: mono samples in [-1, 1] at a sample rate. Clips are shared assets; templates name them by text,
/// which <see cref="Find"/> turns into the registered clip or asks the game's <see cref="provider"/> for.
/// </summary>
public sealed class AudioClip : IAsset
{
    private static readonly Dictionary<string, AudioClip> registry = new(StringComparer.Ordinal);

    /// <summary>Makes clips the game knows by name (a synthesiser, say); called once per unknown name, and the
    /// clip it returns is registered. Null when it has no such clip.</summary>
    public static Func<string, AudioClip?>? provider;

    /// <summary>Float samples, or null for a 16-bit clip.</summary>
    internal readonly float[]? data;
    private readonly int sampleCount;
    private readonly Func<ReadOnlyMemory<short>>? makePcm;
    private readonly Func<bool>? mayRelease;
    // One reference, so a reader on the audio thread sees the samples whole or not at all.
    private sealed class Held(ReadOnlyMemory<short> pcm) { public readonly ReadOnlyMemory<short> pcm = pcm; }
    private volatile Held? held;
    private int pcmRequested;
    private readonly object pcmGate = new();

    public string name { get; }
    /// <summary>Samples per second.</summary>
    public int frequency { get; }
    public int channels => 1;
    /// <summary>Number of samples.</summary>
    public int samples => sampleCount;
    /// <summary>Duration in seconds.</summary>
    public float length => (float)lengthExact;
    internal double lengthExact => frequency > 0 ? (double)sampleCount / frequency : 0;

    private AudioClip(string name, float[] data, int frequency)
    {
        this.name = name ?? "";
        this.data = data;
        sampleCount = data.Length;
        this.frequency = frequency;
    }

    private AudioClip(string name, int samples, int frequency, Func<ReadOnlyMemory<short>> makePcm, Func<bool>? mayRelease)
    {
        this.name = name ?? "";
        sampleCount = samples;
        this.frequency = frequency;
        this.makePcm = makePcm;
        this.mayRelease = mayRelease;
    }

    /// <summary>
    /// A clip of <paramref name="samples"/> signed 16-bit samples that <paramref name="pcm16"/> makes when they are
    /// first needed (or when <see cref="Prepare"/> asks), held once and shared, not copied. Its length is known
    /// at once, so a source can play it before the samples exist: it is silent until they do, then plays on from
    /// where it has got to. Long synthesised music is kept this way, at half the memory of floats.
    /// <paramref name="mayRelease"/>, when given, is asked by <see cref="ReleaseSamples"/>: true lets the clip drop
    /// its samples, to be made again by <paramref name="pcm16"/> when next needed (cheap when they are kept on disk).
    /// </summary>
    public static AudioClip CreatePcm16(string name, int samples, int sampleRate, Func<ReadOnlyMemory<short>> pcm16,
        Func<bool>? mayRelease = null)
    {
        ArgumentNullException.ThrowIfNull(pcm16);
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        return new AudioClip(name, samples, sampleRate, pcm16, mayRelease);
    }

    /// <summary>True when the samples can be read without waiting.</summary>
    public bool isReady => data != null || held != null;

    /// <summary>
    /// Lets go of a deferred clip's samples when nothing plays it any more and its maker agrees; a voice that
    /// already read them keeps its own reference. Called off the audio thread: it may wait for a making in hand.
    /// </summary>
    public void ReleaseSamples()
    {
        if (mayRelease == null || held == null) return;
        lock (pcmGate)
        {
            if (held == null || !mayRelease()) return;
            held = null;
            Volatile.Write(ref pcmRequested, 0);
        }
    }

    /// <summary>The 16-bit samples if they are made, without waiting; false for a float clip or one not made.</summary>
    internal bool TryPcm16(out ReadOnlyMemory<short> samples)
    {
        var h = held;
        samples = h?.pcm ?? default;
        return h != null;
    }

    /// <summary>Starts making a deferred clip's samples on a worker thread, if nothing has yet.</summary>
    public void Prepare()
    {
        if (isReady || Interlocked.Exchange(ref pcmRequested, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static c =>
        {
            try { c.Pcm16(); }
            catch (Exception e) { Debug.LogError($"audio: cannot make {c.name}: {e.Message}"); }
        }, this, preferLocal: false);
    }

    /// <summary>The 16-bit samples, made now if need be; empty for a float clip.</summary>
    internal ReadOnlyMemory<short> Pcm16()
    {
        if (data != null) return ReadOnlyMemory<short>.Empty;
        if (held is { } ready) return ready.pcm;
        lock (pcmGate)
        {
            if (held is { } madeMeanwhile) return madeMeanwhile.pcm;
            var made = makePcm!(); // a clip without float samples was made with its maker
            if (made.Length != sampleCount)
                throw new InvalidOperationException($"{name} made {made.Length} samples, not {sampleCount}");
            held = new Held(made);
            return made;
        }
    }

    /// <summary>A clip over a copy of <paramref name="samples"/>.</summary>
    public static AudioClip Create(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        return new AudioClip(name, (float[])samples.Clone(), sampleRate);
    }

    /// <summary>Copies the samples into <paramref name="destination"/> from <paramref name="offset"/>.</summary>
    public bool GetData(float[] destination, int offset)
    {
        if (destination == null || offset < 0 || offset > sampleCount) return false;
        int n = Math.Min(destination.Length, sampleCount - offset);
        if (data != null)
        {
            Array.Copy(data, offset, destination, 0, n);
            return true;
        }
        ReadOnlySpan<short> s = Pcm16().Span.Slice(offset, n);
        for (int i = 0; i < n; i++) destination[i] = s[i] * (1f / short.MaxValue);
        return true;
    }

    public static void Register(string name, AudioClip? clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (registry)
        {
            if (clip == null) registry.Remove(name);
            else registry[name] = clip;
        }
    }

    /// <summary>The clip registered under <paramref name="name"/>, else the one the provider makes, else null.</summary>
    public static AudioClip? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (registry)
            if (registry.TryGetValue(name, out var c)) return c;
        var asked = provider;
        var made = asked?.Invoke(name);
        if (made == null)
        {
            // The game's clip maker goes in with its assembly's module, which may have loaded since the last look.
            EngineServices.Install();
            if (provider != asked) made = provider?.Invoke(name);
        }
        if (made != null) Register(name, made);
        return made;
    }

    public override string ToString() => $"{name} ({length:0.###} s)";
}
