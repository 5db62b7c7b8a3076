using System;
using System.Runtime.CompilerServices;

namespace Game.Audio.Synth;

/// <summary>Oscillators and buffer utilities shared by the effect and music generators.</summary>
internal static class Dsp
{
    public const double Sr = SoundBank.SampleRate;
    public const double TwoPi = 2.0 * Math.PI;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Sr);

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static double Cents(double cents) => Math.Pow(2.0, cents / 1200.0);

    public static double Wrap(double phase) => phase - Math.Floor(phase);

    // PolyBLEP residual: smooths the jump of a saw or square over one sample each side,
    // which removes most of the aliasing that is very audible at 22 kHz.
    public static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    public static double Saw(double phase, double dt) => 2.0 * phase - 1.0 - PolyBlep(phase, dt);

    public static double Square(double phase, double dt, double width)
    {
        double v = phase < width ? 1.0 : -1.0;
        v += PolyBlep(phase, dt);
        v -= PolyBlep(Wrap(phase - width), dt);
        return v;
    }

    public static double Triangle(double phase) => 1.0 - 4.0 * Math.Abs(phase - 0.5);

    private const int SineSize = 4096;
    private static readonly double[] SineTable = CreateSineTable();

    private static double[] CreateSineTable()
    {
        var t = new double[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = Math.Sin(TwoPi * i / SineSize);
        return t;
    }

    /// <summary>sin(2π·phase) from an interpolated table (error below 1e-6), several times cheaper than Math.Sin.</summary>
    public static double Sin01(double phase)
    {
        double x = (phase - Math.Floor(phase)) * SineSize;
        int i = (int)x;
        double a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (x - i);
    }

    public static double Peak(ReadOnlySpan<float> x)
    {
        double p = 0;
        foreach (float v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        if (x.IsEmpty) return 0;
        double s = 0;
        foreach (float v in x) s += (double)v * v;
        return Math.Sqrt(s / x.Length);
    }

    public static void Scale(Span<float> x, double gain)
    {
        float g = (float)gain;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    public static void NormalizePeak(Span<float> x, double peak)
    {
        double p = Peak(x);
        if (p > 1e-9) Scale(x, peak / p);
    }

    public static void ScaleToRms(Span<float> x, double rms)
    {
        double r = Rms(x);
        if (r > 1e-9) Scale(x, rms / r);
    }

    /// <summary>Adds <paramref name="src"/> × gain into <paramref name="dst"/>, as far as both reach.</summary>
    public static void Mix(Span<float> dst, ReadOnlySpan<float> src, double gain)
    {
        float g = (float)gain;
        int n = Math.Min(dst.Length, src.Length);
        for (int i = 0; i < n; i++) dst[i] += src[i] * g;
    }

    /// <summary>
    /// Linear below the knee, then a tanh curve that approaches the ceiling but never reaches it.
    /// Slope is 1 at the knee, so quiet material is untouched and peaks bend instead of clipping.
    /// </summary>
    public static void SoftLimit(Span<float> x, double knee, double ceiling)
    {
        double room = ceiling - knee;
        for (int i = 0; i < x.Length; i++)
        {
            double a = Math.Abs(x[i]);
            if (a <= knee) continue;
            if (double.IsNaN(a)) { x[i] = 0; continue; }
            double limited = knee + room * Math.Tanh((a - knee) / room);
            x[i] = (float)(x[i] < 0 ? -limited : limited);
        }
    }

    /// <summary>One-pole high-pass; at low corner frequencies it just removes DC and rumble.</summary>
    public static void HighPass(Span<float> x, double hz)
    {
        double a = Math.Exp(-TwoPi * hz / Sr);
        double prevIn = 0, prevOut = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = a * (prevOut + x[i] - prevIn);
            prevIn = x[i];
            prevOut = y;
            x[i] = (float)y;
        }
    }

    public static void FadeIn(Span<float> x, int n)
    {
        n = Math.Min(n, x.Length);
        for (int i = 0; i < n; i++) x[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / n));
    }

    /// <summary>Raised-cosine fade that ends exactly at zero on the last sample.</summary>
    public static void FadeOut(Span<float> x, int n)
    {
        n = Math.Min(n, x.Length);
        int start = x.Length - n;
        for (int i = 0; i < n; i++)
            x[start + i] *= (float)(0.5 + 0.5 * Math.Cos(Math.PI * (i + 1) / n));
    }

    /// <summary>Last step of every one-shot effect: no DC, a fixed loudness, no click at either end.</summary>
    public static float[] FinishEffect(float[] x, double peak)
    {
        HighPass(x, 20);
        NormalizePeak(x, peak);
        SoftLimit(x, 0.8 * peak, 0.97);
        FadeIn(x, 16);
        FadeOut(x, Math.Min(x.Length / 4, Samples(0.02)));
        return x;
    }
}

