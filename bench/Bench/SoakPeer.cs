using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Debug = Engine.Debug;
using Game;

namespace Bench;

/// <summary>Frames on the wall clock, 60 a second, as a device would run them; input comes from the harness.</summary>
public sealed class RealTimeBackend : IFrameBackend
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double period;
    private double last, next;

    public RealTimeBackend(double fps = 60) { period = 1 / fps; }

    public float BeginFrame()
    {
        next += period;
        double now = clock.Elapsed.TotalSeconds;
        // Behind by more than a frame: start again from now instead of racing to catch up.
        if (next < now - period) next = now;
        while ((now = clock.Elapsed.TotalSeconds) < next)
        {
            double left = next - now;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
        float dt = (float)(now - last);
        last = now;
        return dt;
    }

    public void Render(Scene scene) { }
    public bool WantsToClose => false;
}

/// <summary>What a process of this machine holds: threads, sockets, timers, memory. Read from /proc.</summary>
public static class ProcessCounts
{
    public static int Threads() => Count("/proc/self/task", _ => true);

    public static int Sockets() => Count("/proc/self/fd", f =>
    {
        try { return new FileInfo(f).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true; }
        catch (IOException) { return false; }
    });

    /// <summary>Names of this process's threads, as the kernel keeps them (15 characters at most).</summary>
    public static List<string> ThreadNames()
    {
        var names = new List<string>();
        try
        {
            foreach (var t in Directory.GetDirectories("/proc/self/task"))
            {
                try { names.Add(File.ReadAllText(Path.Combine(t, "comm")).Trim()); }
                catch (IOException) { }
            }
        }
        catch (IOException) { }
        return names;
    }

    private static int Count(string dir, Func<string, bool> which)
    {
        try { return Directory.GetFileSystemEntries(dir).Count(which); }
        catch (IOException) { return -1; }
    }
}

