using System.Diagnostics;
using System.Globalization;
using Engine;
using Debug = Engine.Debug;

namespace Game;

/// <summary>
/// A room with no car of its own, for a spare machine of the party (<c>--host-room NAME --headless</c>): it opens
/// the room and builds the road as the create button does, but makes no host car, prints a status line every
/// <see cref="StatusPeriod"/> seconds (players, snapshots sent a second, the longest any player has been silent) and,
/// when told to stop (SIGINT, SIGTERM), tells every client the room closed before it goes.
/// </summary>
public sealed class DedicatedRoom : Behaviour
{
    public const float StatusPeriod = 10f;

    /// <summary>The room's name, as given on the command line; checked by <see cref="CheckName"/>.</summary>
    public static string Name;
    /// <summary>Set once the room is open; 2 when it could not open (the process's exit code).</summary>
    public static int Failed;

    private double nextStatus;
    private long sentAtStatus;
    private double statusAt;
    private int framesAtStatus;
    private bool opened;

    /// <summary>Why <paramref name="name"/> cannot name a room, or null: it must be a player name as it would be
    /// shown (at most 16 characters, nothing a display would drop).</summary>
    public static string CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the room needs a name";
        if (PlayerName.Clean(name) != name) return $"'{name}' cannot name a room: at most {PlayerName.MaxChars} characters, no control or formatting characters, no spaces at either end";
        if (name.Contains(ZhiLing.Separator)) return $"'{name}' cannot name a room: '{ZhiLing.Separator}' separates the fields of a datagram";
        return null;
    }

    private long wallStart = -1;
    private double gameStart;

    // Headless frames run on a virtual clock as fast as they can; a room's heartbeats and periods count in real
    // time, so frames are held back to the wall clock here, whatever else holds them.
    private void HoldToWallClock()
    {
        long now = Stopwatch.GetTimestamp();
        if (wallStart < 0)
        {
            wallStart = now;
            gameStart = Time.unscaledTime;
            return;
        }
        double ahead = (Time.unscaledTime - gameStart) - (now - wallStart) / (double)Stopwatch.Frequency;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.25)));
        else if (ahead < -0.25)
        {
            wallStart = now;
            gameStart = Time.unscaledTime;
        }
    }

    public override void Update()
    {
        HoldToWallClock();
        if (!opened)
        {
            opened = true;
            Open();
            return;
        }
        if (Server.This == null) return;
        double now = Time.realtimeSinceStartup;
        if (now < nextStatus) return;
        long sent = Server.This.SnapshotsSent;
        double span = now - statusAt;
        if (statusAt > 0 && span > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"room {Name}: {Server.This.KeHu().Length} players, {(sent - sentAtStatus) / span:0.0} snapshots/s, slowest heartbeat {Server.This.SlowestHeartbeat():0.0} s ago, {Time.frameCount - framesAtStatus} frames"));
        framesAtStatus = Time.frameCount;
        sentAtStatus = sent;
        statusAt = now;
        nextStatus = now + StatusPeriod;
    }

    private void Open()
    {
        GameModHR.This?.OnLianJiMod();
        var server = Server.This;
        if (server == null || RoadHR.This == null)
        {
            Console.Error.WriteLine("host-room: this scene has no room");
            Failed = 2;
            Application.Quit();
            return;
        }
        server.QIDong(Name, UiServeHR.GuanKa);
        if (!server.udp.IsOpen)
        {
            Console.Error.WriteLine($"host-room: the room port {server.dk} cannot be opened: {server.udp.OpenFailure}");
            Failed = 2;
            Application.Quit();
            return;
        }
        server.Dedicated = true;
        RoadHR.This.instantiation(100);
        if (UiServeHR.This != null) UiServeHR.This.fk = UiServeHR.Host;
        Console.WriteLine($"room {Name}: open on {server.udp.GetNip()} port {server.dk}");
        nextStatus = Time.realtimeSinceStartup;
    }

    /// <summary>Called as the process stops: every client hears the room has closed.</summary>
    public static void Close()
    {
        var server = Server.This;
        if (server == null || !server.udp.IsOpen) return;
        server.TellClosed();
        Console.WriteLine($"room {Name}: closed");
    }
}
