namespace Game;

/// <summary>
/// Debug-log lines whose text is required as it is: tests, scenarios and the tools that read a device's log watch
/// for them, so none may be reworded, translated or dropped, however terse it looks.
/// </summary>
public static class LogLines
{
    /// <summary>A synced object started on a client (<see cref="TongBuParent.KuHuStar"/>).</summary>
    public const string ClientStart = "xx";
    /// <summary>A revive by key passed a live car with another key (<see cref="CarHr"/>), once for each.</summary>
    public const string NoCarForKey = "NNNNN";
    /// <summary>A car a snapshot named is being made as a copy (<see cref="TongBuHR"/>).</summary>
    public const string CopyMade = "changj";
    /// <summary>The notice dialog's OK ran the callbacks waiting on it (<see cref="UiTiShiMsg.Ok"/>).</summary>
    public const string NoticeReturn = "fanhui";
    /// <summary>A client heard the host's heartbeat.</summary>
    public const string HeartbeatHeard = "XianCE";
    /// <summary>The host answered a discovery request.</summary>
    public const string DiscoveryAnswered = "GuangBo";
    /// <summary>The host handled a revive request.</summary>
    public const string ReviveHandled = "FuHuo";
    /// <summary>A datagram arrived with no handler registered and was dropped.</summary>
    public const string NoHandler = "null";
    /// <summary>A client lost its link to the host.</summary>
    public const string HostLost = "网络中断";
    /// <summary>A client heard from its host that the room closed.</summary>
    public const string RoomClosed = "room closed by its host";
}
