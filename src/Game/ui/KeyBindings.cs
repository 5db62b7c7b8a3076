using Engine;

namespace Game;

/// <summary>Where an action's keys are live. Two actions of one scope may not share a key; actions of different
/// scopes never act at the same moment, so they may, except the play scope's view and menu keys, which act during
/// a replay too.</summary>
public enum KeyScope
{
    /// <summary>While driving: the drive keys, revive, view, zoom, back to menu.</summary>
    Play,
    /// <summary>On the panel shown when a level is finished.</summary>
    Finish,
    /// <summary>While a replay plays: its controls, beside the play scope's view, zoom and menu keys (the drive
    /// keys are the replay's then).</summary>
    Playback,
}

/// <summary>The input device the player used last, so prompts name the control in their hands.</summary>
public enum InputDevice { Keyboard, Pad, Touch }

/// <summary>
/// One thing a key can do: its id (the settings key's suffix), its name in both languages, and its default keys
/// and pad buttons. <see cref="Fixed"/> controls always act and cannot be rebound (the pad's stick).
/// </summary>
public sealed class KeyAction
{
    public readonly string Id, H, Y;
    public readonly KeyScope Scope;
    public readonly KeyCode[] DefaultKeys, DefaultPad, Fixed;

    public KeyAction(string id, string h, string y, KeyScope scope, KeyCode[] keys, KeyCode[] pad, params KeyCode[] fixedControls)
    {
        Id = id; H = h; Y = y; Scope = scope;
        DefaultKeys = keys; DefaultPad = pad; Fixed = fixedControls;
    }

    public string Name(bool zh) => zh ? H : Y;
}

/// <summary>
/// The game's key table: what each key and pad button does, the player's rebinding of it, and the name a prompt
/// uses for it. A binding is kept in the data directory's settings.json key by key: "key.ID" holds the keyboard
/// keys of an action and "pad.ID" its pad buttons, as key names separated by spaces; a missing or null entry
/// means the default. Escape, Start, Enter and F11 are the game's own and cannot be bound.
/// </summary>
public static class KeyBindings
{
    public const string Forward = "forward", Reverse = "reverse", Left = "left", Right = "right", Brake = "brake";
    public const string Revive = "revive", View = "view", Recentre = "recentre", ZoomIn = "zoomIn", ZoomOut = "zoomOut";
    public const string Menu = "menu", Next = "next", Ghost = "ghost", Replay = "replay";
    public const string PlayPause = "playPause", Slower = "slower", Faster = "faster", StepOnce = "stepOnce";
    public const string SeekBack = "seekBack", SeekOn = "seekOn", Leave = "leaveReplay";

    private static KeyCode[] K(params KeyCode[] k) => k;

    /// <summary>Every bindable action in the order the settings screen lists them. A new action is one line here.</summary>
    public static readonly IReadOnlyList<KeyAction> Actions = new List<KeyAction>
    {
        new(Forward, "前进", "Accelerate", KeyScope.Play, K(KeyCode.W, KeyCode.UpArrow), K(KeyCode.PadRightTrigger, KeyCode.PadA)),
        new(Reverse, "倒车", "Reverse", KeyScope.Play, K(KeyCode.S, KeyCode.DownArrow), K(KeyCode.PadLeftTrigger)),
        new(Left, "左转", "Steer left", KeyScope.Play, K(KeyCode.A, KeyCode.LeftArrow), K(KeyCode.PadLeft), KeyCode.PadStickLeft),
        new(Right, "右转", "Steer right", KeyScope.Play, K(KeyCode.D, KeyCode.RightArrow), K(KeyCode.PadRight), KeyCode.PadStickRight),
        new(Brake, "刹车", "Brake", KeyScope.Play, K(KeyCode.Space), K(KeyCode.PadB)),
        new(Revive, "复活 / 重来", "Revive / retry", KeyScope.Play, K(KeyCode.R), K(KeyCode.PadX)),
        new(View, "切换视角", "Switch view", KeyScope.Play, K(KeyCode.V), K(KeyCode.PadY)),
        new(Recentre, "视角回正", "Recentre view", KeyScope.Play, K(KeyCode.C), K()),
        new(ZoomIn, "拉近", "Zoom in", KeyScope.Play, K(KeyCode.E), K(KeyCode.PadRightBumper)),
        new(ZoomOut, "拉远", "Zoom out", KeyScope.Play, K(KeyCode.Q), K(KeyCode.PadLeftBumper)),
        new(Menu, "返回主菜单", "Back to menu", KeyScope.Play, K(KeyCode.M), K(KeyCode.PadBack)),
        new(Next, "下一关", "Next level", KeyScope.Finish, K(KeyCode.N), K()),
        new(Ghost, "挑战幽灵", "Race the ghost", KeyScope.Finish, K(KeyCode.G), K()),
        new(Replay, "观看回放", "Watch the replay", KeyScope.Finish, K(KeyCode.P), K()),
        new(PlayPause, "回放：暂停 / 继续", "Replay: pause / play", KeyScope.Playback, K(KeyCode.Space, KeyCode.P), K(KeyCode.PadA)),
        new(Slower, "回放：减速", "Replay: slower", KeyScope.Playback, K(KeyCode.DownArrow), K(KeyCode.PadDown)),
        new(Faster, "回放：加速", "Replay: faster", KeyScope.Playback, K(KeyCode.UpArrow), K(KeyCode.PadUp)),
        new(StepOnce, "回放：单步", "Replay: one step", KeyScope.Playback, K(KeyCode.N), K(KeyCode.PadX)),
        new(SeekBack, "回放：后退 5 秒", "Replay: back 5 s", KeyScope.Playback, K(KeyCode.LeftArrow), K(KeyCode.PadLeft)),
        new(SeekOn, "回放：前进 5 秒", "Replay: on 5 s", KeyScope.Playback, K(KeyCode.RightArrow), K(KeyCode.PadRight)),
        new(Leave, "回放：退出", "Replay: leave", KeyScope.Playback, K(KeyCode.Backspace), K(KeyCode.PadB)),
    };

