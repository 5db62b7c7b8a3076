namespace Game;

/// <summary>The commands of a replay step by step, for the driver to give the car in place of the keys.</summary>
public sealed class ReplayDrive
{
    private readonly DriveBits[] bits;
    public readonly Replay Replay;

    public ReplayDrive(Replay replay)
    {
        Replay = replay;
        bits = replay.Expand();
    }

    /// <summary>The commands of <paramref name="step"/>; past the recording's end, none.</summary>
    public DriveBits At(int step) => step >= 0 && step < bits.Length ? bits[step] : DriveBits.None;
}
