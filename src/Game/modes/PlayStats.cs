using System.Globalization;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// What the player has done over all runs: runs, metres driven in the endless run, diamonds picked up and physics
/// steps of play. Kept in a save file of its own, "key value" a line; levels cleared and medals are read from the
/// level files and best times instead, so nothing is counted twice.
/// </summary>
public static class PlayStats
{
    public const string FileName = "Stats.txt";
    public const string Runs = "runs", Metres = "metres", Diamonds = "diamonds", Steps = "steps";

    public static Dictionary<string, double> Load()
    {
        var all = new Dictionary<string, double> { [Runs] = 0, [Metres] = 0, [Diamonds] = 0, [Steps] = 0 };
        string? text;
        try { text = FileHr.This?.ReadOptional(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFileException or SaveKeyException)
        {
            Debug.Log("stats not read: " + e.Message);
            return all;
        }
        foreach (var line in (text ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Trim().Split(' ');
            if (f.Length == 2 && all.ContainsKey(f[0])
                && double.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= 0)
                all[f[0]] = v;
        }
        return all;
    }

    /// <summary>Adds to the counts and saves them; a save that fails is logged and play goes on.</summary>
    public static void Add(int runs = 0, double metres = 0, int diamonds = 0, int steps = 0)
    {
        if (FileHr.This == null || !FileHr.This.KeyOk || Controller.Playback != null) return;
        var all = Load();
        all[Runs] += runs;
        all[Metres] += Math.Max(0, metres);
        all[Diamonds] += diamonds;
        all[Steps] += steps;
        var sb = new StringBuilder();
        foreach (var (k, v) in all) sb.Append(k).Append(' ').Append(v.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        try { FileHr.This.WriteFile(FileName, sb.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveKeyException)
        {
            Debug.Log("stats not saved: " + e.Message);
        }
    }

    /// <summary>Levels whose file says finished, and the medals their best times won.</summary>
    public static (int cleared, Dictionary<Medal, int> medals) Levels()
    {
        int cleared = 0;
        var medals = new Dictionary<Medal, int>();
        var records = LevelRecords.Load();
        for (int gk = 1; ChuangGuanGuanKaHR.HasLevel(gk); gk++)
        {
            string file;
            try { file = FileHr.This.GetKuanKaT(gk.ToString(CultureInfo.InvariantCulture)); }
            catch (Exception e) when (e is IOException or SaveFileException or SaveKeyException) { continue; }
            var f = file.Split('+');
            if (f.Length >= 3 && f[1] == "1") cleared++;
            if (!records.TryGetValue(gk, out var r)) continue;
            var m = LevelRecords.MedalFor(r.Seconds, Resources.Load(ChuangGuanGuanKaHR.TemplatePath(gk))?.GetComponent<GkBase>());
            if (m != Medal.None) medals[m] = medals.GetValueOrDefault(m) + 1;
        }
        return (cleared, medals);
    }

    /// <summary>The stats screen's text.</summary>
    public static string Text(bool zh)
    {
        var s = Load();
        var (cleared, medals) = Levels();
        int levels = 0;
        while (ChuangGuanGuanKaHR.HasLevel(levels + 1)) levels++;
        var c = CultureInfo.InvariantCulture;
        string M(Medal m) => medals.GetValueOrDefault(m).ToString(c);
        double hours = s[Steps] * Replay.StepSeconds / 3600;
        string played = hours >= 1
            ? hours.ToString("0.0", c) + (zh ? " 小时" : " h")
            : (s[Steps] * Replay.StepSeconds / 60).ToString("0", c) + (zh ? " 分钟" : " min");
        return zh
            ? $"游戏次数：{s[Runs]:0}\n通过关卡：{cleared} / {levels}\n奖牌：作者 {M(Medal.Author)}  金 {M(Medal.Gold)}  银 {M(Medal.Silver)}  铜 {M(Medal.Bronze)}\n无尽模式总距离：{(s[Metres] / 1000).ToString("0.0", c)} 公里\n收集钻石：{s[Diamonds]:0}\n游戏时间：{played}"
            : $"Runs: {s[Runs]:0}\nLevels cleared: {cleared} / {levels}\nMedals: author {M(Medal.Author)}, gold {M(Medal.Gold)}, silver {M(Medal.Silver)}, bronze {M(Medal.Bronze)}\nEndless distance: {(s[Metres] / 1000).ToString("0.0", c)} km\nDiamonds collected: {s[Diamonds]:0}\nTime played: {played}";
    }
}
