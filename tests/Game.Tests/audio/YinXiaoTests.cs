/*
 * Runs the sound components in a small headless game and checks what plays, when, and at what
 * pitch. SoundScene owns the engine host: its constructor runs the test's build action, and Frames
 * or Until then move game time on by 0.02 s a frame, so the times in the tests are game seconds,
 * not real ones. Until allows 0.0001 s of float error, so that rounding adds no extra frame. The
 * fixtures keep the built component in a field, which is set only once the scene has been created.
 * Disposing the scene shuts the host down.
 */
using Engine;

namespace Game.Tests.audio;

/// <summary>A headless scene built by code, one physics step per frame.</summary>
internal sealed class SoundScene : IDisposable
{
    /// <summary>
    /// The pitch tests expect one pitch step per frame, so they depend on a frame covering exactly
    /// one physics step.
    /// </summary>
    public const float Step = 0.02f;
    public EngineHost Host { get; }

    public SoundScene(Action build)
    {
        // The log is static, so lines from an earlier scene would otherwise still be in it.
        Debug.ClearRecent();
        // The builder has to be registered before Start(0) loads that scene. When the constructor
        // returns, the objects exist, and some tests use them without running a frame.
        SceneManager.SetSceneBuilder(0, build);
        Host = new EngineHost();
        Host.Start(0);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(Step);
    }

    /// <summary>Frames until <paramref name="seconds"/> of game time have passed since the scene started.</summary>
    public void Until(float seconds)
    {
        while (Time.time + 1e-4f < seconds) Host.Frame(Step);
    }

    /// <summary>
    /// Silent audio at 1000 samples a second, so 2 s is 2000 samples. Rounding absorbs float error
    /// in the seconds.
    /// </summary>
    public static AudioClip Clip(float seconds, string name = "clip") =>
        AudioClip.Create(name, new float[(int)Math.Round(seconds * 1000)], 1000);

    public static YinXiao Player(string name, AudioClip clip, bool loop = false)
    {
        var go = new GameObject(name);
        var src = go.AddComponent<AudioSource>();
        // Turned off so that sound starts only through the component under test.
        src.playOnAwake = false;
        src.clip = clip;
        src.loop = loop;
        // Added after the source is in place: the tests never assign _AudioSource, so the
        // component has to find it on its own object.
        return go.AddComponent<YinXiao>();
    }

    public void Dispose() => Host.Shutdown();
}

public class YinXiaoTests
{
    /// <summary>
    /// Filled in by the build action in Chain, so they are null until a test has called it.
    /// </summary>
    private YinXiao a, b, c;

    /// <summary>A with a 2-second clip chained to B and C, each 5 seconds long.</summary>
    private SoundScene Chain(bool loop = false) => new(() =>
    {
        a = SoundScene.Player("A", SoundScene.Clip(2f), loop);
        b = SoundScene.Player("B", SoundScene.Clip(5f));
        c = SoundScene.Player("C", SoundScene.Clip(5f));
        a._DowPaly = new[] { b, c };
    });

    [Fact]
    public void TheFollowUpsStartTogetherWhenTheClipHasRunOut()
    {
        using var s = Chain();
        s.Frames(1);
        a.Play();
        Assert.True(a._play);
        Assert.True(a._AudioSource.isPlaying);

        // Play came after one frame, so the 2-second clip runs out just after 2 s; the checks at
        // 1.9 s and 2.1 s sit on either side of that.
        s.Until(1.9f);
        Assert.True(a._play);
        Assert.False(b._play || c._play);

        s.Until(2.1f);
        Assert.False(a._play);
        Assert.False(a._AudioSource.isPlaying);
        Assert.True(b._play && b._AudioSource.isPlaying);
        Assert.True(c._play && c._AudioSource.isPlaying);
    }

    [Fact]
    public void PlayOnAPlayingEffectDoesNotRestartIt()
    {
        using var s = Chain();
        s.Frames(1);
        a.Play();
        s.Until(1.5f);
        float position = a._AudioSource.time;
        a.Play();
        // No frame runs between the two readings, so they must match exactly; a restart would put
        // the position back to 0.
        Assert.Equal(position, a._AudioSource.time);
        // Still one routine: the follow-ups come 2 s after the first Play, not after the second.
        s.Until(2.1f);
        Assert.True(b._play);
    }

