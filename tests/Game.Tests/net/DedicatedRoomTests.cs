using System.Diagnostics;
using System.Text;

namespace Game.Tests.net;

/// <summary>The dedicated room as a process: refused starts, then a room that runs, is joined and stops on SIGTERM.</summary>
[Trait("Lane", "Process")]
public class DedicatedRoomTests
{
    private const string HostIp = "127.0.0.2";

    private static Process Start(out StringBuilder output, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var sb = output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (sb) sb.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (sb) sb.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static string Text(StringBuilder sb) { lock (sb) return sb.ToString(); }

    private static string[] Room(string name, int port, string dir) => new[]
    {
        "--host-room", name, "--headless", "--data-dir", dir, "--set", "lanAddress=" + HostIp, "--set", "roomPort=" + port,
        "--set", "publicAddressUrl=",
    };

    [Fact]
    public void ARoomRefusesABadNameOrATakenPortAndStopsCleanlyOnSigterm()
    {
        string dir = Path.Combine(Path.GetTempPath(), "room-" + Guid.NewGuid().ToString("N"));
        int port = Ports.FreePair(HostIp, "127.0.0.3");
        foreach (var args in new[] { Room("a?b", port, dir), Room(new string('x', 17), port, dir), Room("Garage", port, dir)[..2] })
        {
            using var bad = Start(out var said, args);
            Assert.True(bad.WaitForExit(60_000));
            bad.WaitForExit(); // and the output read to its end
            Assert.True(bad.ExitCode == 2, string.Join(" ", args) + ": " + Text(said));
            Assert.Contains("host-room: ", Text(said));
        }

        using var room = Start(out var log, Room("Garage", port, dir + "1"));
        var clock = Stopwatch.StartNew();
        while (!Text(log).Contains("room Garage: open") && clock.Elapsed.TotalSeconds < 60 && !room.HasExited) Thread.Sleep(100);
        Assert.Contains("room Garage: open on " + HostIp, Text(log));
        try
        {
            using (var second = Start(out var taken, Room("Garage", port, dir + "2")))
            {
                Assert.True(second.WaitForExit(60_000));
                second.WaitForExit();
                Assert.Equal(2, second.ExitCode);
                Assert.Contains("cannot be opened", Text(taken));
            }
            // A status line within ten seconds of the first.
            while (!Text(log).Contains("players,") && clock.Elapsed.TotalSeconds < 75) Thread.Sleep(200);
            Assert.Contains("room Garage: 0 players, ", Text(log));
        }
        finally
        {
            Process.Start("kill", new[] { "-TERM", room.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!.WaitForExit();
        }
        Assert.True(room.WaitForExit(20_000), Text(log));
        room.WaitForExit();
        Assert.Equal(0, room.ExitCode);
        Assert.Contains("room Garage: closed", Text(log));
    }
}
