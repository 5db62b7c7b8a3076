using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The settings screen, from the main menu and the pause panel. Each row steps one setting through its choices
/// with ‹ and ›; a change applies at once (whoever follows the key hears Settings.Changed) and is kept in the
/// data directory's settings.json.
/// </summary>
public sealed class UiSettings : UiBase
{
    public static UiSettings? This;

    /// <summary>The whole screen: a blocker over everything below and the panel.</summary>
    public GameObject? Screen;
    /// <summary>Where the rows go, one under the other.</summary>
    // Wired by its template.
    public Transform Rows = null!;
    /// <summary>An inactive row: Label, Prev, Value and Next.</summary>
    // Wired by its template.
    public GameObject RowTemplate = null!;
    /// <summary>The key table's heading.</summary>
    public Text? KeyTitle;
    /// <summary>Where the key rows go; <see cref="KeyRowTemplate"/> is an inactive row: Label, Key and Pad.</summary>
    public Transform? KeyRows;
    public GameObject? KeyRowTemplate;
    /// <summary>The key table's scroll bar, shown only while the table is taller than its box, and its thumb.</summary>
    public GameObject? KeyScrollBar;
    public RectTransform? KeyScrollThumb;
    /// <summary>"N more below" (or above) beside the key table's title while rows lie beyond the box.</summary>
    public Text? KeyMore;
    /// <summary>What the key table says: the key it waits for, or why a key was refused.</summary>
    public Text? KeyMessage;
    /// <summary>The reset-to-defaults button's label.</summary>
    public Text? ResetKeys;

    public const string VolumeSetting = "volume";
    public const string FullScreenSetting = "fullScreen";
    public const string WidthSetting = "windowWidth", HeightSetting = "windowHeight";
    public const string VsyncSetting = "vsync";
    public const string AntialiasingSetting = "antialiasing";
    public const string GraphicsSetting = "graphics";
    public const string CopyLeadSetting = "copyLead";

    /// <summary>Window sizes offered: 4:3, 16:10, 16:9 and 21:9 from small to large.</summary>
    public static readonly (int w, int h)[] WindowSizes =
    {
        (800, 600), (1024, 768), (1280, 720), (1280, 800), (1366, 768), (1600, 900), (1680, 1050), (1920, 1080),
        (2560, 1080), (2560, 1440),
    };

    /// <summary>One setting: its name in both languages, its choices and how a choice is shown and saved.</summary>
    public sealed class Option
    {
        public required string Id, H, Y;
        public required Func<int> Count;
        /// <summary>Index of the current value among the choices, or −1 when it is none of them.</summary>
        public required Func<int> Current;
        public required Func<int, bool, string> Show;
        /// <summary>Shown when the value is none of the choices.</summary>
        public required Func<bool, string> ShowOther;
        public required Action<int> Choose;
        public Func<bool> Visible = () => true;
    }

    private sealed class Row
    {
        public required Option option;
        public required GameObject go;
        public required Text label, value;
    }

    [NonSerialized] public List<Option> Options = new();
    private readonly List<Row> rows = new();

    private sealed class KeyRow
    {
        public required KeyAction action;
        public required Text label, keys, pad;
        public float labelSize, keysSize, padSize;
    }

    /// <summary>The smallest size a key table text shrinks to so that it fits its cell.</summary>
    public const float KeyTableMinFont = 10f;

    // The key table's cells are narrow and some names are long ("Replay: pause / play", "D-pad right"): such a
    // text gets a smaller size rather than being cut at the cell's edge.
    private static void FitText(Text t, float size)
    {
        float width = t.GetComponent<RectTransform>()?.rect.width ?? 0f;
        float need = TextMeasurer.Current.MeasureWidth(t.text, size);
        t.fontSize = width > 0 && need > width ? MathF.Max(KeyTableMinFont, MathF.Floor(size * width / need * 2f) / 2f) : size;
    }

