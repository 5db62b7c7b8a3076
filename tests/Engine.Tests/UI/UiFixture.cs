/*
 * Gives the UI tests a way to build scenes in code, feed in pointer input and record what arrives.
 * A test calls Ui.Start with a callback that creates a Canvas and hangs Node, Box or Label objects
 * under it, then uses the returned host to send input. The pointer helpers queue input and run a
 * frame, so their effects can be asserted straight after the call. PointerLog and Handlers are
 * components that write to static lists, which tests clear themselves.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds UI trees in code and drives the pointer, on a 1280x720 virtual screen.</summary>
public static class Ui
{
    /// <summary>
    /// The static settings are reset before the scene is built, so build code sees the requested
    /// window size and nothing leaks in from an earlier test. A test that wants hoverWithoutPress
    /// must set it after this call.
    /// </summary>
    public static EngineHost Start(Action build, int width = 1280, int height = 720)
    {
        Screen.width = width;
        Screen.height = height;
        TextMeasurer.Current = null; // the approximate metrics, whatever a previous test installed
        EventSystem.hoverWithoutPress = false;
        var host = TestScene.Start(build);
        host.Frame(0.02f); // first activations
        return host;
    }

    /// <summary>
    /// The default match of 1 scales by window height alone.
    /// </summary>
    public static GameObject Canvas(string name, int sortingOrder = 0, float match = 1f)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.matchWidthOrHeight = match;
        return go;
    }

    /// <summary>A child rectangle: anchors, pivot, anchored position and size in canvas units.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        // The parent has to exist before its child, and siblings created later are drawn on top,
        // so the order of calls matters.
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        return go;
    }

    /// <summary>A rectangle with its top-left corner at (x, y) of its parent, sized w by h.</summary>
    public static GameObject Box(GameObject parent, string name, float x, float y, float w, float h, bool receivesTaps = true)
    {
        var go = Node(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        // The Image is what a raycast can hit; a bare Node has none. With receivesTaps false the
        // box passes taps to whatever lies beneath.
        go.AddComponent<Image>().raycastTarget = receivesTaps;
        return go;
    }

    /// <summary>
    /// Returns the Text and not its object, so tests can change the string or read its lines
    /// directly. Stretch ties the rectangle to the parent's.
    /// </summary>
    public static Text Label(GameObject parent, string name, string text, float fontSize = 20)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<RectTransform>().Stretch();
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        return t;
    }

    public static Rect ScreenRect(GameObject go) => go.GetComponent<RectTransform>().screenRect;

    // ---- the pointer, one frame per call ----

    public static void Down(this EngineHost host, float x, float y) { Input.QueueMousePosition(new Vector2(x, y)); Input.QueueMouseButton(0, true); host.Frame(0.02f); }
    public static void Move(this EngineHost host, float x, float y) { Input.QueueMousePosition(new Vector2(x, y)); host.Frame(0.02f); }
    public static void Up(this EngineHost host, float x, float y) { Input.QueueMousePosition(new Vector2(x, y)); Input.QueueMouseButton(0, false); host.Frame(0.02f); }

    /// <summary>
    /// Takes two frames, one for the press and one for the release.
    /// </summary>
    public static void Click(this EngineHost host, float x, float y) { host.Down(x, y); host.Up(x, y); }
    /// <summary>
    /// Aims at the centre of the object's rectangle in screen pixels, so it works at any canvas
    /// scale, but something drawn over that centre would take the click.
    /// </summary>
    public static void Click(this EngineHost host, GameObject go) { var c = ScreenRect(go).center; host.Click(c.X, c.Y); }
}

/// <summary>Writes every pointer event it receives as "name.Event" into a shared log.</summary>
public sealed class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Entry i here belongs to entry i of Positions. That holds only as long as the two lists are
    /// cleared together.
    /// </summary>
    public static readonly List<string> Events = new();
    public static readonly List<Vector2> Positions = new();

    private void Add(string what, PointerEventData e) { Events.Add($"{name}.{what}"); Positions.Add(e.position); }

    public void OnPointerEnter(PointerEventData e) => Add("Enter", e);
    public void OnPointerExit(PointerEventData e) => Add("Exit", e);
    public void OnPointerDown(PointerEventData e) => Add("Down", e);
    public void OnPointerUp(PointerEventData e) => Add("Up", e);
    public void OnPointerClick(PointerEventData e) => Add("Click", e);
    public void OnBeginDrag(PointerEventData e) => Add("BeginDrag", e);
    public void OnDrag(PointerEventData e) => Add("Drag", e);
    public void OnEndDrag(PointerEventData e) => Add("EndDrag", e);
    public void OnDrop(PointerEventData e) => Add("Drop", e);
}

/// <summary>Handlers for scene bindings, counted by name.</summary>
public sealed class Handlers : Behaviour
{
    /// <summary>
    /// Bindings find the methods below by name, so renaming one breaks the tests that name it in a
    /// string.
    /// </summary>
    public static readonly List<string> Calls = new();
    public void OnA() => Calls.Add("A");
    public void OnB() => Calls.Add("B");
    /// <summary>
    /// Records the argument as well, with true written as "Bool:True".
    /// </summary>
    public void OnBool(bool v) => Calls.Add("Bool:" + v);
    public void OnText(string s) => Calls.Add("Text:" + s);
    /// <summary>
    /// The message is looked for in the debug log by the button test.
    /// </summary>
    public void Fails() => throw new InvalidOperationException("handler failed");
}
