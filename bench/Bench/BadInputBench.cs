using System.Diagnostics;
using System.Globalization;
using Game.Tests;

namespace Bench;

/// <summary>
/// How long the executable takes to refuse a bad path, and how much memory it reaches doing so, beside the cheapest
/// refusal there is (an option that does not parse, rejected before any path is looked at). Each case alternates
/// with that baseline, so the ratio carries the machine's noise on both sides. A FIFO, a device, a symlink loop and
/// a large or binary file must all be refused without being read.
/// Usage: badinput [ROUNDS]
/// </summary>
public static class BadInputBench
{
    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var dir = Path.Combine(Path.GetTempPath(), "galeroad-badinput-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string P(string n) => Path.Combine(dir, n);
            ChildProcess.Run("mkfifo", [P("fifo")], TimeSpan.FromSeconds(10));
            File.CreateSymbolicLink(P("loop"), P("loop2"));
            File.CreateSymbolicLink(P("loop2"), P("loop"));
            File.WriteAllText(P("big.scn"), new string('#', 64 << 20));
            var noise = new byte[1 << 20];
            new Random(30).NextBytes(noise);
            File.WriteAllBytes(P("bin.json"), noise);
            File.WriteAllText(P("ok.scn"), "quit\n");
            var baseline = new[] { "--fps", "abc" };
            var cases = new (string name, string[] args)[]
            {
                ("scenario /dev/zero", ["--scenario", "/dev/zero"]),
                ("scenario FIFO", ["--scenario", P("fifo")]),
                ("scenario 64 MB", ["--scenario", P("big.scn")]),
                ("data dir symlink loop", ["--data-dir", P("loop")]),
                ("data dir empty", ["--data-dir", ""]),
                ("scene missing", ["--scene", "nothere.json"]),
                ("scene 1 MB binary", ["--scene", P("bin.json"), "--scenario", P("ok.scn"), "--data-dir", P("data")]),
            };
            Console.WriteLine($"{"case",-24} {"code",4} {"median s",9} {"ratio",6} {"peak MB",8} {"ratio",6}");
            foreach (var (name, a) in cases)
            {
                var mine = new List<(double s, double mb, int code)>();
                var theirs = new List<(double s, double mb, int code)>();
                for (int r = 0; r < rounds; r++)
                {
                    theirs.Add(Once(baseline));
                    mine.Add(Once(a));
                }
                double ms = Median(mine.Select(x => x.s)), bs = Median(theirs.Select(x => x.s));
                double mm = Median(mine.Select(x => x.mb)), bm = Median(theirs.Select(x => x.mb));
                Console.WriteLine(FormattableString.Invariant(
                    $"{name,-24} {mine[0].code,4} {ms,9:0.000} {ms / bs,6:0.00} {(mm > 0 ? mm : double.NaN),8:0.0} {(bm > 0 ? mm / bm : double.NaN),6:0.00}"));
            }
            Console.WriteLine(FormattableString.Invariant($"baseline: --fps abc (exit 2 before any path is looked at); {rounds} rounds each, alternating"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static readonly bool HaveTime = File.Exists("/usr/bin/time");

    /// <summary>Wall time, peak resident memory (MB, from /usr/bin/time when there is one, else 0) and the exit code.</summary>
    private static (double seconds, double mb, int code) Once(string[] gameArgs)
    {
        var clock = Stopwatch.StartNew();
        using var game = GameProcess.Start(["--headless", .. gameArgs], launcher: HaveTime ? ["/usr/bin/time", "-f", "peak-kb %M"] : null);
        var (code, _) = game.Exit(60_000);
        string stderr = game.StandardError;
        double s = clock.Elapsed.TotalSeconds;
        var line = stderr.Split('\n').LastOrDefault(l => l.StartsWith("peak-kb ", StringComparison.Ordinal));
        double mb = line != null ? double.Parse(line[8..], CultureInfo.InvariantCulture) / 1024 : 0;
        return (s, mb, code);
    }

    private static double Median(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length == 0 ? double.NaN : a[a.Length / 2];
    }
}
