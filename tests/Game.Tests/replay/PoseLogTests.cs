namespace Game.Tests.replay;

public class PoseLogTests
{
    // Block edges are where a copy-back goes wrong: a value lost, doubled or shifted at the seam.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(PoseLog.BlockLength - 1)]
    [InlineData(PoseLog.BlockLength)]
    [InlineData(PoseLog.BlockLength + 1)]
    [InlineData(3 * PoseLog.BlockLength + 7)]
    public void ReadsBackEveryValueInOrder(int count)
    {
        var log = new PoseLog();
        for (int i = 0; i < count; i++) log.Add(i * 0.5f);
        var all = log.ToArray();
        Assert.Equal(count, log.Count);
        Assert.Equal(Enumerable.Range(0, count).Select(i => i * 0.5f), all);
    }
}
