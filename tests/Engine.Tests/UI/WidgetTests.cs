/*
 * Drives toggles, input fields, text wrapping and a scroll view through a headless engine host.
 * The helpers build a small canvas inside the `Ui.Start` callback and hand back the host with the
 * widgets. A test then clicks, drags or queues keys and text, and reads the widgets' state. Queued
 * input needs a `host.Frame` before its effect can be read. The wrapping and measuring tests need
 * no host and call the layout code directly.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ToggleTests
{
    /// <summary>
    /// Builds three toggles in one group, the first one on. The locals are filled by the callback,
    /// so they may be read only once `Ui.Start` has run it.
    /// </summary>
    private static (EngineHost host, Toggle[] toggles, ToggleGroup group) Three(bool allowSwitchOff)
    {
        Toggle[] toggles = null;
        ToggleGroup group = null;
        var host = Ui.Start(() =>
        {
            var c = Ui.Canvas("C");
            group = c.AddComponent<ToggleGroup>();
            group.allowSwitchOff = allowSwitchOff;
            // `ToArray` runs the lazy `Select` once, while the scene is being built. Without it
            // every later enumeration would create three more boxes.
            toggles = Enumerable.Range(0, 3).Select(i =>
            {
                var box = Ui.Box(c, "T" + i, i * 100, 0, 80, 80);
                // The check covers the middle of its box, where a click on the box would land, so
                // it is told not to receive taps.
                var check = Ui.Box(box, "Check", 10, 10, 60, 60, receivesTaps: false).GetComponent<Image>();
                check.shape = ImageShape.Check;
                var t = box.AddComponent<Toggle>();
                t.group = group;
                t.graphic = check;
                t.SetIsOnWithoutNotify(i == 0);
                return t;
            }).ToArray();
        });
        return (host, toggles, group);
    }

    private static bool[] States(Toggle[] t) => t.Select(x => x.isOn).ToArray();

    [Fact]
    public void AGroupKeepsExactlyOneOn()
    {
        var (host, t, group) = Three(allowSwitchOff: false);
        var changes = new List<string>();
        // The loop has a single `i` that all the lambdas would share, and it is 3 once the loop
        // ends; the copy `k` keeps each toggle's own number.
        for (int i = 0; i < 3; i++) { int k = i; t[i].AddListener(v => changes.Add($"{k}:{v}")); }
        host.Click(t[1].gameObject);
        Assert.Equal(new[] { false, true, false }, States(t));
        // Each of the two toggles that changed reports once. The list is sorted because the order
        // of the two reports is not part of what is tested.
        Assert.Equal(new[] { "0:False", "1:True" }, changes.OrderBy(x => x));
        host.Click(t[1].gameObject); // the only one on cannot be switched off
        Assert.Equal(new[] { false, true, false }, States(t));
        // Setting `isOn` from code must obey the group just as a click does: toggle 1 goes off,
        // and the check images follow the states.
        t[2].isOn = true;
        Assert.Equal(new[] { false, false, true }, States(t));
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.graphic.enabled));
        Assert.Single(group.ActiveToggles());
    }

    [Fact]
    public void WithSwitchOffTheLastOneCanBeTurnedOff()
    {
        var (host, t, group) = Three(allowSwitchOff: true);
        host.Click(t[0].gameObject);
        Assert.Equal(new[] { false, false, false }, States(t));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void ABoundHandlerReceivesTheNewValue()
    {
        Toggle toggle = null;
        // The call list is static, so calls left by an earlier test would otherwise be counted
        // here.
        Handlers.Calls.Clear();
        var host = Ui.Start(() =>
        {
            var h = new GameObject("H").AddComponent<Handlers>();
            toggle = Ui.Box(Ui.Canvas("C"), "T", 0, 0, 50, 50).AddComponent<Toggle>();
            toggle.onValueChanged.Add(new ButtonBinding { target = h, method = "OnBool" });
            toggle.onValueChanged.Add(new ButtonBinding { target = h, method = "OnA" }); // no argument taken
        });
        host.Click(25, 25);
        host.Click(25, 25);
        Assert.Equal(new[] { "Bool:True", "A", "Bool:False", "A" }, Handlers.Calls);
    }
}

public class InputFieldTests
{
    /// <summary>
    /// Builds an empty field with its text and placeholder labels, and a box well to its right that
    /// a test can click to take the focus away. A limit of 0 means no limit.
    /// </summary>
    private static (EngineHost host, InputField field, Text shown, Text placeholder, GameObject other) Field(int limit = 0)
    {
        InputField field = null;
        Text shown = null, placeholder = null;
        GameObject other = null;
        var host = Ui.Start(() =>
        {
            var c = Ui.Canvas("C");
            var box = Ui.Box(c, "Field", 0, 0, 300, 50);
            field = box.AddComponent<InputField>();
            field.characterLimit = limit;
            shown = Ui.Label(box, "Text", "");
            placeholder = Ui.Label(box, "Placeholder", "名字…");
            field.textComponent = shown;
            field.placeholder = placeholder;
            other = Ui.Box(c, "Elsewhere", 500, 0, 100, 100);
        });
        return (host, field, shown, placeholder, other);
    }

    /// <summary>
    /// Queues the text and runs the one frame in which the focused field takes it in.
    /// </summary>
    private static void Type(EngineHost host, string s) { Input.QueueText(s); host.Frame(0.02f); }

    /// <summary>
    /// Press and release fall in frames of their own, so each call is one complete key press. The
    /// key is down for only 0.02 s, too short to start repeating.
    /// </summary>
    private static void Key(EngineHost host, KeyCode k)
    {
        Input.QueueKey(k, true); host.Frame(0.02f);
        Input.QueueKey(k, false); host.Frame(0.02f);
    }

    [Fact]
    public void TypingNeedsTheFocusThatAClickGives()
    {
        var (host, field, shown, placeholder, other) = Field();
        // Text typed without focus is dropped, not kept for later: after the click the field holds
        // only what is typed from then on.
        Type(host, "lost");
        Assert.Equal("", field.text);
        Assert.True(placeholder.enabled);
        host.Click(field.gameObject);
        Assert.True(field.isFocused);
        Type(host, "Ab 中文");
        Assert.Equal("Ab 中文", field.text);
        Assert.Equal("Ab 中文", shown.text);
        Assert.False(placeholder.enabled);
        host.Click(other);
        Assert.False(field.isFocused);
        Type(host, "x");
        Assert.Equal("Ab 中文", field.text);
    }

    [Fact]
    public void AnyUnicodeGoesInAndBackspaceRemovesWholeCharacters()
    {
        var (host, field, shown, _, _) = Field();
        host.Click(field.gameObject);
        // An emoji (a surrogate pair), a character outside the font, a combining mark, a lone surrogate and
        // control characters: the frame survives and only control characters are dropped.
        Type(host, "a😀\uE000e\u0301\t\u0001\uD800b");
        Assert.Equal("a😀\uE000e\u0301\uD800b", field.text);
        Assert.NotEmpty(shown.GetLines(10)); // wrapping such text at a tiny width does not throw
        Key(host, KeyCode.Backspace);
        Key(host, KeyCode.Backspace);
        Assert.Equal("a😀\uE000e\u0301", field.text);
        Key(host, KeyCode.LeftArrow);
        Key(host, KeyCode.LeftArrow);
        Key(host, KeyCode.LeftArrow);
        Assert.Equal(3, field.caretPosition); // after the emoji, both halves skipped at once
        Key(host, KeyCode.Backspace);
        Assert.Equal("a\uE000e\u0301", field.text);
        // Both characters arrive in one frame and are handled in order: the first is inserted,
        // then the backspace removes it, which leaves the text as it was.
        Type(host, "中\b");
        Assert.Equal("a\uE000e\u0301", field.text); // a backspace character deletes too
    }

    [Fact]
    public void HeldBackspaceRepeatsAndReturnEndsTheEdit()
    {
        var (host, field, _, _, _) = Field();
        var ended = new List<string>();
        field.AddEndEditListener(s => ended.Add(s));
        host.Click(field.gameObject);
        Type(host, "abcdefghij");
        Input.QueueKey(KeyCode.Backspace, true);
        for (int i = 0; i < 30; i++) host.Frame(0.02f); // 0.6 s held
        Input.QueueKey(KeyCode.Backspace, false);
        host.Frame(0.02f);
        int left = field.text.Length;
        // Ten letters were typed, so at most 6 left means that at least four deletions came from
        // one held key. The exact count is left open so that the repeat timing can be tuned.
        Assert.InRange(left, 0, 6); // the first press and a few repeats
        // What is left must be a prefix of the typed text, which shows that the deletions came off
        // the end.
        Assert.StartsWith(field.text, "abcdefghij");
        Key(host, KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { field.text }, ended);
    }

    /// <summary>
    /// The modifier goes down a frame before the key and comes up a frame after it, so it is held
    /// for the whole press.
    /// </summary>
    private static void Chord(EngineHost host, KeyCode modifier, KeyCode k)
    {
        Input.QueueKey(modifier, true); host.Frame(0.02f);
        Key(host, k);
        Input.QueueKey(modifier, false); host.Frame(0.02f);
    }

    [Fact]
    public void CtrlASelectsTheRememberedTextAndTypingReplacesIt()
    {
        var (host, field, shown, _, _) = Field(limit: 8);
        var changes = new List<string>();
        field.AddValueListener(s => changes.Add(s));
        field.text = "老名字Old";
        host.Click(field.gameObject);
        Chord(host, KeyCode.LeftControl, KeyCode.A);
        Assert.Equal("老名字Old", field.selectedText);
        // The highlight lies under the selected text, from its first character to its last.
        var highlight = field.transform.GetChild(0).GetChild(0).gameObject;
        Assert.True(highlight.activeInHierarchy);
        var hr = Ui.ScreenRect(highlight);
        // The expected width comes from the measurer in use at the label's font size, so the test
        // does not depend on one font's metrics.
        float width = TextMeasurer.Current.MeasureWidth("老名字Old", shown.fontSize);
        Assert.Equal(Ui.ScreenRect(shown.gameObject).x, hr.x, 2);
        Assert.Equal(width, hr.width, 2);

        // Cleared so that only the typing is counted. Replacing a selection must report one change
        // with the final text, not one for the deletion and another for the insertion.
        changes.Clear();
        Type(host, "新");
        Assert.Equal("新", field.text);
        Assert.False(field.hasSelection);
        Assert.False(highlight.activeInHierarchy);
        Assert.Equal(new[] { "新" }, changes);

        // A full field still takes a character over a selection: the selection makes room for it.
        field.text = "abcdefgh";
        // End puts the caret behind `h`, and Shift+Left selects that letter. `X` then replaces it,
        // so the text stays at its limit of 8.
        Key(host, KeyCode.End);
        Chord(host, KeyCode.LeftShift, KeyCode.LeftArrow);
        Type(host, "X");
        Assert.Equal("abcdefgX", field.text);
    }

    [Theory]
    // Keys after a click (the caret at the end of "hello"), each a press alone or with Shift held.
    [InlineData("shift+Home Backspace", "", 0)]
    [InlineData("shift+Left shift+Left Delete", "hel", 3)]
    [InlineData("Home shift+End Left", "hello", 0)] // Left drops a selection at its start
    [InlineData("Home shift+Right shift+Right Right", "hello", 2)] // Right drops it at its end
    [InlineData("ctrl+A End Backspace", "hell", 4)] // End drops it too, at the end
    [InlineData("Home End shift+Home shift+End Backspace", "hell", 4)] // a selection taken back to nothing is a caret again
    public void ShiftSelectsAndEditingKeysTakeTheSelection(string keys, string text, int caret)
    {
        var (host, field, _, _, _) = Field();
        field.text = "hello";
        host.Click(field.gameObject);
        foreach (var press in keys.Split(' '))
        {
            // The last part is the key and the first, if there are two, the modifier; a modifier
            // other than `shift` is taken as Control. Keys other than Left and Right must be
            // spelled as in `KeyCode`, or `Enum.Parse` throws.
            var parts = press.Split('+');
            var k = Enum.Parse<KeyCode>(parts[^1] switch { "Left" => "LeftArrow", "Right" => "RightArrow", var n => n });
            if (parts.Length == 1) Key(host, k);
            else Chord(host, parts[0] == "shift" ? KeyCode.LeftShift : KeyCode.LeftControl, k);
        }
        Assert.Equal(text, field.text);
        Assert.Equal(caret, field.caretPosition);
        Assert.False(field.hasSelection);
    }

    [Fact]
    public void TheCharacterLimitHolds()
    {
        var (host, field, _, _, _) = Field(limit: 4);
        host.Click(field.gameObject);
        Type(host, "一二三四五六");
        Assert.Equal("一二三四", field.text);
        // The limit counts UTF-16 units and holds for assigned text too. This string has 5 units,
        // and a plain cut at 4 would keep half of the emoji, so the result stops at 3.
        field.text = "abc😀";
        Assert.Equal("abc", field.text); // a surrogate pair is never cut in half
    }
}

public class TextLayoutTests
{
    [Theory]
    [InlineData("hello world again", 6, "hello|world|again")]
    [InlineData("一二三四五六七", 3, "一二三|四五六|七")]
    [InlineData("你好，世界", 2, "你好，|世界")] // a comma never starts a line
    [InlineData("abcdefghij", 4, "abcd|efgh|ij")] // a word longer than the line is cut
    [InlineData("ab\ncd", 100, "ab|cd")]
    [InlineData("Go 出发 now", 3, "Go 出|发|now")]
    [InlineData("", 10, "")]
    public void LinesBreakAtSpacesAndBetweenWideCharacters(string text, float widthInEm, string expected)
    {
        var m = new ApproximateTextMeasurer();
        var lines = new List<string>();
        // 10 units per em; a Latin letter is 5.5 units, a wide character 10.
        float width = widthInEm * 10;
        // For text without wide characters the case's number counts Latin letters instead of ems.
        // With 4 the width is 22.01: four letters take 22 and fit, a fifth would need 27.5. The
        // extra 0.01 keeps float rounding from pushing out a letter that fits exactly.
        if (text.All(c => c < 0x2E80 || c == '\n')) width = widthInEm * 5.5f + 0.01f;
        TextLayout.Wrap(text, 10, width, m, lines);
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Fact]
    public void ApproximateMetricsCountWideCharactersAsOneEm()
    {
        var m = new ApproximateTextMeasurer();
        Assert.Equal(20f, m.MeasureWidth("中文", 10), 3);
        Assert.Equal(11f, m.MeasureWidth("ab", 10), 3);
        // The emoji is two UTF-16 units but one character, so it measures 10 and not 20.
        Assert.Equal(10f, m.MeasureWidth("😀", 10), 3);
        Assert.Equal(0f, m.MeasureWidth("\t\u0001", 10), 3);
    }
}

public class ScrollTests
{
    [Fact]
    public void BottomAnchoredContentShowsTheNewestLineAndScrollsWithinItsEnds()
    {
        GameObject view = null, content = null;
        ScrollRect scroll = null;
        var host = Ui.Start(() =>
        {
            // The view spans 100 to 200 on the screen, where y grows downwards. Five lines of 40
            // make the content 200 tall, twice the view, so it can travel 100.
            view = Ui.Box(Ui.Canvas("C"), "View", 0, 100, 200, 100);
            scroll = view.AddComponent<ScrollRect>();
            content = Ui.Node(view, "Content", new(0, 1), new(1, 1), new(0, 1), Vector2.Zero, Vector2.Zero);
            content.AddComponent<VerticalLayoutGroup>();
            content.AddComponent<ContentSizeFitter>();
            scroll.content = content.GetComponent<RectTransform>();
            for (int i = 0; i < 5; i++) Ui.Box(content, "Line" + i, 0, 0, 0, 40);
        });
        var c = Ui.ScreenRect(content);
        Assert.Equal(200, c.height);
        Assert.Equal(200, c.yMax); // the bottom line sits at the bottom of the view
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        host.Down(100, 150);
        host.Move(100, 180); // drag down: earlier lines come into view
        host.Up(100, 180);
        Assert.Equal(230, Ui.ScreenRect(content).yMax, 3);

        // The content's top is at 30 after the first drag, and this one asks for 280 more. It
        // stops at 100, where the content's top meets the view's top, which is normalized position
        // 0.
        host.Down(100, 120);
        host.Move(100, 400); // far past the top end: clamped
        host.Up(100, 400);
        Assert.Equal(100, Ui.ScreenRect(content).y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        // Only what the view shows is visible.
        var line4 = content.transform.GetChild(4).gameObject;
        // With the content's top at 100, the last line spans 260 to 300, below the view's bottom
        // edge at 200.
        Assert.True(UiLayout.TryGetElement(line4, out var e));
        Assert.False(e.IsVisible);
    }
}
