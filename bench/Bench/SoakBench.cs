/*
 * Runs one host and several client processes through a long drive and then through repeated
 * returns to the menu, printing figures for a reader to compare. Run starts the peers, has Open
 * form the room, and calls Sample once a minute; the second stage sends everyone to the menu,
 * collects their counts and calls Open again. Peers are steered by text commands and answer with
 * string-keyed values, so the keys and command words here must match what the peer process uses.
 * Times passed to the peers' queries are seconds on the one stopwatch that all PeerProcess objects
 * share.
 */
using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// A room host and eight room clients, each a peer process on its own loopback address (127.0.0.2 to
/// 127.0.0.10), all driving for ten minutes: the snapshots each client receives keep their rate, and every
/// process's managed heap (after full collections), threads and sockets stay flat. Then fifty rounds of
/// everyone returning to the main menu and opening the room again: what each return leaves behind (threads,
/// sockets, timers, timed routines) must not grow.
/// Usage: soak [minutes, default 10] [clients, default 8] [returns, default 50]
/// </summary>
public static class SoakBench
{
    public static void Run(string[] args)
    {
        // Fractions are rounded up to whole minutes by the sampling loop: 0.5 gives rows 0 and 1,
        // and 0 gives row 0 alone.
        double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        int n = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 8;
        int returns = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 50;
        // Checked before any process is started, so the exception leaves nothing to dispose of.
        if (n > 8) throw new ArgumentException("soak: at most 8 clients (127.0.0.3 to 127.0.0.10)");
        var clock = Stopwatch.StartNew();
        int port = RepoTools.RoomPort();
        var host = new PeerProcess("host", "127.0.0.2", clock, port, 500);
        var clients = Enumerable.Range(0, n).Select(i => new PeerProcess($"client{i + 1}", $"127.0.0.{3 + i}", clock, port, 500)).ToList();
        var all = clients.Prepend(host).ToList();
        try
        {
            // The peers are started together but waited for in turn, and the first to fail ends
            // the check. The return still passes through the finally block, which disposes of them
            // all.
            if (!all.All(p => p.WaitReady(TimeSpan.FromSeconds(90))))
            {
                Console.WriteLine("soak: the peers did not start");
                return;
            }
            if (!Open(host, clients, port)) return;
            foreach (var p in all) p.Send("drive on");
            // Time to get up to speed before t0 is taken, so the start of the drive stays out of
            // the figures.
            Thread.Sleep(5000);

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak: host 127.0.0.2 and {n} clients (127.0.0.3-127.0.0.{2 + n}), room port {port}, driving {minutes} min; one row a minute, heap after a full collection"));
            Console.WriteLine("   min | host: heap MB thr sock fps kehu | clients: heap MB (min-max) thr (min-max) snapshots received/s (min-max) linked");
            double t0 = clock.Elapsed.TotalSeconds;
            var rows = new List<Row>();
            // Row 0 is taken at once, so the default 10 minutes give 11 rows, 0 to 10.
            for (int minute = 0; ; minute++)
            {
                var row = Sample(host, clients, minute, t0);
                rows.Add(row);
                Console.WriteLine(row.Text);
                if (minute >= minutes) break;
                // The deadline counts from t0 and not from the previous row, so the time spent
                // collecting does not add up: row 3 is due at t0 + 180 s.
                while (clock.Elapsed.TotalSeconds < t0 + (minute + 1) * 60)
                {
                    Thread.Sleep(500);
                    // Leaves only the waiting loop; the same test below it ends the sampling.
                    if (all.Any(p => p.Exited)) break;
                }
                if (all.Any(p => p.Exited)) { Console.WriteLine("soak: a peer exited"); break; }
            }
            double t1 = clock.Elapsed.TotalSeconds;
            // Drops and losses are recognised by the message text alone, the host's wording here
            // and the clients' on the next line. If the game's wording changes, both counts read
            // 0.
            var drops = host.MessagesSince(t0).Count(m => m.text.Contains("网络连接中断", StringComparison.Ordinal));
            var lost = clients.Sum(c => c.MessagesSince(t0).Count(m => m.text.Contains("服务器网络中断", StringComparison.Ordinal)));
            // Minute 1 is the baseline because row 0 is taken right at t0, with hardly any
            // snapshots to average. Row 0 serves only when it is the sole row.
            var first = rows[1 < rows.Count ? 1 : 0];
            var last = rows[^1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  minute 1 -> minute {rows.Count - 1}: host heap {first.HostHeap:0.0} -> {last.HostHeap:0.0} MB, host threads {first.HostThreads} -> {last.HostThreads}, " +
                $"client heap {first.ClientHeapMax:0.0} -> {last.ClientHeapMax:0.0} MB (largest), snapshots received per client {first.SnapMean:0.0} -> {last.SnapMean:0.0}/s"));
            Console.WriteLine($"  drops on the host: {drops}; clients that lost the host: {lost}; exceptions: {string.Join(", ", all.Select(p => $"{p.Name} {p.ErrorsSince(t0).Count}"))}");

            // Fifty returns to the main menu.
            Console.WriteLine($"  {returns} returns to the main menu, each followed by the room opened and joined again:");
            Console.WriteLine("   return | host at the menu: thr sock timers routines | clients at the menu: thr sock timers routines (largest)");
            Dictionary<string, string> hostFirst = null, hostLast = null;
            List<Dictionary<string, string>> clientsFirst = null, clientsLast = null;
            int failed = 0;
            // With 50 returns the room is reopened 49 times, since the last round stops at the
            // menu.
            for (int r = 1; r <= returns; r++)
            {
                foreach (var p in all) p.Send("menu");
                // Gives the peers time to leave the room before their threads, sockets and timers
                // are counted.
                Thread.Sleep(1500);
                var h = host.Collect(TimeSpan.FromSeconds(10));
                var cs = clients.Select(c => c.Collect(TimeSpan.FromSeconds(10))).ToList();
                // Stops before the values are stored, so the summary compares the last return that
                // everyone answered.
                if (h == null || cs.Any(c => c == null)) { Console.WriteLine("soak: a peer did not answer at the menu"); break; }
                // The baseline is the first return, not the start of the run, so both ends are
                // measured in the same state and anything set up once by the first session counts
                // in both.
                if (r == 1) { hostFirst = h; clientsFirst = cs; }
                hostLast = h; clientsLast = cs;
                if (r == 1 || r % 10 == 0)
                    Console.WriteLine($"   {r,6} |                   {h["thr"],3} {h["sock"],4} {h["timers"],6} {h["routines"],8} |                      " +
                                      $"{cs.Max(c => int.Parse(c["thr"])),3} {cs.Max(c => int.Parse(c["sock"])),4} {cs.Max(c => int.Parse(c["timers"])),6} {cs.Max(c => int.Parse(c["routines"])),8}");
                if (r == returns) break;
                // Counts failures over the whole run, not in a row: two are tolerated, as the next
                // round sends everyone to the menu anyway, and the third ends the loop.
                if (!Open(host, clients, port)) { failed++; if (failed > 2) break; }
                Thread.Sleep(2000);
            }
            // Null when the first return went unanswered; clientsFirst is set together with it, so
            // one test covers both.
            if (hostFirst != null)
            {
                Console.WriteLine($"  host at the menu, first vs last return: threads {hostFirst["thr"]} -> {hostLast["thr"]}, sockets {hostFirst["sock"]} -> {hostLast["sock"]}, timers {hostFirst["timers"]} -> {hostLast["timers"]}, routines {hostFirst["routines"]} -> {hostLast["routines"]}, heap {Mb(hostFirst["heap"])} -> {Mb(hostLast["heap"])} MB");
                // Each maximum is taken separately, so the threads, sockets and heap shown may
                // belong to different clients.
                Console.WriteLine($"  clients at the menu, first vs last return (largest): threads {clientsFirst.Max(c => int.Parse(c["thr"]))} -> {clientsLast.Max(c => int.Parse(c["thr"]))}, sockets {clientsFirst.Max(c => int.Parse(c["sock"]))} -> {clientsLast.Max(c => int.Parse(c["sock"]))}, heap {clientsFirst.Max(c => double.Parse(c["heap"])) / 1e6:0.0} -> {clientsLast.Max(c => double.Parse(c["heap"])) / 1e6:0.0} MB");
                Console.WriteLine($"  host threads at the last return: {hostLast["threads"]}");
            }
        }
        finally
        {
            foreach (var p in all) p.Dispose();
        }
    }

    /// <summary>
    /// Bytes to millions of bytes, not to units of 1024 * 1024: 12345678 becomes 12.3.
    /// </summary>
    private static string Mb(string b) => (double.Parse(b, CultureInfo.InvariantCulture) / 1e6).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>Everyone into the lobby, the host opens the room, every client joins until linked.</summary>
    private static bool Open(PeerProcess host, List<PeerProcess> clients, int port)
    {
        host.Send("lan");
        foreach (var c in clients) c.Send("lan");
        host.Send("host Soak");
        // Joins are sent only once the host reports its role and a live hostsend, so that no
        // client asks for a room that is not open yet.
        if (!host.WaitFor(s => s["role"] == "host" && s["alive"].Contains("hostsend"), TimeSpan.FromSeconds(20)))
        {
            Console.WriteLine("soak: the room did not open");
            return false;
        }
        // Everyone is told to join before anyone is waited for, so the clients link at the same
        // time and the room takes them as a group.
        for (int i = 0; i < clients.Count; i++) clients[i].Send($"join 127.0.0.2 {port} P{i + 1}");
        foreach (var c in clients)
            if (!c.WaitFor(s => s["linked"] == "1", TimeSpan.FromSeconds(15)))
            {
                Console.WriteLine($"soak: {c.Name} did not link");
                return false;
            }
        return true;
    }

    /// <summary>
    /// One minute's figures: Text is the printed line, and the numbers are kept for the closing
    /// comparison. Heaps are in millions of bytes; SnapMean is the mean of the clients' own
    /// averages.
    /// </summary>
    private sealed record Row(string Text, double HostHeap, int HostThreads, double ClientHeapMax, double SnapMean);

    /// <summary>
    /// Asks the peers one after another for fresh counts, and takes frame rate, client count and
    /// link state from their latest statuses.
    /// </summary>
    private static Row Sample(PeerProcess host, List<PeerProcess> clients, int minute, double t0)
    {
        var h = host.Collect(TimeSpan.FromSeconds(10));
        var hs = host.Last();
        var cs = clients.Select(c => c.Collect(TimeSpan.FromSeconds(10))).ToList();
        // Snapshots received over the last minute, per client.
        double since = Math.Max(t0, t0 + (minute - 1) * 60);
        // The window is the minute before this row: row 3 averages from t0 + 120 s, while rows 0
        // and 1 both start at t0. A client with no status in the window counts as 0, which pulls
        // the printed minimum down.
        var rates = clients.Select(c =>
        {
            var st = c.StatusesSince(since);
            return st.Count > 0 ? st.Average(s => double.Parse(s.s["tb"], CultureInfo.InvariantCulture)) : 0;
        }).ToList();
        // A client that has sent no status yet counts as not linked.
        int linked = clients.Count(c => c.Last()?["linked"] == "1");
        double hostHeap = double.Parse(h["heap"], CultureInfo.InvariantCulture) / 1e6;
        var heaps = cs.Select(c => double.Parse(c["heap"], CultureInfo.InvariantCulture) / 1e6).ToList();
        var threads = cs.Select(c => int.Parse(c["thr"])).ToList();
        string text = string.Create(CultureInfo.InvariantCulture,
            $"  {minute,4} |       {hostHeap,7:0.0} {h["thr"],3} {h["sock"],4} {double.Parse(hs["fps"]),3:0} {hs["kehu"],4} |          {heaps.Min(),5:0.0}-{heaps.Max(),5:0.0} {threads.Min(),3}-{threads.Max(),3}           {rates.Min(),5:0.0}-{rates.Max(),5:0.0}       {linked}/{clients.Count}");
        return new Row(text, hostHeap, int.Parse(h["thr"]), heaps.Max(), rates.Average());
    }
}
