using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Walks the buttons on screen with the pad's d-pad (and its left stick) and presses the focused one with A. Only
/// buttons a tap could reach count, so a dialog or a screen over the menu keeps the focus to itself. The game
/// turns it on where the pad is not driving (<see cref="enabled"/>).
/// </summary>
public static class PadNavigation
{
    /// <summary>Set by the game each frame: false while the pad drives a car.</summary>
    public static bool enabled = true;

    private static Selectable focus;

    /// <summary>The focused control, or null; the window draws a ring around it.</summary>
    public static Selectable Focus => focus != null && focus.isActiveAndEnabled ? focus : null;

    internal static void Reset() => focus = null;

    internal static void Process()
    {
        if (!enabled) { focus = null; return; }
        Vector2 dir = Vector2.Zero;
        if (Input.GetKeyDown(KeyCode.PadUp) || Input.GetKeyDown(KeyCode.PadStickUp)) dir = new(0, -1);
        else if (Input.GetKeyDown(KeyCode.PadDown) || Input.GetKeyDown(KeyCode.PadStickDown)) dir = new(0, 1);
        else if (Input.GetKeyDown(KeyCode.PadLeft) || Input.GetKeyDown(KeyCode.PadStickLeft)) dir = new(-1, 0);
        else if (Input.GetKeyDown(KeyCode.PadRight) || Input.GetKeyDown(KeyCode.PadStickRight)) dir = new(1, 0);
        bool press = Input.GetKeyDown(KeyCode.PadA);
        if (dir == Vector2.Zero && !press) return;

        var reachable = Reachable();
        if (reachable.Count == 0) { focus = null; return; }
        int at = focus == null ? -1 : reachable.FindIndex(r => ReferenceEquals(r.control, focus));
        if (at < 0)
        {
            // The first press picks the top-left control; it does not move or press anything yet.
            focus = reachable.OrderBy(r => r.centre.Y).ThenBy(r => r.centre.X).First().control;
            return;
        }
        if (press) { Activate(focus); return; }
        var from = reachable[at].centre;
        Selectable best = null;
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

    private static void Activate(Selectable s)
    {
        if (!s.interactable) return;
        if (s is Button b) b.Press();
        else if (s is Toggle t) t.isOn = !t.isOn;
    }

    /// <summary>Controls on screen that a tap at their centre would reach, in drawing order.</summary>
    public static List<(Selectable control, Vector2 centre)> Reachable()
    {
        var list = new List<(Selectable, Vector2)>();
        foreach (var e in UiLayout.Elements)
        {
            var go = e.gameObject;
            if (go == null || !e.IsVisible) continue;
            var s = go.GetComponent<Selectable>();
            if (s == null || !s.isActiveAndEnabled || !s.interactable || s is InputField) continue;
            var c = Rect.Intersect(e.screenRect, e.clip).center;
            var hit = UiLayout.RaycastTopmost(c);
            if (hit == null || (hit != go && !hit.transform.IsChildOf(go.transform))) continue;
            list.Add((s, c));
        }
        return list;
    }
}
