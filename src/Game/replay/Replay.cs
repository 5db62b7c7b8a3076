using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Game;

/// <summary>The five drive commands of one physics step as bits, the form a replay keeps them in.</summary>
[Flags]
public enum DriveBits : byte
{
    None = 0,
    Forward = 1,
    Reverse = 2,
    Left = 4,
    Right = 8,
    Brake = 16,
    All = 31,
}

/// <summary>A replay file that cannot be read, with what is wrong in it.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// A run kept as what decides it: the version and content it ran on, the level or road, and the drive commands
/// of every physics step as changes, with the result, a hash of the car's final pose and a hash of its pose once a
/// second (so a re-simulation that strays says where). The text form ends with a checksum of everything before it,
/// so a damaged file is told apart from a run that no longer reproduces.
/// </summary>
public sealed class Replay
{
    public const string Magic = "GALEROAD-REPLAY 1";
    /// <summary>Steps between two kept pose hashes.</summary>
    public const int CheckEvery = 50;
    public const float StepSeconds = 0.02f;
    public const string LevelMode = "level";
    public const string RoadMode = "road";

    public string Version = "";
    public string Content = "";
    public string Mode = LevelMode;
    /// <summary>The level number, or the road seed.</summary>
    public int Number;
    public string Player = "";
    public DateTime Date = DateTime.UtcNow;
    /// <summary>Physics steps the recording covers, from the first step of the run.</summary>
    public int Steps;
    /// <summary>The step the clock started at (the first with a drive key held); -1 when it never started.</summary>
    public int ClockStart = -1;
    /// <summary>A level's time in physics steps (-1: not finished), or an endless run's distance in metres.</summary>
    public double Result = -1;
    public ulong FinalPose;
    /// <summary>(step, commands from that step on), in step order; the first entry is at step 0.</summary>
    public List<(int step, DriveBits bits)> Changes = new();
    /// <summary>Steps before which the endless run's car was revived (replaced at the revive point), in order.</summary>
    public List<int> Revives = new();
    /// <summary>Pose hash after each <see cref="CheckEvery"/>-th step: entry i is after step (i+1)*CheckEvery-1.</summary>
    public List<ulong> Checks = new();

    public bool IsLevel => Mode == LevelMode;
    public bool Finished => IsLevel ? Result >= 0 : Steps > 0;
    /// <summary>A level's time in seconds.</summary>
    public double Seconds => Result * StepSeconds;

    /// <summary>The commands in effect at <paramref name="step"/>.</summary>
    public DriveBits BitsAt(int step)
    {
        var bits = DriveBits.None;
        foreach (var (s, b) in Changes)
        {
            if (s > step) break;
            bits = b;
        }
        return bits;
    }

    /// <summary>The commands of every step, for playing the run back.</summary>
    public DriveBits[] Expand()
    {
        var all = new DriveBits[Steps];
        int k = 0;
        var bits = DriveBits.None;
        for (int i = 0; i < Steps; i++)
        {
            while (k < Changes.Count && Changes[k].step <= i) bits = Changes[k++].bits;
            all[i] = bits;
        }
        return all;
    }

