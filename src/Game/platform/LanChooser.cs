using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine;

namespace Game;

/// <summary>One IPv4 address of an interface that is up (or whose driver does not say), with what the ranking
/// looks at.</summary>
public sealed record LanCandidate(
    string Address, string Interface, int Order, bool DefaultRoute, bool Gateway, bool Virtual, bool LinkLocal, bool Up = true)
{
    public bool Private => LanChooser.IsPrivate(Address);
}

/// <summary>
/// Picks the address a room should live on from the machine's interfaces. The host name is no guide: on a stock
/// desktop it resolves to 127.0.1.1 or 127.0.0.1, and a room there is unreachable from every other machine.
/// </summary>
public static class LanChooser
{
    // Bridges and tunnels of containers, virtual machines and VPNs: other machines on the LAN do not reach them.
    private static readonly string[] VirtualPrefixes =
        { "docker", "br-", "virbr", "veth", "vboxnet", "vmnet", "lxcbr", "lxdbr", "cni", "flannel", "podman", "tun", "tap", "wg", "zt", "tailscale" };

    /// <summary>Usable addresses of this machine, best first; empty when it has none but loopback.</summary>
    public static List<LanCandidate> Candidates() => Rank(Interfaces?.Invoke() ?? Read());

    /// <summary>Stands in for the machine's interfaces, so a test of the automatic choice binds loopback only.</summary>
    internal static Func<IEnumerable<LanCandidate>>? Interfaces;

    /// <summary>Best first: a real interface before a virtual bridge or tunnel, which no other machine reaches, one
    /// that says it is up before one whose driver does not say, and a link-local address only after every other
    /// address of its kind; then the default route's interface, one
    /// with a gateway, a private range. Ties keep interface order, so the same machine always gives the same
    /// answer.</summary>
    public static List<LanCandidate> Rank(IEnumerable<LanCandidate> all) =>
        all.OrderBy(c => c.Virtual)
           .ThenByDescending(c => c.Up)
           .ThenBy(c => c.LinkLocal)
           .ThenByDescending(c => c.DefaultRoute)
           .ThenByDescending(c => c.Gateway)
           .ThenByDescending(c => c.Private)
           .ThenBy(c => c.Order)
           .ThenBy(c => c.Address, StringComparer.Ordinal)
           .ToList();

    public static bool IsPrivate(string address)
    {
        if (!Ipv4.TryParse(address, out var a)) return false;
        var b = a.GetAddressBytes();
        return b[0] == 10 || (b[0] == 172 && b[1] >= 16 && b[1] <= 31) || (b[0] == 192 && b[1] == 168);
    }

    public static bool IsVirtualName(string name) =>
        VirtualPrefixes.Any(p => name.StartsWith(p, StringComparison.OrdinalIgnoreCase));

    private static List<LanCandidate> Read()
    {
        var found = new List<LanCandidate>();
        NetworkInterface[] nics;
        try { nics = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException e)
        {
            Debug.LogWarning($"lan address: interfaces unreadable: {e.Message}");
            return found;
        }
        var defaultRoute = DefaultRouteInterfaces();
        for (int i = 0; i < nics.Length; i++)
        {
            var nic = nics[i];
            // Some drivers never report their state; such an interface may still be the LAN.
            var status = nic.OperationalStatus;
            if ((status != OperationalStatus.Up && status != OperationalStatus.Unknown) || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            IPInterfaceProperties props;
            try { props = nic.GetIPProperties(); }
            catch (NetworkInformationException) { continue; }
            bool gateway = props.GatewayAddresses.Any(g => g.Address.AddressFamily == AddressFamily.InterNetwork && !g.Address.Equals(IPAddress.Any));
            foreach (var u in props.UnicastAddresses)
            {
                var a = u.Address;
                if (a.AddressFamily != AddressFamily.InterNetwork || IPAddress.IsLoopback(a)) continue;
                var bytes = a.GetAddressBytes();
                found.Add(new LanCandidate(a.ToString(), nic.Name, i, defaultRoute.Contains(nic.Name), gateway,
                    IsVirtualName(nic.Name) || nic.NetworkInterfaceType == NetworkInterfaceType.Tunnel,
                    bytes[0] == 169 && bytes[1] == 254, status == OperationalStatus.Up));
            }
        }
        return found;
    }

    /// <summary>Interfaces that carry an IPv4 default route, from the kernel's route table where there is one.</summary>
    private static HashSet<string> DefaultRouteInterfaces()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        const string table = "/proc/net/route";
        try
        {
            if (!File.Exists(table)) return names;
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var f = line.Split('\t', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                // Iface, Destination, Gateway, Flags, ..., Mask: a default route has destination and mask 0.
                if (f.Length > 7 && f[1] == "00000000" && f[7] == "00000000"
                    && int.TryParse(f[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int flags) && (flags & 1) != 0)
                    names.Add(f[0]);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return names;
    }
}
