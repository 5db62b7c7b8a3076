using System.Numerics;

namespace Engine.UI;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One pointer's state as handed to the UI handlers. Positions are window pixels, +Y down.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    /// <summary>Motion since the previous frame, window pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public PointerButton button;
    public float scrollDelta;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>The object under the pointer (the topmost receiving graphic).</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>The object that took the pointer-down (or would take the click).</summary>
    public GameObject? pointerPress;
    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? pointerDrag;
    /// <summary>The object a handler is being called on.</summary>
    public GameObject? pointerEnter;
    /// <summary>Objects under the pointer that have had an enter and no exit yet, deepest first.</summary>
    public readonly List<GameObject> hovered = new();
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Turns the mouse into UI events once per frame, right after input is read. The pointer behaves like a touch:
/// it enters the objects under it when the button goes down, follows them while the button is held (a finger
/// sliding from one button to the next leaves the first and enters the second) and leaves everything when the
/// button comes up. With <see cref="hoverWithoutPress"/> the pointer enters and leaves by hovering, as a desktop
/// mouse does. Each event goes to the first object, from the hit upwards, that handles it.
/// </summary>
public static class EventSystem
{
    /// <summary>Pixels the pointer must travel while pressed before a drag begins.</summary>
    public static float dragThreshold = 5f;
    public static bool hoverWithoutPress;

    private static readonly PointerEventData pointer = new();
    private static Scene? lastScene;
    private static GameObject? selected;

    /// <summary>The input field (or other selectable) that has the keyboard focus.</summary>
    public static GameObject? currentSelectedGameObject => selected == null ? null : selected;

    internal static void Process()
    {
        var scene = Scene.Current;
        if (scene == null) return;
        if (!ReferenceEquals(scene, lastScene)) { Reset(); lastScene = scene; }
        UiLayout.Refresh();

        // Presses and releases first, in order and each where it happened, so a fast click (both between two
        // frames) presses and releases its button, and a hold button sees its press and its release.
        var events = Input.mouseButtonEvents;
        var last = Input.mousePosition - Input.mouseDelta;
        bool first = true;
        foreach (var ev in events)
        {
            if (ev.button != 0) continue;
            if (!first) UiLayout.Refresh(); // a handler of the previous event may have opened or closed a screen
            first = false;
            pointer.position = ev.position;
            pointer.delta = ev.position - last;
            last = ev.position;
            pointer.button = PointerButton.Left;
            var at = UiLayout.RaycastTopmost(ev.position);
            pointer.pointerCurrentRaycast = at;
            if (ev.down)
            {
                UpdateHover(at);
                Press(at);
            }
            else if (pressActive)
            {
                UpdateHover(at); // the held pointer slid here before it let go
                if (pointer.delta != Vector2.Zero) Move();
                Release(at);
                if (!hoverWithoutPress) UpdateHover(null);
            }
        }

        var pos = Input.mousePosition;
        pointer.delta = pos - last;
        pointer.position = pos;
        pointer.button = PointerButton.Left;
        var hit = UiLayout.RaycastTopmost(pos);
        pointer.pointerCurrentRaycast = hit;

        if (hoverWithoutPress || pressActive) UpdateHover(hit);
        if (pressActive && pointer.delta != Vector2.Zero) Move();
        if (!hoverWithoutPress && !pressActive) UpdateHover(null);

        if (Input.mouseScrollDelta != 0 && hit != null)
        {
            pointer.scrollDelta = Input.mouseScrollDelta;
            Send<IScrollHandler>(GetEventHandler<IScrollHandler>(hit), "scroll", static (h, e) => h.OnScroll(e));
            pointer.scrollDelta = 0;
        }

        if (selected != null && selected.GetComponent<InputField>() is { } field && field.isActiveAndEnabled)
            field.ProcessTyping();
        else if (selected != null && !selected.activeInHierarchy) Select(null);

        var focusBefore = PadNavigation.Focus;
        PadNavigation.Process();
        if (!ReferenceEquals(focusBefore, PadNavigation.Focus)) { focusBefore?.ApplyTint(); PadNavigation.Focus?.ApplyTint(); }
    }

    private static bool pressActive;

    private static void Press(GameObject? hit)
    {
        pressActive = true;
        pointer.pressPosition = pointer.position;
        pointer.eligibleForClick = true;
        pointer.dragging = false;
        var press = Send<IPointerDownHandler>(GetEventHandler<IPointerDownHandler>(hit), "pointer down", static (h, e) => h.OnPointerDown(e));
        pointer.pointerPress = press ?? GetEventHandler<IPointerClickHandler>(hit);
        pointer.pointerDrag = GetEventHandler<IDragHandler>(hit) ?? GetEventHandler<IBeginDragHandler>(hit);
        // Focus follows the press: a field takes the keyboard, anything else drops it.
        var field = hit?.GetComponentInParent<InputField>();
        Select(field != null && field.interactable ? field.gameObject : null);
    }