/// <summary>
/// Zero-delay-feedback state-variable filter (stable while its cutoff moves). A struct so that a
/// local one lives in registers inside the per-sample loops; keep it in a local or an array slot.
/// </summary>
internal struct Svf
{
    private double _ic1, _ic2, _a1, _a2, _a3, _k;

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    public Svf(double cutoffHz, double q = 0.707)
    {
        _ic1 = _ic2 = 0;
        Low = Band = High = 0;
        Set(cutoffHz, q);
    }

    public void Set(double cutoffHz, double q)
    {
        double fc = Math.Clamp(cutoffHz, 10.0, 0.45 * Dsp.Sr);
        double g = Math.Tan(Math.PI * fc / Dsp.Sr);
        _k = 1.0 / Math.Max(q, 0.05);
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public double Process(double v0)
    {
        double v3 = v0 - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2.0 * v1 - _ic1;
        _ic2 = 2.0 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = v0 - _k * v1 - v2;
        return v2;
    }
}

/// <summary>A small Schroeder reverb (four damped combs, two all-passes) for the mix bus.</summary>
internal static class Reverb
{
    private static readonly int[] CombLengths = [557, 593, 641, 677];
    private static readonly int[] AllPassLengths = [277, 219];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // long loops that run once: skip the tier-0 JIT
    public static float[] Process(ReadOnlySpan<float> input, double room = 0.82, double damp = 0.35) =>
        Process(input, new float[input.Length], room, damp);

    /// <summary>Into <paramref name="wet"/>, which may be <paramref name="input"/> itself: each sample is read
    /// before its own place is written and never again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Process(ReadOnlySpan<float> input, float[] wet, double room = 0.82, double damp = 0.35)
    {
        var combs = new float[CombLengths.Length][];
        var combPos = new int[CombLengths.Length];
        var combLow = new double[CombLengths.Length];
        for (int c = 0; c < combs.Length; c++) combs[c] = new float[CombLengths[c]];
        var passes = new float[AllPassLengths.Length][];
        var passPos = new int[AllPassLengths.Length];
        for (int a = 0; a < passes.Length; a++) passes[a] = new float[AllPassLengths[a]];

        for (int n = 0; n < input.Length; n++)
        {
            double x = input[n] * 0.2;
            double sum = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                float[] buf = combs[c];
                int p = combPos[c];
                double y = buf[p];
                combLow[c] = y * (1 - damp) + combLow[c] * damp;
                buf[p] = (float)(x + combLow[c] * room);
                combPos[c] = p + 1 == buf.Length ? 0 : p + 1;
                sum += y;
            }
            for (int a = 0; a < passes.Length; a++)
            {
                float[] buf = passes[a];
                int p = passPos[a];
                double b = buf[p];
                buf[p] = (float)(sum + b * 0.5);
                passPos[a] = p + 1 == buf.Length ? 0 : p + 1;
                sum = b - sum;
            }
            wet[n] = (float)sum;
        }
        return wet;
    }
}

internal static class Echo
{
    /// <summary>Feedback delay in place; repeats are darkened a little each time round.</summary>
    public static void Apply(float[] x, int delaySamples, double feedback, double wet)
    {
        if (delaySamples <= 0) return;
        var line = new float[delaySamples];
        int p = 0;
        double low = 0;
        for (int n = 0; n < x.Length; n++)
        {
            double d = line[p];
            low += 0.5 * (d - low);
            line[p] = (float)(x[n] + low * feedback);
            p = p + 1 == delaySamples ? 0 : p + 1;
            x[n] += (float)(low * wet);
        }
    }
}
