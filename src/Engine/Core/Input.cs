using System.Numerics;

namespace Engine;

public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, Delete, LeftShift, RightShift, LeftControl, RightControl,
    LeftAlt, RightAlt, UpArrow, DownArrow, LeftArrow, RightArrow, Home, End, F1, F2, F3, F4, F5, F6, F7, F8,
    F9, F10, F11, F12,

    // The first gamepad, in the common layout (A at the bottom of the right face). Its buttons are keys like any
    // other; the left stick also presses the four PadStick keys once pushed past half way.
    PadA, PadB, PadX, PadY, PadStart, PadBack, PadLeftBumper, PadRightBumper, PadLeftTrigger, PadRightTrigger,
    PadUp, PadDown, PadLeft, PadRight, PadStickLeft, PadStickRight, PadStickUp, PadStickDown,
}

/// <summary>Analog controls of the first gamepad: sticks from −1 to 1 (+Y down), triggers from 0 to 1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>One mouse button press or release, with the pointer's window position at that moment.</summary>
public readonly record struct MouseButtonEvent(int button, bool down, Vector2 position);

/// <summary>
/// Keyboard and mouse state. Key-down and key-up events belong to the frame in which they happened; a physics
/// step also sees the events of frames that ran no physics step since the previous one, so a short tap is never
/// lost between steps.
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> held = new();
    private static readonly HashSet<KeyCode> downFrame = new(), upFrame = new();
    private static readonly HashSet<KeyCode> downPhysics = new(), upPhysics = new();
    private static readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    private static readonly System.Text.StringBuilder typed = new();

    public static Vector2 mousePosition { get; private set; }
    /// <summary>Mouse motion of this frame in pixels (+Y down the screen).</summary>
    public static Vector2 mouseDelta { get; private set; }
    /// <summary>Scroll-wheel motion of this frame (+ away from the user).</summary>
    public static float mouseScrollDelta { get; private set; }
    /// <summary>Text typed this frame (Unicode), for input fields.</summary>
    public static string inputString { get; private set; } = "";
    public static bool anyKeyDown => downFrame.Count > 0;

    /// <summary>A touch screen has been touched (or has reported itself) since the game started.</summary>
    public static bool touchSeen { get; private set; }
    /// <summary>This frame's pointer presses came from a touch.</summary>
    public static bool touchedThisFrame { get; private set; }

    /// <summary>
    /// This frame's mouse button presses and releases in the order they happened, each where the pointer was.
    /// A fast click (press and release between two frames) shows up here as two events, while the held state
    /// alone would not show it at all.
    /// </summary>
    public static IReadOnlyList<MouseButtonEvent> mouseButtonEvents => buttonEvents;
    private static readonly List<MouseButtonEvent> buttonEvents = new();

    public static bool GetKey(KeyCode k) => held.Contains(k);
    public static bool IsPadKey(KeyCode k) => k >= KeyCode.PadA;
    /// <summary>The first gamepad's axis this frame; 0 without a pad.</summary>
    public static float GetPadAxis(PadAxis a) => padAxes[(int)a];
    public static bool GetKeyDown(KeyCode k) => Time.inFixedStep ? downPhysics.Contains(k) : downFrame.Contains(k);
    public static bool GetKeyUp(KeyCode k) => Time.inFixedStep ? upPhysics.Contains(k) : upFrame.Contains(k);
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mouseDown[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && mouseUp[b];

    /// <summary>"Mouse X", "Mouse Y" (motion this frame, +Y up) and "Mouse ScrollWheel".</summary>
    public static float GetAxis(string name) => name switch
    {
        "Mouse X" => mouseDelta.X * 0.1f,
        "Mouse Y" => -mouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => mouseScrollDelta * 0.1f,
        _ => 0f,
    };

    // ---- fed by the backend (or a scenario) before the frame runs ----
    private static readonly List<(KeyCode key, bool down)> pendingKeys = new();
    private static readonly List<MouseButtonEvent> pendingButtons = new();
    private static Vector2? pendingMouse;
    private static bool pendingTouch;
    private static float pendingScroll;
    private static readonly System.Text.StringBuilder pendingText = new();

    public static void QueueKey(KeyCode key, bool down) { lock (pendingKeys) pendingKeys.Add((key, down)); }
    /// <summary>A press or release where the pointer was last queued (or is now).</summary>
    public static void QueueMouseButton(int button, bool down)
    {
        lock (pendingKeys) pendingButtons.Add(new MouseButtonEvent(button, down, pendingMouse ?? mousePosition));
    }
    /// <summary>A press or release at a known position (a backend that sees each event as it happens).</summary>
    public static void QueueMouseButton(int button, bool down, Vector2 position)
    {
        lock (pendingKeys) pendingButtons.Add(new MouseButtonEvent(button, down, position));
    }
    /// <summary>A touch on a touch screen: it presses and releases like the mouse's left button, and is noted as
    /// a touch.</summary>
    public static void QueueTouch(Vector2 position, bool down)
    {
        lock (pendingKeys) { pendingButtons.Add(new MouseButtonEvent(0, down, position)); pendingMouse = position; pendingTouch = true; }
    }
    /// <summary>The device has a touch screen, though nobody has touched it yet. Its touches may arrive as mouse
    /// clicks (the window library's way), so a click counts as a touch from now on.</summary>
    public static void ReportTouchScreen() { lock (pendingKeys) { touchSeen = true; touchScreen = true; } }
    /// <summary>The device reported a touch screen.</summary>
    public static bool touchScreen { get; private set; }
    public static void QueueMousePosition(Vector2 p) { lock (pendingKeys) pendingMouse = p; }
    public static void QueueScroll(float delta) { lock (pendingKeys) pendingScroll += delta; }
    public static void QueueText(string s) { lock (pendingKeys) pendingText.Append(s); }
    public static void QueuePadAxis(PadAxis axis, float value) { lock (pendingKeys) pendingAxes[(int)axis] = value; }

    private static readonly float[] padAxes = new float[6];
    private static readonly float?[] pendingAxes = new float?[6];
    // A stick direction presses past PressAt and lets go below ReleaseAt, so a stick resting near the edge does
    // not chatter.
    public const float StickPressAt = 0.5f, StickReleaseAt = 0.35f;

    private static void Press(KeyCode key, bool down)
    {
        if (down) { if (held.Add(key)) { downFrame.Add(key); downPhysics.Add(key); } }
        else if (held.Remove(key)) { upFrame.Add(key); upPhysics.Add(key); }
    }

    private static void StickKey(KeyCode key, float push)
    {
        if (push >= StickPressAt) Press(key, true);
        else if (push < StickReleaseAt) Press(key, false);
    }

    /// <summary>Start of a frame: turns queued backend events into this frame's state.</summary>
    internal static void BeginFrame()
    {
        downFrame.Clear(); upFrame.Clear();
        Array.Clear(mouseDown); Array.Clear(mouseUp);
        buttonEvents.Clear();
        lock (pendingKeys)
        {
            foreach (var (key, down) in pendingKeys) Press(key, down);
            pendingKeys.Clear();
            for (int i = 0; i < padAxes.Length; i++)
            {
                if (pendingAxes[i] is not float v) continue;
                pendingAxes[i] = null;
                v = float.IsFinite(v) ? Math.Clamp(v, i >= (int)PadAxis.LeftTrigger ? 0f : -1f, 1f) : 0f;
                padAxes[i] = v;
            }
            StickKey(KeyCode.PadStickLeft, -padAxes[(int)PadAxis.LeftX]);
            StickKey(KeyCode.PadStickRight, padAxes[(int)PadAxis.LeftX]);
            StickKey(KeyCode.PadStickUp, -padAxes[(int)PadAxis.LeftY]);
            StickKey(KeyCode.PadStickDown, padAxes[(int)PadAxis.LeftY]);
            foreach (var ev in pendingButtons)
            {
                int b = ev.button;
                if (b < 0 || b > 2) continue;
                // A repeated press or a release without a press changes nothing and is not an event.
                if (ev.down && !mouseHeld[b]) { mouseHeld[b] = true; mouseDown[b] = true; buttonEvents.Add(ev); }
                else if (!ev.down && mouseHeld[b]) { mouseHeld[b] = false; mouseUp[b] = true; buttonEvents.Add(ev); }
            }
            pendingButtons.Clear();
            touchedThisFrame = pendingTouch;
            if (pendingTouch) touchSeen = true;
            pendingTouch = false;
            var prev = mousePosition;
            if (pendingMouse is { } p) mousePosition = p;
            mouseDelta = mousePosition - prev;
            pendingMouse = null;
            mouseScrollDelta = pendingScroll;
            pendingScroll = 0;
            inputString = pendingText.ToString();
            pendingText.Clear();
        }
    }

    /// <summary>After a frame's physics steps: those events have been seen by physics.</summary>
    internal static void PhysicsStepsDone()
    {
        downPhysics.Clear(); upPhysics.Clear();
    }

    internal static void Reset()
    {
        lock (pendingKeys)
        {
            held.Clear(); buttonEvents.Clear(); downFrame.Clear(); upFrame.Clear(); downPhysics.Clear(); upPhysics.Clear();
            Array.Clear(mouseHeld); Array.Clear(mouseDown); Array.Clear(mouseUp);
            Array.Clear(padAxes); Array.Clear(pendingAxes);
            pendingKeys.Clear(); pendingButtons.Clear(); pendingMouse = null; pendingTouch = false;
            touchSeen = false; touchedThisFrame = false; touchScreen = false; pendingScroll = 0; pendingText.Clear();
            mouseDelta = Vector2.Zero; mouseScrollDelta = 0; inputString = "";
        }
    }

    /// <summary>Names used by scenarios: "W", "Space", "Left", "Return" ...</summary>
    public static bool TryParseKey(string name, out KeyCode key)
    {
        switch (name.ToLowerInvariant())
        {
            case "space": key = KeyCode.Space; return true;
            case "enter": case "return": key = KeyCode.Return; return true;
            case "esc": case "escape": key = KeyCode.Escape; return true;
            case "left": key = KeyCode.LeftArrow; return true;
            case "right": key = KeyCode.RightArrow; return true;
            case "up": key = KeyCode.UpArrow; return true;
            case "down": key = KeyCode.DownArrow; return true;
            case "backspace": key = KeyCode.Backspace; return true;
            case "shift": key = KeyCode.LeftShift; return true;
            case "alt": key = KeyCode.LeftAlt; return true;
        }
        if (name.Length == 1 && char.IsDigit(name[0])) { key = KeyCode.Alpha0 + (name[0] - '0'); return true; }
        return Enum.TryParse(name, true, out key) && key != KeyCode.None;
    }
}