/// <summary>
/// One device of a LAN game, for the harnesses that run several: the real scene 0, headless, on the wall clock,
/// steered by commands on standard input and reporting on standard output.
///
/// Usage: peer --data-dir DIR [--status-ms 250] [--set key=value ...]
/// Commands: lan (the main menu's LAN button), host NAME, join IP ROOMPORT NAME, drive on|off, menu (the confirmed
/// return to the main menu), gc, quit.
/// Output: READY; "S key=value ..." every status period; "M text" for each new line of the message log;
/// "E text" for each exception the engine caught.
/// </summary>
public static class SoakPeer
{
    public static void Run(string[] args)
    {
        string dataDir = null;
        int statusMs = 250;
        var sets = new List<(string, string)>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--data-dir": dataDir = args[++i]; break;
                case "--status-ms": statusMs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--set":
                    var kv = args[++i];
                    int eq = kv.IndexOf('=');
                    sets.Add((kv[..eq], kv[(eq + 1)..]));
                    break;
                default: throw new ArgumentException($"peer: unknown option '{args[i]}'");
            }
        }
        dataDir ??= Path.Combine(Path.GetTempPath(), "galeroad-peer", Guid.NewGuid().ToString("N"), "files");
        Desktop.GameSetup.Register();
        Bootstrap.Init(new StartOptions { DataDir = dataDir, Headless = true });
        foreach (var (k, v) in sets) Settings.Set(k, v);
        if (Settings.GetString(LanAddress.SettingKey, "") is var lan && (lan.Length == 0 || !lan.StartsWith("127.", StringComparison.Ordinal)))
            throw new ArgumentException("peer: lanAddress must be a 127.x.x.x address");
        Settings.Set("publicAddressUrl", "");
        AdPlatform.Override = new OfflineAdNetwork();

        var commands = new BlockingCollection<string>();
        var reader = new Thread(() =>
        {
            string l;
            while ((l = Console.ReadLine()) != null) commands.Add(l);
            commands.Add("quit");
        }) { IsBackground = true, Name = "peer commands" };
        reader.Start();

        var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true };
        Debug.ToStdErr = false;
        Debug.LineLogged += line =>
        {
            if (line.StartsWith("exception: ", StringComparison.Ordinal))
                lock (output) output.WriteLine("E " + line.Split('\n')[0]);
            else if (line == "XianCE") Beats.Beat();
        };

        var backend = new RealTimeBackend();
        var host = new EngineHost(backend);
        host.Start(0);
        var peer = new Peer(output);
        lock (output) output.WriteLine("READY");

        var statusClock = Stopwatch.StartNew();
        long nextStatus = statusMs;
        bool quit = false;
        while (!quit)
        {
            while (commands.TryTake(out var c))
            {
                if (c.Trim() == "quit") { quit = true; break; }
                try { peer.Command(c.Trim()); }
                catch (Exception e) { lock (output) output.WriteLine($"X {c}: {e.GetType().Name}: {e.Message}"); }
            }
            if (quit) break;
            peer.BeforeFrame();
            float dt = backend.BeginFrame();
            long work = Stopwatch.GetTimestamp();
            host.Frame(dt);
            peer.AfterFrame(host.LastFramePhysicsSteps, Stopwatch.GetElapsedTime(work).TotalMilliseconds);
            if (statusClock.ElapsedMilliseconds >= nextStatus)
            {
                nextStatus += statusMs;
                peer.Status(statusClock.Elapsed.TotalSeconds);
            }
        }
        host.Shutdown();
        lock (output) output.WriteLine("BYE");
    }

    /// <summary>The longest gap between the host's heartbeats this client heard, the gap still open included.</summary>
    private static class Beats
    {
        private static long last, longest;

        public static void Beat()
        {
            long now = Stopwatch.GetTimestamp();
            if (last != 0) longest = Math.Max(longest, now - last);
            last = now;
        }

        /// <summary>Since the last call, in seconds; 0 before the first heartbeat.</summary>
        public static double TakeLongest()
        {
            if (last == 0) return 0;
            long open = Stopwatch.GetTimestamp() - last;
            double s = Math.Max(longest, open) / (double)Stopwatch.Frequency;
            longest = 0;
            return s;
        }
    }

    private sealed class Peer
    {
        private readonly StreamWriter output;
        private readonly RoadFollower pilot = new();
        private readonly HashSet<object> seenLines = new(ReferenceEqualityComparer.Instance);
        private bool drive;
        private int frames, steps;
        private double lastStatus;
        private float best, bestAt;
        private int revives;

        public Peer(StreamWriter output) { this.output = output; }

        private void Say(string s) { lock (output) output.WriteLine(s); }

        public void Command(string c)
        {
            var p = c.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0) return;
            switch (p[0])
            {
                case "lan":
                    GameModHR.This.OnLianJiMod();
                    break;
                case "host":
                    UiCjList.This.InputName.text = p[1];
                    UiServeHR.This.CJServe();
                    break;
                case "join":
                    // The lobby's join with the room the sweep would have listed: the host's send port is the room
                    // port plus one.
                    Client.This.DengLu(p[1], int.Parse(p[2], CultureInfo.InvariantCulture) + 1, p[3], UiServeHR.GuanKa);
                    UiServeHR.This.fk = UiServeHR.Joined;
                    break;
                case "drive":
                    drive = p[1] == "on";
                    if (!drive) Steer(false, false, false);
                    bestAt = Time.time;
                    break;
                case "lag":
                    // Key press to motion, from rest, repeated: see InputLag.
                    drive = false;
                    Steer(false, false, false);
                    lagLeft = int.Parse(p[1], CultureInfo.InvariantCulture);
                    lagPhase = LagPhase.Settle;
                    lagSince = lagStill = Stopwatch.GetTimestamp();
                    Input.QueueKey(KeyCode.Space, true);
                    break;
                case "menu":
                    drive = false;
                    GameModHR.This.main();
                    break;
                case "gc":
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    Say(string.Create(CultureInfo.InvariantCulture,
                        $"G heap={GC.GetTotalMemory(false)} thr={ProcessCounts.Threads()} sock={ProcessCounts.Sockets()} timers={Timer.ActiveCount} routines={Scene.Current?.Coroutines.Count ?? -1} threads={string.Join(",", ProcessCounts.ThreadNames().Select(n => n.Replace(' ', '_')))}"));
                    break;
                case "statics":
                    // Collections held in static fields outlive scene loads: where a leak across returns would sit.
                    foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name is "Engine" or "Game" or "Jitter2"))
                        foreach (var type in asm.GetTypes())
                            foreach (var f in type.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                            {
                                if (f.FieldType.ContainsGenericParameters || type.ContainsGenericParameters) continue;
                                object v;
                                try { v = f.GetValue(null); } catch (Exception) { continue; }
                                if (v is System.Collections.IEnumerable and not string && v.GetType().GetProperty("Count")?.GetValue(v) is int count && count > 0) Say($"C {type.Name}.{f.Name}={count}");
                                else if (v is EngineObject eo && !eo.IsAlive) Say($"C {type.Name}.{f.Name}=destroyed {eo.name}");
                                else if (v is Delegate del) Say($"C {type.Name}.{f.Name}=handlers {del.GetInvocationList().Length}: {string.Join(",", del.GetInvocationList().Select(h => h.Method.DeclaringType?.Name + "." + h.Method.Name))}");
                            }
                    Say("C end");
                    break;
                default:
                    Say($"X unknown command '{c}'");
                    break;
            }
        }

        private static bool Hosting => UiServeHR.This != null && UiServeHR.This.fk == UiServeHR.Host;
        private static bool Joined => UiServeHR.This != null && UiServeHR.This.fk == UiServeHR.Joined;

        /// <summary>This device's own car: the host's, or the client's copy of its car.</summary>
        private static CarBase Mine()
        {
            if (CarHr.This == null) return null;
            string key = Hosting ? Server.This.GetIPdk() : Joined && Client.This?.udp != null ? Client.This.GetIpDk() : null;
            return key == null ? null : CarHr.This.RiCb.FirstOrDefault(c => c != null && c.GetIpDk() == key);
        }

        // Snapshots as they arrive at the client's transport, before the mailbox keeps only the newest.
        private Udp counted;
        private int tongBu;

        // The longest wait between two snapshots since the last status, in stopwatch ticks.
        private readonly object snapGate = new();
        private long lastSnap, longestSnapGap;

        private void Count(MyWip m)
        {
            if (m.msg is not { Length: > 0 } f || f[0] != ZhiLing.TongBu) return;
            long now = Stopwatch.GetTimestamp();
            lock (snapGate)
            {
                tongBu++;
                if (lastSnap != 0) longestSnapGap = Math.Max(longestSnapGap, now - lastSnap);
                lastSnap = now;
            }
        }

        private double TakeSnapGap()
        {
            lock (snapGate)
            {
                if (lastSnap == 0) return 0;
                double s = Math.Max(longestSnapGap, Stopwatch.GetTimestamp() - lastSnap) / (double)Stopwatch.Frequency;
                longestSnapGap = 0;
                return s;
            }
        }

        // The key-press-to-motion measure: brake to rest, release, press W, time until the car on this device has moved
        // 1 cm at the end of a frame (what that frame draws), drive on a little, again.
        private enum LagPhase { Off, Settle, Pressed, Driving }
        private LagPhase lagPhase;
        private int lagLeft;
        private long lagSince;
        private System.Numerics.Vector3 lagFrom, lagLast;
        private long lagStill;

        private void LagFrame()
        {
            if (lagPhase == LagPhase.Off) return;
            var car = Mine();
            if (car == null) return;
            var p = car.transform.GetChild(0).position;
            long now = Stopwatch.GetTimestamp();
            double since = (now - lagSince) / (double)Stopwatch.Frequency;
            switch (lagPhase)
            {
                case LagPhase.Settle:
                    // At rest: under a millimetre a frame for half a second, brake held; then the brake goes and
                    // the car stands a moment with no key before W.
                    if ((p - lagLast).Length() > 0.001f) lagStill = now;
                    if (since > 1 && (now - lagStill) / (double)Stopwatch.Frequency > 0.5)
                    {
                        Input.QueueKey(KeyCode.Space, false);
                        lagPhase = LagPhase.Pressed;
                        lagSince = now;
                        lagFrom = p;
                        lagStill = -1;
                    }
                    break;
                case LagPhase.Pressed:
                    if (lagStill < 0)
                    {
                        if (since < 0.3) { lagFrom = p; break; }
                        Input.QueueKey(KeyCode.W, true);
                        lagStill = 0;
                        lagSince = now;
                        break;
                    }
                    if ((p - lagFrom).Length() >= 0.01f)
                    {
                        Say(string.Create(CultureInfo.InvariantCulture, $"L {since * 1000:0.0}"));
                        lagPhase = LagPhase.Driving;
                        lagSince = now;
                    }
                    else if (since > 5)
                    {
                        Say("L never");
                        lagPhase = LagPhase.Driving;
                        lagSince = now;
                    }
                    break;
                case LagPhase.Driving:
                    if (since < 1.5) break;
                    Input.QueueKey(KeyCode.W, false);
                    if (--lagLeft <= 0)
                    {
                        lagPhase = LagPhase.Off;
                        Say("L done");
                        break;
                    }
                    Input.QueueKey(KeyCode.Space, true);
                    lagPhase = LagPhase.Settle;
                    lagSince = now;
                    lagStill = now;
                    break;
            }
            lagLast = p;
        }

        public void BeforeFrame()
        {
            var u = Client.This?.udp;
            if (u != null && u != counted && u.IsOpen)
            {
                u.AddWmsg(Count);
                counted = u;
            }
            if (!drive) return;
            var car = Mine();
            if (car == null || RoadHR.This == null || RoadHR.This.RBlist.Count == 0) return;
            var (fwd, right, left) = pilot.Decide(car.transform.GetChild(0), Time.deltaTime);
            Steer(fwd, right, left, car);

            float d = car.transform.GetChild(0).position.Z;
            if (d > best + 1f) { best = d; bestAt = Time.time; }
            else if (Time.time - bestAt > 8f)
            {
                // Stuck or fallen: the revive the player's button would ask for, without the diamond.
                if (Hosting) CarHr.This.OnFuWuFuHuo();
                else Client.This.SensFuHuo();
                pilot.Reset();
                revives++;
                best = -1e9f;
                bestAt = Time.time;
            }
        }

        private static void Steer(bool fwd, bool right, bool left, CarBase car = null)
        {
            if (Joined)
            {
                // A client drives through its key sender, as its on-screen controls do.
                var k = FaSongKey.This;
                if (k == null) return;
                k.w(fwd); k.d(right); k.a(left);
            }
            else if (car != null)
            {
                car.Qian(fwd); car.You(right); car.Zuo(left);
            }
        }

        private double longestFrameMs;

        public void AfterFrame(int physicsSteps, double frameMs)
        {
            LagFrame();
            longestFrameMs = Math.Max(longestFrameMs, frameMs);
            frames++;
            steps += physicsSteps;
            if (MsgBoxListHR.This?.list == null) return;
            foreach (var child in MsgBoxListHR.This.list.Children)
            {
                if (!seenLines.Add(child)) continue;
                var m = child.GetComponent<Msg>();
                if (m?.text != null) Say("M " + m.text.text.Replace('\n', ' '));
            }
            if (seenLines.Count > 500) seenLines.RemoveWhere(o => o is Transform t && t == null);
        }

        public void Status(double t)
        {
            double span = Math.Max(1e-3, t - lastStatus);
            lastStatus = t;
            var sb = new StringBuilder("S");
            void F(string k, object v) => sb.Append(' ').Append(k).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture));
            F("t", t.ToString("0.000", CultureInfo.InvariantCulture));
            // The machine's monotonic clock, shared by every process: the moment the poses below were read, which
            // the harness's arrival time of the line is not (pipes and a busy machine delay it by tens of ms).
            F("mono", (Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency).ToString("0.0000", CultureInfo.InvariantCulture));
            F("fps", (frames / span).ToString("0.0", CultureInfo.InvariantCulture));
            F("steps", (steps / span).ToString("0.0", CultureInfo.InvariantCulture));
            frames = steps = 0;
            F("role", Hosting ? "host" : Joined ? "client" : "none");
            var server = Server.This;
            var client = Client.This;
            F("kehu", server != null ? server.KeHu().Length : -1);
            F("linked", client?.FuWu != null ? 1 : 0);
            F("snaps", client != null ? client.fps : -1);
            lock (snapGate)
            {
                F("tb", (tongBu / span).ToString("0.0", CultureInfo.InvariantCulture));
                tongBu = 0;
            }
            F("snapgap", TakeSnapGap().ToString("0.000", CultureInfo.InvariantCulture));
            F("revives", revives);
            F("maxframe", longestFrameMs.ToString("0.0", CultureInfo.InvariantCulture));
            longestFrameMs = 0;
            F("beatgap", Beats.TakeLongest().ToString("0.000", CultureInfo.InvariantCulture));
            var logFile = Path.Combine(Application.persistentDataPath, "debug.log");
            F("log", (File.Exists(logFile) ? new FileInfo(logFile).Length : 0) + (File.Exists(Debug.OlderPath(logFile)) ? new FileInfo(Debug.OlderPath(logFile)).Length : 0));
            F("dropped", (server?.udp?.DroppedCount ?? 0) + (client?.udp?.DroppedCount ?? 0));
            F("stale", client?.Guard.Refused ?? 0);
            F("heap", GC.GetTotalMemory(false));
            F("rss", Environment.WorkingSet);
            F("thr", ProcessCounts.Threads());
            F("sock", ProcessCounts.Sockets());
            F("timers", Timer.ActiveCount);
            F("routines", Scene.Current?.Coroutines.Count ?? -1);
            // The LAN threads this device should have running now.
            var alive = new List<string>();
            if (server?.udp?.ThreadGetMsg?.IsAlive == true) alive.Add("hostrecv");
            if (server?.TTongBu?.IsAlive == true) alive.Add("hostsend");
            if (client?.udp?.ThreadGetMsg?.IsAlive == true) alive.Add("clientrecv");
            if (client?.TSetTongBu?.Running == true) alive.Add("clientwork");
            F("alive", alive.Count > 0 ? string.Join(",", alive) : "-");
            var cars = new List<string>();
            if (CarHr.This != null)
                foreach (var c in CarHr.This.RiCb)
                {
                    if (c == null) continue;
                    var p = c.transform.GetChild(0).position;
                    cars.Add(string.Create(CultureInfo.InvariantCulture, $"{c.GetIpDk()}@{p.X:0.00},{p.Y:0.00},{p.Z:0.00}"));
                }
            F("ncars", cars.Count);
            F("road", RoadHR.This != null ? RoadHR.This.RBlist.Count : -1);
            F("mine", Mine()?.GetIpDk() ?? "-");
            var pred = Mine()?.GetComponent<OwnCarPrediction>();
            F("pred", pred == null ? "-" : string.Create(CultureInfo.InvariantCulture, $"{pred.Reconciler.RoundTrip * 1000:0}ms,{pred.Reconciler.Pending.Length():0.000}m,{pred.Snaps}"));
            F("lagphase", lagPhase);
            F("cars", cars.Count > 0 ? string.Join(";", cars) : "-");
            Say(sb.ToString());
        }
    }
}