    /// <summary>Play actions that still act while a replay plays: the view's and the menu's.</summary>
    private static readonly string[] liveInPlayback = [View, Recentre, ZoomIn, ZoomOut, Menu];

    // Whether an action of this scope (with this id) and another can act at the same moment, so may not share a key.
    private static bool Together(KeyScope scope, string? id, KeyAction other) =>
        other.Scope == scope
        || (scope == KeyScope.Playback && other.Scope == KeyScope.Play && liveInPlayback.Contains(other.Id))
        || (scope == KeyScope.Play && other.Scope == KeyScope.Playback && id != null && liveInPlayback.Contains(id));

    /// <summary>Keys the game keeps for itself: pause and step back, confirm, full screen.</summary>
    public static readonly IReadOnlyList<KeyCode> Reserved = new[]
    {
        KeyCode.Escape, KeyCode.PadStart, KeyCode.Return, KeyCode.F11, KeyCode.LeftAlt, KeyCode.RightAlt,
    };

    public static KeyAction Find(string id) => Entry(id).action;

    public static string KeySetting(string id) => Entry(id).key;
    public static string PadSetting(string id) => Entry(id).pad;

    // Per action, its setting names and its last combined controls: the drive keys are read every physics step,
    // and building these anew each time was a steady stream of garbage.
    private sealed class ActionEntry(KeyAction action)
    {
        public readonly KeyAction action = action;
        public readonly string key = "key." + action.Id, pad = "pad." + action.Id;
        public KeyCode[]? keysOf, padOf, controls;
    }

    private static readonly Dictionary<string, ActionEntry> entries = Actions.ToDictionary(a => a.Id, a => new ActionEntry(a));

    private static ActionEntry Entry(string id) =>
        entries.TryGetValue(id, out var e) ? e : throw new ArgumentException("no key action " + id, nameof(id));

    // Parsed bindings, kept while the setting's text is the same.
    private static readonly Dictionary<string, (string raw, KeyCode[] keys)> parsed = new();

    /// <summary>The keyboard keys bound to an action now.</summary>
    public static KeyCode[] Keys(string id)
    {
        var e = Entry(id);
        return Bound(e.key, e.action.DefaultKeys, pad: false);
    }

    /// <summary>The pad buttons bound to an action now (its fixed controls not included).</summary>
    public static KeyCode[] PadButtons(string id)
    {
        var e = Entry(id);
        return Bound(e.pad, e.action.DefaultPad, pad: true);
    }

    /// <summary>Every control that gives the action: keys, then pad buttons, then its fixed controls. The array is
    /// shared until the binding changes: read it, do not change it.</summary>
    public static KeyCode[] Controls(string id)
    {
        var e = Entry(id);
        var keys = Bound(e.key, e.action.DefaultKeys, pad: false);
        var pad = Bound(e.pad, e.action.DefaultPad, pad: true);
        lock (e)
        {
            // Bound hands back the same arrays while the settings hold the same text.
            if (e.controls != null && ReferenceEquals(keys, e.keysOf) && ReferenceEquals(pad, e.padOf)) return e.controls;
            var fix = e.action.Fixed;
            var all = new KeyCode[keys.Length + pad.Length + fix.Length];
            keys.CopyTo(all, 0);
            pad.CopyTo(all, keys.Length);
            fix.CopyTo(all, keys.Length + pad.Length);
            (e.keysOf, e.padOf, e.controls) = (keys, pad, all);
            return all;
        }
    }

