using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Game;
using Game.Tests;
using Debug = Engine.Debug;

namespace Bench;

/// <summary>
/// Key press to seen motion in LAN play, on loopback: a client presses forward and the benchmark times how long
/// until the first applied snapshot shows its car (simulated on the host) moving, over many presses, against the
/// figure the design allows: the 50 ms key period, the 20 ms snapshot period, the 20 ms worker period and one
/// physics step.
/// </summary>
/// <remarks>
/// The host is the real scene 0 with the room opened as the lobby's create button does, on a straight flat road,
/// run in real time at 60 frames a second.
/// The client is the client's path without its scene: a key sender that sends the whole key state every 50 ms on
/// its own clock, a receive thread, a hand-off every 20 ms (the client's physics step) into the game's own
/// <see cref="MyThread"/> worker, which reads the car's pose out of each snapshot it applies. Between presses the
/// car is braked to a stop.
/// Usage: lan [presses, default 100]
/// </remarks>
public static class LanBench
{
    private const string HostIp = "127.0.0.2", ClientIp = "127.0.0.3";
    private const double FrameSeconds = 1.0 / 60;
    private const double DesignMs = 50 + 20 + 20 + 20;
    /// <summary>How far ahead of its rest the chassis must be to count as moving: above the millimetre or two a
    /// resting car wanders in a quarter of a second, which the sham presses check.</summary>
    public const double MovedMetres = 0.003;

    public static void Run(string[] args)
    {
        int presses = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        int roomPort = OpenRoom(out var host);
        var clock = Stopwatch.StartNew();
        var frames = new Frames(host, clock);
        CreateRoom(frames);

        using var client = new BenchClient(ClientIp, HostIp, roomPort, clock);
        client.Login("Bench");
        frames.Seconds(1.5);
        string key = client.Key;
        if (!Server.This.KeHu().Any(k => k.IPDk == key)) throw new InvalidOperationException("the client did not get into the room");
        // Cars start where the road starts, their rear wheels over its edge: first onto the road proper.
        client.SetKeys("1=0=0=0=0");
        frames.Seconds(1.5);

        var legs = Measure(presses, client, key, frames, clock);
        host.Shutdown();
        AdPlatform.Override = null;
        Report(presses, legs);
    }

    /// <summary>The host: the real scene 0 on loopback, loaded. Returns the room port.</summary>
    private static int OpenRoom(out EngineHost host)
    {
        AdPlatform.Override = new OfflineAdNetwork();
        var data = Path.Combine(Path.GetTempPath(), "galeroad-bench", Guid.NewGuid().ToString("N"), "files");
        Directory.CreateDirectory(data);
        Application.persistentDataPath = data;
        Settings.Load(Content.PathOf("settings.json"), null);
        Settings.Set(LanAddress.SettingKey, HostIp);
        Settings.Set(HttpPublicAddress.SettingKey, "");
        int roomPort = Ports.FreePair(HostIp);
        Settings.Set(Server.RoomPortSetting, roomPort);

        SceneManager.SetSceneFile(0, "0.json");
        host = new EngineHost();
        host.Start(0);
        return roomPort;
    }

    /// <summary>What the create button does, on a straight flat road, so the car rests wherever it stops.</summary>
    private static void CreateRoom(Frames frames)
    {
        frames.Frame();
        GameModHR.This.OnLianJiMod();
        frames.Frame();
        RoadHR.This.instantiation(string.Join(RoadHR.Separator, Enumerable.Repeat("0", 40)));
        Server.This.QIDong("Bench", UiServeHR.GuanKa);
        CarHr.This.FuWuKaiZhi();
        frames.Seconds(0.5);
    }

    /// <summary>The host's frames in real time, 60 a second; a late frame is not made up for.</summary>
    private sealed class Frames(EngineHost host, Stopwatch clock)
    {
        private double next;

        public void Frame()
        {
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            next = Math.Max(next + FrameSeconds, clock.Elapsed.TotalSeconds - FrameSeconds);
            host.Frame((float)FrameSeconds);
        }

        public void Seconds(double s)
        {
            for (int i = 0; i < (int)(s / FrameSeconds); i++) Frame();
        }
    }

    private sealed record Legs(List<double> Total, List<double> KeyLeg, List<double> HostLeg, int Shams, int ShamSeen);

