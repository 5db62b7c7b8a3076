/*
 * Turns the click, click-text, tap and type commands into a pointer press at a screen position.
 * Each method asks the UI in ScenarioHooks.Ui where its target is, hands that position to the
 * runner's PressAt and returns null; without a UI, with malformed arguments or with no visible
 * match it returns an error text and presses nothing.
 */
namespace Engine;

/// <summary>Verbs that press the pointer on what the UI shows, one frame down and the next up.</summary>
internal static class PointerVerbs
{
    public static string? Click(ScenarioRunner run, string rest)
    {
        if (ScenarioHooks.Ui is not { } ui) return "no UI is available";
        // The last dot splits type from method, so a type name may itself hold dots; no dot (-1)
        // or a leading one (0) is refused.
        int dot = rest.LastIndexOf('.');
        if (dot <= 0) return "click takes Type.Method";
        if (!ui.TryFindHandlerButton(rest[..dot], rest[(dot + 1)..], out var pos)) return $"no visible button bound to {rest}";
        run.PressAt(pos);
        return null;
    }

    public static string? ClickText(ScenarioRunner run, string rest)
    {
        if (ScenarioHooks.Ui is not { } ui) return "no UI is available";
        if (rest.Length == 0) return "click-text takes a text";
        if (!ui.TryFindTextWidget(rest, out var pos)) return $"no visible widget shows '{rest}'";
        run.PressAt(pos);
        return null;
    }

    public static string? Tap(ScenarioRunner run, string rest)
    {
        if (ScenarioHooks.Ui is not { } ui) return "no UI is available";
        var a = ScenarioArgs.Words(rest, 3);
        // Up to three pieces are split off so that a surplus word shows up as a wrong count.
        if (a.Length != 2) return "tap takes X Y";
        run.PressAt(ui.ReferenceToScreen(new(ScenarioArgs.Float(a[0]), ScenarioArgs.Float(a[1]))));
        return null;
    }

    /// <summary>type Type.Field TEXT: focuses the input field the member holds and types the text into it.</summary>
    public static string? Type(ScenarioRunner run, string rest)
    {
        if (ScenarioHooks.Ui is not { } ui) return "no UI is available";
        var a = ScenarioArgs.Words(rest, 2);
        if (a.Length < 1) return "type takes Type.Field TEXT";
        string txt = a.Length > 1 ? a[1] : "";
        var (value, err) = ScenarioMembers.Read(a[0]);
        if (err != null) return err;
        if (value == null || !ui.TryGetInputField(value, out var pos)) return $"{a[0]} is not a visible input field";
        run.PressAt(pos);
        // The text is queued for after the press, because the field must have the focus before it
        // can take it.
        run.AfterFrame(() => Input.QueueText(txt));
        return null;
    }
}
