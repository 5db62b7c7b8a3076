using System;

namespace Game.Audio.Synth;

/// <summary>A seven-note mode and the progressions (chord roots as scale degrees) that sound good in it.</summary>
internal sealed record Mode(string Name, int[] Scale, int[][] Progressions);

internal static class Theory
{
    // Progressions avoid each mode's diminished and augmented triads.
    public static readonly Mode[] Modes =
    [
        new("ionian", [0, 2, 4, 5, 7, 9, 11],
            [[0, 4, 5, 3], [0, 5, 3, 4], [0, 3, 4, 3], [5, 3, 0, 4], [0, 3, 5, 4], [1, 4, 0, 0], [0, 2, 3, 4]]),
        new("aeolian", [0, 2, 3, 5, 7, 8, 10],
            [[0, 5, 2, 6], [0, 3, 6, 2], [0, 6, 5, 6], [0, 5, 3, 4], [0, 3, 4, 0], [5, 6, 0, 0]]),
        new("dorian", [0, 2, 3, 5, 7, 9, 10],
            [[0, 3, 0, 3], [0, 6, 3, 0], [0, 3, 6, 4], [0, 2, 3, 0], [0, 4, 6, 3]]),
        new("mixolydian", [0, 2, 4, 5, 7, 9, 10],
            [[0, 6, 3, 0], [0, 4, 3, 0], [0, 3, 5, 6], [0, 6, 3, 3], [0, 5, 6, 0]]),
        new("harmonic minor", [0, 2, 3, 5, 7, 8, 11],
            [[0, 3, 4, 0], [0, 5, 3, 4], [0, 5, 4, 0], [0, 3, 5, 4]]),
    ];

    public static int FloorDiv(int a, int b) => (int)Math.Floor((double)a / b);

    public static int Mod(int a, int b) => ((a % b) + b) % b;

    /// <summary>Semitones above the tonic of a scale degree; degrees may be negative or past the octave.</summary>
    public static int Semis(int[] scale, int degree)
    {
        int octave = FloorDiv(degree, scale.Length);
        return octave * 12 + scale[degree - octave * scale.Length];
    }

    /// <summary>Whether a degree is one of the triad tones on <paramref name="root"/>.</summary>
    public static bool InTriad(int degree, int root)
    {
        int d = Mod(degree - root, 7);
        return d is 0 or 2 or 4;
    }

    /// <summary>The chord tone nearest <paramref name="degree"/>, preferring the lower one on a tie.</summary>
    public static int SnapToTriad(int degree, int root)
    {
        for (int k = 0; k < 4; k++)
        {
            if (InTriad(degree - k, root)) return degree - k;
            if (InTriad(degree + k, root)) return degree + k;
        }
        return degree;
    }
}
