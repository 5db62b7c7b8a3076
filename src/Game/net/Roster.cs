using System.Globalization;
using System.Text;

namespace Game;

/// <summary>
/// Who is in the room: each car's key, its player's name and its hue. The host makes it (names from the logins,
/// hues from the names, spread apart) and sends it to every client with each heartbeat and after each login, as
/// code 010 (reserved for car colours until now, so a client that does not know it ignores it):
/// "010?key?name?hue?key?name?hue...". A client keeps the last one from its host; until then, or for a car it
/// does not name, a car is labelled and painted by its key as before.
/// </summary>
public static class Roster
{
    public const int MaxEntries = Server.MaxCapacity;
    /// <summary>Hues within a room are at least this far apart while the circle has room for them.</summary>
    public const float MinApart = 30f;

    private static readonly Dictionary<string, (string name, float hue)> entries = new();

    /// <summary>The roster as this device last made or heard it; main thread only.</summary>
    public static IReadOnlyDictionary<string, (string name, float hue)> Entries => entries;

    // The hue each name had in this room, so a player who leaves and comes back gets it again when it is still free.
    private static readonly Dictionary<string, float> byName = new();

    public static void Clear()
    {
        entries.Clear();
        byName.Clear();
    }

    /// <summary>On the host: the roster of <paramref name="players"/> (key and name, the host's own first when
    /// <paramref name="hostFirst"/>, then in the order they joined); kept here and returned as the datagram.</summary>
    public static string Make(IReadOnlyList<(string key, string name)> players, bool hostFirst = true)
    {
        entries.Clear();
        var used = new List<float>();
        var sb = new StringBuilder(ZhiLing.CarColor);
        float apart = ApartFor(players.Count);
        for (int i = 0; i < players.Count && i < MaxEntries; i++)
        {
            var (key, raw) = players[i];
            string name = PlayerName.Clean(raw);
            string who = name.Length > 0 ? name : key;
            float hue = i == 0 && hostFirst ? CarColours.TemplateHue
                : Spread(byName.TryGetValue(who, out float had) ? had : CarColours.HueOf(who), used, apart);
            used.Add(hue);
            if ((i > 0 || !hostFirst) && byName.Count < 4 * MaxEntries) byName[who] = hue;
            entries[key] = (name, hue);
            sb.Append(ZhiLing.Separator).Append(key).Append(ZhiLing.Separator).Append(name).Append(ZhiLing.Separator)
              .Append(hue.ToString("0.0", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>How far apart the hues of <paramref name="players"/> are kept: <see cref="MinApart"/>, or less when
    /// the circle (less the host's band) has no room for that many.</summary>
    public static float ApartFor(int players) =>
        players > 0 ? Math.Min(MinApart, 0.6f * (360f - 2 * CarColours.AvoidWithin) / players) : MinApart;

    // The hue itself when it is clear of those taken, else the next clear one along the circle (golden-angle steps,
    // which fill it evenly), outside the band kept for the host's orange.
    private static float Spread(float hue, List<float> used, float apart)
    {
        for (int step = 0; step < 64; step++)
        {
            float h = (hue + step * 137.508f) % 360f;
            if (CarColours.NearTemplate(h)) continue;
            if (used.TrueForAll(u => Distance(u, h) >= apart)) return h;
        }
        return hue;
    }

    private static float Distance(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return d > 180 ? 360 - d : d;
    }

    /// <summary>On a client: a roster from its host (fields after the code). False when it reads as none.</summary>
    public static bool Take(string[] fields)
    {
        if (fields == null || fields.Length < 4 || (fields.Length - 1) % 3 != 0) return false;
        var next = new Dictionary<string, (string, float)>();
        for (int i = 1; i + 2 < fields.Length && next.Count < MaxEntries; i += 3)
        {
            string key = fields[i];
            if (key.Length == 0 || key.Length > TongBuHR.MaxIdChars) continue;
            if (!float.TryParse(fields[i + 2], NumberStyles.Float, CultureInfo.InvariantCulture, out float hue) || !float.IsFinite(hue)) continue;
            next[key] = (PlayerName.Clean(fields[i + 1]), ((hue % 360f) + 360f) % 360f);
        }
        bool changed = next.Count != entries.Count || next.Any(kv => !entries.TryGetValue(kv.Key, out var e) || e != kv.Value);
        if (!changed) return false;
        entries.Clear();
        foreach (var kv in next) entries[kv.Key] = kv.Value;
        return true;
    }
}
