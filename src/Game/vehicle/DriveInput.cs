using Engine;

namespace Game;

/// <summary>The five driving controls, whatever key or pad control gives them.</summary>
public enum DriveAction { Left, Right, Forward, Reverse, Brake }

/// <summary>The five drive controls as a driver takes them: the local car, a LAN client's key sender, the
/// on-screen buttons.</summary>
public interface IDriveKeys
{
    void w(bool b);
    void s(bool b);
    void a(bool b);
    void d(bool b);
    void sp(bool b);
}

/// <summary>
/// Which keys and pad controls drive, as bound in <see cref="KeyBindings"/> (by default W A S D with the arrow
/// keys beside them, Space to brake; on a pad the left stick or the d-pad steers, the right trigger or A drives
/// forward, the left trigger reverses and B brakes). An action is pressed when its first control goes down and
/// released when its last one comes up, so two keys for one action never fight. Read it where the keys are read:
/// in the physics step or in the frame.
/// </summary>
public static class DriveInput
{
    private static readonly string[] ids =
        { KeyBindings.Left, KeyBindings.Right, KeyBindings.Forward, KeyBindings.Reverse, KeyBindings.Brake };

    /// <summary>The controls of an action, keyboard first (for the settings screen's key list).</summary>
    public static IReadOnlyList<KeyCode> Controls(DriveAction a) => KeyBindings.Controls(ids[(int)a]);

    public static bool Down(DriveAction a)
    {
        bool pressed = false;
        foreach (var k in KeyBindings.Controls(ids[(int)a]))
        {
            if (Input.GetKeyDown(k)) pressed = true;
            else if (Input.GetKey(k)) return false; // already held by another control
        }
        return pressed;
    }

    public static bool Up(DriveAction a)
    {
        bool released = false;
        foreach (var k in KeyBindings.Controls(ids[(int)a]))
        {
            if (Input.GetKey(k)) return false;
            if (Input.GetKeyUp(k)) released = true;
        }
        return released;
    }

    /// <summary>Any control of the action is held.</summary>
    public static bool Held(DriveAction a) => KeyBindings.Held(ids[(int)a]);

    /// <summary>A driving key or pad control went down this frame (the on-screen buttons then step aside).</summary>
    public static bool AnyDown()
    {
        foreach (var id in ids)
            if (KeyBindings.Pressed(id)) return true;
        return false;
    }

    /// <summary>
    /// The press rule, the one place it is written: a control acts on the frame it goes down or comes up, never
    /// on its held state. A direction releases its opposite and the brake releases both pedals, and a key still
    /// held after that stays released until it goes down again.
    /// </summary>
    public static void Apply(IDriveKeys to)
    {
        if (Down(DriveAction.Left)) { to.a(true); to.d(false); }
        if (Up(DriveAction.Left)) to.a(false);
        if (Down(DriveAction.Right)) { to.d(true); to.a(false); }
        if (Up(DriveAction.Right)) to.d(false);
        if (Down(DriveAction.Forward)) { to.s(false); to.w(true); }
        if (Up(DriveAction.Forward)) to.w(false);
        if (Down(DriveAction.Reverse)) { to.w(false); to.s(true); }
        if (Up(DriveAction.Reverse)) to.s(false);
        if (Down(DriveAction.Brake)) { to.sp(true); to.w(false); to.s(false); }
        if (Up(DriveAction.Brake)) to.sp(false);
    }

    /// <summary>Sends the commands of every control <paramref name="held"/> says is down, as if each had just been
    /// pressed, in the order <see cref="Apply"/> reads them (a new car starts from the keys held).</summary>
    public static void ApplyHeld(IDriveKeys to, Func<DriveAction, bool> held)
    {
        if (held(DriveAction.Left)) { to.a(true); to.d(false); }
        if (held(DriveAction.Right)) { to.d(true); to.a(false); }
        if (held(DriveAction.Forward)) { to.s(false); to.w(true); }
        if (held(DriveAction.Reverse)) { to.w(false); to.s(true); }
        if (held(DriveAction.Brake)) { to.sp(true); to.w(false); to.s(false); }
    }

    /// <summary>Escape or the pad's Start.</summary>
    public static bool PausePressed() => Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.PadStart);

    /// <summary>The view key (V, the pad's Y by default) switches the camera view.</summary>
    public static bool ViewPressed() => KeyBindings.Pressed(KeyBindings.View);
}
