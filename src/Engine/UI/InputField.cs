namespace Engine.UI;

/// <summary>
/// A one-line text entry. A press on it takes the keyboard focus; typed text (any Unicode) goes in at the caret,
/// Backspace and Delete remove a character, Left/Right/Home/End move the caret, Return ends the edit. Ctrl+A
/// selects the whole text and Shift with Left/Right/Home/End selects from the caret; typing, Backspace and Delete
/// replace a selection. <see cref="textComponent"/> shows the text, <see cref="placeholder"/> shows while it is
/// empty; a selection shows as a highlight behind the text.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    [SerializeField] private string m_Text = "";
    public Text? textComponent;
    public Text? placeholder;
    /// <summary>Most UTF-16 characters the field holds; 0 for no limit.</summary>
    public int characterLimit;
    public List<ButtonBinding> onValueChanged = new();
    public List<ButtonBinding> onEndEdit = new();
    [NonSerialized] private Action<string>? valueListeners, endEditListeners;

    [NonSerialized] private int caret;
    // The other end of the selection; equal to the caret when nothing is selected.
    [NonSerialized] private int anchor;
    [NonSerialized] private RectTransform? highlightBox, highlight;
    [NonSerialized] private bool focused;
    [NonSerialized] private float caretTimer, repeatTimer;
    [NonSerialized] private KeyCode repeatKey;

    public const float RepeatDelay = 0.45f, RepeatInterval = 0.05f;

    public string text
    {
        get => m_Text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    public bool isFocused => focused;
    /// <summary>Caret index into <see cref="text"/>, in UTF-16 units; never splits a surrogate pair.</summary>
    public int caretPosition
    {
        get => Math.Clamp(caret, 0, m_Text.Length);
        set { caret = anchor = SnapCaret(Math.Clamp(value, 0, m_Text.Length)); caretTimer = 0; Refresh(); }
    }

    /// <summary>Where the selection starts and ends (start ≤ end); equal when nothing is selected.</summary>
    public (int start, int end) selection
    {
        get
        {
            int c = caretPosition, a = Math.Clamp(anchor, 0, m_Text.Length);
            return (Math.Min(a, c), Math.Max(a, c));
        }
    }

    public bool hasSelection => selection.start != selection.end;

    public string selectedText { get { var (a, b) = selection; return m_Text[a..b]; } }

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        anchor = 0;
        caret = m_Text.Length;
        caretTimer = 0;
        Refresh();
    }

    /// <summary>Whether the caret shows in this frame (it blinks twice a second while focused).</summary>
    public bool caretVisible => focused && caretTimer % 1f < 0.55f;

    public void AddValueListener(Action<string> a) => valueListeners += a;
    public void AddEndEditListener(Action<string> a) => endEditListeners += a;

    public override void Start() => Refresh();

    public void OnPointerClick(PointerEventData e) { }

    /// <summary>Takes the keyboard focus.</summary>
    public void ActivateInputField() => EventSystem.Select(gameObject);

    internal void OnSelect()
    {
        focused = true;
        caret = anchor = m_Text.Length;
        caretTimer = 0;
        Refresh();
    }

    internal void OnDeselect()
    {
        if (!focused) return;
        focused = false;
        anchor = caret;
        Refresh();
        Fire(onEndEdit, endEditListeners);
    }

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = Truncate(value, characterLimit);
        if (value == m_Text) { Refresh(); return; }
        m_Text = value;
        caret = Math.Min(caret, m_Text.Length);
        caret = anchor = SnapCaret(caret);
        Refresh();
        if (notify && attached) Fire(onValueChanged, valueListeners);
    }

    private static string Truncate(string s, int n)
    {
        if (n < s.Length && n > 0 && char.IsHighSurrogate(s[n - 1]) && char.IsLowSurrogate(s[n])) n--;
        return s[..n];
    }

    private int SnapCaret(int c)
    {
        if (c > 0 && c < m_Text.Length && char.IsLowSurrogate(m_Text[c]) && char.IsHighSurrogate(m_Text[c - 1])) c--;
        return c;
    }

    private void Fire(List<ButtonBinding> bindings, Action<string>? listeners)
    {
        ButtonBinding.InvokeAll(bindings, Owner, m_Text);
        if (listeners == null) return;
        foreach (Action<string> a in listeners.GetInvocationList())
        {
            try { a(m_Text); }
            catch (Exception ex) { Debug.LogException(ex, Owner); }
        }
    }

    /// <summary>Shows the text or the placeholder, and the selection.</summary>
    private void Refresh()
    {
        if (textComponent != null) textComponent.text = m_Text;
        if (placeholder != null) placeholder.enabled = m_Text.Length == 0;
        ShowSelection();
    }

    public static readonly Color SelectionColor = new(0.55f, 0.75f, 1f, 0.75f);

    // The highlight sits in a box the size of the text's rectangle, first among the field's children so it draws
    // under the text. The text scrolls as the window draws it: left-aligned unless the caret would leave the box.
    private void ShowSelection()
    {
        var (a, b) = selection;
        bool show = focused && a != b && textComponent != null && attached;
        if (!show)
        {
            if (highlightBox != null && highlightBox.gameObject.activeSelf) { highlightBox.gameObject.SetActive(false); UiLayout.Invalidate(); }
            return;
        }
        var textRt = textComponent!.GetComponent<RectTransform>();
        if (textRt == null) return;
        if (highlightBox == null)
        {
            var box = new GameObject("Selection");
            box.transform.SetParent(transform, false);
            box.transform.SetAsFirstSibling();
            highlightBox = box.AddComponent<RectTransform>();
            var h = new GameObject("Highlight");
            h.transform.SetParent(box.transform, false);
            highlight = h.AddComponent<RectTransform>();
            highlight.anchorMin = highlight.anchorMax = new(0, 0.5f);
            highlight.pivot = new(0, 0.5f);
            var img = h.AddComponent<Image>();
            img.color = SelectionColor;
            img.raycastTarget = false;
        }
        highlightBox.gameObject.SetActive(true);
        (highlightBox.anchorMin, highlightBox.anchorMax, highlightBox.pivot, highlightBox.anchoredPosition, highlightBox.sizeDelta) =
            (textRt.anchorMin, textRt.anchorMax, textRt.pivot, textRt.anchoredPosition, textRt.sizeDelta);
        var m = TextMeasurer.Current;
        float size = textComponent.fontSize, k = textRt.pixelScale;
        float width = k > 0 ? textRt.screenRect.width / k : 0;
        float caretX = m.MeasureWidth(m_Text.AsSpan(0, caretPosition), size);
        float total = m.MeasureWidth(m_Text, size);
        float shift = 0;
        float room = width - (k > 0 ? 2 / k : 2);
        if (caretX > room) shift = caretX - room;
        else if (total <= width) shift = -(width - total) * ((int)textComponent.alignment % 3 * 0.5f);
        float x0 = Math.Clamp(m.MeasureWidth(m_Text.AsSpan(0, a), size) - shift, 0, width);
        float x1 = Math.Clamp(m.MeasureWidth(m_Text.AsSpan(0, b), size) - shift, 0, width);
        highlight!.anchoredPosition = new(x0, 0);
        highlight.sizeDelta = new(x1 - x0, textComponent.lineHeight);
        UiLayout.Invalidate();
    }

    /// <summary>This frame's typing, from the event system while the field has the focus.</summary>
    internal void ProcessTyping()
    {
        if (!interactable) return;
        caretTimer += Time.unscaledDeltaTime;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (ctrl && Input.GetKeyDown(KeyCode.A)) SelectAll();
        var typed = Input.inputString;
        foreach (char ch in typed)
        {
            switch (ch)
            {
                case '\b': Backspace(); break;
                case '\r': case '\n': EventSystem.Select(null); return;
                case '\u007f': Delete(); break;
                default:
                    if (char.IsControl(ch)) break; // tabs, escapes and the like are not text
                    Insert(ch);
                    break;
            }
        }
        if (Input.GetKeyDown(KeyCode.Return)) { EventSystem.Select(null); return; }
        foreach (var k in EditKeys)
        {
            if (Input.GetKeyDown(k)) { EditKey(k); repeatKey = k; repeatTimer = RepeatDelay; }
        }
        if (repeatKey != KeyCode.None)
        {
            if (!Input.GetKey(repeatKey)) repeatKey = KeyCode.None;
            else if ((repeatTimer -= Time.unscaledDeltaTime) <= 0) { EditKey(repeatKey); repeatTimer += RepeatInterval; }
        }
    }

    private static readonly KeyCode[] EditKeys = { KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End };

    private void EditKey(KeyCode k)
    {
        caretTimer = 0;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var (a, b) = selection;
        switch (k)
        {
            case KeyCode.Backspace: Backspace(); return;
            case KeyCode.Delete: Delete(); return;
            // Without Shift an arrow first drops the selection at its own end, as text fields do.
            case KeyCode.LeftArrow: caret = shift || a == b ? Step(caretPosition, -1) : a; break;
            case KeyCode.RightArrow: caret = shift || a == b ? Step(caretPosition, +1) : b; break;
            case KeyCode.Home: caret = 0; break;
            case KeyCode.End: caret = m_Text.Length; break;
        }
        if (!shift) anchor = caret;
        Refresh();
    }

    /// <summary>Takes the selection out; false when there was none.</summary>
    private bool DeleteSelection()
    {
        var (a, b) = selection;
        if (a == b) return false;
        m_Text = m_Text.Remove(a, b - a);
        caret = anchor = a;
        caretTimer = 0;
        return true;
    }

    /// <summary>The caret one character (a whole surrogate pair) to the left or right.</summary>
    private int Step(int c, int dir)
    {
        if (dir < 0)
        {
            if (c <= 0) return 0;
            c--;
            if (c > 0 && char.IsLowSurrogate(m_Text[c]) && char.IsHighSurrogate(m_Text[c - 1])) c--;
            return c;
        }
        if (c >= m_Text.Length) return m_Text.Length;
        c++;
        if (c < m_Text.Length && char.IsLowSurrogate(m_Text[c]) && char.IsHighSurrogate(m_Text[c - 1])) c++;
        return c;
    }

    private void Insert(char ch)
    {
        bool replaced = DeleteSelection();
        if (characterLimit > 0 && m_Text.Length >= characterLimit)
        {
            if (replaced) { Refresh(); Fire(onValueChanged, valueListeners); }
            return;
        }
        int c = caretPosition;
        m_Text = m_Text.Insert(c, ch.ToString());
        caret = anchor = c + 1;
        caretTimer = 0;
        Refresh();
        // A high surrogate waits for its partner before anyone hears of the change.
        if (!char.IsHighSurrogate(ch)) Fire(onValueChanged, valueListeners);
    }

    private void Backspace()
    {
        if (DeleteSelection()) { Refresh(); Fire(onValueChanged, valueListeners); return; }
        int c = caretPosition;
        if (c == 0) return;
        int from = Step(c, -1);
        m_Text = m_Text.Remove(from, c - from);
        caret = anchor = from;
        caretTimer = 0;
        Refresh();
        Fire(onValueChanged, valueListeners);
    }

    private void Delete()
    {
        if (DeleteSelection()) { Refresh(); Fire(onValueChanged, valueListeners); return; }
        int c = caretPosition;
        if (c >= m_Text.Length) return;
        int to = Step(c, +1);
        m_Text = m_Text.Remove(c, to - c);
        Refresh();
        Fire(onValueChanged, valueListeners);
    }
}
