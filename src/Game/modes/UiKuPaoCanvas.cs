using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The endless-run screen: the distance line (the record as it stood when the run began, and how far the car is
/// now) and the revive button with its five chances per run.
/// </summary>
public class UiKuPaoCanvas : UiBase
{
    public const int Chances = 5;
    public const string CounterKeySetting = "counterKey";

    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UiKuPaoCanvas This = null!;

    /// <summary>The distance line.</summary>
    // Wired by its template.
    public Text Msg = null!;
    /// <summary>The road of the day's line: its best and the latest split; its box shows on that road only.</summary>
    public Text? Daily;
    public GameObject? DailyBox;
    /// <summary>The revive button's label, which counts the chances left so the press that ends the run is no
    /// surprise.</summary>
    public Text? FuHuoText;
    /// <summary>The revive chances left, enciphered under <see cref="Sky"/>; only this copy decides anything.</summary>
    [NonSerialized] public string FuHuoCiShu = "";
    /// <summary>The counter key. The screen is hidden at load, so it is read at construction rather than on
    /// creation: the first <see cref="SetActive"/> needs it before the screen has ever been active.</summary>
    [NonSerialized] public string Sky;
    /// <summary>The record when the run began.</summary>
    [NonSerialized] public float maxm;
    /// <summary>The chances left, in plain, for show.</summary>
    [NonSerialized] public int JiHui;
    /// <summary>The run's distance: the furthest point along the road the car has reached on it. Ground gained
    /// in the air counts once a wheel touches down again, so a jump counts and a fall adds nothing; a revive
    /// further back takes nothing away. Never negative.</summary>
    [NonSerialized] public float Reached;
    // The furthest point of the present flight, and the car it belongs to.
    [NonSerialized] private float airborne;
    /// <summary>Physics steps since the run began.</summary>
    [NonSerialized] public int RunSteps;
    /// <summary>On the road of the day: the step at which the run passed each split mark.</summary>
    [NonSerialized] public List<int> Splits = new();
    /// <summary>The road of the day's best run when this one began; null when there is none or it is another road.</summary>
    [NonSerialized] public DailyRoad.Best? DailyBest;
    /// <summary>The latest split against the best run, shown for a few seconds.</summary>
    [NonSerialized] public string SplitText = "";
    [NonSerialized] private int splitShownAt;
    [NonSerialized] private bool kept;
    public const int SplitShownSteps = 250;
    [NonSerialized] private CarBase? airborneCar;

    /// <summary>What is wrong with the counter key setting, naming it; null when it is a key.</summary>
    public static string? CounterKeyError()
    {
        var problem = jiamijiemi.KeyProblem(Settings.GetString(CounterKeySetting));
        return problem == null ? null : $"setting {CounterKeySetting}: {problem}; the endless run cannot start";
    }

    public UiKuPaoCanvas()
    {
        This = this;
        Sky = Settings.GetString(CounterKeySetting);
    }

    public override void SetActive(bool b)
    {
        if (b)
        {
            JiHui = Chances;
            Reached = 0f;
            airborneCar = null;
            RunSteps = 0;
            Splits.Clear();
            SplitText = "";
            kept = false;
            DailyBest = DailyRoad.Active ? DailyRoad.Get(DailyRoad.ActiveSeed) : null;
            maxm = UiKuPaoJiLu.This.GetMaxM();
            FuHuoCiShu = jiamijiemi.jiami(Chances.ToString(CultureInfo.InvariantCulture), Sky);
        }
        base.SetActive(b);
    }

    public override void Start() => maxm = UiKuPaoJiLu.This.GetMaxM();

    public override void FixedUpdate()
    {
        RunSteps++;
        TrackDistance();
        if (DailyRoad.Active) TakeSplits();
    }

    // Each split mark passed: the time to reach it against the best run's.
    private void TakeSplits()
    {
        while (Reached >= (Splits.Count + 1) * DailyRoad.SplitMetres)
        {
            Splits.Add(RunSteps);
            int k = Splits.Count - 1;
            string mark = UiKuPaoJiLu.Fixed((k + 1) * DailyRoad.SplitMetres, 0) + " m";
            SplitText = DailyBest != null && k < DailyBest.Splits.Length
                ? mark + " " + DailyRoad.Split(RunSteps, DailyBest.Splits[k])
                : mark + " " + LevelRecords.Time(RunSteps * Replay.StepSeconds) + " s";
            splitShownAt = RunSteps;
        }
        if (SplitText.Length > 0 && RunSteps - splitShownAt > SplitShownSteps) SplitText = "";
    }

    /// <summary>The road-of-the-day line: its name, then the latest split for a few seconds after each mark.</summary>
    public static string DailyLine(string split, bool zh) =>
        (zh ? "每日道路" : "Road of the day") + (split.Length > 0 ? "   " + split : "");

    /// <summary>The end of a run: it goes into the stats, and on the road of the day its distance and splits are
    /// kept if it went furthest.</summary>
    public void KeepDaily()
    {
        // A replay watched is nobody's run: it counts nowhere.
        if (kept || Controller.Playback != null) return;
        kept = true;
        var run = RunRecorder.Current;
        if (run != null && !run.Replay.IsLevel && !run.Done)
        {
            // Kept as a best when it beats the record, or on the road of the day that road's best.
            bool best = DailyRoad.Active
                ? !(Reached <= (DailyRoad.Get(DailyRoad.ActiveSeed)?.Metres ?? 0f))
                : Reached > UiKuPaoJiLu.This.GetMaxM();
            if (best && DailyRoad.Active)
                KuPaoMod.KeepGhost(new GhostTrack(run.Bodies, run.Poses.ToArray(), run.Steps), DailyRoad.ActiveSeed);
            ReplayStore.Save(run.Finish(Reached), best);
        }
        PlayStats.Add(runs: 1, metres: Reached, steps: RunSteps);
        if (DailyRoad.Active) DailyRoad.Offer(DailyRoad.ActiveSeed, Reached, Splits);
    }

    /// <summary>Takes the car's place along the road into the run's distance (see <see cref="Reached"/>).</summary>
    public void TrackDistance()
    {
        CarBase? car = null;
        foreach (var c in CarHr.This.RiCb)
            if (c != null && c.GetIpDk() == CarHr.DanjiKey) car = c;
        if (car == null || car.Mris == null || car.Mris.Length == 0) return;
        if (car != airborneCar)
        {
            // A new car (the run's first, a revive) starts a new flight: what the old one gained falling is gone.
            airborneCar = car;
            airborne = float.NegativeInfinity;
        }
        if (car.Fallen || (DiaoLuoTiShi.This != null && DiaoLuoTiShi.This.Fallen))
        {
            airborne = float.NegativeInfinity;
            return;
        }
        float z = car.transform.GetChild(0).position.Z;
        if (z > airborne) airborne = z;
        if (!DiaoLuoTiShi.Touching(car)) return;
        if (airborne > Reached) Reached = airborne;
        airborne = z;
    }

    /// <summary>The distance line: the record and the run's distance in one format, metres to a tenth as the
    /// record file keeps them.</summary>
    public static string DistanceLine(float record, float now, bool zh) =>
        (zh ? "最高纪录:" : "Best: ") + UiKuPaoJiLu.Fixed(MathF.Max(0f, record), 1)
        + (zh ? " 现在：" : "   Now: ") + UiKuPaoJiLu.Fixed(MathF.Max(0f, now), 1);

    public override void Update()
    {
        Msg.text = DistanceLine(DailyRoad.Active ? DailyBest?.Metres ?? 0f : maxm, Reached, yy);
        if (DailyBox != null && DailyBox.activeSelf != DailyRoad.Active) DailyBox.SetActive(DailyRoad.Active);
        if (Daily != null && DailyRoad.Active) Daily.text = DailyLine(SplitText, yy);
        if (FuHuoText != null)
            FuHuoText.text = (yy ? "复活 (" : "Revive (") + JiHui.ToString(CultureInfo.InvariantCulture) + (yy ? ")\n-1 钻石" : ")\n-1 diamond");
    }

    /// <summary>The revive button: a revive for a diamond while chances remain, afterwards the run's result.</summary>
    public void OnFuHuo()
    {
        // A replay revives where its run did, for nothing.
        if (Controller.Playback != null) return;
        int n = int.Parse(jiamijiemi.jiemi(FuHuoCiShu, Sky), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (n != 0)
        {
            if (!ZuanShiHR.This.ZuanShi__())
            {
                UiADS.This.SetActive(true);
                return;
            }
            JiHui = n - 1;
            FuHuoCiShu = jiamijiemi.jiami((n - 1).ToString(CultureInfo.InvariantCulture), Sky);
            CarHr.This.DanjiFuHuo();
            return;
        }

        UiKuPaoJiLu.This.SetActive(true);
        KeepDaily();
        float d = Reached;
        // The unrounded distance decides: 99.96 against a record of 100.0 shows "100.0" and no new record.
        string result = (yy ? "本次记录：" : "This run: ") + UiKuPaoJiLu.Fixed(d, 1);
        // Each road against its own record: the road of the day against that road's best as the run began.
        float record = DailyRoad.Active ? DailyBest?.Metres ?? 0f : UiKuPaoJiLu.This.GetMaxM();
        if (!(d < record))
            result += "\n" + (yy ? "大吉大利，新记录" : "A new record!");
        UiKuPaoJiLu.This.SetShow(result);
    }

    /// <summary>On the way back to the main menu: the run's distance goes to the records. The endless record is
    /// the random road's alone; the road of the day keeps its best in its own file.</summary>
    public void OnMain()
    {
        if (Controller.Playback != null) return;
        KeepDaily();
        if (!DailyRoad.Active) UiKuPaoJiLu.This.SetMaxM(Reached);
    }
}
