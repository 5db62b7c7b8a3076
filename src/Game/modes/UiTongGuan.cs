using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The finish screen: the time, the best time and the difference, the medal won, how many attempts the level took,
/// and the buttons (with their keys) to retry, race the best run's ghost, watch the replay or go on.
/// </summary>
public class UiTongGuan : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UiTongGuan This = null!;

    /// <summary>The completion message: the attempts it took.</summary>
    // Wired by its template.
    public Text text = null!;
    /// <summary>The time, large.</summary>
    public Text? time;
    /// <summary>The best time before this run.</summary>
    public Text? best;
    /// <summary>The difference to that best, green when faster, red when slower.</summary>
    public Text? diff;
    /// <summary>The medal's name, in the medal's colour.</summary>
    public Text? medal;
    /// <summary>The medal's disc.</summary>
    public Image? medalDisc;
    /// <summary>The medal times of the level.</summary>
    public Text? limits;
    /// <summary>The button's label while a next level exists.</summary>
    public GameObject? xiaYiGuan;
    /// <summary>The button's label after the last level, when it leads back to the level list.</summary>
    public GameObject? lieBiao;

    public static readonly Color Faster = new(0.1f, 0.62f, 0.25f);
    public static readonly Color Slower = new(0.85f, 0.2f, 0.15f);

    public UiTongGuan() { This = this; }

    [NonSerialized] private ChuangGuanGuanKaHR.Finish? shown;
    [NonSerialized] private int attempts;
    [NonSerialized] private (System.Numerics.Vector2 pos, System.Numerics.Vector2 size, TextAnchor align)? bestRect;

    public void TongGuang(string msg) => text.text = msg;

    /// <summary>Fills the screen for a finished attempt.</summary>
    public void Show(ChuangGuanGuanKaHR.Finish f, int cishu)
    {
        shown = f;
        attempts = cishu;
        Refresh();
    }

    /// <summary>The attempts line: what the number counts, in the player's language.</summary>
    public static string AttemptsText(int level, int cishu, bool zh)
    {
        string l = level.ToString(CultureInfo.InvariantCulture), n = cishu.ToString(CultureInfo.InvariantCulture);
        if (zh) return "第" + l + "关：第" + n + "次尝试通关";
        return "Level " + l + ": cleared on attempt " + n;
    }

    private void Refresh()
    {
        var f = shown;
        if (f == null) return;
        bool zh = yy;
        TongGuang(AttemptsText(f.Level, attempts, zh));
        if (time != null) time.text = (zh ? "用时 " : "Time ") + LevelRecords.Time(f.Seconds);
        if (best != null)
        {
            best.text = f.Previous == null
                ? (zh ? "首次通关" : "First clear")
                : f.NewBest
                    ? (zh ? "新纪录！原最佳 " : "New best! Was ") + LevelRecords.Time(f.Previous.Seconds)
                    : (zh ? "最佳 " : "Best ") + LevelRecords.Time(f.Previous.Seconds);
        }
        if (best?.rectTransform is { } br)
        {
            // With a best the line shares its row with the difference, right of centre meeting left of it; alone
            // ("First clear") it takes the row's middle.
            bestRect ??= (br.anchoredPosition, br.sizeDelta, best.alignment);
            bool alone = f.Previous == null;
            br.anchoredPosition = alone ? new(0, bestRect.Value.pos.Y) : bestRect.Value.pos;
            br.sizeDelta = alone ? new(-40, bestRect.Value.size.Y) : bestRect.Value.size;
            best.alignment = alone ? TextAnchor.MiddleCenter : bestRect.Value.align;
        }
        if (diff != null)
        {
            if (f.Previous == null) diff.text = "";
            else
            {
                double d = f.Seconds - f.Previous.Seconds;
                diff.text = LevelRecords.Difference(d);
                diff.color = Math.Round(d * 100) < 0 ? Faster : Math.Round(d * 100) > 0 ? Slower : new Color(0.3f, 0.3f, 0.3f);
            }
        }
        var m = f.Medal;
        if (medal != null)
        {
            medal.text = LevelRecords.MedalName(m, zh);
            medal.color = m == Medal.None ? new Color(0.35f, 0.35f, 0.35f) : Darker(LevelRecords.MedalColor(m));
        }
        if (medalDisc != null)
        {
            medalDisc.color = LevelRecords.MedalColor(m);
            if (medal != null) CentreMedalRow(medalDisc, medal);
        }
        if (limits != null) limits.text = LimitsText(f.Limits, m, zh);
    }

    /// <summary>The medal times; the author time only once gold is won.</summary>
    public static string LimitsText(GkBase? g, Medal won, bool zh)
    {
        if (g == null) return "";
        var parts = new List<string>();
        void Add(string zhName, string enName, float v)
        {
            if (v > 0) parts.Add((zh ? zhName : enName) + " " + LevelRecords.Time(v));
        }
        Add("金", "Gold", g.gold);
        Add("银", "Silver", g.silver);
        Add("铜", "Bronze", g.bronze);
        if (won >= Medal.Gold) Add("作者", "Author", g.author);
        return string.Join("   ", parts);
    }

    // The disc and the name as one group in the middle of the row: the name is centred right of the disc's width,
    // so the disc goes just left of the name's own width.
    private static void CentreMedalRow(Image disc, Text name)
    {
        var d = disc.rectTransform;
        var row = d?.transform.parent?.GetComponent<RectTransform>();
        if (d == null || row == null) return;
        float rowWidth = row.rect.width, discWidth = d.sizeDelta.X;
        if (rowWidth <= 0) return;
        float group = discWidth + MedalGap + name.preferredWidth;
        d.anchoredPosition = new(MathF.Max(0f, (rowWidth - group) / 2f), d.anchoredPosition.Y);
    }

    private const float MedalGap = 12f;

    private static Color Darker(Color c) => new(c.r * 0.75f, c.g * 0.75f, c.b * 0.75f, 1f);

    public override void SetActive(bool b)
    {
        base.SetActive(b);
        // The in-play retry shares the retry key with this screen's: only one may answer it.
        if (UiGkHR.This is { } hr && hr.button != null) hr.button.SetActive(!b && !hr.gameObject.activeSelf);
        if (!b) return;
        bool next = ChuangGuanGuanKaHR.This.HasNext;
        if (xiaYiGuan != null) xiaYiGuan.SetActive(next);
        if (lieBiao != null) lieBiao.SetActive(!next);
    }

    public override void Update()
    {
        // The buttons' keys are their KeyShortcuts (bindable on the settings screen); Enter goes on as well.
        Refresh();
        if (Input.GetKeyDown(KeyCode.Return) && (UiTiShiMsg.This == null || !UiTiShiMsg.This.gameObject.activeSelf)) OnXiaYiGuan();
    }

    /// <summary>The next-level button (Enter or N).</summary>
    public void OnXiaYiGuan()
    {
        SetActive(false);
        ChuangGuanGuanKaHR.This.XiaYiGuan();
    }

    /// <summary>The retry button (R): the level again, for a diamond as the in-play retry.</summary>
    public void OnChongLai()
    {
        SetActive(false);
        ChuangGuanGuanKaHR.This.ZaiLai();
    }

    /// <summary>The race-the-ghost button (G): a retry with the level's best run driving beside the car, shown even
    /// when the setting hides ghosts.</summary>
    public void OnGhost()
    {
        SetActive(false);
        ChuangGuanGuanKaHR.This.ghostAsked = true;
        ChuangGuanGuanKaHR.This.ZaiLai();
        ChuangGuanGuanKaHR.This.ghostAsked = false;
    }

    /// <summary>The watch-the-replay button (P): this attempt played back, with pause, speeds and seeking.</summary>
    public void OnReplay()
    {
        var r = shown?.Replay;
        if (r == null) return;
        SetActive(false);
        ReplayPlayer.Watch(r);
    }
}