/// <summary>A peer process started by a harness: its status lines parsed and kept with their arrival time.</summary>
public sealed class PeerProcess : IDisposable
{
    public readonly string Name;
    public readonly string Address;
    private readonly Process process;
    private readonly Stopwatch clock;
    private readonly object gate = new();
    public readonly List<(double t, Dictionary<string, string> s)> Statuses = new();
    public readonly List<(double t, string text)> Messages = new();
    public readonly List<(double t, string text)> Errors = new();
    /// <summary>What a "gc" command reported: heap after a full collection, threads, sockets, timers.</summary>
    public readonly List<(double t, string text)> Collected = new();
    /// <summary>What a "lag" command reported: one line a press (milliseconds or "never"), then "done".</summary>
    public readonly List<string> Lags = new();
    private readonly TaskCompletionSource ready = new();

    /// <summary>
    /// A host on 127.0.0.2 with a room open and a client on 127.0.0.3 joined to it, both driving. On failure
    /// says why under <paramref name="bench"/>'s name, ends both and returns false.
    /// </summary>
    public static bool TryStartLinkedPair(string bench, Stopwatch clock, int port, int statusMs, out PeerProcess host, out PeerProcess client)
    {
        host = new PeerProcess("host", "127.0.0.2", clock, port, statusMs);
        client = new PeerProcess("client", "127.0.0.3", clock, port, statusMs);
        string fault = null;
        if (!host.WaitReady(TimeSpan.FromSeconds(60)) || !client.WaitReady(TimeSpan.FromSeconds(60))) fault = "the peers did not start";
        else
        {
            host.Send("lan");
            client.Send("lan");
            host.Send("host Target");
            host.WaitFor(s => s["alive"].Contains("hostsend"), TimeSpan.FromSeconds(20));
            client.Send($"join 127.0.0.2 {port} Bob");
            if (!client.WaitFor(s => s["linked"] == "1", TimeSpan.FromSeconds(20))) fault = "the client did not link";
        }
        if (fault != null)
        {
            Console.WriteLine($"{bench}: {fault}");
            host.Dispose();
            client.Dispose();
            host = client = null;
            return false;
        }
        host.Send("drive on");
        client.Send("drive on");
        return true;
    }

