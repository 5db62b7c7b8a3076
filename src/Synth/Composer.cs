/*
 * Turns a track number into finished audio samples in two stages. Building a TrackWriter draws the
 * track-wide choices (tempo, form, chords, patches) from one seeded generator, which is enough to
 * know the length. Its Render then writes melody, chords, bass and drums as events on a
 * sixteenth-note grid, renders each group into its own buffer, and balances, mixes, adds reverb
 * and masters. Events carry step numbers, and Pos alone turns those into sample positions, so the
 * parts stay aligned under swing. The order of random draws is part of the result: adding or
 * moving one changes existing tracks.
 */
using System;
using System.Collections.Generic;

namespace Game.Audio.Synth;

/// <summary>
/// Writes and renders one music track: a key, a mode, two progressions, a short song form,
/// a melody grown from a two-bar motif, a bass line, chords and a drum groove. Everything is
/// chosen by a generator seeded with the track number, so a track always comes out the same.
/// </summary>
internal static class Composer
{
    /// <summary>
    /// Each call builds a new writer, because rendering takes further forks from the generator that
    /// the constructor has already advanced; a fresh one starts from the same state each time.
    /// </summary>
    public static float[] Render(int track) => new TrackWriter(track).Render();

    /// <summary>How many samples <see cref="Render"/> makes for this track, without rendering it.</summary>
    public static int Length(int track) => new TrackWriter(track).Total;

    /// <summary>
    /// One step is a sixteenth note. The groove tables, bass patterns, rhythm cells and the
    /// literals 32 and 48 in the melody code all assume 16, so this cannot be changed alone.
    /// </summary>
    private const int StepsPerBar = 16;
    /// <summary>
    /// Lower bound on the whole track, closing bar and tail included; the constructor adds four-bar
    /// phrases until it is met.
    /// </summary>
    private const double MinSeconds = 32;
    /// <summary>
    /// Room after the closing bar for releases and reverb to die away. It counts both in the search
    /// for the phrase count and in Total.
    /// </summary>
    private const double TailSeconds = 1.0;

    // Lead melody range in scale degrees around the lead tonic.
    private const int LeadLow = -3;
    /// <summary>
    /// With LeadLow this spans 14 degrees, two octaves of a seven-note scale, so that Fold can
    /// bring a stray degree back with a single octave shift.
    /// </summary>
    private const int LeadHigh = 10;

    /// <summary>
    /// A2 and B2 use varied motifs, and A3 is the final return of the theme; A3 also fills any
    /// phrase beyond the listed form.
    /// </summary>
    private enum Part { Intro, A, A2, B, B2, A3 }

    /// <summary>
    /// The constructor casts a draw from Next(4) to this type, so a new member is not chosen until
    /// that count is raised as well.
    /// </summary>
    private enum Comp { Sustain, Stabs, Pulse, Arp }

    private enum Drum { Kick, Snare, Ghost, Hat, OpenHat, Crash }

    /// <summary>
    /// The arrays hold steps 0 to 15 within one bar, tempos are in beats per minute, and Swing is
    /// the fraction of a step by which odd steps are delayed.
    /// </summary>
    private sealed record Groove(
        int[] Kick, int[] Snare, int[] Ghost, int[] Hat, int[] OpenHat, int TempoLow, int TempoHigh, double Swing);

