/*
 * Checks mixing, timing, fading and the handling of clips whose samples are made on demand. A test
 * starts voices on generated clips and pulls buffers itself, so playback advances by the number of
 * samples asked for and not by the clock. Constant clips expose gaps and volume, and ramps expose
 * the position, in single sample values. Clips made on demand get their samples on another thread,
 * so those tests wait for isReady before they look at the sound.
 */
using Desktop;
using Engine;

namespace Engine.Tests.Audio;

/// <summary>The desktop mixer, fed by hand: no device needed.</summary>
public class AudioMixerTests
{
    private static AudioClip Constant(float value, int samples, int rate = AudioMixer.OutputRate) =>
        AudioClip.Create("c", Enumerable.Repeat(value, samples).ToArray(), rate);

    /// <summary>
    /// Successive calls continue where the last one ended, so a test can also use this just to let
    /// time pass.
    /// </summary>
    private static float[] Mix(AudioMixer m, int n)
    {
        var buf = new float[n];
        m.Mix(buf);
        return buf;
    }

    [Fact]
    public void LoopingVoiceHasNoGapAtTheSeam()
    {
        var m = new AudioMixer();
        m.Start(Constant(0.5f, 100), 0, 1f, 1f, loop: true);
        var out1 = Mix(m, 1000); // ten passes through the clip
        Assert.All(out1, s => Assert.Equal(0.5f, s, 5));
        Assert.Equal(1, m.ActiveVoices);
    }

