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

    // The tracks held in memory, each under its own lock; a track kept whole in the disk cache may be let go of.
    private static readonly short[]?[] MusicHeld = new short[]?[MusicTrackCount];
    // The cache directory each track was last found whole in or written to; only the current one counts.
    private static readonly string?[] MusicKeptIn = new string?[MusicTrackCount];
    private static readonly object[] MusicGates = CreateGates();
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

    /// <summary>Music track <paramref name="track"/> as signed 16-bit samples, shared by every caller (hence
    /// read-only) while it is held: rendered once per process, or read from the disk cache once rendered there.
    /// Rendering takes a fraction of a second on one core, reading a few milliseconds.</summary>
    public static ReadOnlyMemory<short> MusicPcm16(int track)
    {
        CheckTrack(track);
        lock (MusicGates[track])
        {
            if (MusicHeld[track] is { } held) return held;
            var pcm = LoadOrRender(track);
            MusicHeld[track] = pcm;
            return pcm;
        }
    }

    /// <summary>
    /// Lets go of track <paramref name="track"/> when the disk cache keeps it whole (writing it there first if it
    /// was made before the cache was set), so a later <see cref="MusicPcm16"/> reads it back, checked: a damaged
    /// file is rendered again. False, holding it on, when no cache can keep it (none set, or the disk refuses).
    /// </summary>
    public static bool ReleaseMusic(int track)
    {
        CheckTrack(track);
        lock (MusicGates[track])
        {
            string? dir = MusicCacheDirectory;
            if (dir == null) return false;
            if (!IsKept(track, dir))
            {
                if (MusicHeld[track] is not { } held || !MusicCache.Store(dir, track, held)) return false;
                MusicKeptIn[track] = dir;
            }
            MusicHeld[track] = null;
            return true;
        }
    }

    private static bool IsKept(int track, string? dir) => dir != null && MusicKeptIn[track] == dir;
    /// <summary>Samples in track <paramref name="track"/>, known without rendering it.</summary>
    public static int MusicLength(int track)
    {
        CheckTrack(track);
        return MusicLengths[track].Value;
    }

    /// <summary>True while track <paramref name="track"/> is held in memory.</summary>
    public static bool IsMusicReady(int track)
    {
        CheckTrack(track);
        return Volatile.Read(ref MusicHeld[track]) != null;
    }

    /// <summary>True once the disk cache keeps track <paramref name="track"/> whole, so it need not be held.</summary>
    public static bool IsMusicKept(int track)
    {
        CheckTrack(track);
        lock (MusicGates[track]) return IsKept(track, MusicCacheDirectory);
    }

    /// <summary>
    /// Renders every track not yet rendered, <paramref name="first"/> before the others, on at most
    /// <paramref name="workers"/> threads. Each track renders on one thread through a few buffers of its own length,
    /// so the working memory is bounded by the workers, not by the number of tracks. With a disk cache only
    /// <paramref name="first"/> stays held: the others are rendered into the cache (or found whole there) and read
    /// back when they play; a track the cache cannot keep is held, as without one.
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
                while (order.TryDequeue(out int t))
                    if (t == first) _ = MusicPcm16(t);
                    else EnsureMusic(t);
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

    private static object[] CreateGates()
    {
        var gates = new object[MusicTrackCount];
        for (int i = 0; i < gates.Length; i++) gates[i] = new object();
        return gates;
    }

    // Makes sure the track is either in the disk cache or held, holding it only when the cache cannot keep it.
    private static void EnsureMusic(int track)
    {
        lock (MusicGates[track])
        {
            if (MusicHeld[track] != null) return;
            string? dir = MusicCacheDirectory;
            if (dir != null && MusicCache.IsWhole(dir, track, MusicLength(track)))
            {
                MusicKeptIn[track] = dir;
                return;
            }
            var pcm = ToPcm16(Composer.Render(track));
            if (dir != null && MusicCache.Store(dir, track, pcm)) MusicKeptIn[track] = dir;
            else MusicHeld[track] = pcm;
        }
    }

    // Called under the track's gate.
    private static short[] LoadOrRender(int track)
    {
        string? dir = MusicCacheDirectory;
        if (dir != null && MusicCache.TryLoad(dir, track, MusicLength(track)) is { } kept)
        {
            MusicKeptIn[track] = dir;
            return kept;
        }
        var pcm = ToPcm16(Composer.Render(track));
        MusicKeptIn[track] = dir != null && MusicCache.Store(dir, track, pcm) ? dir : null;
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
