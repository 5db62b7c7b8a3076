using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The Replays screen (every kept run: mode, level, time or distance, date, and whether it is a verified record,
/// an unverified one or a file that cannot be read; every readable run can be watched) and the stats screen. Both are
/// built by code over the main menu; Escape (through the pause manager, which steps back from every screen) or Back closes them.
/// </summary>
public sealed class UiReplays : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UiReplays This = null!;
    public const int Rows = 10;

    [NonSerialized] private GameObject? screen;
    [NonSerialized] private Text? title, body;
    [NonSerialized] private GameObject? check, back;
    [NonSerialized] private readonly List<(GameObject row, Text text, Button watch)> rows = new();
    [NonSerialized] private GameObject? panel;
    [NonSerialized] private List<ReplayStore.Entry> entries = new();

    public UiReplays() { This = this; }

    public bool IsOpen => screen != null && screen.activeSelf;

    /// <summary>Opens the list of replays.</summary>
    [ScenarioCallable]
    public void Open()
    {
        Build();
        screen.SetActive(true);
        FitWidth();
        title.text = yy ? "回放" : "Replays";
        showing = Showing.Replays;
        shownIn = yy;
        ShowCheck(true);
        // A best run is written twice (the recent file and the best one): it is listed once, as the best.
        entries = ReplayStore.List()
            .OrderByDescending(e => e.IsBest)
            .DistinctBy(e => e.Replay == null ? e.Path : e.Replay.Mode + e.Replay.Number + e.Replay.Date.Ticks + e.Replay.FinalPose)
            .OrderByDescending(e => e.Replay?.Date ?? DateTime.MinValue)
            .ToList();
        var records = LevelRecords.Load();
        body.text = entries.Count == 0 ? (yy ? "还没有回放：跑一次关卡或无尽模式吧。" : "No replays yet: drive a level or the endless run.") : "";
        for (int i = 0; i < rows.Count; i++)
        {
            bool has = i < entries.Count;
            rows[i].row.SetActive(has);
            if (!has) continue;
            var e = entries[i];
            rows[i].text.text = RowText(e, records, yy);
            rows[i].watch.gameObject.SetActive(ReplayPlayer.CanWatch(e.Replay));
        }
        FitRows();
    }

    /// <summary>Opens the stats.</summary>
    [ScenarioCallable]
    public void OpenStats()
    {
        Build();
        screen.SetActive(true);
        FitWidth();
        FitWidth();
        showing = Showing.Stats;
        shownIn = yy;
        ShowCheck(false);
        title.text = yy ? "统计" : "Stats";
        foreach (var r in rows) r.row.SetActive(false);
        body.text = PlayStats.Text(yy);
    }

    // Back stands beside Check records on the list and alone in the middle of the stats.
    private void ShowCheck(bool show)
    {
        if (check == null || back == null) return;
        check.SetActive(show);
        var rt = RectOf(back);
        rt.anchoredPosition = new Vector2(show ? -130 : 0, rt.anchoredPosition.Y);
    }

    private enum Showing { Replays, Stats }
    [NonSerialized] private Showing showing;
    [NonSerialized] private bool shownIn;

    // A language switch while a screen is open shows it again in the new language.
    public override void Update()
    {
        // A finished record check shows at once in the list.
        bool changed = RecordCheck.ApplyResults() > 0;
        if (IsOpen) FitWidth();
        if (!IsOpen || (shownIn == yy && !changed)) return;
        if (showing == Showing.Stats) OpenStats(); else Open();
    }

    public const float PanelWidth = 1040, Margin = 20;
    // A row's text box against the panel's width: the row is 40 narrower, the text 140 narrower than the row.
    private const float RowTextWidth = -180;

    // The panel is as wide as a 16:9 window allows and narrower in a narrower one (a 4:3 window is 960 units wide),
    // its rows' text a little smaller there.
    private void FitWidth()
    {
        if (panel == null || Engine.Screen.height <= 0) return;
        float canvas = Engine.Screen.width * 720f / Engine.Screen.height;
        float w = MathF.Min(PanelWidth, canvas - 2 * Margin);
        var rt = RectOf(panel);
        if (MathF.Abs(rt.sizeDelta.X - w) < 0.5f) return;
        rt.sizeDelta = new Vector2(w, rt.sizeDelta.Y);
        UiLayout.Invalidate();
        FitRows();
    }

    public const float RowFont = 20, SmallestRowFont = 14;

    // Every row at one size, the largest at which the longest row fits its box (the box is the panel's width less
    // the Watch button and the margins).
    private void FitRows()
    {
        if (panel == null) return;
        float box = RectOf(panel).sizeDelta.X + RowTextWidth;
        float widest = 0;
        foreach (var (row, text, _) in rows)
            if (row.activeSelf) widest = MathF.Max(widest, TextMeasurer.Current.MeasureWidth(text.text, RowFont));
        float size = widest <= box ? RowFont : MathF.Max(SmallestRowFont, MathF.Floor(RowFont * box / widest * 2) / 2);
        foreach (var (_, text, _) in rows) text.fontSize = size;
    }

    /// <summary>The Check records button: every unverified best run is played again headless.</summary>
    [ScenarioCallable]
    public void OnCheck()
    {
        int n = RecordCheck.CheckRecords();
        if (n == 0) SetMsgBox(yy ? "没有待验证的纪录" : "No records to check");
        else SetMsgBox(yy ? "正在验证 " + n.ToString(CultureInfo.InvariantCulture) + " 个纪录" : "Checking " + n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " record" : " records"));
    }

    [ScenarioCallable]
    public void OnClose()
    {
        if (screen != null) screen.SetActive(false);
    }

    /// <summary>One row: what was run, how it ended, when, and what the record says of it.</summary>
    public static string RowText(ReplayStore.Entry e, Dictionary<int, LevelRecords.Record> records, bool zh)
    {
        var c = CultureInfo.InvariantCulture;
        string name = System.IO.Path.GetFileName(e.Path);
        if (e.Replay == null) return name + "  " + (zh ? "无法读取：" : "unreadable: ") + e.Error;
        var r = e.Replay;
        string what = r.IsLevel
            ? (zh ? "第" + r.Number.ToString(c) + "关" : "Level " + r.Number.ToString(c))
            : (zh ? "无尽 " : "Endless ") + r.Number.ToString(c);
        string result = r.IsLevel
            ? (r.Result >= 0 ? LevelRecords.Time(r.Seconds) + " s" : (zh ? "未完成" : "not finished"))
            : r.Result.ToString("F1", c) + " m";
        string state;
        if (ReplayCheck.Foreign(r) != null) state = zh ? "其他版本或内容" : "other version or content";
        else if (r.IsLevel && r.Result >= 0 && records.TryGetValue(r.Number, out var rec) && rec.Steps == (int)r.Result)
            state = rec.Verified ? (zh ? "纪录 已验证" : "record, verified") : (zh ? "纪录 未验证" : "record, not verified");
        else state = zh ? "未验证" : "not verified";
        return what + "   " + result + "   " + r.Date.ToLocalTime().ToString("yyyy-MM-dd HH:mm", c) + "   " + state;
    }

    private void Watch(int i)
    {
        if (i >= entries.Count) return;
        var r = entries[i].Replay;
        if (!ReplayPlayer.CanWatch(r)) return;
        OnClose();
        if (r.IsLevel) GameModHR.This.OnChuangGuanMod();
        ReplayPlayer.Watch(r, fromList: true);
    }

    [MemberNotNull(nameof(screen), nameof(title), nameof(body), nameof(check), nameof(back))]
    private void Build()
    {
        if (screen != null && title != null && body != null && check != null && back != null) return; // made together
        screen = Child(gameObject, "Screen", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var dim = screen.AddComponent<Image>();
        dim.color = new Color(0.03f, 0.05f, 0.09f, 0.9f);
        panel = Child(screen, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, 600));
        RectOf(panel).pivot = new Vector2(0.5f, 0.5f);
        var bg = panel.AddComponent<Image>();
        bg.color = new Color(0.08f, 0.11f, 0.16f, 0.95f);
        bg.cornerRadius = 20;
        bg.outlineColor = new Color(1, 1, 1, 0.5f);
        bg.outlineWidth = 2;
        title = Label(panel, "Title", new Vector2(0, 20), new Vector2(-40, 50), 36, TextAnchor.MiddleCenter);
        body = Label(panel, "Body", new Vector2(0, 90), new Vector2(-80, 300), 26, TextAnchor.UpperLeft);
        body.wrap = true;
        body.lineSpacing = 1.3f;
        for (int i = 0; i < Rows; i++)
        {
            var row = Child(panel, "Row" + i, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 84 + i * 44), new Vector2(-40, 40));
            RectOf(row).pivot = new Vector2(0.5f, 0);
            var shade = row.AddComponent<Image>();
            shade.color = new Color(1, 1, 1, i % 2 == 0 ? 0.06f : 0.02f);
            shade.raycastTarget = false;
            var text = Label(row, "Text", new Vector2(-60, 0), new Vector2(RowTextWidth + 40, 40), RowFont, TextAnchor.MiddleLeft);
            var w = Child(row, "Watch", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(110, 34));
            RectOf(w).pivot = new Vector2(1, 0.5f);
            var wi = w.AddComponent<Image>();
            wi.color = new Color(0.24f, 0.55f, 0.43f);
            wi.cornerRadius = 10;
            var button = w.AddComponent<Button>();
            int k = i;
            button.AddListener(() => Watch(k));
            var wl = Label(w, "Label", Vector2.Zero, Vector2.Zero, 20, TextAnchor.MiddleCenter);
            var wrt = RectOf(wl.gameObject);
            wrt.anchorMin = Vector2.Zero;
            wrt.anchorMax = Vector2.One;
            var wy = wl.gameObject.AddComponent<YuYan>();
            wy.H = "观看";
            wy.Y = "Watch";
            wl.text = yy ? "观看" : "Watch";
            rows.Add((row, text, button));
        }
        check = PanelButton(panel, "Check", new Vector2(130, -18), new Vector2(220, 52), new Color(0.24f, 0.55f, 0.43f), OnCheck, "验证纪录", "Check records");
        back = PanelButton(panel, "Back", new Vector2(-130, -18), new Vector2(200, 52), new Color(0.18f, 0.44f, 0.71f), OnClose, "返回", "Back");
    }

    // A rounded button hung from the panel's top edge, its label in both languages.
    private GameObject PanelButton(GameObject panel, string name, Vector2 pos, Vector2 size, Color colour, Action onClick, string zh, string en)
    {
        var go = Child(panel, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), pos, size);
        RectOf(go).pivot = new Vector2(0.5f, 1);
        var image = go.AddComponent<Image>();
        image.color = colour;
        image.cornerRadius = 14;
        go.AddComponent<Button>().AddListener(onClick);
        var label = Label(go, "Label", Vector2.Zero, Vector2.Zero, 24, TextAnchor.MiddleCenter);
        var rt = RectOf(label.gameObject);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        var y = label.gameObject.AddComponent<YuYan>();
        y.H = zh;
        y.Y = en;
        label.text = yy ? zh : en;
        return go;
    }

    // Child gives every part its rectangle.
    private static RectTransform RectOf(GameObject go) => go.GetComponent<RectTransform>()!;

    private static GameObject Child(GameObject parent, string name, Vector2 min, Vector2 max, Vector2 pos, Vector2 size) =>
        UiPieces.Piece(parent, name, min, max, pos, size);

    private static Text Label(GameObject parent, string name, Vector2 pos, Vector2 size, float font, TextAnchor align) =>
        UiPieces.Label(parent, name, new Vector2(0, 0), new Vector2(1, 0), pos, size, font, align);
}
