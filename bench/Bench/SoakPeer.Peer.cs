using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Game;
using Debug = Engine.Debug;

namespace Bench;

// The game side of a peer process: its commands, and the status it reports.
public static partial class SoakPeer
{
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

        /// <summary>The machine's monotonic clock when this frame began, in seconds.</summary>
        public double FrameBegan;

        /// <summary>The moment, on the machine's monotonic clock, that the world's poses stand at: the frame's start
        /// less the time not yet stepped. Two processes' poses are compared at this moment, not at the moment a status
        /// line happens to be written (up to a step and a frame's work later, and differently in each).</summary>
        private double PoseMoment(double lessSteps = 0) => FrameBegan - (EngineHost.Current?.Accumulator ?? 0) - lessSteps;

        // Reports, once a physics step, the drive commands the car the keys are about: the client's own car, or on the
        // host the client's car. "K moment bits" when they change, the moment being the start of the step that drives
        // with them: the pair's K lines tell how much later the host's car takes a key than the client's.
        private sealed class KeyProbe : Behaviour
        {
            public Peer Owner;
            private string last = "";

            public override void FixedUpdate()
            {
                var car = Hosting ? CarHr.This?.RiCb.FirstOrDefault(c => c != null && c.GetIpDk() != Server.This.GetIPdk()) : Joined ? Mine() : null;
                if (car == null || car.lunzi.Count == 0 || car.lunzi[0] is not { } w) return;
                string bits = (w.w ? "w" : "-") + (w.xZuo ? "a" : "-") + (w.xYou ? "d" : "-") + (w.shache ? "b" : "-");
                if (bits == last) return;
                last = bits;
                Owner.Say(string.Create(CultureInfo.InvariantCulture, $"K {Owner.PoseMoment(Time.fixedDeltaTime):0.00000} {bits}"));
            }
        }

        private KeyProbe probe;

        private void Probe()
        {
            if (probe != null) return;
            var g = new GameObject("key probe");
            probe = g.AddComponent<KeyProbe>();
            probe.Owner = this;
        }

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
                    if (UiCjList.This.InputPlayer.text.Length == 0) UiCjList.This.InputPlayer.text = "Hana";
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
                    Probe();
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
                case "near":
                    // What each car touches or nearly does: where a car stands stuck, what holds it.
                    if (CarHr.This != null)
                        foreach (var near in CarHr.This.RiCb)
                            if (near != null) Say("M near " + Near(near));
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

        private static string Near(CarBase car)
        {
            var at = car.transform.GetChild(0).position;
            var names = Physics.OverlapSphere(at, 3f)
                .Where(col => col != null && col.GetComponentInParent<CarBase>() == null)
                .Select(col => string.Create(CultureInfo.InvariantCulture,
                    $"{col.transform.parent?.name}/{col.name}@{col.transform.position.X:0.0},{col.transform.position.Y:0.0},{col.transform.position.Z:0.0}{(col.attachedRigidbody is { } rb ? (rb.isKinematic ? "(kinematic)" : "(body)") : "")}"))
                .Distinct();
            return string.Create(CultureInfo.InvariantCulture, $"{car.GetIpDk()} at {at.X:0.0},{at.Y:0.0},{at.Z:0.0}: {string.Join(" ", names)}");
        }

        // The own car's speed a quarter of a second ago, for telling what stopped it.
        private readonly Queue<(double t, Vector3 p)> recent = new();

        private void WatchStops()
        {
            var car = Mine();
            if (car == null || !drive) return;
            var p = car.transform.GetChild(0).position;
            double now = Time.realtimeSinceStartup;
            recent.Enqueue((now, p));
            while (recent.Count > 2 && now - recent.Peek().t > 0.5) recent.Dequeue();
            var list = recent.ToArray();
            if (list.Length < 10 || now - list[0].t < 0.4) return;
            int mid = list.Length / 2;
            float before = (list[mid].p - list[0].p).Length() / (float)(list[mid].t - list[0].t);
            float after = (list[^1].p - list[mid].p).Length() / (float)(list[^1].t - list[mid].t);
            if (before > 10 && after < before * 0.4f)
            {
                Say(string.Create(CultureInfo.InvariantCulture, $"P stopped from {before:0} to {after:0} m/s, near {Near(car)}"));
                recent.Clear();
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
            WatchStops();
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
            F("sim", PoseMoment().ToString("0.00000", CultureInfo.InvariantCulture));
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
            if (pred != null && double.TryParse(Environment.GetEnvironmentVariable("LOSSY_CLOCK_PIPELINE"), NumberStyles.Float, CultureInfo.InvariantCulture, out double clockPipeline))
                pred.Reconciler.ClockPipeline = (float)clockPipeline;
            F("pred", pred == null ? "-" : string.Create(CultureInfo.InvariantCulture, $"{pred.Reconciler.RoundTrip * 1000:0}ms,{pred.Reconciler.Pending.Length():0.000}m,{pred.Snaps},{pred.Reconciler.Age * 1000:0}ms{(pred.Reconciler.Clocked ? ",clock" : "")}"));
            // The host's latest pose of the own car as this client has it: how old it is tells the prediction's lag.
            if (pred != null && Mine()?.transform.GetChild(0).GetComponent<TongBuBase>() is { } tb)
            {
                Vector3 hp;
                lock (TongBuHR.Suo) hp = tb.Vpoint;
                F("hp", string.Create(CultureInfo.InvariantCulture, $"{hp.X:0.00},{hp.Y:0.00},{hp.Z:0.00}"));
                // Its arrival against the moment the world stands at, which the status's "sim" moment is.
                double since = Time.fixedTime - pred.Reconciler.HostAt;
                F("hpsince", since.ToString("0.0000", CultureInfo.InvariantCulture));
                var told = pred.Reconciler.Told;
                var taken = pred.Reconciler.Taken;
                F("told", string.Create(CultureInfo.InvariantCulture, $"{told.X:0.000},{told.Y:0.000},{told.Z:0.000}"));
                F("taken", string.Create(CultureInfo.InvariantCulture, $"{taken.X:0.000},{taken.Y:0.000},{taken.Z:0.000}"));
            }
            F("cars", cars.Count > 0 ? string.Join(";", cars) : "-");
            // What the car the keys drive is among: the road's pieces within 3 m, for telling where the two cars part.
            var keysCar = Hosting ? CarHr.This?.RiCb.FirstOrDefault(c => c != null && c.GetIpDk() != Server.This.GetIPdk()) : Joined ? Mine() : null;
            F("under", keysCar == null ? "-" : string.Join("+", Physics.OverlapSphere(keysCar.transform.GetChild(0).position, 3f)
                .Where(col => col != null && col.GetComponentInParent<CarBase>() == null)
                .Select(col => (col.transform.parent?.name ?? col.name).Replace(' ', '_')).Distinct().DefaultIfEmpty("-")));
            Say(sb.ToString());
        }
    }
}
