using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>The camera a replay is watched through.</summary>
public enum ReplayView { Chase, Orbit, Free }

/// <summary>
/// Watching a replay in the game: the level or the endless road is built afresh and the replay's commands drive
/// the car, with pause, speeds from a quarter to four times, one physics step at a time, seeking, and the chase,
/// orbit and free views. An endless run is revived where it was, between the same two physics steps, so the road
/// grows and the run ends exactly as it did. Seeking forward plays on at full speed; seeking back plays the run
/// again from its start (a level is loaded again, the road's scene is built anew) at full speed up to the step
/// sought. Every control is a button on the bar with its key (<see cref="KeyBindings"/>, playback scope).
/// </summary>
public sealed class ReplayPlayer : Behaviour
{
    public static ReplayPlayer? This;

    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    public const int SeekSteps = 5 * 50;
    /// <summary>Physics steps one frame runs at most while seeking (five seconds of the run); within that, as many
    /// as this machine takes in about <see cref="SeekFrameSeconds"/>.</summary>
    public const int SeekStepsPerFrame = 250;

    // Watch, the only maker of a player, sets it straight after adding the component.
    [NonSerialized] public Replay Replay = null!;
    [NonSerialized] public bool Paused;
    [NonSerialized] public int SpeedIndex = 2;
    /// <summary>The step playback runs to at full speed before it goes on as asked; -1 when not seeking.</summary>
    [NonSerialized] public int SeekTo = -1;
    /// <summary>Steps still to take one at a time while paused.</summary>
    [NonSerialized] public int StepTo = -1;
    [NonSerialized] public bool Ended;
    [NonSerialized] public ReplayView View = ReplayView.Chase;
    /// <summary>Opened from the Replays screen: leaving goes back to it.</summary>
    [NonSerialized] public bool FromList;

    // The run this playback records; null until the road's first step has made it.
    private RunRecorder? run;
    private RunRecorder? before;
    private bool roadDue;
    private int nextRevive, waited;

    public float Speed => Speeds[SpeedIndex];
    public bool IsRoad => Replay is { IsLevel: false };

    /// <summary>Plays <paramref name="r"/> from its start: a level in the level manager's scene, an endless road
    /// from the main menu. Null when there is nothing to play it on.</summary>
    public static ReplayPlayer? Watch(Replay? r, bool fromList = false)
    {
        if (!CanWatch(r)) return null;
        Hook();
        if (This == null)
        {
            var go = new GameObject("ReplayPlayer");
            This = go.AddComponent<ReplayPlayer>();
        }
        This.Replay = r;
        This.Paused = false;
        This.SpeedIndex = 2;
        This.FromList = fromList;
        This.View = CameraController.This != null && CameraController.This.Mod == 1 ? ReplayView.Free : ReplayView.Chase;
        This.Restart(-1);
        return This;
    }

