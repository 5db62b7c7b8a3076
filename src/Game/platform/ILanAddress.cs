using System.Net;
using System.Net.Sockets;
using Engine;

namespace Game;

/// <summary>The device's address on the local network, as dotted IPv4 text.</summary>
public interface ILanAddress
{
    /// <summary>The address to bind to and to announce; empty when the device has none.</summary>
    string GetLanAddress();

    /// <summary>The addresses a player may pick from, best first; the first is the one an empty setting gives.</summary>
    IReadOnlyList<string> GetChoices() => GetLanAddress() is { Length: > 0 } a ? new[] { a } : Array.Empty<string>();
}

/// <summary>
/// The setting <c>lanAddress</c> when it is set, otherwise the best address of the machine's interfaces
/// (<see cref="LanChooser"/>), otherwise the first IPv4 address that the host name resolves to. Either way the
/// result is canonical dotted text, so that what the sockets bind to and what peers see as the sender address are
/// the same string.
/// </summary>
public sealed class LanAddress : ILanAddress
{
    public const string SettingKey = "lanAddress";

    /// <summary>The saved address when the machine no longer has it (the automatic choice is used instead), for
    /// the lobby's notice; null while the saved address is there or none is saved.</summary>
    public static string? Gone { get; private set; }

    private static string? checkedAddress;
    private static bool checkedThere;
    private static long checkedAt;

    /// <summary>Whether this machine can bind <paramref name="address"/>: an interface that went away can't. The
    /// answer is kept for a second, as the address is asked for often.</summary>
    public static bool CanBind(IPAddress address)
    {
        string text = address.ToString();
        long now = Environment.TickCount64;
        lock (typeof(LanAddress))
            if (text == checkedAddress && now - checkedAt < 1000) return checkedThere;
        bool there;
        try
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(address, 0));
            there = true;
        }
        catch (SocketException e) { there = e.SocketErrorCode != SocketError.AddressNotAvailable; }
        lock (typeof(LanAddress))
        {
            checkedAddress = text;
            checkedThere = there;
            checkedAt = now;
        }
        return there;
    }

    public string GetLanAddress()
    {
        string configured = Settings.GetString(SettingKey, "").Trim();
        if (configured.Length > 0)
        {
            if (!Ipv4.TryParse(configured, out var a))
            {
                Debug.LogWarning($"lan address: setting '{configured}' is no IPv4 address");
                return "";
            }
            if (CanBind(a))
            {
                Gone = null;
                return a.ToString();
            }
            // Kept in the settings, so it is taken again when the interface comes back.
            if (Gone != configured) Debug.LogWarning($"lan address: the saved address {configured} is not on this machine; the automatic choice stands in");
            Gone = configured;
        }
        else Gone = null;
        return Automatic();
    }

    /// <summary>What an empty setting gives: the best of the machine's addresses.</summary>
    public static string Automatic()
    {
        var best = LanChooser.Candidates();
        if (best.Count > 0) return best[0].Address;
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

    public IReadOnlyList<string> GetChoices()
    {
        var all = LanChooser.Candidates().Select(c => c.Address).Distinct().ToList();
        if (all.Count > 0) return all;
        return GetLanAddress() is { Length: > 0 } a ? new[] { a } : Array.Empty<string>();
    }

    /// <summary>Saves <paramref name="address"/> as the LAN address: empty for the automatic choice. False, with
    /// nothing saved, when it is no IPv4 address.</summary>
    public static bool Choose(string address)
    {
        address = (address ?? "").Trim();
        if (address.Length > 0 && !Ipv4.TryParse(address, out _)) return false;
        Settings.Save(SettingKey, address);
        return true;
    }

    /// <summary>
    /// The address after the current one among the choices, kept in the player's settings; the automatic choice
    /// is kept as an empty setting, so that it follows the machine to another network. Null with nothing to pick.
    /// </summary>
    public static string? PickNext(ILanAddress lan)
    {
        var choices = lan.GetChoices();
        if (choices.Count < 2) return null;
        int at = -1;
        string now = lan.GetLanAddress();
        for (int i = 0; i < choices.Count; i++)
            if (choices[i] == now) { at = i; break; }
        int next = (at + 1) % choices.Count;
        Settings.Save(SettingKey, next == 0 ? "" : choices[next]);
        return choices[next];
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
    public static bool TryParse(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out IPAddress? address)
    {
        address = null;
        if (string.IsNullOrEmpty(text) || text.Length > 15) return false;
        if (!IPAddress.TryParse(text, out var a) || a.AddressFamily != AddressFamily.InterNetwork) return false;
        if (a.ToString() != text) return false;
        address = a;
        return true;
    }
}