    public string ToText()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        sb.Append("version ").Append(Version).Append('\n');
        sb.Append("content ").Append(Content).Append('\n');
        sb.Append("mode ").Append(Mode).Append(' ').Append(Number.ToString(c)).Append('\n');
        sb.Append("player ").Append(Clean(Player)).Append('\n');
        sb.Append("date ").Append(Date.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", c)).Append('\n');
        sb.Append("steps ").Append(Steps.ToString(c)).Append('\n');
        sb.Append("clock ").Append(ClockStart.ToString(c)).Append('\n');
        sb.Append("result ").Append(Result.ToString("R", c)).Append('\n');
        sb.Append("pose ").Append(FinalPose.ToString("x16", c)).Append('\n');
        sb.Append("keys");
        foreach (var (s, b) in Changes) sb.Append(' ').Append(s.ToString(c)).Append(':').Append(((int)b).ToString(c));
        sb.Append('\n');
        if (Revives.Count > 0)
        {
            sb.Append("revives");
            foreach (var v in Revives) sb.Append(' ').Append(v.ToString(c));
            sb.Append('\n');
        }
        sb.Append("checks");
        // 32 bits of each are plenty to tell where a run strayed.
        foreach (var h in Checks) sb.Append(' ').Append(((uint)h).ToString("x8", c));
        sb.Append('\n');
        string sum = Sum(sb.ToString());
        sb.Append("sum ").Append(sum).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads the text form; anything else fails with a <see cref="ReplayFormatException"/> naming what
    /// is wrong.</summary>
    public static Replay Parse(string text)
    {
        if (text == null || !text.StartsWith(Magic + "\n", StringComparison.Ordinal))
            throw new ReplayFormatException("not a replay file (its first line is not \"" + Magic + "\")");
        int sumAt = text.LastIndexOf("\nsum ", StringComparison.Ordinal);
        if (sumAt < 0) throw new ReplayFormatException("the file is cut short: its checksum line is missing");
        string body = text[..(sumAt + 1)];
        string sum = text[(sumAt + 5)..].TrimEnd('\n', '\r');
        if (sum != Sum(body)) throw new ReplayFormatException("the checksum does not match: the file is damaged");

        var r = new Replay();
        var seen = new HashSet<string>();
        var lines = body.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            int sp = line.IndexOf(' ');
            string key = sp < 0 ? line : line[..sp], value = sp < 0 ? "" : line[(sp + 1)..];
            if (!seen.Add(key)) throw new ReplayFormatException($"line {i + 1}: \"{key}\" appears twice");
            switch (key)
            {
                case "version": r.Version = value; break;
                case "content": r.Content = value; break;
                case "player": r.Player = value; break;
                case "mode":
                    {
                        var f = value.Split(' ');
                        if (f.Length != 2 || f[0] is not (LevelMode or RoadMode))
                            throw new ReplayFormatException($"line {i + 1}: the mode is not \"level N\" or \"road SEED\"");
                        r.Mode = f[0];
                        r.Number = Int(f[1], i, "mode");
                        break;
                    }
                case "date":
                    if (!DateTime.TryParseExact(value, "yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture,
                            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out r.Date))
                        throw new ReplayFormatException($"line {i + 1}: the date is not a date");
                    break;
                case "steps": r.Steps = Int(value, i, "steps"); break;
                case "clock": r.ClockStart = Int(value, i, "clock"); break;
                case "result":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out r.Result) || !double.IsFinite(r.Result))
                        throw new ReplayFormatException($"line {i + 1}: the result is not a number");
                    break;
                case "pose":
                    if (!ulong.TryParse(value, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out r.FinalPose))
                        throw new ReplayFormatException($"line {i + 1}: the pose hash is not 16 hex digits");
                    break;
                case "keys": r.Changes = Keys(value, i); break;
                case "revives":
                    {
                        int last = -1;
                        foreach (var f in value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        {
                            int v = Int(f, i, "revives");
                            if (v <= last) throw new ReplayFormatException($"line {i + 1}: revives are not in step order at {v}");
                            r.Revives.Add(last = v);
                        }
                        break;
                    }
                case "checks":
                    foreach (var h in value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        r.Checks.Add(uint.TryParse(h, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint u)
                            ? u : throw new ReplayFormatException($"line {i + 1}: a pose check is not hex"));
                    break;
                default: throw new ReplayFormatException($"line {i + 1}: unknown field \"{key}\"");
            }
        }
        foreach (var need in new[] { "version", "content", "mode", "steps", "result", "pose", "keys" })
            if (!seen.Contains(need)) throw new ReplayFormatException($"the field \"{need}\" is missing");
        if (r.Steps < 0 || r.Steps > MaxSteps) throw new ReplayFormatException($"the step count {r.Steps} is out of range");
        if (r.ClockStart >= r.Steps && r.Steps > 0) throw new ReplayFormatException("the clock starts after the last step");
        if (r.Changes.Count > 0 && r.Changes[^1].step >= Math.Max(1, r.Steps))
            throw new ReplayFormatException("a key change lies after the last step");
        if (r.Checks.Count > r.Steps / CheckEvery) throw new ReplayFormatException("more pose checks than steps");
        if (r.Revives.Count > 0 && (r.IsLevel || r.Revives[^1] > r.Steps)) throw new ReplayFormatException("a revive lies outside the run");
        return r;
    }

    /// <summary>A day of driving: far beyond any run, small enough that a forged count cannot make us allocate
    /// gigabytes.</summary>
    public const int MaxSteps = 50 * 60 * 60 * 24;

    private static List<(int, DriveBits)> Keys(string value, int line)
    {
        var list = new List<(int, DriveBits)>();
        int last = -1;
        foreach (var f in value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = f.IndexOf(':');
            if (colon < 0) throw new ReplayFormatException($"line {line + 1}: key change \"{f}\" is not STEP:BITS");
            int step = Int(f[..colon], line, "keys");
            int bits = Int(f[(colon + 1)..], line, "keys");
            if (step <= last) throw new ReplayFormatException($"line {line + 1}: key changes are not in step order at {step}");
            if (bits > (int)DriveBits.All) throw new ReplayFormatException($"line {line + 1}: key bits {bits} name no drive keys");
            list.Add((step, (DriveBits)bits));
            last = step;
        }
        return list;
    }

    private static int Int(string s, int line, string field) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= -1
            ? n
            : throw new ReplayFormatException($"line {line + 1}: {field}: \"{Shorten(s)}\" is not a whole number");

    private static string Shorten(string s) => s.Length > 20 ? s[..20] + "..." : s;

    private static string Clean(string s)
    {
        var sb = new StringBuilder();
        foreach (char ch in s ?? "") sb.Append(char.IsControl(ch) ? ' ' : ch);
        return sb.ToString();
    }

    private static string Sum(string body) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)))[..16];

    /// <summary>Reads a file; a file that is missing, unreadable, huge or not a replay fails with a
    /// <see cref="ReplayFormatException"/>.</summary>
    public static Replay Load(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFormatException($"there is no file {path}");
            if (info.Length > MaxFileBytes) throw new ReplayFormatException($"{info.Length} bytes is too large for a replay");
            var bytes = File.ReadAllBytes(path);
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            throw new ReplayFormatException($"cannot read {path}: {e.Message}");
        }
        return Parse(text);
    }

    public const long MaxFileBytes = 8 << 20;
}
