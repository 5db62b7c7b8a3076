using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Turns raylib's keyboard and mouse state into the engine's input queue once per frame. Only changes are
/// queued (presses, releases, motion), so input that a scenario queues by code is not overwritten.
/// </summary>
public sealed class InputFeed
{
    private static readonly (KeyCode key, KeyboardKey ray)[] keys = Enum.GetValues<KeyCode>()
        .Where(k => k != KeyCode.None)
        .Select(k => (k, ToRaylib(k)))
        .Where(p => p.Item2 != KeyboardKey.Null)
        .ToArray();

    private readonly HashSet<KeyboardKey> quickPresses = new();

    private static readonly MouseButton[] buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    // Starts at the pointer's position, so the first frame queues no motion over what a scenario queued.
    private Vector2 lastMouse = Raylib.GetMousePosition();

    /// <summary>The raylib key of an engine key; Null for none.</summary>
    public static KeyboardKey ToRaylib(KeyCode k) => k switch
    {
        >= KeyCode.A and <= KeyCode.Z => KeyboardKey.A + (k - KeyCode.A),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => KeyboardKey.Zero + (k - KeyCode.Alpha0),
        >= KeyCode.F1 and <= KeyCode.F12 => KeyboardKey.F1 + (k - KeyCode.F1),
        KeyCode.Space => KeyboardKey.Space,
        KeyCode.Return => KeyboardKey.Enter,
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Backspace => KeyboardKey.Backspace,
        KeyCode.Tab => KeyboardKey.Tab,
        KeyCode.Delete => KeyboardKey.Delete,
        KeyCode.LeftShift => KeyboardKey.LeftShift,
        KeyCode.RightShift => KeyboardKey.RightShift,
        KeyCode.LeftControl => KeyboardKey.LeftControl,
        KeyCode.RightControl => KeyboardKey.RightControl,
        KeyCode.LeftAlt => KeyboardKey.LeftAlt,
        KeyCode.RightAlt => KeyboardKey.RightAlt,
        KeyCode.UpArrow => KeyboardKey.Up,
        KeyCode.DownArrow => KeyboardKey.Down,
        KeyCode.LeftArrow => KeyboardKey.Left,
        KeyCode.RightArrow => KeyboardKey.Right,
        KeyCode.Home => KeyboardKey.Home,
        KeyCode.End => KeyboardKey.End,
        _ => KeyboardKey.Null,
    };

    public static IReadOnlyList<(KeyCode key, KeyboardKey ray)> KeyMap => keys;

    internal void Poll()
    {
        // raylib's key states show only how a key ended the event poll; its queue of presses also keeps a key
        // pressed and released within one poll (a quick tap), which the states miss.
        quickPresses.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) quickPresses.Add((KeyboardKey)k);
        foreach (var (key, ray) in keys)
        {
            bool pressed = Raylib.IsKeyPressed(ray), released = Raylib.IsKeyReleased(ray);
            if (pressed) Input.QueueKey(key, true);
            if (released) Input.QueueKey(key, false);
            if (!pressed && !released && quickPresses.Contains(ray) && !Raylib.IsKeyDown(ray))
            {
                Input.QueueKey(key, true);
                Input.QueueKey(key, false);
            }
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Lone surrogates and out-of-range values cannot become a string.
            if (c is > 0 and <= 0x10FFFF && c is < 0xD800 or > 0xDFFF) Input.QueueText(char.ConvertFromUtf32(c));
        }

        var mouse = Raylib.GetMousePosition();
        if (mouse != lastMouse) Input.QueueMousePosition(mouse);
        lastMouse = mouse;
        // With the hook in place every press and release is already queued, in order.
        for (int i = 0; i < buttons.Length && !MouseButtonHook.Active; i++)
        {
            if (Raylib.IsMouseButtonPressed(buttons[i])) Input.QueueMouseButton(i, true);
            if (Raylib.IsMouseButtonReleased(buttons[i])) Input.QueueMouseButton(i, false);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Input.QueueScroll(wheel);
        PollPad();
    }

    private static readonly (KeyCode key, GamepadButton ray)[] padButtons =
    {
        (KeyCode.PadA, GamepadButton.RightFaceDown), (KeyCode.PadB, GamepadButton.RightFaceRight),
        (KeyCode.PadX, GamepadButton.RightFaceLeft), (KeyCode.PadY, GamepadButton.RightFaceUp),
        (KeyCode.PadStart, GamepadButton.MiddleRight), (KeyCode.PadBack, GamepadButton.MiddleLeft),
        (KeyCode.PadLeftBumper, GamepadButton.LeftTrigger1), (KeyCode.PadRightBumper, GamepadButton.RightTrigger1),
        (KeyCode.PadLeftTrigger, GamepadButton.LeftTrigger2), (KeyCode.PadRightTrigger, GamepadButton.RightTrigger2),
        (KeyCode.PadUp, GamepadButton.LeftFaceUp), (KeyCode.PadDown, GamepadButton.LeftFaceDown),
        (KeyCode.PadLeft, GamepadButton.LeftFaceLeft), (KeyCode.PadRight, GamepadButton.LeftFaceRight),
    };

    private readonly float[] lastAxes = new float[6];
    private bool padSeen;

    /// <summary>The first gamepad, if one is plugged in; its buttons arrive as keys, its sticks as axes.</summary>
    private void PollPad()
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            if (padSeen) // unplugged: let go of everything it held
            {
                foreach (var (key, _) in padButtons) Input.QueueKey(key, false);
                for (int i = 0; i < lastAxes.Length; i++) { Input.QueuePadAxis((PadAxis)i, 0f); lastAxes[i] = 0f; }
                padSeen = false;
            }
            return;
        }
        padSeen = true;
        foreach (var (key, ray) in padButtons)
        {
            if (Raylib.IsGamepadButtonPressed(0, ray)) Input.QueueKey(key, true);
            if (Raylib.IsGamepadButtonReleased(0, ray)) Input.QueueKey(key, false);
        }
        for (int i = 0; i < lastAxes.Length; i++)
        {
            float v = Raylib.GetGamepadAxisMovement(0, (GamepadAxis)i);
            // raylib's triggers rest at -1; the engine's at 0.
            if (i >= (int)PadAxis.LeftTrigger) v = (v + 1f) * 0.5f;
            else if (MathF.Abs(v) < 0.12f) v = 0f; // a worn stick rests a little off centre
            if (v == lastAxes[i]) continue;
            lastAxes[i] = v;
            Input.QueuePadAxis((PadAxis)i, v);
        }
    }
}
