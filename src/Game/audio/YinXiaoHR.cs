using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The audio manager: the background music (one source and the table of tracks) and the effect templates, from
/// which it hands out fresh sound objects by name.
/// </summary>
public class YinXiaoHR : YinXiaoBase
{
    public const string EffectPath = "YinXiao";
    public const string MusicPath = "gkYinXiao";
    /// <summary>The random follow-up track is drawn from this many, whatever the table holds.</summary>
    public const int RandomTracks = 13;
    /// <summary>The table entry the menu and the lobbies play.</summary>
    public const int MenuTrack = 2;
    /// <summary>Player setting scaling the music source's own volume.</summary>
    public const string MusicVolumeSetting = "musicVolume";

    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static YinXiaoHR This = null!;

    /// <summary>The music source.</summary>
    public AudioSource? BGM;
    /// <summary>Every effect template under "YinXiao".</summary>
    [NonSerialized] public GameObject[] OBJ = Array.Empty<GameObject>();
    /// <summary>The music tracks under "gkYinXiao", in the loader's order.</summary>
    [NonSerialized] public AudioClip[] Clip = Array.Empty<AudioClip>();
    /// <summary>Where the follow-up track comes from; a test may replace it.</summary>
    [NonSerialized] public Random rng = new();

    public YinXiaoHR() { This = this; }

    public override void Awake()
    {
        OBJ = Resources.LoadAll(EffectPath);
        var clips = new List<AudioClip>();
        foreach (var t in Resources.LoadAll(MusicPath))
        {
            var c = t.GetComponent<AudioSource>()?.clip;
            if (c != null) clips.Add(c);
        }
        Clip = clips.ToArray();
        // The menu's track renders first; the others follow in the background.
        GameClips.PrepareMusic(Clip.Length > MenuTrack && GameClips.TryTrack(Clip[MenuTrack].name, out int menu) ? menu : 0);
        if (BGM != null) bgmVolume = BGM.volume;
        ApplyMusicVolume(MusicVolumeSetting);
        Settings.Changed += ApplyMusicVolume;
    }

    [NonSerialized] private float bgmVolume = 1f;

    // The settings screen changes it while the music plays.
    private void ApplyMusicVolume(string key)
    {
        if (key == MusicVolumeSetting && BGM != null)
            BGM.volume = bgmVolume * Math.Clamp(Settings.GetFloat(MusicVolumeSetting, 1f), 0f, 1f);
    }

    public override void OnDestroy() => Settings.Changed -= ApplyMusicVolume;

    /// <summary>A new clone of the first effect template called <paramref name="n"/>, owned by the caller;
    /// null when there is none.</summary>
    public GameObject? Get(string n)
    {
        foreach (var t in OBJ)
            if (t != null && t.name == n) return Instantiate(t);
        return null;
    }

    /// <summary>Plays track <paramref name="i"/>, clamped into the table.</summary>
    public void Play(int i)
    {
        if (Clip.Length == 0 || BGM == null) return;
        if (i > Clip.Length - 1) i = Clip.Length - 1;
        if (i < 0) i = 0;
        Debug.Log("music " + i.ToString(CultureInfo.InvariantCulture));
        BGM.clip = Clip[i];
        BGM.Play();
    }

    /// <summary>Plays track <paramref name="i"/>, then one random track after it.</summary>
    public void PlayX(int i)
    {
        Play(i);
        StartCoroutine(FollowUp());
    }

    private IEnumerator FollowUp()
    {
        float length = BGM?.clip != null ? BGM.clip.length : 0f;
        int next = rng.Next(0, RandomTracks);
        // Music not held in memory is read back from its disk cache a little ahead, so it starts on time.
        float ahead = Math.Min(PrepareAhead, length);
        yield return new WaitForSeconds(length - ahead);
        if (Clip.Length > 0) Clip[Math.Clamp(next, 0, Clip.Length - 1)].Prepare();
        yield return new WaitForSeconds(ahead);
        // Indices past a short table all land on its last track.
        Play(next);
    }

    /// <summary>Seconds before the follow-up track starts that its samples are asked for.</summary>
    public const float PrepareAhead = 2f;
}