    private static KeyCode[] Bound(string setting, KeyCode[] fallback, bool pad)
    {
        if (!Settings.Has(setting)) return fallback;
        var raw = Settings.GetString(setting, null);
        if (raw == null) return fallback;
        lock (parsed)
        {
            if (parsed.TryGetValue(setting, out var p) && p.raw == raw) return p.keys;
            var list = new List<KeyCode>();
            foreach (var name in raw.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (Enum.TryParse(name, false, out KeyCode k) && k != KeyCode.None && Input.IsPadKey(k) == pad
                    && !Reserved.Contains(k) && !list.Contains(k))
                    list.Add(k);
                else Debug.LogWarning($"settings: {setting}: \"{name}\" is not a {(pad ? "pad button" : "key")} that can be bound; left out");
            var keys = list.ToArray();
            parsed[setting] = (raw, keys);
            return keys;
        }
    }

    /// <summary>Any control of the action went down this frame (or since the last physics step, inside one).</summary>
    public static bool Pressed(string id)
    {
        foreach (var k in Controls(id))
            if (Input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>Any control of the action is held.</summary>
    public static bool Held(string id)
    {
        foreach (var k in Controls(id))
            if (Input.GetKey(k)) return true;
        return false;
    }

    /// <summary>The action that <paramref name="key"/> is bound to among those that act beside
    /// <paramref name="except"/> (of <paramref name="scope"/>), other than itself; null when none.</summary>
    public static KeyAction? BoundTo(KeyCode key, KeyScope scope, string? except = null)
    {
        foreach (var a in Actions)
        {
            if (a.Id == except || !Together(scope, except, a)) continue;
            if (Array.IndexOf(Controls(a.Id), key) >= 0) return a;
        }
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to an action in place of the keys (or, for a pad button, the pad buttons) it
    /// had, and keeps it in settings.json. Returns null when bound, otherwise why not, in the given language: a
    /// key the game keeps, or one another action of the same scope already uses.
    /// </summary>
    public static string? Bind(string id, KeyCode key, bool zh)
    {
        var action = Find(id);
        if (key == KeyCode.None || Reserved.Contains(key)) return Kept(KeyName(key, zh), zh);
        if (Array.IndexOf(action.Fixed, key) >= 0) return null;
        var other = BoundTo(key, action.Scope, id);
        if (other != null) return InUse(KeyName(key, zh), other.Name(zh), zh);
        bool pad = Input.IsPadKey(key);
        Settings.Save(pad ? PadSetting(id) : KeySetting(id), key.ToString());
        return null;
    }

    public static string Kept(string key, bool zh) =>
        zh ? $"{key} 键留给游戏自己用，不能绑定" : $"{key} is kept by the game and cannot be bound";

    public static string InUse(string key, string other, bool zh) =>
        zh ? $"{key} 已用于“{other}”，请换一个键，或先给“{other}”换键" : $"{key} is already bound to {other}; pick another key, or rebind {other} first";

    /// <summary>Every action back to its default keys and pad buttons.</summary>
    public static void ResetDefaults()
    {
        // Taken out of settings.json rather than written as null: the file keeps only what the player chose.
        Settings.Remove(Actions.SelectMany(a => new[] { KeySetting(a.Id), PadSetting(a.Id) }));
    }

    /// <summary>Whether every action has its default controls.</summary>
    public static bool AllDefault()
    {
        foreach (var a in Actions)
            if (!Keys(a.Id).SequenceEqual(a.DefaultKeys) || !PadButtons(a.Id).SequenceEqual(a.DefaultPad)) return false;
        return true;
    }

    // ---- the device last used ----

    /// <summary>The device the player used last: a key, a pad control, or a touch on the screen.</summary>
    public static InputDevice Device { get; private set; } = InputDevice.Keyboard;
    private static readonly KeyCode[] allKeys = Enum.GetValues<KeyCode>();

    /// <summary>Notes which device gave this frame's input (asking twice in a frame changes nothing).</summary>
    public static void Track()
    {
        if (Input.touchedThisFrame) { Device = InputDevice.Touch; return; }
        if (!Input.anyKeyDown) return;
        foreach (var k in allKeys)
        {
            if (k == KeyCode.None || !Input.GetKeyDown(k)) continue;
            Device = Input.IsPadKey(k) ? InputDevice.Pad : InputDevice.Keyboard;
            return;
        }
    }

    /// <summary>For tests: as if the player had just used this device.</summary>
    public static void SetDevice(InputDevice d) => Device = d;

    /// <summary>The name of the control that gives the action on the device last used: "R", "X", or null on a
    /// touch screen or when the device has none bound.</summary>
    public static string? ControlName(string id, bool zh)
    {
        Track();
        KeyCode[] c = Device switch
        {
            InputDevice.Keyboard => Keys(id),
            InputDevice.Pad => PadButtons(id),
            _ => Array.Empty<KeyCode>(),
        };
        return c.Length == 0 ? null : KeyName(c[0], zh);
    }

    /// <summary>
    /// A prompt that names how to do <paramref name="what"/> with the device last used: "Press R to revive" or
    /// "Press X to revive" with a pad; "Tap the button to revive" on a touch screen (and where no key is bound).
    /// <paramref name="whatZh"/> and <paramref name="whatEn"/> are the verb phrase, "复活" / "to revive".
    /// </summary>
    public static string Prompt(string id, bool zh, string whatZh, string whatEn)
    {
        var name = ControlName(id, zh);
        if (name == null)
            return zh ? "点击闪亮的按钮" + whatZh : "Tap the flashing button " + whatEn;
        if (Device == InputDevice.Pad)
            return zh ? $"按手柄 {name} 键{whatZh}" : $"Press {name} on the pad {whatEn}";
        return zh ? $"按 {name} 键{whatZh}" : $"Press {name} {whatEn}";
    }

    /// <summary>A key's name as the player sees it on the keyboard or pad.</summary>
    public static string KeyName(KeyCode k, bool zh) => k switch
    {
        >= KeyCode.A and <= KeyCode.Z => k.ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= KeyCode.F1 and <= KeyCode.F12 => k.ToString(),
        KeyCode.Space => zh ? "空格" : "Space",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.Backspace => "Backspace",
        KeyCode.Tab => "Tab",
        KeyCode.Delete => "Delete",
        KeyCode.LeftShift => zh ? "左 Shift" : "Left Shift",
        KeyCode.RightShift => zh ? "右 Shift" : "Right Shift",
        KeyCode.LeftControl => zh ? "左 Ctrl" : "Left Ctrl",
        KeyCode.RightControl => zh ? "右 Ctrl" : "Right Ctrl",
        KeyCode.LeftAlt => zh ? "左 Alt" : "Left Alt",
        KeyCode.RightAlt => zh ? "右 Alt" : "Right Alt",
        KeyCode.UpArrow => zh ? "上方向键" : "Up arrow",
        KeyCode.DownArrow => zh ? "下方向键" : "Down arrow",
        KeyCode.LeftArrow => zh ? "左方向键" : "Left arrow",
        KeyCode.RightArrow => zh ? "右方向键" : "Right arrow",
        KeyCode.Home => "Home",
        KeyCode.End => "End",
        KeyCode.PadA => "A",
        KeyCode.PadB => "B",
        KeyCode.PadX => "X",
        KeyCode.PadY => "Y",
        KeyCode.PadStart => "Start",
        KeyCode.PadBack => "Back",
        KeyCode.PadLeftBumper => "LB",
        KeyCode.PadRightBumper => "RB",
        KeyCode.PadLeftTrigger => "LT",
        KeyCode.PadRightTrigger => "RT",
        KeyCode.PadUp => zh ? "十字键上" : "D-pad up",
        KeyCode.PadDown => zh ? "十字键下" : "D-pad down",
        KeyCode.PadLeft => zh ? "十字键左" : "D-pad left",
        KeyCode.PadRight => zh ? "十字键右" : "D-pad right",
        KeyCode.PadStickLeft => zh ? "左摇杆左" : "Left stick left",
        KeyCode.PadStickRight => zh ? "左摇杆右" : "Left stick right",
        KeyCode.PadStickUp => zh ? "左摇杆上" : "Left stick up",
        KeyCode.PadStickDown => zh ? "左摇杆下" : "Left stick down",
        KeyCode.None => zh ? "无" : "None",
        _ => k.ToString(),
    };

    /// <summary>An action's bound keys or pad buttons for the key table: "W / Up"; "—" when none. The arrows are
    /// named short there, beside their letters.</summary>
    public static string Names(KeyCode[] keys, bool zh) =>
        keys.Length == 0 ? "—" : string.Join(" / ", keys.Select(k => ShortName(k, zh)));

    private static string ShortName(KeyCode k, bool zh) => zh ? KeyName(k, true) : k switch
    {
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        _ => KeyName(k, false),
    };
}
