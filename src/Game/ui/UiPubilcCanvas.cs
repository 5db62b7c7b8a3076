using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The in-play layer every mode shares: the driving controls, the view button, the return button and the
/// diamond counter. Shown when driving begins and hidden again only by the return to the main menu.
/// </summary>
public class UiPubilcCanvas : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UiPubilcCanvas This = null!;

    /// <summary>Name of the root canvas the driving controls are authored in; its children move in here.</summary>
    public string ControlsRoot = "PublicControls";
    /// <summary>Where the driving controls go.</summary>
    public Transform? ControlsSlot;
    /// <summary>Path of the diamond counter, which waits in the top-right corner of the main menu.</summary>
    public string ZuanShiCounter = "ZuanShiCanvas/Counter";
    /// <summary>Where the counter sits during play, clear of the banner.</summary>
    public Transform? ZuanShiSlot;

    public UiPubilcCanvas() { This = this; }

    /// <summary>Moves the driving controls under this canvas so that they show and hide with it.</summary>
    public void TakeControls()
    {
        var scene = Scene.Current;
        if (scene == null || ControlsSlot == null) return;
        foreach (var root in scene.RootObjects.ToArray())
        {
            if (root.name != ControlsRoot || root == gameObject) continue;
            foreach (var child in root.transform.Children.ToArray())
                child.SetParent(ControlsSlot, false);
            Destroy(root);
        }
    }

    public override void SetActive(bool b)
    {
        if (b) PlaceCounter();
        base.SetActive(b);
    }

    private void PlaceCounter()
    {
        if (ZuanShiSlot == null) return;
        var counter = Scene.Current?.Find(ZuanShiCounter);
        if (counter == null || counter.transform.parent == ZuanShiSlot) return;
        counter.transform.SetParent(ZuanShiSlot, false);
        counter.GetComponent<RectTransform>()?.Stretch();
    }
}
