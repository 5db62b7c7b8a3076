/*
 * Renders one synthesizer note at a time and adds it to a float buffer, with the sound described
 * by an immutable patch. For each sample Render works out the envelope and the vibrato pitch, sums
 * the unison oscillators of the chosen wave, then applies the optional low-pass filter and tanh
 * drive before scaling and adding. Oscillator phases are counted in cycles, not radians, and Step
 * advances them before they are read. Phases, filter and envelope are local to a call, so
 * overlapping notes share nothing but the destination buffer.
 */
using System;
using System.Runtime.CompilerServices;

namespace Game.Audio.Synth;

internal enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
    /// <summary>Two-operator FM: bells, electric piano, bass.</summary>
    Fm,
    /// <summary>Additive drawbar organ.</summary>
    Organ,
}

/// <summary>Parameters of one synthesizer voice. Times are in seconds, frequencies in Hz.</summary>
internal sealed record Patch
{
    public Wave Wave { get; init; }
    public double Attack { get; init; } = 0.005;
    /// <summary>Time constant of the fall from full level to the sustain level.</summary>
    public double Decay { get; init; } = 0.2;
    public double Sustain { get; init; } = 0.7;
    public double Release { get; init; } = 0.1;

    /// <summary>Low-pass cutoff for saw, square and triangle; follows the key at half strength.</summary>
    public double Cutoff { get; init; } = 9000;
    /// <summary>
    /// Hz added to the cutoff at the note's start, dying away over CutoffDecay. Zero or less leaves
    /// the cutoff fixed.
    /// </summary>
    public double CutoffEnv { get; init; }
    public double CutoffDecay { get; init; } = 0.2;
    public double Q { get; init; } = 0.707;

    public int Unison { get; init; } = 1;
    /// <summary>
    /// Distance of the outermost unison copies from the centre pitch, to either side; it has no
    /// effect with one copy.
    /// </summary>
    public double DetuneCents { get; init; }

    public double PulseWidth { get; init; } = 0.5;
    public double PwmDepth { get; init; }
    public double PwmRate { get; init; } = 0.7;

    public double VibratoRate { get; init; } = 5.5;
    public double VibratoCents { get; init; }
    public double VibratoDelay { get; init; } = 0.2;

    public double FmRatio { get; init; } = 1;
    public double FmIndex { get; init; }
    /// <summary>Time constant of the modulation index falling to a third of its start.</summary>
    public double FmDecay { get; init; } = 0.3;

    /// <summary>tanh saturation amount; 0 leaves the voice clean.</summary>
    public double Drive { get; init; }
}

internal static class Voice
{
    private const int FilterUpdate = 16;

