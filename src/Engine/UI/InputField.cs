namespace Engine.UI;

/// <summary>
/// A one-line text entry. A press on it takes the keyboard focus; typed text (any Unicode) goes in at the caret,
/// Backspace and Delete remove a character, Left/Right/Home/End move the caret, Return ends the edit.
/// <see cref="textComponent"/> shows the text, <see cref="placeholder"/> shows while it is empty.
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
        set { caret = SnapCaret(Math.Clamp(value, 0, m_Text.Length)); caretTimer = 0; }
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
        caret = m_Text.Length;
        caretTimer = 0;
        Refresh();
    }

    internal void OnDeselect()
    {
        if (!focused) return;
        focused = false;
        Refresh();
        Fire(onEndEdit, endEditListeners);
    }

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = Truncate(value, characterLimit);
        if (value == m_Text) { Refresh(); return; }
        m_Text = value;
        caret = Math.Min(caret, m_Text.Length);
        caret = SnapCaret(caret);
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

    /// <summary>Shows the text or the placeholder.</summary>
    private void Refresh()
    {
        if (textComponent != null) textComponent.text = m_Text;
        if (placeholder != null) placeholder.enabled = m_Text.Length == 0;
    }

    /// <summary>This frame's typing, from the event system while the field has the focus.</summary>
    internal void ProcessTyping()
    {
        if (!interactable) return;
        caretTimer += Time.unscaledDeltaTime;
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
        switch (k)
        {
            case KeyCode.Backspace: Backspace(); break;
            case KeyCode.Delete: Delete(); break;
            case KeyCode.LeftArrow: caret = Step(caretPosition, -1); break;
            case KeyCode.RightArrow: caret = Step(caretPosition, +1); break;
            case KeyCode.Home: caret = 0; break;
            case KeyCode.End: caret = m_Text.Length; break;
        }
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
        if (characterLimit > 0 && m_Text.Length >= characterLimit) return;
        int c = caretPosition;
        m_Text = m_Text.Insert(c, ch.ToString());
        caret = c + 1;
        caretTimer = 0;
        Refresh();
        // A high surrogate waits for its partner before anyone hears of the change.
        if (!char.IsHighSurrogate(ch)) Fire(onValueChanged, valueListeners);
    }

    private void Backspace()
    {
        int c = caretPosition;
        if (c == 0) return;
        int from = Step(c, -1);
        m_Text = m_Text.Remove(from, c - from);
        caret = from;
        caretTimer = 0;
        Refresh();
        Fire(onValueChanged, valueListeners);
    }

    private void Delete()
    {
        int c = caretPosition;
        if (c >= m_Text.Length) return;
        int to = Step(c, +1);
        m_Text = m_Text.Remove(c, to - c);
        Refresh();
        Fire(onValueChanged, valueListeners);
    }
}
