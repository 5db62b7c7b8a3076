using System.Globalization;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// A player name as it may be shown: at most <see cref="MaxChars"/> characters (whole characters, so an emoji or an
/// accented letter is never cut in half), with no control, formatting (direction marks, zero-width joiners),
/// separator or unassigned characters, spaces at either end trimmed. Applied to a login on the host and to every
/// name a device shows, since a peer need not have done either.
/// </summary>
public static class PlayerName
{
    public const int MaxChars = 16;

    /// <summary>The name last typed to create or join a room, offered again in both fields next time.</summary>
    public const string Setting = "playerName";

    /// <summary>The remembered name, cleaned as any name is.</summary>
    public static string Remembered() => Clean(Settings.GetString(Setting, ""));

    /// <summary>Keeps <paramref name="typed"/> for next time, cleaned; nothing is written when it has not changed.</summary>
    public static void Remember(string typed)
    {
        string name = Clean(typed);
        if (name.Length == 0 || name == Remembered()) return;
        Settings.Save(Setting, name);
    }

    public static string Clean(string name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(MaxChars * 2);
        int kept = 0;
        // A name from the wire may be of any length: only as much is read as can be kept.
        var e = StringInfo.GetTextElementEnumerator(name.Length > 4096 ? name[..4096] : name);
        while (kept < MaxChars && e.MoveNext())
        {
            var element = e.GetTextElement();
            if (!Shown(element)) continue;
            if (kept == 0 && element == " ") continue;
            sb.Append(element);
            kept++;
        }
        return sb.ToString().TrimEnd();
    }

    private static bool Shown(string element)
    {
        for (int i = 0; i < element.Length; i++)
        {
            if (char.IsSurrogate(element[i]) && !char.IsSurrogatePair(element, i)) return false;
            var c = CharUnicodeInfo.GetUnicodeCategory(element, i);
            if (c is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse
                or UnicodeCategory.Surrogate) return false;
            if (c == UnicodeCategory.SpaceSeparator && element[i] != ' ') return false;
            if (char.IsSurrogatePair(element, i)) i++;
        }
        return true;
    }
}
