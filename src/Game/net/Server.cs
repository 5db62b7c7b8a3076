using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The room host. It simulates every car, its own and one per client that logs in, answers discovery and road
/// requests, keeps each client's link alive with a heartbeat once a second, drops clients that fall silent, relays
/// each client's keys to that client's car and streams the sync snapshot to every client from a thread of its own.
/// </summary>
/// <remarks>
/// The main thread owns the client list and every scene object; the sender thread only copies the clients'
/// addresses under <see cref="kehuSuo"/> and concatenates pose texts the main thread prepared (through
/// <see cref="TongBuHR.GetTongBu"/>), so it never touches the scene.
/// </remarks>
public sealed class Server : MyBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static Server This = null!;

    public const int DefaultRoomPort = 23450;
    public const string RoomPortSetting = "roomPort";
    /// <summary>How long the sender thread sleeps between two rounds of snapshots.</summary>
    public const int SnapshotPeriodMs = 20;
    public const float HeartbeatPeriod = 1f;
    /// <summary>A client's life once one of its heartbeats arrived; it is 3 from its login.</summary>
    public const int HeartbeatLife = 5;
    public const string Dropped = "网络连接中断";
    public const string Left = "离开了房间", LeftEn = " left the room";
    public const string Started = "服务器启动成功";
    public const string CapacitySetting = "roomCapacity";
    /// <summary>Cars in a room at most, the host's own included: 32 cars make a snapshot of about 12.6 KB (394 bytes
    /// a car), a fifth of what one datagram carries, and fewer IP fragments to lose on a real network.</summary>
    public const int DefaultCapacity = 32;
    /// <summary>The most a room may be set to: 48 cars make 19 KB snapshots, 950 KB a second to each client, what a
    /// client's receive budget takes (about 166 cars would fill a datagram).</summary>
    public const int MaxCapacity = 48;
    /// <summary>The answer to a login the room has no place for.</summary>
    public const string FullAnswer = "full";
    /// <summary>Game seconds after a client's revive before its next revive request is taken.</summary>
    public const float FuHuoGap = 0.5f;

    /// <summary>The room port: the host's receive port, the same on every device.</summary>
    public int dk;
    /// <summary>The host's own transport.</summary>
    // Wired by its template.
    public Udp udp = null!;
    /// <summary>Cars in the room at most, the host's own included; a login beyond it gets no car.</summary>
    [NonSerialized] public int Capacity = DefaultCapacity;
    /// <summary>A room with no car of its own (<see cref="DedicatedRoom"/>): left out of the roster, and one more
    /// place for a client.</summary>
    [NonSerialized] public bool Dedicated;

    /// <summary>The logged-in clients in login order. Changed only on the main thread, always under
    /// <see cref="kehuSuo"/>, which the sender thread takes to copy the addresses.</summary>
    [NonSerialized] public List<MyWip> kehu = new();
    private readonly object kehuSuo = new();

    /// <summary>The room name; empty until the room opens, and no heartbeat goes out while it is.</summary>
    [NonSerialized] public string FuWuName = "";
    /// <summary>The level name announced with the room.</summary>
    [NonSerialized] public string GuangKaName = "";
    /// <summary>Frame time gathered toward the next heartbeat tick.</summary>
    [NonSerialized] public float XianCETime;
    internal Thread? TTongBu;
    private bool registered;
    private int destroyFlag;
    private readonly AnswerBudget answers = new();
    // Discovery answers have a budget of their own: a flood of road requests must not hide the room from the lobby.
    private readonly AnswerBudget discoveryAnswers = new();
    // When each client's last revive was taken, so a flood of requests builds one car, not one per request.
    private readonly Dictionary<string, float> fuHuoAt = new();

    private long snapshotsSent;

    /// <summary>Snapshot datagrams sent since the room opened, to all clients together.</summary>
    public long SnapshotsSent => Interlocked.Read(ref snapshotsSent);

    /// <summary>Set when the component goes or the application quits; ends the sender thread.</summary>
    public new bool Destroy => Volatile.Read(ref destroyFlag) != 0;

    public Server() { This = this; }

    public override void Awake()
    {
        // The machine setting wins; otherwise whatever the scene gave, otherwise the shared default.
        dk = Settings.GetInt(RoomPortSetting, dk > 0 ? dk : DefaultRoomPort);
        // A fuller room would send snapshots larger than a client's receive budget lets through.
        Capacity = Math.Clamp(Settings.GetInt(CapacitySetting, DefaultCapacity), 1, MaxCapacity);
    }

    /// <summary>The host's own peer key, which its own car carries: its address followed by the room port. Empty
    /// while no room is open.</summary>
    [ScenarioCallable]
    /// <summary>The host's own peer key; empty until a room has opened here, so a failed opening leaves this device
    /// a plain client.</summary>
    public string GetIPdk() => hosting && udp != null ? udp.GetIpDk() : "";

    private bool hosting;

    /// <summary>The client heard from longest ago (its last heartbeat, or its login before one) and how many
    /// seconds ago; null with nobody in the room.</summary>
    public (MyWip who, double ago)? SlowestHeartbeat()
    {
        double now = Time.realtimeSinceStartup;
        (MyWip, double)? slowest = null;
        foreach (var k in kehu)
            if (heardAt.TryGetValue(k.IPDk, out double at) && (slowest == null || now - at > slowest.Value.Item2))
                slowest = (k, now - at);
        return slowest;
    }

    // When each client was last heard (its login, then its heartbeats), by peer key; main thread only.
    private readonly Dictionary<string, double> heardAt = new();

    /// <summary>A snapshot of the client list, for the lobby and for tests.</summary>
    public MyWip[] KeHu()
    {
        lock (kehuSuo) return kehu.ToArray();
    }

    /// <summary>How far the car of the client called <paramref name="KeHuName"/> has got along the road; 0 when no
    /// such client is in the room.</summary>
    [ScenarioCallable]
    public float GetMi(string KeHuName)
    {
        foreach (var k in kehu)
            if (k.Name == KeHuName) return CarHr.This.GetMi(k.IPDk);
        return 0f;
    }

    // ---------------- opening the room ----------------

    /// <summary>Opens the room <paramref name="Name"/> on the room port, announcing the level <paramref name="Gk"/>.</summary>
    public void QIDong(string Name, string Gk)
    {
        udp.Initi(dk);
        if (!registered)
        {
            udp.AddWmsg(msg);
            registered = true;
        }
        if (!udp.IsOpen)
        {
            // The transport has already said why (port taken, no address); claiming success would mislead. Nothing
            // of the room stays behind: no name, no sender, no key that would make this device count as a host.
            Debug.LogWarning($"room: '{Name}' is not reachable, the room port {dk} did not open");
            FuWuName = "";
            GuangKaName = "";
            return;
        }
        hosting = true;
        FuWuName = Name ?? "";
        if (TTongBu == null && !Destroy)
        {
            TTongBu = new Thread(SensTongBu) { IsBackground = true, Name = "room snapshot sender" };
            TTongBu.Start();
        }
        GuangKaName = Gk ?? "";
        Debug.Log(Started);
        SetMsgBox(yy ? Started : "Room open");
    }

    /// <summary>Restarts the transport on the room port; the clients stay listed.</summary>
    public void ChongQI() => udp.CHongQi();

    // ---------------- dispatch ----------------

    /// <summary>Every datagram the host's transport hands over, on the main thread.</summary>
    public void msg(MyWip m)
    {
        var f = m.msg;
        if (f == null || f.Length == 0) return;
        switch (f[0])
        {
            case ZhiLing.DengLu:
                OnClient(m);
                break;
            case ZhiLing.GuangBO:
                // Only the bare request is answered: a discovery datagram with fields is an answer meant for a
                // client, and answering it could set two hosts answering each other for ever.
                if (f.Length != 1) return;
                Debug.Log(LogLines.DiscoveryAnswered);
                if (!answers.Take(m.ip, Time.realtimeSinceStartup)) return;
                // The players in the room and its capacity ride as a last field, which a client that reads only
                // the name and the level passes over.
                udp.SensMsg(ZhiLing.GuangBO + "?" + FuWuName + "?" + GuangKaName + "?"
                    + (kehu.Count + (Dedicated ? 0 : 1)).ToString(CultureInfo.InvariantCulture) + "/" + Capacity.ToString(CultureInfo.InvariantCulture), m.ip, m.dk);
                break;
            case ZhiLing.KongZhi:
                if (f.Length < 2 || IndexOf(m.IPDk) < 0) return;
                JieShouKey.SSetKey(m.IPDk, f[1]);
                break;
            case ZhiLing.XianCe:
                XianCe(m);
                break;
            case ZhiLing.XiaXian:
                // A client leaving: dropped now, as the heartbeats would drop it in five seconds.
                int i = IndexOf(m.IPDk);
                if (i < 0) return;
                var k = kehu[i];
                lock (kehuSuo) kehu.RemoveAt(i);
                PeersChanged();
                fuHuoAt.Remove(k.IPDk);
                WangLuoZhongDuan(k, left: true);
                break;
            case ZhiLing.Road:
                // A client asks once a second until its road is built; more is a flood to be answered in part.
                if (!answers.Take(m.ip, Time.realtimeSinceStartup)) return;
                udp.SensMsg(ZhiLing.Road + "?" + (RoadHR.This != null ? RoadHR.This.road : ""), m.ip, m.dk);
                break;
            case ZhiLing.FuHuo:
                if (IndexOf(m.IPDk) < 0) return;
                // One revive in flight per client: the request that follows within the gap is a duplicate.
                if (fuHuoAt.TryGetValue(m.IPDk, out float at) && Time.time - at < FuHuoGap) return;
                fuHuoAt[m.IPDk] = Time.time;
                FuHuoMsg(m);
                Debug.Log(LogLines.ReviveHandled);
                break;
        }
    }

    private int IndexOf(string key)
    {
        for (int i = 0; i < kehu.Count; i++)
            if (kehu[i].IPDk == key) return i;
        return -1;
    }

    /// <summary>A login: a new client gets its car and an entry; a repeated one changes nothing.</summary>
    public void OnClient(MyWip m)
    {
        var f = m.msg;
        if (f == null || f.Length < 2) return;
        if (IndexOf(m.IPDk) >= 0) return;
        if (kehu.Count + (Dedicated ? 0 : 1) >= Capacity)
        {
            Debug.Log($"room full: login of {m.IPDk} refused");
            if (answers.Take(m.ip, Time.realtimeSinceStartup)) udp.SensMsg(ZhiLing.DengLu + "?" + FullAnswer, m.ip, m.dk);
            return;
        }
        // The name is shown in every message and label: cut and cleaned once here, whatever the peer sent.
        m.Name = PlayerName.Clean(f[1]);
        CarHr.This.CJRiTongBuCar(m.IPDk);
        lock (kehuSuo) kehu.Add(m);
        heardAt[m.IPDk] = Time.realtimeSinceStartup;
        PeersChanged();
        SendRoster();
        SetMsgBox(m.Name + (yy ? " 加入了房间" : " joined the room"));
    }

    // The logged-in clients' datagrams go on budgets of their own, ahead of any stranger's.
    private void PeersChanged() => udp?.SetPeers(kehu.Select(k => (k.ip, k.dk)));

    /// <summary>A revive request from a logged-in client: its car is replaced at the revive point.</summary>
    public void FuHuoMsg(MyWip m) => CarHr.This.FuWuQIFuHuo(m.IPDk);

    // ---------------- heartbeat ----------------

    public override void Update()
    {
        XianCETime += Time.deltaTime;
        if (XianCETime <= HeartbeatPeriod) return;
        XianCETime = 0f; // the excess is dropped: a tick comes on the first frame after each full second
        if (FuWuName.Length > 0)
        {
            SensXianCe();
            SendRoster();
            SendRoundTrips();
        }
    }

    /// <summary>The host's own player name: the one typed in the create-room panel, else the remembered one, else
    /// the room's name (a room opened by a test or a scenario with no panel).</summary>
    public string PlayerNameOfHost()
    {
        string typed = UiCjList.This != null ? PlayerName.Clean(UiCjList.This.GetPlayerName()) : "";
        if (typed.Length == 0) typed = PlayerName.Remembered();
        return typed.Length > 0 ? typed : PlayerName.Clean(FuWuName);
    }

    /// <summary>Who is in the room, to every client (see <see cref="Roster"/>); the cars here are painted by it.</summary>
    public void SendRoster()
    {
        var players = new List<(string, string)>();
        if (!Dedicated) players.Add((GetIPdk(), PlayerNameOfHost()));
        foreach (var k in kehu) players.Add((k.IPDk, k.Name));
        string roster = Roster.Make(players, !Dedicated);
        foreach (var k in kehu) udp.SensMsg(roster, k.ip, k.dk);
        if (CarHr.This != null)
            foreach (var car in CarHr.This.RiCb)
                if (car != null) CarColours.Paint(car);
    }

    /// <summary>Every client's reported round trip, to every client, so each can list who is in the room.</summary>
    public void SendRoundTrips()
    {
        if (kehu.Count == 0) return;
        var sb = new System.Text.StringBuilder(ZhiLing.YanChi);
        foreach (var k in kehu)
            if (k.RoundTripMs >= 0)
                sb.Append(ZhiLing.Separator).Append(k.IPDk).Append(ZhiLing.Separator).Append(k.RoundTripMs.ToString(CultureInfo.InvariantCulture));
        string text = sb.ToString();
        foreach (var k in kehu) udp.SensMsg(text, k.ip, k.dk);
    }

    /// <summary>A client's heartbeat arrived.</summary>
    public void XianCe(MyWip k)
    {
        string key = k.IPDk;
        var f = k.msg;
        foreach (var c in kehu)
            if (c.IPDk == key)
            {
                c.LTime = HeartbeatLife;
                heardAt[key] = Time.realtimeSinceStartup;
                // A client's own round trip, when it sends one; a heartbeat with the field empty keeps the last.
                if (f != null && f.Length > 1 && Client.TryMs(f[1], out int ms)) c.RoundTripMs = ms;
            }
    }

    /// <summary>One heartbeat tick: every client loses a second of life, is dropped below zero and is sent the
    /// host's heartbeat otherwise.</summary>
    public void SensXianCe()
    {
        string beat = ZhiLing.XianCe + "?" + FuWuName;
        for (int i = 0; i < kehu.Count;)
        {
            var k = kehu[i];
            k.LTime--;
            if (k.LTime < 0)
            {
                lock (kehuSuo) kehu.RemoveAt(i);
                PeersChanged();
                fuHuoAt.Remove(k.IPDk);
                WangLuoZhongDuan(k);
                continue; // the entry that followed now sits at i
            }
            udp.SensMsg(beat, k.ip, k.dk);
            i++;
        }
    }

    /// <summary>Drops a client: the others hear of it, the log says so (that it left, when it said so itself,
    /// rather than that its link was lost), and its car goes.</summary>
    public void WangLuoZhongDuan(MyWip k, bool left = false)
    {
        Debug.Log(k.Name + (left ? Left : Dropped));
        heardAt.Remove(k.IPDk);
        string gone = ZhiLing.DiaoXian + "?" + k.IPDk;
        foreach (var c in KeHu()) udp.SensMsg(gone, c.ip, c.dk);
        SetMsgBox(k.Name + (left ? (yy ? Left : LeftEn) : yy ? Dropped : " lost the connection"));
        var cars = CarHr.This?.RiCb;
        if (cars == null) return;
        string key = k.IPDk;
        for (int i = 0; i < cars.Count;)
        {
            var car = cars[i];
            if (car == null) { cars.RemoveAt(i); continue; }
            if (car.gameObject.name == key) Destroy(car.gameObject);
            i++;
        }
    }

    // ---------------- snapshots ----------------

    /// <summary>The sender thread: every 20 ms a fresh snapshot to each client; an empty one is never sent.</summary>
    public void SensTongBu()
    {
        var to = new List<(string ip, int dk)>();
        while (!Destroy)
        {
            try
            {
                to.Clear();
                lock (kehuSuo)
                    foreach (var k in kehu) to.Add((k.ip, k.dk));
                foreach (var (ip, port) in to)
                {
                    if (Destroy) break;
                    var tongBu = TongBuHR.Stamped(TongBuHR.This?.GetTongBu() ?? "", Interlocked.Read(ref TongBuHR.TextStep));
                    if (string.IsNullOrEmpty(tongBu)) continue;
                    udp.SensMsg(ZhiLing.TongBu + "?" + tongBu, ip, port);
                    Interlocked.Increment(ref snapshotsSent);
                }
            }
            catch (Exception e)
            {
                // Nothing may end the stream while the room is open.
                Debug.LogException(e, "room snapshot sender");
            }
            Thread.Sleep(SnapshotPeriodMs);
        }
    }

    // ---------------- end ----------------

    /// <summary>
    /// Tells every client the room is closing, so each leaves at once rather than when the heartbeats run out: the
    /// log-off code a leaving client sends, here from the host, twice against a lost datagram. A client that knows
    /// it only as reserved ignores it and loses the room by its heartbeats as before.
    /// </summary>
    public void SayClosed()
    {
        if (udp == null || !udp.IsOpen || closedSaid) return;
        closedSaid = true;
        string bye = ZhiLing.XiaXian + "?";
        foreach (var k in KeHu())
            for (int i = 0; i < 2; i++) udp.SensMsg(bye, k.ip, k.dk);
    }

    private bool closedSaid;

    // A room hosted from the lobby closes as a dedicated one does: the return to the menu and quitting tell the
    // clients, rather than leaving them to lose the host by its heartbeats.
    public override void OnDestroy()
    {
        SayClosed();
        Stop();
        if (This == this) This = null!; // lets the scene go; the next one builds its own
    }

    public override void OnApplicationQuit()
    {
        SayClosed();
        Stop();
    }

    /// <summary>Ends the sender thread and waits for it, so no thread outlives the room.</summary>
    private void Stop()
    {
        Volatile.Write(ref destroyFlag, 1);
        var t = TTongBu;
        if (t != null && t != Thread.CurrentThread && !t.Join(1000))
            Debug.LogWarning("room: snapshot sender still running 1 s after the room closed");
    }
}
