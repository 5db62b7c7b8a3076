using Engine;

namespace Game;

/// <summary>
/// The challenge mode's canvas, opened from the main menu. Its screens (the level list, the retry button and the
/// completion panel) are authored under a root of their own and move in here when the scene starts.
/// </summary>
public class ChuangGuanGuanKaCanvas : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static ChuangGuanGuanKaCanvas This = null!;

    /// <summary>Name of the root the challenge screens are authored in.</summary>
    public string ScreensRoot = "ChuangGuanGuanKa";

    public ChuangGuanGuanKaCanvas() { This = this; }

    /// <summary>Called on the way back to the main menu; finished levels are saved as they finish.</summary>
    public void OnMain() => ChuangGuanGuanKaHR.This?.KeepAbandoned();

    /// <summary>Moves the challenge screens in; whatever the canvas showed before them gives way.</summary>
    public void TakeScreens()
    {
        var scene = Scene.Current;
        if (scene == null) return;
        foreach (var root in scene.RootObjects.ToArray())
        {
            if (root.name != ScreensRoot || root == gameObject) continue;
            foreach (var child in transform.Children.ToArray()) child.gameObject.SetActive(false);
            foreach (var child in root.transform.Children.ToArray()) child.SetParent(transform, false);
            Destroy(root);
        }
    }
}
