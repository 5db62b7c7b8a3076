using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The in-play layer every mode shares: the driving controls, the view button, the return button and the
/// diamond counter. Shown when driving begins; hidden by the return to the main menu, and when a replay left
/// takes its level away (the counter goes back to its corner then).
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
        else ReturnCounter();
        base.SetActive(b);
    }

    // Where the counter came from and how it sat there, for when the layer is put away without a menu reload.
    private (Transform parent, Vector2 min, Vector2 max, Vector2 pivot, Vector2 at, Vector2 size)? counterHome;
    private GameObject? counter;

    private void PlaceCounter()
    {
        if (ZuanShiSlot == null) return;
        counter ??= Scene.Current?.Find(ZuanShiCounter);
        if (counter == null || counter.transform.parent == ZuanShiSlot || counter.transform.parent is not { } home) return;
        var rt = counter.GetComponent<RectTransform>();
        if (rt != null) counterHome = (home, rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta);
        counter.transform.SetParent(ZuanShiSlot, false);
        rt?.Stretch();
    }

    private void ReturnCounter()
    {
        if (counter == null || counterHome is not { } h || counter.transform.parent != ZuanShiSlot) return;
        counter.transform.SetParent(h.parent, false);
        if (counter.GetComponent<RectTransform>() is { } rt)
            (rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta) = (h.min, h.max, h.pivot, h.at, h.size);
        UiLayout.Invalidate();
    }
}
