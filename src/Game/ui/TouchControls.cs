using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Shows or hides the on-screen driving buttons by the `touchControls` setting: "always", "never", or "auto",
/// where they show only once this device has shown it has a touch screen (a touch seen in this run of the game,
/// or a screen that reports touch), step aside once driving keys or a pad are used, and come back when the
/// screen is touched where no other control is. A mouse click is not a touch: a plain desktop never shows them.
/// </summary>
public sealed class TouchControls : UiBase
{
    public const string Setting = "touchControls";

    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static TouchControls This = null!;

    /// <summary>The hold buttons that come and go.</summary>
    public List<GameObject> Buttons = new();

    // Keys or a pad took over since the last touch.
    [NonSerialized] private bool keysTookOver;

    public TouchControls() { This = this; }

    public static string Mode => Settings.GetString(Setting, "auto") switch
    {
        "always" => "always",
        "never" => "never",
        _ => "auto",
    };

    /// <summary>Whether the buttons should show now.</summary>
    public bool Shown => Mode switch { "always" => true, "never" => false, _ => Input.touchSeen && !keysTookOver };

    public override void Start() => Apply();

    public override void Update()
    {
        KeyBindings.Track();
        if (Mode == "auto")
        {
            if (DriveInput.AnyDown()) keysTookOver = true;
            if (Input.touchedThisFrame || Input.touchScreen)
                foreach (var ev in Input.mouseButtonEvents)
                    if (ev.down && ev.button == 0 && UiLayout.RaycastTopmost(ev.position) == null) keysTookOver = false;
        }
        Apply();
    }

    private void Apply()
    {
        bool show = Shown;
        foreach (var b in Buttons)
            if (b != null && b.activeSelf != show) b.SetActive(show);
        var rockers = UirockerHr.This;
        bool free = CameraController.This != null && CameraController.This.Mod == 1;
        if (rockers != null && rockers.gameObject.activeSelf != (show && free)) rockers.SetActive(show && free);
    }
}
