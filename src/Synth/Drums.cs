using System;

namespace Game.Audio.Synth;

/// <summary>
/// One-shot drum sounds, each rendered once per track and then copied onto the grid,
/// the way a drum machine plays the same sample every hit.
/// </summary>
internal sealed class DrumKit
{
    public required float[] Kick { get; init; }
    public required float[] Snare { get; init; }
    public required float[] Hat { get; init; }
    public required float[] OpenHat { get; init; }
    public required float[] Crash { get; init; }

    public static DrumKit Create(Rng rng) => new()
    {
        Kick = Drums.Kick(rng, rng.Uniform(150, 220), rng.Uniform(44, 58), rng.Uniform(0.025, 0.045), rng.Uniform(0.16, 0.3)),
        Snare = Drums.Snare(rng, rng.Uniform(170, 230), rng.Uniform(2200, 4200), rng.Uniform(0.08, 0.16)),
        Hat = Drums.Hat(rng, rng.Uniform(0.02, 0.04), rng.Uniform(6000, 8000), 0.1),
        OpenHat = Drums.Hat(rng, rng.Uniform(0.12, 0.22), rng.Uniform(6000, 8000), 0.5),
        Crash = Drums.Hat(rng, rng.Uniform(0.3, 0.45), rng.Uniform(4000, 5500), 1.5),
    };
}

internal static class Drums
{
    // Inharmonic square partials of an analogue cymbal; under the noise they give hats some metal.
    private static readonly double[] MetalHz = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];

    /// <summary>Sine whose pitch drops fast from <paramref name="startHz"/> to <paramref name="endHz"/>, plus a beater click.</summary>
    public static float[] Kick(Rng rng, double startHz, double endHz, double pitchDecay, double ampDecay)
    {
        var x = new float[Dsp.Samples(Math.Max(0.35, ampDecay * 2.2))];
        double phase = 0;
        for (int n = 0; n < x.Length; n++)
        {
            double t = n / Dsp.Sr;
            double f = endHz + (startHz - endHz) * Math.Exp(-t / pitchDecay);
            phase += f / Dsp.Sr;
            double body = Math.Sin(Dsp.TwoPi * phase) * Math.Exp(-t / ampDecay);
            double click = rng.Bipolar() * Math.Exp(-t / 0.0015) * 0.35;
            x[n] = (float)Math.Tanh(1.6 * (body + click));
        }
        return Finish(x);
    }

    public static float[] Snare(Rng rng, double toneHz, double noiseHz, double noiseDecay)
    {
        var x = new float[Dsp.Samples(Math.Max(0.3, noiseDecay * 3))];
        var band = new Svf(noiseHz, 0.7);
        double phase = 0;
        for (int n = 0; n < x.Length; n++)
        {
            double t = n / Dsp.Sr;
            phase += toneHz * (1 + 0.5 * Math.Exp(-t / 0.01)) / Dsp.Sr;
            double tone = Math.Sin(Dsp.TwoPi * phase) * Math.Exp(-t / 0.045);
            band.Process(rng.Bipolar());
            double noise = (band.Band * 1.4 + band.High * 0.4) * Math.Exp(-t / noiseDecay);
            x[n] = (float)(0.55 * tone + 0.8 * noise);
        }
        return Finish(x);
    }

    /// <summary>Noise and metallic partials through a high-pass; the decay makes it closed, open or a crash.</summary>
    public static float[] Hat(Rng rng, double decay, double highPassHz, double seconds)
    {
        var x = new float[Dsp.Samples(seconds)];
        var hp = new Svf(highPassHz, 0.8);
        var phases = new double[MetalHz.Length];
        double detune = rng.Uniform(1.4, 1.9);
        for (int n = 0; n < x.Length; n++)
        {
            double t = n / Dsp.Sr;
            double metal = 0;
            for (int i = 0; i < MetalHz.Length; i++)
            {
                phases[i] = Dsp.Wrap(phases[i] + MetalHz[i] * detune / Dsp.Sr);
                metal += phases[i] < 0.5 ? 1 : -1;
            }
            hp.Process(0.7 * rng.Bipolar() + 0.08 * metal);
            double env = Math.Exp(-t / decay) * Math.Min(1.0, t / 0.0008);
            x[n] = (float)(hp.High * env);
        }
        return Finish(x);
    }

    /// <summary>Adds a one-shot at <paramref name="at"/> with the given gain.</summary>
    public static void Hit(float[] dst, float[] sound, int at, double gain)
    {
        if (at >= dst.Length || at < 0) return;
        Dsp.Mix(dst.AsSpan(at), sound, gain);
    }

    private static float[] Finish(float[] x)
    {
        Dsp.NormalizePeak(x, 1.0);
        Dsp.FadeOut(x, Math.Min(x.Length / 3, Dsp.Samples(0.01)));
        return x;
    }
}
