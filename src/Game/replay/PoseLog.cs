namespace Game;

/// <summary>
/// Numbers appended one at a time and read back whole, kept in fixed blocks. A run's poses grow by about 8 MB an
/// hour of driving; in a list each doubling copied them all and left the old array for a full collection, with up
/// to half of the new one unused. Blocks grow by 64 KB, never copy, and stay off the large-object heap.
/// </summary>
public sealed class PoseLog
{
    internal const int BlockLength = 16384;
    private readonly List<float[]> blocks = new();
    private int usedInLast = BlockLength;

    public int Count { get; private set; }

    public void Add(float value)
    {
        if (usedInLast == BlockLength)
        {
            blocks.Add(new float[BlockLength]);
            usedInLast = 0;
        }
        blocks[^1][usedInLast++] = value;
        Count++;
    }

    public float[] ToArray()
    {
        var all = new float[Count];
        int at = 0;
        foreach (var b in blocks)
        {
            int n = Math.Min(BlockLength, Count - at);
            Array.Copy(b, 0, all, at, n);
            at += n;
        }
        return all;
    }
}
