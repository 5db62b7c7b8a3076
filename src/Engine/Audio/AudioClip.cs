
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
    public static Func<string, AudioClip> provider;

    internal readonly float[] data;

    public string name { get; }
    /// <summary>Samples per second.</summary>
    public int frequency { get; }
    public int channels => 1;
    /// <summary>Number of samples.</summary>
    public int samples => data.Length;
    /// <summary>Duration in seconds.</summary>
    public float length => (float)lengthExact;
    internal double lengthExact => frequency > 0 ? (double)data.Length / frequency : 0;

    private AudioClip(string name, float[] data, int frequency)
    {
        this.name = name ?? "";
        this.data = data;
        this.frequency = frequency;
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
        if (destination == null || offset < 0 || offset > data.Length) return false;
        Array.Copy(data, offset, destination, 0, Math.Min(destination.Length, data.Length - offset));
        return true;
    }

    public static void Register(string name, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (registry)
        {
            if (clip == null) registry.Remove(name);
            else registry[name] = clip;
        }
    }

    /// <summary>The clip registered under <paramref name="name"/>, else the one the provider makes, else null.</summary>
    public static AudioClip Find(string name)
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
