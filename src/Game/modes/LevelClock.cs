using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The level's running clock on the screen while a level is driven: the steps on the clock to the hundredth (0.00
/// until the first drive key starts it, as the finish time counts them) and the level's best time beside it. Shown
/// whenever a level is in play and gives way to the finish screen, which shows the time itself.
/// </summary>
public class LevelClock : UiBase
{
    /// <summary>What is shown while a level is in play; the component stays on to decide.</summary>
    public GameObject? box;
    /// <summary>The running time.</summary>
    public Text? time;
    /// <summary>The best time, empty before the level's first clear.</summary>
    public Text? best;

    // The best time is read once a run (each attempt records its own), not every frame.
    [NonSerialized] private RunRecorder? forRun;
    [NonSerialized] private bool forZh;
    [NonSerialized] private string bestText = "";

    /// <summary>The clock's reading for steps on the clock.</summary>
    public static string TimeText(int steps) => LevelRecords.Time(Math.Max(0, steps) * Replay.StepSeconds);

    /// <summary>The best-time label, or "" with no best yet.</summary>
    public static string BestText(LevelRecords.Record? r, bool zh) =>
        r == null ? "" : (zh ? "最佳 " : "Best ") + LevelRecords.Time(r.Seconds);

    public override void Update()
    {
        var run = RunRecorder.Current;
        bool show = run != null && run.Replay.IsLevel && ChuangGuanGuanKaHR.This is { gkbase: not null }
            && UiGkHR.This != null && !UiGkHR.This.gameObject.activeSelf
            && (UiTongGuan.This == null || !UiTongGuan.This.gameObject.activeSelf);
        if (box != null && box.activeSelf != show) box.SetActive(show);
        if (!show) return;
        bool zh = yy;
        if (!ReferenceEquals(run, forRun) || zh != forZh)
        {
            forRun = run;
            forZh = zh;
            bestText = BestText(LevelRecords.Get(run!.Replay.Number), zh);
        }
        if (time != null) time.text = TimeText(run!.ClockSteps);
        if (best != null) best.text = bestText;
    }
}
