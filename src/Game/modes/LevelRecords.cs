using System.Globalization;
using System.Text;
using Engine;

namespace Game;

/// <summary>The medals a level's time can win, worst first.</summary>
public enum Medal { None, Bronze, Silver, Gold, Author }

/// <summary>
/// Best times: each level's best, in physics steps, and whether its replay has been checked to reproduce it. Kept
/// in a save file of its own beside the level files, whose format stays as it was; one line a record,
/// "level steps verified".
/// </summary>
public static class LevelRecords
{
    public const string FileName = "GkTimes.txt";

    public sealed record Record(int Steps, bool Verified)
    {
        public double Seconds => Steps * Replay.StepSeconds;
    }

    /// <summary>Every record; a file that is missing, unreadable or holds lines that are not records gives what
    /// it can (the debug log says what was skipped).</summary>
    public static Dictionary<int, Record> Load()
    {
        var all = new Dictionary<int, Record>();
        string? text;
        try { text = FileHr.This?.ReadOptional(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFileException or SaveKeyException)
        {
            Debug.Log("best times not read: " + e.Message);
            return all;
        }
        if (text == null) return all;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Trim().Split(' ');
            if (f.Length == 3 && int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                && int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int steps) && steps > 0
                && f[2] is "0" or "1")
                all[level] = new Record(steps, f[2] == "1");
            else Debug.Log("best times: skipped line \"" + line + "\"");
        }
        return all;
    }

    public static Record? Get(int level) => Load().TryGetValue(level, out var r) ? r : null;

    /// <summary>Saves <paramref name="steps"/> as the level's best if it beats the one kept; true when it does.</summary>
    public static bool Offer(int level, int steps)
    {
        var all = Load();
        if (all.TryGetValue(level, out var old) && old.Steps <= steps) return false;
        all[level] = new Record(steps, false);
        Save(all);
        return true;
    }

    /// <summary>Marks the level's record verified or not, as a check of its replay found.</summary>
    public static void SetVerified(int level, bool verified)
    {
        var all = Load();
        if (!all.TryGetValue(level, out var r) || r.Verified == verified) return;
        all[level] = r with { Verified = verified };
        Save(all);
    }

    private static void Save(Dictionary<int, Record> all)
    {
        var sb = new StringBuilder();
        foreach (var (level, r) in all.OrderBy(p => p.Key))
            sb.Append(level.ToString(CultureInfo.InvariantCulture)).Append(' ')
              .Append(r.Steps.ToString(CultureInfo.InvariantCulture)).Append(' ')
              .Append(r.Verified ? '1' : '0').Append('\n');
        try { FileHr.This.WriteFile(FileName, sb.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveKeyException)
        {
            Debug.Log("best times not saved: " + e.Message);
        }
    }

    /// <summary>The medal a time wins on a level with those limits (seconds; 0 for a limit not set).</summary>
    public static Medal MedalFor(double seconds, GkBase? limits)
    {
        if (limits == null || seconds <= 0) return Medal.None;
        // Compared in steps: a time and a limit that show the same to the hundredth are the same.
        int s = (int)Math.Round(seconds / Replay.StepSeconds);
        static int L(float v) => v > 0 ? (int)Math.Round(v / Replay.StepSeconds) : -1;
        if (L(limits.author) > 0 && s <= L(limits.author)) return Medal.Author;
        if (L(limits.gold) > 0 && s <= L(limits.gold)) return Medal.Gold;
        if (L(limits.silver) > 0 && s <= L(limits.silver)) return Medal.Silver;
        if (L(limits.bronze) > 0 && s <= L(limits.bronze)) return Medal.Bronze;
        return Medal.None;
    }

    /// <summary>A time to the hundredth: "12.34" under a minute, "1:02.50" past it.</summary>
    public static string Time(double seconds)
    {
        long cs = (long)Math.Round(seconds * 100);
        if (cs < 0) cs = 0;
        long m = cs / 6000, rest = cs % 6000;
        var c = CultureInfo.InvariantCulture;
        return m > 0
            ? m.ToString(c) + ":" + (rest / 100).ToString("00", c) + "." + (rest % 100).ToString("00", c)
            : (rest / 100).ToString(c) + "." + (rest % 100).ToString("00", c);
    }

    /// <summary>A difference to the hundredth with its sign: "-0.42", "+1.10", "+0.00".</summary>
    public static string Difference(double seconds)
    {
        long cs = (long)Math.Round(seconds * 100);
        return (cs < 0 ? "-" : "+") + Time(Math.Abs(cs) / 100.0);
    }

    public static string MedalName(Medal m, bool zh) => m switch
    {
        Medal.Author => zh ? "作者奖牌" : "Author medal",
        Medal.Gold => zh ? "金牌" : "Gold medal",
        Medal.Silver => zh ? "银牌" : "Silver medal",
        Medal.Bronze => zh ? "铜牌" : "Bronze medal",
        _ => zh ? "无奖牌" : "No medal",
    };

    public static Color MedalColor(Medal m) => m switch
    {
        Medal.Author => new Color(0.35f, 0.8f, 0.45f),
        Medal.Gold => new Color(0.95f, 0.72f, 0.15f),
        Medal.Silver => new Color(0.72f, 0.75f, 0.8f),
        Medal.Bronze => new Color(0.8f, 0.5f, 0.25f),
        _ => new Color(0.45f, 0.47f, 0.5f),
    };
}
