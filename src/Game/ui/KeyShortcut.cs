using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Gives a button a key: the key of <see cref="action"/> presses the button as a click would, through the same
/// handler, so the key costs and is limited exactly as the click is. It acts only while the button could be
/// clicked: shown, interactable, and not covered by a dialog, the pause panel or another screen.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    /// <summary>The <see cref="KeyBindings"/> action id.</summary>
    public string action = "";

    private Button? button;

    public override void Awake() => button = GetComponent<Button>();

    public override void Update()
    {
        if (button == null || string.IsNullOrEmpty(action) || !KeyBindings.Pressed(action)) return;
        if (Clickable(button)) button.Press();
    }

    /// <summary>The button is on screen, takes clicks, and nothing lies over its centre.</summary>
    public static bool Clickable(Button b)
    {
        if (b == null || !b.isActiveAndEnabled || !b.interactable) return false;
        if (!UiLayout.TryGetElement(b.gameObject, out var e) || !e.IsVisible) return false;
        var top = UiLayout.RaycastTopmost(e.screenRect.center);
        for (var t = top?.transform; t != null; t = t.parent)
            if (t.gameObject == b.gameObject) return true;
        return false;
    }
}
