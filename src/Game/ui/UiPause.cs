using Engine;

namespace Game;

/// <summary>
/// The pause panel: Escape (or the pad's Start) during play opens it, and again closes it. In single player the
/// game's clock stops while it is open, so physics, timers and timed routines wait; in LAN play the panel is this
/// device's alone and the room goes on (a host keeps simulating every car).
/// </summary>
public sealed class UiPause : UiBase
{
    public static UiPause? This;

    /// <summary>The panel with Resume, Settings and Back to menu.</summary>
    public GameObject? Panel;

    [NonSerialized] private bool stoppedClock;
    [NonSerialized] private readonly List<AudioSource> held = new();

    public UiPause() { This = this; }

    public bool IsOpen => Panel != null && Panel.activeSelf;

    /// <summary>Play is on screen: the in-play layer shows and no other screen stands over it.</summary>
    private static bool InPlay => UiPubilcCanvas.This != null && UiPubilcCanvas.This.gameObject.activeInHierarchy;

    private static bool LanPlay => GameModHR.This != null && GameModHR.This.mod == GameModHR.LianJi;

    public override void Update()
    {
        // The key table takes the next key itself, Escape included.
        if (UiSettings.This != null && UiSettings.This.Capturing)
        {
            Engine.UI.PadNavigation.enabled = false;
            return;
        }
        // The pad walks the menus wherever it is not driving.
        Engine.UI.PadNavigation.enabled = !InPlay || IsOpen || (UiSettings.This != null && UiSettings.This.IsOpen)
            || (UiTiShiMsg.This != null && UiTiShiMsg.This.gameObject.activeSelf);
        bool dialog = UiTiShiMsg.This != null && UiTiShiMsg.This.gameObject.activeSelf;
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        // Enter confirms a dialog (Alt+Enter is full screen; Enter in a text field ends the edit).
        if (dialog && !alt && Input.GetKeyDown(KeyCode.Return) && Engine.UI.EventSystem.currentSelectedGameObject == null
            && !FocusIn(UiTiShiMsg.This!.transform)) // dialog: it is there and showing
        {
            UiTiShiMsg.This.Ok();
            return;
        }
        // The pad's B steps back in menus, as Escape does, but never opens the pause: in play it brakes.
        bool back = Engine.UI.PadNavigation.enabled && Input.GetKeyDown(KeyCode.PadB);
        if (!DriveInput.PausePressed() && !back) return;
        // Escape steps back one level: a dialog, then a screen opened over the panel, then the panel itself.
        if (dialog) { UiTiShiMsg.This!.No(); return; }
        if (UiSettings.This != null && UiSettings.This.IsOpen) { UiSettings.This.OnClose(); return; }
        if (UiAbout.This != null && UiAbout.This.IsOpen) { UiAbout.This.OnClose(); return; }
        // The diamond offer and the run's records panel close as their own Close buttons do.
        if (UiADS.This != null && UiADS.This.gameObject.activeInHierarchy) { UiADS.This.OnClose(); return; }
        if (UiKuPaoJiLu.This != null && UiKuPaoJiLu.This.gameObject.activeInHierarchy) { UiKuPaoJiLu.This.OnGuanBI(); return; }
        if (UiReplays.This != null && UiReplays.This.IsOpen) { UiReplays.This.OnClose(); return; }
        if (IsOpen) OnResume();
        else if (InPlay && !back) Pause();
        // A mode's own screen (the level list, the LAN lobby) steps back to the main menu.
        else if (!InPlay && UiMainCanvas.This != null && !UiMainCanvas.This.gameObject.activeSelf && GameModHR.This != null)
            GameModHR.This.OnMain();
    }

    // Enter presses the focused button of a dialog itself.
    private static bool FocusIn(Transform t)
    {
        var f = Engine.UI.PadNavigation.FocusObject;
        return f != null && f.transform.IsChildOf(t);
    }

    public void Pause()
    {
        if (Panel == null || IsOpen) return;
        Panel.SetActive(true);
        NameLeave();
        if (!LanPlay)
        {
            Time.timeScale = 0f;
            stoppedClock = true;
            // Sounds run on game time too: hold them with it, or the device plays on while the game's clock waits.
            foreach (var a in FindObjectsOfType<AudioSource>())
                if (a.isPlaying) { a.Pause(); held.Add(a); }
        }
    }

    /// <summary>The Resume button.</summary>
    public void OnResume()
    {
        if (Panel != null) Panel.SetActive(false);
        if (stoppedClock) Time.timeScale = 1f;
        stoppedClock = false;
        foreach (var a in held) if (a != null) a.UnPause();
        held.Clear();
    }

    /// <summary>The Settings button: the settings screen over the panel.</summary>
    public void OnSettings() => UiSettings.This?.Open();

    /// <summary>Back to menu: the usual confirmation; the clock stays stopped until the reload. A replay is left
    /// as its bar's Leave leaves it, for the screen it was opened from.</summary>
    public void OnMain()
    {
        if (Watching)
        {
            OnResume();
            ReplayPlayer.This!.Leave();
            return;
        }
        GameModHR.This.OnMain();
    }

    private static bool Watching => ReplayPlayer.This != null && Controller.Playback != null;

    public const string LeaveReplay = "退出回放", LeaveReplayEn = "Leave replay";
    public const string BackToMenu = "返回主菜单", BackToMenuEn = "Back to menu";

    // The panel's last button says where it goes.
    private void NameLeave()
    {
        var label = Panel!.GetComponentsInChildren<YuYan>(true).FirstOrDefault(y => y.transform.parent?.gameObject.name == "Menu");
        if (label == null) return;
        bool replay = Watching;
        label.H = replay ? LeaveReplay : BackToMenu;
        label.Y = replay ? LeaveReplayEn : BackToMenuEn;
        if (YuYanHr.This == null || YuYanHr.This.yy) label.SetH();
        else label.SetY();
    }

    public override void OnDestroy()
    {
        if (stoppedClock) Time.timeScale = 1f;
        if (This == this) This = null;
    }
}