    [Fact]
    public void StopDuringTheWaitSuppressesTheFollowUps()
    {
        using var s = Chain();
        s.Frames(1);
        a.Play();
        s.Until(1f);
        a.Stop();
        Assert.False(a._play);
        Assert.False(a._AudioSource.isPlaying);
        // This is a second past the end of the clip, and a follow-up lasts 5 s, so one started at
        // 2 s would still be playing and be caught.
        s.Until(3f);
        Assert.False(b._play || c._play);
    }

    [Fact]
    public void StopThenPlayInsideTheWaitLeavesTwoRoutinesAndTheFirstEndsTheNewPlayEarly()
    {
        using var s = Chain();
        s.Frames(1);
        a.Play();
        s.Until(1f);
        a.Stop();
        a.Play();
        // The first routine's check at 2 s finds a play going on and ends it, a second before its clip is out.
        s.Until(2.1f);
        Assert.False(a._play);
        Assert.True(b._play && c._play);
        // B and C last 5 s and would still be playing at 3.1 s, so they are stopped by hand;
        // otherwise they would hide whether the second routine starts them again.
        b.Stop();
        c.Stop();
        // The second routine's check at 3 s finds nothing playing and starts nothing.
        s.Until(3.1f);
        Assert.False(b._play || c._play);
    }

    [Fact]
    public void ALoopingEffectPlaysOnAndNeverStartsItsFollowUps()
    {
        using var s = Chain(loop: true);
        s.Frames(1);
        a.Play();
        // A follow-up started at the first end of the clip, at 2 s, would last until 7 s, so this
        // single late check still catches it.
        s.Until(6.5f);
        Assert.True(a._play);
        Assert.True(a._AudioSource.isPlaying);
        Assert.False(b._play || c._play);
    }

    [Fact]
    public void PlayAwakeStartsOnFirstActivationAndPlayersThatListEachOtherKeepGoing()
    {
        YinXiao x = null, y = null;
        using var s = new SoundScene(() =>
        {
            x = SoundScene.Player("X", SoundScene.Clip(1f));
            y = SoundScene.Player("Y", SoundScene.Clip(1f));
            x._DowPaly = new[] { y };
            y._DowPaly = new[] { x };
            // Set after the component was added and still obeyed, so the flag is read later than
            // AddComponent, by the end of the first frame.
            x._PlayAwake = true;
        });
        s.Frames(1);
        Assert.True(x._play);
        Assert.False(y._play);
        // With 1-second clips X sounds from 0 to 1 s, Y from 1 to 2 s and X again from 2 to 3 s;
        // the checks fall in the middle of a turn.
        s.Until(1.5f);
        Assert.True(y._play && !x._play);
        s.Until(2.5f);
        Assert.True(x._play && !y._play);
        x.Stop();
        // The next hand-over was due at 3 s; stopping X before then breaks the ring for good.
        s.Until(5f);
        Assert.False(x._play || y._play);
    }

    [Fact]
    public void SetChangesThePitch()
    {
        using var s = Chain();
        a.Set(1.5f);
        Assert.Equal(1.5f, a._AudioSource.pitch);
    }
}

public class YinXiaoHRTests
{
    private YinXiaoHR hr;

    /// <summary>The manager with a table of <paramref name="tracks"/> short tracks in place of the music it loaded.</summary>
    private SoundScene Manager(int tracks, bool loop = false, float seconds = 3f)
    {
        var s = new SoundScene(() =>
        {
            var go = new GameObject("YinXiaoHR");
            var bgm = go.AddComponent<AudioSource>();
            bgm.playOnAwake = false;
            bgm.loop = loop;
            hr = go.AddComponent<YinXiaoHR>();
            hr.BGM = bgm;
        });
        // Swapped only after the scene has started, when the component has already loaded its own
        // table.
        hr.Clip = Enumerable.Range(0, tracks).Select(i => SoundScene.Clip(seconds, "t" + i)).ToArray();
        // One test compares the whole log with a single line, so anything written during loading
        // has to go first.
        Debug.ClearRecent();
        return s;
    }

    /// <summary>
    /// Finds the current clip's place in the table; -1 means no clip, or one from outside the
    /// table.
    /// </summary>
    private int Playing => Array.IndexOf(hr.Clip, hr.BGM.clip);

    [Theory]
    [InlineData(20, 12)]
    [InlineData(13, 12)]
    [InlineData(12, 12)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(5, 5)]
    public void PlayClampsTheIndexIntoTheTableAndLogsIt(int asked, int played)
    {
        using var s = Manager(13);
        hr.Play(asked);
        Assert.Equal(played, Playing);
        Assert.True(hr.BGM.isPlaying);
        // The log carries the index after clamping: asking for 20 writes "music 12".
        Assert.Equal(new[] { "music " + played }, Debug.Recent);
    }

