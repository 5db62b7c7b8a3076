using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Game;

/// <summary>A message handler of a transport; runs on the main thread, inside the physics step.</summary>
public delegate void Wmsg(MyWip m);

/// <summary>
/// The LAN transport: a receive socket on DK and a send socket on DK + 1, both on the device's LAN address. A
/// receive thread splits each datagram into fields and queues it; every physics step the main thread hands the
/// queue to the registered handlers. Nothing a peer sends can stop the receive thread or the hand-off.
/// </summary>
public sealed class Udp : MyBase
{
    /// <summary>Larger than any UDP payload, so no datagram is ever cut.</summary>
    public const int ReceiveBufferBytes = 102400;
    /// <summary>How long closing waits for the receive thread to notice.</summary>
    public const int JoinTimeoutMs = 1000;
    /// <summary>The largest UDP payload over IPv4; a longer text is never sent.</summary>
    public const int MaxDatagramBytes = 65507;
    /// <summary>Queued datagrams at most: peers' and strangers'. A full queue drops what arrives.</summary>
    public const int MaxPeerQueue = 4096, MaxStrangerQueue = 512;
    /// <summary>Strangers' datagrams handed over in one physics step at most; the rest wait.</summary>
    public const int StrangersPerStep = 64;
    /// <summary>Kernel receive buffer asked for, so a burst behind a slow moment is not lost.</summary>
    public const int SocketBufferBytes = 1 << 20;

    private static readonly Encoding Utf8 = new UTF8Encoding(false, false); // invalid bytes become U+FFFD

    internal volatile Socket? _socket;
    internal volatile Socket? _Fsocket;
    internal Thread? ThreadGetMsg;
    internal readonly List<Wmsg> _Wmsg = new();
    // Guarded by queueGate: the receive thread only appends, the main thread swaps the peers' queue out whole and
    // takes strangers' datagrams a few at a time, peers first.
    internal Queue<MyWip> Msg = new();
    private Queue<MyWip>? spare = new();
    private readonly Queue<MyWip> strangers = new();
    private readonly object queueGate = new();

    /// <summary>The per-source budgets of the receive thread; the owner names its logged-in peers here.</summary>
    public readonly ReceiveGate Gate = new();
    /// <summary>The receive thread's clock for the budgets, in <see cref="Stopwatch"/> ticks; tests move it on
    /// themselves.</summary>
    internal Func<long> Clock = Stopwatch.GetTimestamp;
    private long queueFull;

    /// <summary>Datagrams waiting for the next hand-off.</summary>
    internal int QueuedCount { get { lock (queueGate) return Msg.Count + strangers.Count; } }

    /// <summary>Datagrams refused so far: over a source's budget or past a full queue.</summary>
    public long DroppedCount => Gate.Dropped + Interlocked.Read(ref queueFull);

    /// <summary>Sets the peers whose datagrams get budgets of their own (address and send port).</summary>
    public void SetPeers(IEnumerable<(string ip, int port)> list) => Gate.SetPeers(list);

    private int _Dk;
    private int closedFlag;
    private bool gone;

    /// <summary>True while the pacing routine of the discovery sweep waits.</summary>
    public bool BGuangBo;
    /// <summary>The host number at which the next sweep starts.</summary>
    public int IGuangBo;

    /// <summary>The device's public address as the echo service returned it; empty until it answers.</summary>
    public string Wip { get; private set; } = "";
    /// <summary>The local address both sockets are bound to.</summary>
    public string Nip { get; private set; } = "";
    /// <summary>This transport's own peer key: <see cref="Nip"/> followed by the receive port.</summary>
    public string ipdk { get; private set; } = "";

    /// <summary>Set once the transport has been closed; read by the receive thread.</summary>
    public new bool Destroy => Volatile.Read(ref closedFlag) != 0;

    /// <summary>True between a successful <see cref="Initi"/> and closing.</summary>
    public bool IsOpen => _socket != null;

    public string GetIpDk() => ipdk;

    /// <summary>Why the last start left the transport closed, in the system's words; null when it opened.</summary>
    public string? OpenFailure { get; private set; }
    public int GetDK() => _Dk;

    public void AddWmsg(Wmsg handler)
    {
        if (handler != null) _Wmsg.Add(handler);
    }

    public void RemoveWmsg(Wmsg handler) => _Wmsg.Remove(handler);

    // ---------------- opening and closing ----------------

