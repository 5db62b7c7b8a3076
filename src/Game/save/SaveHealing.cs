using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// Keeps each save file's last good copy (NAME.good, the same stored form, written with the file) and heals a file
/// damaged from outside: a disk error, a sync tool, an editor. The damaged file is moved aside as
/// NAME.damaged-DATE and never deleted; the good copy takes its place, or, with none, the file's default. The
/// player is told once, in the notice dialog.
/// <para>Diamonds can never rise through damage: the good copy is renamed before the file when the count falls
/// and after it when the count rises, so at every moment it holds no more than the file; with no good copy the
/// count starts from 0.</para>
/// </summary>
public sealed class SaveHealing(FileHr store)
{
    public const string GoodSuffix = ".good";
    public const string DamagedInfix = ".damaged-";

    /// <summary>Far above any save file (they are a few dozen bytes); a larger one is damage.</summary>
    private const long MaxFileBytes = 64 << 10;

    private readonly List<(string file, string? aside, Outcome outcome)> notices = new();

    private string PathOf(string fileName) => store.PathOf(fileName);

    /// <summary>Writes the file and its good copy.</summary>
    public void Write(string fileName, string plain, string stored)
    {
        var path = PathOf(fileName);
        bool copyFirst = true;
        if (fileName == FileHr.ZuanShiName && Count(plain) is { } next && Count(ReadQuietly(path + GoodSuffix, fileName)) is { } held)
            copyFirst = next <= held;
        AtomicFile.WriteBoth(path, path + GoodSuffix, stored, copyFirst);
    }

    /// <summary>The plain content when the file is whole and holds what it may; else why not.</summary>
    public bool TryRead(string path, string fileName, [NotNullWhen(true)] out string? plain, [NotNullWhen(false)] out string? problem)
    {
        plain = null;
        var kind = PathKinds.Of(path);
        if (kind == PathKind.Missing) { problem = "it is missing"; return false; }
        if (kind != PathKind.Regular) { problem = "it " + PathKinds.Describe(kind); return false; }
        string text;
        try { text = PathKinds.ReadText(path, MaxFileBytes); }
        catch (IOException e) when (e is not FileNotFoundException) { problem = e.Message; return false; }
        if (text.Length == 0) { problem = "it is empty"; return false; }
        try { plain = jiamijiemi.jiemi(text, store.Key); }
        catch (Exception e) when (e is FormatException or CryptographicException or DecoderFallbackException)
        {
            problem = "it does not decipher: " + e.Message;
            return false;
        }
        problem = SaveContent.Problem(fileName, plain);
        return problem == null;
    }

    /// <summary>At start: heals every damaged save file, restores a missing one that has a good copy, and gives a
    /// whole file without a good copy (one an earlier build wrote) its copy.</summary>
    public void CheckAll()
    {
        var dir = store.SaveDirectory;
        var names = new SortedSet<string>(StringComparer.Ordinal) { FileHr.ZuanShiName, store.KuPaoName };
        foreach (var f in Directory.EnumerateFileSystemEntries(dir))
        {
            var name = Path.GetFileName(f);
            if (name.EndsWith(GoodSuffix, StringComparison.Ordinal)) name = name[..^GoodSuffix.Length];
            if (SaveContent.LevelOf(name) != null) names.Add(name);
        }
        foreach (var name in names)
        {
            // A read-only or full directory still plays: what cannot be healed now fails its reads as before.
            try { Check(name); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFileException)
            {
                Debug.LogWarning($"save: cannot check {PathOf(name)}: {e.Message}");
            }
        }
    }

    private void Check(string name)
    {
        {
            var path = PathOf(name);
            bool present = File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;
            if (!present)
            {
                if (TryRead(path + GoodSuffix, name, out var kept, out _))
                {
                    Restore(name, kept);
                    Tell(name, null, restored: true);
                }
                return;
            }
            if (!TryRead(path, name, out var plain, out var problem)) { Heal(name, problem); return; }
            if (!TryRead(path + GoodSuffix, name, out var copy, out _) || copy != plain)
                AtomicFile.WriteAllText(path + GoodSuffix, File.ReadAllText(path));
        }
    }

