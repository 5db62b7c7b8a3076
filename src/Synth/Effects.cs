using System;
using System.Collections.Generic;

namespace Game.Audio.Synth;

/// <summary>The one-shot and looping effects, each built from scratch with a fixed seed.</summary>
internal static class Effects
{
    public static readonly IReadOnlyDictionary<string, Func<float[]>> Generators =
        new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
        {
            ["ZhuangJi"] = Impact,
            ["Bareak1"] = JointBreak,
            ["ZuanShi"] = Diamond,
            ["Click"] = Click,
            ["Revive"] = Revive,
            ["Win"] = Win,
            ["Motor"] = Motor,
            ["Brake"] = Brake,
        };

    /// <summary>The motor loop's fundamental; a whole number of hertz so one second holds whole periods.</summary>
    public const int MotorHz = 55;

    /// <summary>Car impact: a falling low thud under a burst of gritty, crackling noise.</summary>
    private static float[] Impact()
    {
        var rng = new Rng(0x2A11);
        var x = new float[Dsp.Samples(0.5)];
        var body = new Svf(180, 2.0);
        var grit = new Svf(3500, 0.8);
        double phase = 0, grain = 1;
        int grainLeft = 0;
        for (int n = 0; n < x.Length; n++)
        {
            double t = n / Dsp.Sr;
            phase += (42 + 85 * Math.Exp(-t / 0.04)) / Dsp.Sr;
            double thud = Math.Sin(Dsp.TwoPi * phase) * Math.Exp(-t / 0.12);

            // Crunch: noise whose level jumps every few milliseconds, like crumpling metal.
            if (grainLeft-- <= 0)
            {
                grain = Math.Pow(rng.NextDouble(), 2);
                grainLeft = rng.Range(Dsp.Samples(0.002), Dsp.Samples(0.007));
            }
            if (n % 16 == 0) grit.Set(800 + 3200 * Math.Exp(-t / 0.08), 0.8);
            double noise = rng.Bipolar();
            double crunch = grit.Process(noise) * grain * Math.Exp(-t / 0.09);
            double knock = body.Process(noise) * Math.Exp(-t / 0.05);
            x[n] = (float)(0.9 * thud + 1.4 * Math.Tanh(2.5 * crunch) + 0.6 * knock);
        }
        // A few bits of debris settling afterwards.
        for (int i = 0; i < 5; i++) Tick(x, rng, Dsp.Samples(rng.Uniform(0.12, 0.4)), rng.Uniform(0.05, 0.15), 2500);
        return Dsp.FinishEffect(x, 0.9);
    }