    private static readonly int[] Eighths = [0, 2, 4, 6, 8, 10, 12, 14];
    private static readonly int[] Sixteenths = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15];
    private static readonly int[] OffSixteenths = [1, 3, 5, 7, 9, 11, 13, 15];

    /// <summary>
    /// A track takes the entry at its number modulo the length, so adding or removing an entry
    /// reassigns grooves across existing tracks.
    /// </summary>
    private static readonly Groove[] Grooves =
    [
        new([0, 8, 10], [4, 12], [], Eighths, [], 104, 138, 0),                                   // rock
        new([0, 10], [8], [], Eighths, [14], 84, 96, 0.1),                                        // half-time
        new([0, 4, 8, 12], [4, 12], [], OffSixteenths, [2, 6, 10, 14], 120, 132, 0),              // four to the floor
        new([0, 6, 10], [4, 12], [7, 15], [0, 2, 4, 6, 8, 10, 12, 13, 14], [], 92, 108, 0.08),    // breakbeat
        new([0, 4, 8, 12], [4, 12], [], Sixteenths, [6, 14], 112, 124, 0),                        // disco
        new([0, 3, 8, 11], [4, 12], [15], Sixteenths, [14], 96, 112, 0.14),                       // bounce
    ];

    private static readonly Patch[] Leads =
    [
        new() { Wave = Wave.Square, PwmDepth = 0.15, PwmRate = 0.8, Cutoff = 2200, CutoffEnv = 2500, CutoffDecay = 0.15,
                Decay = 0.3, Sustain = 0.7, Release = 0.08, VibratoCents = 15, VibratoDelay = 0.25 },
        new() { Wave = Wave.Saw, Unison = 2, DetuneCents = 8, Cutoff = 1600, CutoffEnv = 3000, CutoffDecay = 0.2, Q = 1.2,
                Decay = 0.25, Sustain = 0.6, Release = 0.1, VibratoCents = 12, VibratoRate = 5 },
        new() { Wave = Wave.Fm, FmRatio = 4, FmIndex = 1.8, FmDecay = 0.25, Attack = 0.002, Decay = 0.45, Sustain = 0.15,
                Release = 0.35 },
        new() { Wave = Wave.Saw, Cutoff = 500, CutoffEnv = 5000, CutoffDecay = 0.09, Attack = 0.002, Decay = 0.35,
                Sustain = 0, Release = 0.15 },
        new() { Wave = Wave.Triangle, Cutoff = 4000, Attack = 0.03, Decay = 0.3, Sustain = 0.85, Release = 0.12,
                VibratoCents = 20, VibratoRate = 5, VibratoDelay = 0.15 },
        new() { Wave = Wave.Organ, Decay = 0.15, Sustain = 0.9, Release = 0.06, VibratoCents = 8, VibratoRate = 6.5,
                VibratoDelay = 0 },
    ];

    /// <summary>
    /// These serve two roles: the chord patch itself when the accompaniment is Sustain, and
    /// otherwise the quiet background layer behind stabs, pulses or arpeggios.
    /// </summary>
    private static readonly Patch[] Pads =
    [
        new() { Wave = Wave.Saw, Unison = 3, DetuneCents = 12, Cutoff = 1100, Q = 0.8, Attack = 0.25, Decay = 0.6,
                Sustain = 0.85, Release = 0.45 },
        new() { Wave = Wave.Square, PulseWidth = 0.35, PwmDepth = 0.15, PwmRate = 0.45, Unison = 2, DetuneCents = 9,
                Cutoff = 1500, Attack = 0.3, Decay = 0.5, Sustain = 0.9, Release = 0.5 },
        new() { Wave = Wave.Organ, Attack = 0.03, Decay = 0.3, Sustain = 0.9, Release = 0.2 },
    ];

    private static readonly Patch[] ShortChords =
    [
        new() { Wave = Wave.Fm, FmRatio = 1, FmIndex = 1.3, FmDecay = 0.3, Attack = 0.003, Decay = 0.5, Sustain = 0.25,
                Release = 0.15 },
        new() { Wave = Wave.Saw, Unison = 2, DetuneCents = 6, Cutoff = 900, CutoffEnv = 2500, CutoffDecay = 0.06,
                Attack = 0.003, Decay = 0.12, Sustain = 0.3, Release = 0.06 },
        new() { Wave = Wave.Organ, Attack = 0.003, Decay = 0.1, Sustain = 0.7, Release = 0.05 },
    ];

    private static readonly Patch[] Arps =
    [
        new() { Wave = Wave.Saw, Cutoff = 700, CutoffEnv = 3500, CutoffDecay = 0.06, Attack = 0.002, Decay = 0.2,
                Sustain = 0, Release = 0.1 },
        new() { Wave = Wave.Fm, FmRatio = 2, FmIndex = 1.0, FmDecay = 0.15, Attack = 0.002, Decay = 0.25, Sustain = 0,
                Release = 0.15 },
        new() { Wave = Wave.Square, PulseWidth = 0.25, Cutoff = 1500, CutoffEnv = 2000, CutoffDecay = 0.05, Decay = 0.15,
                Sustain = 0.1, Release = 0.08 },
    ];

    private static readonly Patch[] Basses =
    [
        new() { Wave = Wave.Sine, Drive = 0.8, Attack = 0.004, Decay = 0.3, Sustain = 0.8, Release = 0.06 },
        new() { Wave = Wave.Saw, Cutoff = 260, CutoffEnv = 1400, CutoffDecay = 0.1, Q = 1.4, Decay = 0.25, Sustain = 0.55,
                Release = 0.05 },
        new() { Wave = Wave.Square, Cutoff = 420, CutoffEnv = 700, CutoffDecay = 0.12, Decay = 0.2, Sustain = 0.7,
                Release = 0.05 },
        new() { Wave = Wave.Fm, FmRatio = 1, FmIndex = 1.6, FmDecay = 0.12, Decay = 0.3, Sustain = 0.6, Release = 0.05 },
    ];

    /// <summary>
    /// Root, Fifth and Octave are taken from the current bar's chord, but Approach looks ahead to
    /// the chord of the next bar.
    /// </summary>
    private enum BassNote { Root, Fifth, Octave, Approach }

    /// <summary>
    /// Pattern 0 must remain a sparse one at index 0, since the intro uses it whatever pattern the
    /// track has drawn. Steps and lengths are in sixteenths and stay inside the bar.
    /// </summary>
    private static readonly (int Step, int Len, BassNote Note)[][] BassPatterns =
    [
        [(0, 7, BassNote.Root), (8, 6, BassNote.Root), (14, 2, BassNote.Approach)],
        [(0, 2, BassNote.Root), (2, 2, BassNote.Root), (4, 2, BassNote.Root), (6, 2, BassNote.Root),
         (8, 2, BassNote.Root), (10, 2, BassNote.Root), (12, 2, BassNote.Root), (14, 2, BassNote.Approach)],
        [(0, 4, BassNote.Root), (4, 4, BassNote.Fifth), (8, 4, BassNote.Root), (12, 2, BassNote.Fifth),
         (14, 2, BassNote.Approach)],
        [(0, 2, BassNote.Root), (2, 2, BassNote.Octave), (4, 2, BassNote.Root), (6, 2, BassNote.Octave),
         (8, 2, BassNote.Root), (10, 2, BassNote.Octave), (12, 2, BassNote.Root), (14, 2, BassNote.Octave)],
        [(0, 3, BassNote.Root), (3, 3, BassNote.Root), (6, 2, BassNote.Fifth), (8, 3, BassNote.Root),
         (11, 3, BassNote.Octave), (14, 2, BassNote.Approach)],
    ];

    // One-beat rhythm cells for the melody ('1' = a note starts on that sixteenth),
    // weighted for sparse and for dense melodies.
    private static readonly (string Cell, double Sparse, double Dense)[] Cells =
    [
        ("1000", 3.0, 1.0), ("1010", 2.5, 4.0), ("1001", 1.2, 1.5), ("1011", 0.5, 1.5),
        ("0010", 0.8, 0.8), ("1110", 0.2, 1.0), ("1111", 0.0, 0.6), ("0000", 1.0, 0.4),
    ];

    // The last beat of a motif breathes: a rest, a plain note or a pickup into the next bar.
    private static readonly string[] EndCells = ["0000", "1000", "0010"];
    /// <summary>
    /// Runs parallel to EndCells, so both need the same length and order. The rest holds 2 of the
    /// total weight of 4, as much as the other two together.
    /// </summary>
    private static readonly double[] EndWeights = [2.0, 1.0, 1.0];

    private static readonly int[] Moves = [-4, -3, -2, -1, 0, 1, 2, 3, 4];
    /// <summary>
    /// Parallel to Moves and symmetric around zero, so the line has no built-in drift. Single steps
    /// up and down hold 6.0 of the total 11.6, which keeps the melody mostly stepwise.
    /// </summary>
    private static readonly double[] MoveWeights = [0.3, 0.6, 1.4, 3.0, 1.0, 3.0, 1.4, 0.6, 0.3];

    // Rhythms of a phrase's closing bar; the last note is the one that lands.
    private static readonly (int Step, int Len)[][] CadenceRhythms =
    [
        [(0, 4), (4, 4), (8, 8)],
        [(0, 2), (2, 2), (4, 4), (8, 8)],
        [(0, 6), (6, 2), (8, 8)],
        [(0, 4), (4, 12)],
        [(0, 3), (3, 3), (6, 2), (8, 8)],
    ];

    /// <summary>
    /// The values index the four arpeggio notes built in WriteChords, so they must stay within 0 to
    /// 3. An order may have any length above zero, because it is read modulo its length.
    /// </summary>
    private static readonly int[][] ArpOrders = [[0, 1, 2, 3], [0, 1, 2, 3, 2, 1], [0, 2, 1, 2], [0, 1, 2, 1, 3, 2]];

    /// <summary>
    /// Three parallel arrays with one entry per note. Onsets ascend within 0 to 31, lengths are in
    /// steps, and the contour is in scale degrees relative to an anchor that Phrase picks, so one
    /// motif can sit on different chords.
    /// </summary>
    private sealed record Motif(int[] Onsets, int[] Lengths, int[] Contour);

    /// <summary>
    /// Degree counts scale steps from the lead tonic, so 7 is the octave above. Step is relative to
    /// the phrase inside Phrase and Place, and relative to the track once WriteMelody has added the
    /// section's offset.
    /// </summary>
    private readonly record struct Note(int Step, int Len, int Degree, double Vel);

    /// <summary>
    /// A note ready for rendering. The size of Gate is the fraction of the written length that is
    /// held; in the chord list its sign also picks the patch, negative meaning the pad.
    /// </summary>
    private readonly record struct Tone(int Step, int Len, double Midi, double Vel, double Gate);

    /// <summary>
    /// Bar is the section's first bar, and Chords holds one root degree for each of its four bars.
    /// </summary>
    private readonly record struct Section(Part Part, int Bar, int[] Chords);

    private sealed class TrackWriter
    {
        private readonly Rng _rng;
        private readonly Groove _groove;
        private readonly int[] _scale;
        private readonly int[] _progA;
        private readonly int[] _progB;
        /// <summary>
        /// Samples per sixteenth, kept fractional so that rounding happens once per position in Pos
        /// and does not add up over the track.
        /// </summary>
        private readonly double _stepSamples;
        /// <summary>
        /// Bars in the form without the closing one, which is written as bar number _bars on top of
        /// these.
        /// </summary>
        private readonly int _bars;
        private readonly List<Section> _form = [];
        private readonly int _leadTonic;
        private readonly int _padTonic;
        private readonly int _bassTonic;
        private readonly Patch _lead;
        private readonly Patch _bass;
        private readonly Patch _chords;
        private readonly Patch _pad;
        private readonly Comp _comp;
        private readonly int _bassPattern;
        private readonly int[] _arpOrder;
        private readonly bool _echo;
        private readonly Rng _kitRng;

        public TrackWriter(int track)
        {
            // The track number must not be negative: C# keeps the sign in a remainder, so the
            // table lookups below would get a negative index.
            _rng = new Rng(0x5EED_0000_0000_0000UL + (ulong)track * 0x1000_0193UL);
            // Groove and mode cycle with different periods so no two tracks share both;
            // the key walks the circle of fifths.
            _groove = Grooves[track % Grooves.Length];
            Mode mode = Theory.Modes[track % Theory.Modes.Length];
            _scale = mode.Scale;
            // Seven semitones is a fifth, and 7 shares no factor with 12, so twelve consecutive
            // tracks visit all twelve keys: 0, 7, 2, 9 and so on.
            int keyPc = track * 7 % 12;

            double bpm = _rng.Range(_groove.TempoLow, _groove.TempoHigh);
            _stepSamples = Dsp.Sr * 60.0 / bpm / 4.0;
            double barSeconds = 240.0 / bpm;
            // The extra 1 is the closing bar. At 120 bpm a bar lasts 2 s: three phrases give 13 *
            // 2 + 1 = 27 s, too short, and four give 17 * 2 + 1 = 35 s, so the track gets 16 bars
            // plus the closing one.
            int phrases = 3;
            while ((phrases * 4 + 1) * barSeconds + TailSeconds < MinSeconds) phrases++;
            _bars = phrases * 4;

            int a = _rng.Next(mode.Progressions.Length);
            // The offset from a runs from 1 to one less than the count, so the second progression
            // differs from the first as long as the mode has at least two. With four of them, a =
            // 3 and a draw of 2 give 6 % 4 = 2.
            int b = (a + 1 + _rng.Next(mode.Progressions.Length - 1)) % mode.Progressions.Length;
            _progA = mode.Progressions[a];
            int[] pb = mode.Progressions[b];
            int rot = _rng.Next(4);
            // Starts the second progression on a randomly chosen one of its four chords. It goes
            // into a new array because the mode's table is shared between tracks and must not be
            // rotated in place.
            _progB = [pb[rot % 4], pb[(rot + 1) % 4], pb[(rot + 2) % 4], pb[(rot + 3) % 4]];

            // Each form includes a B part for contrast and ends on A3, whose phrase resolves to
            // the tonic and carries the second voice.
            Part[] parts = phrases switch
            {
                3 => [Part.A, Part.B, Part.A3],
                4 => [Part.Intro, Part.A, Part.B, Part.A3],
                5 => [Part.Intro, Part.A, Part.A2, Part.B, Part.A3],
                _ => [Part.Intro, Part.A, Part.A2, Part.B, Part.B2, Part.A3],
            };
            for (int i = 0; i < phrases; i++)
            {
                Part p = i < parts.Length ? parts[i] : Part.A3;
                _form.Add(new Section(p, i * 4, p is Part.B or Part.B2 ? _progB : _progA));
            }

            // MIDI note 60 is middle C, so the lead tonic lies between 60 and 71.
            _leadTonic = 60 + keyPc;
            _padTonic = _leadTonic - 12;
            // Puts the same pitch class in the range 33 to 44. For key 0, Mod(-9, 12) is 3 and the
            // result is 36, a C two octaves below the lead tonic.
            _bassTonic = 33 + Theory.Mod(keyPc - 9, 12);

            // From here each draw depends on how many came before it, so a new choice disturbs the
            // least when it is drawn after the existing ones.
            _lead = Vary(_rng.Pick(Leads));
            _bass = Vary(_rng.Pick(Basses));
            _comp = (Comp)_rng.Next(4);
            _chords = Vary(_comp switch
            {
                Comp.Sustain => _rng.Pick(Pads),
                Comp.Arp => _rng.Pick(Arps),
                _ => _rng.Pick(ShortChords),
            });
            // Sustain writes its chords with a negative gate, which Render sends to the pad patch;
            // sharing the patch makes those notes use the one drawn for the chords.
            _pad = _comp == Comp.Sustain ? _chords : Vary(_rng.Pick(Pads));
            _bassPattern = _rng.Next(BassPatterns.Length);
            _arpOrder = _rng.Pick(ArpOrders);
            _echo = _rng.Chance(0.5);
            // The kit is only made when the track renders, so asking a track's length costs nothing.
            _kitRng = _rng.Fork();
        }

        /// <summary>
        /// Covers the form, the closing bar and the tail. It depends only on what the constructor
        /// sets, so Length and the rendered buffer agree.
        /// </summary>
        public int Total => Pos((_bars + 1) * StepsPerBar) + Dsp.Samples(TailSeconds);

        /// <summary>Small per-track changes of colour, so tracks sharing a patch still differ.</summary>
        private Patch Vary(Patch p) => p with
        {
            Cutoff = p.Cutoff * _rng.Uniform(0.8, 1.25),
            DetuneCents = p.DetuneCents * _rng.Uniform(0.7, 1.3),
            FmIndex = p.FmIndex * _rng.Uniform(0.8, 1.2),
            Decay = p.Decay * _rng.Uniform(0.8, 1.2),
        };

        /// <summary>
        /// Even steps fall on the straight grid and odd ones come late: with a swing of 0.1, step 3
        /// lands at 3.1 steps. Bar and beat starts are even, so swing never moves them.
        /// </summary>
        private int Pos(int step)
        {
            double s = step * _stepSamples;
            if ((step & 1) == 1) s += _groove.Swing * _stepSamples;
            return (int)Math.Round(s);
        }

        public float[] Render()
        {
            // The melody draws from its own fork, so the number of draws it makes does not shift
            // what WriteDrums forks from _rng later.
            var melodyRng = _rng.Fork();
            List<Note> melody = WriteMelody(melodyRng, out List<Note> harmony);

            int closingBar = _bars;
            int total = Total;

            // Four full-length buffers at most: the dry mix collects in the bass buffer and the reverb send
            // is made in the lead's, once the lead has gone into the mix. Sums keep the order of a mix made
            // from silence, so the track comes out sample for sample as it always has.
            var lead = new float[total];
            foreach (Note n in melody) RenderTone(lead, ToLead(n), _lead);
            // The second voice shares the lead's patch and buffer at half velocity, so the echo
            // and the loudness scaling below treat both as one instrument.
            foreach (Note n in harmony) RenderTone(lead, ToLead(n) with { Vel = n.Vel * 0.5 }, _lead);
            // The delay is three sixteenths, a dotted eighth. Step 3 is odd, so the delay includes
            // the groove's swing.
            if (_echo) Echo.Apply(lead, Pos(3) - Pos(0), 0.3, 0.3);

            var chords = new float[total];
            foreach (Tone t in WriteChords()) RenderTone(chords, t, t.Gate < 0 ? _pad : _chords);

            var bass = new float[total];
            foreach (Tone t in WriteBass()) RenderTone(bass, t, _bass);

            var drums = new float[total];
            DrumKit kit = DrumKit.Create(_kitRng);
            // A ghost note is the ordinary snare sound at a much lower gain, 0.22 against 0.75,
            // and needs no sample of its own.
            foreach ((int step, Drum drum, double vel) in WriteDrums())
            {
                (float[] sound, double gain) = drum switch
                {
                    Drum.Kick => (kit.Kick, 1.0),
                    Drum.Snare => (kit.Snare, 0.75),
                    Drum.Ghost => (kit.Snare, 0.22),
                    Drum.Hat => (kit.Hat, 0.3),
                    Drum.OpenHat => (kit.OpenHat, 0.28),
                    _ => (kit.Crash, 0.18),
                };
                Drums.Hit(drums, sound, Pos(step), gain * vel);
            }

            // Balance by loudness rather than by patch level: a unison saw and a sine bass
            // differ a lot in raw output.
            Dsp.ScaleToRms(lead, 0.085);
            // The four targets set only the balance between parts, since the master gain rescales
            // their sum. Drums at 0.13 against chords at 0.06 is a ratio of about 2.2, or nearly 7
            // dB.
            Dsp.ScaleToRms(chords, 0.06);
            Dsp.ScaleToRms(bass, 0.1);
            Dsp.ScaleToRms(drums, 0.13);

            // This is the same array as bass, not a copy, so after the loop the bass part no
            // longer exists on its own.
            float[] mix = bass;
            for (int i = 0; i < mix.Length; i++) mix[i] = drums[i] + mix[i];
            Dsp.Mix(mix, chords, 1.0);
            Dsp.Mix(mix, lead, 1.0);

            // Also an alias: scaling it destroys the lead, which must therefore be in the mix
            // already. Chords and drums are read again here and must still be unscaled; the bass
            // is left out of the send, which keeps the low end dry.
            float[] send = lead;
            Dsp.Scale(send, 0.4);
            Dsp.Mix(send, chords, 0.5);
            Dsp.Mix(send, drums, 0.1);
            // Taken before the reverb runs, so the wet signal can be set to 30 percent of the
            // loudness that went in, whatever gain the reverb itself has.
            double sendRms = Dsp.Rms(send);
            float[] wet = Reverb.Process(send, send);
            Dsp.ScaleToRms(wet, 0.3 * sendRms);
            Dsp.Mix(mix, wet, 1.0);

            // Removes the very lowest content before loudness and peak are measured, so it cannot
            // hold the master gain down.
            Dsp.HighPass(mix, 25);
            // Aims at an RMS of 0.17; the small floor avoids a division by zero on a silent mix.
            double master = 0.17 / Math.Max(Dsp.Rms(mix), 1e-9);
            // Caps the gain so that peaks reach at most 1.4 before limiting. With an RMS of 0.1
            // and a peak of 1.0 the first line asks for 1.7 and this one cuts it to 1.4. Peaks may
            // still exceed full scale, so the limiter has to follow the scaling.
            master = Math.Min(master, 1.4 / Math.Max(Dsp.Peak(mix), 1e-9));
            Dsp.Scale(mix, master);
            Dsp.SoftLimit(mix, 0.6, 0.95);
            Dsp.FadeIn(mix, Dsp.Samples(0.01));
            // The fade covers the second half of the closing bar and the tail; at 120 bpm that is
            // 1 s + 1 s.
            Dsp.FadeOut(mix, total - Pos(closingBar * StepsPerBar + 8));
            return mix;
        }

        private Tone ToLead(Note n) =>
            new(n.Step, n.Len, _leadTonic + Theory.Semis(_scale, n.Degree), n.Vel, 0.92);

        private void RenderTone(float[] dst, Tone t, Patch p)
        {
            int start = Pos(t.Step);
            double gate = Math.Abs(t.Gate);
            // Taking the difference of two swung positions keeps note ends on the grid: with a
            // swing of 0.1, a one-step note lasts 1.1 steps from an even step and 0.9 from an odd
            // one, before the gate shortens it.
            int length = (int)((Pos(t.Step + t.Len) - start) * gate);
            Voice.Render(dst, start, length, t.Midi, t.Vel, p);
        }

        // ---- melody -------------------------------------------------------------------------

        private List<Note> WriteMelody(Rng rng, out List<Note> harmony)
        {
            double densityA = rng.Uniform(0.25, 0.8);
            // A busy A theme gets a sparse B theme and the reverse. A density of 0.25 puts B
            // around 0.75, while 0.8 puts it around 0.2, where the clamp stops it from falling
            // below 0.15.
            double densityB = Math.Clamp(1.0 - densityA + rng.Uniform(-0.15, 0.15), 0.15, 0.9);
            Motif motifA = MakeMotif(rng, densityA);
            Motif motifB = MakeMotif(rng, densityB);
            // Both variants are made even if the form has no A2 or B2, so the draws that follow do
            // not depend on the form.
            Motif motifA2 = VaryMotif(rng, motifA);
            Motif motifB2 = VaryMotif(rng, motifB);
            // Degrees 2 and 4 are the third and fifth of the tonic triad; the B theme is centred
            // higher so that it stands out.
            int centreA = rng.Chance(0.5) ? 2 : 4;
            int centreB = centreA + rng.Range(2, 3);

            var melody = new List<Note>();
            harmony = [];
            foreach (Section s in _form)
            {
                int offset = s.Bar * StepsPerBar;
                List<Note> phrase = s.Part switch
                {
                    Part.Intro => [],
                    Part.A => Phrase(rng, motifA, s.Chords, centreA, resolve: false),
                    Part.A2 => Phrase(rng, motifA2, s.Chords, centreA, resolve: true),
                    Part.B => Phrase(rng, motifB, s.Chords, centreB, resolve: false),
                    Part.B2 => Phrase(rng, motifB2, s.Chords, centreB, resolve: false),
                    _ => Phrase(rng, motifA, s.Chords, centreA, resolve: true),
                };
                foreach (Note n in phrase)
                {
                    melody.Add(n with { Step = n.Step + offset });
                    // The last return of the theme gets a second voice a diatonic third below.
                    if (s.Part == Part.A3) harmony.Add(n with { Step = n.Step + offset, Degree = n.Degree - 2 });
                }
            }

            // Closing bar: the tonic nearest the last note, held.
            int last = melody.Count > 0 ? melody[^1].Degree : 0;
            // Degrees 0 and 7 are both the tonic, an octave apart, and the nearer one wins: a last
            // note of 5 goes to 7, a last note of 3 goes to 0. No whole degree is equally far from
            // both.
            int tonic = Math.Abs(last - 7) < Math.Abs(last) ? 7 : 0;
            melody.Add(new Note(_bars * StepsPerBar, StepsPerBar, tonic, 0.9));
            return melody;
        }

        private static Motif MakeMotif(Rng rng, double density)
        {
            var weights = new double[Cells.Length];
            string PickCell(bool mustStart)
            {
                for (int i = 0; i < Cells.Length; i++)
                {
                    bool starts = Cells[i].Cell[0] == '1';
                    // Blends linearly between the two weights: at density 0.5 the cell "1010" gets
                    // 3.25. Zeroing cells that do not begin with a note guarantees an onset on
                    // step 0 of the motif, so a motif is never empty.
                    weights[i] = mustStart && !starts ? 0 : Cells[i].Sparse + (Cells[i].Dense - Cells[i].Sparse) * density;
                }
                return Cells[rng.Weighted(weights)].Cell;
            }

            var cells = new string[8];
            // Beats 4 to 6 are drawn even when the repeat below overwrites them, so both outcomes
            // use up the same number of cell draws.
            for (int beat = 0; beat < 7; beat++) cells[beat] = PickCell(beat == 0);
            // Half the time the second bar repeats the first bar's rhythm: that repetition is
            // most of what makes a line sound composed rather than random.
            if (rng.Chance(0.5))
                for (int beat = 4; beat < 7; beat++) cells[beat] = cells[beat - 4];
            cells[7] = EndCells[rng.Weighted(EndWeights)];

            var onsets = new List<int>();
            for (int beat = 0; beat < 8; beat++)
                for (int k = 0; k < 4; k++)
                    if (cells[beat][k] == '1') onsets.Add(beat * 4 + k);

            var lengths = new int[onsets.Count];
            for (int i = 0; i < onsets.Count; i++)
            {
                int next = i + 1 < onsets.Count ? onsets[i + 1] : 32;
                // A note lasts until the next one, or to the end of the two bars, but at most half
                // a bar. Onsets at 0 and 10 give the first note 8 steps, then a rest of 2.
                lengths[i] = Math.Min(next - onsets[i], 8);
            }

            var contour = new int[onsets.Count];
            int c = 0, lastMove = 0;
            for (int i = 1; i < contour.Length; i++)
            {
                // A leap is followed by a step back the other way.
                int move = Math.Abs(lastMove) >= 3
                    ? -Math.Sign(lastMove) * rng.Range(1, 2)
                    : Moves[rng.Weighted(MoveWeights)];
                c += move;
                // Reflects at the edges instead of clamping, so the line turns round rather than
                // sticking: 7 becomes 3, and below, -6 becomes -2. Moves are at most 4, so one
                // reflection is enough to stay within -4 to 5.
                if (c > 5) c = 10 - c;
                if (c < -4) c = -8 - c;
                contour[i] = c;
                lastMove = move;
            }
            return new Motif(onsets.ToArray(), lengths, contour);
        }

        /// <summary>Same first bar, second bar nudged by a step here and there.</summary>
        private static Motif VaryMotif(Rng rng, Motif m)
        {
            // A record copied using with shares its arrays, so without the clone the nudges would
            // also alter the original motif, which later sections still play.
            var contour = (int[])m.Contour.Clone();
            for (int i = 0; i < contour.Length; i++)
                if (m.Onsets[i] >= StepsPerBar) contour[i] += rng.Pick(new[] { -1, 0, 0, 1 });
            return m with { Contour = contour };
        }

        /// <summary>
        /// Four bars: the motif, its first bar again moved along with the harmony, then a
        /// closing bar that walks by step onto a chord tone (the tonic when resolving).
        /// </summary>
        private static List<Note> Phrase(Rng rng, Motif motif, int[] chords, int centre, bool resolve)
        {
            var notes = new List<Note>();
            int anchor = Theory.SnapToTriad(centre, chords[0]);
            Place(notes, motif, 0, 32, chords[0], chords[1], anchor);
            // Takes the chord change as the shortest move, from -3 to 3 degrees. From root 0 to
            // root 5, Mod(8, 7) - 3 gives -2, so the line drops a third instead of rising a sixth.
            int shift = Theory.Mod(chords[2] - chords[0] + 3, 7) - 3;
            // The limit of one bar plays only the motif's first half, leaving the fourth bar free
            // for the cadence.
            Place(notes, motif, 32, StepsPerBar, chords[2], chords[2], Theory.SnapToTriad(anchor + shift, chords[2]));

            int prev = notes.Count > 0 ? notes[^1].Degree : anchor;
            int target;
            if (resolve)
            {
                int tonic = Math.Abs(prev - 7) < Math.Abs(prev) ? 7 : 0;
                target = Theory.SnapToTriad(tonic, chords[3]);
            }
            else
            {
                // An open ending aims just below the last note and lands on the bar's chord, which
                // leaves the phrase unfinished for the next section.
                target = Theory.SnapToTriad(prev - 1, chords[3]);
            }
            // Seven degrees make an octave, so the shift keeps the target on the same chord while
            // bringing it back into the lead's range.
            if (target > LeadHigh) target = Theory.SnapToTriad(target - 7, chords[3]);
            if (target < LeadLow) target = Theory.SnapToTriad(target + 7, chords[3]);
            var rhythm = rng.Pick(CadenceRhythms);
            // Approaches from the side where the melody already is. With the last note at 4, a
            // target of 0 and three notes, the bar walks 2, 1, 0.
            int dir = prev >= target ? 1 : -1;
            for (int i = 0; i < rhythm.Length; i++)
            {
                int away = rhythm.Length - 1 - i;
                int degree = Fold(target + dir * away);
                notes.Add(new Note(48 + rhythm[i].Step, rhythm[i].Len, degree, i == rhythm.Length - 1 ? 0.95 : 0.85));
            }
            return notes;
        }

        private static void Place(List<Note> notes, Motif m, int offset, int limit, int chord1, int chord2, int anchor)
        {
            for (int i = 0; i < m.Onsets.Length; i++)
            {
                int s = m.Onsets[i];
                // Onsets ascend, so the first one past the limit ends the loop.
                if (s >= limit) break;
                // Cuts a note held across the limit, so it cannot run into the cadence: with a
                // limit of 16, a note at step 12 lasts at most 4 steps.
                int len = Math.Min(m.Lengths[i], limit - s);
                int chord = s < StepsPerBar ? chord1 : chord2;
                int degree = Fold(anchor + m.Contour[i]);
                // Downbeats and long notes sit on the chord; the rest may pass between chord tones.
                if (s % 8 == 0 || len >= 6) degree = Theory.SnapToTriad(degree, chord);
                double vel = s % StepsPerBar == 0 ? 1.0 : s % 4 == 0 ? 0.9 : 0.8;
                notes.Add(new Note(offset + s, len, degree, vel));
            }
        }

        /// <summary>
        /// Shifts by one octave at most, which is enough for degrees from -10 to 17; 11, for
        /// example, becomes 4.
        /// </summary>
        private static int Fold(int degree)
        {
            if (degree > LeadHigh) degree -= 7;
            if (degree < LeadLow) degree += 7;
            return degree;
        }

        // ---- chords -------------------------------------------------------------------------

        /// <summary>Chord tones per bar with voice leading; a negative gate marks the background pad.</summary>
        private List<Tone> WriteChords()
        {
            var tones = new List<Tone>();
            int[]? previous = null;
            // Runs one bar past the form on purpose: bar _bars is the closing chord on the tonic,
            // held on the pad whatever the accompaniment style.
            for (int bar = 0; bar <= _bars; bar++)
            {
                bool closing = bar == _bars;
                Section sec = closing ? _form[^1] : SectionAt(bar);
                int root = closing ? 0 : sec.Chords[bar - sec.Bar];
                int[] voicing = Voice3(root, previous);
                previous = voicing;
                int step0 = bar * StepsPerBar;

                if (closing)
                {
                    foreach (int m in voicing) tones.Add(new Tone(step0, StepsPerBar, m, 0.9, -1.0));
                    continue;
                }

                switch (_comp)
                {
                    case Comp.Sustain:
                        foreach (int m in voicing) tones.Add(new Tone(step0, StepsPerBar, m, 0.8, -1.0));
                        break;
                    case Comp.Stabs:
                        foreach (int s in new[] { 2, 6, 10, 14 })
                            foreach (int m in voicing) tones.Add(new Tone(step0 + s, 2, m, 0.8, 0.5));
                        break;
                    case Comp.Pulse:
                        for (int s = 0; s < StepsPerBar; s += 2)
                            foreach (int m in voicing)
                                tones.Add(new Tone(step0 + s, 2, m, s % 4 == 0 ? 0.9 : 0.65, 0.55));
                        break;
                    case Comp.Arp:
                        {
                            // The fourth note repeats the voicing's lowest note an octave up,
                            // which is the chord's root only when the voicing is in root position.
                            int[] notes = [voicing[0], voicing[1], voicing[2], voicing[0] + 12];
                            // The threshold falls near 130 bpm: at 120 a sixteenth lasts 0.125 s
                            // and the arpeggio plays sixteenths, at 132 it lasts about 0.114 s and
                            // it plays eighths. The order restarts in each bar because k does.
                            int rate = _stepSamples / Dsp.Sr >= 0.115 ? 1 : 2; // sixteenths unless fast
                            for (int s = 0, k = 0; s < StepsPerBar; s += rate, k++)
                                tones.Add(new Tone(step0 + s, rate, notes[_arpOrder[k % _arpOrder.Length]],
                                    s % 4 == 0 ? 0.9 : 0.7, 0.7));
                            break;
                        }
                }
                // A soft pad under the B part (and under thin arpeggios) for contrast and warmth.
                if (_comp != Comp.Sustain && (sec.Part is Part.B or Part.B2 || _comp == Comp.Arp))
                    foreach (int m in voicing) tones.Add(new Tone(step0, StepsPerBar, m, 0.35, -1.0));
            }
            return tones;
        }

        /// <summary>A close triad on <paramref name="root"/> that moves as little as possible from the last one.</summary>
        private int[] Voice3(int root, int[]? previous)
        {
            int[]? best = null;
            double bestScore = double.MaxValue;
            // Starting from each chord tone in turn tries the inversions in several octaves; the
            // three chord tones from there upward form one candidate.
            for (int low = -7; low <= 14; low++)
            {
                if (!Theory.InTriad(low, root)) continue;
                var v = new int[3];
                int d = low, k = 0;
                while (k < 3)
                {
                    if (Theory.InTriad(d, root)) v[k++] = _padTonic + Theory.Semis(_scale, d);
                    d++;
                }
                if (v[0] < 50 || v[2] > 76) continue;
                double score = 0;
                // The first chord is centred near MIDI 62. Later ones minimise the summed movement
                // of the three voices: from 60, 64, 67 to an F major chord, 60, 65, 69 costs 3,
                // while 65, 69, 72 costs 15.
                if (previous == null) score = Math.Abs((v[0] + v[1] + v[2]) / 3.0 - 62);
                else
                    for (int i = 0; i < 3; i++) score += Math.Abs(v[i] - previous[i]);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = v;
                }
            }
            // When no candidate fits the range, a plain major triad on the tonic is used, whatever
            // the root.
            return best ?? [_padTonic + 12, _padTonic + 16, _padTonic + 19];
        }

        /// <summary>
        /// Sections are four bars each, so a division finds the right one; the clamp maps any bar
        /// past the form to the last section.
        /// </summary>
        private Section SectionAt(int bar) => _form[Math.Min(bar / 4, _form.Count - 1)];

        // ---- bass ---------------------------------------------------------------------------

        private double BassMidi(int degree)
        {
            int semis = Theory.Mod(Theory.Semis(_scale, degree), 12);
            // Folds the root into -4 to 7 semitones around the bass tonic, so chord changes stay
            // compact: 9 semitones up becomes 3 down.
            if (semis > 7) semis -= 12;
            return _bassTonic + semis;
        }

        private List<Tone> WriteBass()
        {
            var tones = new List<Tone>();
            for (int bar = 0; bar < _bars; bar++)
            {
                Section sec = SectionAt(bar);
                int i = bar - sec.Bar;
                int root = sec.Chords[i];
                // Looks within the section first, then at the next section's opening chord, and
                // finally at the tonic of the closing bar.
                int next = i + 1 < 4 ? sec.Chords[i + 1] : bar + 1 < _bars ? SectionAt(bar + 1).Chords[0] : 0;
                var pattern = BassPatterns[sec.Part == Part.Intro ? 0 : _bassPattern];
                double rootMidi = BassMidi(root);
                foreach ((int step, int len, BassNote kind) in pattern)
                {
                    // The approach note subtracts the scale step from the folded root instead of
                    // folding the lower degree itself, which could jump an octave. In a major
                    // scale, degree 5 folds to -3 and its approach is -5, whereas degree 4 on its
                    // own would sit at 7.
                    double midi = kind switch
                    {
                        BassNote.Root => rootMidi,
                        BassNote.Fifth => rootMidi + 7,
                        BassNote.Octave => rootMidi + 12,
                        // One scale step under the next chord's root, leading into it.
                        _ => BassMidi(next) - (Theory.Semis(_scale, next) - Theory.Semis(_scale, next - 1)),
                    };
                    double vel = step == 0 ? 1.0 : step % 4 == 0 ? 0.9 : 0.8;
                    tones.Add(new Tone(bar * StepsPerBar + step, len, midi, vel, 0.85));
                }
            }
            tones.Add(new Tone(_bars * StepsPerBar, StepsPerBar, BassMidi(0), 1.0, 1.0));
            return tones;
        }

        // ---- drums --------------------------------------------------------------------------

        private List<(int Step, Drum Drum, double Vel)> WriteDrums()
        {
            var hits = new List<(int, Drum, double)>();
            var rng = _rng.Fork();
            // Varies only the level of a hit; the timing stays exactly on the swung grid.
            double Human() => 1.0 + 0.08 * rng.Bipolar();

            for (int bar = 0; bar < _bars; bar++)
            {
                Section sec = SectionAt(bar);
                int inSection = bar - sec.Bar;
                int s0 = bar * StepsPerBar;
                bool lastOfSection = inSection == 3;
                bool bigFill = lastOfSection && bar + 1 < _bars && SectionAt(bar + 1).Part is Part.B or Part.A3;
                // Four snares lead into B or A3, two end any other section, and 16 means no fill.
                // The levels rise to full: 0.625, 0.75, 0.875, 1.0 from step 12, or 0.75 and 1.0
                // from step 14.
                int fillFrom = bigFill ? 12 : lastOfSection ? 14 : StepsPerBar;

                // The crash marks a new section, but not the start of the track or an intro.
                if (inSection == 0 && sec.Part != Part.Intro && bar > 0) hits.Add((s0, Drum.Crash, 1.0));

                // Hats ignore fillFrom and keep time through fills and the intro, while the other
                // groove voices stop where the fill begins.
                foreach (int s in _groove.Hat)
                    hits.Add((s0 + s, Drum.Hat, (s % 4 == 0 ? 1.0 : s % 2 == 0 ? 0.8 : 0.6) * Human()));

                if (sec.Part == Part.Intro)
                {
                    // The intro keeps to two fixed kicks per bar and the hats; its last bar still
                    // gets the snare fill below.
                    hits.Add((s0, Drum.Kick, 0.8));
                    hits.Add((s0 + 8, Drum.Kick, 0.7));
                }
                else
                {
                    foreach (int s in _groove.Kick)
                        if (s < fillFrom) hits.Add((s0 + s, Drum.Kick, (s == 0 ? 1.0 : 0.9) * Human()));
                    foreach (int s in _groove.Snare)
                        if (s < fillFrom) hits.Add((s0 + s, Drum.Snare, Human()));
                    foreach (int s in _groove.Ghost)
                        if (s < fillFrom) hits.Add((s0 + s, Drum.Ghost, Human()));
                    foreach (int s in _groove.OpenHat)
                        if (s < fillFrom) hits.Add((s0 + s, Drum.OpenHat, Human()));
                }

                // Fill: a run of snares rising in level into the next section.
                for (int s = fillFrom; s < StepsPerBar; s++)
                    hits.Add((s0 + s, Drum.Snare, 0.5 + 0.5 * (s - fillFrom + 1) / (StepsPerBar - fillFrom)));
            }

            int end = _bars * StepsPerBar;
            // Lands on the first step of the closing bar, together with the held tonic in melody,
            // chords and bass.
            hits.Add((end, Drum.Kick, 1.0));
            hits.Add((end, Drum.Crash, 1.2));
            return hits;
        }
    }
}