    private readonly List<KeyRow> keyRows = new();
    /// <summary>The action waiting for its new key, or null.</summary>
    [NonSerialized] private KeyAction? capturing;
    [NonSerialized] private string? keyMessage;
    [NonSerialized] private bool keyMessageZh;

    public UiSettings() { This = this; }

    public bool IsOpen => Screen != null && Screen.activeSelf;

    /// <summary>The key table waits for the next key or pad button; every other use of keys stands aside.</summary>
    public bool Capturing => capturing != null && IsOpen;

    public override void Awake()
    {
        Options = BuildOptions();
        Settings.Changed += OnSettingChanged;
    }

    public override void OnDestroy()
    {
        Settings.Changed -= OnSettingChanged;
        if (This == this) This = null;
    }

    /// <summary>F11 and Alt+Enter switch full screen anywhere in the game; the choice is kept like any other.</summary>
    public override void Update()
    {
        if (Capturing) { Capture(); return; }
        if (IsOpen)
        {
            KeepFocusInView();
            ShowScroll();
        }
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        if (Input.GetKeyDown(KeyCode.F11) || (alt && Input.GetKeyDown(KeyCode.Return)))
            Settings.Save(FullScreenSetting, !Settings.GetBool(FullScreenSetting, false));
    }

    [NonSerialized] private GameObject? focusShown;

    // The key table scrolls inside its box: the row the pad or the arrow keys walk to comes to the middle of the
    // box, so the rows beyond its edge come into reach.
    private void KeepFocusInView()
    {
        var focus = PadNavigation.FocusObject;
        if (focus == focusShown) return;
        focusShown = focus;
        var view = KeyRows != null ? KeyRows.parent : null;
        var scroll = view != null ? view.GetComponent<ScrollRect>() : null;
        if (focus == null || KeyRows == null || view == null || scroll == null || !focus.transform.IsChildOf(KeyRows)) return;
        UiLayout.Refresh();
        if (!UiLayout.TryGetElement(focus, out var f) || !UiLayout.TryGetElement(view.gameObject, out var v)
            || !UiLayout.TryGetElement(KeyRows.gameObject, out var c)) return;
        float range = c.screenRect.height - v.screenRect.height;
        if (range <= 0) return;
        float off = f.screenRect.center.Y - v.screenRect.center.Y;
        scroll.verticalNormalizedPosition += off / range;
    }

    /// <summary>The thumb's share of the bar is the share of the table in view, and it sits where the view
    /// does, whether the wheel, a drag, the arrow keys or the pad moved it.</summary>
    private void ShowScroll()
    {
        if (KeyScrollBar == null || KeyScrollThumb == null || KeyRows == null || KeyRows.parent == null) return;
        var view = KeyRows.parent;
        var scroll = view.GetComponent<ScrollRect>();
        bool shown = false;
        if (scroll != null && UiLayout.TryGetElement(view.gameObject, out var v) && UiLayout.TryGetElement(KeyRows.gameObject, out var c)
            && c.screenRect.height > v.screenRect.height + 0.5f)
        {
            shown = true;
            var bar = KeyScrollBar.GetComponent<RectTransform>();
            float h = bar != null ? bar.rect.height : 0f;
            float thumb = MathF.Max(h * 0.15f, h * v.screenRect.height / c.screenRect.height);
            var size = KeyScrollThumb.sizeDelta;
            KeyScrollThumb.sizeDelta = new System.Numerics.Vector2(size.X, thumb);
            KeyScrollThumb.anchoredPosition = new System.Numerics.Vector2(0, scroll.verticalNormalizedPosition * (h - thumb));
        }
        if (KeyMore != null) KeyMore.text = shown ? MoreText(view, yy) : "";
        if (KeyScrollBar.activeSelf != shown)
        {
            KeyScrollBar.SetActive(shown);
            UiLayout.Invalidate();
        }
    }

