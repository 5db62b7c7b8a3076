using System.Diagnostics;
using Desktop;

namespace Engine.Tests.Rendering;

/// <summary>The frame cap, on a clock of its own: frames that take <c>work</c> ms each, paced at 50 a second.</summary>
public class FramePacerTests
{
    private static (double meanMs, double slept) Run(double fps, double[] workMs)
    {
        long now = 0, slept = 0;
        long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000);
        var pacer = new FramePacer();
        long first = 0;
        for (int i = 0; i < workMs.Length; i++)
        {
            if (i == 1) first = now;
            now += Ms(workMs[i]);
            pacer.Wait(fps, () => now, t => { now += t; slept += t; });
        }
        double meanMs = (now - first) * 1000.0 / Stopwatch.Frequency / (workMs.Length - 1);
        return (meanMs, slept * 1000.0 / Stopwatch.Frequency);
    }

    [Theory]
    [InlineData(1.0, 20.0)]   // a fast menu frame is held to the cap
    [InlineData(19.5, 20.0)]  // nearly a period of work: still on time, never later
    [InlineData(30.0, 30.0)]  // slower than the cap: nothing added
    public void FramesRunAtTheCapOrTheirOwnPaceIfSlower(double work, double expectedMs)
    {
        var (mean, _) = Run(50, Enumerable.Repeat(work, 200).ToArray());
        Assert.Equal(expectedMs, mean, 1);
    }

    [Fact]
    public void AStallIsNotMadeUpByRushingAndNoCapNeverWaits()
    {
        // One 200 ms frame among 1 ms ones: afterwards frames are 20 ms apart again, not a burst of ten at once.
        var work = Enumerable.Repeat(1.0, 40).ToArray();
        work[20] = 200;
        long now = 0;
        var starts = new List<long>();
        var pacer = new FramePacer();
        foreach (double w in work)
        {
            starts.Add(now);
            now += (long)(w * Stopwatch.Frequency / 1000);
            pacer.Wait(50, () => now, t => now += t);
        }
        for (int i = 22; i < starts.Count; i++)
            Assert.InRange((starts[i] - starts[i - 1]) * 1000.0 / Stopwatch.Frequency, 19.0, 21.0);

        Assert.Equal(0, Run(0, Enumerable.Repeat(1.0, 50).ToArray()).slept);
    }
}