    /// <summary>Starts this benchmark program as a peer bound to <paramref name="address"/>.</summary>
    public PeerProcess(string name, string address, Stopwatch clock, int roomPort, int statusMs = 100, params string[] sets)
    {
        if (!address.StartsWith("127.", StringComparison.Ordinal)) throw new ArgumentException("peers bind loopback addresses only");
        Name = name;
        Address = address;
        this.clock = clock;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add(typeof(PeerProcess).Assembly.Location);
        foreach (var a in new[] { "peer", "--status-ms", statusMs.ToString(CultureInfo.InvariantCulture),
                     "--data-dir", Path.Combine(Path.GetTempPath(), "galeroad-peers", Guid.NewGuid().ToString("N"), "files"),
                     "--set", "lanAddress=" + address, "--set", "roomPort=" + roomPort.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        foreach (var s in sets) { psi.ArgumentList.Add("--set"); psi.ArgumentList.Add(s); }
        process = Process.Start(psi)!;
        Pid = process.Id;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) Line(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("Unhandled", StringComparison.Ordinal)) lock (gate) Errors.Add((clock.Elapsed.TotalSeconds, e.Data)); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Pid { get; }
    public bool Exited => process.HasExited;

    private void Line(string l)
    {
        double t = clock.Elapsed.TotalSeconds;
        if (l == "READY") { ready.TrySetResult(); return; }
        lock (gate)
        {
            if (l.StartsWith("S ", StringComparison.Ordinal))
            {
                var d = new Dictionary<string, string>();
                foreach (var kv in l[2..].Split(' '))
                {
                    int eq = kv.IndexOf('=');
                    if (eq > 0) d[kv[..eq]] = kv[(eq + 1)..];
                }
                Statuses.Add((t, d));
                // Hours of statuses at ten a second would pile up; the harnesses keep what they need themselves.
                if (Statuses.Count > 20000) Statuses.RemoveRange(0, 10000);
            }
            else if (l.StartsWith("M ", StringComparison.Ordinal)) Messages.Add((t, l[2..]));
            else if (l.StartsWith("G ", StringComparison.Ordinal)) Collected.Add((t, l[2..]));
            else if (l.StartsWith("L ", StringComparison.Ordinal)) Lags.Add(l[2..]);
            else if (l.StartsWith("E ", StringComparison.Ordinal) || l.StartsWith("X ", StringComparison.Ordinal)) Errors.Add((t, l));
        }
    }

    public bool WaitReady(TimeSpan timeout) => ready.Task.Wait(timeout);

    /// <summary>Asks for a full collection and returns what the peer reported after it.</summary>
    public Dictionary<string, string> Collect(TimeSpan timeout)
    {
        int have;
        lock (gate) have = Collected.Count;
        Send("gc");
        var end = clock.Elapsed + timeout;
        while (clock.Elapsed < end)
        {
            lock (gate)
                if (Collected.Count > have)
                    return Collected[^1].text.Split(' ').Select(kv => kv.Split('=', 2)).Where(a => a.Length == 2).ToDictionary(a => a[0], a => a[1]);
            Thread.Sleep(20);
        }
        return null;
    }

    public void Send(string command)
    {
        lock (process) { process.StandardInput.WriteLine(command); process.StandardInput.Flush(); }
    }

    public Dictionary<string, string> Last()
    {
        lock (gate) return Statuses.Count > 0 ? Statuses[^1].s : null;
    }

    public List<(double t, Dictionary<string, string> s)> StatusesSince(double t)
    {
        lock (gate) return Statuses.Where(x => x.t >= t).ToList();
    }

    public List<(double t, string text)> MessagesSince(double t)
    {
        lock (gate) return Messages.Where(x => x.t >= t).ToList();
    }

    public List<(double t, string text)> ErrorsSince(double t)
    {
        lock (gate) return Errors.Where(x => x.t >= t).ToList();
    }

    /// <summary>Waits until the latest status satisfies <paramref name="ok"/>; false on timeout.</summary>
    public bool WaitFor(Func<Dictionary<string, string>, bool> ok, TimeSpan timeout)
    {
        var end = clock.Elapsed + timeout;
        while (clock.Elapsed < end)
        {
            var s = Last();
            if (s != null && ok(s)) return true;
            if (process.HasExited) return false;
            Thread.Sleep(20);
        }
        return false;
    }

    public bool WaitMessage(string text, double since, TimeSpan timeout)
    {
        var end = clock.Elapsed + timeout;
        while (clock.Elapsed < end)
        {
            if (MessagesSince(since).Any(m => m.text.Contains(text, StringComparison.Ordinal))) return true;
            if (process.HasExited) return false;
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Car poses by key from a status line.</summary>
    public static Dictionary<string, Vector3> Cars(Dictionary<string, string> s)
    {
        var cars = new Dictionary<string, Vector3>();
        if (s == null || !s.TryGetValue("cars", out var text) || text == "-") return cars;
        foreach (var c in text.Split(';'))
        {
            int at = c.IndexOf('@');
            var p = c[(at + 1)..].Split(',');
            cars[c[..at]] = new Vector3(F(p[0]), F(p[1]), F(p[2]));
        }
        return cars;
    }

    public static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
    public static double D(Dictionary<string, string> s, string key) => double.Parse(s[key], CultureInfo.InvariantCulture);

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                Send("quit");
                if (!process.WaitForExit(10_000)) process.Kill(true);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
        process.Dispose();
    }
}
