using Engine;

namespace Game;

/// <summary>
/// The lobby panel and its buttons: create a room, join one, refresh the room list, show or hide the panel, and the
/// in-play revive, which acts by this device's role.
/// </summary>
public class UiServeHR : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UiServeHR This = null!;

    /// <summary>The level name every room announces.</summary>
    public const string GuanKa = "疾风长道";
    public const string Host = "f", Joined = "k";

    /// <summary>This device's role: "" until a room is created or joined, "f" hosting, "k" asked to join.</summary>
    [NonSerialized] public string fk = "";
    /// <summary>The in-play revive button; it shows once a role is taken and the panel is out of the way.</summary>
    public GameObject? FuHuoButton;

    public UiServeHR() { This = this; }

    // The client's transport opens with the lobby, so discovery answers have somewhere to arrive.
    public override void Start()
    {
        if (Client.This != null) Client.This.QIDong();
    }

    /// <summary>The create button: a road of 100 segments, the room, the host's own car, then play.</summary>
    public void CJServe()
    {
        // The address shows even when the name is missing, so the player can tell others where to look.
        UiCjList.This.SetNip(Server.This.udp.GetNip());
        string name = UiCjList.This.GetFuWuName();
        if (string.IsNullOrEmpty(name))
        {
            UiTiShiMsg.This.SetMsg(yy ? "没有输入服务器名！！" : "Type a room name first.");
            return;
        }
        string player = PlayerName.Clean(UiCjList.This.GetPlayerName());
        if (player.Length == 0)
        {
            UiTiShiMsg.This.SetMsg(yy ? "请输入名称" : "Please enter a name");
            return;
        }
        // The role moves once per scene load: a second room, or a room after a join, would be a second game.
        if (fk.Length > 0) return;
        Server.This.QIDong(name, GuanKa);
        if (!Server.This.udp.IsOpen)
        {
            // Nobody could reach the room: stay in the lobby, where the player can free the port and try again.
            int port = Server.This.dk;
            // The system's own reason: a port in use and an address that has gone need different fixes.
            string why = Server.This.udp.OpenFailure ?? "";
            UiTiShiMsg.This.SetMsg(yy ? $"房间端口 {port} 无法打开：{why}" : $"The room port {port} cannot be opened: {why}");
            return;
        }
        PlayerName.Remember(player);
        RoadHR.This.instantiation(100);
        CarHr.This.FuWuKaiZhi();
        gameObject.SetActive(false);
        UiPubilcCanvas.This.SetActive(true);
        fk = Host;
        YinXiaoHR.This.PlayX(2);
        ShowFuHuo();
    }

    /// <summary>The join button: a login to the first selected room under the typed player name.</summary>
    public void KuHuStar()
    {
        var room = UiServeList.This.GetIson();
        string name = UiServeList.This.GetInputname();
        if (string.IsNullOrEmpty(name))
        {
            UiTiShiMsg.This.SetMsg(yy ? "请输入名称" : "Please enter a name");
            return;
        }
        if (room == null || fk == Host) return;
        PlayerName.Remember(name);
        Client.This.DengLu(room.ip, room.dk, name, room.msg[2]);
        fk = Joined;
    }

    /// <summary>The refresh button.</summary>
    public void UpDateList() => Client.This.GuangBo();

    /// <summary>The show/hide button.</summary>
    public void GuuanBIDaKai() => SetGuangBiDaKai(!gameObject.activeSelf);

    /// <summary>Shows or hides the lobby panel; the client hides it when its join succeeds.</summary>
    public void SetGuangBiDaKai(bool b)
    {
        gameObject.SetActive(b);
        ShowFuHuo();
    }

    /// <summary>The revive button: a diamond first, then the revive this device's role calls for.</summary>
    public void OnFuHuo()
    {
        // A client's request that would not go out (no link, or a second tap within the gap) costs nothing.
        if (fk == Joined && Client.This is { } c && !c.CanFuHuo)
        {
            if (c.FuWu == null) UiTiShiMsg.This?.SetMsg(yy ? "未连接到房间，无法复活" : "Not connected to the room: no revive");
            return;
        }
        if (!ZuanShiHR.This.ZuanShi__())
        {
            UiADS.This.SetActive(true);
            return;
        }
        switch (fk)
        {
            case Host: CarHr.This.OnFuWuFuHuo(); break;
            case Joined: CarHr.This.OnKeHuFuHuo(); break;
            default: CarHr.This.DanjiFuHuo(); break;
        }
    }

    private void ShowFuHuo()
    {
        if (FuHuoButton != null) FuHuoButton.SetActive(fk.Length > 0 && !gameObject.activeSelf);
    }
}
