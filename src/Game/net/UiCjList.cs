using Engine;
using Engine.UI;

namespace Game;

/// <summary>The create-room panel: the room name to create, the host player's name (its car's label) and this
/// device's LAN address, with a button to pick another address on a machine that has several.</summary>
public class UiCjList : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UiCjList This = null!;

    /// <summary>Shows the device's LAN address.</summary>
    // Wired by its template.
    public Text Nip = null!;
    /// <summary>The room name to create.</summary>
    public InputField? InputName;
    /// <summary>The host player's name, as the join panel asks for a client's.</summary>
    public InputField? InputPlayer;
    /// <summary>Picks the next address; shown only when there is more than one to pick from.</summary>
    public GameObject? PickButton;

    public UiCjList() { This = this; }

    // The address is worth seeing before anyone presses create.
    public override void Start()
    {
        if (Server.This != null && Server.This.udp != null) SetNip(Server.This.udp.GetNip());
        if (InputPlayer != null && InputPlayer.text.Length == 0) InputPlayer.SetTextWithoutNotify(PlayerName.Remembered());
        if (PickButton != null) PickButton.SetActive(NetPlatform.Lan != null && NetPlatform.Lan.GetChoices().Count > 1);
        SayIfGone();
    }

    private string? goneSaid;

    /// <summary>A saved address the machine no longer has is said once in the notice dialog, with the automatic
    /// choice that stands in for it.</summary>
    public void SayIfGone()
    {
        if (Server.This == null || Server.This.udp == null) return;
        string now = Server.This.udp.GetNip();
        string? gone = LanAddress.Gone;
        if (gone == null || gone == goneSaid || UiTiShiMsg.This == null) return;
        goneSaid = gone;
        UiTiShiMsg.This.SetMsg(yy ? $"保存的内网IP {gone} 已不在本机，改用自动选择的 {now}"
            : $"The saved LAN address {gone} is no longer on this machine; using the automatic choice {now}");
    }

    public void SetNip(string ip) => Nip.text = (yy ? "内网IP：" : "LAN address: ") + ip;

    public string GetFuWuName() => InputName != null ? InputName.text : "";

    public string GetPlayerName() => InputPlayer != null ? InputPlayer.text : "";

    /// <summary>The pick button: the next address, kept for later runs. Only before a room is made or joined,
    /// since both ends of a link know this device by the address it had then.</summary>
    public void OnHuanIp()
    {
        if (UiServeHR.This != null && UiServeHR.This.fk.Length > 0) return;
        string? next = LanAddress.PickNext(NetPlatform.Lan);
        if (next == null) return;
        Debug.Log("lan address: picked " + next);
        AddressChanged();
    }

    /// <summary>The LAN address setting changed (here or on the settings screen): the panel shows the new one and
    /// the client's transport, open on the old address since the lobby showed, moves with it.</summary>
    public static void AddressChanged()
    {
        if (This != null && Server.This != null && Server.This.udp != null) This.SetNip(Server.This.udp.GetNip());
        var client = Client.This;
        if (client != null && client.udp != null && client.udp.IsOpen)
        {
            client.udp.CHongQi();
            if (!client.udp.IsOpen) client.QIDong();
        }
    }
}
