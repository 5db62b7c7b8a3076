using System.Numerics;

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
    public static IUiAutomation? Ui;
    /// <summary>Lines of the message log that are on screen now.</summary>
    public static Func<IEnumerable<string>> VisibleLogLines = () => Array.Empty<string>();
}
