using System.Globalization;
using Engine.UI;

namespace Game;

/// <summary>One room of the room list, selectable by its toggle.</summary>
public class UiIpMsg : UiBase
{
    /// <summary>The discovery answer this entry shows.</summary>
    [NonSerialized] public MyWip? _ipmsg;
    // Wired by its template.
    public Text text = null!;
    public Toggle? _toggle;

    /// <summary>Binds the entry to a discovery answer: the room name becomes the answer's name, and the line shows
    /// the room name, its level, how many play in it (when the host says) and the host's address.</summary>
    public void SetMsg(MyWip ipmsg)
    {
        _ipmsg = ipmsg;
        ipmsg.Name = ipmsg.msg[1];
        text.text = Line(ipmsg, yy);
    }

    public static string Line(MyWip ipmsg, bool zh)
    {
        var f = ipmsg.msg;
        // Two lines, so a 4:3 window still shows the address: the room and who is in it, then where it is.
        string players = f.Length > 3 && f[3].Length > 0 ? (zh ? $" · 玩家 {f[3]}" : $" · {f[3]} players") : "";
        string level = f[2] == UiServeHR.GuanKa && !zh ? "Gale Road" : f[2];
        string address = ipmsg.ip + ":" + ipmsg.dk.ToString(CultureInfo.InvariantCulture);
        return $"{f[1]}{players}\n{level} · {address}";
    }

    public MyWip? GetMsg() => _ipmsg;
}
