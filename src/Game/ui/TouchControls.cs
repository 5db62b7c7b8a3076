using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Shows or hides the on-screen driving buttons by the `touchControls` setting: "always", "never", or "auto",
/// where they step aside once driving keys or a pad are used and come back when the screen is touched or clicked
/// where no other control is.
/// </summary>
public sealed class TouchControls : UiBase
{
    public const string Setting = "touchControls";

    public static TouchControls This;

    /// <summary>The hold buttons that come and go.</summary>
    public List<GameObject> Buttons = new();

    [NonSerialized] private bool autoShown = true;

    public TouchControls() { This = this; }

    public static string Mode => Settings.GetString(Setting, "auto") switch
    {
        "always" => "always",
        "never" => "never",
        _ => "auto",
    };

    /// <summary>Whether the buttons should show now.</summary>
    public bool Shown => Mode switch { "always" => true, "never" => false, _ => autoShown };

    public override void Start() => Apply();

    public override void Update()
    {
        if (Mode == "auto")
        {
            if (DriveInput.AnyDown()) autoShown = false;
            foreach (var ev in Input.mouseButtonEvents)
                if (ev.down && ev.button == 0 && UiLayout.RaycastTopmost(ev.position) == null) autoShown = true;
        }
        Apply();
    }

    private void Apply()
    {
        bool show = Shown;
        foreach (var b in Buttons)
            if (b != null && b.activeSelf != show) b.SetActive(show);
    }
}
