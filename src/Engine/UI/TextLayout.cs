using System.Text;

namespace Engine.UI;

/// <summary>Widths of text runs at a font size; the window installs one that matches its font exactly.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a single line (no line breaks) at an em size, in the same units as the size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);
}

/// <summary>The measurer in use; headless runs keep the approximate one.</summary>
public static class TextMeasurer
{
    private static ITextMeasurer current = new ApproximateTextMeasurer();

    /// <summary>Null puts the approximate measurer back.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static ITextMeasurer Current
    {
        get => current;
        set
        {
            current = value ?? new ApproximateTextMeasurer();
            Version++;
            UiLayout.Invalidate();
        }
    }

    /// <summary>Changes whenever the measurer does, so cached line breaks are recomputed.</summary>
    public static int Version { get; private set; }
}

/// <summary>Metrics without a font: a wide (CJK, full-width) character is 1 em, anything else 0.55 em.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float em = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (Rune.IsControl(r)) continue;
            em += TextLayout.IsWide(r.Value) ? 1f : 0.55f;
        }
        return em * fontSize;
    }
}

/// <summary>Line breaking shared by measuring and drawing, so both agree on every line.</summary>
public static class TextLayout
{
    /// <summary>Line height per em at a line spacing of 1.</summary>
    public const float LineHeightFactor = 1.25f;

    /// <summary>East Asian wide and full-width characters, which may break a line on either side.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0x303E
        or >= 0x3041 and <= 0x33FF
        or >= 0x3400 and <= 0x4DBF
        or >= 0x4E00 and <= 0x9FFF
        or >= 0xA000 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x1F300 and <= 0x1FAFF
        or >= 0x20000 and <= 0x3FFFD;

    // Closing punctuation stays on the line before it rather than starting a new one.
    private static bool NoLineStart(int cp) => cp is '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '」' or '』'
        or '】' or '》' or '”' or '’' or ',' or '.' or '!' or '?' or ';' or ':' or ')';

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> (infinity: only at
    /// "\n"). Words break between spaces, wide characters anywhere, and a word longer than a line by character.
    /// </summary>
    public static void Wrap(string text, float fontSize, float maxWidth, ITextMeasurer m, List<string> lines)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || m.MeasureWidth(para, fontSize) <= maxWidth) { lines.Add(para); continue; }
            WrapParagraph(para, fontSize, maxWidth, m, lines);
        }
    }

    private static void WrapParagraph(string para, float fontSize, float maxWidth, ITextMeasurer m, List<string> lines)
    {
        var line = new StringBuilder();
        Span<char> buf = stackalloc char[2];
        float lineW = 0;
        int i = 0;
        while (i < para.Length)
        {
            int end = NextToken(para, i);
            var token = para.AsSpan(i, end - i);
            float w = m.MeasureWidth(token, fontSize);
            bool isSpace = token[0] == ' ';
            if (lineW + w <= maxWidth || (line.Length > 0 && !isSpace && NoLineStart(CodepointAt(para, i))))
            {
                line.Append(token);
                lineW += w;
            }
            else if (isSpace)
            {
                // A break at a space swallows it.
                Flush(line, lines);
                lineW = 0;
            }
            else if (line.Length > 0 && w <= maxWidth)
            {
                Flush(line, lines);
                line.Append(token);
                lineW = w;
            }
            else
            {
                // A run longer than the whole line: fill character by character.
                foreach (var r in token.ToString().EnumerateRunes())
                {
                    int n = r.EncodeToUtf16(buf);
                    float cw = m.MeasureWidth(buf[..n], fontSize);
                    if (lineW + cw > maxWidth && line.Length > 0) { Flush(line, lines); lineW = 0; }
                    line.Append(buf[..n]);
                    lineW += cw;
                }
            }
            i = end;
        }
        if (line.Length > 0) Flush(line, lines);
    }

    /// <summary>The code point at a UTF-16 index; a lone surrogate counts as itself.</summary>
    internal static int CodepointAt(string s, int i) => char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    private static void Flush(StringBuilder line, List<string> lines)
    {
        lines.Add(line.ToString().TrimEnd(' '));
        line.Clear();
    }

    /// <summary>End of the token at <paramref name="i"/>: a run of spaces, one wide character, or a word.</summary>
    private static int NextToken(string s, int i)
    {
        if (s[i] == ' ')
        {
            int j = i;
            while (j < s.Length && s[j] == ' ') j++;
            return j;
        }
        int first = CodepointAt(s, i);
        int len = first > 0xFFFF ? 2 : 1;
        if (IsWide(first)) return i + len;
        int k = i + len;
        while (k < s.Length && s[k] != ' ')
        {
            int cp = CodepointAt(s, k);
            if (IsWide(cp)) break;
            k += cp > 0xFFFF ? 2 : 1;
        }
        return k;
    }
}
