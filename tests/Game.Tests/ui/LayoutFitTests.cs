using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.modes;

namespace Game.Tests.ui;

/// <summary>
/// Every screen at window sizes from 800x600 to 2560x1440, at 4:3, 16:10, 16:9 and 21:9, in both languages: no two
/// controls or panels a player can see and reach overlap, and every control's text fits inside it.
/// </summary>
public class LayoutFitTests
{
    private static readonly (int w, int h)[] sizes =
    {
        (800, 600), (1024, 768), (1280, 800), (1280, 720), (1366, 768), (1920, 1080), (2560, 1080), (2560, 1440),
    };

    public static readonly TheoryData<int, int, bool> Sizes = Languages();

    private static TheoryData<int, int, bool> Languages()
    {
        var d = new TheoryData<int, int, bool>();
        foreach (var (w, h) in sizes) { d.Add(w, h, true); d.Add(w, h, false); }
        return d;
    }

    /// <summary>A piece of a screen: a control (it handles the pointer) or a panel (a tap-taking image of its own,
    /// not inside another, and not a backdrop filling most of the window).</summary>
    private static List<(string path, Rect rect)> Pieces()
    {
        UiLayout.Refresh();
        float screen = Engine.Screen.width * Engine.Screen.height;
        var elements = UiLayout.Elements;
        // Modal blockers (a dimmed screen behind a dialog or panel) hide everything drawn before them.
        var blockers = new List<(int index, Rect rect)>();
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var img = e.gameObject?.GetComponent<Image>();
            if (img != null && img.isActiveAndEnabled && img.raycastTarget && e.IsVisible && e.screenRect.width * e.screenRect.height > 0.4f * screen)
                blockers.Add((i, e.screenRect));
        }
        var found = new List<(GameObject go, Rect rect)>();
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var go = e.gameObject;
            if (go == null || !e.IsVisible || !go.activeInHierarchy) continue;
            var image = go.GetComponent<Image>();
            bool control = go.Components.Any(c => c is Behaviour { isActiveAndEnabled: true } b
                && (b is IPointerClickHandler || b is IPointerEnterHandler || b is IDragHandler) && b is not ScrollRect);
            // A panel: an image that takes taps, or one that carries text (a counter, a record line).
            bool panel = image != null && image.isActiveAndEnabled
                && (image.raycastTarget || go.GetComponentsInChildren<Text>(false).Any(t => !string.IsNullOrWhiteSpace(t.text)));
            if (!control && !panel) continue;
            // The message log's lines draw over everything on purpose and take no taps.
            if (go.GetComponent<Msg>() != null) continue;
            // Off the window counts against the layout; cut by a scroll view does not.
            var window = new Rect(0, 0, Engine.Screen.width, Engine.Screen.height);
            var r = e.clip == window ? e.screenRect : Rect.Intersect(e.screenRect, e.clip);
            if (r.width * r.height > 0.4f * screen) continue; // a backdrop or a modal's blocker
            int at = i;
            if (blockers.Any(b => b.index > at && b.rect.Contains(r.center))) continue; // under a modal screen
            found.Add((go, r));
        }
        var pieces = new List<(string, Rect)>();
        foreach (var (go, rect) in found)
        {
            // A part of a bigger piece belongs to it (a label's box on a button, a knob in its pad).
            if (found.Any(o => o.go != go && go.transform.IsChildOf(o.go.transform))) continue;
            pieces.Add((go.GetPath(), rect));
        }
        return pieces;
    }

    /// <param name="clearance">canvas units (at 720 high) that must stay free between any two pieces</param>
    private static void AssertNoOverlap(string screen, float clearance = 0)
    {
        var p = Pieces();
        var faults = new List<string>();
        float pad = clearance * Engine.Screen.height / 720f / 2;
        for (int i = 0; i < p.Count; i++)
            for (int j = i + 1; j < p.Count; j++)
            {
                var x = Rect.Intersect(Grow(p[i].rect, pad), Grow(p[j].rect, pad));
                if (x.width > 0.5f && x.height > 0.5f) faults.Add($"{p[i].path} and {p[j].path}");
            }
        Assert.True(faults.Count == 0, $"{screen} at {Engine.Screen.width}x{Engine.Screen.height}: " + string.Join("; ", faults));
        // Nothing a player must reach lies off the window.
        var outside = p.Where(q => q.rect.x < -0.5f || q.rect.y < -0.5f || q.rect.xMax > Engine.Screen.width + 0.5f || q.rect.yMax > Engine.Screen.height + 0.5f);
        Assert.Empty(outside.Select(q => $"{screen}: {q.path} off the window"));
        AssertTextFits(screen, p);
    }

    // The show/hide button and the diamond counter share the top strip; the counter sits under the lobby's dimmed
    // backdrop, where the overlap check does not see it, yet it shows.
    private static void AssertApart(string a, string b, float units)
    {
        UiLayout.Refresh();
        Rect Of(string path)
        {
            foreach (var e in UiLayout.Elements)
                if (e.gameObject?.GetPath() == path && e.IsVisible) return e.screenRect;
            throw new Xunit.Sdk.XunitException(path + " is not on screen");
        }
        var (ra, rb) = (Of(a), Of(b));
        float k = Engine.Screen.height / 720f;
        float gapX = MathF.Max(rb.x - ra.xMax, ra.x - rb.xMax), gapY = MathF.Max(rb.y - ra.yMax, ra.y - rb.yMax);
        float gap = MathF.Max(gapX, gapY) / k;
        Assert.True(gap >= units, $"{a} and {b} at {Engine.Screen.width}x{Engine.Screen.height}: {gap:0.#} apart");
    }

    private static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    /// <summary>Every text on a control fits the text's box: no line wider than it, no more lines than it holds.
    /// Measured with the headless metrics, which are a little wider than the game's font for Latin letters.</summary>
    private static void AssertTextFits(string screen, List<(string path, Rect rect)> pieces)
    {
        var faults = new List<string>();
        foreach (var e in UiLayout.Elements)
        {
            var t = e.gameObject?.GetComponent<Text>();
            if (t == null || !t.isActiveAndEnabled || string.IsNullOrWhiteSpace(t.text) || !e.IsVisible) continue;
            if (t.GetComponentInParent<InputField>() != null) continue; // a field scrolls its text
            // Only the texts of the pieces a player reaches: a control's label, a panel's line.
            if (!pieces.Any(q => q.path == e.gameObject.GetPath() || e.gameObject.GetPath().StartsWith(q.path + "/", StringComparison.Ordinal))) continue;
            if (!IsOnControl(t.gameObject)) continue;
            float k = e.pixelScale;
            float width = e.screenRect.width / k, height = e.screenRect.height / k;
            var lines = t.GetLines(width);
            float widest = lines.Count == 0 ? 0 : lines.Max(l => TextMeasurer.Current.MeasureWidth(l, t.fontSize));
            float tall = lines.Count * t.lineHeight;
            if (widest > width + 0.5f || tall > height + 0.5f)
                faults.Add($"{e.gameObject.GetPath()} \"{t.text}\" needs {widest:0}x{tall:0}, has {width:0}x{height:0}");
        }
        Assert.True(faults.Count == 0, $"{screen} at {Engine.Screen.width}x{Engine.Screen.height}: " + string.Join("; ", faults));
    }

    private static bool IsOnControl(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.Components.Any(c => c is Selectable or Uiimage)) return true;
        return false;
    }

    private static void Language(bool chinese)
    {
        if (YuYanHr.This.yy != chinese) YuYanHr.This.OnYuYan();
    }

    private static void At(int w, int h)
    {
        Engine.Screen.width = w;
        Engine.Screen.height = h;
        UiLayout.Invalidate();
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryScreenFits(int w, int h, bool chinese)
    {
        using var r = new KuPaoRig();
        Language(chinese);
        At(w, h);
        r.Frames(1);
        AssertNoOverlap("main menu");
        UiSettings.This.Open(); r.Frames(1);
        AssertNoOverlap("settings");
        UiSettings.This.OnClose();
        UiAbout.This.Open(); r.Frames(1);
        AssertNoOverlap("about");
        UiAbout.This.OnClose();

        GameModHR.This.OnChuangGuanMod(); r.Frames(2);
        AssertNoOverlap("level list");
        UiTiShiMsg.This.SetMsg("?"); r.Frames(1);
        AssertNoOverlap("notice");
        UiTiShiMsg.This.No();
    }

    /// <summary>The About screen's left column is plain text, not a control: what it shows must stay in the column,
    /// above the Back button, whatever the language's length (a scroll view clips it when it runs longer).</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AboutTextStaysInItsColumn(bool chinese)
    {
        using var r = new KuPaoRig();
        Language(chinese);
        At(800, 600);
        UiAbout.This.Open(); r.Frames(1);
        UiLayout.Refresh();
        var t = UiAbout.This.Info;
        var e = UiLayout.Elements.First(x => x.gameObject == t.gameObject);
        float k = e.pixelScale;
        var lines = t.GetLines(e.screenRect.width / k);
        var drawn = new Rect(e.screenRect.x, e.screenRect.y, e.screenRect.width, lines.Count * t.lineHeight * k);
        var shown = Rect.Intersect(drawn, e.clip);
        var back = UiLayout.Elements.First(x => x.gameObject?.GetPath() == "AboutCanvas/Screen/Panel/Close").screenRect;
        Assert.True(shown.yMax <= back.y + 0.5f, $"the text reaches {shown.yMax:0}, Back starts at {back.y:0}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AReplayBarFitsInEveryView(int w, int h, bool chinese)
    {
        using var r = new KuPaoRig();
        Language(chinese);
        At(w, h);
        r.Frames(1);
        var replay = new Replay { Mode = Replay.RoadMode, Number = 5, Steps = 400, Changes = { (0, DriveBits.Forward) } };
        var p = ReplayPlayer.Watch(replay);
        r.Frames(10);
        AssertNoOverlap("replay");
        p.NextView(); r.Frames(2);
        AssertNoOverlap("replay, orbit view");
        p.NextView(); r.Frames(2);
        AssertNoOverlap("replay, free view");
        p.Leave(); r.Frames(2);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PlayFitsInBothViewsPausedAndOnTheRecordsPanel(int w, int h, bool chinese)
    {
        using var r = new KuPaoRig();
        Language(chinese);
        At(w, h);
        r.StartRun();
        AssertNoOverlap("endless run");
        CameraController.This.OnMod(); r.Frames(1);
        AssertNoOverlap("endless run, free view");
        UiPause.This.Pause(); r.Frames(1);
        AssertNoOverlap("pause");
        UiPause.This.OnSettings(); r.Frames(1);
        AssertNoOverlap("settings over play");
        UiSettings.This.OnClose();
        UiPause.This.OnResume();
        UiKuPaoJiLu.This.gameObject.SetActive(true); r.Frames(1);
        AssertNoOverlap("records");
    }

    /// <summary>The key table scrolls, so the checks above pass its cells by: every action's name, key and pad
    /// button must fit its cell in both languages, shrunk no smaller than the table's least size.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryKeyTableTextFitsItsCell(bool chinese)
    {
        using var r = new KuPaoRig();
        Language(chinese);
        UiSettings.This.Open(); r.Frames(1);
        var faults = new List<string>();
        var rows = UiSettings.This.KeyRows;
        foreach (var row in rows.Children.Where(c => c.gameObject.activeSelf))
            foreach (var t in row.gameObject.GetComponentsInChildren<Text>(false))
            {
                float width = t.GetComponent<RectTransform>().rect.width;
                float need = TextMeasurer.Current.MeasureWidth(t.text, t.fontSize);
                if (need > width + 0.5f || t.fontSize < UiSettings.KeyTableMinFont)
                    faults.Add($"{row.gameObject.name}/{t.gameObject.name} \"{t.text}\" at {t.fontSize}: needs {need:0}, has {width:0}");
            }
        Assert.Equal(KeyBindings.Actions.Count, rows.Children.Count(c => c.gameObject.activeSelf));
        Assert.True(faults.Count == 0, string.Join("; ", faults));
        UiSettings.This.OnClose();
    }

    /// <summary>The Replays list and the stats share one panel: Back stands beside Check records on the list and,
    /// with Check hidden on the stats, in the middle, whichever was opened first.</summary>
    [Fact]
    public void TheStatsBackButtonIsCentredAndTheListKeepsBothButtons()
    {
        using var r = new KuPaoRig();
        Rect RectOf(string path) => UiLayout.Elements.First(e => e.gameObject?.GetPath() == path && e.IsVisible).screenRect;
        foreach (bool statsFirst in new[] { true, false })
        {
            if (statsFirst) { UiReplays.This.OpenStats(); r.Frames(1); }
            UiReplays.This.Open(); r.Frames(1);
            AssertNoOverlap("replays");
            UiLayout.Refresh();
            var panel = RectOf("RecordsCanvas/Screen/Panel");
            Assert.True(RectOf("RecordsCanvas/Screen/Panel/Back").xMax < RectOf("RecordsCanvas/Screen/Panel/Check").x);
            UiReplays.This.OpenStats(); r.Frames(1);
            UiLayout.Refresh();
            Assert.Equal(panel.center.X, RectOf("RecordsCanvas/Screen/Panel/Back").center.X, 0.5f);
            UiReplays.This.OnClose();
        }
    }

    /// <summary>The fall prompt is text over the road, not a panel, so the checks above pass it by: on the road of
    /// the day, whose extra line sits under the distance line, the prompt must clear both lines and fit the window
    /// at every window shape.</summary>
    [Fact]
    public void TheFallPromptClearsTheRunLinesAtEveryWindowShape()
    {
        using var r = new KuPaoRig();
        r.Scene.Click("UiMainCanvas", "OnDailyMod");
        r.Frames(2);
        Assert.True(DailyRoad.Active);
        var prompt = DiaoLuoTiShi.This.text;
        var faults = new List<string>();
        foreach (bool chinese in new[] { false, true })
        {
            Language(chinese);
            foreach (var (w, h) in sizes)
            {
                At(w, h);
                r.Frames(1);
                prompt.text = (chinese ? "掉下去了！\n" : "Off the road!\n") + DiaoLuoTiShi.WayBack(chinese);
                prompt.gameObject.SetActive(true);
                UiLayout.Refresh();
                Rect RectOf(GameObject go) => UiLayout.Elements.First(e => e.gameObject == go).screenRect;
                var at = RectOf(prompt.gameObject);
                foreach (var line in new[] { UiKuPaoCanvas.This.Msg.transform.parent.gameObject, UiKuPaoCanvas.This.DailyBox })
                {
                    var x = Rect.Intersect(at, RectOf(line));
                    if (x.width > 0.5f && x.height > 0.5f) faults.Add($"{w}x{h} {(chinese ? "zh" : "en")}: over {line.name}");
                }
                if (at.y < 0 || at.yMax > h) faults.Add($"{w}x{h}: off the window");
                var lines = prompt.GetLines(at.width / UiLayout.Elements.First(e => e.gameObject == prompt.gameObject).pixelScale);
                if (lines.Count > 2) faults.Add($"{w}x{h} {(chinese ? "zh" : "en")}: {lines.Count} lines");
            }
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AChallengeLevelInPlayFits(int w, int h, bool chinese)
    {
        using var r = new KuPaoRig();
        Language(chinese);
        At(w, h);
        GameModHR.This.OnChuangGuanMod(); r.Frames(2);
        ChuangGuanGuanKaHR.This.LoadGK(1); r.Frames(3);
        AssertNoOverlap("level in play");
        UiGkHR.This.SetActive(false); // the level list as a tile leaves it
        ChuangGuanGuanKaHR.This.TongGuan(); r.Frames(1);
        AssertNoOverlap("level complete");
        UiTongGuan.This.SetActive(false);
        UiADS.This.SetActive(true); r.Frames(1);
        AssertNoOverlap("diamond offer");
    }

    /// <summary>The Replays screen with its longest kind of row (an endless run on another version): the panel
    /// and its Watch buttons stay on the window, and the row's text in its box.</summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheReplaysScreenFits(int w, int h, bool chinese)
    {
        using var r = new KuPaoRig();
        Language(chinese);
        At(w, h);
        var replay = new Replay { Mode = Replay.RoadMode, Number = 1234567890, Steps = 400, Result = 12345.6, Changes = { (0, DriveBits.Forward) }, Version = "0.0-other" };
        Assert.NotNull(ReplayStore.Save(replay, best: false));
        UiReplays.This.Open(); r.Frames(1);
        AssertNoOverlap("replays");
        UiLayout.Refresh();
        var panel = UiLayout.Elements.First(e => e.gameObject?.GetPath() == "RecordsCanvas/Screen/Panel").screenRect;
        Assert.True(panel.x >= -0.5f && panel.xMax <= Engine.Screen.width + 0.5f, $"the panel runs off the window at {w}x{h}: {panel.x:0} to {panel.xMax:0}");
        var row = UiLayout.Elements.First(e => e.gameObject?.GetPath() == "RecordsCanvas/Screen/Panel/Row0/Text");
        var text = row.gameObject.GetComponent<Text>();
        float width = TextMeasurer.Current.MeasureWidth(text.text, text.fontSize) * row.pixelScale;
        Assert.True(width <= row.screenRect.width + 0.5f, $"\"{text.text}\" needs {width:0} px, has {row.screenRect.width:0}");
        UiReplays.This.OnClose();
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheLobbyFits(int w, int h, bool chinese)
    {
        using var r = new KuPaoRig();
        Language(chinese);
        At(w, h);
        GameModHR.This.OnLianJiMod(); r.Frames(2);
        AssertNoOverlap("lobby", clearance: 16);
        AssertApart("LianJiCanvas/ShowHide", "ZuanShiCanvas/Counter", 16);
        // Driving in a room: the in-play layer over the lobby canvas, whose panel steps aside.
        UiServeHR.This.gameObject.SetActive(false);
        UiPubilcCanvas.This.SetActive(true); r.Frames(1);
        AssertNoOverlap("LAN play");
    }
}
