using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Game;

/// <summary>
/// A room with no car of its own, for a spare machine of the party (<c>--headless --host-room NAME</c>). It opens
/// the room the way the lobby's create button does, road and all, but spawns no host car: the room only simulates
/// the cars of the clients that join. Every <see cref="StatusPeriod"/> seconds it prints a status line; on SIGINT or
/// SIGTERM it tells the clients the room is closing and quits. The room is no player: it is left out of the roster
/// and its place goes to one more client.
/// </summary>
public sealed class DedicatedRoom : MyBase
{
    public static DedicatedRoom? This;

    /// <summary>Seconds between two status lines.</summary>
    public const float StatusPeriod = 10f;
    /// <summary>The start of every line the room prints.</summary>
    public const string LinePrefix = "room ";

    [NonSerialized] public string RoomName = "";
    private double statusAt;
    private long snapshotsAtStatus;
    private int framesAtStatus;
    private static int stopSignal;
    private static readonly List<PosixSignalRegistration> signals = new();
    private bool closing;
    private readonly WallClockHold wallClock = new();

    public DedicatedRoom() { This = this; }

    /// <summary>Why <paramref name="name"/> cannot be a room's name, or null when it can: it is what every lobby
    /// lists, so it must be shown as it is (what a player name keeps, at most 16 characters) and must not hold the
    /// field separator, which would cut it short in the discovery answer.</summary>
    public static string? CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "--host-room: the room name is empty";
        if (name.Contains(ZhiLing.Separator)) return $"--host-room: a room name cannot hold '{ZhiLing.Separator}'";
        if (PlayerName.Clean(name) != name)
            return $"--host-room: '{Printable(name)}' is not a room name: at most {PlayerName.MaxChars} characters, " +
                   "no control or formatting characters, no spaces at either end";
        return null;
    }

    private static string Printable(string s)
    {
        var cut = s.Length > 40 ? s[..40] + "…" : s;
        return string.Concat(cut.Select(c => char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format
            ? $"\\u{(int)c:x4}" : c.ToString()));
    }

    /// <summary>
    /// Opens the room <paramref name="name"/> in the scene just loaded; null and the reason when it cannot
    /// (a bad name, a room port that is taken or an address that cannot be had).
    /// </summary>
    public static DedicatedRoom? Open(string name, out string? error)
    {
        error = CheckName(name);
        if (error != null) return null;
        var server = Server.This;
        if (server == null || server.udp == null || RoadHR.This == null || GameModHR.This == null)
        {
            error = "--host-room: this scene has no room host";
            return null;
        }
        // The LAN mode as the main menu enters it, so the room lives in the scene state a hosted room does.
        GameModHR.This.OnLianJiMod();
        server.Dedicated = true;
        server.QIDong(name, UiServeHR.GuanKa);
        if (!server.udp.IsOpen)
        {
            error = $"--host-room: the room port {server.dk} cannot be opened: {server.udp.OpenFailure}";
            server.Dedicated = false;
            return null;
        }
        RoadHR.This.instantiation(100);
        if (UiServeHR.This != null)
        {
            UiServeHR.This.fk = UiServeHR.Host;
            UiServeHR.This.gameObject.SetActive(false);
        }
        var room = server.gameObject.AddComponent<DedicatedRoom>();
        room.RoomName = name;
        Volatile.Write(ref stopSignal, 0);
        Say($"'{name}' open on {server.udp.Nip} port {server.dk}, level {UiServeHR.GuanKa}, up to {server.Capacity} players");
        return room;
    }

    /// <summary>From now on SIGINT and SIGTERM close the room: the clients are told and the game quits at the
    /// next frame. For the process the room runs in; a test that opens a room in its own process does not.</summary>
    public void ListenForSignals()
    {
        lock (signals)
            foreach (var s in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            {
                try
                {
                    signals.Add(PosixSignalRegistration.Create(s, c =>
                        // The first signal waits for the main thread, which closes the room at its next frame; a
                        // second one ends the process at once, should that frame never come.
                        c.Cancel = Interlocked.CompareExchange(ref stopSignal, (int)c.Signal, 0) == 0));
                }
                catch (PlatformNotSupportedException) { Debug.LogWarning($"room: {s} cannot be caught here"); }
            }
    }

    private static void Say(string text)
    {
        Console.Out.WriteLine(LinePrefix + text);
        Console.Out.Flush();
    }

    public override void Start()
    {
        statusAt = Time.realtimeSinceStartup;
        snapshotsAtStatus = Server.This?.SnapshotsSent ?? 0;
        framesAtStatus = Time.frameCount;
    }

    public override void Update()
    {
        HoldToWallClock();
        var server = Server.This;
        if (server == null) return;
        int signal = Volatile.Read(ref stopSignal);
        if (signal != 0 && !closing)
        {
            closing = true;
            var name = (PosixSignal)signal == PosixSignal.SIGINT ? "SIGINT" : (PosixSignal)signal == PosixSignal.SIGTERM ? "SIGTERM" : "signal " + signal;
            Say($"'{RoomName}' closing on {name}: telling {Players(server.KeHu().Length)}");
            server.SayClosed();
            Application.Quit();
            return;
        }
        double now = Time.realtimeSinceStartup;
        if (now - statusAt < StatusPeriod) return;
        long sent = server.SnapshotsSent;
        Say(Status(RoomName, server.KeHu().Length, (sent - snapshotsAtStatus) / (now - statusAt),
            server.SlowestHeartbeat(), Time.frameCount - framesAtStatus));
        statusAt = now;
        snapshotsAtStatus = sent;
        framesAtStatus = Time.frameCount;
    }

    /// <summary>One status line: players, snapshots a second to all of them, the player whose last heartbeat is
    /// the oldest with its age, and the frames run since the last line (a room that falls behind shows here).</summary>
    internal static string Status(string room, int players, double snapshotsPerSecond, (MyWip who, double ago)? slowest, int frames)
    {
        string oldest = slowest is { } s
            ? string.Create(CultureInfo.InvariantCulture, $"{s.ago:0.0} s ago ({PlayerName.Clean(s.who.Name)})")
            : "none";
        return string.Create(CultureInfo.InvariantCulture,
            $"'{room}': {Players(players)}, {snapshotsPerSecond:0.0} snapshots/s, slowest heartbeat {oldest}, {frames} frames");
    }

    private static string Players(int n) => n == 1 ? "1 player" : $"{n} players";

    /// <summary>The headless clock runs ahead of real time, but clients count heartbeats and snapshots in real
    /// time: frames are held back to the wall clock, and a slow one is not made up for.</summary>
    private void HoldToWallClock()
    {
        if (EngineHost.Current?.Backend is not HeadlessBackend) return;
        wallClock.Hold();
    }

    public override void OnDestroy()
    {
        lock (signals)
        {
            foreach (var s in signals) s.Dispose();
            signals.Clear();
        }
        if (This == this) This = null;
    }
}
