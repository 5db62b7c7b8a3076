namespace Engine;

/// <summary>Keyboard and gamepad verbs: each queues one change that the next frame reads.</summary>
internal static class KeyVerbs
{
    /// <summary>key down|up NAME</summary>
    public static string? Key(ScenarioRunner run, string rest)
    {
        var a = ScenarioArgs.Words(rest, 3);
        if (a.Length != 2 || (a[0] != "down" && a[0] != "up")) return "key takes down|up NAME";
        if (!Input.TryParseKey(a[1], out var key)) return $"unknown key '{a[1]}'";
        Input.QueueKey(key, a[0] == "down");
        return null;
    }

    /// <summary>pad down|up BUTTON (A, B, X, Y, Start, Back, Up, Down, Left, Right, LeftTrigger ...) or
    /// pad axis LeftX|LeftY|RightX|RightY|LeftTrigger|RightTrigger VALUE</summary>
    public static string? Pad(ScenarioRunner run, string rest)
    {
        var a = ScenarioArgs.Words(rest, 4);
        if (a.Length == 3 && a[0] == "axis")
        {
            if (!Enum.TryParse<PadAxis>(a[1], true, out var axis)) return $"unknown pad axis '{a[1]}'";
            Input.QueuePadAxis(axis, ScenarioArgs.Float(a[2]));
            return null;
        }
        if (a.Length != 2 || (a[0] != "down" && a[0] != "up")) return "pad takes down|up BUTTON or axis NAME VALUE";
        if (!Enum.TryParse<KeyCode>("Pad" + a[1], true, out var button) || !Input.IsPadKey(button)) return $"unknown pad button '{a[1]}'";
        Input.QueueKey(button, a[0] == "down");
        return null;
    }
}
