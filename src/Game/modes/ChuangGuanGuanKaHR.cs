using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The level manager of challenge mode: loads a level from its template with a fresh car at the origin, retries
/// it for a diamond, goes on to the next one, and saves a completion with its attempt count.
/// </summary>
public class ChuangGuanGuanKaHR : MyBase
{
    public const string TemplatePrefix = "GK/";
    /// <summary>Music tracks a level start picks from.</summary>
    public const int MusicTracks = 13;

    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static ChuangGuanGuanKaHR This = null!;

    /// <summary>The current level's number; -1 until a level is loaded.</summary>
    [NonSerialized] public int _Gk = -1;
    /// <summary>The current level's template.</summary>
    [NonSerialized] public GameObject? GKOBJ;
    /// <summary>The current level's scene object.</summary>
    [NonSerialized] public GkBase? gkbase;
    /// <summary>The current level's car.</summary>
    [NonSerialized] public CarBase? Car;
    /// <summary>Levels loaded since the scene loaded or since the last step to the next level.</summary>
    [NonSerialized] public int CiShu;
    /// <summary>Attempts at the current level: loads of it since it was picked or stepped to, this one
    /// included. Unlike <see cref="CiShu"/>, which the level file keeps as it always has, it starts at 1.</summary>
    [NonSerialized] public int Attempts;
    /// <summary>Where the music track of a level start comes from; a test may replace it.</summary>
    [NonSerialized] public Random rng = new();

    public ChuangGuanGuanKaHR() { This = this; }

    // Every root of the scene exists by now, whatever order the screen files were included in.
    public override void Start() => ChuangGuanGuanKaCanvas.This.TakeScreens();

    public static string TemplatePath(int gk) => TemplatePrefix + gk.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether level <paramref name="gk"/> has a template.</summary>
    public static bool HasLevel(int gk) => gk >= 1 && Resources.Exists(TemplatePath(gk));

    /// <summary>Whether the level after the current one exists.</summary>
    public bool HasNext => HasLevel(_Gk + 1);

    /// <summary>Loads level <paramref name="gk"/> afresh, with a new car at the origin.</summary>
    public void LoadGK(int gk)
    {
        // Checked before anything changes, so a bad number leaves the running level as it is.
        var template = Resources.Load(TemplatePath(gk))
                       ?? throw new ArgumentOutOfRangeException(nameof(gk), $"there is no level template {TemplatePath(gk)}");
        KeepAbandoned();
        // A replay played back is no attempt.
        bool playback = Controller.Playback != null;
        if (!playback) Attempts = gk == _Gk && Attempts > 0 ? Attempts + 1 : 1;
        _Gk = gk;
        GKOBJ = template;
        if (gkbase != null) Remove(gkbase.gameObject);
        gkbase = Instantiate(GKOBJ).GetComponent<GkBase>();
        if (Car != null) Remove(Car.gameObject);
        Car = CarHr.This.CJjCar(0);
        Car.transform.position = Vector3.Zero;
        Car.Intit();
        CameraController.This.SetCar(Car);
        // Every attempt is recorded from its first physics step; the clock starts with the first drive key.
        RunRecorder.Current = new RunRecorder(Car, Replay.LevelMode, gk, RunRecorder.LevelContent(gk));
        StartGhost(gk);
        if (!playback) CiShu++;
        UiPubilcCanvas.This.SetActive(true);
    }

    /// <summary>A level picked from the list: loads it and starts a random music track.</summary>
    [ScenarioCallable]
    public void StarLoadGk(int gk)
    {
        Attempts = 0;
        LoadGK(gk);
        PlayRandomTrack();
    }

    /// <summary>The retry button: the same level again for a diamond, or the offer panel when there is none.</summary>
    public void ZaiLai()
    {
        if (ZuanShiHR.This.ZuanShi__()) LoadGK(_Gk);
        else UiADS.This.SetActive(true);
    }

    /// <summary>
    /// The completion panel's button: the next level with the attempt count started over. After the last level
    /// there is nothing to load, so the level list comes back instead.
    /// </summary>
    public void XiaYiGuan()
    {
        if (!HasNext)
        {
            UiGkHR.This.SetActive(true);
            return;
        }
        LoadGK(_Gk + 1);
        CiShu = 0;
        PlayRandomTrack();
    }

