using System.Diagnostics;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.net;

/// <summary>Two game processes on loopback: a host on 127.0.0.2 and a client on 127.0.0.3, driven by scenarios.</summary>
[Trait("Lane", "Process")]
public class EndToEndTests
{
    public const string HostIp = "127.0.0.2", ClientIp = "127.0.0.3";
    private readonly ITestOutputHelper output;

    public EndToEndTests(ITestOutputHelper output) => this.output = output;

    public static string Scenario(string name) => Path.GetFullPath(Path.Combine(Content.Root, "..", "tests", "scenarios", name));

    [Fact]
    public void AClientFindsTheRoomJoinsDrivesRevivesAndLeavesAndTheHostDropsIt()
    {
        int port = Ports.FreePair(HostIp, ClientIp);
        var clock = Stopwatch.StartNew();
        using var host = new GameProcess(Scenario("lan-host.scn"), clock, true, $"lanAddress={HostIp}", $"roomPort={port}");
        Assert.True(host.WhenSeen("call Server.GetIPdk", 60) != null, "the host never opened its room:\n" + host.Output);
        using var client = new GameProcess(Scenario("lan-client.scn"), clock, true, $"lanAddress={ClientIp}", $"roomPort={port}");
        CheckTheRun(host, client, output);
    }

    /// <summary>What lan-host.scn and lan-client.scn must show once both have run: the client found the room, joined,
    /// drove, revived and left, and the host dropped it.</summary>
    internal static void CheckTheRun(GameProcess host, GameProcess client, ITestOutputHelper output)
    {
        var (clientCode, left) = client.Exit(120_000);
        Assert.True(clientCode == 0, "client:\n" + client.Output + "\n\nhost:\n" + host.Output);
        // The client says it leaves as it quits: the host names it as gone, not as lost (unless the log-off was lost).
        var dropped = host.WhenSeen("Bob" + Server.Left, 15) ?? host.WhenSeen("Bob" + Server.Dropped, 0);
        var (hostCode, _) = host.Exit(120_000);
        Assert.True(hostCode == 0, "host:\n" + host.Output);

        // The client's copy of its car moved forward with W, and the revive put it back where its segment starts.
        var mine = client.Printed("call Client.GetMi");
        Assert.Equal(4, mine.Length);
        Assert.True(mine[1] - mine[0] >= 10f, $"the client's copy went from {mine[0]} m to {mine[1]} m:\n{client.Output}");
        Assert.True(mine[3] <= mine[2] + 0.1f, $"revived at {mine[3]} m, ahead of where it stopped ({mine[2]} m)");
        Assert.Contains("FuHuo", host.Output);

        // The host's own car for the client moved as far.
        var onHost = host.Printed("call Server.GetMi Bob");
        Assert.True(onHost.Max() - onHost.First(v => v != 0f) >= 10f, "on the host: " + string.Join(" ", onHost));

        Assert.True(dropped != null, "the host never dropped the client:\n" + host.Output);
        output.WriteLine($"client copy: {string.Join(" ", mine)} m; on the host: {onHost.Min()} to {onHost.Max()} m; " +
                         $"dropped {dropped.Value - left:0.00} s after the client quit");
        // The client says it leaves as it quits, so the host drops it at once (the harness may see the drop a little
        // before it sees the client's exit); a lost log-off would leave it to the heartbeats, within 7 s.
        Assert.InRange(dropped.Value - left, -1, 7);
        Assert.Equal(new[] { 0f }, host.Printed("call Server.kehu"));
        Assert.DoesNotContain("exception:", host.Output);
        Assert.DoesNotContain("exception:", client.Output);
    }
}
