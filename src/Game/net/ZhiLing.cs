namespace Game;

/// <summary>
/// The command codes of LAN play. A datagram's field 0 is one of these, compared as whole text ("004" matches,
/// "4" does not). The reserved codes are defined so nobody reuses them, and no handler acts on them; log off was
/// one and is used now, so an older peer ignores it.
/// </summary>
public static class ZhiLing
{
    /// <summary>Log in to a room.</summary>
    public const string DengLu = "000";
    /// <summary>Log off: a client leaving tells the host. No field; a host that takes it as reserved ignores it.</summary>
    public const string XiaXian = "001";
    /// <summary>Sync snapshot.</summary>
    public const string TongBu = "002";
    /// <summary>Control keys of a client's car.</summary>
    public const string KongZhi = "003";
    /// <summary>Room discovery, request and answer.</summary>
    public const string GuangBO = "004";
    /// <summary>Start (reserved).</summary>
    public const string KaiShi = "005";
    /// <summary>Heartbeat.</summary>
    public const string XianCe = "006";
    /// <summary>A client was dropped.</summary>
    public const string DiaoXian = "007";
    /// <summary>Road request and answer.</summary>
    public const string Road = "008";
    /// <summary>Revive request.</summary>
    public const string FuHuo = "009";
    /// <summary>Car colour (reserved).</summary>
    public const string CarColor = "010";
    /// <summary>Round trips: host to each client, "011?key?ms?key?ms...", the round trip each client last reported
    /// in its heartbeat ("006?ms"). A code no peer had, so an older one passes over it.</summary>
    public const string YanChi = "011";

    /// <summary>The field separator of a command datagram.</summary>
    public const char Separator = '?';
}
