/*
 * Answers a scenario's questions about the UI from the list that UiLayout keeps, so the positions
 * it reports are in the same window pixels that drawing and taps use. The finders scan the
 * elements in drawing order, filter by handler, text or field, and pass each candidate to
 * TryTapPoint. That helper reports a point only if a raycast there lands on the wanted object or
 * something below it, so a covered widget counts as not found. No state is kept between calls.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>What scenarios see of the UI: buttons by their handler, widgets by their text, visible texts.</summary>
public sealed class UiAutomation : IUiAutomation
{
    public static readonly UiAutomation Instance = new();

    public bool TryFindHandlerButton(string typeName, string method, out Vector2 screenPosition)
    {
        foreach (var e in UiLayout.Elements)
        {
            if (!e.IsVisible || e.gameObject == null) continue;
            var b = e.gameObject.GetComponent<Button>();
            if (b == null || !b.isActiveAndEnabled || !b.interactable) continue;
            if (!b.onClick.Any(x => x != null && x.Matches(typeName, method))) continue;
            // A match that is fully covered doesn't end the search; a later button with the same
            // handler may still be reachable.
            if (TryTapPoint(e, e.gameObject, out screenPosition)) return true;
        }
        screenPosition = default;
        return false;
    }

    public bool TryFindTextWidget(string text, out Vector2 screenPosition)
    {
        // An exact match wins over a label that merely contains the text.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var e in UiLayout.Elements)
            {
                if (!e.IsVisible || e.gameObject == null) continue;
                var t = e.gameObject.GetComponent<Text>();
                if (t == null || !t.isActiveAndEnabled || t.text == null) continue;
                bool match = pass == 0 ? t.text.Trim() == text : t.text.Contains(text, StringComparison.Ordinal);
                if (!match) continue;
                // The label itself often takes no taps, so the raycast check is made against the
                // object that handles the click, or the press if none handles clicks.
                var target = EventSystem.GetEventHandler<IPointerClickHandler>(e.gameObject)
                             ?? EventSystem.GetEventHandler<IPointerDownHandler>(e.gameObject);
                if (target == null) continue;
                if (TryTapPoint(e, target, out screenPosition)) return true;
            }
        }
        screenPosition = default;
        return false;
    }

    public Vector2 ReferenceToScreen(Vector2 reference)
    {
        var canvases = UiLayout.SortedRootCanvases();
        // The bottom canvas sets the scale for both axes: with a 1280x720 reference and a
        // 1920x1080 window, (640, 360) becomes (960, 540).
        var res = canvases.Count > 0 ? canvases[0].referenceResolution : new Vector2(1280, 720);
        return new Vector2(reference.X * Screen.width / res.X, reference.Y * Screen.height / res.Y);
    }

    public bool TryGetInputField(object field, out Vector2 screenPosition)
    {
        screenPosition = default;
        // Accepts the field itself, its GameObject or another component beside it; anything else
        // ends as null and returns false.
        var f = field as InputField ?? (field as GameObject)?.GetComponent<InputField>() ?? (field as Component)?.GetComponent<InputField>();
        if (f == null || !f.isActiveAndEnabled || !UiLayout.TryGetElement(f.gameObject, out var e) || !e.IsVisible) return false;
        return TryTapPoint(e, f.gameObject, out screenPosition);
    }

    public IEnumerable<string> VisibleTexts()
    {
        var list = new List<string>();
        foreach (var e in UiLayout.Elements)
        {
            if (!e.IsVisible || e.gameObject == null) continue;
            var t = e.gameObject.GetComponent<Text>();
            if (t != null && t.isActiveAndEnabled && !string.IsNullOrEmpty(t.text) && t.color.a > 0) list.Add(t.text);
        }
        return list;
    }

    /// <summary>Whether a text widget is on screen now (active, placed and not clipped away).</summary>
    public static bool IsVisible(Text t) =>
        t != null && t.isActiveAndEnabled && UiLayout.TryGetElement(t.gameObject, out var e) && e.IsVisible;

    /// <summary>A point of the element's visible part where a tap reaches <paramref name="target"/>: its
    /// centre, or failing that the centre of the part nothing covers.</summary>
    private static bool TryTapPoint(UiElement e, GameObject target, out Vector2 p)
    {
        var visible = Rect.Intersect(e.screenRect, e.clip);
        foreach (var (fx, fy) in Probes)
        {
            p = new Vector2(visible.x + visible.width * fx, visible.y + visible.height * fy);
            var hit = UiLayout.RaycastTopmost(p);
            // The hit may be a child, such as a caption over a button's background, so its parents
            // are searched for the target.
            if (hit != null && IsSelfOrAncestor(target, hit)) return true;
        }
        p = default;
        return false;
    }

    /// <summary>
    /// Fractions of the visible rectangle, tried in order with the centre first. For x = 100 and
    /// width 200, a fraction of 0.25 tests x = 150.
    /// </summary>
    private static readonly (float, float)[] Probes = { (0.5f, 0.5f), (0.25f, 0.5f), (0.75f, 0.5f), (0.5f, 0.25f), (0.5f, 0.75f), (0.1f, 0.1f), (0.9f, 0.9f) };

    private static bool IsSelfOrAncestor(GameObject ancestor, GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.gameObject, ancestor)) return true;
        return false;
    }
}
