using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Bench;

/// <summary>
/// A room host and a room client, each a peer process on loopback, with the lossy relay between them (20 % loss,
/// 5 % duplication, 5 % reordering, 30 ± 20 ms delay, both ways). Both drive along the road. For the first stretch
/// the client must stay linked, the host must drop nobody, and the client's copy of its own car must stay within
/// one car length of where the host has it at the same moment. Then the relay drops everything for a while: the
/// host must drop the client and the client must show "服务器网络中断"; once the link is back and the client joins
/// again, it links again and follows as before.
/// Usage: lossy [minutes, default 5] [blackout-seconds, default 8] [direct] [lead] [client-first]; "direct" joins the
/// host without the relay and skips the blackout, for the same figures on a perfect link; "lead" runs the client with
/// copyLead on, on addresses of its own, so that a run with and one without can go side by side; "client-first" sets
/// the client's car off three seconds before the host's.
/// </summary>
public static class SoakLossy
{
    public const float CarLength = 4.3f;

    public static void Run(string[] args)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        double blackout = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 8;
        bool direct = args.Contains("direct");
        bool lead = args.Contains("lead");
        bool clientFirst = args.Contains("client-first");
        var clock = Stopwatch.StartNew();
        int port = RepoTools.RoomPort();
        string hostIp = lead ? "127.0.0.12" : "127.0.0.2", clientIp = lead ? "127.0.0.13" : "127.0.0.3";
        string relayIp = lead ? "127.0.0.60" : "127.0.0.50", relayOut = lead ? "127.0.0.61" : "127.0.0.51";

        var relayLines = new List<string>();
        // Its standard error goes on to ours, as it always did.
        using var relay = new LiveProcess("dotnet",
            [RepoTools.Relay(), "--listen", relayIp, "--host", hostIp, "--port", port.ToString(CultureInfo.InvariantCulture),
             "--out", relayOut, "--seed", "16", "--max-seconds", ((int)(minutes * 60 + 600)).ToString(CultureInfo.InvariantCulture)],
            input: true, keepLines: false,
            onLine: (_, line, error) => { if (error) Console.Error.WriteLine(line); else lock (relayLines) relayLines.Add(line); });

