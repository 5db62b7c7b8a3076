using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Desktop;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// How many client cars one room host carries: the host is the real game in its window (under Xvfb here), its own
/// car standing at the start; clients are added one at a time until the host's frame rate falls to 60 or
/// below, or its physics falls behind 50 steps a second. Each client is a plain socket pair on its own loopback
/// address speaking the protocol as a game would: a login, a heartbeat a second, a key datagram every 50 ms whose
/// keys steer its car along the road (read from the host's scene, as the player would from the screen), and it
/// counts the snapshots it receives. The host cannot tell them from game clients, and the clients' own drawing
/// does not compete with the host's for the processor.
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Bench -- capacity</c>
/// Usage: capacity [most clients, default 32] [seconds per measurement, default 5] [--set key=value ...]
/// </summary>
public static class CapacityBench
{
    public static void Run(string[] args)
    {
        var rest = new List<string>();
        var sets = new List<(string, string)>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--set") { var kv = args[++i].Split('=', 2); sets.Add((kv[0], kv[1])); }
            else rest.Add(args[i]);
        }
        int most = rest.Count > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 32;
        double window = rest.Count > 1 ? double.Parse(rest[1], CultureInfo.InvariantCulture) : 5;
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.WriteLine("capacity: needs a display (run it under xvfb-run)");
            return;
        }
        int port = RepoTools.RoomPort();
        EndlessRun.Prepare();
        Settings.Set("vsync", "false");
        Settings.Set(LanAddress.SettingKey, "127.0.0.2");
        Settings.Set(Server.RoomPortSetting, port.ToString(CultureInfo.InvariantCulture));
        Settings.Set("publicAddressUrl", "");
        foreach (var (k, v) in sets) Settings.Set(k, v);
        Desktop.GameSetup.Register();
        using var window3d = new WindowBackend();
        var timed = new TimedBackend(window3d);
        var host = new EngineHost(timed);
        SceneManager.SetSceneFile(0, "0.json");
        host.Start(0);
        host.Frame(timed.BeginFrame());
        GameModHR.This.OnLianJiMod();
        host.Frame(timed.BeginFrame());
        UiCjList.This.InputName.text = "Capacity";
        if (UiCjList.This.InputPlayer.text.Length == 0) UiCjList.This.InputPlayer.text = "Hana";
        UiServeHR.This.CJServe();
        // The host's own car waits at the start, so the chase camera's view, and with it the cost of drawing,
        // stays the same while clients are added: under a software renderer drawing is most of a frame.
        var clients = new List<ProtocolClient>();
        double speed = double.NaN;

        void Frame()
        {
            foreach (var c in clients) c.Tick();
            host.Frame(timed.BeginFrame());
        }
        (double fps, double steps, double renderMs, double otherMs, double snapMin) Measure(double seconds)
        {
            var start = ClientCarZ(clients);
            var sw = Stopwatch.StartNew();
            int frames = 0, steps = 0;
            timed.Reset();
            foreach (var c in clients) c.ResetCount();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                Frame();
                frames++;
                steps += host.LastFramePhysicsSteps;
            }
            double s = sw.Elapsed.TotalSeconds;
            double render = timed.RenderSeconds / frames * 1000;
            double snap = clients.Count > 0 ? clients.Min(c => c.Snapshots) / s : double.NaN;
            var end = ClientCarZ(clients);
            speed = start.Count == 0 ? double.NaN : start.Keys.Where(end.ContainsKey).Average(k => Math.Abs(end[k] - start[k])) / s;
            return (frames / s, steps / s, render, s / frames * 1000 - render, snap);
        }

        for (int i = 0; i < 300; i++) Frame(); // settle: the static batch
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"capacity: host 127.0.0.2:{port} in a {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()} window, vsync off, antialiasing {WindowBackend.Antialiasing}; clients added one at a time, {window} s measured after 3 s settling"));
        Console.WriteLine("  clients  cars  fps   steps/s  render ms  rest ms  snapshots/s (slowest client)  client cars' mean progress m/s");
        int capacity = -1, misses = 0;
        for (int n = 0; n <= most; n++)
        {
            if (n > 0)
            {
                var c = new ProtocolClient(n, port);
                clients.Add(c);
                c.Login();
                var settle = Stopwatch.StartNew();
                while (settle.Elapsed.TotalSeconds < 3) Frame();
            }
            var (fps, steps, render, other, snap) = Measure(window);
            int cars = CarHr.This.RiCb.Count(c => c != null);
            bool ok = fps > 60 && steps >= 49.5;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {n,7} {cars,5} {fps,4:0} {steps,9:0.0} {render,10:0.00} {other,8:0.00}  {(double.IsNaN(snap) ? "-" : snap.ToString("0.0", CultureInfo.InvariantCulture)),6}  {(double.IsNaN(speed) ? "-" : speed.ToString("0.0", CultureInfo.InvariantCulture)),28}{(ok ? "" : "   below the mark")}"));
            if (ok) { capacity = n; misses = 0; }
            else if (++misses >= 2) break;
        }
        Console.WriteLine(capacity >= 0
            ? $"  largest number of client cars with the frame rate above 60 and 50 physics steps a second: {capacity}"
            : "  even with no client the host's frame rate is not above 60");
        foreach (var c in clients) c.Dispose();
        host.Shutdown();
    }

    /// <summary>How far along the road each client's car is, by key.</summary>
    private static Dictionary<string, float> ClientCarZ(List<ProtocolClient> clients)
    {
        var z = new Dictionary<string, float>();
        foreach (var c in clients)
        {
            var car = CarHr.This.RiCb.FirstOrDefault(x => x != null && x.GetIpDk() == c.Key);
            if (car != null) z[c.Key] = car.transform.GetChild(0).position.Z;
        }
        return z;
    }

    /// <summary>The window's backend with the time spent drawing taken apart from the rest of the frame.</summary>
    private sealed class TimedBackend : IFrameBackend
    {
        private readonly IFrameBackend inner;
        private readonly Stopwatch sw = new();
        public double RenderSeconds => sw.Elapsed.TotalSeconds;
        public TimedBackend(IFrameBackend inner) { this.inner = inner; }
        public void Reset() => sw.Reset();
        public float BeginFrame() => inner.BeginFrame();
        public void Render(Scene scene) { sw.Start(); inner.Render(scene); sw.Stop(); }
        public bool WantsToClose => inner.WantsToClose;
    }

    /// <summary>A room client reduced to its traffic: login, heartbeats, steering keys, and counting snapshots.</summary>
    private sealed class ProtocolClient : IDisposable
    {
        private readonly Socket receive, send;
        private readonly IPEndPoint room;
        private readonly string key;
        public string Key => key;
        private readonly Thread reader;
        private readonly RoadFollower pilot = new();
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double nextBeat, nextKeys;
        private volatile bool stopped;
        private int snapshots;

        public int Snapshots => Volatile.Read(ref snapshots);
        public void ResetCount() => Interlocked.Exchange(ref snapshots, 0);

        public ProtocolClient(int n, int roomPort)
        {
            // One loopback address per client, from 127.0.0.3 up; ports well away from the room port.
            var ip = IPAddress.Parse($"127.0.0.{2 + n}");
            int p = 30000 + 2 * n;
            receive = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            receive.Bind(new IPEndPoint(ip, p));
            send = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            send.Bind(new IPEndPoint(ip, p + 1));
            room = new IPEndPoint(IPAddress.Parse("127.0.0.2"), roomPort);
            key = ip + (p + 1).ToString(CultureInfo.InvariantCulture);
            reader = new Thread(Read) { IsBackground = true, Name = "capacity client " + n };
            reader.Start();
        }

        public void Login() => Send("000?C" + key);

        private void Send(string text)
        {
            try { send.SendTo(Encoding.UTF8.GetBytes(text), room); }
            catch (SocketException) { }
        }

        /// <summary>On the host's main thread, every frame: heartbeat and keys when due.</summary>
        public void Tick()
        {
            double t = clock.Elapsed.TotalSeconds;
            if (t >= nextBeat) { nextBeat = t + 1; Send("006?"); }
            if (t < nextKeys) return;
            nextKeys = t + 0.05;
            var car = CarHr.This.RiCb.FirstOrDefault(c => c != null && c.GetIpDk() == key);
            if (car == null) return;
            var (fwd, right, left) = pilot.Decide(car.transform.GetChild(0), 0.05f);
            Send($"003?{(fwd ? 1 : 0)}=0={(left ? 1 : 0)}={(right ? 1 : 0)}=0");
        }

        private void Read()
        {
            var buffer = new byte[65536];
            while (!stopped)
            {
                try
                {
                    int n = receive.Receive(buffer);
                    if (n > 4 && buffer[0] == '0' && buffer[1] == '0' && buffer[2] == '2') Interlocked.Increment(ref snapshots);
                }
                catch (SocketException) { if (stopped) return; }
                catch (ObjectDisposedException) { return; }
            }
        }

        public void Dispose()
        {
            stopped = true;
            receive.Dispose();
            send.Dispose();
            reader.Join(1000);
        }
    }
}
