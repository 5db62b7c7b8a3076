namespace Engine;

/// <summary>Verbs that look at what the player sees.</summary>
internal static class CheckVerbs
{
    public static string? ExpectLog(ScenarioRunner run, string rest) =>
        ScenarioHooks.VisibleLogLines().Any(l => l != null && l.Contains(rest, StringComparison.Ordinal))
            ? null : $"no message-log line on screen contains '{rest}'";

    public static string? ExpectText(ScenarioRunner run, string rest) =>
        ScenarioHooks.Ui is { } ui && ui.VisibleTexts().Any(l => l != null && l.Contains(rest, StringComparison.Ordinal))
            ? null : $"no visible text contains '{rest}'";

    /// <summary>Prints every visible text, one a line as "text: ..."; a text's own line breaks are written as \n
    /// so each stays on one line.</summary>
    public static string? Texts(ScenarioRunner run, string rest)
    {
        if (ScenarioHooks.Ui is not { } ui) return "no UI is available";
        foreach (var t in ui.VisibleTexts()) run.Print("text: " + t.Replace("\r", "").Replace("\n", "\\n"));
        return null;
    }

    public static string? Screenshot(ScenarioRunner run, string rest)
    {
        if (rest.Length == 0) return "screenshot takes a path";
        var path = Path.GetFullPath(rest);
        // A shared script chooses this path: it may add or replace a picture, never overwrite another kind of file.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "screenshot takes a path ending in .png";
        if (new FileInfo(path).LinkTarget != null) return $"screenshot: '{path}' is a symbolic link";
        if (PathKinds.Of(path) is not (PathKind.Missing or PathKind.Regular) and var kind) return $"screenshot: '{path}' {PathKinds.Describe(kind)}";
        if (run.Backend is IScreenshotTaker taker)
        {
            taker.TakeScreenshot(path);
            run.Print($"screenshot saved: {path}");
        }
        else run.Print($"screenshot skipped (headless): {path}");
        return null;
    }
}
