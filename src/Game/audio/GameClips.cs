using System.Globalization;
using System.Runtime;
using Engine;
using Game.Audio.Synth;

namespace Game;

/// <summary>
/// Names the synthesised sounds for templates: every effect by its own name ("ZhuangJi", "Motor", ...) and the
/// music tracks as "Track00" to "Track12". Nothing is rendered until a template asks for it.
/// </summary>
public static class GameClips
{
    public const string TrackPrefix = "Track";

    private static int musicPrepared;
    /// <summary>Folder of the data directory that keeps rendered music.</summary>
    public const string MusicCacheFolder = "cache";

    public static string TrackName(int i) => TrackPrefix + i.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The clip called <paramref name="name"/>, or null when the game has no sound of that name.</summary>
    public static AudioClip? Make(string? name)
    {
        if (name == null) return null;
        if (TryTrack(name, out int track))
            return AudioClip.CreatePcm16(name, SoundBank.MusicLength(track), SoundBank.SampleRate,
                () => SoundBank.MusicPcm16(track), () => SoundBank.ReleaseMusic(track));
        foreach (var effect in SoundBank.EffectNames)
            if (effect == name) return AudioClip.Create(name, SoundBank.Effect(name), SoundBank.SampleRate);
        return null;
    }

    /// <summary>The music track a clip name stands for ("Track07" is 7).</summary>
    public static bool TryTrack(string name, out int track)
    {
        track = -1;
        return name != null && name.StartsWith(TrackPrefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(TrackPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out track)
            && track < SoundBank.MusicTrackCount && name == TrackName(track);
    }

    /// <summary>
    /// Renders the music in the background, once per process, track <paramref name="first"/> (the one about to
    /// play) before the rest, on a few threads so the first frames keep their cores. The others go to the disk
    /// cache and are read back when they play; a track that stops is let go of. Without a sound device nothing
    /// is rendered: nobody would hear it. When it is done, one compacting collection hands the synthesis buffers
    /// back, so they do not stay in the resident set.
    /// </summary>
    public static void PrepareMusic(int first)
    {
        if (AudioOutput.backend == null) return;
        if (Interlocked.Exchange(ref musicPrepared, 1) != 0) return;
        // A start after the first reads the music it rendered then, checked against this build of the synthesiser.
        SoundBank.MusicCacheDirectory ??= Path.Combine(Application.persistentDataPath, MusicCacheFolder);
        int workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 3);
        SoundBank.RenderAllMusic(Math.Clamp(first, 0, SoundBank.MusicTrackCount - 1), workers).ContinueWith(t =>
        {
            if (t.IsFaulted) Debug.LogError("music: " + t.Exception?.GetBaseException().Message);
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }, TaskScheduler.Default);
    }

    /// <summary>Scene and template files name clips as they load, so the names must be known before any of them
    /// is read: the engine installs this with the game's assembly.</summary>
    internal sealed class Module : IEngineModule
    {
        public void Install()
        {
            var previous = AudioClip.provider;
            AudioClip.provider = name => Make(name) ?? previous?.Invoke(name);
        }
    }
}
