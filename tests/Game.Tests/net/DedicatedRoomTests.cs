/*
 * Checks that a dedicated room opens, serves its clients, refuses bad settings and closes on a
 * signal. DedicatedRoomTests starts the game as child processes and judges them by their output,
 * exit codes and timing; it signals them through libc and reads /proc, so it needs Linux.
 * DedicatedRoomInProcessTests opens the room inside the test process instead, which lets it
 * inspect the road and the cars directly while FakePeer sockets play the clients. The process
 * tests give each room a temporary data directory, deleted only after the processes using it are
 * disposed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Game.Tests.net;

/// <summary>A dedicated room (<c>--headless --host-room</c>) as its own process on loopback, with a headless client
/// process that joins it.</summary>
[Trait("Lane", "Process")]
[Collection("DedicatedRoomTests")] // runs beside the other collections: it shares no state of this process
public class DedicatedRoomTests
{
    private const string RoomIp = "127.0.0.70", ClientIp = "127.0.0.71", RefusedIp = "127.0.0.72";
    private readonly ITestOutputHelper output;

    public DedicatedRoomTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a process can't catch, so the room would have no
    /// chance to tell its players. Returns 0 when the signal was sent, which the callers assert.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// SigInt also gives the bit position looked up in SigIntIgnoredHere.
    /// </summary>
    private const int SigInt = 2, SigTerm = 15;

    /// <summary>
    /// The new GUID keeps rooms from sharing files, even when two run at once. The caller deletes
    /// the directory.
    /// </summary>
    private static string DataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "galeroad-room-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static GameProcess Room(string name, string ip, int port, string dir, Stopwatch clock = null) =>
        GameProcess.Start(new[] { "--headless", "--host-room", name, "--data-dir", dir,
            "--set", $"lanAddress={ip}", "--set", $"roomPort={port}" }, clock);

    [Fact]
    public void AClientJoinsDrivesAndLearnsTheRoomClosedOnSigterm()
    {
        int port = Ports.FreePair(RoomIp, ClientIp);
        var dir = DataDir();
        // Both processes get this one clock, so the times reported by WhenSeen and Exit can be
        // subtracted from each other and from the moment of the signal.
        var clock = Stopwatch.StartNew();
        try
        {
            using var room = Room("Depot", RoomIp, port, dir, clock);
            Assert.True(room.WhenSeen("room 'Depot' open", 60) != null, "the room never opened:\n" + room.Output);
            // Without prediction the client's car moves only as the room's snapshots move it.
            using var client = new GameProcess(EndToEndTests.Scenario("lan-dedicated-client.scn"), clock, true,
                $"lanAddress={ClientIp}", $"roomPort={port}", "predictOwnCar=false");
            Assert.True(client.WhenSeen("call Client.GetMi", 90) != null, "the client never joined:\n" + client.Output + "\n\nroom:\n" + room.Output);
            Assert.True(WaitFor(() => client.Printed("call Client.GetMi").Length >= 2, 30), "the client never drove:\n" + client.Output);
            var mine = client.Printed("call Client.GetMi");
            Assert.True(mine[1] - mine[0] >= 5f, $"the client's car went from {mine[0]} m to {mine[1]} m:\n{client.Output}");

            // A status line with the player there the whole ten seconds (the second such line): snapshots at the
            // room's rate and its heartbeats fresh.
            string[] StatusLines() => room.Lines().Select(l => l.line).Where(l => l.StartsWith("room 'Depot': 1 player,", StringComparison.Ordinal)).ToArray();
            Assert.True(WaitFor(() => StatusLines().Length >= 2, 30), "no status lines with the player:\n" + room.Output);
            // The first such line may cover seconds before the player joined, which would pull the
            // snapshot rate down.
            var status = StatusLines()[1];
            output.WriteLine(status);
            // Group 1 is the snapshot rate and group 2 the age of the slowest heartbeat. Both are
            // parsed with the invariant culture, since the pattern expects a decimal point
            // whatever the machine's locale.
            var m = System.Text.RegularExpressions.Regex.Match(status, @"([\d.]+) snapshots/s, slowest heartbeat ([\d.]+) s ago \(Bob\), \d+ frames");
            Assert.True(m.Success, status);
            Assert.InRange(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 35, 55);
            Assert.InRange(double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 0, 2.5);

            // Read before the signal goes out, so the delays worked out below include all of the
            // room's reaction time.
            double signalled = clock.Elapsed.TotalSeconds;
            Assert.Equal(0, kill(room.Id, SigTerm));
            var (code, ended) = room.Exit(30_000);
            Assert.True(code == 0, $"exit {code}:\n{room.Output}");
            Assert.Contains("closing on SIGTERM: telling 1 player", room.Output);
            var learnt = client.WhenSeen(Game.LogLines.RoomClosed, 5);
            Assert.True(learnt != null, "the client never heard the room closed:\n" + client.Output);
            output.WriteLine($"room ended {ended - signalled:0.00} s after SIGTERM; the client knew {learnt.Value - signalled:0.00} s after it");
            // Heard from the room itself, not from heartbeats that ran out.
            Assert.InRange(learnt.Value - signalled, 0, 3);
            Assert.DoesNotContain(Game.LogLines.HostLost, client.Output);
            Assert.DoesNotContain("exception:", room.Output);
            Assert.DoesNotContain("exception:", client.Output);
        }
        finally { TryDelete(dir); }
    }

    [Fact]
    public void AnEmptyRoomKeepsItsPortReportsAndClosesOnSigint()
    {
        int port = Ports.FreePair(RoomIp);
        var dir = DataDir();
        // The second room has its own data directory, so the port is what the two compete for.
        var second = DataDir();
        try
        {
            using var room = Room("Quiet", RoomIp, port, dir);
            Assert.True(room.WhenSeen("room 'Quiet' open", 60) != null, room.Output);
            // A second room on the same port is refused while the first holds it.
            using (var taken = Room("Quiet", RoomIp, port, second))
            {
                // The refused room has to end by itself with code 2. No signal is sent to it, and
                // the first room is still running.
                var (refusedCode, _) = taken.Exit(60_000);
                Assert.True(refusedCode == 2, $"exit {refusedCode}:\n{taken.Output}");
                Assert.Contains($"the room port {port} cannot be opened: {RoomIp}:{port}:", taken.StandardError);
            }
            var status = room.WhenSeen("room 'Quiet': 0 players, ", 30);
            Assert.True(status != null, "no status line:\n" + room.Output);
            Assert.Matches(@"room 'Quiet': 0 players, [\d.]+ snapshots/s, slowest heartbeat none, \d+ frames", room.Output);
            // A job started in the background by a shell without job control inherits SIGINT ignored, and the
            // child cannot take it back: then SIGTERM stands in.
            bool intIgnored = SigIntIgnoredHere();
            Assert.Equal(0, kill(room.Id, intIgnored ? SigTerm : SigInt));
            var (code, _) = room.Exit(30_000);
            Assert.True(code == 0, $"exit {code}:\n{room.Output}");
            // The room names the signal it caught, so the expected text follows the one really
            // sent.
            Assert.Contains($"closing on {(intIgnored ? "SIGTERM" : "SIGINT")}: telling 0 players", room.Output);
        }
        finally
        {
            TryDelete(dir);
            TryDelete(second);
        }
    }

    /// <summary>
    /// Each fragment shows which rule refused the name, as the exit code is 2 for all.
    /// "SeventeenCharsXYZ" is one character over the limit, and a '?' would split the name into two
    /// fields in a datagram such as "004?Depot?...". The tab is expected in escaped form.
    /// </summary>
    [Theory]
    [InlineData("", "the room name is empty")]
    [InlineData("   ", "the room name is empty")]
    [InlineData("a?b", "cannot hold '?'")]
    [InlineData("SeventeenCharsXYZ", "at most 16 characters")]
    [InlineData("tab\there", "\\u0009")]
    [InlineData(" padded", "no spaces at either end")]
    public void ABadNameIsRefusedWithTwo(string name, string reason)
    {
        var dir = DataDir();
        try
        {
            using var room = Room(name, RefusedIp, Ports.FreePair(RefusedIp), dir);
            var (code, _) = room.Exit(60_000);
            Assert.Equal(2, code);
            Assert.Contains(reason, room.StandardError);
            Assert.DoesNotContain("open on", room.StandardOutput);
        }
        finally { TryDelete(dir); }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)] // the send socket's port, one above the room port
    public void ATakenPortIsRefusedWithTwo(int taken)
    {
        int port = Ports.FreePair(RefusedIp);
        var dir = DataDir();
        using var squatter = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Bound before the room starts and held until the test ends, so the room can't win the
        // port.
        squatter.Bind(new IPEndPoint(IPAddress.Parse(RefusedIp), port + taken));
        try
        {
            using var room = Room("Busy", RefusedIp, port, dir);
            var (code, _) = room.Exit(60_000);
            Assert.True(code == 2, $"exit {code}:\n{room.Output}");
            Assert.Contains($"the room port {port} cannot be opened: {RefusedIp}:{port + taken}:", room.StandardError);
            Assert.DoesNotContain("open on", room.StandardOutput);
        }
        finally { TryDelete(dir); }
    }

    [Fact]
    public void HostRoomNeedsHeadless()
    {
        using var room = GameProcess.Start(new[] { "--host-room", "Depot" });
        var (code, _) = room.Exit(60_000);
        Assert.Equal(2, code);
        Assert.Contains("--host-room runs a room without a window: add --headless", room.StandardError);
    }

    /// <summary>
    /// Tells whether this process ignores SIGINT, which a child inherits when it is started. SigIgn
    /// is a hexadecimal mask in which signal n has bit n - 1, so SIGINT is bit 1: a mask ending in
    /// 2 gives true, and one ending in 1 gives false. The slice drops the seven characters of
    /// "SigIgn:", and a missing line counts as not ignored.
    /// </summary>
    private static bool SigIntIgnoredHere()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (SigInt - 1))) != 0;
    }

    /// <summary>
    /// Polls until the condition holds or the time is up. The condition is tested before the
    /// deadline, so it runs at least once and a success after the last sleep still counts.
    /// </summary>
    private static bool WaitFor(Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>
    /// Called from finally blocks, where an exception would replace the test's own failure. A
    /// directory that can't be removed for I/O or access reasons is therefore left behind.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The dedicated room opened in this process, with its clients played by bare sockets.</summary>
public class DedicatedRoomInProcessTests
{
    private const string RoomIp = "127.0.0.70", ClientIp = "127.0.0.71";

    [Fact]
    public void TheRoomBuildsTheRoadDrivesOnlyClientsCarsAndHasAPlaceMoreThanAHostedOne()
    {
        using var r = new LobbyRig(RoomIp);
        // Set before the room opens and one below the number of peers, so that exactly one of them
        // must be turned away.
        Server.This.Capacity = 3;
        var room = DedicatedRoom.Open("Depot", out var error);
        Assert.True(room != null, error);
        r.Frames(2);
        Assert.Equal(100, RoadHR.This.road.Split(RoadHR.Separator).Length);
        Assert.Equal(UiServeHR.Host, UiServeHR.This.fk);
        // An empty slot is null, so this shows that the host has no car of its own.
        Assert.DoesNotContain(CarHr.This.RiCb, c => c != null);

        var peers = Enumerable.Range(0, 4).Select(_ => new FakePeer(ClientIp)).ToList();
        try
        {
            // Found by the usual discovery, under its name and level, with nobody in it.
            peers[0].Send("004", RoomIp, r.RoomPort);
            // The answer carries name, level and players/capacity, so an empty room for three ends
            // in "0/3".
            Assert.True(r.Pump(() => peers[0].Got().Contains("004?Depot?" + UiServeHR.GuanKa + "?0/3")), string.Join("\n", peers[0].Got()));

            foreach (var p in peers) p.Send("000?P" + p.Port, RoomIp, r.RoomPort);
            r.Seconds(0.5f);
            // Three places for three clients: no car of the room's own takes one.
            var cars = CarHr.This.RiCb.Where(c => c != null).Select(c => c.GetIpDk()).ToList();
            Assert.Equal(3, cars.Count);
            // With three cars, each matched to a peer by key, the single peer without a car is the
            // one that must have got the full answer.
            Assert.All(cars, k => Assert.Contains(peers, p => p.Key == k));
            var refused = Assert.Single(peers, p => !cars.Contains(p.Key));
            Assert.Contains("000?" + Server.FullAnswer, refused.Got(200));

            // Each client's keys drive its car on the room's road, and the snapshots carry it.
            var driver = peers.First(p => cars.Contains(p.Key));
            float start = CarHr.This.GetMi(driver.Key);
            // Keys go out on every fifth of 150 frames, 30 times in all. The short sleep gives the
            // real sockets time to deliver between frames, which otherwise run faster than real
            // time.
            for (int i = 0; i < 150; i++)
            {
                if (i % 5 == 0) driver.Send("003?1=0=0=0=0", RoomIp, r.RoomPort);
                r.Frames(1);
                Thread.Sleep(1);
            }
            Assert.True(CarHr.This.GetMi(driver.Key) - start > 1f, $"the car went from {start} m to {CarHr.This.GetMi(driver.Key)} m");
            Assert.Contains(driver.Got(500), t => t.StartsWith("002?", StringComparison.Ordinal) && t.Contains(driver.Key));

            // Closing tells every client in it, twice.
            foreach (var p in peers) p.Clear();
            // The peers were cleared just before, so only messages sent from here on are counted.
            Server.This.SayClosed();
            // The refused peer must get none, which shows that the notice goes to the players and
            // not to everyone who contacted the room.
            foreach (var p in peers)
                Assert.Equal(p == refused ? 0 : 2, p.Got(300).Count(t => t == "001?"));
        }
        finally { peers.ForEach(p => p.Dispose()); }
    }
}
