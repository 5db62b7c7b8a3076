/*
 * Pins down how TongBuText writes and reads numbers and poses. A pose is seven numbers joined by
 * plus signs: the position with three decimals, then the rotation with two, w first. Writing is
 * compared with literal texts and with the framework's "F" format, and reading with lists of
 * accepted and refused texts. A round trip through the Pose helper then ties the two directions
 * together.
 */
using System.Globalization;
using System.Numerics;

namespace Game.Tests.sync;

public class SnapshotTextTests
{
    /// <summary>
    /// WritePose fills a stack buffer of MaxPoseChars and returns the length used, so only that
    /// much of the buffer becomes the string.
    /// </summary>
    private static string Pose(Vector3 p, Quaternion q)
    {
        Span<char> buf = stackalloc char[TongBuText.MaxPoseChars];
        return new string(buf[..TongBuText.WritePose(buf, p, q, out _)]);
    }

    /// <summary>
    /// The float nearest to 0.0005 lies slightly above it, so -0.0005 rounds to -0.001 and keeps
    /// its sign, while -0.0004 becomes a plain zero.
    /// </summary>
    [Fact]
    public void PoseTextHasThreeAndTwoDecimals()
    {
        Assert.Equal("1.500+-0.250+10.000+1.00+0.00+0.00+0.00", Pose(new Vector3(1.5f, -0.25f, 10f), Quaternion.Identity));
        // A component that rounds to zero carries no sign, whichever side of zero it came from.
        Assert.Equal("0.000+0.000+-0.001+0.71+0.00+-0.71+0.00",
            Pose(new Vector3(-0.0004f, -0f, -0.0005f), new Quaternion(-0.004f, -0.7071f, -0f, 0.7071f)));
    }

    /// <summary>
    /// The expected digits are those of the stored float, not of the literal: 123456.78f is held as
    /// 123456.78125, hence "123456.781".
    /// </summary>
    [Theory]
    [InlineData(0.0625f, 3, "0.062")]     // an exact tie goes to even, as the framework's fixed format does
    [InlineData(-0.0625f, 3, "-0.062")]
    [InlineData(0.375f, 2, "0.38")]
    [InlineData(123456.78f, 3, "123456.781")]
    [InlineData(-7f, 2, "-7.00")]
    [InlineData(1e20f, 3, "100000002004087734272.000")]
    [InlineData(-3.4028235e38f, 2, "-340282346638528859811704183484516925440.00")]
    public void FixedNumbersNeverUseAnExponent(float v, int decimals, string text) =>
        Assert.Equal(text, TongBuText.Fixed(v, decimals));