    /// <summary>Wooden joint breaking: a sharp crack, then the creak of fibres tearing apart.</summary>
    private static float[] JointBreak()
    {
        var rng = new Rng(0xB4EA);
        var x = new float[Dsp.Samples(0.8)];

        var snap = new Svf(2200, 3.0);
        double knock = 0;
        for (int n = 0; n < Dsp.Samples(0.06); n++)
        {
            double t = n / Dsp.Sr;
            knock += 120.0 / Dsp.Sr;
            snap.Process(rng.Bipolar());
            x[n] += (float)(1.2 * (snap.Band + 0.5 * snap.High) * Math.Exp(-t / 0.006)
                            + 0.7 * Math.Sin(Dsp.TwoPi * knock) * Math.Exp(-t / 0.03));
        }

        // Creak: stick-slip pulses ringing a few wooden resonances; the pulse rate climbs
        // as the fibres let go and wanders so it never sounds like a steady buzz.
        Svf[] wood = [new(420, 9), new(980, 8), new(1650, 7)];
        double[] woodGain = [1.0, 0.7, 0.45];
        int creakStart = Dsp.Samples(0.05), creakEnd = Dsp.Samples(0.72);
        var creak = new float[x.Length];
        double span = (creakEnd - creakStart) / Dsp.Sr;
        double wander = 0, pulsePhase = 0;
        for (int n = creakStart; n < creakEnd; n++)
        {
            double t = (n - creakStart) / Dsp.Sr;
            wander += 0.01 * (15 * rng.Bipolar() - wander);
            double rate = 25 + 45 * t / span + wander + 8 * Math.Sin(Dsp.TwoPi * 1.7 * t);
            pulsePhase += rate / Dsp.Sr;
            double impulse = 0;
            if (pulsePhase >= 1)
            {
                pulsePhase -= 1;
                impulse = rng.Uniform(0.5, 1.0);
            }
            double y = 0;
            for (int i = 0; i < wood.Length; i++)
            {
                wood[i].Process(impulse + 0.02 * rng.Bipolar());
                y += woodGain[i] * wood[i].Band;
            }
            double env = Math.Min(1.0, t / 0.08) * Math.Pow(1.0 - t / span, 1.5);
            creak[n] = (float)(y * env);
        }
        // Level the creak against the crack, whatever the resonators' gain.
        double crackPeak = Dsp.Peak(x);
        Dsp.NormalizePeak(creak, 0.6 * crackPeak);
        Dsp.Mix(x, creak, 1.0);

        for (int i = 0; i < 6; i++) Tick(x, rng, Dsp.Samples(rng.Uniform(0.1, 0.6)), rng.Uniform(0.1, 0.3), 3000);
        return Dsp.FinishEffect(x, 0.9);
    }

