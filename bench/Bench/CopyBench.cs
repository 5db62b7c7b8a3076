/*
 * Compares the motion of a remote car's copy under both copyLead settings by running two linked
 * host-and-client pairs at the same time. Run starts the pairs, links them, lets them drive, then
 * has each report on the same time window. A Pair owns a relay, a host and a client process, and
 * goes through Start, Link, Report and Dispose in that order. Report rebuilds two paths from the
 * status lines, the car on its host and the copy on the client, and Swings scores both by one
 * rule.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Bench;

/// <summary>
/// How smoothly a client's copy of another car moves, with <c>copyLead</c> off and on side by side: two
/// host-and-client pairs at once, each through its own lossy relay (20 % loss, 5 % duplication, 5 % reordering,
/// 30 ± 20 ms each way), both cars driving. For the client's copy of the host's car, and for the host's car on the
/// host as the reference: the share of 0.25 s stretches whose speed along the ground is more than 2 m/s off the
/// median of the stretches within a second of it (a swing), and the copy's gap to the car at the same moment.
/// Usage: copies [minutes, default 1.5].
/// </summary>
public static class CopyBench
{
    /// <summary>
    /// Seconds after a change in the host's revive count during which samples do not count as
    /// driving, so that a restart is not scored as a swing.
    /// </summary>
    private const double ReviveSettle = 3;

    public static void Run(string[] args)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 1.5;
        var clock = Stopwatch.StartNew();
        int port = RepoTools.RoomPort();
        // Both pairs use the same room port, so their loopback addresses must not overlap: "off"
        // takes 2 and 3 for its peers and 50 and 51 for its relay, "on" takes 12, 13, 60 and 61.
        var pairs = new[] { Pair.Start("off", false, 2, 50, clock, port, minutes), Pair.Start("on", true, 12, 60, clock, port, minutes) };
        try
        {
            foreach (var p in pairs)
                if (!p.Link(port))
                {
                    Console.WriteLine($"copies: the {p.Name} pair did not link");
                    return;
                }
            Thread.Sleep(5000); // under way, the client's road built
            double t0 = clock.Elapsed.TotalSeconds;
            Console.WriteLine(FormattableString.Invariant($"copies: two pairs through their own relays, room port {port}, {minutes} min driving"));
            while (clock.Elapsed.TotalSeconds < t0 + minutes * 60) Thread.Sleep(1000);
            double t1 = clock.Elapsed.TotalSeconds;
            var swings = new Dictionary<string, double>();
            foreach (var p in pairs) swings[p.Name] = p.Report(t0, t1);
            // The ratio needs a nonzero divisor, so it is left out when the "off" copy had no
            // swings or no stretches to score.
            if (swings["off"] > 0)
                Console.WriteLine(FormattableString.Invariant($"  swings of the copy, copyLead on / off: {swings["on"] / swings["off"]:0.00}"));
        }
        finally
        {
            // Runs on the early return as well, so a pair that fails to link does not leave child
            // processes behind.
            foreach (var p in pairs) p.Dispose();
        }
    }

    private sealed class Pair : IDisposable
    {
        public string Name = "";
        private PeerProcess host = null!, client = null!;
        private LiveProcess relay = null!;
        private string relayIp = "";

        public static Pair Start(string name, bool lead, int hostOctet, int relayOctet, Stopwatch clock, int port, double minutes)
        {
            string hostIp = "127.0.0." + hostOctet, clientIp = "127.0.0." + (hostOctet + 1);
            var p = new Pair { Name = name, relayIp = "127.0.0." + relayOctet };
            // The relay gets a time limit of its own, five minutes beyond the drive: 1.5 minutes
            // gives 390 s. Both pairs pass the same seed. Only its error lines are forwarded to
            // the console.
            p.relay = new LiveProcess("dotnet",
                [RepoTools.Relay(), "--listen", p.relayIp, "--host", hostIp, "--port", port.ToString(CultureInfo.InvariantCulture),
                 "--out", "127.0.0." + (relayOctet + 1), "--seed", "16", "--max-seconds", ((int)(minutes * 60 + 300)).ToString(CultureInfo.InvariantCulture)],
                input: true, keepLines: false, onLine: (_, line, error) => { if (error) Console.Error.WriteLine(line); });
            p.host = new PeerProcess("host", hostIp, clock, port);
            p.client = new PeerProcess("client", clientIp, clock, port, 100, "copyLead=" + (lead ? "true" : "false"));
            return p;
        }

        public bool Link(int port)
        {
            // The steps depend on each other: both peers must be ready before commands are sent,
            // and the host must report its role and a live "hostsend" before the client tries to
            // join. Any wait that runs out makes the link fail.
            if (!host.WaitReady(TimeSpan.FromSeconds(60)) || !client.WaitReady(TimeSpan.FromSeconds(60))) return false;
            host.Send("lan");
            client.Send("lan");
            host.Send("host Copies");
            if (!host.WaitFor(s => s["role"] == "host" && s["alive"].Contains("hostsend"), TimeSpan.FromSeconds(20))) return false;
            bool linked = false;
            for (int attempt = 0; attempt < 10 && !linked; attempt++)
            {
                // The client joins the relay's address, not the host's, which is what puts the
                // lossy path between them. The join is repeated up to ten times, with 3 s allowed
                // for each.
                client.Send($"join {relayIp} {port} Bob");
                linked = client.WaitFor(s => s["linked"] == "1", TimeSpan.FromSeconds(3));
            }
            if (!linked) return false;
            host.Send("drive on");
            client.Send("drive on");
            return true;
        }

        /// <summary>Prints the pair's figures; the copy's share of swings.</summary>
        public double Report(double from, double to)
        {
            var hsArrived = host.StatusesSince(from).Where(s => s.t <= to).ToList();
            var csArrived = client.StatusesSince(from).Where(s => s.t <= to).ToList();
            // On the clock both processes share: each status's own moment, with one offset to the harness's.
            double offset = hsArrived.Count > 0 && hsArrived[0].s.ContainsKey("mono") ? hsArrived[0].t - PeerProcess.D(hsArrived[0].s, "mono") : 0;
            // One offset, taken from the first host status, moves both processes onto the harness
            // clock. If that status arrived at 12.3 with mono 1002.1, the offset is -989.8, and a
            // client status with mono 1003.0 lands at 13.2. Delays in delivering later lines
            // therefore do not distort speeds or gaps. A status without mono keeps its arrival
            // time.
            var hs = hsArrived.Select(a => (t: a.s.ContainsKey("mono") ? PeerProcess.D(a.s, "mono") + offset : a.t, a.s)).ToList();
            var cs = csArrived.Select(a => (t: a.s.ContainsKey("mono") ? PeerProcess.D(a.s, "mono") + offset : a.t, a.s)).ToList();
            var revived = new List<double>();
            // A revive is dated by the first status that shows the changed count, so its real
            // moment lies between that status and the one before.
            for (int i = 1; i < hs.Count; i++)
                if (hs[i].s["revives"] != hs[i - 1].s["revives"]) revived.Add(hs[i].t);
            bool Settled(double t) => !revived.Any(r => t >= r && t < r + ReviveSettle);

            var truth = new List<(double t, Vector3 p, bool driving)>();
            for (int i = 1; i < hs.Count; i++)
            {
                var (ta, a) = hs[i - 1];
                var (tb, b) = hs[i];
                // The car's position is stored at the later status of the two; the earlier one
                // serves only to tell whether it was falling in between.
                if (PeerProcess.Cars(a).TryGetValue(a["mine"], out var pa) && PeerProcess.Cars(b).TryGetValue(b["mine"], out var pb))
                    truth.Add((tb, pb, Settled(tb) && !Falling(pa, pb, tb - ta)));
            }
            var copy = new List<(double t, Vector3 p, bool driving)>();
            var gaps = new List<float>();
            foreach (var (t, s) in cs)
            {
                int i = truth.FindIndex(h => h.t >= t);
                // Skips client statuses with no host sample on both sides: -1 means none at or
                // after this moment, 0 means none before it.
                if (i <= 0) continue;
                var (ta, pa, _) = truth[i - 1];
                var (tb, pb, drivingB) = truth[i];
                // Both peers list cars under the same keys, so the host's own "mine" finds its
                // copy in the client's status. hs is not empty here, because truth already holds
                // two entries.
                string key = hs[0].s["mine"];
                if (!PeerProcess.Cars(s).TryGetValue(key, out var c)) continue;
                bool driving = drivingB && Settled(t);
                copy.Add((t, c, driving));
                // The host's position is interpolated to the client's moment: with samples at
                // 10.00 and 10.10 and a status at 10.04, the point is 0.4 of the way. The lower
                // bound on the divisor covers two samples with equal times.
                if (driving) gaps.Add(Vector3.Distance(c, Vector3.Lerp(pa, pb, (float)((t - ta) / Math.Max(1e-6, tb - ta)))));
            }
            var (off, n) = Swings(copy);
            var (toff, tn) = Swings(truth);
            // At reads by position in the list, so the gaps must be in ascending order first.
            gaps.Sort();
            double share = n > 0 ? off * 100.0 / n : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  copyLead {Name}: the copy of the host's car swings in {share:0.0} % of {n} stretches (the host's car on the host {(tn > 0 ? toff * 100.0 / tn : 0):0.0} % of {tn}); " +
                $"gap while driving median {At(gaps, 0.5):0.00} m, p95 {At(gaps, 0.95):0.00} m"));
            return share;
        }

        /// <summary>
        /// With 200 values, q 0.95 picks index 190. The bound keeps q near 1 inside the list, and
        /// an empty list gives NaN.
        /// </summary>
        private static float At(List<float> sorted, double q) => sorted.Count == 0 ? float.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

        private static bool Falling(Vector3 a, Vector3 b, double dt) => (a.Y - b.Y) / Math.Max(1e-3, dt) > SoakLossy.FallSpeed;

        /// <summary>Stretches of 0.25 s (driving, their local median at 5 m/s or more) and how many of them are over
        /// 2 m/s off the median of those within a second.</summary>
        private static (int off, int n) Swings(List<(double t, Vector3 p, bool driving)> path)
        {
            var speeds = new List<(double t, float v)>();
            // The path is in time order, so j only moves forward: it stops at the first sample at
            // least 0.25 s after sample i. Once j runs off the end, no later i can have a partner
            // either.
            for (int i = 0, j = 0; i < path.Count; i++)
            {
                while (j < path.Count && path[j].t - path[i].t < 0.25) j++;
                if (j >= path.Count) break;
                // A stretch longer than 0.4 s means samples are missing, and its average speed
                // could hide a swing.
                if (!path[i].driving || !path[j].driving || path[j].t - path[i].t > 0.4) continue;
                var d = path[j].p - path[i].p;
                speeds.Add((path[i].t, new Vector2(d.X, d.Z).Length() / (float)(path[j].t - path[i].t)));
            }
            int n = 0, off = 0;
            foreach (var (t, v) in speeds)
            {
                // The window includes the stretch itself, so it is never empty. Comparing with a
                // local median keeps ordinary speeding up and braking from counting: around a
                // median of 20 m/s, 22.5 is a swing and 21.5 is not.
                var near = speeds.Where(x => Math.Abs(x.t - t) <= 1).Select(x => x.v).Order().ToList();
                float median = near[near.Count / 2];
                if (median < 5) continue;
                n++;
                if (Math.Abs(v - median) > 2) off++;
            }
            return (off, n);
        }

        public void Dispose()
        {
            client?.Dispose();
            host?.Dispose();
            // The relay is asked to quit and killed only if it is still running after 5 s. The
            // send may fail because the relay has already ended, which is harmless here.
            try { relay?.Send("quit"); } catch (IOException) { }
            if (relay != null && !relay.WaitForExit(TimeSpan.FromSeconds(5))) relay.Kill(entireTree: false);
            relay?.Dispose();
        }
    }
}