    // Rows cut by the box's lower edge count as below; the cue names the rows still to come before those passed.
    private string MoreText(Transform view, bool zh)
    {
        if (!UiLayout.TryGetElement(view.gameObject, out var v)) return "";
        int above = 0, below = 0;
        foreach (var r in keyRows)
        {
            if (r.label.transform.parent is not { } row || !row.gameObject.activeInHierarchy || !UiLayout.TryGetElement(row.gameObject, out var e)) continue;
            if (e.screenRect.y + e.screenRect.height > v.screenRect.y + v.screenRect.height + 1f) below++;
            else if (e.screenRect.y < v.screenRect.y - 1f) above++;
        }
        if (below > 0) return zh ? $"下面还有 {below} 项" : $"{below} more below";
        if (above > 0) return zh ? $"上面还有 {above} 项" : $"{above} more above";
        return "";
    }

    private void OnSettingChanged(string key)
    {
        if (IsOpen) Refresh(); // F11 or the language button while the screen is up
    }

    /// <summary>Shows the screen over whatever is on screen now.</summary>
    public void Open()
    {
        if (Screen == null) return;
        Screen.SetActive(true);
        if (rows.Count == 0) BuildRows();
        Refresh();
    }

    /// <summary>The Back button: back to the menu or the pause panel below.</summary>
    public void OnClose()
    {
        capturing = null;
        keyMessage = null;
        if (Screen != null) Screen.SetActive(false);
    }

    /// <summary>A key or pad button in the key table: the next key (or pad button) pressed becomes the action's.
    /// Escape cancels.</summary>
    public void StartCapture(string id)
    {
        capturing = KeyBindings.Find(id);
        keyMessage = null;
        Refresh();
    }

