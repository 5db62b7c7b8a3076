using System.Reflection;

namespace Engine.UI;

/// <summary>
/// A handler bound in the scene file: a method of a component called by name. The method takes no arguments,
/// or for a toggle or an input field optionally the new value (bool or string).
/// <code>"onClick": [{ "target": "@Canvas/Main:UiMainCanvas", "method": "OnKuPaoMod" }]</code>
/// </summary>
[Serializable]
public sealed class ButtonBinding
{
    public Component? target;
    public string method = "";

    /// <summary>Calls the handler; an error goes to the debug log and the next binding still runs.</summary>
    public void Invoke(string owner, object? argument = null)
    {
        if (target == null || string.IsNullOrEmpty(method))
        {
            Debug.LogWarning($"{owner}: a handler binding has no target or no method");
            return;
        }
        const BindingFlags any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var t = target.GetType();
        MethodInfo? m = null;
        object[]? args = null;
        if (argument != null)
        {
            m = t.GetMethod(method, any, null, new[] { argument.GetType() }, null);
            if (m != null) args = new[] { argument };
        }
        m ??= t.GetMethod(method, any, null, Type.EmptyTypes, null);
        if (m == null)
        {
            Debug.LogError($"{owner}: {t.Name} has no method {method}()");
            return;
        }
        try { m.Invoke(target, args); }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, $"{owner}: {t.Name}.{method}"); }
    }

    internal static void InvokeAll(List<ButtonBinding>? list, string owner, object? argument = null)
    {
        if (list == null) return;
        foreach (var b in list.ToArray()) b?.Invoke(owner, argument);
    }

    internal bool Matches(string typeName, string methodName)
    {
        if (target == null || method != methodName) return false;
        for (Type? t = target.GetType(); t != null && t != typeof(object); t = t.BaseType)
            if (t.Name == typeName || t.FullName == typeName) return true;
        return false;
    }
}

/// <summary>
/// Base of the controls: tints its target graphic for the normal, highlighted (pointer over it), pressed and
/// disabled states.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    /// <summary>The graphic that shows the state; this object's own graphic when unset.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NonSerialized] private bool pointerInside, pointerDown;

    public bool isPointerInside => pointerInside;
    public bool isPointerDown => pointerDown;

    internal Graphic? Target => targetGraphic != null ? targetGraphic : GetComponent<Graphic>();

    public override void Awake() => ApplyTint();
    public override void OnEnable() { pointerInside = pointerDown = false; ApplyTint(); }
    public override void OnDisable() { pointerInside = pointerDown = false; ApplyTint(); }

    public virtual void OnPointerEnter(PointerEventData e) { pointerInside = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { pointerInside = false; ApplyTint(); }
    public virtual void OnPointerDown(PointerEventData e) { pointerDown = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData e) { pointerDown = false; ApplyTint(); }

    /// <summary>Current state's tint onto the target graphic.</summary>
    public void ApplyTint()
    {
        var g = Target;
        if (g == null) return;
        g.tint = !interactable ? disabledColor : pointerDown && pointerInside ? pressedColor : pointerInside || ReferenceEquals(PadNavigation.Focus, this) ? highlightedColor : normalColor;
    }

    protected string Owner => $"{GetType().Name} '{gameObject?.GetPath()}'";
}

/// <summary>A push button: a click on it runs the bound handlers, then the listeners added by code.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public List<ButtonBinding> onClick = new();
    [NonSerialized] private Action? listeners;

    public void AddListener(Action a) => listeners += a;
    public void RemoveListener(Action a) => listeners -= a;
    public void RemoveAllListeners() => listeners = null;

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable) return;
        Press();
    }

    /// <summary>Does what a click does.</summary>
    public void Press()
    {
        ButtonBinding.InvokeAll(onClick, Owner);
        if (listeners == null) return;
        foreach (Action a in listeners.GetInvocationList())
        {
            try { a(); }
            catch (Exception ex) { Debug.LogException(ex, Owner); }
        }
    }
}

/// <summary>An on/off switch; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool m_IsOn;
    public ToggleGroup? group;
    /// <summary>Shown while the toggle is on (a check mark); hidden while off.</summary>
    public Graphic? graphic;
    public List<ButtonBinding> onValueChanged = new();
    [NonSerialized] private Action<bool>? listeners;
    [NonSerialized] private ToggleGroup? registeredWith;

    public void AddListener(Action<bool> a) => listeners += a;
    public void RemoveListener(Action<bool> a) => listeners -= a;

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without running the handlers.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (!attached) { m_IsOn = value; return; } // a prototype being read from its file
        if (m_IsOn == value) { UpdateGraphic(); return; }
        var g = group;
        if (!value && g != null && g.isActiveAndEnabled && !g.allowSwitchOff && !g.AnyOtherOn(this)) return;
        m_IsOn = value;
        if (value && g != null) g.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) Notify();
    }

    internal void Notify()
    {
        ButtonBinding.InvokeAll(onValueChanged, Owner, m_IsOn);
        if (listeners == null) return;
        foreach (Action<bool> a in listeners.GetInvocationList())
        {
            try { a(m_IsOn); }
            catch (Exception ex) { Debug.LogException(ex, Owner); }
        }
    }

    private void UpdateGraphic()
    {
        if (graphic != null) graphic.enabled = m_IsOn;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        SetGroup(group);
        UpdateGraphic();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        registeredWith?.Unregister(this);
        registeredWith = null;
    }

    /// <summary>Moves the toggle to another group (null: none).</summary>
    public void SetGroup(ToggleGroup? g)
    {
        if (registeredWith != null && registeredWith != g) registeredWith.Unregister(this);
        group = g;
        registeredWith = g;
        if (g != null)
        {
            g.Register(this);
            if (m_IsOn) g.NotifyToggleOn(this, true);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; without <see cref="allowSwitchOff"/> one stays on once chosen.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    [NonSerialized] private readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in toggles) if (t != except && t.isOn) return true;
        return false;
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.isOn) continue;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    public void SetAllTogglesOff()
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.isOn = false;
        allowSwitchOff = keep;
    }
}
