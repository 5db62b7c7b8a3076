using System.Globalization;
using System.Text.RegularExpressions;

namespace Game;

/// <summary>What each save file may hold, its first content, and how the player names it.</summary>
public static partial class SaveContent
{
    /// <summary>Why <paramref name="plain"/> cannot be the content of <paramref name="fileName"/>; null when it can.</summary>
    public static string? Problem(string fileName, string plain)
    {
        if (fileName == FileHr.ZuanShiName)
            return WholeNumber().IsMatch(plain) && int.TryParse(plain, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
                ? null : "the diamond count is not a whole number";
        // The record's reader gives every text a meaning (its first "+" field, else 0), so only a file that does
        // not decipher is damage.
        if (IsRecord(fileName)) return null;
        var level = LevelOf(fileName);
        if (level != null)
        {
            var f = plain.Split('+');
            return f.Length == 3 && f[0] == level && f[1] is "0" or "1" && Digits().IsMatch(f[2])
                ? null : $"the level file does not hold {level}+flag+attempts";
        }
        return null;
    }

    /// <summary>The content a damaged file starts again from when it has no good copy; null for a file that is
    /// better absent (a level file: the level counts as not finished). Diamonds start from 0, not the first
    /// launch's 20, so that damage never adds any.</summary>
    public static string? Default(string fileName) =>
        fileName == FileHr.ZuanShiName ? "0" : IsRecord(fileName) ? "Null" : null;

    /// <summary>The name of a level number's file, e.g. "3" for 3.txt; null for other names.</summary>
    public static string? LevelOf(string fileName) =>
        fileName.EndsWith(".txt", StringComparison.Ordinal) && FileHr.IsLevelNumber(fileName[..^4]) ? fileName[..^4] : null;

    public static bool IsRecord(string fileName) => fileName == FileHr.This?.KuPaoName || fileName == "jilu.TXT";

    /// <summary>What the file keeps, in the player's words.</summary>
    public static string What(string fileName, bool yy) =>
        fileName == FileHr.ZuanShiName ? (yy ? "钻石" : "diamonds")
        : IsRecord(fileName) ? (yy ? "最佳记录" : "best record")
        : LevelOf(fileName) is { } n ? (yy ? $"第{n}关" : $"level {n}")
        : fileName;

    [GeneratedRegex(@"^-?[0-9]+$")]
    private static partial Regex WholeNumber();

    [GeneratedRegex(@"^[0-9]+$")]
    private static partial Regex Digits();
}
