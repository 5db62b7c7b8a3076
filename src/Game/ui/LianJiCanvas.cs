using Engine;

namespace Game;

/// <summary>
/// The LAN lobby's canvas, opened from the main menu. The lobby is authored in a root of its own
/// (<see cref="LobbyRoot"/>); the first time the canvas shows, that root's children move in and replace whatever
/// the canvas held until then.
/// </summary>
public class LianJiCanvas : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static LianJiCanvas This = null!;

    /// <summary>Name of the root the lobby is authored in.</summary>
    public string LobbyRoot = "LianJiLobby";

    private bool taken;

    public LianJiCanvas() { This = this; }

    public override void SetActive(bool b)
    {
        if (b) TakeLobby();
        base.SetActive(b);
    }

    /// <summary>Moves the lobby in; nothing once it is here.</summary>
    public void TakeLobby()
    {
        var scene = Scene.Current;
        if (taken || scene == null) return;
        var root = scene.RootObjects.FirstOrDefault(r => r.name == LobbyRoot && r != gameObject && r.IsAlive);
        if (root == null) return;
        taken = true;
        foreach (var old in transform.Children.ToArray())
        {
            old.gameObject.SetActive(false);
            Destroy(old.gameObject);
        }
        foreach (var child in root.transform.Children.ToArray())
            child.SetParent(transform, false);
        Destroy(root);
    }

    /// <summary>Called on the way back to the main menu; the lobby keeps nothing.</summary>
    public void OnMain() { }
}
