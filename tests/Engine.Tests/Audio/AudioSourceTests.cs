/*
 * Checks the play state of audio sources, the calls they make to a sound backend, and how clips
 * are created, found and named in templates. Source tests build a one-object scene and step the
 * host by fixed frames, so positions and end times follow from the frame count and need no real
 * waiting. One test installs a recording backend to compare the exact order of calls. The backend,
 * the clip provider and the clip registry are static, so tests that change them put them back in a
 * finally block.
 */
using System.Collections;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

/// <summary>Sources without a sound device: the play state runs in game time.</summary>
public class AudioSourceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The samples are silent because just the length matters here. At the default rate one sample
    /// is one millisecond.
    /// </summary>
    private static AudioClip Clip(float seconds, int rate = 1000, string name = "test") =>
        AudioClip.Create(name, new float[(int)Math.Round(seconds * rate)], rate);

    private static (EngineHost host, AudioSource source) Scene(AudioClip clip, bool playOnAwake = false)
    {
        AudioSource src = null;
        var host = TestScene.Start(() =>
        {
            var go = new GameObject("sound");
            // The object stays inactive until the source is set up; otherwise it could be enabled
            // before playOnAwake and the clip have their values.
            go.SetActive(false);
            src = go.AddComponent<AudioSource>();
            src.playOnAwake = playOnAwake;
            src.clip = clip;
            go.SetActive(true);
        });
        return (host, src);
    }

    /// <summary>Frames until the source stops (at most 20 s); returns the game time that took.</summary>
    private static float TimeUntilStopped(EngineHost host, AudioSource src)
    {
        float start = Time.time;
        // A source that never stops gives about 20 s, which fails the callers' range checks
        // instead of hanging the run.
        for (int i = 0; i < 1200 && src.isPlaying; i++) host.Frame(Frame);
        return Time.time - start;
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 4f)]
    public void ClipPlaysForItsLengthDividedByPitch(float pitch, float expectedSeconds)
    {
        var (host, src) = Scene(Clip(2f));
        src.pitch = pitch;
        src.Play();
        Assert.True(src.isPlaying);
        float took = TimeUntilStopped(host, src);
        // The end is noticed on a frame, so it may come up to one frame late. The extra
        // millisecond covers float rounding in the summed time.
        Assert.InRange(took, expectedSeconds - 1e-3f, expectedSeconds + Frame + 1e-3f);
        Assert.Equal(0f, src.time);
    }

    private sealed class WaitsForClip : Behaviour
    {
        public AudioSource source;
        /// <summary>
        /// Null until the routine has resumed, which tells "not yet" apart from either answer.
        /// </summary>
        public bool? playingAfterWait;

        public IEnumerator PlayAndWait()
        {
            source.Play();
            // The wait and the clip end at the same moment, so the result depends on the source
            // being updated before the routine resumes. Game code that waits for a clip's length
            // relies on that order.
            yield return new WaitForSeconds(source.clip.length);
            playingAfterWait = source.isPlaying;
        }
    }

    [Theory]
    [InlineData(2f, 1f / 60f)]
    [InlineData(0.5f, 1f / 50f)]
    [InlineData(1.3f, 1f / 144f)]
    public void RoutineWaitingForTheClipLengthSeesItFinished(float seconds, float dt)
    {
        WaitsForClip w = null;
        var host = TestScene.Start(() =>
        {
            var go = new GameObject("w");
            w = go.AddComponent<WaitsForClip>();
            w.source = go.AddComponent<AudioSource>();
            w.source.playOnAwake = false;
            w.source.clip = Clip(seconds);
        });
        host.Frames(7, dt); // a start time that is not a round number
        w.StartCoroutine(w.PlayAndWait());
        // The cap is far beyond the clip length: 2000 frames at 1/144 s are almost 14 s for a clip
        // of 1.3 s.
        for (int i = 0; i < 2000 && w.playingAfterWait == null; i++) host.Frame(dt);
        // This also fails on null, so a routine that never resumed does not pass.
        Assert.False(w.playingAfterWait);
    }

    [Fact]
    public void LoopingClipWrapsAndStopsAtTheEndOnceLoopIsTurnedOff()
    {
        var (host, src) = Scene(Clip(2f));
        src.loop = true;
        src.Play();
        host.Frames(150, Frame); // 2.5 s
        Assert.True(src.isPlaying);
        // 2.5 s into a 2 s loop is 0.5 s into the second pass.
        Assert.Equal(0.5f, src.time, 3);
        // The current pass still plays to its end, which leaves 1.5 s.
        src.loop = false;
        float took = TimeUntilStopped(host, src);
        Assert.InRange(took, 1.5f - 1e-3f, 1.5f + Frame + 1e-3f);
    }

    [Fact]
    public void PitchChangedMidwayAppliesFromThenOn()
    {
        var (host, src) = Scene(Clip(2f));
        src.Play();
        host.Frames(60, Frame); // 1 s at pitch 1
        src.pitch = 2f;         // the remaining second of clip takes half a second
        float took = TimeUntilStopped(host, src);
        Assert.InRange(took, 0.5f - 1e-3f, 0.5f + Frame + 1e-3f);
    }

    [Fact]
    public void PauseHoldsThePositionAndStopRewinds()
    {
        var (host, src) = Scene(Clip(2f));
        src.Play();
        host.Frames(30, Frame);
        src.Pause();
        Assert.False(src.isPlaying);
        host.Frames(120, Frame);
        // The first 30 frames give 0.5 s, and the 120 paused frames add nothing.
        Assert.Equal(0.5f, src.time, 3);
        src.UnPause();
        Assert.True(src.isPlaying);
        host.Frames(30, Frame);
        Assert.Equal(1f, src.time, 3);

        // Play on a source that is already playing goes back to the start rather than carrying on
        // from 1 s.
        src.Play(); // restarts a playing source
        Assert.Equal(0f, src.time);
        host.Frames(30, Frame);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
        src.UnPause(); // nothing to resume
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsWithTheObjectAndDisablingStops()
    {
        var (host, src) = Scene(Clip(5f), playOnAwake: true);
        Assert.True(src.isPlaying);
        host.Frames(10, Frame);
        // Disabling stops the source rather than pausing it, as the position of 0 after enabling
        // shows.
        src.gameObject.SetActive(false);
        Assert.False(src.isPlaying);
        src.gameObject.SetActive(true); // enabling again plays from the start
        Assert.True(src.isPlaying);
        Assert.Equal(0f, src.time);
        src.clip = Clip(1f, name: "other"); // a new clip stops the old one
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void EmptyOrMissingClipNeverPlays()
    {
        var (_, src) = Scene(null);
        src.Play();
        Assert.False(src.isPlaying);
        src.clip = AudioClip.Create("empty", Array.Empty<float>(), 8000);
        src.Play();
        Assert.False(src.isPlaying);
        // Looping is tried as well, since a clip of zero length has no end to wrap at.
        src.loop = true;
        src.Play();
        Assert.False(src.isPlaying);
    }

    /// <summary>
    /// Writes each backend call down as a line of text, so a test can compare content and order in
    /// one assertion.
    /// </summary>
    private sealed class FakeBackend : IAudioBackend
    {
        public readonly List<string> calls = new();
        private int next;
        public int Start(AudioClip clip, double position, float volume, float pitch, bool loop)
        {
            // Invariant formatting keeps the decimal point the same under any system language.
            calls.Add(FormattableString.Invariant($"start {clip.name} at {position:0.##} vol {volume} pitch {pitch} loop {loop}"));
            // Voice numbers count up from 1, so the expected lines show which start a later call
            // belongs to.
            return ++next;
        }
        public void SetParameters(int voice, float volume, float pitch, bool loop) =>
            calls.Add(FormattableString.Invariant($"set {voice} vol {volume} pitch {pitch} loop {loop}"));
        public void SetPaused(int voice, bool paused) => calls.Add($"pause {voice} {paused}");
        public void Stop(int voice) => calls.Add($"stop {voice}");
    }

    [Fact]
    public void TheDeviceHearsWhatTheSourceDoes()
    {
        var fake = new FakeBackend();
        // Set before the scene is built, so that the source's first call is recorded too.
        AudioOutput.backend = fake;
        try
        {
            var (host, src) = Scene(Clip(1f, name: "beep"));
            src.Play();
            src.pitch = 1.5f;
            // Muting reaches the backend as volume 0 and the voice keeps running, so its position
            // is not lost.
            src.mute = true;
            src.Pause();
            src.UnPause();
            src.time = 0.25f;       // a seek restarts the voice there
            // From 0.25 s, the remaining 0.75 s at pitch 1.5 takes half a second, so 60 frames are
            // more than enough. The end of the clip is what sends "stop 2".
            host.Frames(60, Frame); // plays out by itself
            Assert.False(src.isPlaying);
            // Must add no line: the voice was already given up when the clip ran out.
            src.Stop();             // nothing left to stop
            Assert.Equal(new[]
            {
                "start beep at 0 vol 1 pitch 1 loop False",
                "set 1 vol 1 pitch 1.5 loop False",
                "set 1 vol 0 pitch 1.5 loop False",
                "pause 1 True",
                "pause 1 False",
                "stop 1",
                "start beep at 0.25 vol 0 pitch 1.5 loop False",
                "stop 2",
            }, fake.calls);
        }
        finally { AudioOutput.backend = null; }
    }
}

public class AudioClipTests
{
    [Fact]
    public void LengthComesFromSamplesAndRateAndTheSamplesAreCopied()
    {
        var samples = new float[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f };
        var clip = AudioClip.Create("five", samples, 4);
        samples[0] = 9f;
        // Five samples at 4 Hz last 1.25 s.
        Assert.Equal(1.25f, clip.length);
        Assert.Equal(5, clip.samples);
        var back = new float[2];
        // The offset counts samples and the buffer's length sets how many are read, here the last
        // two.
        Assert.True(clip.GetData(back, 3));
        Assert.Equal(new[] { 0.4f, 0.5f }, back);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", samples, 0));
    }

    [Fact]
    public void FindUsesTheRegistryThenAsksTheProviderOncePerName()
    {
        var asked = new List<string>();
        // The provider is shared by the whole process, so the old one is kept to be restored.
        var old = AudioClip.provider;
        AudioClip.provider = n =>
        {
            asked.Add(n);
            // Returning null is how the provider says that it has no clip of that name.
            return n.StartsWith("made-", StringComparison.Ordinal) ? AudioClip.Create(n, new float[10], 10) : null;
        };
        try
        {
            var registered = AudioClip.Create("reg", new float[1], 10);
            AudioClip.Register("reg-test", registered);
            Assert.Same(registered, AudioClip.Find("reg-test"));
            var made = AudioClip.Find("made-x");
            Assert.Same(made, AudioClip.Find("made-x"));
            Assert.Null(AudioClip.Find("nothing"));
            Assert.Null(AudioClip.Find(""));
            // The registered name was answered without the provider, the second lookup of "made-x"
            // reused the first clip, and the empty name was not passed on.
            Assert.Equal(new[] { "made-x", "nothing" }, asked);
        }
        finally
        {
            AudioClip.provider = old;
            AudioClip.Register("reg-test", null);
            // A clip made by the provider stays findable under its name, so it has to be cleared
            // like the registered one.
            AudioClip.Register("made-x", null);
        }
    }

    [Fact]
    public void TemplatesNameClipsAndAnUnknownNameFailsTheLoad()
    {
        var clip = AudioClip.Create("Boom", new float[100], 100);
        // Registered under a name other than the clip's own, which shows that templates look clips
        // up by the registered name.
        AudioClip.Register("TemplateBoom", clip);
        // A fresh name per run keeps test processes running side by side out of each other's
        // files.
        var dir = Path.Combine(Path.GetTempPath(), "audio-template-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var good = Path.Combine(dir, "good.json");
            File.WriteAllText(good, """{ "name": "S", "components": [ { "type": "AudioSource", "clip": "TemplateBoom", "loop": true, "pitch": 1.5 } ] }""");
            var src = TemplateLoader.LoadTemplate(good).GetComponent<AudioSource>();
            Assert.Same(clip, src.clip);
            Assert.True(src.loop);
            Assert.Equal(1.5f, src.pitch);

            var bad = Path.Combine(dir, "bad.json");
            File.WriteAllText(bad, """{ "name": "S", "components": [ { "type": "AudioSource", "clip": "NoSuchClip" } ] }""");
            var e = Assert.Throws<TemplateException>(() => TemplateLoader.LoadTemplate(bad, "bad.json"));
            // The message has to name the template, so that a mistyped clip name can be traced to
            // where it was written.
            Assert.Contains("bad.json", e.Message);
        }
        finally
        {
            AudioClip.Register("TemplateBoom", null);
            Directory.Delete(dir, true);
        }
    }
}
