using System.Globalization;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// The road of the day: an endless road whose seed comes from the date (UTC), so every player drives the same road
/// that day, beside the usual new random road. Its best distance and the times at which that run passed each
/// <see cref="SplitMetres"/> are kept in a save file of their own, one line a day's road:
/// "seed metres step step ...".
/// </summary>
public static class DailyRoad
{
    public const string FileName = "DailyRoad.txt";
    public const float SplitMetres = 250f;
    /// <summary>How many days' roads the file keeps.</summary>
    public const int KeepDays = 30;

    /// <summary>True while the endless run plays the road of the day.</summary>
    public static bool Active;
    /// <summary>The seed of the road of the day being driven.</summary>
    public static int ActiveSeed;

    /// <summary>The seed of a date's road: never 0, which means a random road.</summary>
    public static int SeedFor(DateTime date)
    {
        var d = date.ToUniversalTime().Date;
        uint h = 2166136261;
        foreach (char c in d.ToString("yyyyMMdd", CultureInfo.InvariantCulture)) { h ^= c; h *= 16777619; }
        int seed = (int)(h & 0x7fffffff);
        return seed == 0 ? 1 : seed;
    }

    public static int Today => SeedFor(DateTime.UtcNow);

    public sealed record Best(float Metres, int[] Splits);

    /// <summary>Every day's road kept, oldest first.</summary>
    public static List<(int seed, Best best)> Load()
    {
        var all = new List<(int, Best)>();
        string? text;
        try { text = FileHr.This?.ReadOptional(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFileException or SaveKeyException)
        {
            Debug.Log("road of the day not read: " + e.Message);
            return all;
        }
        if (text == null) return all;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Trim().Split(' ');
            if (f.Length < 2 || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int seed)
                || !float.TryParse(f[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float m) || !float.IsFinite(m))
            {
                Debug.Log("road of the day: skipped line \"" + line + "\"");
                continue;
            }
            var splits = new List<int>();
            foreach (var s in f.Skip(2))
                if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int st)) splits.Add(st);
            all.RemoveAll(e => e.Item1 == seed);
            all.Add((seed, new Best(m, splits.ToArray())));
        }
        return all;
    }

    public static Best Get(int seed) => Load().FirstOrDefault(e => e.seed == seed).best;

    /// <summary>Keeps a run of the road if it went further than the best; true when it did.</summary>
    public static bool Offer(int seed, float metres, IReadOnlyList<int> splits)
    {
        var all = Load();
        var old = all.FirstOrDefault(e => e.seed == seed).best;
        if (old != null && !(metres > old.Metres)) return false;
        all.RemoveAll(e => e.seed == seed);
        all.Add((seed, new Best(metres, splits.ToArray())));
        // The roads driven last stay; the file never grows past a month of them.
        var sb = new StringBuilder();
        foreach (var (s, b) in all.Skip(Math.Max(0, all.Count - KeepDays)))
        {
            sb.Append(s.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(UiKuPaoJiLu.Fixed(b.Metres, 1));
            foreach (var st in b.Splits) sb.Append(' ').Append(st.ToString(CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        try { FileHr.This.WriteFile(FileName, sb.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveKeyException)
        {
            Debug.Log("road of the day not saved: " + e.Message);
        }
        return true;
    }

    /// <summary>A split against the best run: "-1.4 s" when sooner, "+3.2 s" when later.</summary>
    public static string Split(int steps, int bestSteps)
    {
        double d = (steps - bestSteps) * Replay.StepSeconds;
        long tenths = (long)Math.Round(d * 10);
        return (tenths < 0 ? "-" : "+") + (Math.Abs(tenths) / 10.0).ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }
}
