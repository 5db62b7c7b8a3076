using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Game.Tests.net;

/// <summary>A fact that needs root and the <c>ip</c> tool, to make network namespaces of its own; skipped with the
/// reason otherwise.</summary>
public sealed class NamespaceFactAttribute : FactAttribute
{
    public NamespaceFactAttribute()
    {
        if (!Environment.IsPrivilegedProcess) Skip = "needs root to make network namespaces";
        else if (TwoNamespaces.IpTool == null) Skip = "needs the ip tool (package iproute2)";
    }
}

/// <summary>
/// Two network namespaces joined by a veth pair, with addresses on a /24 of their own. Nothing in them can reach
/// the machine's network, and both go (with the pair) when disposed.
/// </summary>
public sealed class TwoNamespaces : IDisposable
{
    public static readonly string IpTool = new[] { "/usr/sbin/ip", "/sbin/ip", "/usr/bin/ip", "/bin/ip" }.FirstOrDefault(File.Exists);

    public readonly string A, B, AddressA, AddressB;
    private readonly List<string> made = new();

    public TwoNamespaces()
    {
        string id = Environment.ProcessId.ToString("x") + Random.Shared.Next(0x1000, 0xffff).ToString("x");
        int net = Random.Shared.Next(1, 255);
        A = "grh" + id;
        B = "grc" + id;
        AddressA = $"10.250.{net}.2";
        AddressB = $"10.250.{net}.3";
        try
        {
            Ip("netns", "add", A);
            made.Add(A);
            Ip("netns", "add", B);
            made.Add(B);
            // Made inside the first namespace, so the pair never sits in the machine's own.
            Ip("-n", A, "link", "add", "lan0", "type", "veth", "peer", "name", "lan0", "netns", B);
            Ip("-n", A, "addr", "add", AddressA + "/24", "dev", "lan0");
            Ip("-n", B, "addr", "add", AddressB + "/24", "dev", "lan0");
            foreach (var ns in new[] { A, B })
            {
                Ip("-n", ns, "link", "set", "lo", "up");
                Ip("-n", ns, "link", "set", "lan0", "up");
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The command that runs a program inside namespace <paramref name="ns"/>.</summary>
    public string[] Exec(string ns) => new[] { IpTool, "netns", "exec", ns };

    private static void Ip(params string[] args)
    {
        var (code, _, err) = ChildProcess.Run(IpTool, args, TimeSpan.FromSeconds(30));
        if (code != 0) throw new InvalidOperationException($"ip {string.Join(" ", args)}: {err.Trim()}");
    }

    public void Dispose()
    {
        // Deleting a namespace takes its end of the pair with it, and the other end goes with its peer.
        foreach (var ns in made.AsEnumerable().Reverse())
        {
            try { Ip("netns", "del", ns); }
            catch (InvalidOperationException) { }
        }
        made.Clear();
    }
}

/// <summary>Two game processes on a real /24 with no address setting: the room is found by the sweep and joined.</summary>
[Trait("Lane", "Process")]
public class NamespaceLanTests
{
    private readonly ITestOutputHelper output;

    public NamespaceLanTests(ITestOutputHelper output) => this.output = output;

    [NamespaceFact]
    public void WithNoAddressSetTheGameChoosesTheLanInterfaceAndAClientFindsJoinsAndDrives()
    {
        using var nets = new TwoNamespaces();
        var clock = Stopwatch.StartNew();
        // No lanAddress: inside a namespace the host name resolves to 127.0.0.1, where no peer could ever be found.
        using var host = new GameProcess(nets.Exec(nets.A), EndToEndTests.Scenario("lan-host.scn"), clock, true);
        Assert.True(host.WhenSeen("call Server.GetIPdk", 60) != null, "the host never opened its room:\n" + host.Output);
        using var client = new GameProcess(nets.Exec(nets.B), EndToEndTests.Scenario("lan-client.scn"), clock, true);

        EndToEndTests.CheckTheRun(host, client, output);
        var key = Regex.Match(host.Output, @"call Server\.GetIPdk\r?\n= (\S+)").Groups[1].Value;
        Assert.Equal(nets.AddressA + Server.DefaultRoomPort, key);
    }
}
