using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The data directory's replays: every run is written as it ends, the last <see cref="KeepRecent"/> are kept, and
/// each best run stays under a name of its own until a better one replaces it. A file that cannot be read is
/// listed as such and never stops the game.
/// </summary>
public static class ReplayStore
{
    public const int KeepRecent = 10;
    public const string Extension = ".replay";
    public const string BestPrefix = "best-";

    public static string Folder => Path.Combine(Application.persistentDataPath, "replays");

    /// <summary>The best run's file name of a level or road.</summary>
    public static string BestName(string mode, int number) =>
        BestPrefix + mode + "-" + number.ToString(CultureInfo.InvariantCulture) + Extension;

    /// <summary>Writes a run; with <paramref name="best"/> also as that level's or road's best. Returns the
    /// recent file's path, or null when it could not be written (said in the debug log).</summary>
    public static string? Save(Replay r, bool best)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string text = r.ToText();
            string name = r.Date.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
                          + "-" + r.Mode + "-" + r.Number.ToString(CultureInfo.InvariantCulture);
            string path = Path.Combine(Folder, name + Extension);
            for (int i = 2; File.Exists(path); i++) path = Path.Combine(Folder, name + "-" + i.ToString(CultureInfo.InvariantCulture) + Extension);
            AtomicFile.WriteAllText(path, text);
            if (best) AtomicFile.WriteAllText(Path.Combine(Folder, BestName(r.Mode, r.Number)), text);
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("replay not saved: " + e.Message);
            return null;
        }
    }

    /// <summary>Removes recent runs beyond the newest <see cref="KeepRecent"/>; best runs stay.</summary>
    public static void Prune()
    {
        var recent = Directory.GetFiles(Folder, "*" + Extension)
            .Where(f => !Path.GetFileName(f).StartsWith(BestPrefix, StringComparison.Ordinal))
            .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal)
            .Skip(KeepRecent);
        foreach (var f in recent)
        {
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.Log("replay not removed: " + e.Message); }
        }
    }

    /// <summary>One file of the folder: its replay, or why it cannot be read.</summary>
    public sealed record Entry(string Path, Replay? Replay, string? Error)
    {
        public bool IsBest => System.IO.Path.GetFileName(Path).StartsWith(BestPrefix, StringComparison.Ordinal);
    }

    /// <summary>Every file of the folder, newest first.</summary>
    public static List<Entry> List()
    {
        var list = new List<Entry>();
        if (!Directory.Exists(Folder)) return list;
        string[] files;
        try { files = Directory.GetFiles(Folder, "*" + Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return list; }
        foreach (var f in files)
        {
            try { list.Add(new Entry(f, Replay.Load(f), null)); }
            catch (ReplayFormatException e) { list.Add(new Entry(f, null, e.Message)); }
        }
        return list.OrderByDescending(e => e.Replay?.Date ?? DateTime.MinValue).ToList();
    }

    /// <summary>The best run of a level or road, or null when there is none or it cannot be read.</summary>
    public static Replay? Best(string mode, int number)
    {
        try { return Replay.Load(Path.Combine(Folder, BestName(mode, number))); }
        catch (ReplayFormatException) { return null; }
    }
}
