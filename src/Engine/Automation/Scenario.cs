/*
 * Runs a text script against the live game, driven by one BeforeFrame call per frame. The
 * constructor splits the script into numbered lines; BeforeFrame first serves input left over from
 * an earlier command, then any wait, and only then passes lines to Execute until one waits, fails
 * or the script ends. Commands reach the game by queueing input, by asking the UI and log hooks in
 * ScenarioHooks, or by reflection on type and member names. The first error ends the run with exit
 * code 1; reaching the end gives 0.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>What scenarios need from the UI layer; the UI toolkit registers an implementation.</summary>
public interface IUiAutomation
{
    /// <summary>Screen position (window pixels) of the visible, interactable button bound to Type.Method.</summary>
    bool TryFindHandlerButton(string typeName, string method, out Vector2 screenPosition);
    /// <summary>Screen position of the visible button, toggle or list entry that shows a text containing <paramref name="text"/>.</summary>
    bool TryFindTextWidget(string text, out Vector2 screenPosition);
    /// <summary>Converts a position in the reference resolution to window pixels.</summary>
    Vector2 ReferenceToScreen(Vector2 reference);
    /// <summary>Screen position of an input field widget, for focusing it with a click.</summary>
    bool TryGetInputField(object field, out Vector2 screenPosition);
    /// <summary>Texts of every visible text widget.</summary>
    IEnumerable<string> VisibleTexts();
}

/// <summary>Optional capability of a frame backend.</summary>
public interface IScreenshotTaker
{
    void TakeScreenshot(string absolutePath);
}

/// <summary>Hooks the game fills for scenario checks.</summary>
public static class ScenarioHooks
{
    /// <summary>
    /// Null when no UI is registered; commands that need it then fail with an error text instead of
    /// throwing.
    /// </summary>
    public static IUiAutomation Ui;
    /// <summary>Lines of the message log that are on screen now.</summary>
    public static Func<IEnumerable<string>> VisibleLogLines = () => Array.Empty<string>();
}

/// <summary>
/// Plays a scenario script, one command a line: click, click-text, tap, type, key down/up, wait, frames, call,
/// expect-log, expect-text, screenshot, quit. "#" starts a comment.
/// </summary>
public sealed class ScenarioRunner
{
    /// <summary>
    /// The line number is the one in the script, counting blank and comment lines, so that error
    /// messages point at the right place.
    /// </summary>
    private readonly List<(int lineNo, string text)> lines = new();
    private readonly Action<string> output;
    private int next;
    /// <summary>
    /// Unscaled time at which the current wait ends; -1 means no wait is in hand.
    /// </summary>
    private float waitUntil = -1f;
    private int waitFrames;
    /// <summary>
    /// Input for the coming frames, taken out one action a frame before any further command runs.
    /// </summary>
    private readonly Queue<Action> pendingInput = new();

    public bool Finished { get; private set; }
    /// <summary>
    /// Meaningful once Finished is true; until then it is 0 as well.
    /// </summary>
    public int ExitCode { get; private set; }
    /// <summary>
    /// Consulted for screenshots; when null or unable to take them, the screenshot command reports
    /// a skip and the script goes on.
    /// </summary>
    public IFrameBackend Backend;

    public ScenarioRunner(string script, Action<string> output = null)
    {
        this.output = output ?? Console.WriteLine;
        int n = 0;
        foreach (var raw in script.Replace("\r\n", "\n").Split('\n'))
        {
            n++;
            var t = raw.Trim();
            // Only a line that starts with "#" is a comment; a "#" after a command is part of its
            // arguments.
            if (t.Length == 0 || t.StartsWith('#')) continue;
            lines.Add((n, t));
        }
    }

    /// <summary>
    /// A file that cannot be read throws to the caller here, before there is a runner to report the
    /// failure.
    /// </summary>
    public static ScenarioRunner FromFile(string path, Action<string> output = null) => new(File.ReadAllText(path), output);

    /// <summary>Runs commands until one waits; call once before every frame.</summary>
    public void BeforeFrame()
    {
        if (Finished) return;
        // Leftover input comes first and takes the whole frame, so the release of a click is never
        // in the same frame as its press, nor as the next command.
        if (pendingInput.Count > 0) { pendingInput.Dequeue()(); return; }
        if (waitFrames > 0) { waitFrames--; return; }
        // The small tolerance lets a wait end on the frame that reaches its time even if float
        // rounding leaves the clock a hair short.
        if (waitUntil >= 0 && Time.unscaledTime + 1e-5f < waitUntil) return;
        waitUntil = -1f;
        while (!Finished && next < lines.Count)
        {
            var (lineNo, text) = lines[next++];
            output(FormattableString.Invariant($"[frame {Time.frameCount} t={Time.time:0.000}] {text}"));
            string error;
            bool waits;
            // Errors come back as text or as exceptions, and both fail the line. Reflection wraps
            // what a called method throws, so the inner exception is unwrapped to report the real
            // message.
            try { error = Execute(text, out waits); }
            catch (Exception e) { error = e is TargetInvocationException { InnerException: { } ie } ? ie.Message : e.Message; waits = false; }
            if (error != null) { Fail(lineNo, error); return; }
            if (waits) return;
        }
        // Reached when the lines run out without a wait. A script whose last command waits gets
        // here on a later frame, after that wait is over.
        if (!Finished) Succeed();
    }

    private void Fail(int lineNo, string reason)
    {
        output($"scenario: line {lineNo}: {reason}");
        Finished = true;
        ExitCode = 1;
    }

    private void Succeed()
    {
        output("scenario: ok");
        Finished = true;
        ExitCode = 0;
    }

    /// <summary>
    /// Splits on any white space into at most max pieces, the last keeping the unsplit remainder:
    /// with max 2, "Chat.input hello there" gives "Chat.input" and "hello there". Callers that want
    /// exactly n words ask for n + 1, so extra words make the count wrong.
    /// </summary>
    private static string[] Words(string s, int max) => s.Split((char[])null, max, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Runs one command. Returns null on success or the reason for failure; waits is true when the
    /// next command must not run before a later frame.
    /// </summary>
    private string Execute(string text, out bool waits)
    {
        waits = false;
        var w = Words(text, 2);
        string verb = w[0], rest = w.Length > 1 ? w[1].Trim() : "";
        var ui = ScenarioHooks.Ui;
        switch (verb)
        {
            case "click":
            {
                if (ui == null) return "no UI is available";
                // The last dot splits type from method, so namespaces are allowed: "Game.Shop.Buy"
                // gives "Game.Shop" and "Buy".
                int dot = rest.LastIndexOf('.');
                if (dot <= 0) return "click takes Type.Method";
                if (!ui.TryFindHandlerButton(rest[..dot], rest[(dot + 1)..], out var pos)) return $"no visible button bound to {rest}";
                PressAt(pos);
                waits = true;
                return null;
            }
            case "click-text":
            {
                if (ui == null) return "no UI is available";
                if (rest.Length == 0) return "click-text takes a text";
                if (!ui.TryFindTextWidget(rest, out var pos)) return $"no visible widget shows '{rest}'";
                PressAt(pos);
                waits = true;
                return null;
            }
            case "tap":
            {
                if (ui == null) return "no UI is available";
                var a = Words(rest, 3);
                if (a.Length != 2) return "tap takes X Y";
                var pos = ui.ReferenceToScreen(new Vector2(ParseF(a[0]), ParseF(a[1])));
                PressAt(pos);
                waits = true;
                return null;
            }
            case "type":
            {
                if (ui == null) return "no UI is available";
                var a = Words(rest, 2);
                if (a.Length < 1) return "type takes Type.Field TEXT";
                string txt = a.Length > 1 ? a[1] : "";
                var (value, err) = ReadMember(a[0]);
                if (err != null) return err;
                if (value == null || !ui.TryGetInputField(value, out var pos)) return $"{a[0]} is not a visible input field";
                PressAt(pos);
                // Queued behind the release that PressAt has just added: press in this frame,
                // release in the next, text in the one after, and the next command a frame later
                // still.
                pendingInput.Enqueue(() => Input.QueueText(txt));
                waits = true;
                return null;
            }
            case "key":
            {
                var a = Words(rest, 3);
                if (a.Length != 2 || (a[0] != "down" && a[0] != "up")) return "key takes down|up NAME";
                if (!Input.TryParseKey(a[1], out var key)) return $"unknown key '{a[1]}'";
                // Does not wait, so consecutive key lines are queued in the same frame. A script
                // that holds a key puts frames or wait between down and up.
                Input.QueueKey(key, a[0] == "down");
                return null;
            }
            case "pad":
            {
                // pad down|up BUTTON (A, B, X, Y, Start, Back, Up, Down, Left, Right, LeftTrigger ...) or
                // pad axis LeftX|LeftY|RightX|RightY|LeftTrigger|RightTrigger VALUE
                var a = Words(rest, 4);
                if (a.Length == 3 && a[0] == "axis")
                {
                    if (!Enum.TryParse<PadAxis>(a[1], true, out var axis)) return $"unknown pad axis '{a[1]}'";
                    Input.QueuePadAxis(axis, ParseF(a[2]));
                    return null;
                }
                if (a.Length != 2 || (a[0] != "down" && a[0] != "up")) return "pad takes down|up BUTTON or axis NAME VALUE";
                // The button name is looked up as a KeyCode with "Pad" in front, ignoring case, so
                // "a" becomes PadA; IsPadKey then turns away names that parse but are not pad
                // buttons.
                if (!Enum.TryParse<KeyCode>("Pad" + a[1], true, out var button) || !Input.IsPadKey(button)) return $"unknown pad button '{a[1]}'";
                Input.QueueKey(button, a[0] == "down");
                return null;
            }
            case "wait":
            {
                float s = ParseF(rest);
                if (s < 0) return "wait takes a number of seconds";
                // Real frame time, so a wait also ends while the game is paused.
                waitUntil = Time.unscaledTime + s;
                waits = true;
                return null;
            }
            case "frames":
            {
                if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0) return "frames takes a count";
                // The frame about to run counts as the first, hence n - 1. With "frames 3"
                // waitFrames is 2: this frame runs, two more count it down, and the next command
                // runs before the fourth. "frames 0" does not wait at all.
                waitFrames = Math.Max(0, n - 1);
                waits = n > 0;
                return null;
            }
            case "call":
            {
                var a = Words(rest, int.MaxValue);
                if (a.Length < 1) return "call takes Type.Member [ARG ...]";
                var (value, err, hasValue) = Call(a[0], a.Skip(1).ToArray());
                if (err != null) return err;
                if (hasValue) output("= " + Format(value));
                return null;
            }
            case "expect-log":
            {
                // Looks once, at this moment, and is case-sensitive; a script must wait first for
                // a line that appears later.
                if (ScenarioHooks.VisibleLogLines().Any(l => l != null && l.Contains(rest, StringComparison.Ordinal))) return null;
                return $"no message-log line on screen contains '{rest}'";
            }
            case "expect-text":
            {
                // A missing UI counts as the text not being shown, so it fails with the same
                // message.
                if (ui != null && ui.VisibleTexts().Any(l => l != null && l.Contains(rest, StringComparison.Ordinal))) return null;
                return $"no visible text contains '{rest}'";
            }
            case "texts":
            {
                // One line a text; a text's own line breaks are written as \n so each stays on one line.
                if (ui == null) return "no UI is available";
                foreach (var t in ui.VisibleTexts()) output("text: " + t.Replace("\r", "").Replace("\n", "\\n"));
                return null;
            }
            case "screenshot":
            {
                if (rest.Length == 0) return "screenshot takes a path";
                var path = Path.GetFullPath(rest);
                if (Backend is IScreenshotTaker taker)
                {
                    taker.TakeScreenshot(path);
                    output($"screenshot saved: {path}");
                }
                else output($"screenshot skipped (headless): {path}");
                return null;
            }
            case "quit":
                // Skips the remaining lines, so the loop in BeforeFrame ends and the run succeeds
                // in this same call.
                next = lines.Count;
                Application.Quit();
                return null;
            default:
                return $"unknown command '{verb}'";
        }
    }

    /// <summary>Pointer down now, up one frame later, at a screen position.</summary>
    private void PressAt(Vector2 pos)
    {
        // The position goes in before the button so that the press lands on the target. The
        // release repeats it, in case the pointer has been moved in between.
        Input.QueueMousePosition(pos);
        Input.QueueMouseButton(0, true);
        pendingInput.Enqueue(() => { Input.QueueMousePosition(pos); Input.QueueMouseButton(0, false); });
    }

    /// <summary>
    /// Takes a dot as the decimal mark whatever the system's language. The exception it throws is
    /// caught in BeforeFrame and fails the line.
    /// </summary>
    private static float ParseF(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new FormatException($"'{s}' is not a number");

    // ---------------- reflection helpers for call and type ----------------

    /// <summary>
    /// Only the engine's and the game's own types: a scenario is a test script, and reaching framework types would
    /// let one line delete files or start processes.
    /// </summary>
    private static Type FindType(string name)
    {
        // Registered names win; otherwise the first type whose short or full name matches is
        // taken, so a short name shared by several types needs its namespace.
        if (TypeRegistry.TryResolve(name, out var t)) return t;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !IsOwnAssembly(asm)) continue;
            Type[] types;
            // When some types of an assembly cannot load, the rest are still searched.
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var x in types) if (x.Name == name || x.FullName == name) return x;
        }
        return null;
    }

    private static readonly string EngineAssemblyName = typeof(Component).Assembly.GetName().Name;

    /// <summary>The engine itself, or an assembly built on it (the game, the executable, tests).</summary>
    internal static bool IsOwnAssembly(Assembly asm) =>
        asm == typeof(Component).Assembly || asm.GetReferencedAssemblies().Any(a => a.Name == EngineAssemblyName);

    /// <summary>The live instance: its static This, else the first live component of that type.</summary>
    private static object LiveInstance(Type t)
    {
        var f = t.GetField("This", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        object inst = f?.GetValue(null);
        if (inst == null)
        {
            var p = t.GetProperty("This", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
            inst = p?.GetValue(null);
        }
        // A destroyed object still held in This counts as none, so the scene is searched for a
        // live one instead.
        if (inst is EngineObject eo && !eo.IsAlive) inst = null;
        if (inst == null && typeof(Component).IsAssignableFrom(t) && Scene.Current != null)
            inst = Scene.Current.AllObjects.SelectMany(g => g.Components).FirstOrDefault(c => t.IsInstanceOfType(c) && c.IsAlive);
        return inst;
    }

    /// <summary>
    /// Splits "Type.Member" at the last dot and finds the type and its live instance. A null
    /// instance is no error here, since static members need none; callers check it once they know
    /// the member.
    /// </summary>
    private static (Type type, object inst, string member, string error) Target(string spec)
    {
        int dot = spec.LastIndexOf('.');
        if (dot <= 0) return (null, null, null, "expected Type.Member");
        var t = FindType(spec[..dot]);
        if (t == null) return (null, null, null, $"unknown type '{spec[..dot]}'");
        return (t, LiveInstance(t), spec[(dot + 1)..], null);
    }

    /// <summary>
    /// Reads a field, or failing that a property, static or instance, public or not. Returns an
    /// error when the member is missing or needs an instance and none is live.
    /// </summary>
    private static (object value, string error) ReadMember(string spec)
    {
        var (t, inst, member, err) = Target(spec);
        if (err != null) return (null, err);
        const BindingFlags any = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var f = t.GetField(member, any);
        if (f != null) return f.IsStatic || inst != null ? (f.GetValue(f.IsStatic ? null : inst), null) : (null, $"no live {t.Name}");
        var p = t.GetProperty(member, any);
        if (p != null) return p.GetMethod!.IsStatic || inst != null ? (p.GetValue(p.GetMethod.IsStatic ? null : inst), null) : (null, $"no live {t.Name}");
        return (null, $"{t.Name} has no field or property '{member}'");
    }

    /// <summary>
    /// Invokes a public method by name and argument count, or reads a field or property when there
    /// are no arguments and no such method. hasValue is false for a void method or a started
    /// coroutine, which tells the caller to print nothing.
    /// </summary>
    private static (object value, string error, bool hasValue) Call(string spec, string[] args)
    {
        var (t, inst, member, err) = Target(spec);
        if (err != null) return (null, err, false);
        const BindingFlags pub = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public;
        var methods = t.GetMethods(pub).Where(m => m.Name == member && m.GetParameters().Length == args.Length).ToArray();
        if (methods.Length > 0)
        {
            foreach (var m in methods)
            {
                if (!m.IsStatic && inst == null) return (null, $"no live {t.Name}", false);
                object[] conv;
                // Overloads are tried in turn and the first whose parameters all convert is
                // invoked. With overloads taking int and string, "abc" fails the int one and goes
                // to the string one.
                try { conv = m.GetParameters().Select((p, i) => ConvertArg(args[i], p.ParameterType)).ToArray(); }
                catch (FormatException) { continue; }
                var r = m.Invoke(m.IsStatic ? null : inst, conv);
                // A routine does nothing until it is stepped, so it is started on the instance as
                // a coroutine. The script does not wait for it to finish.
                if (r is IEnumerator routine && inst is Behaviour b) { b.StartCoroutine(routine); return (null, null, false); }
                return (r, null, m.ReturnType != typeof(void));
            }
            return (null, $"arguments do not fit {spec}", false);
        }
        if (args.Length == 0)
        {
            var (v, e) = ReadMember(spec);
            if (e == null) return (v, null, true);
            return (null, $"{t.Name} has no public member '{member}' taking no arguments", false);
        }
        return (null, $"{t.Name} has no public method '{member}' taking {args.Length} arguments", false);
    }

    /// <summary>
    /// Converts one script word to a parameter's type. FormatException means it does not fit, which
    /// Call takes as a cue to try the next overload; types not listed here never fit.
    /// </summary>
    private static object ConvertArg(string s, Type t)
    {
        if (t == typeof(string)) return s;
        // Accepts true and false in any case, and 1 and 0.
        if (t == typeof(bool)) return bool.TryParse(s, out var b) ? b : s == "1" ? true : s == "0" ? false : throw new FormatException();
        if (t == typeof(int)) return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw new FormatException();
        if (t == typeof(float)) return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new FormatException();
        if (t == typeof(double)) return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : throw new FormatException();
        if (t.IsEnum) return Enum.TryParse(t, s, true, out var e) ? e : throw new FormatException();
        throw new FormatException();
    }

    /// <summary>
    /// Text for a value printed by call, the same in every system language. Order matters: float
    /// and double come before IFormattable to get the round-trip form. A collection prints its
    /// count, so a list of three items gives "3".
    /// </summary>
    public static string Format(object v) => v switch
    {
        null => "null",
        string s => s,
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
        ICollection c => c.Count.ToString(CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