    [Theory]
    [InlineData(AudioMixer.OutputRate, 1f, 1000)]
    [InlineData(AudioMixer.OutputRate, 2f, 500)]
    [InlineData(AudioMixer.OutputRate / 2, 1f, 2000)] // a 22 kHz clip is stretched to the output rate
    public void OneShotLastsItsSamplesOverRateAndPitch(int rate, float pitch, int expectedOutputSamples)
    {
        var m = new AudioMixer();
        m.Start(Constant(0.25f, 1000, rate), 0, 1f, pitch, loop: false);
        var buf = Mix(m, 4000);
        // The clip holds no zeros, so counting nonzero output measures how long it sounded. One
        // sample of slack allows for rounding at the end.
        int sounding = buf.Count(s => s != 0f);
        Assert.InRange(sounding, expectedOutputSamples - 1, expectedOutputSamples + 1);
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void StopFadesOutInsteadOfClicking()
    {
        var m = new AudioMixer();
        int v = m.Start(Constant(0.8f, 10000), 0, 1f, 1f, loop: true);
        Mix(m, 64);
        m.Stop(v);
        var buf = Mix(m, AudioMixer.FadeSamples * 2);
        // An even fade from 0.8 moves by 0.8 / FadeSamples per sample. The limit is one and a half
        // times that, while a hard cut would jump by the full 0.8.
        for (int i = 1; i < buf.Length; i++) Assert.True(Math.Abs(buf[i] - buf[i - 1]) < 0.8f / AudioMixer.FadeSamples * 1.5f);
        Assert.Equal(0f, buf[^1]);
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void VoicesSumScaledByVolumesAndClipAtFullScale()
    {
        var m = new AudioMixer();
        m.Start(Constant(0.5f, 100), 0, 0.5f, 1f, loop: true);
        int b = m.Start(Constant(0.4f, 100), 0, 1f, 1f, loop: true);
        // 0.5 * 0.5 + 0.4 * 1 = 0.65, and half of that under the master volume below.
        Assert.Equal(0.65f, Mix(m, 10)[5], 5);
        m.masterVolume = 0.5f;
        Assert.Equal(0.325f, Mix(m, 10)[5], 5);
        m.masterVolume = 1f;
        // The sum would be 0.25 + 1.6 = 1.85.
        m.SetParameters(b, 4f, 1f, true); // too loud: the sum is clipped, not wrapped
        Assert.Equal(1f, Mix(m, 10)[5], 5);
        m.SetPaused(b, true);
        Assert.Equal(0.25f, Mix(m, 10)[5], 5);
    }

    [Fact]
    public void StartPositionIsInSeconds()
    {
        var m = new AudioMixer();
        var ramp = AudioClip.Create("ramp", Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray(), 1000);
        m.Start(ramp, 0.5, 1f, 1f, loop: false);
        // Half a second at 1000 Hz is sample 500, whose value on the ramp is 0.5.
        Assert.Equal(0.5f, Mix(m, 1)[0], 3);
    }

    [Fact]
    public void SixteenBitClipIsSilentUntilMadeThenPlaysOnFromWhereItHasGot()
    {
        // Holds the maker back, so the clip stays unready until the test has checked the silent
        // stretch.
        using var gate = new ManualResetEventSlim();
        int made = 0;
        // A ramp, so the position it resumes at shows in the value.
        var clip = AudioClip.CreatePcm16("music", 4000, AudioMixer.OutputRate, () =>
        {
            gate.Wait();
            Interlocked.Increment(ref made);
            return Enumerable.Range(0, 4000).Select(i => (short)(i * 8)).ToArray();
        });
        Assert.False(clip.isReady);
        Assert.Equal(4000, clip.samples);

        var m = new AudioMixer();
        m.Start(clip, 0, 1f, 1f, loop: false);
        // The silent voice still moves on by these 1000 samples, which is why sound later sets in
        // at sample 1000 and not at 0.
        Assert.All(Mix(m, 1000), s => Assert.Equal(0f, s));
        Assert.Equal(1, m.ActiveVoices);

        gate.Set();
        SpinWait.SpinUntil(() => clip.isReady, TimeSpan.FromSeconds(10));
        Assert.True(clip.isReady);
        var buf = Mix(m, 1000);
        Assert.Equal(1000 * 8 / 32767f, buf[0], 4);
        Assert.Equal(1999 * 8 / 32767f, buf[^1], 4);

        // 1000 + 1000 + 2500 samples pass the clip's 4000.
        Mix(m, 2500); // runs out
        Assert.Equal(0, m.ActiveVoices);
        Assert.Equal(1, made); // the mixer and Prepare share one making
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClipNoVoicePlaysIsLetGoOfWhenItsMakerAgreesAndMadeAgainToPlay(bool agrees)
    {
        int made = 0;
        var clip = AudioClip.CreatePcm16("music", 1000, AudioMixer.OutputRate, () =>
        {
            Interlocked.Increment(ref made);
            return Enumerable.Repeat((short)16384, 1000).ToArray();
        }, () => agrees);
        var m = new AudioMixer();
        int a = m.Start(clip, 0, 1f, 1f, loop: true);
        int b = m.Start(clip, 0, 1f, 1f, loop: true);
        Assert.True(SpinWait.SpinUntil(() => clip.isReady, TimeSpan.FromSeconds(10)));
        Mix(m, 10);
        // One voice ending leaves the samples to the other.
        m.Stop(a);
        Mix(m, AudioMixer.FadeSamples + 10);
        Assert.Equal(1, m.ActiveVoices);
        // Nothing signals that a clip was kept, so this leaves a wrong release some time to show.
        Thread.Sleep(50);
        Assert.True(clip.isReady);

        m.Stop(b);
        Mix(m, AudioMixer.FadeSamples + 10);
        // A release happens in the background and may take a while. If the maker refuses, the wait
        // is expected to run out, so it is short.
        SpinWait.SpinUntil(() => !clip.isReady, TimeSpan.FromMilliseconds(agrees ? 10_000 : 200));
        Assert.Equal(!agrees, clip.isReady);

        // Played again, it is heard, made anew only if it was let go of.
        m.Start(clip, 0, 1f, 1f, loop: true);
        Assert.True(SpinWait.SpinUntil(() => clip.isReady, TimeSpan.FromSeconds(10)));
        Mix(m, 10);
        Assert.Equal(16384 / 32767f, Mix(m, 10)[^1], 4);
        // The first making counts as one; a second is due only if the samples were let go of.
        Assert.Equal(agrees ? 2 : 1, made);
    }

    [Fact]
    public void PendingClipThatIsStoppedOrOutlastedGoesAway()
    {
        // The maker never returns, so this clip stays pending throughout the test.
        var never = AudioClip.CreatePcm16("never", 100, AudioMixer.OutputRate, () =>
        {
            Thread.Sleep(Timeout.Infinite);
            return default;
        });
        var m = new AudioMixer();
        int v = m.Start(never, 0, 1f, 1f, loop: false);
        m.Stop(v);
        // Ten samples are enough here: a voice that has not sounded yet has nothing to fade.
        Mix(m, 10);
        Assert.Equal(0, m.ActiveVoices);
        m.Start(never, 0, 1f, 1f, loop: false);
        // 200 samples outlast the clip's 100, so the voice ends although it was never heard.
        Mix(m, 200);
        Assert.Equal(0, m.ActiveVoices);
    }
}
