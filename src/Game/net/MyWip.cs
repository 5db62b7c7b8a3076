using System.Globalization;

namespace Game;

/// <summary>
/// One received command datagram. The room host also keeps one per connected client and the room client one for
/// its host, which is why it carries a life counter and a display name.
/// </summary>
public sealed class MyWip
{
    private readonly string _ip;
    private readonly int _dk;
    private readonly string[] _msg;

    /// <summary>Life counter in seconds, for the heartbeat logic of the room host and client.</summary>
    public int LTime = 3;
    /// <summary>Display name: the client's name on the host, the room name in the lobby.</summary>
    public string Name = "";
    /// <summary>On the host: the round trip in milliseconds the client last reported, or -1 before one.</summary>
    public int RoundTripMs = -1;

    public MyWip(string ip, int dk, string[] msg)
    {
        _ip = ip ?? "";
        _dk = dk;
        _msg = msg;
    }

    /// <summary>The sender's address in dotted form.</summary>
    public string ip => _ip;
    /// <summary>The datagram's source port: the sender's send port.</summary>
    public int dk => _dk;
    /// <summary>The fields, code first; null in a record made by hand without fields.</summary>
    public string[] msg => _msg;

    /// <summary>The peer key: address immediately followed by the source port.</summary>
    public string IPDk => _ip + _dk.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => IPDk + (_msg == null ? "" : " " + string.Join(ZhiLing.Separator, _msg));
}
