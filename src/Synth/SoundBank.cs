using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;

namespace Game.Audio.Synth;

/// <summary>
/// Every sound the game plays, synthesised on first use as mono float PCM at
/// <see cref="SampleRate"/> in [-1, 1]. Fixed seeds make every machine produce the same sounds.
/// Results are cached; each call returns a fresh copy, so callers may modify what they get.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;
    public const int MusicTrackCount = 13;

    private static readonly string[] Names = ["ZhuangJi", "Bareak1", "ZuanShi", "Click", "Revive", "Win", "Motor", "Brake"];

    private static readonly ConcurrentDictionary<string, Lazy<float[]>> EffectCache = new(StringComparer.Ordinal);

    private static readonly Lazy<float[]>[] MusicCache = CreateMusicCache();

    public static IReadOnlyList<string> EffectNames { get; } = Array.AsReadOnly(Names);

    /// <summary>The effect with this exact name; "Motor" loops seamlessly.</summary>
    /// <exception cref="ArgumentException">No effect has that name.</exception>
    public static float[] Effect(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Effects.Generators.TryGetValue(name, out Func<float[]>? generate))
            throw new ArgumentException($"No sound effect is called \"{name}\".", nameof(name));
        Lazy<float[]> entry = EffectCache.GetOrAdd(name,
            _ => new Lazy<float[]>(generate, LazyThreadSafetyMode.ExecutionAndPublication));
        return (float[])entry.Value.Clone();
    }

    /// <summary>Music track <paramref name="track"/>, 0 to <see cref="MusicTrackCount"/> - 1; each lasts 32 to 41 seconds.</summary>
    public static float[] Music(int track)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(track, MusicTrackCount);
        return (float[])MusicCache[track].Value.Clone();
    }

    private static Lazy<float[]>[] CreateMusicCache()
    {
        var cache = new Lazy<float[]>[MusicTrackCount];
        for (int i = 0; i < cache.Length; i++)
        {
            int track = i;
            cache[i] = new Lazy<float[]>(() => Composer.Render(track), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return cache;
    }
}
