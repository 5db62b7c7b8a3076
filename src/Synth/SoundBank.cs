using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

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

    private static readonly Lazy<short[]>[] MusicTracks = CreateMusicCache();
    private static readonly Lazy<int>[] MusicLengths = CreateMusicLengths();

    public static IReadOnlyList<string> EffectNames { get; } = Array.AsReadOnly(Names);

    /// <summary>Where rendered music is kept between starts (see <see cref="MusicCache"/>); null keeps none. Set it
    /// before the first track is asked for.</summary>
    public static string? MusicCacheDirectory { get; set; }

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

    /// <summary>Music track <paramref name="track"/>, 0 to <see cref="MusicTrackCount"/> - 1; each lasts 32 to 41 seconds.
    /// Music is kept as 16-bit samples (<see cref="MusicPcm16"/>); this is a float copy of those.</summary>
    public static float[] Music(int track)
    {
        ReadOnlySpan<short> pcm = MusicPcm16(track).Span;
        var copy = new float[pcm.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = pcm[i] * (1f / short.MaxValue);
        return copy;
    }

    /// <summary>Music track <paramref name="track"/> as signed 16-bit samples, rendered once per process and
    /// shared by every caller (hence read-only). Rendering takes a fraction of a second on one core.</summary>
    public static ReadOnlyMemory<short> MusicPcm16(int track)
    {
        CheckTrack(track);
        return MusicTracks[track].Value;
    }

    /// <summary>Samples in track <paramref name="track"/>, known without rendering it.</summary>
    public static int MusicLength(int track)
    {
        CheckTrack(track);
        return MusicLengths[track].Value;
    }

    /// <summary>True once track <paramref name="track"/> has been rendered.</summary>
    public static bool IsMusicReady(int track)
    {
        CheckTrack(track);
        return MusicTracks[track].IsValueCreated;
    }

    /// <summary>
    /// Renders every track not yet rendered, <paramref name="first"/> before the others, on at most
    /// <paramref name="workers"/> threads. Each track renders on one thread through a few buffers of its own length,
    /// so the working memory is bounded by the workers, not by the number of tracks.
    /// </summary>
    public static Task RenderAllMusic(int first, int workers)
    {
        CheckTrack(first);
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        var order = new ConcurrentQueue<int>();
        order.Enqueue(first);
        for (int t = 0; t < MusicTrackCount; t++)
            if (t != first) order.Enqueue(t);
        var tasks = new Task[Math.Min(workers, MusicTrackCount)];
        for (int w = 0; w < tasks.Length; w++)
            tasks[w] = Task.Factory.StartNew(() =>
            {
                while (order.TryDequeue(out int t)) _ = MusicTracks[t].Value;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return Task.WhenAll(tasks);
    }

    private static void CheckTrack(int track)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(track, MusicTrackCount);
    }

    /// <summary>Rounds to 16 bits; the mix is already limited below full scale, NaN would be a synthesis fault.</summary>
    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            float v = samples[i];
            pcm[i] = float.IsNaN(v) ? (short)0 : (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }

    private static Lazy<short[]>[] CreateMusicCache()
    {
        var cache = new Lazy<short[]>[MusicTrackCount];
        for (int i = 0; i < cache.Length; i++)
        {
            int track = i;
            cache[i] = new Lazy<short[]>(() => LoadOrRender(track), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return cache;
    }

    private static short[] LoadOrRender(int track)
    {
        string? dir = MusicCacheDirectory;
        if (dir != null && MusicCache.TryLoad(dir, track, MusicLength(track)) is { } kept) return kept;
        var pcm = ToPcm16(Composer.Render(track));
        if (dir != null) MusicCache.Store(dir, track, pcm);
        return pcm;
    }

    private static Lazy<int>[] CreateMusicLengths()
    {
        var lengths = new Lazy<int>[MusicTrackCount];
        for (int i = 0; i < lengths.Length; i++)
        {
            int track = i;
            lengths[i] = new Lazy<int>(() => Composer.Length(track), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return lengths;
    }
}