    /// <summary>Moves the damaged file aside and puts the good copy, or the default, in its place; returns the
    /// plain content the file now holds ("" for a level file left absent).</summary>
    public string Heal(string fileName, string problem)
    {
        var path = PathOf(fileName);
        string aside;
        try { aside = MoveAside(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It cannot be moved (a read-only directory): it stays as it is, and the read fails as it always did.
            throw new SaveFileException(path, new IOException($"{problem}; cannot move it aside: {e.Message}", e));
        }
        bool restored = TryRead(path + GoodSuffix, fileName, out var plain, out _);
        if (!restored) plain = SaveContent.Default(fileName);
        try
        {
            if (plain != null) Restore(fileName, plain);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing could be written (a full disk): the damaged file goes back, so no save is left missing.
            try { File.Move(aside, path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw new SaveFileException(path, new IOException($"{problem}; cannot restore it: {e.Message}", e));
        }
        Debug.LogWarning($"save: {path} is damaged ({problem}); kept as {aside}");
        Tell(fileName, Path.GetFileName(aside), restored);
        return plain ?? "";
    }

    private void Restore(string fileName, string plain)
    {
        var stored = jiamijiemi.jiami(plain, store.Key);
        AtomicFile.WriteBoth(PathOf(fileName), PathOf(fileName) + GoodSuffix, stored, copyFirst: true);
        Debug.LogWarning($"save: {PathOf(fileName)} restored to '{plain}'");
    }

    private static string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + DamagedInfix + stamp;
        for (int i = 2; File.Exists(aside) || Directory.Exists(aside); i++) aside = $"{path}{DamagedInfix}{stamp}-{i}";
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    public enum Outcome { Restored, Default, Missing }

    private void Tell(string fileName, string? aside, bool restored) =>
        notices.Add((fileName, aside, aside == null ? Outcome.Missing : restored ? Outcome.Restored : Outcome.Default));

    /// <summary>What was healed, one short line a file and where the damaged files went: the dialog holds about
    /// four lines.</summary>
    public static string Notice(IReadOnlyList<(string file, string? aside, Outcome outcome)> healed, bool yy)
    {
        var lines = new List<string>();
        foreach (var (file, _, outcome) in healed)
        {
            var what = SaveContent.What(file, yy);
            if (!yy) what = char.ToUpperInvariant(what[0]) + what[1..];
            lines.Add(outcome switch
            {
                Outcome.Restored => yy ? $"{what}：已损坏，已恢复上次的副本。" : $"{what}: damaged; last good copy restored.",
                Outcome.Default => yy ? $"{what}：已损坏，无副本，重新开始。" : $"{what}: damaged, no good copy; started again.",
                _ => yy ? $"{what}：丢失，已恢复上次的副本。" : $"{what}: missing; last good copy restored.",
            });
        }
        var asides = healed.Select(h => h.aside).OfType<string>().ToList();
        if (asides.Count == 1) lines.Add(yy ? $"损坏的文件保留为 {asides[0]}。" : $"Damaged file kept as {asides[0]}.");
        else if (asides.Count > 1)
        {
            var stamp = asides[0][(asides[0].IndexOf(DamagedInfix, StringComparison.Ordinal) + DamagedInfix.Length)..];
            lines.Add(yy ? $"损坏的文件保留为 文件名{DamagedInfix}{stamp}。" : $"Damaged files kept as NAME{DamagedInfix}{stamp}.");
        }
        return string.Join("\n", lines);
    }

    /// <summary>Shows what was healed since the last call in the notice dialog, once, in the player's language;
    /// added below what the dialog already says, so a question it is asking keeps its text.</summary>
    public void ShowNotices(bool yy)
    {
        if (notices.Count == 0) return;
        var text = Notice(notices, yy);
        notices.Clear();
        var dialog = UiTiShiMsg.This;
        if (dialog == null || !dialog.IsAlive) return;
        if (dialog.gameObject.activeInHierarchy && dialog.texMsg != null && !string.IsNullOrEmpty(dialog.texMsg.text))
            text = dialog.texMsg.text + "\n" + text;
        dialog.SetMsg(text);
    }


    private static int? Count(string? plain) =>
        plain != null && SaveContent.Problem(FileHr.ZuanShiName, plain) == null ? int.Parse(plain, CultureInfo.InvariantCulture) : null;

    private string? ReadQuietly(string path, string fileName) => TryRead(path, fileName, out var plain, out _) ? plain : null;
}