    /// <summary>Whether this build has what <paramref name="r"/> ran on: its level, or any endless road.</summary>
    public static bool CanWatch([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Replay? r) =>
        r != null && (r.IsLevel ? ChuangGuanGuanKaHR.HasLevel(r.Number) : r.Steps > 0 && GameModHR.This != null);

    /// <summary>Starts again from the run's first step; with <paramref name="seek"/> ≥ 0, runs to that step at
    /// full speed.</summary>
    public void Restart(int seek)
    {
        Ended = false;
        Matches = false;
        SeekTo = seek;
        StepTo = -1;
        nextRevive = 0;
        waited = 0;
        if (IsRoad)
        {
            // Only a scene built anew is the one the run started in; the first start is from the main menu.
            if (GameModHR.This != null && GameModHR.This.mod == GameModHR.KuPao && run != null)
            {
                carry = new Carry(Replay, Paused, SpeedIndex, View, FromList, seek);
                Controller.Playback = null;
                SceneManager.LoadScene(0);
                return;
            }
            before = RunRecorder.Current;
            run = null;
            roadDue = true;
            return;
        }
        Controller.Playback = new ReplayDrive(Replay);
        UiTongGuan.This?.SetActive(false);
        UiGkHR.This?.SetActive(false);
        ChuangGuanGuanKaHR.This.LoadGK(Replay.Number);
        run = RunRecorder.Current;
        // The in-play retry would spend a diamond on a run nobody drives.
        if (UiGkHR.This?.button != null) UiGkHR.This.button.SetActive(false);
    }

    private void StartRoad()
    {
        roadDue = false;
        Controller.Playback = new ReplayDrive(Replay);
        GameModHR.This.OnSeededRoad(Replay.Number);
        // The revive button would spend a diamond on a run nobody drives.
        var revive = UiKuPaoCanvas.This?.FuHuoText?.transform.parent;
        if (revive != null) revive.gameObject.SetActive(false);
    }

    /// <summary>Steps played so far.</summary>
    public int Step => run != null && Controller.Playback != null ? run.Steps : 0;

    /// <summary>The step the recording ends at.</summary>
    public int Last => Replay?.Steps ?? 0;

    /// <summary>The run being played back, as far as it has got; null before the road's first step.</summary>
    public RunRecorder? Run => run;

    /// <summary>Pauses or goes on; a pause holds from the next physics step, not a frame later.</summary>
    [ScenarioCallable]
    public void TogglePause()
    {
        if (Ended && Paused)
        {
            // Played to its end: play goes again from the start.
            Paused = false;
            Restart(-1);
            return;
        }
        Paused = !Paused;
        SetClock();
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
        SetClock();
    }

    [ScenarioCallable]
    public void SeekBack() => SeekStep((SeekTo >= 0 ? SeekTo : Step) - SeekSteps);
    [ScenarioCallable]
    public void SeekOn() => SeekStep((SeekTo >= 0 ? SeekTo : Step) + SeekSteps);

    /// <summary>To <paramref name="step"/>: forward by playing on, back by playing again from the start.</summary>
    [ScenarioCallable]
    public void SeekStep(int step)
    {
        step = Math.Clamp(step, 0, Last);
        if (step < Step || (Ended && step < Last)) Restart(step);
        else if (!Ended) SeekTo = step;
    }

    /// <summary>Chase, orbit, free, and round again.</summary>
    [ScenarioCallable]
    public void NextView()
    {
        View = View switch { ReplayView.Chase => ReplayView.Orbit, ReplayView.Orbit => ReplayView.Free, _ => ReplayView.Chase };
        ApplyView(entering: true);
    }

    /// <summary>The run's end: the goal reached or the recording run out.</summary>
    public void End()
    {
        Ended = true;
        Paused = true;
        var got = run?.Replay;
        // What --verify asks: the same result, steps and final pose (and the pose once a second on the way).
        Matches = got != null && run!.Done && got.Result == Replay.Result && got.Steps == Replay.Steps
                  && got.FinalPose == Replay.FinalPose
                  && got.Checks.Select(h => (uint)h).SequenceEqual(Replay.Checks.Select(h => (uint)h));
    }

    /// <summary>Played to its end, the run came out as recorded; false before the end.</summary>
    [NonSerialized] public bool Matches;

    /// <summary>Steps a level's run may go past the recording's end to reach its goal, as the check allows.</summary>
    public const int GoalGrace = 5 * Replay.CheckEvery;

    /// <summary>Leaves the replay: for the Replays screen when it was opened there, else for the level list.</summary>
    [ScenarioCallable]
    public void Leave()
    {
        Time.timeScale = 1f;
        EngineHost.StepLimit = EngineHost.MaxPhysicsStepsPerFrame;
        if (IsRoad || FromList)
        {
            // Back through the main menu, which the scene's reload builds; the playback stays set until then, so
            // nothing on the way out counts the run as the player's.
            reopenList = FromList;
            Destroy(gameObject);
            This = null;
            if (GameModHR.This != null) GameModHR.This.main();
            else SceneManager.LoadScene(0);
            return;
        }
        Controller.Playback = null;
        ResetCamera();
        Destroy(gameObject);
        This = null;
        // The level goes with the playback: left standing, its car rolled on to the goal behind the list, as the
        // player's own run, diamonds, record and all.
        ChuangGuanGuanKaHR.This?.Unload();
        UiGkHR.This?.SetActive(true);
    }

    // ---- scene loads ----

    private static bool hooked;
    // A road replay going on in the scene being built, and whether the Replays screen opens once it is.
    private static Carry? carry;
    // Not the player itself: the scene's unload destroys it, and a destroyed object compares equal to null.
    private sealed record Carry(Replay Replay, bool Paused, int SpeedIndex, ReplayView View, bool FromList, int SeekTo);
    private static bool reopenList;

    private static void Hook()
    {
        if (hooked) return;
        hooked = true;
        SceneManager.SceneLoaded += Loaded;
    }

    private static void Loaded(Scene scene)
    {
        var from = carry;
        carry = null;
        Controller.Playback = null;
        if (from != null)
        {
            var go = new GameObject("ReplayPlayer");
            var p = This = go.AddComponent<ReplayPlayer>();
            p.Replay = from.Replay;
            p.Paused = from.Paused;
            p.SpeedIndex = from.SpeedIndex;
            p.View = from.View;
            p.FromList = from.FromList;
            p.Restart(from.SeekTo);
        }
        else if (reopenList)
        {
            reopenList = false;
            void Open()
            {
                EngineHost.EndOfUpdates -= Open;
                UiReplays.This?.Open();
            }
            EngineHost.EndOfUpdates += Open;
        }
    }

    // ---- the frame ----

    public override void Awake()
    {
        EngineHost.EndOfUpdates += AfterUpdates;
        EngineHost.AfterInput += StepsBegin;
    }

    // Called by the driver at the start of each replayed step, after it was counted.
    internal void AfterStep(int steps)
    {
        if (StepTo >= 0 && steps >= StepTo) { StepTo = -1; Time.timeScale = 0f; }
        if (SeekTo >= 0 && steps >= SeekTo) { SeekTo = -1; Time.timeScale = 0f; }
    }

    public override void Update()
    {
        stepsTo = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Replay == null) return;
        if (roadDue) StartRoad();
        Show();
    }