    private static void Move()
    {
        if (pointer.pointerDrag != null && !pointer.dragging
            && Vector2.Distance(pointer.position, pointer.pressPosition) >= dragThreshold)
        {
            Send<IBeginDragHandler>(pointer.pointerDrag, "begin drag", static (h, e) => h.OnBeginDrag(e));
            pointer.dragging = true;
            if (pointer.pointerPress != null && pointer.pointerPress != pointer.pointerDrag)
            {
                // The drag takes over the press: the pressed control lets go and will not click.
                Send<IPointerUpHandler>(pointer.pointerPress, "pointer up", static (h, e) => h.OnPointerUp(e));
                pointer.eligibleForClick = false;
                pointer.pointerPress = null;
            }
        }
        if (pointer.dragging && pointer.pointerDrag != null)
            Send<IDragHandler>(pointer.pointerDrag, "drag", static (h, e) => h.OnDrag(e));
    }

    private static void Release(GameObject? hit)
    {
        pressActive = false;
        var press = pointer.pointerPress;
        if (press != null) Send<IPointerUpHandler>(press, "pointer up", static (h, e) => h.OnPointerUp(e));
        var clickTarget = GetEventHandler<IPointerClickHandler>(hit);
        if (press != null && pointer.eligibleForClick && clickTarget == press)
            Send<IPointerClickHandler>(press, "click", static (h, e) => h.OnPointerClick(e));
        if (pointer.dragging)
        {
            Send<IDropHandler>(GetEventHandler<IDropHandler>(hit), "drop", static (h, e) => h.OnDrop(e));
            if (pointer.pointerDrag != null) Send<IEndDragHandler>(pointer.pointerDrag, "end drag", static (h, e) => h.OnEndDrag(e));
        }
        pointer.pointerPress = null;
        pointer.pointerDrag = null;
        pointer.dragging = false;
        pointer.eligibleForClick = false;
    }

    private static readonly List<GameObject> newChain = new();

    /// <summary>Exits the objects the pointer has left, then enters the new ones, deepest first.</summary>
    private static void UpdateHover(GameObject? target)
    {
        newChain.Clear();
        for (var t = target?.transform; t != null; t = t.parent) newChain.Add(t.gameObject);
        var hovered = pointer.hovered;
        for (int i = 0; i < hovered.Count; i++)
        {
            var old = hovered[i];
            if (newChain.Contains(old)) continue;
            hovered.RemoveAt(i--);
            if (old != null) Send<IPointerExitHandler>(old, "pointer exit", static (h, e) => h.OnPointerExit(e), exact: true);
        }
        foreach (var n in newChain)
        {
            if (hovered.Contains(n)) continue;
            hovered.Add(n);
            Send<IPointerEnterHandler>(n, "pointer enter", static (h, e) => h.OnPointerEnter(e), exact: true);
        }
        // Keep deepest first for the next comparison.
        hovered.Sort((a, b) => newChain.IndexOf(a).CompareTo(newChain.IndexOf(b)));
    }

    /// <summary>Gives the keyboard focus to an object (null: to nobody).</summary>
    public static void Select(GameObject? go)
    {
        if (go == selected) return;
        var old = selected;
        selected = go;
        if (old != null && old.GetComponent<InputField>() is { } of) of.OnDeselect();
        if (go != null && go.GetComponent<InputField>() is { } nf) nf.OnSelect();
    }

    /// <summary>The first object from <paramref name="go"/> upwards with an enabled behaviour handling T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (Handles<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static bool Handles<T>(GameObject go) where T : class
    {
        foreach (var c in go.Components)
            if (c is T && c is Behaviour b && b.isActiveAndEnabled) return true;
        return false;
    }

    private static GameObject? Send<T>(GameObject? go, string what, Action<T, PointerEventData> call, bool exact = false) where T : class
    {
        if (go == null || Scene.Current == null) return null;
        if (exact && !Handles<T>(go)) return null;
        pointer.pointerEnter = go;
        Scene.Current.SendToBehaviours(go, what, call, pointer);
        return go;
    }

    /// <summary>Forgets every pointer state, as a scene load does.</summary>
    public static void Reset()
    {
        pointer.hovered.Clear();
        pointer.pointerPress = pointer.pointerDrag = pointer.pointerEnter = pointer.pointerCurrentRaycast = null;
        pointer.dragging = false;
        pointer.eligibleForClick = false;
        pressActive = false;
        selected = null;
        PadNavigation.Reset();
    }

    /// <summary>The pointer's current state (for tests and tools).</summary>
    public static PointerEventData CurrentPointer => pointer;
}
