using Engine;

namespace Game;

/// <summary>The five driving controls, whatever key or pad control gives them.</summary>
public enum DriveAction { Left, Right, Forward, Reverse, Brake }

/// <summary>
/// Which keys and pad controls drive: W A S D with the arrow keys beside them, Space to brake; on a pad the left
/// stick or the d-pad steers, the right trigger or A drives forward, the left trigger reverses and B brakes.
/// An action is pressed when its first control goes down and released when its last one comes up, so two keys
/// for one action never fight. Read it where the keys are read: in the physics step or in the frame.
/// </summary>
public static class DriveInput
{
    private static readonly KeyCode[][] sources =
    {
        new[] { KeyCode.A, KeyCode.LeftArrow, KeyCode.PadLeft, KeyCode.PadStickLeft },
        new[] { KeyCode.D, KeyCode.RightArrow, KeyCode.PadRight, KeyCode.PadStickRight },
        new[] { KeyCode.W, KeyCode.UpArrow, KeyCode.PadRightTrigger, KeyCode.PadA },
        new[] { KeyCode.S, KeyCode.DownArrow, KeyCode.PadLeftTrigger },
        new[] { KeyCode.Space, KeyCode.PadB },
    };

    /// <summary>The controls of an action, keyboard first (for the settings screen's key list).</summary>
    public static IReadOnlyList<KeyCode> Controls(DriveAction a) => sources[(int)a];

    public static bool Down(DriveAction a)
    {
        bool pressed = false;
        foreach (var k in sources[(int)a])
        {
            if (Input.GetKeyDown(k)) pressed = true;
            else if (Input.GetKey(k)) return false; // already held by another control
        }
        return pressed;
    }

    public static bool Up(DriveAction a)
    {
        bool released = false;
        foreach (var k in sources[(int)a])
        {
            if (Input.GetKey(k)) return false;
            if (Input.GetKeyUp(k)) released = true;
        }
        return released;
    }

    /// <summary>Any control of the action is held.</summary>
    public static bool Held(DriveAction a)
    {
        foreach (var k in sources[(int)a])
            if (Input.GetKey(k)) return true;
        return false;
    }

    /// <summary>A driving key or pad control went down this frame (the on-screen buttons then step aside).</summary>
    public static bool AnyDown()
    {
        foreach (var set in sources)
            foreach (var k in set)
                if (Input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>Escape or the pad's Start.</summary>
    public static bool PausePressed() => Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.PadStart);

    /// <summary>The pad's Y switches the camera view.</summary>
    public static bool ViewPressed() => Input.GetKeyDown(KeyCode.PadY);
}