    [Fact]
    public void PlayWithAnEmptyTablePlaysNothing()
    {
        using var s = Manager(0);
        hr.Play(2);
        hr.PlayX(2);
        // 200 frames are 4 s, longer than the default 3-second track, so a follow-up routine would
        // have had time to act.
        s.Frames(200);
        Assert.Null(hr.BGM.clip);
        Assert.False(hr.BGM.isPlaying);
    }

    /// <summary>A random source that answers the given numbers in turn.</summary>
    private sealed class Scripted(params int[] answers) : Random
    {
        private int next;
        public readonly List<(int min, int max)> Asked = new();
        public override int Next(int minValue, int maxValue)
        {
            Asked.Add((minValue, maxValue));
            // The answers repeat when they run out and ignore the requested range, so a script can
            // return an index beyond the table.
            return answers[next++ % answers.Length];
        }
    }

    [Fact]
    public void PlayXFollowsTheTrackWithOneRandomTrackAndThenFallsSilent()
    {
        using var s = Manager(13);
        var rng = new Scripted(7);
        hr.rng = rng;
        s.Frames(1);
        float start = Time.time;
        hr.PlayX(2);
        Assert.Equal(2, Playing);
        s.Until(start + 2.9f);
        Assert.Equal(2, Playing);
        s.Until(start + 3.1f);
        Assert.Equal(7, Playing);
        // The upper bound is exclusive, so (0, 13) covers indices 0 to 12, the whole table, and it
        // is asked for once.
        Assert.Equal(new[] { (0, 13) }, rng.Asked);
        // The follow-up track is the last one: a source that does not loop goes quiet after it.
        s.Until(start + 6.5f);
        Assert.False(hr.BGM.isPlaying);
        Assert.Single(rng.Asked);
    }

    [Fact]
    public void TheFollowUpTrackIsMadeAheadSoItStartsOnTime()
    {
        using var s = Manager(13);
        int made = 0;
        // The clip is 3000 samples at 1000 a second, 3 s, and its samples come from the callback,
        // which counts its runs. The count is interlocked because the callback may run on another
        // thread.
        hr.Clip[7] = AudioClip.CreatePcm16("t7", 3000, 1000, () =>
        {
            Interlocked.Increment(ref made);
            return new short[3000];
        });
        hr.rng = new Scripted(7);
        s.Frames(1);
        float start = Time.time;
        hr.PlayX(2);
        // Nothing is made by 0.9 s, yet the clip is being made after 1.1 s: preparation starts
        // about 2 s before the 3-second track ends.
        s.Until(start + 0.9f);
        Assert.Equal(0, made);
        s.Until(start + 1.1f);
        // This wait is in real time, up to 10 s. No frame runs meanwhile, so game time stands
        // still and track 2 must still be the current one.
        Assert.True(SpinWait.SpinUntil(() => hr.Clip[7].isReady, TimeSpan.FromSeconds(10)));
        Assert.Equal(2, Playing);
        s.Until(start + 3.1f);
        Assert.Equal(7, Playing);
        // The hand-over uses the samples already made and does not run the callback again.
        Assert.Equal(1, made);
    }

    [Fact]
    public void WithFewerTracksTheHighRandomIndicesAllLandOnTheLast()
    {
        using var s = Manager(4, seconds: 1f);
        // The script answers 11 although the table ends at 3, so the index has to be clamped on
        // this path too.
        hr.rng = new Scripted(11);
        s.Frames(1);
        hr.PlayX(0);
        s.Until(Time.time + 1.1f);
        Assert.Equal(3, Playing);
    }

    [Fact]
    public void EveryPlayXStartsOneMoreRoutine()
    {
        using var s = Manager(13, loop: true);
        // The answers tell the routines apart: the first to draw gets 4, the second 9.
        hr.rng = new Scripted(4, 9);
        s.Frames(1);
        hr.PlayX(2);
        s.Until(1f);
        hr.PlayX(3);
        // The first routine waited for track 2's length and changes the track at 3 s, the second one does so
        // 3 s after it began.
        s.Until(3.2f);
        // Track 3 began at 1 s, so the first routine cuts it off after about 2 of its 3 seconds.
        Assert.Equal(4, Playing);
        s.Until(4.2f);
        Assert.Equal(9, Playing);
        Assert.True(hr.BGM.isPlaying);
    }
}

