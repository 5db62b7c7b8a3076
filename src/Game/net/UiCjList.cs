using Engine.UI;

namespace Game;

/// <summary>The create-room panel: the room name to create and this device's LAN address.</summary>
public class UiCjList : UiBase
{
    public static UiCjList This;

    /// <summary>Shows the device's LAN address.</summary>
    public Text Nip;
    /// <summary>The room name to create.</summary>
    public InputField InputName;

    public UiCjList() { This = this; }

    // The address is worth seeing before anyone presses create.
    public override void Start()
    {
        if (Server.This != null && Server.This.udp != null) SetNip(Server.This.udp.GetNip());
    }

    public void SetNip(string ip) => Nip.text = "内网IP：" + ip;

    public string GetFuWuName() => InputName != null ? InputName.text : "";
}