    /// <summary>The presses, each from rest after a sham press; the first few only warm up.</summary>
    private static Legs Measure(int presses, BenchClient client, string key, Frames frames, Stopwatch clock)
    {
        var total = new List<double>();
        var keyLeg = new List<double>();
        var hostLeg = new List<double>();
        var rng = new Random(7);
        int shams = 0, shamSeen = 0;
        for (int p = -3; p < presses; p++) // the first few only warm up
        {
            // Brake to a stop.
            client.SetKeys("0=0=0=0=1");
            if (!WaitStill(client, frames.Seconds)) throw new InvalidOperationException("the car never came to rest");
            // A sham: let go of the brake and watch as for a press, pressing nothing. A car that rolled off its
            // brake fast enough to pass for a press would show here.
            client.SetKeys("0=0=0=0=0");
            client.Press(client.Z, press: false);
            frames.Seconds(0.25);
            if (p >= 0) { shams++; if (client.Seen) shamSeen++; }
            client.SetKeys("0=0=0=0=1");
            if (!WaitStill(client, frames.Seconds)) throw new InvalidOperationException("the car never came to rest");
            // Off the brake and onto forward at once, at a random moment of the key sender's period.
            double at = clock.Elapsed.TotalSeconds + rng.NextDouble() * 0.05;
            while (clock.Elapsed.TotalSeconds + FrameSeconds < at) frames.Frame();
            if (at > clock.Elapsed.TotalSeconds) Thread.Sleep(TimeSpan.FromSeconds(at - clock.Elapsed.TotalSeconds));
            double rest = client.Z;
            var receiver = JieShouKey.ThisS.First(j => j != null && j.IPDK == key);
            var chassis = CarHr.This.RiCb.First(c => c != null && c.GetIpDk() == key).transform.GetChild(0);
            double hostRest = chassis.position.Z;
            double pressed = client.Press(rest);
            double arrived = double.NaN, moved = double.NaN;
            while (!client.Seen && clock.Elapsed.TotalSeconds - pressed < 2)
            {
                frames.Frame();
                double now = clock.Elapsed.TotalSeconds;
                if (double.IsNaN(arrived) && receiver.sk.Length > 0 && receiver.sk[0] == "1") arrived = now;
                if (double.IsNaN(moved) && chassis.position.Z >= hostRest + MovedMetres) moved = now;
            }
            if (!client.Seen) throw new InvalidOperationException("no snapshot showed the car moving within 2 s");
            if (p < 0) continue;
            total.Add((client.SeenAt - pressed) * 1000);
            keyLeg.Add((arrived - pressed) * 1000);
            hostLeg.Add((moved - pressed) * 1000);
        }
        return new Legs(total, keyLeg, hostLeg, shams, shamSeen);
    }

    private static void Report(int presses, Legs legs)
    {
        Console.WriteLine($"LAN key press to the first snapshot showing the car moving, loopback, {presses} presses ({Environment.ProcessorCount} cores):");
        Console.WriteLine("  leg                                        median ms   p95 ms   design ms   median/design");
        Line("press to the host's key receiver", legs.KeyLeg, 50 + 20);
        Line("press to the car moving on the host", legs.HostLeg, double.NaN);
        Line("press to the snapshot applied on the client", legs.Total, DesignMs);
        Console.WriteLine($"  sham presses (nothing pressed, watched 250 ms) that saw the car move: {legs.ShamSeen} of {legs.Shams}");
        Console.WriteLine("  design: 50 ms key period + 20 ms snapshot period + 20 ms worker period + one 20 ms physics step;");
        Console.WriteLine("  the key leg's design is the key period and the host's physics step; the host runs 60 frames a second,");
        Console.WriteLine($"  the client's hand-off every 20 ms; motion counts once the chassis is {MovedMetres * 1000:0} mm ahead of where it rested,");
        Console.WriteLine("  which from rest takes the car a few physics steps of its own.");
    }

    private static void Line(string label, List<double> ms, double design)
    {
        var s = ms.OrderBy(x => x).ToList();
        double median = s[s.Count / 2], p95 = s[Math.Min(s.Count - 1, (int)Math.Ceiling(s.Count * 0.95) - 1)];
        Console.WriteLine(double.IsNaN(design)
            ? $"  {label,-42} {median,9:0.0} {p95,8:0.0}"
            : $"  {label,-42} {median,9:0.0} {p95,8:0.0} {design,11:0} {median / design,14:0.00}");
    }

    /// <summary>Until the chassis moves less than 2 mm in 0.2 s, far below what a press adds in its first steps.</summary>
    private static bool WaitStill(BenchClient client, Action<double> seconds)
    {
        for (int tries = 0; tries < 50; tries++)
        {
            double z = client.Z;
            seconds(0.2);
            if (Math.Abs(client.Z - z) < 0.002) return true;
        }
        return false;
    }
}

/// <summary>
/// The room client's timing without its scene: the key state goes out every 50 ms, received snapshots are handed
/// on every 20 ms, and the game's snapshot worker reads the car's chassis pose out of the newest one.
/// </summary>
internal sealed class BenchClient : IDisposable
{
    private readonly Socket receive, send;
    private readonly IPEndPoint room;
    private readonly Stopwatch clock;
    private readonly MyThread worker = new("bench snapshot worker");
    private readonly Thread receiver, sender, handOff;
    private readonly object gate = new();
    private readonly Queue<string> queued = new();
    private volatile bool running = true;
    private volatile string keys = "0=0=0=0=0";
    private readonly string prefix;
    private double z = double.NaN, pressedFrom = double.NaN, seenAt;
    private bool seen;