public class YinXiaoContentTests
{
    [Fact]
    public void TheTemplatesAndTracksOfSceneZeroLoadWithTheirSounds()
    {
        using var s = new Game.Tests.SceneZero();
        var hr = YinXiaoHR.This;
        Assert.Equal(13, hr.Clip.Length);
        Assert.All(hr.Clip, c => Assert.InRange(c.length, 30f, 45f));
        // Clips are compared as objects here, so the same clip listed twice would lower the count.
        Assert.Equal(13, hr.Clip.Distinct().Count());
        Assert.False(hr.BGM.isPlaying);

        foreach (var name in new[] { "ZhuangJi", "Bareak1", "ZuanShi" })
        {
            var go = hr.Get(name);
            Assert.NotNull(go);
            // The clone carries the bare template name, with no suffix added by cloning.
            Assert.Equal(name, go.name);
            var player = go.GetComponent<YinXiao>();
            Assert.NotNull(player._AudioSource);
            Assert.True(player._AudioSource.clip.length > 0.1f);
            Assert.False(player._play);
            Assert.False(player._AudioSource.isPlaying);
            // A fresh clone each time, owned by the caller.
            Assert.NotSame(go, hr.Get(name));
        }
        // An unknown name gives null and does not throw, and a difference in case is enough to
        // make a name unknown.
        Assert.Null(hr.Get("zhuangji"));
        Assert.Null(hr.Get("NoSuchSound"));
    }
}

public class CarYinXiaoTests
{
    private CarYinXiao motor;

    private SoundScene Motor() => new(() =>
    {
        var go = new GameObject("Car");
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.loop = true;
        src.clip = SoundScene.Clip(1f, "motor");
        motor = go.AddComponent<CarYinXiao>();
        motor.Min = 0.8f;
        motor.Max = 0.9f;
    });

    /// <summary>The pitch after each of <paramref name="steps"/> physics steps.</summary>
    private List<float> Steps(SoundScene s, int steps)
    {
        var seen = new List<float>();
        for (int i = 0; i < steps; i++)
        {
            // One frame per reading, so each entry in the list is the result of a single pitch
            // step.
            s.Frames(1);
            seen.Add(motor._AudioSource.pitch);
        }
        return seen;
    }

    [Fact]
    public void ThePitchClimbsByHalfStepsWhileHeldAndFallsByWholeStepsWhenReleased()
    {
        using var s = Motor();
        // The first frame brings the pitch to Min, the starting point for the sums below.
        s.Frames(1);
        Assert.Equal(0.8f, motor._AudioSource.pitch);

        motor.SetSS(true);
        var up = Steps(s, 30);
        // The same float sums the player does: a step is taken only while it stays below the bound.
        float p = 0.8f;
        var expectedUp = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            // In exact arithmetic 19 steps lead from 0.8 to 0.895, and the 20th is refused because
            // it would touch 0.9. Float rounding can shift that by a step, so the test repeats the
            // additions instead of naming an end value, and the comparison needs no tolerance.
            if (p + 0.005f < 0.9f) p += 0.005f;
            expectedUp.Add(p);
        }
        Assert.Equal(expectedUp, up);
        Assert.True(up[^1] < 0.9f && up[^1] + 0.005f >= 0.9f, $"stopped at {up[^1]}");
        Assert.True(up[^1] > 0.89f);

        motor.SS = false;
        var down = Steps(s, 20);
        var expectedDown = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            // Falling from about 0.895 by 0.01, the pitch comes to rest near 0.805: one more step
            // would pass below 0.8, so it never returns to Min exactly.
            if (p - 0.01f > 0.8f) p -= 0.01f;
            expectedDown.Add(p);
        }
        Assert.Equal(expectedDown, down);
        Assert.True(down[^1] > 0.8f && down[^1] - 0.01f <= 0.8f, $"stopped at {down[^1]}");
    }

    [Fact]
    public void AtRestThePitchStaysOnTheLowerBound()
    {
        using var s = Motor();
        var seen = Steps(s, 10);
        // A step down would give 0.79, below Min, so the pitch does not move at all.
        Assert.All(seen, v => Assert.Equal(0.8f, v));
        motor.SetSpeed(0);
        Assert.Equal(0.8f, motor._AudioSource.pitch);
    }

    [Fact]
    public void PalyAndStopDriveTheSource()
    {
        using var s = Motor();
        motor.Paly();
        // 100 frames are 2 s, twice the length of the clip, so the source can only still be
        // playing because it loops.
        s.Frames(100);
        Assert.True(motor._AudioSource.isPlaying);
        motor.Stop();
        Assert.False(motor._AudioSource.isPlaying);
    }
}
