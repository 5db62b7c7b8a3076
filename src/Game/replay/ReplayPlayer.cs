#nullable enable
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Watching a replay in the game: the level is loaded afresh and the replay's commands drive the car, with pause,
/// speeds from a quarter to four times, one physics step at a time, and seeking, which plays the run again from
/// its start (the one state that is kept) at full speed up to the step sought. Keys: Space or P pauses, the up
/// and down arrows change the speed, N steps, the left and right arrows seek 5 s, V switches the view, Q leaves.
/// </summary>
public sealed class ReplayPlayer : Behaviour
{
    public static ReplayPlayer? This;

    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    public const int SeekSteps = 5 * 50;

    // Watch, the only maker of a player, sets it straight after adding the component.
    [NonSerialized] public Replay Replay = null!;
    [NonSerialized] public bool Paused;
    [NonSerialized] public int SpeedIndex = 2;
    /// <summary>The step playback runs to at full speed before it goes on as asked; -1 when not seeking.</summary>
    [NonSerialized] public int SeekTo = -1;
    /// <summary>Steps still to take one at a time while paused.</summary>
    [NonSerialized] public int StepTo = -1;
    [NonSerialized] public bool Ended;

    private GameObject? bar;
    private Text? line;

    public float Speed => Speeds[SpeedIndex];

    /// <summary>Plays <paramref name="r"/> from its start in the level manager's scene.</summary>
    public static ReplayPlayer? Watch(Replay? r)
    {
        if (r == null || !r.IsLevel || !ChuangGuanGuanKaHR.HasLevel(r.Number)) return null;
        if (This == null)
        {
            var go = new GameObject("ReplayPlayer");
            This = go.AddComponent<ReplayPlayer>();
        }
        This.Replay = r;
        This.Paused = false;
        This.SpeedIndex = 2;
        This.Restart(-1);
        return This;
    }

    /// <summary>Loads the level again with the replay driving; with <paramref name="seek"/> ≥ 0, runs to that
    /// step at full speed.</summary>
    public void Restart(int seek)
    {
        Ended = false;
        SeekTo = seek;
        StepTo = -1;
        Controller.Playback = new ReplayDrive(Replay);
        UiTongGuan.This?.SetActive(false);
        UiGkHR.This?.SetActive(false);
        ChuangGuanGuanKaHR.This.LoadGK(Replay.Number);
        // The in-play retry would spend a diamond on a run nobody drives.
        if (UiGkHR.This?.button != null) UiGkHR.This.button.SetActive(false);
    }

    /// <summary>Steps played so far.</summary>
    public int Step => RunRecorder.Current is { } run && Controller.Playback != null ? run.Steps : 0;

    /// <summary>The step the recording ends at.</summary>
    public int Last => Replay?.Steps ?? 0;

    /// <summary>Pauses or goes on; a pause holds from the next physics step, not a frame later.</summary>
    [ScenarioCallable]
    public void TogglePause()
    {
        Paused = !Paused;
        Time.timeScale = ClockRate();
    }
    [ScenarioCallable]
    public void Slower() => SpeedIndex = Math.Max(0, SpeedIndex - 1);
    [ScenarioCallable]
    public void Faster() => SpeedIndex = Math.Min(Speeds.Length - 1, SpeedIndex + 1);

    /// <summary>One physics step forward; pauses first.</summary>
    [ScenarioCallable]
    public void StepOnce()
    {
        Paused = true;
        if (!Ended) StepTo = Step + 1;
        Time.timeScale = ClockRate();
    }

    /// <summary>To <paramref name="step"/>: forward by playing on, back by playing again from the start.</summary>
    [ScenarioCallable]
    public void SeekStep(int step)
    {
        step = Math.Clamp(step, 0, Last);
        if (step < Step) Restart(step);
        else SeekTo = step;
    }

    /// <summary>The run's end: the goal reached or the recording run out.</summary>
    public void End()
    {
        Ended = true;
        Paused = true;
    }

    /// <summary>Leaves the replay for the level list.</summary>
    [ScenarioCallable]
    public void Leave()
    {
        Controller.Playback = null;
        Time.timeScale = 1f;
        if (bar != null) Destroy(bar);
        Destroy(gameObject);
        This = null;
        UiGkHR.This?.SetActive(true);
    }