    /// <summary>Opens both sockets on the LAN address and starts the receive thread.</summary>
    public void Initi(int DK)
    {
        if (gone)
        {
            Debug.LogWarning("udp: Initi on a destroyed transport ignored");
            return;
        }
        if (_socket != null) Close(); // a second start must not leave the first pair and its thread behind
        _Dk = DK;
        Nip = GetNip();
        ipdk = Nip + DK.ToString(CultureInfo.InvariantCulture);
        OpenFailure = null;
        if (!Ipv4.TryParse(Nip, out var address))
        {
            Debug.LogWarning($"udp: no LAN address ('{Nip}'), transport on {DK} stays closed");
            OpenFailure = $"no LAN address ('{Nip}')";
            return;
        }

        Socket? receive = null, send = null;
        int binding = DK; // the port that failed, when one does: the send socket's is the room port's neighbour
        try
        {
            receive = NewSocket();
            receive.ReceiveBufferSize = SocketBufferBytes;
            receive.Bind(new IPEndPoint(address, DK));
            send = NewSocket();
            binding = DK + 1;
            send.Bind(new IPEndPoint(address, DK + 1));
        }
        catch (Exception e) when (e is SocketException or ArgumentOutOfRangeException)
        {
            receive?.Dispose();
            send?.Dispose();
            Debug.LogWarning($"udp: cannot bind {Nip}:{DK} and {DK + 1}, transport stays closed: {e.Message}");
            OpenFailure = $"{Nip}:{binding}: {e.Message}";
            return;
        }

        Volatile.Write(ref closedFlag, 0);
        _Fsocket = send;
        _socket = receive;
        ThreadGetMsg = new Thread(Receive) { IsBackground = true, Name = "udp receive " + Nip + ":" + DK };
        ThreadGetMsg.Start(receive);
    }

    private static Socket NewSocket() => new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

    /// <summary>Restarts on the same receive port; handlers and queued datagrams stay.</summary>
    public void CHongQi()
    {
        Close();
        Initi(_Dk);
    }

    /// <summary>Closes both sockets and waits for the receive thread to end.</summary>
    internal void Close()
    {
        Volatile.Write(ref closedFlag, 1);
        var receive = _socket;
        var send = _Fsocket;
        _socket = null;
        _Fsocket = null;
        // Closing wakes the receive thread out of its blocking wait.
        receive?.Dispose();
        send?.Dispose();
        var t = ThreadGetMsg;
        ThreadGetMsg = null;
        if (t != null && t != Thread.CurrentThread && !t.Join(JoinTimeoutMs))
            Debug.LogWarning($"udp: {t.Name} still running {JoinTimeoutMs} ms after close");
    }

    public override void OnDestroy()
    {
        gone = true;
        Close();
        lock (queueGate)
        {
            Msg.Clear();
            strangers.Clear();
        }
    }

    public override void OnApplicationQuit()
    {
        if (!Destroy) Close();
    }

    // ---------------- receiving ----------------