    // After every update of the frame and before the next frame's physics: a revive or the road's end is made
    // between the very steps it came between, then the next frame's clock is set so it stops at the next one.
    private void AfterUpdates()
    {
        if (Replay == null || this == null) return;
        AdaptSeekBudget();
        if (IsRoad) RoadEvents();
        else LevelEvents();
        ApplyView(entering: false);
        SetClock();
    }

    // A level given up on ends where it was left; a finished one that has not reached its goal a little past the
    // recording's end has gone elsewhere.
    private void LevelEvents()
    {
        if (run == null || Ended || run.Done || Controller.Playback == null) return;
        if (run.Steps < NextStop()) return;
        run.Finish(-1);
        SeekTo = -1;
        StepTo = -1;
        End();
    }

    private void RoadEvents()
    {
        if (roadDue || Controller.Playback == null) return;
        if (run == null)
        {
            var now = RunRecorder.Current;
            if (now != null && now != before && !now.Replay.IsLevel) run = now;
            // A road that cannot start (no counter key) says so on its own; the playback gives up.
            else if (++waited > 30) { Leave(); return; }
            else return;
        }
        if (run.Done) return;
        while (nextRevive < Replay.Revives.Count && Replay.Revives[nextRevive] <= run.Steps)
        {
            if (Replay.Revives[nextRevive] == run.Steps) CarHr.This.DanjiFuHuo();
            else Debug.LogWarning($"replay: the revive before step {Replay.Revives[nextRevive]} was passed at step {run.Steps}");
            nextRevive++;
        }
        if (run.Steps >= Last)
        {
            run.Finish(UiKuPaoCanvas.This != null ? UiKuPaoCanvas.This.Reached : 0f);
            SeekTo = -1;
            StepTo = -1;
            End();
        }
    }

    /// <summary>The next step a frame must stop at: a revive due before it, or the end of the road's run.</summary>
    private int NextStop()
    {
        // Before the road's first step has made the run, its steps are counted from 0 all the same.
        if (!IsRoad) return Replay.Result < 0 ? Last : Last + GoalGrace;
        int stop = Last;
        if (nextRevive < Replay.Revives.Count) stop = Math.Min(stop, Replay.Revives[nextRevive]);
        return stop;
    }

    // How fast game time runs next frame and how many steps it may take: none, one at a time, the chosen speed,
    // or as many as a frame can while seeking; never past the step sought or the next stop. The step count is the
    // limit itself, so a frame longer than the one before cannot run on past them.
    private (float scale, int limit) Clock()
    {
        if (roadDue) return (0f, 0);
        float dt = MathF.Max(1e-4f, Time.unscaledDeltaTime);
        int step = Step;
        int target = SeekTo >= 0 ? SeekTo : StepTo;
        int limit = SeekTo >= 0 ? seekBudget : EngineHost.MaxPhysicsStepsPerFrame;
        float scale;
        if (target >= 0)
        {
            if (target <= step) return (0f, 0);
            limit = Math.Min(limit, target - step);
            scale = (limit + 0.5f) * Replay.StepSeconds / dt;
        }
        else if (Paused || Ended) return (0f, 0);
        else scale = Speed;
        int stop = NextStop();
        if (stop != int.MaxValue)
        {
            if (stop <= step) return (0f, 0);
            limit = Math.Min(limit, stop - step);
        }
        return (scale, limit);
    }

