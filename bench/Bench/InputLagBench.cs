using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// Key press to motion in LAN play: the real time from a W press to the device's own car first having moved 1 cm
/// at the end of a frame (what that frame draws), from rest, repeated. The host's own car is the reference (the car's
/// own spin-up and the frame); a client's own car is timed on loopback and through the relay (20 % loss, 5 %
/// duplication, 30 ± 20 ms each way), and on loopback with prediction off, the copy the client showed before.
/// Four host-and-client pairs at once, each on addresses of its own, so the figures come from one run.
/// Usage: input-lag [PRESSES]
/// </summary>
public static class InputLag
{
    public static void Run(string[] args)
    {
        int presses = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var clock = Stopwatch.StartNew();
        var pairs = new[]
        {
            new Pair("loopback", "127.0.0.2", "127.0.0.3", null, true),
            new Pair("relay", "127.0.0.12", "127.0.0.13", ("127.0.0.60", "127.0.0.61"), true),
            new Pair("copy", "127.0.0.22", "127.0.0.23", null, false),
        };
        try
        {
            foreach (var p in pairs) p.Start(clock);
            foreach (var p in pairs)
                if (!p.Link())
                {
                    Console.WriteLine($"input-lag: the {p.Name} pair did not link");
                    return;
                }
            // The road is built and the cars stand on it before the first press.
            Thread.Sleep(4000);
            foreach (var p in pairs)
            {
                p.Host.Send($"lag {presses}");
                p.Client.Send($"lag {presses}");
            }
            var deadline = clock.Elapsed + TimeSpan.FromSeconds(presses * 8 + 60);
            while (clock.Elapsed < deadline && !pairs.All(p => p.Done)) Thread.Sleep(200);

            Console.WriteLine($"input-lag: {presses} presses each, key press to the own car moving 1 cm on that device's screen, from rest");
            Console.WriteLine("  " + Line("host", pairs.SelectMany(p => p.Host.Lags)));
            Console.WriteLine("  " + Line("loopback", pairs[0].Client.Lags));
            Console.WriteLine("  " + Line("relay", pairs[1].Client.Lags));
            Console.WriteLine("  " + Line("copy (prediction off, loopback)", pairs[2].Client.Lags));
            Console.WriteLine("  host's own car per pair: " + string.Join(", ", pairs.Select(p => Line(p.Name, p.Host.Lags))));
        }
        finally
        {
            foreach (var p in pairs) p.Dispose();
        }
    }

    private static string Line(string what, IEnumerable<string> lines)
    {
        var list = lines.ToList();
        var ms = list.Where(l => l != "done" && l != "never").Select(l => double.Parse(l, CultureInfo.InvariantCulture)).OrderBy(x => x).ToList();
        int never = list.Count(l => l == "never");
        if (ms.Count == 0) return $"{what}: no presses timed";
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"{what}: p50 {P(0.5):0} ms, p95 {P(0.95):0} ms") +
               (never > 0 ? $" ({never} presses never moved it)" : "") + $" [{ms.Count} presses, {ms[0]:0}-{ms[^1]:0} ms]";
    }

    private sealed class Pair : IDisposable
    {
        public readonly string Name;
        private readonly string hostIp, clientIp;
        private readonly (string listen, string output)? relayAt;
        private readonly bool predict;
        private readonly int port = RepoTools.RoomPort();
        private Process relay;
        public PeerProcess Host, Client;

        public Pair(string name, string hostIp, string clientIp, (string, string)? relayAt, bool predict)
        {
            Name = name;
            this.hostIp = hostIp;
            this.clientIp = clientIp;
            this.relayAt = relayAt;
            this.predict = predict;
        }

        public bool Done => Host.Lags.Contains("done") && Client.Lags.Contains("done");

        public void Start(Stopwatch clock)
        {
            if (relayAt is var (listen, output))
                relay = Process.Start(new ProcessStartInfo("dotnet")
                {
                    ArgumentList = { RepoTools.Relay(), "--listen", listen, "--host", hostIp, "--port", port.ToString(CultureInfo.InvariantCulture),
                        "--out", output, "--loss", "0.2", "--dup", "0.05", "--delay", "30", "--jitter", "20", "--seed", "29", "--max-seconds", "1800" },
                    RedirectStandardInput = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
            Host = new PeerProcess(Name + " host", hostIp, clock, port);
            Client = new PeerProcess(Name + " client", clientIp, clock, port, 100, "predictOwnCar=" + (predict ? "true" : "false"));
        }

        public bool Link()
        {
            if (!Host.WaitReady(TimeSpan.FromSeconds(60)) || !Client.WaitReady(TimeSpan.FromSeconds(60))) return false;
            Host.Send("lan");
            Client.Send("lan");
            Host.Send("host Lag");
            if (!Host.WaitFor(s => s["alive"].Contains("hostsend"), TimeSpan.FromSeconds(20))) return false;
            string ip = relayAt?.listen ?? hostIp;
            for (int attempt = 0; attempt < 10; attempt++)
            {
                Client.Send($"join {ip} {port} Bob");
                if (Client.WaitFor(s => s["linked"] == "1", TimeSpan.FromSeconds(3))) return true;
            }
            return false;
        }

        public void Dispose()
        {
            Host?.Dispose();
            Client?.Dispose();
            if (relay == null) return;
            try { relay.StandardInput.WriteLine("quit"); relay.StandardInput.Flush(); } catch (IOException) { }
            if (!relay.WaitForExit(5000)) relay.Kill();
            relay.Dispose();
        }
    }
}
