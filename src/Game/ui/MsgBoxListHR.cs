using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>The message log: short lines that each remove themselves after their lifetime.</summary>
public sealed class MsgBoxListHR : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static MsgBoxListHR This = null!;

    /// <summary>The scroll view's content container; every line is a child of it.</summary>
    public Transform? list;
    // Wired by its template.
    public ScrollRect _ScrollRect = null!;
    /// <summary>The inactive entry template; its MaxTime is the default lifetime.</summary>
    // Wired by its template.
    public Msg Obj = null!;

    public MsgBoxListHR() { This = this; }

    public override void Awake() => ScenarioHooks.VisibleLogLines = () => This != null ? This.Lines() : Array.Empty<string>();

    // Where the log stands by itself, at the left; a screen with no room there lends it a place (MsgBoxDock).
    private (Vector2 min, Vector2 max, Vector2 pivot, Vector2 at, Vector2 size)? home;
    private static readonly List<RectTransform> docks = new();

    /// <summary>While <paramref name="slot"/> is shown the log stands in its place, at its size. The slot's parent
    /// fills the window, as the log's does, so the same numbers put it in the same place.</summary>
    public static void Dock(RectTransform slot) { if (!docks.Contains(slot)) docks.Add(slot); }

    public static void Undock(RectTransform slot) => docks.Remove(slot);

    public override void LateUpdate()
    {
        var rt = _ScrollRect != null ? _ScrollRect.GetComponent<RectTransform>() : null;
        if (rt == null) return;
        home ??= (rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta);
        docks.RemoveAll(d => d == null);
        var slot = docks.LastOrDefault(d => d.gameObject.activeInHierarchy);
        var want = slot != null ? (slot.anchorMin, slot.anchorMax, slot.pivot, slot.anchoredPosition, slot.sizeDelta) : home.Value;
        if (want != (rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta))
        {
            (rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta) = want;
            UiLayout.Invalidate();
        }
        var view = _ScrollRect!.viewport; // rt above came from it
        HideCutLines(view != null ? view : rt);
    }

    // A burst of lines overflows the view at its top: the oldest one showed there sliced through its text. A line
    // the view cannot show whole is not drawn at all; it still runs out its lifetime.
    private void HideCutLines(RectTransform view)
    {
        if (list == null) return;
        float top = view.screenRect.y;
        foreach (var child in list.Children)
        {
            if (!child.gameObject.activeInHierarchy || child.GetComponent<RectTransform>() is not { } line) continue;
            // Drawn clear rather than disabled: a disabled text has no height, and the line would shrink to fit.
            var tint = line.screenRect.y >= top - 0.5f ? Color.white : Color.clear;
            foreach (var g in child.gameObject.GetComponentsInChildren<Graphic>(true)) g.tint = tint;
        }
    }

    [ScenarioCallable]
    public void SetMsg(string m) => Add(m, null);

    [ScenarioCallable]
    public void SetMsg(string m, float Msgtime) => Add(m, Msgtime);

    /// <summary>Takes out the lines that read <paramref name="m"/>: a notice the news after it has made stale.</summary>
    public void Remove(string m)
    {
        if (list == null) return;
        foreach (var child in list.Children.ToList())
            if (child.GetComponent<Msg>() is { } msg && msg != Obj && msg.text.text == m) Destroy(child.gameObject);
    }

    private void Add(string m, float? lifetime)
    {
        var go = Instantiate(Obj.gameObject);
        go.transform.SetParent(list, false);
        go.transform.SetAsLastSibling();
        go.transform.localScale = Vector3.One;
        var msg = go.GetComponent<Msg>() ?? throw new InvalidOperationException("the message template has no Msg");
        if (lifetime is float t) msg.SetMsg(m, t);
        else msg.SetMsg(m);
        go.SetActive(true);
    }

    /// <summary>The texts of the lines on screen (not scrolled out of the view nor cut by it), oldest first.</summary>
    public IEnumerable<string> Lines()
    {
        if (list == null) return Array.Empty<string>();
        var lines = new List<string>();
        foreach (var child in list.Children)
        {
            if (!child.gameObject.activeInHierarchy) continue;
            var msg = child.GetComponent<Msg>();
            if (msg != null && msg.text.tint.a > 0 && UiAutomation.IsVisible(msg.text)) lines.Add(msg.text.text);
        }
        return lines;
    }
}