    // Steps a seeking frame takes: enough that the steps take at least as long as the rest of the frame (its
    // drawing) and at least SeekFrameSeconds, so most of a seek is spent re-simulating and the bar still moves.
    private int seekBudget = 60;
    public const float SeekFrameSeconds = 1f / 20;
    private long stepsFrom, stepsTo;

    private void StepsBegin() => stepsFrom = System.Diagnostics.Stopwatch.GetTimestamp();

    private void AdaptSeekBudget()
    {
        var host = EngineHost.Current;
        int steps = host?.LastFramePhysicsSteps ?? 0;
        if (SeekTo < 0 || steps == 0 || stepsTo <= stepsFrom) return;
        double stepping = (stepsTo - stepsFrom) / (double)System.Diagnostics.Stopwatch.Frequency;
        double rest = Math.Max(0, Time.unscaledDeltaTime - stepping);
        double want = Math.Max(SeekFrameSeconds, rest) / (stepping / steps);
        // Eased, so one slow frame does not halve the pace.
        seekBudget = (int)Math.Clamp((seekBudget + want) / 2, 10, SeekStepsPerFrame);
    }

    private void SetClock()
    {
        var (scale, limit) = Clock();
        EngineHost.StepLimit = limit;
        if (UiPause.This == null || !UiPause.This.IsOpen) Time.timeScale = scale;
    }

    // ---- views ----

    private OrbitView? orbit;
    /// <summary>Where the orbit view starts: degrees round from behind the car, and above it; and its distance.</summary>
    public static readonly Vector2 OrbitStart = new(35f, 22f);
    public const float OrbitDistance = 8f;
    private GameObject? viewButton;
    private int orbitSetFrames;

    // Puts the camera in the view asked for; a revive's new car is taken up by the orbit as by the chase.
    private void ApplyView(bool entering)
    {
        var cc = CameraController.This;
        if (cc == null || cc.Cart == null) return;
        if (View == ReplayView.Orbit)
        {
            if (cc.Mod == 1) cc.OnMod();
            if (entering || orbit == null || !orbit.enabled) orbitSetFrames = 2;
            if (orbit == null) orbit = cc.GetComponent<OrbitView>() ?? cc.gameObject.AddComponent<OrbitView>();
            orbit.target = cc.Cart.transform;
            orbit.follow = true;
            // Set again the frame after it is added: its own start takes its angles from where the camera was.
            if (orbitSetFrames > 0)
            {
                orbitSetFrames--;
                // A three-quarter view from behind and above the car's heading; the mouse turns it from there.
                orbit.x = cc.Heading + OrbitStart.X;
                orbit.y = OrbitStart.Y;
                orbit.distance = OrbitDistance;
            }
            cc.enabled = false;
            orbit.enabled = true;
            return;
        }
        if (orbit != null) orbit.enabled = false;
        cc.enabled = true;
        if ((cc.Mod == 1) != (View == ReplayView.Free)) cc.OnMod();
    }

    private void ResetCamera()
    {
        if (orbit != null) orbit.enabled = false;
        var cc = CameraController.This;
        if (cc == null) return;
        cc.enabled = true;
        if (cc.Mod == 1) cc.OnMod();
    }

    // ---- the bar ----

    private GameObject? bar;
    private Text line = null!;
    private RectTransform fill = null!;
    private readonly List<(Button button, Text label, string id, Func<bool, string> name)> buttons = new();

    /// <summary>The bar's buttons by name: Back, Slower, Pause, Faster, Step, On, View, Leave.</summary>
    public Button ButtonNamed(string name) => buttons.FirstOrDefault(b => b.button.gameObject.name == name).button;

    /// <summary>"12.34 / 63.20".</summary>
    public string TimeText() =>
        LevelRecords.Time(Step * Replay.StepSeconds) + " / " + LevelRecords.Time(Last * Replay.StepSeconds);

