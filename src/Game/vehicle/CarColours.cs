using System.Text;
using Engine;

namespace Game;

/// <summary>
/// Each car in a room gets its own body colour, computed from its peer key alone, so every device paints a car
/// the same without telling anyone. The host's own car keeps the template's colour.
/// </summary>
public static class CarColours
{
    // Hues closer than this to the template's orange would pass for the host's car.
    private const float AvoidAround = 25f;
    internal const float AvoidWithin = 28f;
    /// <summary>The hue of the template's orange, the host's own car.</summary>
    public const float TemplateHue = AvoidAround;

    internal static bool NearTemplate(float hue)
    {
        float d = MathF.Abs(hue - AvoidAround) % 360f;
        return (d > 180 ? 360 - d : d) < AvoidWithin;
    }

    private static uint Hash(string? s)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(s ?? ""))
        {
            h ^= b;
            h *= 16777619;
        }
        return h;
    }

    /// <summary>The hue a name (or key) asks for, outside the band around the template's orange.</summary>
    public static float HueOf(string s)
    {
        uint h = Hash(s);
        float span = 360f - 2 * AvoidWithin;
        return (AvoidAround + AvoidWithin + (h % 3600) / 3600f * span) % 360f;
    }

    /// <summary>The body colour of the car with <paramref name="key"/>: the hue the room's roster gives it (kept per
    /// player name, apart from the others'), or else a saturated hue from a stable hash of the key.</summary>
    public static Color For(string? key)
    {
        if (key != null && Roster.Entries.TryGetValue(key, out var e)) return Hsv(e.hue, 0.8f, 0.85f);
        uint h = Hash(key);
        // Spread over the hue circle without the band around the template's orange.
        float span = 360f - 2 * AvoidWithin;
        float hue = (AvoidAround + AvoidWithin + (h % 3600) / 3600f * span) % 360f;
        float sat = 0.65f + ((h >> 12) % 100) / 100f * 0.3f;
        float val = 0.75f + ((h >> 20) % 100) / 100f * 0.2f;
        return Hsv(hue, sat, val);
    }

    /// <summary>Paints a car made in a room by its key; the host's own car and the single-player car stay as made.</summary>
    public static void Paint(CarBase car)
    {
        if (car == null || car.renderer == null) return;
        string key = car.GetIpDk();
        if (string.IsNullOrEmpty(key) || key == CarHr.DanjiKey || key == HostKey()) return;
        var c = For(key);
        c.a = car.renderer.color.a;
        car.SetColor(c);
    }

    /// <summary>The key of the host's own car as this device knows it: its own when it hosts, otherwise the
    /// login address at the room port.</summary>
    public static string HostKey()
    {
        string own = Server.This != null ? Server.This.GetIPdk() : "";
        if (own.Length > 0) return own;
        var client = Client.This;
        if (client == null) return "";
        var (ip, dk) = client.DengLuDiZhi;
        return ip.Length > 0 ? ip + (dk - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    private static Color Hsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1 - MathF.Abs(h / 60f % 2 - 1)), m = v - c;
        (float r, float g, float b) = (int)(h / 60f) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }
}
