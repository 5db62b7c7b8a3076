using Engine;

namespace Game;

/// <summary>The level list: one button per level in level order; the first level not yet finished is marked as
/// the next to play.</summary>
public class UiGkHR : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UiGkHR This = null!;

    /// <summary>The container whose children are the level buttons, level 1 first.</summary>
    public Transform? List;
    /// <summary>Shown whenever the list is hidden: the in-play buttons of challenge mode.</summary>
    public GameObject? button;

    public UiGkHR() { This = this; }

    // The buttons have read their files in their creation step, which runs before this.
    public override void Start() => MarkNext();

    // The next level is also where the keyboard's and the pad's first press lands, so Down then Enter plays it
    // (level 1 once every level is finished).
    private void MarkNext()
    {
        if (List == null) return;
        UiGK? first = null;
        foreach (var child in List.Children)
        {
            var gk = child.GetComponent<UiGK>();
            if (gk == null) continue;
            first ??= gk;
            if (gk.GetTongGuan() != "0") continue;
            gk.SetJiHuo();
            first = gk;
            break;
        }
        Engine.UI.PadNavigation.Preferred = first?.gameObject;
    }

    /// <summary>Shows or hides the list; the in-play buttons take its place while it is hidden.</summary>
    public override void SetActive(bool b)
    {
        // Shown again after a finish in this scene, the tiles read their files again.
        if (b && !gameObject.activeSelf && List != null)
        {
            foreach (var child in List.Children) child.GetComponent<UiGK>()?.Refresh();
            MarkNext();
        }
        base.SetActive(b);
        if (button != null) button.SetActive(!b);
    }
}