    public BenchClient(string ip, string hostIp, int roomPort, Stopwatch clock)
    {
        this.clock = clock;
        room = new IPEndPoint(IPAddress.Parse(hostIp), roomPort);
        receive = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        send = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        for (int port = 30000; ; port += 2)
        {
            try
            {
                receive.Bind(new IPEndPoint(IPAddress.Parse(ip), port));
                send.Bind(new IPEndPoint(IPAddress.Parse(ip), port + 1));
                break;
            }
            catch (SocketException) when (port < 39000) { }
        }
        Key = ip + ((IPEndPoint)send.LocalEndPoint!).Port;
        prefix = Key + "<Car<";
        worker.AddGo(Apply);
        receiver = new Thread(Receive) { IsBackground = true, Name = "bench client receive" };
        sender = new Thread(SendKeys) { IsBackground = true, Name = "bench key sender" };
        handOff = new Thread(HandOff) { IsBackground = true, Name = "bench client physics step" };
        receiver.Start();
        handOff.Start();
    }

    /// <summary>The peer key the host files this client under.</summary>
    public string Key { get; }

    public double Z { get { lock (gate) return z; } }
    public bool Seen { get { lock (gate) return seen; } }
    public double SeenAt { get { lock (gate) return seenAt; } }

    public void Login(string name)
    {
        send.SendTo(Encoding.UTF8.GetBytes(ZhiLing.DengLu + "?" + name), room);
        sender.Start();
    }

    public void SetKeys(string k) => keys = k;

    /// <summary>Forward goes down now (or, for a sham, only the watch starts); the moment it did.</summary>
    public double Press(double restZ, bool press = true)
    {
        lock (gate)
        {
            pressedFrom = restZ;
            seen = false;
        }
        if (press) keys = "1=0=0=0=0";
        return clock.Elapsed.TotalSeconds;
    }

    private void SendKeys()
    {
        var beat = Stopwatch.StartNew();
        long ticks = 0;
        while (running)
        {
            ticks++;
            double due = ticks * 0.05 - beat.Elapsed.TotalSeconds;
            if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
            try
            {
                send.SendTo(Encoding.UTF8.GetBytes(ZhiLing.KongZhi + "?" + keys), room);
                if (ticks % 20 == 0) send.SendTo(Encoding.UTF8.GetBytes(ZhiLing.XianCe + "?"), room);
            }
            catch (ObjectDisposedException) { return; }
        }
    }

    private void Receive()
    {
        var buf = new byte[Udp.ReceiveBufferBytes];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (running)
        {
            int n;
            try { n = receive.ReceiveFrom(buf, ref from); }
            catch (SocketException) { if (!running) return; continue; }
            catch (ObjectDisposedException) { return; }
            var text = Encoding.UTF8.GetString(buf, 0, n);
            if (!text.StartsWith(ZhiLing.TongBu + "?", StringComparison.Ordinal)) continue;
            lock (queued) queued.Enqueue(text[4..]);
        }
    }

    // The client hands received datagrams on at its physics step, every 20 ms; only the newest snapshot matters.
    private void HandOff()
    {
        while (running)
        {
            Thread.Sleep(20);
            string newest = null;
            lock (queued)
                while (queued.Count > 0) newest = queued.Dequeue();
            if (newest != null) worker.SetMsg(newest);
        }
    }

    /// <summary>On the worker: the z of part 0t (the chassis) of this client's car.</summary>
    private void Apply(string snapshot)
    {
        int at = snapshot.IndexOf(prefix, StringComparison.Ordinal);
        if (at < 0) return;
        at += prefix.Length;
        // The chassis's entry: the record's first, or one that follows a "*" (a part such as 0t0t is another).
        int part = string.CompareOrdinal(snapshot, at, "0t=", 0, 3) == 0 ? at : snapshot.IndexOf("*0t=", at, StringComparison.Ordinal) + 1;
        if (part <= 0) return;
        var fields = snapshot[(part + 3)..].Split('+', 4);
        if (fields.Length < 4 || !double.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double value)) return;
        lock (gate)
        {
            z = value;
            if (!seen && !double.IsNaN(pressedFrom) && value >= pressedFrom + LanBench.MovedMetres)
            {
                seen = true;
                seenAt = clock.Elapsed.TotalSeconds;
                pressedFrom = double.NaN;
            }
        }
    }

    public void Dispose()
    {
        running = false;
        sender.Join(1000);
        receive.Dispose();
        send.Dispose();
        worker.Stop();
        receiver.Join(1000);
        handOff.Join(1000);
    }
}
