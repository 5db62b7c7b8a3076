namespace Engine;

/// <summary>Runs one scenario line: <paramref name="args"/> is the text after the verb, trimmed. Returns null when
/// the line succeeded, else why it failed; a verb that has to wait for frames says so through the runner.</summary>
public delegate string? ScenarioVerb(ScenarioRunner run, string args);

/// <summary>
/// The scenario commands by name. Each family of verbs lives in a class of its own; adding a verb is one entry
/// here (or one <see cref="Register"/> call from another assembly) and one method.
/// </summary>
public static class ScenarioVerbs
{
    private static readonly Dictionary<string, ScenarioVerb> Table = new(StringComparer.Ordinal)
    {
        ["click"] = PointerVerbs.Click,
        ["click-text"] = PointerVerbs.ClickText,
        ["tap"] = PointerVerbs.Tap,
        ["type"] = PointerVerbs.Type,
        ["key"] = KeyVerbs.Key,
        ["pad"] = KeyVerbs.Pad,
        ["wait"] = FlowVerbs.Wait,
        ["frames"] = FlowVerbs.Frames,
        ["quit"] = FlowVerbs.Quit,
        ["call"] = CallVerb.Call,
        ["expect-log"] = CheckVerbs.ExpectLog,
        ["expect-text"] = CheckVerbs.ExpectText,
        ["texts"] = CheckVerbs.Texts,
        ["screenshot"] = CheckVerbs.Screenshot,
    };

    /// <summary>Adds or replaces a verb; for verbs whose code lives outside the engine.</summary>
    public static void Register(string name, ScenarioVerb verb)
    {
        lock (Table) Table[name] = verb;
    }

    public static bool TryGet(string name, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out ScenarioVerb verb)
    {
        lock (Table) return Table.TryGetValue(name, out verb);
    }

    public static IReadOnlyCollection<string> Names
    {
        get { lock (Table) return Table.Keys.ToArray(); }
    }
}