    /// <summary>
    /// Adds one note to <paramref name="dst"/>: held for <paramref name="gate"/> samples from
    /// <paramref name="start"/>, then released. Parts outside the buffer are dropped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // long loops that run once: skip the tier-0 JIT
    public static void Render(float[] dst, int start, int gate, double midi, double velocity, Patch p)
    {
        gate = Math.Max(gate, 1);
        // The 64-sample minimum gives a zero release a short fade and keeps the division by
        // release valid.
        int release = Math.Max(Dsp.Samples(p.Release), 64);
        int total = gate + release;
        // The start may be negative, so a note can also lie wholly before the buffer.
        if (start >= dst.Length || start + total <= 0) return;

        double hz = Dsp.MidiToHz(midi);
        int uni = Math.Max(1, p.Unison);
        Span<double> phase = stackalloc double[uni];
        Span<double> spread = stackalloc double[uni];
        for (int u = 0; u < uni; u++)
        {
            // Three copies at 10 cents get offsets of -10, 0 and +10. A single copy is handled
            // apart because uni - 1 would be zero.
            spread[u] = uni == 1 ? 1.0 : Dsp.Cents(p.DetuneCents * (2.0 * u / (uni - 1) - 1.0));
            // Staggered starting phases keep the copies from beginning in step and peaking
            // together.
            phase[u] = Dsp.Wrap(u * 0.618034);
        }
        // Detuned copies add up roughly as the square root of their number, so four are scaled by
        // 0.5.
        double norm = 1.0 / Math.Sqrt(uni);

        // A fixed cutoff of 8000 Hz or more skips the filter, so a patch with the default cutoff
        // and no envelope runs unfiltered.
        bool filtered = p.Wave is Wave.Saw or Wave.Square or Wave.Triangle
                        && (p.CutoffEnv > 0 || p.Cutoff < 8000);
        // The square root halves the tracking in octaves: a note at 523.2 Hz raises the cutoff by
        // about 1.41, half an octave.
        double keyTrack = Math.Sqrt(hz / 261.6);
        var svf = new Svf(p.Cutoff * keyTrack, p.Q);

        int attack = Math.Max(Dsp.Samples(p.Attack), 44);
        double sustain = p.Sustain;
        // The decay is exponential, so it is stepped by one multiplication per sample.
        double decayStep = Math.Exp(-1.0 / (Math.Max(p.Decay, 1e-4) * Dsp.Sr));
        double decaying = 1.0;
        double gateLevel = 0;
        // Scales the drive curve so that an input of 1 still comes out as 1.
        double driveNorm = p.Drive > 0 ? 1.0 / Math.Tanh(1 + p.Drive) : 1.0;
        double modPhase = 0;
        float vel = (float)velocity;

        for (int n = 0; n < total; n++)
        {
            double env;
            if (n < gate)
            {
                if (n < attack)
                {
                    env = (double)n / attack;
                }
                else
                {
                    // Starts at 1 where the attack ends. With a sustain of 0.7 it is near 0.81
                    // after one decay time.
                    env = sustain + (1.0 - sustain) * decaying;
                    decaying *= decayStep;
                }
                // The release starts from the last held level, so a gate that ends during the
                // attack or decay causes no jump.
                gateLevel = env;
            }
            else
            {
                // The squared ramp is down to a quarter of the held level halfway through the
                // release.
                double r = 1.0 - (double)(n - gate) / release;
                env = gateLevel * r * r;
            }

            int idx = start + n;
            // This check follows the envelope because its state must advance through the dropped
            // samples too; the oscillators begin at the first sample inside the buffer.
            if (idx < 0) continue;
            if (idx >= dst.Length) break;
            double t = n / Dsp.Sr;

            double f = hz;
            if (p.VibratoCents > 0 && t > p.VibratoDelay)
            {
                // The depth grows over 0.3 s once the delay has passed, so with the default delay
                // it is at half strength at 0.35 s.
                double depth = p.VibratoCents * Math.Min(1.0, (t - p.VibratoDelay) / 0.3);
                f *= Math.Exp(depth * Math.Sin(Dsp.TwoPi * p.VibratoRate * t) * (Math.Log(2) / 1200));
            }
            double inc = f / Dsp.Sr;

            double s = 0;
            switch (p.Wave)
            {
                case Wave.Sine:
                    for (int u = 0; u < uni; u++)
                    {
                        phase[u] = Step(phase[u], inc * spread[u]);
                        s += Dsp.Sin01(phase[u]);
                    }
                    break;
                case Wave.Triangle:
                    for (int u = 0; u < uni; u++)
                    {
                        phase[u] = Step(phase[u], inc * spread[u]);
                        s += Dsp.Triangle(phase[u]);
                    }
                    break;
                case Wave.Saw:
                    for (int u = 0; u < uni; u++)
                    {
                        double dt = inc * spread[u];
                        phase[u] = Step(phase[u], dt);
                        s += Dsp.Saw(phase[u], dt);
                    }
                    break;
                case Wave.Square:
                    {
                        double width = p.PulseWidth + p.PwmDepth * Math.Sin(Dsp.TwoPi * p.PwmRate * t);
                        // Keeps the pulse from closing up and falling silent when the modulation
                        // swings past 0 or 1.
                        width = Math.Clamp(width, 0.05, 0.95);
                        for (int u = 0; u < uni; u++)
                        {
                            double dt = inc * spread[u];
                            phase[u] = Step(phase[u], dt);
                            s += Dsp.Square(phase[u], dt, width);
                        }
                        break;
                    }
                case Wave.Fm:
                    {
                        double index = p.FmIndex * (0.33 + 0.67 * Math.Exp(-t / p.FmDecay));
                        modPhase = Step(modPhase, inc * p.FmRatio);
                        // Dividing by two pi turns the index from radians into cycles, the unit of
                        // the phase it is added to. The unison copies share this one modulator.
                        double mod = index / Dsp.TwoPi * Dsp.Sin01(modPhase);
                        for (int u = 0; u < uni; u++)
                        {
                            phase[u] = Step(phase[u], inc * spread[u]);
                            s += Dsp.Sin01(phase[u] + mod);
                        }
                        break;
                    }
                case Wave.Organ:
                    for (int u = 0; u < uni; u++)
                    {
                        phase[u] = Step(phase[u], inc * spread[u]);
                        double w = phase[u];
                        // Whole-number multiples of the phase keep the partials continuous where
                        // the phase wraps.
                        s += Dsp.Sin01(w) + 0.55 * Dsp.Sin01(2 * w) + 0.3 * Dsp.Sin01(3 * w)
                             + 0.18 * Dsp.Sin01(4 * w) + 0.1 * Dsp.Sin01(6 * w);
                    }
                    s *= 0.6;
                    break;
            }
            s *= norm;

            if (filtered)
            {
                if (p.CutoffEnv > 0 && n % FilterUpdate == 0)
                    svf.Set((p.Cutoff + p.CutoffEnv * Math.Exp(-t / p.CutoffDecay)) * keyTrack, p.Q);
                s = svf.Process(s);
            }
            // Drive comes before the envelope, so the amount of distortion does not change as the
            // note fades.
            if (p.Drive > 0) s = Math.Tanh(s * (1 + p.Drive)) * driveNorm;

            dst[idx] += (float)(s * env) * vel;
        }
    }

    private static double Step(double phase, double inc)
    {
        // Floor also handles a step of more than one cycle, which a high FM ratio can give. Steps
        // are expected not to be negative.
        phase += inc;
        return phase >= 1.0 ? phase - Math.Floor(phase) : phase;
    }
}