    /// <summary>The bar's line: what plays, where it is, and how.</summary>
    public string Status(bool zh)
    {
        var c = CultureInfo.InvariantCulture;
        string what = Replay.IsLevel
            ? (zh ? "回放 第" + Replay.Number.ToString(c) + "关" : "Replay, level " + Replay.Number.ToString(c))
            : (zh ? "回放 无尽 " : "Replay, endless road ") + Replay.Number.ToString(c);
        string state = SeekTo >= 0 || roadDue ? (zh ? "快进中" : "seeking")
            : Ended ? (zh ? "结束" : "ended") + (IsRoad && run != null ? " " + UiKuPaoJiLu.Fixed((float)run.Replay.Result, 1) + " m" : "")
                      + (Matches ? (zh ? "，与录制一致" : ", as recorded") : (zh ? "，与录制不同" : ", not as recorded"))
            : Paused ? (zh ? "暂停" : "paused")
            : Speed.ToString("0.##", c) + "x";
        // Made on another build, it plays on this one's physics and content, and need not go where it went.
        if (ReplayCheck.Foreign(Replay) != null) what += zh ? "（其他版本或内容）" : " (other version or content)";
        return what + "   " + TimeText() + (zh ? "   第 " : "   step ") + Step.ToString(c) + (zh ? " 步   " : "   ") + state;
    }

