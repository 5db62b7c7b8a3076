using System.Globalization;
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

    public static string TrackName(int i) => TrackPrefix + i.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The clip called <paramref name="name"/>, or null when the game has no sound of that name.</summary>
    public static AudioClip Make(string name)
    {
        if (name == null) return null;
        if (name.StartsWith(TrackPrefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(TrackPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int track)
            && track < SoundBank.MusicTrackCount && name == TrackName(track))
            return AudioClip.Create(name, SoundBank.Music(track), SoundBank.SampleRate);
        foreach (var effect in SoundBank.EffectNames)
            if (effect == name) return AudioClip.Create(name, SoundBank.Effect(name), SoundBank.SampleRate);
        return null;
    }

    /// <summary>Renders every music track side by side, once per process, so loading the music table one track
    /// after another does not keep the first scene waiting for seconds.</summary>
    public static void PrepareMusic()
    {
        if (Interlocked.Exchange(ref musicPrepared, 1) != 0) return;
        var clips = new AudioClip[SoundBank.MusicTrackCount];
        Parallel.For(0, clips.Length, i => clips[i] = Make(TrackName(i)));
        for (int i = 0; i < clips.Length; i++) AudioClip.Register(TrackName(i), clips[i]);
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
