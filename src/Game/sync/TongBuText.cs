using System.Globalization;
using System.Numerics;

namespace Game;

/// <summary>
/// The number text of the sync snapshot: fixed decimals with "." and a leading "-", never an exponent, and the
/// strict reading of it. Written by hand because every part renders seven numbers at every physics step.
/// </summary>
public static class TongBuText
{
    /// <summary>Between two records of a snapshot.</summary>
    public const char Record = '`';
    /// <summary>Between the id, the tag and the value of a record.</summary>
    public const char Field = '<';
    /// <summary>Between two entries of an object value.</summary>
    public const char Entry = '*';
    /// <summary>Between a part id and its value.</summary>
    public const char Pair = '=';
    /// <summary>Between the numbers of a pose value.</summary>
    public const char Number = '+';

    public const int PositionDecimals = 3;
    public const int RotationDecimals = 2;

    /// <summary>Enough for seven numbers of any float in fixed notation.</summary>
    public const int MaxPoseChars = 7 * 48;

    private static readonly double[] Scale = { 1, 10, 100, 1000 };
    // Every power of ten up to 1e18 is exact in a double, so a mantissa of up to 18 digits divides exactly.
    private static readonly double[] Pow10 =
    {
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18,
    };

    /// <summary>
    /// Writes <paramref name="v"/> with exactly <paramref name="decimals"/> (0 to 3) decimals, rounded as the
    /// framework's fixed format does: to the nearest, an exact tie to even. A value that rounds to zero is written
    /// without a sign, so a tiny negative rotation component reads "0.00", not "-0.00". Returns the number of
    /// chars written. Callers pass finite values; the text of any other is the framework's.
    /// </summary>
    public static int WriteFixed(Span<char> dst, float v, int decimals)
    {
        // A float times 1000 is exact in a double (24 + 10 bits), so this rounding is the exact one.
        double scaled = Math.Round(v * Scale[decimals], MidpointRounding.ToEven);
        if (!(Math.Abs(scaled) < 1e17)) return WriteLarge(dst, v, decimals);
        long n = (long)scaled;
        int at = 0;
        if (n < 0) { dst[at++] = '-'; n = -n; }
        // Digits right to left into a scratch, then copied in order.
        Span<char> tmp = stackalloc char[24];
        int len = 0;
        for (int i = 0; i < decimals; i++) { tmp[len++] = (char)('0' + n % 10); n /= 10; }
        if (decimals > 0) tmp[len++] = '.';
        do { tmp[len++] = (char)('0' + n % 10); n /= 10; } while (n > 0);
        for (int i = len - 1; i >= 0; i--) dst[at++] = tmp[i];
        return at;
    }

    private static int WriteLarge(Span<char> dst, float v, int decimals)
    {
        // Fixed notation never uses an exponent, however large the float.
        string format = decimals switch { 0 => "F0", 1 => "F1", 2 => "F2", _ => "F3" };
        v.TryFormat(dst, out int written, format, CultureInfo.InvariantCulture);
        return written;
    }

    public static string Fixed(float v, int decimals)
    {
        Span<char> buf = stackalloc char[48];
        return new string(buf[..WriteFixed(buf, v, decimals)]);
    }

    /// <summary>Position x, y, z with three decimals joined by "+", then "+", then rotation w, x, y, z with two:
    /// the seven numbers of a pose value. Returns the length, and where the rotation starts.</summary>
    public static int WritePose(Span<char> dst, Vector3 p, Quaternion q, out int rotationAt)
    {
        int at = WriteFixed(dst, p.X, PositionDecimals);
        dst[at++] = Number;
        at += WriteFixed(dst[at..], p.Y, PositionDecimals);
        dst[at++] = Number;
        at += WriteFixed(dst[at..], p.Z, PositionDecimals);
        dst[at++] = Number;
        rotationAt = at;
        at += WriteFixed(dst[at..], q.W, RotationDecimals);
        dst[at++] = Number;
        at += WriteFixed(dst[at..], q.X, RotationDecimals);
        dst[at++] = Number;
        at += WriteFixed(dst[at..], q.Y, RotationDecimals);
        dst[at++] = Number;
        at += WriteFixed(dst[at..], q.Z, RotationDecimals);
        return at;
    }

    /// <summary>
    /// Reads one number as the snapshot writes it: an optional "-", digits, and optionally "." and more digits,
    /// with at least one digit. No sign "+", exponent, spaces, grouping, "NaN" or "Infinity"; a value too large
    /// for a float fails too, so whatever this accepts is finite.
    /// </summary>
    public static bool TryParseNumber(ReadOnlySpan<char> s, out float value)
    {
        value = 0;
        int i = 0, n = s.Length;
        bool negative = false;
        if (i < n && s[i] == '-') { negative = true; i++; }
        long mantissa = 0;
        int digits = 0, significant = 0, fraction = 0;
        bool point = false, overflow = false;
        for (; i < n; i++)
        {
            char c = s[i];
            if (c == '.')
            {
                if (point) return false;
                point = true;
                continue;
            }
            uint d = (uint)(c - '0');
            if (d > 9) return false;
            digits++;
            if (significant == 0 && d == 0)
            {
                if (point) fraction++;
                continue; // leading zeros carry no precision
            }
            if (significant < 18)
            {
                mantissa = mantissa * 10 + d;
                significant++;
                if (point) fraction++;
            }
            else overflow = true;
        }
        if (digits == 0) return false;
        double result;
        if (!overflow && fraction <= 18) result = negative ? -(mantissa / Pow10[fraction]) : mantissa / Pow10[fraction];
        // Too many digits for the fast path; the characters are already known to be plain decimals.
        else if (!double.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint,
                     CultureInfo.InvariantCulture, out result)) return false;
        float f = (float)result;
        if (!float.IsFinite(f)) return false;
        value = f;
        return true;
    }

    /// <summary>
    /// Reads a pose value: position x, y, z, then rotation w, x, y, z, joined by "+". Fewer than seven numbers
    /// or one that does not read fails as a whole; anything after the seventh is not looked at. A number past
    /// <see cref="MaxPoseMagnitude"/> fails too: no car gets there, and a child part's world-to-local sums would
    /// overflow to NaN on such values.
    /// </summary>
    public const float MaxPoseMagnitude = 1e7f;

    public static bool TryParsePose(ReadOnlySpan<char> s, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = default;
        Span<float> v = stackalloc float[7];
        for (int k = 0; k < 7; k++)
        {
            int cut = s.IndexOf(Number);
            var field = cut < 0 ? s : s[..cut];
            if (!TryParseNumber(field, out v[k]) || MathF.Abs(v[k]) > MaxPoseMagnitude) return false;
            if (cut < 0)
            {
                if (k < 6) return false;
                break;
            }
            s = s[(cut + 1)..];
        }
        position = new Vector3(v[0], v[1], v[2]);
        rotation = new Quaternion(v[4], v[5], v[6], v[3]);
        return true;
    }
}
