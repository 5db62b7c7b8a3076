using System.Globalization;
using Engine.UI;

namespace Game;

/// <summary>One room of the room list, selectable by its toggle.</summary>
public class UiIpMsg : UiBase
{
    /// <summary>The discovery answer this entry shows.</summary>
    [NonSerialized] public MyWip _ipmsg;
    public Text text;
    public Toggle _toggle;

    /// <summary>Binds the entry to a discovery answer: the room name becomes the answer's name, and the line shows
    /// the host's address, port, room name and level.</summary>
    public void SetMsg(MyWip ipmsg)
    {
        _ipmsg = ipmsg;
        ipmsg.Name = ipmsg.msg[1];
        text.text = "IP:" + ipmsg.ip + "  DK:" + ipmsg.dk.ToString(CultureInfo.InvariantCulture) + "   Name:" + ipmsg.msg[1]
                    + "关卡；" + ipmsg.msg[2];
    }

    public MyWip GetMsg() => _ipmsg;
}
