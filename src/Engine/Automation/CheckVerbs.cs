namespace Engine;

/// <summary>Verbs that look at what the player sees.</summary>
internal static class CheckVerbs
{
    public static string ExpectLog(ScenarioRunner run, string rest) =>
        ScenarioHooks.VisibleLogLines().Any(l => l != null && l.Contains(rest, StringComparison.Ordinal))
            ? null : $"no message-log line on screen contains '{rest}'";

    public static string ExpectText(ScenarioRunner run, string rest) =>
        ScenarioHooks.Ui is { } ui && ui.VisibleTexts().Any(l => l != null && l.Contains(rest, StringComparison.Ordinal))
            ? null : $"no visible text contains '{rest}'";

    public static string Screenshot(ScenarioRunner run, string rest)
    {
        if (rest.Length == 0) return "screenshot takes a path";
        var path = Path.GetFullPath(rest);
        if (run.Backend is IScreenshotTaker taker)
        {
            taker.TakeScreenshot(path);
            run.Print($"screenshot saved: {path}");
        }
        else run.Print($"screenshot skipped (headless): {path}");
        return null;
    }
}
