using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Walks the buttons on screen with the pad's d-pad (and its left stick) or the keyboard's arrow keys and presses
/// the focused one with the pad's A or Enter. Only buttons a tap could reach count, so a dialog or a screen over
/// the menu keeps the focus to itself; a tap target that is no button (a level tile) counts too. The game turns
/// it on where the pad and keys are not driving (<see cref="enabled"/>). While a text field is being edited the
/// keyboard belongs to the field.
/// </summary>
public static class PadNavigation
{
    /// <summary>Set by the game each frame: false while the pad drives a car.</summary>
    public static bool enabled = true;

    private static Behaviour? focus;

    /// <summary>Where the first press lands when that control is on screen and nothing has the focus yet (the
    /// level to play next in the level list); otherwise the first press picks the top-left control.</summary>
    public static GameObject? Preferred;

    /// <summary>The focused control when it is a button, toggle or the like, or null.</summary>
    public static Selectable? Focus => focus is Selectable s && s.isActiveAndEnabled ? s : null;

    /// <summary>The focused tap target, button or not, or null; the window draws a ring around it.</summary>
    public static GameObject? FocusObject => focus != null && focus.isActiveAndEnabled ? focus.gameObject : null;

    internal static void Reset() => focus = null;

    internal static void Process()
    {
        if (!enabled) { focus = null; return; }
        // A screen opened over the focused control (the settings over the pause panel) takes the focus away.
        if (focus != null && !TapReaches(focus)) focus = null;
        bool keys = EventSystem.currentSelectedGameObject == null; // no text field takes the keys
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        Vector2 dir = Vector2.Zero;
        if (Input.GetKeyDown(KeyCode.PadUp) || Input.GetKeyDown(KeyCode.PadStickUp) || (keys && Input.GetKeyDown(KeyCode.UpArrow))) dir = new(0, -1);
        else if (Input.GetKeyDown(KeyCode.PadDown) || Input.GetKeyDown(KeyCode.PadStickDown) || (keys && Input.GetKeyDown(KeyCode.DownArrow))) dir = new(0, 1);
        else if (Input.GetKeyDown(KeyCode.PadLeft) || Input.GetKeyDown(KeyCode.PadStickLeft) || (keys && Input.GetKeyDown(KeyCode.LeftArrow))) dir = new(-1, 0);
        else if (Input.GetKeyDown(KeyCode.PadRight) || Input.GetKeyDown(KeyCode.PadStickRight) || (keys && Input.GetKeyDown(KeyCode.RightArrow))) dir = new(1, 0);
        // Enter presses the focused control only once there is one: with none it is the dialog's OK.
        bool enter = keys && !alt && Input.GetKeyDown(KeyCode.Return) && focus != null && focus.isActiveAndEnabled;
        bool padPress = Input.GetKeyDown(KeyCode.PadA);
        bool press = padPress || enter;
        if (dir == Vector2.Zero && !press) return;

        var reachable = Reachable();
        if (reachable.Count == 0) { focus = null; return; }
        int at = focus == null ? -1 : reachable.FindIndex(r => ReferenceEquals(r.control, focus));
        if (at < 0)
        {
            if (dir == Vector2.Zero && !padPress) { focus = null; return; } // Enter on a control gone from view
            // The first press picks the screen's preferred control or the top-left one; it does not move or press
            // anything yet.
            int preferred = Preferred == null ? -1 : reachable.FindIndex(r => ReferenceEquals(r.control.gameObject, Preferred));
            focus = preferred >= 0
                ? reachable[preferred].control
                : reachable.OrderBy(r => r.centre.Y).ThenBy(r => r.centre.X).First().control;
            return;
        }
        if (press) { Activate(focus!); return; } // at >= 0: the focus is among the reachable
        var from = reachable[at].centre;
        Behaviour? best = null;
        float bestScore = float.MaxValue;
        foreach (var (control, centre) in reachable)
        {
            if (ReferenceEquals(control, focus)) continue;
            var d = centre - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across; // prefer what lies straight ahead
            if (score < bestScore) { bestScore = score; best = control; }
        }
        if (best != null) focus = best;
    }

    private static void Activate(Behaviour c)
    {
        if (c is Selectable s)
        {
            if (!s.interactable) return;
            if (s is Button b) b.Press();
            else if (s is Toggle t) t.isOn = !t.isOn;
        }
        else if (c is IPointerClickHandler h)
        {
            var at = UiLayout.TryGetElement(c.gameObject, out var e) ? e.screenRect.center : Vector2.Zero;
            h.OnPointerClick(new PointerEventData { position = at, pressPosition = at });
        }
    }

    private static bool TapReaches(Behaviour c)
    {
        if (!c.isActiveAndEnabled || !UiLayout.TryGetElement(c.gameObject, out var e) || !e.IsVisible) return false;
        var hit = UiLayout.RaycastTopmost(Rect.Intersect(e.screenRect, e.clip).center);
        return hit != null && (hit == c.gameObject || hit.transform.IsChildOf(c.gameObject.transform));
    }

    /// <summary>Controls on screen that a tap at their centre would reach, in drawing order.</summary>
    public static List<(Behaviour control, Vector2 centre)> Reachable()
    {
        var list = new List<(Behaviour, Vector2)>();
        foreach (var e in UiLayout.Elements)
        {
            var go = e.gameObject;
            if (go == null || !e.IsVisible) continue;
            Behaviour? s = go.GetComponent<Selectable>();
            if (s is Selectable sel && (!sel.interactable || sel is InputField)) continue;
            // A tap target that is no button: one that takes a click alone (a hold button, which takes presses,
            // is a driving control).
            s ??= go.Components.OfType<Behaviour>().FirstOrDefault(b => b is IPointerClickHandler && b is not IPointerDownHandler);
            if (s == null || !s.isActiveAndEnabled) continue;
            var c = Rect.Intersect(e.screenRect, e.clip).center;
            var hit = UiLayout.RaycastTopmost(c);
            if (hit == null || (hit != go && !hit.transform.IsChildOf(go.transform))) continue;
            list.Add((s, c));
        }
        return list;
    }
}
