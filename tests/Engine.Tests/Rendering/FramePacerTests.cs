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

    [Theory]
    [InlineData(60.0, 20.0, 2.0, 20.0)]  // input at rest: the lower idle rate
    [InlineData(60.0, 20.0, 0.5, 60.0)]  // input just now: the full rate
    [InlineData(0.0, 20.0, 2.0, 20.0)]   // no cap of its own (vsync honoured or off): the idle rate still holds
    [InlineData(10.0, 20.0, 2.0, 10.0)]  // a player's own lower cap is never raised
    [InlineData(60.0, 0.0, 9.0, 60.0)]   // no idle rate asked for
    public void TheIdleRateHoldsOnlyOnceTheInputRests(double cap, double idle, double restSeconds, double expected)
    {
        Assert.Equal(expected, FramePacer.WithIdle(cap, idle, (long)(restSeconds * Stopwatch.Frequency)));
    }

    [Fact]
    public void TheFirstFrameAtAHigherRateDoesNotWaitOutAnIdleDeadline()
    {
        long now = 0, lastSleep = 0;
        var pacer = new FramePacer();
        for (int i = 0; i < 5; i++) { now += Stopwatch.Frequency / 1000; pacer.Wait(5, () => now, t => now += t); }
        now += Stopwatch.Frequency / 1000;
        pacer.Wait(60, () => now, t => { now += t; lastSleep = t; });
        Assert.Equal(0, lastSleep);
    }
}