    /// <summary>Every text the bar can show in one language, for the font.</summary>
    public static string Texts(bool zh)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(zh ? "回放 第关 无尽 快进中 结束 暂停 第 步 （其他版本或内容），与录制一致，与录制不同" : "Replay, level endless road seeking ended paused step (other version or content), as recorded, not as recorded");
        foreach (var (_, _, f) in Layout) sb.Append(f(zh, false)).Append(' ').Append(f(zh, true)).Append(' ');
        foreach (var v in Enum.GetValues<ReplayView>()) sb.Append(ViewName(v, zh)).Append(' ');
        return sb.ToString();
    }

    private static string ViewName(ReplayView v, bool zh) => v switch
    {
        ReplayView.Orbit => zh ? "环绕视角" : "Orbit view",
        ReplayView.Free => zh ? "自由视角" : "Free view",
        _ => zh ? "追尾视角" : "Chase view",
    };

    // Name, key action, label (language, playing).
    private static readonly (string name, string id, Func<bool, bool, string> label)[] Layout =
    [
        ("Back", KeyBindings.SeekBack, (zh, _) => zh ? "后退 5 秒" : "Back 5 s"),
        ("Slower", KeyBindings.Slower, (zh, _) => zh ? "减速" : "Slower"),
        ("Pause", KeyBindings.PlayPause, (zh, playing) => playing ? (zh ? "暂停" : "Pause") : (zh ? "播放" : "Play")),
        ("Faster", KeyBindings.Faster, (zh, _) => zh ? "加速" : "Faster"),
        ("Step", KeyBindings.StepOnce, (zh, _) => zh ? "单步" : "Step"),
        ("On", KeyBindings.SeekOn, (zh, _) => zh ? "前进 5 秒" : "On 5 s"),
        ("View", KeyBindings.View, (zh, _) => ""),
        ("Leave", KeyBindings.Leave, (zh, _) => zh ? "退出" : "Leave"),
    ];

    private Action Handler(string name) => name switch
    {
        "Back" => SeekBack,
        "Slower" => Slower,
        "Pause" => TogglePause,
        "Faster" => Faster,
        "Step" => StepOnce,
        "On" => SeekOn,
        "View" => NextView,
        _ => Leave,
    };

    public const float BarWidth = 920, BarHeight = 132, ButtonWidth = 106, ButtonHeight = 56;

    private void Show()
    {
        if (bar == null) Build();
        if (bar == null) return;
        // The play screen's view button knows two views; the bar's has three, on the same key.
        if (viewButton == null && UiPubilcCanvas.This != null)
            viewButton = UiPubilcCanvas.This.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.gameObject.name == "ViewButton")?.gameObject;
        if (viewButton != null && viewButton.activeSelf) viewButton.SetActive(false);
        bool zh = YuYanHr.This == null || YuYanHr.This.yy;
        line.text = Status(zh);
        float f = Last > 0 ? Math.Clamp(Step / (float)Last, 0f, 1f) : 0f;
        fill.anchorMax = new Vector2(f, 1f);
        for (int i = 0; i < buttons.Count; i++)
        {
            var (_, label, id, name) = buttons[i];
            string? key = KeyBindings.ControlName(id, zh);
            label.text = name(zh) + (key == null ? "" : "\n" + key);
        }
    }

    private void Build()
    {
        var canvas = UiPubilcCanvas.This;
        if (canvas == null) return;
        bar = new GameObject("ReplayBar");
        bar.transform.SetParent(canvas.transform, false);
        var rt = bar.AddComponent<RectTransform>();
        // The canvas's y runs down: anchored to the bottom edge, clear of the HUD along the top.
        rt.anchorMin = new Vector2(0.5f, 1f);
        rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0, -12);
        rt.sizeDelta = new Vector2(BarWidth, BarHeight);
        var bg = bar.AddComponent<Image>();
        bg.color = new Color(0.05f, 0.07f, 0.1f, 0.8f);
        bg.cornerRadius = 14;

        line = UiPieces.Label(bar, "Status", Vector2.Zero, new Vector2(1, 0), new Vector2(0, 8), new Vector2(-28, 30), 20, TextAnchor.MiddleCenter);

        // A strip taller than the bar it holds, so a click near the bar seeks to where it lands.
        var strip = UiPieces.Piece(bar, "Progress", Vector2.Zero, new Vector2(1, 0), new Vector2(0, 37), new Vector2(-28, 24));
        strip.AddComponent<Image>().color = Color.clear;
        strip.AddComponent<ReplaySeekBar>().player = this;
        var track = UiPieces.Piece(strip, "Track", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 10));
        track.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        var ti = track.AddComponent<Image>();
        ti.color = new Color(1, 1, 1, 0.18f);
        ti.cornerRadius = 5;
        ti.raycastTarget = false;
        var fillGo = UiPieces.Piece(track, "Fill", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        fill = fillGo.GetComponent<RectTransform>()!;
        fill.pivot = new Vector2(0, 0.5f);
        var fi = fillGo.AddComponent<Image>();
        fi.color = Color.FromHex("#f28c28");
        fi.cornerRadius = 5;
        fi.raycastTarget = false;

        float gap = (BarWidth - 28 - Layout.Length * ButtonWidth) / (Layout.Length - 1);
        for (int i = 0; i < Layout.Length; i++)
        {
            var (name, id, label) = Layout[i];
            var go = UiPieces.Piece(bar, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(14 + i * (ButtonWidth + gap), -12), new Vector2(ButtonWidth, ButtonHeight));
            go.GetComponent<RectTransform>()!.pivot = new Vector2(0, 1);
            var img = go.AddComponent<Image>();
            img.color = name == "Leave" ? new Color(0.62f, 0.24f, 0.2f) : name == "Pause" ? new Color(0.24f, 0.55f, 0.43f) : new Color(0.18f, 0.32f, 0.5f);
            img.cornerRadius = 10;
            var button = go.AddComponent<Button>();
            button.AddListener(Handler(name));
            go.AddComponent<KeyShortcut>().action = id;
            var text = UiPieces.Label(go, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, 17, TextAnchor.MiddleCenter);
            text.lineSpacing = 0.95f;
            Func<bool, string> name2 = name == "View" ? zh => ViewName(View, zh) : zh => label(zh, !Paused && !Ended);
            buttons.Add((button, text, id, name2));
        }
    }

    public override void OnDestroy()
    {
        EngineHost.EndOfUpdates -= AfterUpdates;
        EngineHost.AfterInput -= StepsBegin;
        if (This == this) This = null;
        if (bar != null) Destroy(bar);
        if (viewButton != null) viewButton.SetActive(true);
        if (orbit != null) orbit.enabled = false;
        var cc = CameraController.This;
        if (cc != null) cc.enabled = true;
        EngineHost.StepLimit = EngineHost.MaxPhysicsStepsPerFrame;
    }
}

/// <summary>The replay bar's progress bar: a press on it seeks to the moment under the pointer. It takes the
/// press, not the click, as a slider does; that also keeps it out of the pad's walk, whose A would press it at its
/// middle. The pad and the keys seek with the bar's Back and On buttons.</summary>
public sealed class ReplaySeekBar : Behaviour, IPointerDownHandler
{
    [NonSerialized] public ReplayPlayer? player;

    public void OnPointerDown(PointerEventData e)
    {
        if (player == null || !UiLayout.TryGetElement(gameObject, out var el) || el.screenRect.width <= 0) return;
        float f = Math.Clamp((e.position.X - el.screenRect.x) / el.screenRect.width, 0f, 1f);
        player.SeekStep((int)MathF.Round(f * player.Last));
    }
}