    // Called by the driver at the start of each replayed step, after it was counted.
    internal void AfterStep(int steps)
    {
        if (StepTo >= 0 && steps >= StepTo) { StepTo = -1; Time.timeScale = 0f; }
        if (SeekTo >= 0 && steps >= SeekTo) { SeekTo = -1; Time.timeScale = 0f; }
        if (steps >= Last && !Ended && Replay.Result < 0) { End(); Time.timeScale = 0f; }
    }

    public override void Update()
    {
        if (Replay == null) return;
        Keys();
        if (UiPause.This == null || !UiPause.This.IsOpen) Time.timeScale = ClockRate();
        Show();
    }

    // How fast game time runs this frame: stopped, a step at a time, the chosen speed, or as fast as the frame
    // loop allows while seeking.
    private float ClockRate()
    {
        float dt = MathF.Max(1e-4f, Time.unscaledDeltaTime);
        // The frame loop carries less than a step over, so adding k steps' time runs at most k + 1 steps: adding
        // under one step fewer than remain can never run past the step sought.
        int target = SeekTo >= 0 ? SeekTo : StepTo;
        if (target >= 0)
        {
            float k = Math.Clamp(target - Step - 0.99f, 0.5f, EngineHost.MaxPhysicsStepsPerFrame - 0.1f);
            return k * Replay.StepSeconds / dt;
        }
        if (Paused || Ended) return 0f;
        return Speed;
    }

    private void Keys()
    {
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.P)) TogglePause();
        if (Input.GetKeyDown(KeyCode.DownArrow)) Slower();
        if (Input.GetKeyDown(KeyCode.UpArrow)) Faster();
        if (Input.GetKeyDown(KeyCode.N)) StepOnce();
        if (Input.GetKeyDown(KeyCode.LeftArrow)) SeekStep(Step - SeekSteps);
        if (Input.GetKeyDown(KeyCode.RightArrow)) SeekStep(Step + SeekSteps);
        if (Input.GetKeyDown(KeyCode.V)) CameraController.This?.OnMod();
        if (Input.GetKeyDown(KeyCode.Q)) Leave();
    }

    /// <summary>The bar's text: what plays, where it is, how fast, and the keys.</summary>
    public string Status(bool zh)
    {
        var c = CultureInfo.InvariantCulture;
        string where = LevelRecords.Time(Step * Replay.StepSeconds) + " / " + LevelRecords.Time(Last * Replay.StepSeconds);
        string state = SeekTo >= 0 ? (zh ? "快进中" : "seeking")
            : Ended ? (zh ? "结束" : "ended")
            : Paused ? (zh ? "暂停" : "paused")
            : Speed.ToString("0.##", c) + "x";
        string keys = zh
            ? "空格 暂停  ↑/↓ 速度  N 单步  ←/→ 5秒  V 视角  Q 退出"
            : "Space pause  Up/Down speed  N step  Left/Right 5 s  V view  Q leave";
        return (zh ? "回放 第" + Replay.Number.ToString(c) + "关  " : "Replay, level " + Replay.Number.ToString(c) + "  ")
               + where + (zh ? "  第" : "  step ") + Step.ToString(c) + (zh ? "步  " : "  ") + state + "\n" + keys;
    }

    private void Show()
    {
        if (bar == null || line == null) // made together, and gone together
        {
            var canvas = UiPubilcCanvas.This;
            if (canvas == null) return;
            bar = new GameObject("ReplayBar");
            bar.transform.SetParent(canvas.transform, false);
            var rt = bar.AddComponent<RectTransform>();
            rt.anchorMin = new Vector2(0.5f, 1f);
            rt.anchorMax = new Vector2(0.5f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.anchoredPosition = new Vector2(0, -16);
            rt.sizeDelta = new Vector2(900, 74);
            var bg = bar.AddComponent<Image>();
            bg.color = new Color(0.05f, 0.07f, 0.1f, 0.75f);
            bg.cornerRadius = 14;
            var t = new GameObject("Text");
            t.transform.SetParent(bar.transform, false);
            var trt = t.AddComponent<RectTransform>();
            trt.anchorMin = Vector2.Zero;
            trt.anchorMax = Vector2.One;
            trt.sizeDelta = new Vector2(-24, -8);
            line = t.AddComponent<Text>();
            line.fontSize = 22;
            line.alignment = TextAnchor.MiddleCenter;
            line.wrap = false;
            line.color = Color.white;
            line.raycastTarget = false;
        }
        line.text = Status(YuYanHr.This == null || YuYanHr.This.yy);
    }

    public override void OnDestroy()
    {
        if (This == this) This = null;
        if (bar != null) Destroy(bar);
    }
}
