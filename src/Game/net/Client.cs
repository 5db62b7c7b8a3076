using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using Debug = Engine.Debug;

namespace Game;

/// <summary>
/// The room client, on every device in LAN play: its transport on a random port, the discovery sweep feeding the
/// lobby's room list, the login, the link that comes into being with the first snapshot from the login address,
/// the heartbeat both ways, the road request, the forwarding of keys and revive requests, and the snapshot worker
/// that applies snapshots off the main thread.
/// </summary>
/// <remarks>
/// <see cref="FuWu"/> and the login address live on the main thread only. The worker thread only hands snapshot
/// texts to <see cref="TongBuHR.SetTongBu"/>, which writes target values under the replication lock, and counts
/// them in <see cref="f"/>, an atomic counter.
/// </remarks>
public class Client : MyBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static Client This = null!;

    /// <summary>The receive port is drawn from [<see cref="MinPort"/>, <see cref="MaxPort"/>); the send port is one
    /// above it, so at most <see cref="MaxPort"/>.</summary>
    public const int MinPort = 1000, MaxPort = 40000;
    public const float HeartbeatPeriod = 1f;
    public const int HeartbeatLife = 5;
    public const string Linked = "连接成功";
    public const string HostLost = "服务器网络中断";
    public const string RoomClosed = "房间已关闭", RoomClosedEn = "The room has closed";
    public const string Joining = "正在加入…", JoiningEn = "Joining…";
    public const string JoinFailed = "加入失败：房间没有应答", JoinFailedEn = "Could not join: the room does not answer";
    /// <summary>Seconds between two logins while the host has not answered: the first, or after an outage.</summary>
    public const float LoginRepeat = 0.5f;
    /// <summary>Seconds a first login is repeated before the join is given up.</summary>
    public const float LoginGiveUp = 10f;
    /// <summary>Seconds after a revive request before the next one is sent (and its diamond spent): more than the
    /// host's own gap and the link's jitter, so the host never drops a request paid for.</summary>
    public const float ReviveGap = 1f;
    /// <summary>A revive request goes out this many times, a few tens of milliseconds apart, all inside the host's
    /// gap: the host takes the first that arrives and drops the rest as duplicates, and a lossy link rarely loses all.</summary>
    public const int ReviveCopies = 3;
    /// <summary>Segments a road answer may name at most: a room's road has 100.</summary>
    public const int MaxRoadSegments = 200;
    // A port that is taken, or reserved on this machine, gets a fresh draw; the range stays the same.
    private const int PortDraws = 32;

    /// <summary>The client's own transport.</summary>
    // Wired by its template.
    public Udp udp = null!;

    /// <summary>The link to the host: its address, its send port and its life counter; null while there is none.</summary>
    [NonSerialized] public MyWip? FuWu;
    /// <summary>Frame time gathered toward the next heartbeat tick.</summary>
    [NonSerialized] public float XianCETime;
    /// <summary>Snapshots applied during the last tick period; a diagnostic.</summary>
    [NonSerialized] public int fps;
    private int _f;
    /// <summary>The snapshot worker.</summary>
    [NonSerialized] public MyThread? TSetTongBu;
    /// <summary>The level name of the room joined.</summary>
    [NonSerialized] public string GuanKaName = "";
    /// <summary>Where the port is drawn from; replaceable so a test can steer the draw.</summary>
    [NonSerialized] public Random rng = new();

    // The address of the last login: only its snapshots, heartbeats and road answers count.
    private string? loginIp;
    private int loginDk = -1;
    private bool registered;
    private bool fullShown;
    private string loginName = "";
    // Unscaled game time (the lobby may be paused) of the last login sent and of the first of this join.
    private double loginSentAt, joinStartedAt;
    private bool joining, everLinked;
    private double reviveAt = double.NegativeInfinity;
    private double probeAt = double.NaN;
    private float roundTrip = float.NaN;

    /// <summary>The round trip to the host in seconds, smoothed; NaN until measured. Timed with a discovery request
    /// to the host once a second, which every host answers at once (and within a budget), from the send to the
    /// answer's hand-off here, the path a key and a snapshot take.</summary>
    public float RoundTrip => roundTrip;
    private int reviveCopiesLeft;
    private double reviveCopyAt;
    // This device's peer key, for the worker, which must not ask the transport.
    private volatile string ownKey = "";

    /// <summary>Keeps stale or replayed snapshots from moving this device's own car back along the road.</summary>
    public readonly OwnCarGuard Guard = new();

    public Client() { This = this; }

    /// <summary>Snapshots applied since the last tick; written by the worker, read on the main thread.</summary>
    public int f => Volatile.Read(ref _f);

    /// <summary>The address and send port of the last login; empty and −1 before any.</summary>
    public (string ip, int dk) DengLuDiZhi => (loginIp ?? "", loginDk);

    /// <summary>This device's peer key as the host knows it: its address followed by its send port.</summary>
    public string GetIpDk() => udp.Nip + (udp.GetDK() + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>How far this device's own car has got along the road, as its copy shows it; 0 without one.</summary>
    [ScenarioCallable]
    public float GetMi() => CarHr.This != null ? CarHr.This.GetMi(GetIpDk()) : 0f;

    // ---------------- start ----------------

    /// <summary>Opens the transport on a random port and starts the snapshot worker.</summary>
    public void QIDong()
    {
        int room = Server.This != null ? Server.This.dk : Server.DefaultRoomPort;
        for (int draw = 0; draw < PortDraws; draw++)
        {
            int DK = rng.Next(MinPort, MaxPort);
            // Neither of our two ports may sit on the room port or the one above it: on the host's own device that
            // would keep the room from opening.
            if (DK + 1 >= room && DK <= room + 1) continue;
            udp.Initi(DK);
            if (udp.IsOpen) break;
        }
        if (!registered)
        {
            udp.AddWmsg(msg);
            registered = true;
        }
        FollowTransport();
        if (TSetTongBu == null)
        {
            TSetTongBu = new MyThread("client snapshot worker");
            TSetTongBu.AddGo(SetTongBu);
        }
    }

    /// <summary>Empties the room list and sweeps the local network for rooms.</summary>
    public void GuangBo()
    {
        UiServeList.This.ShanChuS();
        udp.GuangBO();
    }

    /// <summary>Logs in to the room that answered from <paramref name="ip"/>, port <paramref name="Dk"/> (the
    /// host's send port). Nothing waits for an answer: the first snapshot from there makes the link.</summary>
    public void DengLu(string ip, int Dk, string KeHuName, string Gk)
    {
        loginName = PlayerName.Clean(KeHuName);
        udp.SensMsg(ZhiLing.DengLu + "?" + loginName, ip, Dk);
        loginIp = ip;
        loginDk = Dk;
        fullShown = false;
        loginSentAt = joinStartedAt = Time.unscaledTime;
        joining = true;
        everLinked = false;
        // It stands while the join goes on, and goes once it is answered or given up.
        SetMsgBox(yy ? Joining : JoiningEn, LoginGiveUp);
        // The host's datagrams go on a budget of their own, ahead of any stranger's.
        udp.SetPeers(new[] { (ip, Dk) });
        GuanKaName = Gk ?? "";
        TongBuHR.This?.StarTongBu(true);
    }

    // ---------------- dispatch ----------------

    private bool FromLogin(MyWip m) => loginIp != null && m.ip == loginIp && m.dk == loginDk;

    /// <summary>Every datagram the client's transport hands over, on the main thread.</summary>
    public void msg(MyWip m)
    {
        var f = m.msg;
        if (f == null || f.Length == 0) return;
        switch (f[0])
        {
            case ZhiLing.GuangBO:
                // An answer carries the room name and the level name; a bare request is not for a client.
                if (f.Length < 3) return;
                if (FromLogin(m) && !double.IsNaN(probeAt))
                {
                    float rtt = (float)(Time.realtimeSinceStartup - probeAt);
                    probeAt = double.NaN;
                    // A late answer to an earlier probe would read as a long trip: only those under a second count.
                    if (rtt < 1f) roundTrip = float.IsNaN(roundTrip) ? rtt : roundTrip + 0.25f * (rtt - roundTrip);
                }
                UiServeList.This.add(m);
                break;
            case ZhiLing.TongBu:
                if (f.Length < 2 || !FromLogin(m)) return;
                if (FuWu != null) TSetTongBu?.SetMsg(f[1]);
                else
                {
                    // The snapshot that makes the link is not applied; the next one is.
                    FuWu = new MyWip(m.ip, m.dk, Array.Empty<string>());
                    joining = false;
                    everLinked = true;
                    LianJieChengGong();
                }
                break;
            case ZhiLing.XianCe:
                if (FuWu == null || !FromLogin(m)) return;
                XianCe();
                break;
            case ZhiLing.YanChi:
                if (FuWu == null || !FromLogin(m)) return;
                TakeRoundTrips(f);
                break;
            case ZhiLing.CarColor:
                if (FuWu == null || !FromLogin(m) || !Roster.Take(f) || CarHr.This == null) return;
                foreach (var car in CarHr.This.RiCb)
                    if (car != null) CarColours.Paint(car);
                break;
            case ZhiLing.DengLu:
                // The room had no place for this login: said once, in the lobby's notice dialog.
                if (f.Length < 2 || f[1] != Server.FullAnswer || !FromLogin(m) || FuWu != null || fullShown) return;
                fullShown = true;
                joining = false;
                EndJoiningNotice();
                UiTiShiMsg.This?.SetMsg(yy ? "房间已满" : "The room is full");
                break;
            case ZhiLing.XiaXian:
                // The host closed its room: the link ends now, and no login follows it there.
                if (!FromLogin(m)) return;
                FuWu = null;
                loginIp = null;
                loginDk = -1;
                joining = everLinked = false;
                SetMsgBox(yy ? RoomClosed : RoomClosedEn);
                UiTiShiMsg.This?.SetMsg(yy ? RoomClosed : RoomClosedEn);
                Debug.Log(LogLines.RoomClosed);
                break;
            case ZhiLing.Road:
                // Once a road is built, no answer builds another beside it.
                if (f.Length < 2 || !FromLogin(m) || RoadHR.This == null || RoadHR.This.road.Length > 0 || !IsRoad(f[1])) return;
                Debug.Log(f[1]);
                RoadHR.This.instantiation(f[1]);
                break;
        }
    }

    /// <summary>A road string this device can build: at most <see cref="MaxRoadSegments"/> segment indexes it has
    /// templates for, joined by "-". Checked whole before anything is built, so a bad answer builds nothing.</summary>
    internal static bool IsRoad(string s)
    {
        if (RoadHR.This == null || s.Length == 0 || s.Length > MaxRoadSegments * 4) return false;
        int count = RoadHR.This.Road.Count, segments = 0;
        foreach (var field in s.AsSpan().Split(RoadHR.Separator))
        {
            if (++segments > MaxRoadSegments) return false;
            if (!int.TryParse(s.AsSpan()[field], NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= count) return false;
        }
        return true;
    }

    // "Joining…" says nothing once the join has an answer; in either language, as it may have been switched since.
    private static void EndJoiningNotice()
    {
        if (MsgBoxListHR.This == null) return;
        MsgBoxListHR.This.Remove(Joining);
        MsgBoxListHR.This.Remove(JoiningEn);
    }

    /// <summary>The link is established.</summary>
    public void LianJieChengGong()
    {
        EndJoiningNotice();
        SetMsgBox(yy ? Linked : "Connected to the room");
        UiPubilcCanvas.This.SetActive(true);
        YinXiaoHR.This.PlayX(2);
        UiServeHR.This.SetGuangBiDaKai(false);
    }

    // ---------------- heartbeat ----------------

    public override void Update()
    {
        if (EngineHost.Current?.Backend is HeadlessBackend) HoldToWallClock();
        FollowTransport();
        RepeatRevive();
        if (FuWu == null)
        {
            RepeatLogin();
            return;
        }
        XianCETime += Time.deltaTime;
        if (XianCETime <= HeartbeatPeriod) return;
        XianCETime = 0f; // the excess is dropped
        SensXianCe();
        probeAt = Time.realtimeSinceStartup;
        udp.SensMsg(ZhiLing.GuangBO, FuWu.ip, FuWu.dk);
        if (--FuWu.LTime < 0) WangLuoZhongDuan();
        fps = Interlocked.Exchange(ref _f, 0);
        // The road request repeats once a tick until the road has been built.
        if (FuWu != null && RoadHR.This != null && RoadHR.This.road.Length == 0)
            udp.SensMsg(ZhiLing.Road + "?", FuWu.ip, FuWu.dk);
    }

    private string? keyNip;
    private int keyDk = -1;

    /// <summary>The transport restarts on another address when the player picks one: the peer key the worker and
    /// the guard judge by moves with it, and the guard forgets the car it watched under the old key.</summary>
    private void FollowTransport()
    {
        if (udp == null) return;
        bool open = udp.IsOpen;
        string? nip = open ? udp.Nip : null;
        int dk = open ? udp.GetDK() : -1;
        if (nip == keyNip && dk == keyDk) return;
        keyNip = nip;
        keyDk = dk;
        ownKey = open ? GetIpDk() : "";
        Guard.Reset();
    }

    /// <summary>
    /// A login is a single datagram and the link only comes with the host's first snapshot, so while there is no
    /// link the login goes out again: during a join until the host answers or <see cref="LoginGiveUp"/> passes
    /// (then the join is given up and said so), and after an outage for as long as the player stays, so that a host
    /// that dropped this client takes it back once the link returns. A full room ends it.
    /// </summary>
    private void RepeatLogin()
    {
        if (loginIp == null || fullShown || udp == null || !udp.IsOpen || (!joining && !everLinked)) return;
        double now = Time.unscaledTime;
        if (joining && now - joinStartedAt > LoginGiveUp)
        {
            joining = false;
            loginIp = null;
            loginDk = -1;
            EndJoiningNotice();
            UiTiShiMsg.This?.SetMsg(yy ? JoinFailed : JoinFailedEn);
            if (UiServeHR.This != null && UiServeHR.This.fk == UiServeHR.Joined) UiServeHR.This.fk = "";
            return;
        }
        if (now - loginSentAt < LoginRepeat) return;
        loginSentAt = now;
        udp.SensMsg(ZhiLing.DengLu + "?" + loginName, loginIp, loginDk);
    }

    /// <summary>Sends the client's heartbeat to the host; nothing without a link.</summary>
    public void SensXianCe()
    {
        if (FuWu == null) return;
        // The field is empty in a heartbeat by the book; the round trip rides there so the host can list it.
        udp.SensMsg(ZhiLing.XianCe + "?" + RoundTripMs(roundTrip), FuWu.ip, FuWu.dk);
    }

    internal static string RoundTripMs(float seconds) =>
        float.IsFinite(seconds) ? ((int)MathF.Round(seconds * 1000f)).ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>The round trips of the room's players as the host last sent them, in milliseconds by peer key.</summary>
    public IReadOnlyDictionary<string, int> RoundTrips => roundTrips;
    private readonly Dictionary<string, int> roundTrips = new();

    private void TakeRoundTrips(string[] f)
    {
        roundTrips.Clear();
        for (int i = 1; i + 1 < f.Length && roundTrips.Count < Roster.MaxEntries; i += 2)
            if (f[i].Length > 0 && f[i].Length <= TongBuHR.MaxIdChars && TryMs(f[i + 1], out int ms)) roundTrips[f[i]] = ms;
    }

    /// <summary>A round trip as a datagram carries it: whole milliseconds, 0 to 60000.</summary>
    internal static bool TryMs(string s, out int ms) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ms) && ms <= 60_000;

    /// <summary>The host's heartbeat arrived.</summary>
    public void XianCe()
    {
        FuWu!.LTime = HeartbeatLife; // only heard on a link: the dispatcher drops it without one
        Debug.Log(LogLines.HeartbeatHeard);
    }

    /// <summary>The host fell silent. The cars stay where they were and the worker keeps running; a new snapshot
    /// from the login address makes the link again.</summary>
    public void WangLuoZhongDuan()
    {
        FuWu = null;
        SetMsgBox(yy ? HostLost : "Lost the connection to the host");
        Debug.Log(LogLines.HostLost);
    }

    // ---------------- to the host ----------------

    /// <summary>Sends a whole command text (the key datagram) to the host; nothing without a link.</summary>
    public void FaSongkey(string key)
    {
        if (FuWu == null) return;
        udp.SensMsg(key, FuWu.ip, FuWu.dk);
    }

    /// <summary>Whether a revive request would go out now: there is a link and the last request is
    /// <see cref="ReviveGap"/> old. The revive button spends its diamond only then.</summary>
    [MemberNotNullWhen(true, nameof(FuWu))]
    public bool CanFuHuo => FuWu != null && Time.unscaledTime - reviveAt >= ReviveGap;

    /// <summary>Asks the host to revive this client's car; nothing without a link or within the gap after the last.</summary>
    public void SensFuHuo()
    {
        if (!CanFuHuo) return;
        reviveAt = reviveCopyAt = Time.unscaledTime;
        Guard.Revived();
        udp.SensMsg(ZhiLing.FuHuo + "?", FuWu.ip, FuWu.dk);
        reviveCopiesLeft = ReviveCopies - 1;
    }

    private void RepeatRevive()
    {
        if (reviveCopiesLeft <= 0 || FuWu == null) return;
        double now = Time.unscaledTime;
        if (now - reviveCopyAt < 0.04f) return;
        reviveCopyAt = now;
        reviveCopiesLeft--;
        udp.SensMsg(ZhiLing.FuHuo + "?", FuWu.ip, FuWu.dk);
    }

    // ---------------- the worker ----------------

    /// <summary>Applies one snapshot, on the worker thread.</summary>
    public void SetTongBu(string t)
    {
        var hr = TongBuHR.This;
        if (hr == null) return;
        // A refused own car leaves the rest of the snapshot standing: the other cars move on as usual.
        hr.SetTongBu(t, Guard.Accept(t, ownKey, Stopwatch.GetTimestamp()) ? null : ownKey);
        Interlocked.Increment(ref _f);
    }

    // ---------------- wall clock ----------------

    private readonly WallClockHold wallClock = new();

    /// <summary>
    /// A headless game runs on a virtual clock that races ahead of real time, but its peers count heartbeats, key
    /// periods and snapshot periods in real time; so once its LAN transport is open its frames are held back to the
    /// wall clock. Tests that drive frames by hand have no backend and are left alone.
    /// </summary>
    private void HoldToWallClock()
    {
        if (udp == null || !udp.IsOpen) return;
        wallClock.Hold();
    }

    // ---------------- end ----------------

    /// <summary>
    /// Leaving the room (the return to the menu, quitting): the host is told, so the car goes at once rather than
    /// when the heartbeats run out. Twice, as a lost datagram is likely on a poor link; a host that does not know the
    /// command ignores it, since the code was reserved for it and nothing acts on it there.
    /// </summary>
    public void XiaXian()
    {
        if (udp == null || !udp.IsOpen) return;
        // During an outage the host may still hold the car; it hears the same address the login went to.
        string? ip = FuWu?.ip ?? (InRoom ? loginIp : null);
        int dk = FuWu?.dk ?? loginDk;
        if (ip == null) return;
        for (int i = 0; i < 2; i++) udp.SensMsg(ZhiLing.XiaXian + "?", ip, dk);
        FuWu = null;
        loginIp = null;
    }

    /// <summary>This device is in a room: linked, or between an outage and the login that takes it back (the road
    /// and the cars are still on screen). A join still waiting for its first answer is not in one yet.</summary>
    public bool InRoom => FuWu != null || (everLinked && loginIp != null && !fullShown);

    public override void OnDestroy()
    {
        XiaXian();
        Roster.Clear();
        // The worker goes before the client does, so it never applies a snapshot to the next scene's manager.
        TSetTongBu?.Stop();
        if (This == this) This = null!; // lets the scene go; the next one builds its own
    }

    public override void OnApplicationQuit()
    {
        XiaXian();
        TSetTongBu?.Stop();
    }
}