    [Fact]
    public void FixedNumbersAgreeWithTheFrameworksFixedFormat()
    {
        var rng = new Random(7);
        for (int i = 0; i < 200_000; i++)
        {
            // Even rounds give values of either sign up to about fifty million in size; odd rounds
            // take random non-negative bit patterns, which reach the tiny and huge exponents as
            // well as NaN and infinity, skipped below.
            float v = i % 2 == 0
                ? (float)((rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-4, 9)))
                : BitConverter.Int32BitsToSingle(rng.Next());
            if (!float.IsFinite(v)) continue;
            foreach (int d in new[] { 2, 3 })
            {
                string expected = v.ToString("F" + d, CultureInfo.InvariantCulture);
                // The framework may write "-0.00" where Fixed writes "0.00". If nothing but zeros
                // and the point is left after trimming, the expected text loses its minus too.
                if (expected.TrimStart('-').Trim('0', '.').Length == 0) expected = expected.TrimStart('-');
                Assert.Equal(expected, TongBuText.Fixed(v, d));
            }
        }
    }

    [Theory]
    [InlineData("1.500", 1.5f)]
    [InlineData("-0.250", -0.25f)]
    [InlineData("10.000", 10f)]
    [InlineData("-0.000", 0f)]
    [InlineData("7", 7f)]
    [InlineData("7.", 7f)]
    [InlineData(".5", 0.5f)]
    [InlineData("000123.4500", 123.45f)]
    [InlineData("0.0000000000000000000000012345", 1.2345e-24f)]
    [InlineData("123456789012345678901234567890", 1.2345679e29f)]
    public void NumbersReadAsWritten(string text, float expected)
    {
        Assert.True(TongBuText.TryParseNumber(text, out float v));
        // The bound is relative to the expected value, so a text that stands for zero must read as
        // exactly zero, of either sign.
        Assert.True(MathF.Abs(v - expected) <= MathF.Abs(expected) * 1e-6f, $"{text} read as {v}");
    }

    /// <summary>
    /// The reader takes only an optional minus, ASCII digits and one point, with at least one
    /// digit; exponents, a leading plus, spaces and commas are refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData(".")]
    [InlineData("-.")]
    [InlineData("1e3")]
    [InlineData("+1")]
    [InlineData(" 1")]
    [InlineData("1 ")]
    [InlineData("1,5")]
    [InlineData("1.2.3")]
    [InlineData("--1")]
    [InlineData("1-")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-∞")]
    [InlineData("١٢")] // digits of another script
    public void MalformedNumbersDoNotRead(string text) => Assert.False(TongBuText.TryParseNumber(text, out _));

    [Fact]
    public void NumbersBeyondAFloatDoNotRead()
    {
        Assert.False(TongBuText.TryParseNumber(new string('9', 40), out _));
        Assert.False(TongBuText.TryParseNumber("-" + new string('9', 400) + ".5", out _));
        // This is the largest float written out in full, as Fixed would write it, so it must read
        // back exactly, while forty nines are past the range.
        Assert.True(TongBuText.TryParseNumber("340282346638528859811704183484516925440.000", out float max));
        Assert.Equal(float.MaxValue, max);
    }

    [Fact]
    public void WrittenPosesReadBackToTheirPrecision()
    {
        var rng = new Random(3);
        for (int i = 0; i < 20_000; i++)
        {
            var p = new Vector3((float)(rng.NextDouble() * 2000 - 1000), (float)(rng.NextDouble() * 200 - 100), (float)(rng.NextDouble() * 1000));
            var q = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            Assert.True(TongBuText.TryParsePose(Pose(p, q), out var p2, out var q2));
            // Rounding moves a coordinate by at most 0.0005 and a rotation component by at most
            // 0.005; the small extra in the bounds allows for float arithmetic.
            var d = Vector3.Abs(p - p2);
            Assert.True(d.X <= 0.00051f && d.Y <= 0.00051f && d.Z <= 0.00051f, $"{p} -> {p2}");
            Assert.True(MathF.Abs(q.W - q2.W) <= 0.0051f && MathF.Abs(q.X - q2.X) <= 0.0051f
                && MathF.Abs(q.Y - q2.Y) <= 0.0051f && MathF.Abs(q.Z - q2.Z) <= 0.0051f, $"{q} -> {q2}");
        }
    }

    /// <summary>
    /// The size limit lies far below a float's range: a coordinate of 10000000 reads and -10000001
    /// does not, and a w as large as the greatest float is refused too.
    /// </summary>
    [Theory]
    [InlineData("1+2+3+4+5+6", false)]          // a number short
    [InlineData("1+2+3+4+5+6+", false)]         // the seventh empty
    [InlineData("1+2+3++5+6+7", false)]
    [InlineData("1+2+3+4+5+6+x", false)]
    [InlineData("1+2+3+4+5+6+7", true)]
    [InlineData("1+2+3+4+5+6+7+8", true)]       // nothing after the seventh is looked at
    [InlineData("1+2+3+4+5+6+7+junk", true)]
    [InlineData("10000000+2+3+4+5+6+7", true)]
    [InlineData("1+-10000001+3+4+5+6+7", false)]  // far past any road: a child's world-to-local sums overflow
    [InlineData("1+2+3+340282346638528859811704183484516925440+5+6+7", false)]
    public void APoseNeedsSevenReadableNumbers(string text, bool reads)
    {
        Assert.Equal(reads, TongBuText.TryParsePose(text, out var p, out var q));
        if (!reads) return;
        // The rotation comes back as written, without being normalized: 4, 5, 6, 7 is far from
        // unit length.
        Assert.Equal(new Quaternion(5, 6, 7, 4), q); // w travels first
    }
}