    /// <summary>Binds the key pressed this frame to the action waiting for one.</summary>
    private void Capture()
    {
        if (!Input.anyKeyDown || capturing == null) return; // called only while capturing
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            capturing = null;
            keyMessage = null;
            Refresh();
            return;
        }
        foreach (var k in Enum.GetValues<KeyCode>())
        {
            if (k == KeyCode.None || !Input.GetKeyDown(k)) continue;
            TryBind(capturing.Id, k);
            return;
        }
    }

    /// <summary>Binds a key as the key table does, showing why when it is refused; true when bound. A refused key
    /// leaves the wait open, so the next key the player presses is tried at once, as the message asks.</summary>
    public bool TryBind(string id, KeyCode key)
    {
        var refused = KeyBindings.Bind(id, key, yy);
        if (refused == null || capturing?.Id != id) capturing = null;
        keyMessage = refused;
        keyMessageZh = yy;
        Refresh();
        return refused == null;
    }

    /// <summary>The key table's reset button.</summary>
    public void OnResetKeys()
    {
        capturing = null;
        KeyBindings.ResetDefaults();
        keyMessage = null;
        Refresh();
    }

    /// <summary>What the key table's message line says now.</summary>
    public string KeyMessageText => KeyMessage != null ? KeyMessage.text : "";

    /// <summary>Steps an option to its next (+1) or previous (−1) choice, wrapping around.</summary>
    public void Step(string id, int by)
    {
        var o = Options.First(x => x.Id == id);
        int n = o.Count();
        if (n <= 0) return;
        int cur = o.Current();
        int next = cur < 0 ? (by > 0 ? 0 : n - 1) : ((cur + by) % n + n) % n;
        o.Choose(next);
        if (IsOpen) Refresh();
    }

    /// <summary>What an option shows now, in the current language.</summary>
    public string ValueText(string id)
    {
        var o = Options.First(x => x.Id == id);
        int cur = o.Current();
        return cur >= 0 ? o.Show(cur, yy) : o.ShowOther(yy);
    }

    // A part of a row template, by its path under the row.
    private static T Part<T>(Transform row, string path) where T : Component =>
        row.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"settings row '{row.name}' has no {typeof(T).Name} at '{path}'");

    private void BuildRows()
    {
        foreach (var o in Options)
        {
            var go = Instantiate(RowTemplate, Rows, false);
            go.name = o.Id;
            var row = new Row
            {
                option = o,
                go = go,
                label = Part<Text>(go.transform, "Label"),
                value = Part<Text>(go.transform, "Value"),
            };
            var id = o.Id;
            Part<Button>(go.transform, "Prev").AddListener(() => Step(id, -1));
            Part<Button>(go.transform, "Next").AddListener(() => Step(id, +1));
            rows.Add(row);
        }
        if (KeyRowTemplate == null || KeyRows == null) return;
        foreach (var a in KeyBindings.Actions)
        {
            var go = Instantiate(KeyRowTemplate, KeyRows, false);
            go.name = a.Id;
            go.SetActive(true);
            var id = a.Id;
            var key = Part<Button>(go.transform, "Key");
            var pad = Part<Button>(go.transform, "Pad");
            key.AddListener(() => StartCapture(id));
            pad.AddListener(() => StartCapture(id));
            var row = new KeyRow
            {
                action = a,
                label = Part<Text>(go.transform, "Label"),
                keys = Part<Text>(key.transform, "Label"),
                pad = Part<Text>(pad.transform, "Label"),
            };
            (row.labelSize, row.keysSize, row.padSize) = (row.label.fontSize, row.keys.fontSize, row.pad.fontSize);
            keyRows.Add(row);
        }
    }

    private void Refresh()
    {
        bool zh = yy;
        foreach (var r in rows)
        {
            bool show = r.option.Visible();
            if (r.go.activeSelf != show) r.go.SetActive(show);
            r.label.text = zh ? r.option.H : r.option.Y;
            r.value.text = ValueText(r.option.Id);
        }
        if (KeyTitle != null) KeyTitle.text = zh ? "按键（点击后按新键）" : "Keys (click, then press)";
        if (ResetKeys != null) ResetKeys.text = zh ? "恢复默认" : "Reset to defaults";
        foreach (var r in keyRows)
        {
            r.label.text = r.action.Name(zh);
            bool waiting = capturing == r.action;
            r.keys.text = waiting ? "…" : KeyBindings.Names(KeyBindings.Keys(r.action.Id), zh);
            r.pad.text = waiting ? "…" : KeyBindings.Names(KeyBindings.PadButtons(r.action.Id), zh);
            FitText(r.label, r.labelSize);
            FitText(r.keys, r.keysSize);
            FitText(r.pad, r.padSize);
        }
        if (KeyMessage != null)
        {
            // A refusal stays up while the wait goes on: it says why and what to do.
            if (keyMessage != null && keyMessageZh == zh) KeyMessage.text = keyMessage;
            else if (capturing != null)
                KeyMessage.text = zh ? $"为“{capturing.H}”按下新的键或手柄按钮，Esc 取消" : $"Press the new key or pad button for {capturing.Y}; Esc cancels";
            else KeyMessage.text = zh ? "暂停：Esc / Start；全屏：F11 / Alt+Enter" : "Pause: Esc / Start; full screen: F11 / Alt+Enter";
        }
    }

    /// <summary>Every text the key table can show, in one language (the font must hold them all).</summary>
    public static string KeyList(bool zh)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(zh ? "按键（点击后按新键）恢复默认 暂停：Esc / Start；全屏：F11 / Alt+Enter …" : "Keys (click, then press) Reset to defaults");
        sb.AppendLine(zh ? "为“”按下新的键或手柄按钮，Esc 取消" : "Press the new key or pad button for ; Esc cancels");
        sb.AppendLine(zh ? "下面还有 0123456789 项 上面还有" : "0123456789 more below above");
        foreach (var a in KeyBindings.Actions) sb.AppendLine(a.Name(zh));
        foreach (var k in Enum.GetValues<KeyCode>()) sb.Append(KeyBindings.KeyName(k, zh)).Append(' ');
        sb.AppendLine();
        sb.AppendLine(KeyBindings.Kept("", zh) + KeyBindings.InUse("", "", zh));
        // The prompts that name these keys.
        sb.AppendLine(zh ? "掉下去了！按手柄 键点击闪亮的按钮重来本关复活（-1 钻石）" : "Off the road! Press on the pad Tap the flashing button to retry the level to revive (-1 diamond)");
        return sb.ToString();
    }

    private static string OnOff(bool on, bool zh) => zh ? (on ? "开" : "关") : (on ? "On" : "Off");

    private static Option Toggle(string id, string h, string y, bool fallback) => new()
    {
        Id = id,
        H = h,
        Y = y,
        Count = () => 2,
        Current = () => Settings.GetBool(id, fallback) ? 1 : 0,
        Show = (i, zh) => OnOff(i == 1, zh),
        ShowOther = zh => OnOff(fallback, zh),
        Choose = i => Settings.Save(id, i == 1),
    };

    private static Option Percent(string id, string h, string y, float fallback) => new()
    {
        Id = id,
        H = h,
        Y = y,
        Count = () => 11,
        Current = () =>
        {
            float v = Math.Clamp(Settings.GetFloat(id, fallback), 0f, 1f) * 10f;
            return MathF.Abs(v - MathF.Round(v)) < 0.01f ? (int)MathF.Round(v) : -1;
        },
        Show = (i, _) => (i * 10).ToString(CultureInfo.InvariantCulture) + "%",
        ShowOther = _ => MathF.Round(Math.Clamp(Settings.GetFloat(id, fallback), 0f, 1f) * 100f).ToString(CultureInfo.InvariantCulture) + "%",
        Choose = i => Settings.Save(id, i / 10.0),
    };

    private static Option Choice(string id, string h, string y, string fallback, string[] values, string[] zhNames, string[] enNames) => new()
    {
        Id = id,
        H = h,
        Y = y,
        Count = () => values.Length,
        Current = () => Array.IndexOf(values, Settings.GetString(id, fallback)),
        Show = (i, zh) => zh ? zhNames[i] : enNames[i],
        ShowOther = _ => Settings.GetString(id, fallback),
        Choose = i => Settings.Save(id, values[i]),
    };

    private static (int w, int h) SetWindowSize() => (Settings.GetInt(WidthSetting, 1280), Settings.GetInt(HeightSetting, 720));

    /// <summary>The windowed size the settings ask for, as far as the display (when known) lets a window be.</summary>
    public static (int w, int h) WindowedSize()
    {
        var (w, h) = SetWindowSize();
        if (Engine.Screen.displayWidth > 0) w = Math.Min(w, Engine.Screen.displayWidth);
        if (Engine.Screen.displayHeight > 0) h = Math.Min(h, Engine.Screen.displayHeight);
        return (w, h);
    }

    /// <summary>The window sizes the row steps through: those the display shows whole, all of them while the
    /// display is not known (or shows none). A size held to a smaller display looks like the one before it, so
    /// offering it would make a press seem to do nothing.</summary>
    public static (int w, int h)[] OfferedSizes()
    {
        int dw = Engine.Screen.displayWidth, dh = Engine.Screen.displayHeight;
        var fit = WindowSizes.Where(s => (dw <= 0 || s.w <= dw) && (dh <= 0 || s.h <= dh)).ToArray();
        return fit.Length > 0 ? fit : WindowSizes;
    }

    internal static List<Option> BuildOptions()
    {
        var size = new Option
        {
            Id = "windowSize",
            H = "窗口大小",
            Y = "Window size",
            Count = () => OfferedSizes().Length,
            // A window larger than its display is held to the display: the row says the size it really has.
            Current = () => WindowedSize() is var s && s == SetWindowSize() ? Array.IndexOf(OfferedSizes(), s) : -1,
            Show = (i, _) => FormattableString.Invariant($"{OfferedSizes()[i].w} x {OfferedSizes()[i].h}"),
            ShowOther = _ => FormattableString.Invariant($"{WindowedSize().w} x {WindowedSize().h}"),
            // The height goes first: the window follows the width's change, so it sees both at once.
            Choose = i => { var (w, h) = OfferedSizes()[i]; Settings.Save(HeightSetting, h); Settings.Save(WidthSetting, w); },
        };
        var graphics = Choice(GraphicsSetting, "画质", "Graphics", "high",
            new[] { "low", "medium", "high" }, new[] { "低", "中", "高" }, new[] { "Low", "Medium", "High" });
        graphics.Visible = () => Settings.Has(GraphicsSetting); // only where the renderer offers levels
        return new List<Option>
        {
            Percent(VolumeSetting, "主音量", "Master volume", 0.8f),
            Percent(YinXiaoHR.MusicVolumeSetting, "音乐音量", "Music volume", 0.5f),
            Toggle(FullScreenSetting, "全屏", "Full screen", false),
            size,
            Toggle(VsyncSetting, "垂直同步", "Vsync", true),
            Toggle(AntialiasingSetting, "抗锯齿（重启后生效）", "Antialiasing (after a restart)", false),
            graphics,
            Choice(YuYanHr.LanguageSetting, "语言", "Language", "zh", new[] { "zh", "en" }, new[] { "中文", "English" }, new[] { "中文", "English" }),
            Choice(TouchControls.Setting, "触控按钮", "Touch controls", "auto",
                new[] { "auto", "always", "never" }, new[] { "自动", "总是显示", "不显示" }, new[] { "Auto", "Always", "Never" }),
            Toggle(CopyLeadSetting, "联机位置预测", "LAN position lead", false),
            LanAddressOption(),
        };
    }

    /// <summary>The LAN address: automatic (shown with what it picks now) or one of this machine's addresses. Not
    /// while this device hosts or has joined a room, since both ends know it by the address it had then.</summary>
    private static Option LanAddressOption()
    {
        // Automatic first, then the machine's addresses, and the saved one too when the machine does not list it.
        List<string> Values()
        {
            var v = new List<string> { "" };
            if (NetPlatform.Lan != null)
                foreach (var a in NetPlatform.Lan.GetChoices())
                    if (!v.Contains(a)) v.Add(a);
            string saved = Settings.GetString(LanAddress.SettingKey, "").Trim();
            if (saved.Length > 0 && !v.Contains(saved) && LanAddress.Gone != saved) v.Add(saved);
            return v;
        }
        string Auto(bool zh)
        {
            string now = NetPlatform.Lan is LanAddress ? LanAddress.Automatic() : NetPlatform.Lan?.GetLanAddress() ?? "";
            return now.Length > 0 ? (zh ? $"自动：{now}" : $"Auto: {now}") : zh ? "自动" : "Auto";
        }
        return new Option
        {
            Id = LanAddress.SettingKey,
            H = "内网IP",
            Y = "LAN address",
            Count = () => Values().Count,
            Current = () =>
            {
                string saved = Settings.GetString(LanAddress.SettingKey, "").Trim();
                return LanAddress.Gone != null && LanAddress.Gone == saved ? -1 : Values().IndexOf(saved);
            },
            Show = (i, zh) => i == 0 ? Auto(zh) : Values()[i],
            // Gone: what was saved, marked; the lobby's notice names the automatic choice standing in.
            ShowOther = zh => LanAddress.Gone is { } gone
                ? (zh ? $"不在：{gone}" : $"Gone: {gone}")
                : Settings.GetString(LanAddress.SettingKey, ""),
            Choose = i =>
            {
                if (UiServeHR.This != null && UiServeHR.This.fk.Length > 0) return;
                var v = Values();
                if (i < 0 || i >= v.Count || !LanAddress.Choose(v[i])) return;
                UiCjList.AddressChanged();
            },
        };
    }
}