    private void Receive(object? state)
    {
        var sock = (Socket)state!; // started with its socket
        var buffer = new byte[ReceiveBufferBytes];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        int failures = 0;
        while (!Destroy && _socket == sock)
        {
            int n;
            try
            {
                n = sock.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (ObjectDisposedException)
            {
                break;
            }
            catch (SocketException e)
            {
                if (Destroy || _socket != sock) break; // closed under us: the normal way out, nothing to report
                Debug.LogWarning($"udp: receive failed: {e.SocketErrorCode} {e.Message}");
                if (++failures > 3) Thread.Sleep(50); // a socket that keeps failing must not spin a core
                continue;
            }
            catch (Exception e)
            {
                if (Destroy || _socket != sock) break;
                Debug.LogException(e, "udp receive");
                Thread.Sleep(50);
                continue;
            }
            failures = 0;
            try { Take(from, buffer, n); }
            catch (Exception e)
            {
                Debug.LogException(e, "udp receive");
            }
        }
    }

    /// <summary>One received datagram: budgeted by its source before anything is decoded, then queued.</summary>
    private void Take(SocketAddress from, byte[] buffer, int n)
    {
        // An IPv4 socket address: family (2 bytes), port and address in network order.
        var raw = from.Buffer.Span;
        int port = raw[2] << 8 | raw[3];
        uint address = (uint)(raw[4] << 24 | raw[5] << 16 | raw[6] << 8 | raw[7]);
        var verdict = Gate.Admit(address, port, buffer.AsSpan(0, n), Clock());
        if (verdict == ReceiveGate.Verdict.Drop) return;
        var wip = new MyWip(Gate.IpText(address), port, Split(Utf8.GetString(buffer, 0, n)));
        lock (queueGate)
        {
            var q = verdict == ReceiveGate.Verdict.Peer ? Msg : strangers;
            if (q.Count < (verdict == ReceiveGate.Verdict.Peer ? MaxPeerQueue : MaxStrangerQueue))
            {
                q.Enqueue(wip);
                return;
            }
        }
        Interlocked.Increment(ref queueFull);
    }

    /// <summary>Fields of a command text; empty fields are kept, and a text without "?" is one field.</summary>
    public static string[] Split(string text) => text.Split(ZhiLing.Separator);

    // ---------------- hand-off ----------------

    public override void FixedUpdate() => HandOff();

    /// <summary>Hands every datagram queued so far to every handler, in arrival and registration order.</summary>
    internal void HandOff()
    {
        Queue<MyWip> batch;
        lock (queueGate)
        {
            if (Msg.Count == 0 && strangers.Count == 0) return;
            batch = Msg;
            Msg = spare ?? new Queue<MyWip>();
            spare = null;
            // Peers first; a few strangers after them, the rest wait for the next step.
            for (int i = 0; i < StrangersPerStep && strangers.Count > 0; i++) batch.Enqueue(strangers.Dequeue());
        }
        // Datagrams arriving from here on wait for the next step.
        Wmsg[] handlers = _Wmsg.ToArray();
        while (batch.Count > 0 && !gone)
        {
            var m = batch.Dequeue(); // out of the queue before any handler sees it: handled at most once
            if (handlers.Length == 0)
            {
                Debug.Log(LogLines.NoHandler);
                continue;
            }
            foreach (var h in handlers)
            {
                try { h(m); }
                catch (Exception e)
                {
                    string code = m.msg is { Length: > 0 } f ? f[0] : "";
                    Debug.LogException(e, $"udp handler {h.Method.Name}, datagram '{Shorten(code)}' from {m.IPDk}");
                }
            }
        }
        batch.Clear();
        spare = batch;
    }

    private static string Shorten(string s) => s.Length <= 16 ? s : s[..16] + "...";

    // ---------------- sending ----------------

    /// <summary>
    /// Sends one datagram from the send socket to <paramref name="ip"/>, port <paramref name="dk"/> − 1:
    /// <paramref name="dk"/> is always a peer's send port. Does nothing on a closed transport; a send that fails
    /// goes to the debug log. Safe to call from the room host's sender thread.
    /// </summary>
    public void SensMsg(string msg, string ip, int dk)
    {
        var send = _Fsocket;
        if (_socket == null || send == null || Destroy) return;
        if (!Ipv4.TryParse(ip, out var address))
        {
            Debug.LogWarning($"udp: not sent, '{ip}' is no IPv4 address");
            return;
        }
        int port = dk - 1;
        if (port < 1 || port > IPEndPoint.MaxPort)
        {
            Debug.LogWarning($"udp: not sent, port {port} out of range");
            return;
        }
        var bytes = Utf8.GetBytes(msg ?? "");
        if (bytes.Length > MaxDatagramBytes)
        {
            Debug.LogWarning($"udp: not sent, {bytes.Length} bytes do not fit one datagram");
            return;
        }
        try
        {
            send.SendTo(bytes, SocketFlags.None, new IPEndPoint(address, port));
        }
        catch (ObjectDisposedException)
        {
            // closed by the main thread while the sender thread was on its way here
        }
        catch (SocketException e)
        {
            Debug.LogWarning($"udp: send to {ip}:{port} failed: {e.SocketErrorCode} {e.Message}");
        }
    }

    // ---------------- discovery ----------------

    /// <summary>
    /// Asks every host number 0..254 of the local /24 network whether a room is open, with one burst of bare
    /// discovery codes to the room port. The pacing routine makes a request within a second of a sweep finish
    /// that sweep (host 254) and one within two seconds send nothing.
    /// </summary>
    public void GuangBO()
    {
        if (!BGuangBo) StartCoroutine(GuangBoPacing());
        var parts = Nip.Split('.');
        if (parts.Length != 4) return;
        if (Server.This == null) throw new InvalidOperationException("discovery needs the room host component for the room port");
        int roomPort = Server.This.dk;
        string prefix = parts[0] + "." + parts[1] + "." + parts[2] + ".";
        for (int i = IGuangBo; i <= 254; i++)
        {
            IGuangBo = i;
            SensMsg(ZhiLing.GuangBO, prefix + i.ToString(CultureInfo.InvariantCulture), roomPort + 1);
        }
    }

    private IEnumerator GuangBoPacing()
    {
        BGuangBo = true;
        yield return new WaitForSeconds(1f);
        BGuangBo = false;
        if (IGuangBo < 255)
        {
            IGuangBo++;
            GuangBO();
        }
        else IGuangBo = 0;
    }

    // ---------------- addresses ----------------

    /// <summary>The device's LAN address as dotted IPv4 text; empty when it has none.</summary>
    public string GetNip()
    {
        try { return NetPlatform.Lan?.GetLanAddress() ?? ""; }
        catch (Exception e)
        {
            Debug.LogException(e, "udp: LAN address");
            return "";
        }
    }

    public override void Start() => StartCoroutine(LookUpWip());

    /// <summary>One request to the public-address echo service; the answer's body becomes <see cref="Wip"/>.</summary>
    private IEnumerator LookUpWip()
    {
        Task<string>? answer;
        try { answer = NetPlatform.PublicAddress?.Lookup(); }
        catch (Exception e)
        {
            Debug.LogException(e, "udp: public address");
            yield break;
        }
        if (answer == null) yield break; // no service configured
        yield return new WaitUntil(() => answer.IsCompleted);
        if (answer.IsCompletedSuccessfully) Wip = answer.Result ?? "";
        else Debug.LogWarning($"udp: public address lookup failed: {answer.Exception?.GetBaseException().Message}");
    }
}
