using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Game;
using Debug = Engine.Debug;

namespace Bench;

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
public static partial class SoakPeer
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
        })
        { IsBackground = true, Name = "peer commands" };
        reader.Start();

        var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true };
        Debug.ToStdErr = false;
        Debug.LineLogged += line =>
        {
            if (line.StartsWith("exception: ", StringComparison.Ordinal))
                lock (output) output.WriteLine("E " + line.Split('\n')[0]);
            else if (line == "XianCE") Beats.Beat();
            else if (line.StartsWith(OwnCarPrediction.SnapLine, StringComparison.Ordinal))
                lock (output) output.WriteLine("P " + line[OwnCarPrediction.SnapLine.Length..]);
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
            peer.FrameBegan = work / (double)Stopwatch.Frequency;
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
        /// <summary>
        /// Stopwatch ticks; last is 0 until the first heartbeat, which therefore opens a gap but
        /// closes none.
        /// </summary>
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
            // The unfinished gap counts, so a host that has gone silent shows as a growing number.
            // With beats at 1.0 s and 3.0 s, a call at 3.5 s gives 2.0; a call at 5.0 s with no
            // further beat also gives 2.0, now the open gap.
            long open = Stopwatch.GetTimestamp() - last;
            double s = Math.Max(longest, open) / (double)Stopwatch.Frequency;
            // Only the closed gaps are forgotten. last stays, so a gap that spans several calls is
            // measured from its true start each time.
            longest = 0;
            return s;
        }
    }
}