    /// <summary>The goal was reached: saves the completion, the time and the replay, and shows them.</summary>
    public void TongGuan()
    {
        string gk = _Gk.ToString(CultureInfo.InvariantCulture);
        string cishu = CiShu.ToString(CultureInfo.InvariantCulture);
        // A replay played back pays and saves nothing.
        if (Controller.Playback == null) FileHr.This.SetKuanKaT(gk, "1", cishu);
        var finish = FinishRun();
        if (Controller.Playback != null && ReplayPlayer.This != null)
        {
            ReplayPlayer.This.End();
            return;
        }
        UiTongGuan.This.SetActive(true);
        UiTongGuan.This.Show(finish, Attempts);
    }

    /// <summary>What a finished attempt leaves: its time, the best before it, and its replay.</summary>
    public sealed record Finish(int Level, int Steps, LevelRecords.Record? Previous, bool NewBest, Replay? Replay, GkBase? Limits)
    {
        public double Seconds => Steps * Replay.StepSeconds;
        public Medal Medal => LevelRecords.MedalFor(Seconds, Limits);
        public double? BestSeconds => NewBest ? Seconds : Previous?.Seconds;
    }

    /// <summary>The last finish, for the finish screen's buttons.</summary>
    [NonSerialized] public Finish? LastFinish;

    /// <summary>The next attempt shows the best run's ghost even when the setting hides ghosts.</summary>
    [NonSerialized] public bool ghostAsked;

    // The best run of the level drives beside the car, unless a replay is playing or the player hid ghosts.
    private void StartGhost(int gk)
    {
        bool asked = ghostAsked;
        ghostAsked = false;
        GhostCar.Clear();
        if (Controller.Playback != null || !(GhostCar.Enabled || asked)) return;
        var track = GhostTrack.Load(GhostTrack.PathOf(Replay.LevelMode, gk));
        if (track == null) return;
        var g = GhostCar.Race(Car, track, (yy ? "最佳 " : "Best ") + LevelRecords.Time(track.Steps * Replay.StepSeconds));
        if (g != null) g.Forced = asked;
    }

    /// <summary>An attempt left before the goal (a retry, a return to the menu) is kept as a replay too.</summary>
    public void KeepAbandoned()
    {
        var run = RunRecorder.Current;
        if (run == null || run.Done || run.Steps == 0 || Controller.Playback != null) return;
        ReplayStore.Save(run.Finish(-1), best: false);
        PlayStats.Add(runs: 1, steps: run.Steps);
    }

    private Finish FinishRun()
    {
        var run = RunRecorder.Current;
        int steps = run != null && run.Car == Car ? run.LevelTimeSteps : 0;
        var replay = run?.Finish(steps);
        var previous = LevelRecords.Get(_Gk);
        bool best = false;
        // A run played back from a replay sets no record: only a player's own drive does.
        if (replay != null && Controller.Playback == null)
        {
            best = LevelRecords.Offer(_Gk, steps);
            ReplayStore.Save(replay, best);
            PlayStats.Add(runs: 1, steps: replay.Steps);
            if (best) new GhostTrack(run!.Bodies, run.Poses.ToArray(), steps).Save(GhostTrack.PathOf(Replay.LevelMode, _Gk)); // the replay came from the run
        }
        return LastFinish = new Finish(_Gk, steps, previous, best, replay, gkbase);
    }

    /// <summary>Takes the level and its car out, as the level list before any level was picked; the next level
    /// loaded brings the play screen back.</summary>
    public void Unload()
    {
        GhostCar.Clear();
        if (Car != null) Remove(Car.gameObject);
        if (gkbase != null) Remove(gkbase.gameObject);
        Car = null;
        gkbase = null;
        RunRecorder.Current = null;
        UiPubilcCanvas.This?.SetActive(false);
    }

    private void PlayRandomTrack() => YinXiaoHR.This.Play(rng.Next(0, MusicTracks));

    // The new level and car appear at once, while destruction waits for the end of the frame: taken out of the
    // world first, the old ones cannot collide with their replacements in the physics steps until then.
    private static void Remove(GameObject go)
    {
        go.SetActive(false);
        Destroy(go);
    }
}
