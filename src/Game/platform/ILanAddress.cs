using System.Net;
using System.Net.Sockets;
using Engine;

namespace Game;

/// <summary>The device's address on the local network, as dotted IPv4 text.</summary>
public interface ILanAddress
{
    /// <summary>The address to bind to and to announce; empty when the device has none.</summary>
    string GetLanAddress();
}

/// <summary>
/// The setting <c>lanAddress</c> when it is set, otherwise the first IPv4 address that the device's own host name
/// resolves to. Either way the result is canonical dotted text, so that what the sockets bind to and what peers
/// see as the sender address are the same string.
/// </summary>
public sealed class LanAddress : ILanAddress
{
    public const string SettingKey = "lanAddress";

    public string GetLanAddress()
    {
        string configured = Settings.GetString(SettingKey, "").Trim();
        if (configured.Length > 0)
        {
            if (Ipv4.TryParse(configured, out var a)) return a.ToString();
            Debug.LogWarning($"lan address: setting '{configured}' is no IPv4 address");
            return "";
        }
        try
        {
            foreach (var a in Dns.GetHostAddresses(Dns.GetHostName()))
                if (a.AddressFamily == AddressFamily.InterNetwork) return a.ToString();
        }
        catch (SocketException e)
        {
            Debug.LogWarning($"lan address: host name does not resolve: {e.Message}");
        }
        return "";
    }
}

/// <summary>A fixed address, for tests and tools.</summary>
public sealed class FixedLanAddress : ILanAddress
{
    private readonly string address;
    public FixedLanAddress(string address) { this.address = address ?? ""; }
    public string GetLanAddress() => address;
}

/// <summary>Strict parsing of dotted IPv4 text.</summary>
public static class Ipv4
{
    /// <summary>
    /// Only the four-part canonical form: the system parser also takes "1" or "010.0.0.1" and IPv6, none of which
    /// a peer address on the wire ever looks like.
    /// </summary>
    public static bool TryParse(string text, out IPAddress address)
    {
        address = null;
        if (string.IsNullOrEmpty(text) || text.Length > 15) return false;
        if (!IPAddress.TryParse(text, out var a) || a.AddressFamily != AddressFamily.InterNetwork) return false;
        if (a.ToString() != text) return false;
        address = a;
        return true;
    }
}