    /// <summary>Diamond pickup: a quick rising major arpeggio of bell tones with a little sparkle.</summary>
    private static float[] Diamond()
    {
        var rng = new Rng(0xD1A);
        var x = new float[Dsp.Samples(0.6)];
        var bell = new Patch
        {
            Wave = Wave.Fm,
            FmRatio = 3.5,
            FmIndex = 1.6,
            FmDecay = 0.08,
            Attack = 0.002,
            Decay = 0.18,
            Sustain = 0,
            Release = 0.05,
        };
        int[] notes = [84, 88, 91, 96];
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            int at = Dsp.Samples(0.055 * i);
            Voice.Render(x, at, x.Length - at - Dsp.Samples(0.05), notes[i], last ? 1.0 : 0.75,
                last ? bell with { Decay = 0.3 } : bell);
            Voice.Render(x, at, Dsp.Samples(0.1), notes[i] + 12, 0.2, bell with { FmIndex = 0.3 });
        }
        for (int i = 0; i < 8; i++)
        {
            int at = Dsp.Samples(rng.Uniform(0.15, 0.45));
            Voice.Render(x, at, Dsp.Samples(0.02), rng.Uniform(100, 106), 0.12,
                new Patch { Wave = Wave.Sine, Attack = 0.002, Decay = 0.03, Sustain = 0, Release = 0.03 });
        }
        return Dsp.FinishEffect(x, 0.85);
    }

    /// <summary>UI click: a very short high blip with a tiny noise transient.</summary>
    private static float[] Click()
    {
        var rng = new Rng(0xC11C);
        var x = new float[Dsp.Samples(0.05)];
        var hp = new Svf(3000, 0.7);
        for (int n = 0; n < x.Length; n++)
        {
            double t = n / Dsp.Sr;
            double blip = Math.Sin(Dsp.TwoPi * 1800 * t) * Math.Exp(-t / 0.006);
            double body = Math.Sin(Dsp.TwoPi * 600 * t) * Math.Exp(-t / 0.01) * 0.4;
            hp.Process(rng.Bipolar());
            x[n] = (float)(blip + body + hp.High * Math.Exp(-t / 0.0015) * 0.6);
        }
        return Dsp.FinishEffect(x, 0.7);
    }

    /// <summary>Revive: a whoosh of noise sweeping upwards with a rising tone, ending in a shimmer.</summary>
    private static float[] Revive()
    {
        var rng = new Rng(0x4E71);
        var x = new float[Dsp.Samples(1.0)];
        var sweep = new Svf(300, 2.0);
        double phase = 0;
        for (int n = 0; n < x.Length; n++)
        {
            double t = n / Dsp.Sr;
            double rise = Math.Min(1.0, t / 0.75);
            double swell = Math.Sin(Math.PI * Math.Min(1.0, t / 1.0)) * (0.4 + 0.6 * rise);
            if (n % 16 == 0) sweep.Set(300 * Math.Pow(10, rise), 2.0);
            sweep.Process(rng.Bipolar());
            double whoosh = sweep.Band * swell;

            double midi = 55 + 24 * (1 - Math.Exp(-3 * t)) / (1 - Math.Exp(-3)) + 0.3 * Math.Sin(Dsp.TwoPi * 6 * t);
            phase = Dsp.Wrap(phase + Dsp.MidiToHz(midi) / Dsp.Sr);
            double tone = (0.7 * Math.Sin(Dsp.TwoPi * phase) + 0.3 * Dsp.Triangle(phase)) * swell;
            x[n] = (float)(0.9 * whoosh + 0.45 * tone);
        }
        var chime = new Patch { Wave = Wave.Fm, FmRatio = 2, FmIndex = 0.8, Attack = 0.01, Decay = 0.2, Sustain = 0, Release = 0.1 };
        int[] chord = [79, 83, 86, 91];
        for (int i = 0; i < chord.Length; i++)
            Voice.Render(x, Dsp.Samples(0.62 + 0.03 * i), Dsp.Samples(0.25), chord[i], 0.3, chime);
        return Dsp.FinishEffect(x, 0.85);
    }

    /// <summary>Level complete: a brass fanfare (triplet pickup, held fifth, top tonic over the chord).</summary>
    private static float[] Win()
    {
        var rng = new Rng(0x3147);
        var x = new float[Dsp.Samples(2.0)];
        var brass = new Patch
        {
            Wave = Wave.Saw,
            Unison = 2,
            DetuneCents = 7,
            Cutoff = 700,
            CutoffEnv = 2600,
            CutoffDecay = 0.18,
            Q = 0.9,
            Attack = 0.02,
            Decay = 0.3,
            Sustain = 0.75,
            Release = 0.12,
            VibratoCents = 10,
            VibratoDelay = 0.25,
        };
        (double At, double Len, int Midi)[] tune =
        [
            (0.00, 0.12, 67), (0.13, 0.12, 72), (0.26, 0.12, 76), (0.39, 0.32, 79),
            (0.74, 0.12, 76), (0.87, 0.95, 84),
        ];
        foreach ((double at, double len, int midi) in tune)
            Voice.Render(x, Dsp.Samples(at), Dsp.Samples(len), midi, 1.0, brass);
        foreach (int midi in new[] { 60, 64, 67, 72 })
            Voice.Render(x, Dsp.Samples(0.87), Dsp.Samples(0.95), midi, 0.45, brass with { Cutoff = 500 });

        var kit = DrumKit.Create(rng);
        Drums.Hit(x, kit.Kick, Dsp.Samples(0.39), 0.5);
        Drums.Hit(x, kit.Kick, Dsp.Samples(0.87), 0.6);
        Drums.Hit(x, kit.Crash, Dsp.Samples(0.87), 0.25);
        Dsp.Mix(x, Reverb.Process(x), 0.5);
        return Dsp.FinishEffect(x, 0.9);
    }

    /// <summary>
    /// Engine hum for looping: harmonics of <see cref="MotorHz"/>, per-cycle firing jitter and a
    /// little pulsing noise. Everything repeats with the buffer's length, so the end joins the start.
    /// </summary>
    private static float[] Motor()
    {
        var rng = new Rng(0x307);
        int length = SoundBank.SampleRate; // exactly MotorHz periods
        int cycles = MotorHz * length / SoundBank.SampleRate;
        var x = new float[length];

        (int Harmonic, double Gain)[] partials = [(1, 1.0), (2, 0.6), (3, 0.45), (4, 0.25), (5, 0.18), (6, 0.1), (8, 0.06)];
        var phases = new double[partials.Length];
        for (int i = 0; i < phases.Length; i++) phases[i] = rng.NextDouble();

        // Firing roughness: each cycle a slightly different strength, blended smoothly and
        // indexed around the loop so the last cycle leads back into the first.
        var strength = new double[cycles];
        for (int c = 0; c < cycles; c++) strength[c] = 1.0 + 0.18 * rng.Bipolar();

        float[] noise = LoopedLowNoise(rng, length, 500);

        for (int n = 0; n < length; n++)
        {
            double cyc = (double)n * cycles / length;
            int c0 = (int)cyc;
            double frac = cyc - c0;
            double blend = 0.5 - 0.5 * Math.Cos(Math.PI * frac);
            double amp = strength[c0 % cycles] * (1 - blend) + strength[(c0 + 1) % cycles] * blend;

            double s = 0;
            for (int i = 0; i < partials.Length; i++)
                s += partials[i].Gain * Math.Sin(Dsp.TwoPi * (partials[i].Harmonic * cyc + phases[i]));
            double pulse = 0.5 + 0.5 * Math.Cos(Dsp.TwoPi * cyc);
            s = s * amp + 0.5 * noise[n] * pulse;
            x[n] = (float)Math.Tanh(0.6 * s);
        }
        // No fades and no high-pass here: either would break the seam.
        Dsp.NormalizePeak(x, 0.8);
        return x;
    }

    /// <summary>Tyre squeal: a wavering high tone with grip chatter and hiss, dropping as the car slows.</summary>
    private static float[] Brake()
    {
        var rng = new Rng(0xB4A);
        var x = new float[Dsp.Samples(0.6)];
        var hiss = new Svf(2500, 1.5);
        double phase = 0, wander = 0, chatter = 1;
        for (int n = 0; n < x.Length; n++)
        {
            double t = n / Dsp.Sr;
            wander += 0.02 * (rng.Bipolar() * 40 - wander);
            if (n % 64 == 0) chatter = 0.7 + 0.3 * rng.NextDouble();
            double f = 1150 - 250 * t / 0.6 + wander + 12 * Math.Sin(Dsp.TwoPi * 23 * t);
            phase = Dsp.Wrap(phase + f / Dsp.Sr);
            double w = Dsp.TwoPi * phase;
            double tone = Math.Sin(w) + 0.3 * Math.Sin(2 * w) + 0.15 * Math.Sin(3 * w);
            double env = Math.Min(1.0, t / 0.03) * Math.Min(1.0, (0.6 - t) / 0.15);
            hiss.Process(rng.Bipolar());
            x[n] = (float)((0.6 * tone * chatter + 0.35 * hiss.Band) * env);
        }
        return Dsp.FinishEffect(x, 0.8);
    }

    /// <summary>A short decaying high-passed noise tick (splinters, debris).</summary>
    private static void Tick(float[] x, Rng rng, int at, double gain, double hz)
    {
        var hp = new Svf(hz, 1.0);
        int len = Dsp.Samples(0.012);
        for (int n = 0; n < len && at + n < x.Length; n++)
        {
            hp.Process(rng.Bipolar());
            x[at + n] += (float)(gain * hp.High * Math.Exp(-n / (Dsp.Sr * 0.002)));
        }
    }

    /// <summary>
    /// Low-passed noise that wraps around: the filter runs over the buffer twice and only the
    /// second pass is kept, so its state at the end matches its state at the start.
    /// </summary>
    private static float[] LoopedLowNoise(Rng rng, int length, double hz)
    {
        var white = new double[length];
        for (int i = 0; i < length; i++) white[i] = rng.Bipolar();
        var lp = new Svf(hz, 0.7);
        var y = new float[length];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < length; i++)
                y[i] = (float)lp.Process(white[i]);
        Dsp.NormalizePeak(y, 1.0);
        return y;
    }
}
