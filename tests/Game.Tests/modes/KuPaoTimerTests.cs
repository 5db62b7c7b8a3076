using Engine;

namespace Game.Tests.modes;

/// <summary>The timer scene objects may use: its end event, the limit and stopping.</summary>
public class TimeTimeTests
{
    private sealed class Clock : IDisposable
    {
        public readonly EngineHost Host;
        public TimeTime T;
        public int Ends;

        public Clock()
        {
            SceneManager.SetSceneBuilder(0, () => T = new GameObject("Timer").AddComponent<TimeTime>());
            Host = new EngineHost();
            Host.Start(0);
            T._OnEnd += () => Ends++;
        }

        /// <summary>Runs up to <paramref name="frames"/> frames of <paramref name="dt"/>, stopping after the first
        /// one that raises the end event; returns how many ran then, or null when none raised it.</summary>
        public int? FramesUntilEnd(int frames, float dt)
        {
            int before = Ends;
            for (int i = 1; i <= frames; i++)
            {
                Host.Frame(dt);
                if (Ends > before) return i;
            }
            return null;
        }

        public void Dispose() => Host.Shutdown();
    }

    [Fact]
    public void ALimitOfTwoSecondsEndsInTheFirstFrameThatPassesItAndOnlyOnce()
    {
        using var c = new Clock();
        c.Host.Frame(0.25f);
        Assert.False(c.T.star);
        c.T.StarTime(2f);
        // 0.25-second frames: 2.0 exactly is not past the limit, 2.25 is.
        Assert.Equal(9, c.FramesUntilEnd(20, 0.25f));
        Assert.Equal(1, c.Ends);
        Assert.False(c.T.star);
        Assert.Equal(0f, c.T.DeltaTime);
        Assert.Equal(-1f, c.T._MaxTime);
        c.FramesUntilEnd(40, 0.25f);
        Assert.Equal(1, c.Ends);
    }

    [Fact]
    public void StopBeforeTheLimitRaisesNothing()
    {
        using var c = new Clock();
        c.T.StarTime(2f);
        c.FramesUntilEnd(6, 0.25f);
        Assert.Equal(1.5f, c.T.DeltaTime);
        c.T.Stop();
        Assert.Null(c.FramesUntilEnd(40, 0.25f));
        Assert.Equal((false, 0f, -1f), (c.T.star, c.T._time, c.T._MaxTime));
    }

    [Fact]
    public void WithoutALimitItCountsUpUntilStoppedAndOnEndRaisesAtOnce()
    {
        using var c = new Clock();
        c.T.StarTime();
        Assert.Null(c.FramesUntilEnd(40, 0.25f));
        Assert.Equal(10f, c.T.DeltaTime);
        // A limit of 0 counts as none.
        c.T.StarTime(0f);
        Assert.Null(c.FramesUntilEnd(8, 0.25f));
        Assert.Equal(2f, c.T.DeltaTime);

        c.T.OnEnd();
        Assert.Equal(1, c.Ends);
        Assert.Equal((false, 0f, -1f), (c.T.star, c.T._time, c.T._MaxTime));
    }

    [Fact]
    public void StarTimeWithoutALimitKeepsTheOneSetBeforeAndHandlersCanLeave()
    {
        using var c = new Clock();
        int other = 0;
        _c handler = () => other++;
        c.T._OnEnd += handler;
        c.T.StarTime(1f);
        c.FramesUntilEnd(2, 0.25f);
        c.T.StarTime(); // restarts the count under the same limit
        Assert.Equal(1f, c.T._MaxTime);
        Assert.Equal(5, c.FramesUntilEnd(10, 0.25f));
        Assert.Equal(1, other);

        c.T._OnEnd -= handler;
        c.T.StarTime(0.5f);
        c.FramesUntilEnd(10, 0.25f);
        Assert.Equal((2, 1), (c.Ends, other));
    }
}