        using var host = new PeerProcess("host", hostIp, clock, port);
        using var client = new PeerProcess("client", clientIp, clock, port, 100, "copyLead=" + (lead ? "true" : "false"));
        try
        {
            if (!Link(host, client, relayLines, direct, hostIp, relayIp, clientIp, relayOut, port, minutes, blackout, lead, clientFirst)) return;
            double t0 = LinkedStretch(host, client, clock, minutes, direct);
            if (direct) return;
            Blackout(host, client, relay, clock, t0, blackout, relayIp, port);
            Ending(host, client, relay, relayLines);
        }
        finally
        {
            try { relay.Send("quit"); } catch (IOException) { }
            if (!relay.WaitForExit(TimeSpan.FromSeconds(5))) relay.Kill(entireTree: false);
        }
    }

    /// <summary>Both peers in the LAN lobby, the room open and the client linked, both driving: false, said why,
    /// when that fails.</summary>
    private static bool Link(PeerProcess host, PeerProcess client, List<string> relayLines, bool direct, string hostIp, string relayIp,
        string clientIp, string relayOut, int port, double minutes, double blackout, bool lead, bool clientFirst)
    {
        if (!host.WaitReady(TimeSpan.FromSeconds(60)) || !client.WaitReady(TimeSpan.FromSeconds(60)))
        {
            Console.WriteLine("lossy: the peers did not start");
            return false;
        }
        host.Send("lan");
        client.Send("lan");
        host.Send("host Lossy");
        if (!host.WaitFor(s => s["role"] == "host" && s["alive"].Contains("hostsend"), TimeSpan.FromSeconds(20)))
        {
            Console.WriteLine("lossy: the room did not open");
            return false;
        }
        // The login is sent once and a fifth of datagrams are lost: the player joins again until it takes.
        if (!Join(client, direct ? hostIp : relayIp, port))
        {
            Console.WriteLine($"lossy: the client never linked through the relay; host lists {host.Last()["kehu"]}, client errors: {string.Join(" | ", client.ErrorsSince(0).Select(e => e.text))}");
            lock (relayLines) Console.WriteLine(string.Join("\n", relayLines));
            return false;
        }
        // "client-first": the client sets off three seconds ahead, so that no prop the host's car tips on the way
        // holds the client's behind it and the own car's figures are of a car that drives.
        if (clientFirst)
        {
            client.Send("drive on");
            Thread.Sleep(3000);
            host.Send("drive on");
        }
        else
        {
            host.Send("drive on");
            client.Send("drive on");
        }
        // Five seconds to get going and for the client's road to be built.
        Thread.Sleep(5000);

        Console.WriteLine(direct
            ? FormattableString.Invariant($"lossy: host {hostIp}, client {clientIp} joined directly, room port {port}; {minutes} min")
            : FormattableString.Invariant($"lossy: host {hostIp}, client {clientIp}, relay {relayIp}->{relayOut}, room port {port}; {minutes} min linked, then {blackout} s of 100 % loss"));
        Console.WriteLine("lossy: copyLead " + (lead ? "on" : "off"));
        return true;
    }

    /// <summary>The linked stretch and its report; the moment it began.</summary>
    private static double LinkedStretch(PeerProcess host, PeerProcess client, Stopwatch clock, double minutes, bool direct)
    {
        double t0 = clock.Elapsed.TotalSeconds;
        double end = t0 + minutes * 60;
        while (clock.Elapsed.TotalSeconds < end)
        {
            Thread.Sleep(1000);
            if (host.Exited || client.Exited) break;
        }
        double t1 = clock.Elapsed.TotalSeconds;
        if (Environment.GetEnvironmentVariable("LOSSY_DUMP") is { Length: > 0 })
        {
            host.Send("near");
            client.Send("near");
            Thread.Sleep(500);
            foreach (var p in new[] { host, client })
                foreach (var m in p.MessagesSince(t1).Where(m => m.text.StartsWith("near ", StringComparison.Ordinal))) Console.WriteLine($"  {p.Name}: {m.text}");
        }
        Report(direct ? "linked stretch, no relay" : "linked stretch", host, client, t0, t1);
        bool drops = host.MessagesSince(t0).Any(m => m.text.Contains("网络连接中断", StringComparison.Ordinal));
        bool lost = client.MessagesSince(t0).Any(m => m.text.Contains("服务器网络中断", StringComparison.Ordinal));
        var cs = client.StatusesSince(t0);
        var hs = host.StatusesSince(t0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  client linked in {cs.Count(s => s.s["linked"] == "1")} of {cs.Count} statuses, lost the host: {(lost ? "yes" : "no")}; " +
            $"host dropped someone: {(drops ? "yes" : "no")}, clients listed {hs.Min(s => int.Parse(s.s["kehu"]))}-{hs.Max(s => int.Parse(s.s["kehu"]))}"));
        return t0;
    }

    /// <summary>100 % loss for a while: who notices, and whether the client links again once it joins again.</summary>
    private static void Blackout(PeerProcess host, PeerProcess client, LiveProcess relay, Stopwatch clock, double t0, double blackout,
        string relayIp, int port)
    {
        // Blackout.
        double tb = clock.Elapsed.TotalSeconds;
        relay.Send("blackout " + blackout.ToString(CultureInfo.InvariantCulture));
        bool hostDropped = host.WaitMessage("网络连接中断", tb, TimeSpan.FromSeconds(blackout + 4));
        double tDrop = clock.Elapsed.TotalSeconds - tb;
        bool clientLost = client.WaitMessage("服务器网络中断", tb, TimeSpan.FromSeconds(blackout + 4));
        double tLost = clientLost ? client.MessagesSince(tb).First(m => m.text.Contains("服务器网络中断")).t - tb : double.NaN;
        if (hostDropped) tDrop = host.MessagesSince(tb).First(m => m.text.Contains("网络连接中断")).t - tb;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  blackout at {tb - t0:0} s: host dropped the client: {(hostDropped ? $"yes, after {tDrop:0.0} s" : "no")}; " +
            $"client showed 服务器网络中断: {(clientLost ? $"yes, after {tLost:0.0} s" : "no")}; host lists {host.Last()["kehu"]} clients"));
        // The link is back; does the client find its way alone? The login is sent once, so it should not.
        while (clock.Elapsed.TotalSeconds < tb + blackout + 3) Thread.Sleep(100);
        Console.WriteLine($"  3 s after the blackout, before any new join: client linked {client.Last()["linked"]}, host lists {host.Last()["kehu"]}");
        double tj = clock.Elapsed.TotalSeconds;
        bool relinked = Join(client, relayIp, port) && host.WaitFor(s => s["kehu"] == "1", TimeSpan.FromSeconds(10));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  joined again: {(relinked ? $"linked after {clock.Elapsed.TotalSeconds - tj:0.0} s, 连接成功 shown: {client.MessagesSince(tj).Any(m => m.text.Contains("连接成功"))}" : "no link within 30 s")}"));
        if (relinked)
        {
            Thread.Sleep(5000);
            double ta = clock.Elapsed.TotalSeconds;
            Thread.Sleep(30_000);
            Report("30 s after the new join", host, client, ta, clock.Elapsed.TotalSeconds);
        }
    }

    /// <summary>Exceptions and the relay's figures at the end.</summary>
    private static void Ending(PeerProcess host, PeerProcess client, LiveProcess relay, List<string> relayLines)
    {
        foreach (var p in new[] { host, client })
        {
            var errors = p.ErrorsSince(0);
            Console.WriteLine($"  {p.Name}: {errors.Count} exceptions{(errors.Count > 0 ? ", first: " + errors[0].text : "")}; threads alive at the end: {p.Last()["alive"]}");
        }
        relay.Send("stats");
        Thread.Sleep(300);
        lock (relayLines) Console.WriteLine("  " + relayLines.LastOrDefault(l => l.Contains("clients;")));
    }

    /// <summary>Joins, and joins again every 3 s, for up to 30 s, until the client is linked.</summary>
    private static bool Join(PeerProcess client, string ip, int port)
    {
        for (int attempt = 0; attempt < 10; attempt++)
        {
            client.Send($"join {ip} {port} Bob");
            if (client.WaitFor(s => s["linked"] == "1", TimeSpan.FromSeconds(3))) return true;
        }
        return false;
    }

    /// <summary>How far the client's copies are from the host's cars at the same moment, over a stretch.</summary>
    private static void Report(string what, PeerProcess host, PeerProcess client, double from, double to)
    {
        var hsArrived = host.StatusesSince(from).Where(s => s.t <= to).ToList();
        var csArrived = client.StatusesSince(from).Where(s => s.t <= to).ToList();
        // Statuses are matched by the moment each process read its poses, on the clock all processes share; the
        // harness's arrival time of a line also carries the pipe's and the scheduler's delay.
        // One offset for both, so that the "from" and "to" of the stretch keep their meaning.
        // Each line's poses are those of the moment the world stands at ("sim": the frame's start less what is not
        // yet stepped), not of the moment the line was written: that is up to a step and a frame's work later, and
        // by different amounts in the two processes, which at 60 m/s is metres.
        double offset = hsArrived.Count > 0 && hsArrived[0].s.ContainsKey("mono") ? hsArrived[0].t - PeerProcess.D(hsArrived[0].s, "mono") : 0;
        var hs = OnSharedClock(hsArrived, offset, "sim");
        var cs = OnSharedClock(csArrived, offset, "sim");
        if (Environment.GetEnvironmentVariable("LOSSY_DUMP") is { Length: > 0 } dump)
            foreach (var (name, list) in new[] { ("host", hs), ("client", cs) })
                File.WriteAllLines(Path.Combine(dump, name + ".txt"), list.Select(x => string.Create(CultureInfo.InvariantCulture,
                    $"{x.t - from:0.0000} mine={x.s["mine"]} revives={x.s["revives"]} pred={x.s.GetValueOrDefault("pred")} told={x.s.GetValueOrDefault("told", "-")} taken={x.s.GetValueOrDefault("taken", "-")} under={x.s.GetValueOrDefault("under", "-")} cars={x.s["cars"]}")));
        // The same pairing at the moment each line was written, the measure before: for a side-by-side figure.
        var hsWritten = OnSharedClock(hsArrived, offset);
        var csWritten = OnSharedClock(csArrived, offset);
        var misses = new List<Miss>();
        var own = new List<float>();
        var ownSettled = new List<float>();
        var hostCar = new List<float>();
        var hostSettled = new List<float>();
        var ownDriving = new List<float>();
        var ownMoving = new List<float>();
        var hostDriving = new List<float>();
        var ownLag = new List<float>();
        var hostLag = new List<float>();
        var ownSamples = new List<(double t, Vector3 copy, string key)>();
        int snaps = 0, snapTicks = 0;
        // A revive replaces the car on the host at once while the copy closes the jump a tenth a step: the seconds
        // after one are counted apart.
        var revivedAt = new List<double>();
        for (int i = 1; i < cs.Count; i++)
            if (cs[i].s["revives"] != cs[i - 1].s["revives"]) revivedAt.Add(cs[i].t);
        for (int i = 1; i < hs.Count; i++)
            if (hs[i].s["revives"] != hs[i - 1].s["revives"]) revivedAt.Add(hs[i].t);
        foreach (var (t, s) in cs)
        {
            int i = hs.FindIndex(h => h.t >= t);
            if (i <= 0) continue;
            var (ta, a) = hs[i - 1];
            var (tb, b) = hs[i];
            string hostKey = a["mine"];
            var ca = PeerProcess.Cars(a);
            var cb = PeerProcess.Cars(b);
            var mine = PeerProcess.Cars(s);
            float k = (float)((t - ta) / Math.Max(1e-6, tb - ta));
            bool settled = !revivedAt.Any(r => t >= r && t < r + 3);
            // The host knows the client's car by the relay's key, the client by its own: the host's other car.
            var clientOnHost = ca.Keys.FirstOrDefault(key => key != hostKey && cb.ContainsKey(key));
            if (clientOnHost != null && mine.TryGetValue(s["mine"], out var copy))
            {
                float gap = Vector3.Distance(copy, Vector3.Lerp(ca[clientOnHost], cb[clientOnHost], k));
                own.Add(gap);
                if (settled) { ownSettled.Add(gap); ownLag.Add(Lag(hs, i, clientOnHost, copy, t)); }
                if (settled && !Falling(ca[clientOnHost], cb[clientOnHost], tb - ta))
                {
                    ownDriving.Add(gap);
                    ownSamples.Add((t, copy, clientOnHost));
                    if ((cb[clientOnHost] - ca[clientOnHost]).Length() >= 1 * (tb - ta)) ownMoving.Add(gap);
                }
                if (gap > CarLength) misses.Add(Explain(hs, i, clientOnHost, t, gap, copy, Vector3.Lerp(ca[clientOnHost], cb[clientOnHost], k), s, !settled) with { Own = true });
            }
            if (ca.ContainsKey(hostKey) && cb.ContainsKey(hostKey) && mine.TryGetValue(hostKey, out var hc))
            {
                float gap = Vector3.Distance(hc, Vector3.Lerp(ca[hostKey], cb[hostKey], k));
                hostCar.Add(gap);
                if (settled) { hostSettled.Add(gap); hostLag.Add(Lag(hs, i, hostKey, hc, t)); }
                if (settled && !Falling(ca[hostKey], cb[hostKey], tb - ta)) hostDriving.Add(gap);
                if (gap > CarLength) misses.Add(Explain(hs, i, hostKey, t, gap, hc, Vector3.Lerp(ca[hostKey], cb[hostKey], k), s, !settled));
            }
            if (int.TryParse(s["snaps"], out int n) && n >= 0) { snaps += n; snapTicks++; }
        }
        Console.WriteLine($"  {what} ({to - from:0} s, {cs.Count} client statuses):");
        Console.WriteLine("    " + Spread("client's copy of its own car", own));
        Console.WriteLine("    " + Spread("  the same, leaving out 3 s after each revive", ownSettled));
        Console.WriteLine("    " + Spread("  the same, driving: leaving out revives and falls off the road", ownDriving));
        // A car held by a prop on the host stands: "driving" above counts it, this does not.
        Console.WriteLine("    " + Spread("  the same, moving: the host's car at 1 m/s or more", ownMoving));
        Console.WriteLine("    " + Spread("client's copy of the host's car", hostCar));
        Console.WriteLine("    " + Spread("  the same, leaving out 3 s after each revive", hostSettled));
        Console.WriteLine("    " + Spread("  the same, driving: leaving out revives and falls off the road", hostDriving));
        Console.WriteLine("    " + Spread("  the same, paired by the moment each line was written (the measure before)", OwnDrivingGaps(hsWritten, csWritten, revivedAt)));
        OwnLead(hs, ownSamples, cs);
        KeyLead(host, client, from, to, offset);
        HostPoseAge(hs, cs);
        SnapCauses(client, from, to);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    how far behind the host the copies show it (the host's moment nearest the copy): own car median {Median(ownLag) * 1000:0} ms, host's car median {Median(hostLag) * 1000:0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    line delay to the harness (arrival minus the moment of the poses), p5-p95: host {Skew(hsArrived)}, client {Skew(csArrived)}"));
        if (to - from > 30) foreach (var mine in new[] { true, false }) PrintMisses(misses.Where(m => m.Own == mine).ToList(), mine ? "client's own car" : "host's car", from);
        var last = cs.Count > 0 ? cs[^1].s : null;
        if (last != null)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    snapshots applied per second (as the client counts them): mean {(snapTicks > 0 ? (double)snaps / snapTicks : 0):0.0}; host car at z={PeerProcess.Cars(hs[^1].s).GetValueOrDefault(hs[^1].s["mine"]).Z:0} m, revives host {hs[^1].s["revives"]} client {last["revives"]}"));
    }

    /// <summary>
    /// A predicted own car runs ahead of the host's by the time its keys take to reach the host and be applied: the
    /// same-moment gap above holds that lead as well as any disagreement. Printed here apart: the one shift of the
    /// host's clock, for the whole stretch, that fits the client's car best, the gap at that shift, and the
    /// same-moment gap split along the car's way and across it; and how often the client snapped its car.
    /// </summary>
    private static void OwnLead(List<(double t, Dictionary<string, string> s)> hs, List<(double t, Vector3 copy, string key)> samples,
        List<(double t, Dictionary<string, string> s)> cs)
    {
        if (samples.Count == 0) return;
        bool At(double t, string key, out Vector3 p, out Vector3 v)
        {
            p = v = default;
            int i = hs.FindIndex(h => h.t >= t);
            if (i <= 0) return false;
            var ca = PeerProcess.Cars(hs[i - 1].s);
            var cb = PeerProcess.Cars(hs[i].s);
            if (!ca.TryGetValue(key, out var a) || !cb.TryGetValue(key, out var b)) return false;
            double span = Math.Max(1e-6, hs[i].t - hs[i - 1].t);
            p = Vector3.Lerp(a, b, (float)((t - hs[i - 1].t) / span));
            v = (b - a) / (float)span;
            return true;
        }
        List<float> GapsAt(double shift)
        {
            var g = new List<float>();
            foreach (var (t, copy, key) in samples)
                if (At(t + shift, key, out var p, out _)) g.Add(Vector3.Distance(copy, p));
            return g;
        }
        double bestShift = 0;
        float bestMedian = float.MaxValue;
        for (int ms = 0; ms <= 200; ms += 5)
        {
            var g = GapsAt(ms / 1000.0);
            float m = Median(g);
            if (g.Count > samples.Count / 2 && m < bestMedian) { bestMedian = m; bestShift = ms / 1000.0; }
        }
        var along = new List<float>();
        var across = new List<float>();
        foreach (var (t, copy, key) in samples)
        {
            if (!At(t, key, out var p, out var v) || v.Length() < 1) continue;
            var dir = Vector3.Normalize(v);
            var e = copy - p;
            float a = Vector3.Dot(e, dir);
            along.Add(MathF.Abs(a));
            across.Add((e - dir * a).Length());
        }
        static int SnapCount(Dictionary<string, string> s) =>
            s.TryGetValue("pred", out var f) && f.Split(',') is { Length: >= 3 } parts && int.TryParse(parts[2], out int n) ? n : -1;
        int snaps = cs.Count > 0 ? SnapCount(cs[^1].s) - SnapCount(cs[0].s) : 0;
        Console.WriteLine("    " + Spread("  own car, driving, split: along the car's way", along));
        Console.WriteLine("    " + Spread("    and across it", across));
        Console.WriteLine("    " + Spread(string.Create(CultureInfo.InvariantCulture,
            $"  own car, driving, against the host's pose {bestShift * 1000:0} ms later (the lead of its keys that fits best)"), GapsAt(bestShift)));
        string lag = cs.Count > 0 && cs[^1].s.TryGetValue("pred", out var pf) && pf.Split(',') is { Length: >= 4 } pp ? pp[3] : "?";
        Console.WriteLine($"    own car snapped to the host's pose {snaps} times in the stretch; the host's poses taken to lag {lag} at the end");
    }

    /// <summary>The own car's driving gaps, as the report's loop takes them, for another pairing of the lines.</summary>
    private static List<float> OwnDrivingGaps(List<(double t, Dictionary<string, string> s)> hs, List<(double t, Dictionary<string, string> s)> cs,
        List<double> revivedAt)
    {
        var gaps = new List<float>();
        foreach (var (t, s) in cs)
        {
            int i = hs.FindIndex(h => h.t >= t);
            if (i <= 0 || revivedAt.Any(r => t >= r && t < r + 3)) continue;
            var (ta, a) = hs[i - 1];
            var (tb, b) = hs[i];
            var ca = PeerProcess.Cars(a);
            var cb = PeerProcess.Cars(b);
            var key = ca.Keys.FirstOrDefault(k => k != a["mine"] && cb.ContainsKey(k));
            if (key == null || !PeerProcess.Cars(s).TryGetValue(s["mine"], out var copy) || Falling(ca[key], cb[key], tb - ta)) continue;
            float k = (float)((t - ta) / Math.Max(1e-6, tb - ta));
            gaps.Add(Vector3.Distance(copy, Vector3.Lerp(ca[key], cb[key], k)));
        }
        return gaps;
    }

    /// <summary>
    /// How much later the host's car took each of the client's key changes than the client's own car did: every
    /// step the client's car changed its commands in is paired with the first step after it in which the host's car
    /// took the same commands. Every millisecond of it is the car's speed times a millisecond of lead; below zero the
    /// host's car is the one ahead.
    /// </summary>
    private static void KeyLead(PeerProcess host, PeerProcess client, double from, double to, double offset)
    {
        List<(double moment, string bits)> hk, ck;
        hk = host.KeyChangesCopy().Where(k => k.moment + offset >= from - 1 && k.moment + offset <= to + 1).ToList();
        ck = client.KeyChangesCopy().Where(k => k.moment + offset >= from && k.moment + offset <= to).ToList();
        if (Environment.GetEnvironmentVariable("LOSSY_DUMP") is { Length: > 0 } dump)
            foreach (var (name, list) in new[] { ("host-keys", hk), ("client-keys", ck) })
                File.WriteAllLines(Path.Combine(dump, name + ".txt"), list.Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.moment + offset - from:0.0000} {x.bits}")));
        if (ck.Count < 2 || hk.Count < 2) { Console.WriteLine($"    key changes: client {ck.Count}, host {hk.Count}: too few to compare"); return; }
        // The pilot steers a step at a time, so one change cannot be told from the next: the host's commands are
        // compared with the client's, a millisecond at a time, at each shift, and the shift they agree best at is the
        // lead.
        double t0 = ck[0].moment, t1 = ck[^1].moment;
        int n = (int)((t1 - t0) * 1000);
        string At(List<(double moment, string bits)> k, double t, ref int i)
        {
            while (i + 1 < k.Count && k[i + 1].moment <= t) i++;
            return k[i].moment <= t ? k[i].bits : "";
        }
        var took = new string[n];
        int ci = 0;
        for (int q = 0; q < n; q++) took[q] = At(ck, t0 + q / 1000.0, ref ci);
        (int ms, double agree) best = (0, -1);
        double atZero = 0;
        for (int lag = -40; lag <= 200; lag++)
        {
            int same = 0, hi = 0;
            for (int q = 0; q < n; q++)
                if (At(hk, t0 + (q + lag) / 1000.0, ref hi) == took[q]) same++;
            double agree = (double)same / n;
            if (lag == 0) atZero = agree;
            if (agree > best.agree) best = (lag, agree);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    key changes ({ck.Count} on the client, {hk.Count} on the host): the host's car takes them {best.ms} ms after the client's (commands agree {best.agree * 100:0} % of the time then, {atZero * 100:0} % with no shift)"));
    }

    /// <summary>How old the host's pose of the own car is when the client has it: for each client status, the moment
    /// the host's car was at that pose (on the segments between the host's statuses, the nearest point) and the
    /// time since. The prediction takes its lag to be this.</summary>
    private static void HostPoseAge(List<(double t, Dictionary<string, string> s)> hs, List<(double t, Dictionary<string, string> s)> cs)
    {
        var ages = new List<float>();
        foreach (var (t, s) in cs)
        {
            if (!s.TryGetValue("hp", out var text)) continue;
            var f = text.Split(',');
            var hp = new Vector3(PeerProcess.F(f[0]), PeerProcess.F(f[1]), PeerProcess.F(f[2]));
            int i = hs.FindIndex(h => h.t >= t);
            if (i <= 0) continue;
            float best = float.MaxValue;
            double when = double.NaN;
            for (int j = i; j >= 1 && hs[j].t > t - 0.6; j--)
            {
                var key = PeerProcess.Cars(hs[j].s).Keys.FirstOrDefault(k => k != hs[j].s["mine"]);
                if (key == null || !PeerProcess.Cars(hs[j - 1].s).TryGetValue(key, out var a) || !PeerProcess.Cars(hs[j].s).TryGetValue(key, out var b)) continue;
                var seg = b - a;
                if (seg.Length() < 5 * (hs[j].t - hs[j - 1].t)) continue;
                float k = seg.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(hp - a, seg) / seg.LengthSquared(), 0, 1) : 0;
                float d = Vector3.Distance(a + seg * k, hp);
                if (d < best) { best = d; when = hs[j - 1].t + (hs[j].t - hs[j - 1].t) * k; }
            }
            // Only where the car moves faster than 5 m/s (a standing car tells no time) and the pose lies on the host's path.
            double since = s.TryGetValue("hpsince", out var hs2) ? double.Parse(hs2, CultureInfo.InvariantCulture) : 0;
            if (best < 0.5f && double.IsFinite(when)) ages.Add((float)((t - since - when) * 1000));
        }
        if (ages.Count == 0) return;
        ages.Sort();
        float P(double q) => ages[Math.Min(ages.Count - 1, (int)(q * ages.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    the host's pose of the own car is old on arrival (the frame that takes it) by: p5 {P(0.05):0} ms, median {P(0.5):0} ms, p95 {P(0.95):0} ms ({ages.Count} samples)"));
    }

    /// <summary>The client's snaps in the stretch, each with the reason its prediction logged.</summary>
    private static void SnapCauses(PeerProcess client, double from, double to)
    {
        List<(double t, string text)> snaps;
        snaps = client.SnapsCopy().Where(p => p.t >= from && p.t <= to).ToList();
        foreach (var (t, text) in snaps.Take(30))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"      snap at {t - from:0.0} s: {text}"));
    }

    /// <summary>Off the road: dropping faster than <see cref="FallSpeed"/> between two of the host's statuses.</summary>
    private static bool Falling(Vector3 a, Vector3 b, double dt) => (a.Y - b.Y) / Math.Max(1e-3, dt) > FallSpeed;

    /// <summary>A car driving down the steepest road or off a ramp sinks slower than this, in m/s.</summary>
    public const float FallSpeed = 8f;

    private static List<(double t, Dictionary<string, string> s)> OnSharedClock(List<(double t, Dictionary<string, string> s)> arrived, double offset, string field = "mono")
    {
        if (arrived.Count > 0 && !arrived[0].s.ContainsKey(field)) field = "mono";
        return arrived.Select(a => (a.s.ContainsKey(field) ? PeerProcess.D(a.s, field) + offset : a.t, a.s)).ToList();
    }

    private static string Skew(List<(double t, Dictionary<string, string> s)> arrived)
    {
        var d = arrived.Where(a => a.s.ContainsKey("mono")).Select(a => a.t - PeerProcess.D(a.s, "mono")).OrderBy(x => x).ToList();
        if (d.Count == 0) return "n/a";
        double P(double q) => d[Math.Min(d.Count - 1, (int)(q * d.Count))];
        return string.Create(CultureInfo.InvariantCulture, $"{(P(0.95) - P(0.05)) * 1000:0} ms wide, max {(d[^1] - d[0]) * 1000:0} ms");
    }

    /// <summary>One sample of a copy more than a car length from its car, with what the car and the link were doing.</summary>
    private sealed record Miss(double T, float Gap, float Ahead, float Speed, float SpeedBefore, float Turn, float Rise, double SnapGap, bool Revive)
    {
        public bool Own { get; init; }
        public string Cause => Revive ? "revive" : Rise < -5 ? "falling" : SnapGap > 0.15 ? "snapshot gap" : SpeedBefore - Speed > 4 ? "hit or stop" : Turn > 25 ? "turn"
            : MathF.Abs(Rise) > 1.5f ? "jump" : "none seen";
    }

    private static Miss Explain(List<(double t, Dictionary<string, string> s)> hs, int i, string key, double t, float gap, Vector3 copy, Vector3 car,
        Dictionary<string, string> clientStatus, bool revive)
    {
        // The car's velocity over the host's statuses around the sample, and over the 0.3 s before.
        Vector3 At(int j) => PeerProcess.Cars(hs[Math.Clamp(j, 0, hs.Count - 1)].s).GetValueOrDefault(key);
        double T(int j) => hs[Math.Clamp(j, 0, hs.Count - 1)].t;
        Vector3 v = (At(i) - At(i - 1)) / (float)Math.Max(1e-3, T(i) - T(i - 1));
        Vector3 vb = (At(i - 3) - At(i - 4)) / (float)Math.Max(1e-3, T(i - 3) - T(i - 4));
        float turn = v.Length() > 1 && vb.Length() > 1
            ? MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(v.X, 0, v.Z)), Vector3.Normalize(new Vector3(vb.X, 0, vb.Z))), -1f, 1f)) * 180 / MathF.PI : 0;
        float ahead = v.Length() > 1 ? Vector3.Dot(copy - car, Vector3.Normalize(v)) : 0;
        double snapGap = clientStatus.TryGetValue("snapgap", out var g) ? double.Parse(g, CultureInfo.InvariantCulture) : 0;
        return new Miss(t, gap, ahead, v.Length(), vb.Length(), turn, At(i).Y - At(i - 4).Y, snapGap, revive);
    }

    private static void PrintMisses(List<Miss> misses, string what, double from)
    {
        // Samples less than half a second apart are one episode.
        var episodes = new List<List<Miss>>();
        foreach (var m in misses)
        {
            if (episodes.Count == 0 || m.T - episodes[^1][^1].T > 0.5) episodes.Add(new List<Miss>());
            episodes[^1].Add(m);
        }
        Console.WriteLine($"    misses of the {what}: {misses.Count} samples in {episodes.Count} episodes; by cause (samples): " +
            string.Join(", ", misses.GroupBy(m => m.Cause).Select(g => $"{g.Key} {g.Count()}")));
        foreach (var e in episodes.Take(25))
        {
            var worst = e.MaxBy(m => m.Gap);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"      at {e[0].T - from:0.0} s for {e[^1].T - e[0].T + 0.1:0.0} s: gap up to {worst.Gap:0.0} m ({worst.Ahead:+0.0;-0.0} m along the car's way), car {worst.SpeedBefore:0} -> {worst.Speed:0} m/s, turned {worst.Turn:0} deg, rose {worst.Rise:0.0} m, longest snapshot gap {e.Max(m => m.SnapGap) * 1000:0} ms; {worst.Cause}"));
        }
    }

    /// <summary>How long ago the host had the car where the copy shows it now: the nearest of its earlier poses.</summary>
    private static float Lag(List<(double t, Dictionary<string, string> s)> hs, int i, string key, Vector3 copy, double t)
    {
        float best = float.MaxValue, lag = 0;
        for (int j = i; j >= 0 && hs[j].t > t - 2; j--)
        {
            if (!PeerProcess.Cars(hs[j].s).TryGetValue(key, out var p)) continue;
            float d = Vector3.Distance(p, copy);
            if (d < best) { best = d; lag = (float)Math.Max(0, t - hs[j].t); }
        }
        return lag;
    }

    private static float Median(List<float> d)
    {
        if (d.Count == 0) return float.NaN;
        var s = d.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    private static string Spread(string what, List<float> d)
    {
        if (d.Count == 0) return what + ": no samples";
        d.Sort();
        float P(double q) => d[Math.Min(d.Count - 1, (int)(q * d.Count))];
        int within = d.Count(x => x <= CarLength);
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}: gap median {P(0.5):0.00} m, p95 {P(0.95):0.00} m, p99 {P(0.99):0.00} m, max {d[^1]:0.00} m; within one car length ({CarLength} m) {100.0 * within / d.Count:0.00} % of {d.Count}");
    }
}
