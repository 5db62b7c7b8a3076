/*
 * Checks the effects and music that SoundBank hands out, the MusicCache files on disk and the WAV
 * encoder. Samples are judged by measurement, through the helpers at the end of the class (peak,
 * RMS and correlation with a shifted copy), not against stored recordings. SoundBank is static, so
 * music rendered by one test can still be held when the next one runs; tests that care about this
 * release or render the tracks themselves. The disk tests work in a new GUID-named folder under
 * the temp path and delete it in a finally block.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Game.Audio.Synth;
using Xunit;

namespace Game.Tests.audio;

public class SynthTests
{
    private const int Sr = SoundBank.SampleRate;

    [Theory]
    [InlineData("ZhuangJi", 0.5)]
    [InlineData("Bareak1", 0.8)]
    [InlineData("ZuanShi", 0.6)]
    [InlineData("Click", 0.05)]
    [InlineData("Revive", 1.0)]
    [InlineData("Win", 2.0)]
    [InlineData("Motor", 1.0)]
    [InlineData("Brake", 0.6)]
    public void Effect_IsAudibleFiniteAndInRange(string name, double seconds)
    {
        float[] s = SoundBank.Effect(name);

        // The length may miss the nominal duration by 20 % below or 25 % above: Click, at 0.05 s,
        // passes from 0.04 to 0.0625 s.
        Assert.InRange(s.Length / (double)Sr, seconds * 0.8, seconds * 1.25);
        AssertFiniteInRange(s);
        // An all-zero buffer passes the range check above, so only the peak shows that there is
        // sound at all.
        Assert.True(Peak(s) > 0.3, $"{name} is nearly silent");
    }

    [Fact]
    public void EffectNames_ListsEveryEffectAndNothingElse()
    {
        // Order counts in this comparison, so moving a name fails it just as adding one does.
        Assert.Equal(new[] { "ZhuangJi", "Bareak1", "ZuanShi", "Click", "Revive", "Win", "Motor", "Brake" },
            SoundBank.EffectNames);
        // The lookup is case-sensitive: the lower-case spelling of an existing effect has to
        // throw.
        Assert.Throws<ArgumentException>(() => SoundBank.Effect("zhuangji"));
    }

    [Fact]
    public void Music_EveryTrackIsLongFiniteNotClippedAndNeverGoesQuiet()
    {
        var tracks = new float[SoundBank.MusicTrackCount][];
        // Each iteration writes only its own slot, so the array needs no lock, and Music is
        // exercised from several threads at once.
        Parallel.For(0, tracks.Length, i => tracks[i] = SoundBank.Music(i));

        for (int i = 0; i < tracks.Length; i++)
        {
            float[] s = tracks[i];
            Assert.InRange(s.Length / (double)Sr, 30.0, 45.0);
            AssertFiniteInRange(s);
            // The range check accepts exactly 1, so this tighter limit is what catches clipping.
            // The window loop after it leaves out the last 4 s: a track of exactly 30 s is
            // measured in windows starting at 0, 2 and so on up to 22 s, so from 24 s on it may go
            // quiet.
            Assert.True(Peak(s) < 0.99, $"track {i} reaches full scale");
            // Every 2-second window up to the closing bar carries sound: no dropouts, no silent intro.
            for (int w = 0; w + 2 * Sr < s.Length - 4 * Sr; w += 2 * Sr)
                Assert.True(Rms(s.AsSpan(w, 2 * Sr)) > 0.03, $"track {i} is near-silent at {w / Sr} s");
            // It fades to nothing, so stopping or repeating it doesn't click.
            Assert.True(Math.Abs(s[^1]) < 1e-3, $"track {i} ends on {s[^1]}");
        }
        // Thirteen different pieces, not one piece thirteen times.
        Assert.Equal(tracks.Length, tracks.Select(t => (t.Length, Rms(t.AsSpan(Sr * 10, Sr)))).Distinct().Count());
    }

    [Fact]
    public void Music_IsHeldOnceAsSixteenBitsOfTheLengthKnownBeforeRendering()
    {
        const int track = 5;
        int known = SoundBank.MusicLength(track);
        ReadOnlyMemory<short> pcm = SoundBank.MusicPcm16(track);
        Assert.True(SoundBank.IsMusicReady(track));
        Assert.Equal(known, pcm.Length);
        // ReadOnlyMemory.Equals compares the underlying array, start and length, not the contents,
        // so an equal copy would fail here.
        Assert.True(pcm.Equals(SoundBank.MusicPcm16(track)), "a second caller got another copy");
        float[] f = SoundBank.Music(track);
        Assert.Equal(known, f.Length);
        // The comparison has no tolerance, so the float version must be the stored 16-bit value
        // divided by 32767: 16384 reads as 16384 / 32767f.
        Assert.Equal(pcm.Span[known / 2] / 32767f, f[known / 2]);
        // The 16 bits carry the music, not rounding noise.
        Assert.True(Rms(f) > 0.05);
    }

    [Fact]
    public void MusicCache_KeepsATrackWholeAndRefusesAnyDamagedOrForeignFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "music-cache-test", Guid.NewGuid().ToString("N"));
        try
        {
            const int track = 4;
            short[] pcm = SoundBank.MusicPcm16(track).ToArray();
            // Neither the file nor its folder exists yet; that has to give null, not an exception.
            Assert.Null(MusicCache.TryLoad(dir, track, pcm.Length));
            Assert.True(MusicCache.Store(dir, track, pcm));
            Assert.Equal(pcm, MusicCache.TryLoad(dir, track, pcm.Length));
            Assert.True(MusicCache.IsWhole(dir, track, pcm.Length));

            string path = MusicCache.PathOf(dir, track);
            byte[] good = File.ReadAllBytes(path);
            byte[] flipped = (byte[])good.Clone();
            // XOR with a non-zero mask changes the byte whatever it held, so the damaged copy is
            // sure to differ.
            flipped[^1000] ^= 0x40;                        // one sample changed on disk
            byte[] header = (byte[])good.Clone();
            header[10] ^= 1;                               // the key of another build
            var cases = new (string what, byte[] bytes, int samples)[]
            {
                ("a flipped sample", flipped, pcm.Length),
                ("a foreign key", header, pcm.Length),
                ("a cut-off file", good[..(good.Length / 2)], pcm.Length),
                ("another length asked for", good, pcm.Length - 1),
                ("an empty file", [], pcm.Length),
            };
            foreach (var (what, bytes, samples) in cases)
            {
                // The whole file is overwritten, so each case stands apart from the one before it.
                File.WriteAllBytes(path, bytes);
                Assert.True(MusicCache.TryLoad(dir, track, samples) == null, what);
                Assert.False(MusicCache.IsWhole(dir, track, samples), what);
            }
            // Another track's whole file in this track's place is refused too.
            Assert.True(MusicCache.Store(dir, track + 1, pcm));
            // Both files were stored from the same PCM and so have the same length; only the track
            // number given to Store differs, and that alone has to cause the refusal.
            File.Copy(MusicCache.PathOf(dir, track + 1), path, overwrite: true);
            Assert.Null(MusicCache.TryLoad(dir, track, pcm.Length));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task RenderAllMusic_RendersEveryTrack()
    {
        // WaitAsync turns a hang into a TimeoutException after two minutes; it does not cancel the
        // rendering itself.
        await SoundBank.RenderAllMusic(3, 2).WaitAsync(TimeSpan.FromMinutes(2));
        // This needs all tracks held in memory at once. With a cache folder set, the next test
        // expects the same call to leave only track 3 held.
        for (int t = 0; t < SoundBank.MusicTrackCount; t++) Assert.True(SoundBank.IsMusicReady(t), $"track {t}");
    }

    [Fact]
    public async Task WithADiskCache_OnlyTheTrackAboutToPlayIsHeldAndTheRestReadBackChecked()
    {
        var dir = Path.Combine(Path.GetTempPath(), "music-cache-test", Guid.NewGuid().ToString("N"));
        // The folder setting is static, so it is saved here and put back in the finally block;
        // otherwise later tests would go on using this test's folder.
        string before = SoundBank.MusicCacheDirectory;
        SoundBank.MusicCacheDirectory = dir;
        try
        {
            // Tracks rendered before the cache was set are written out as they are let go of.
            for (int t = 0; t < SoundBank.MusicTrackCount; t++) SoundBank.ReleaseMusic(t);
            await SoundBank.RenderAllMusic(3, 2).WaitAsync(TimeSpan.FromMinutes(2));
            for (int t = 0; t < SoundBank.MusicTrackCount; t++)
            {
                // Comparing with t == 3 checks both sides: the track named in the call is held,
                // and the others are not.
                Assert.True(SoundBank.IsMusicReady(t) == (t == 3), $"track {t} held");
                Assert.True(SoundBank.IsMusicKept(t), $"track {t} kept");
                Assert.True(MusicCache.IsWhole(dir, t, SoundBank.MusicLength(t)), $"track {t} on disk");
            }

            const int track = 6;
            // A copy, because the track is released and rendered again below and that result is
            // compared with this one.
            short[] played = SoundBank.MusicPcm16(track).ToArray();
            Assert.True(SoundBank.IsMusicReady(track));
            Assert.True(SoundBank.ReleaseMusic(track));
            Assert.False(SoundBank.IsMusicReady(track));

            // A damaged file is rendered again and rewritten, never played.
            string path = MusicCache.PathOf(dir, track);
            byte[] bytes = File.ReadAllBytes(path);
            bytes[^500] ^= 0x7f;
            File.WriteAllBytes(path, bytes);
            // Equality shows that the damaged bytes were not used, and also that rendering a track
            // again gives the same samples. The call leaves the track held, which the refused
            // release further down relies on.
            Assert.Equal(played, SoundBank.MusicPcm16(track).ToArray());
            Assert.True(MusicCache.IsWhole(dir, track, played.Length));

            // Where the disk refuses the music, it stays held, as it is without a cache.
            string blocked = Path.Combine(dir, "a-file");
            // A plain file stands where a directory would have to be created, so storing beneath
            // it fails without any change to permissions.
            File.WriteAllText(blocked, "");
            SoundBank.MusicCacheDirectory = Path.Combine(blocked, "cache");
            Assert.False(SoundBank.ReleaseMusic(track));
            Assert.True(SoundBank.IsMusicReady(track));
            Assert.False(SoundBank.IsMusicKept(track));
        }
        finally
        {
            SoundBank.MusicCacheDirectory = before;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The two values are the nearest ones outside the valid range of 0 to MusicTrackCount - 1.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(SoundBank.MusicTrackCount)]
    public void Music_OutsideTheTrackRangeThrows(int track)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundBank.Music(track));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundBank.MusicLength(track));
        // The block body discards the task, so the exception has to come out of the call itself
        // and not through the returned task.
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = SoundBank.RenderAllMusic(track, 1); });
    }

    [Fact]
    public void Results_AreRepeatableAndCallersCannotSpoilTheCache()
    {
        float[] first = SoundBank.Effect("ZuanShi");
        float[] copy = (float[])first.Clone();
        // If Effect handed out its own buffer, clearing it here would make the next call return
        // silence.
        Array.Clear(first);
        Assert.Equal(copy, SoundBank.Effect("ZuanShi"));

        float[][] concurrent = new float[8][];
        Parallel.For(0, concurrent.Length, i => concurrent[i] = SoundBank.Music(7));
        Assert.All(concurrent, t => Assert.Equal(concurrent[0], t));
    }

    [Fact]
    public void Motor_LoopsWithoutAClickAtTheSeam()
    {
        float[] m = SoundBank.Effect("Motor");

        double largestStep = 0;
        for (int i = 1; i < m.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(m[i] - m[i - 1]));
        // In a loop the last sample is followed by the first, so this is the jump at the joint.
        double seam = Math.Abs(m[0] - m[^1]);

        // Crossing the seam is just another step of the waveform, no bigger than the ones inside it.
        Assert.True(seam <= largestStep, $"seam step {seam} against largest inner step {largestStep}");
        // And it is a steady hum: one ~55 Hz period later the waveform nearly repeats.
        int period = (int)Math.Round(Sr / 55.0);
        Assert.True(Correlation(m, period) > 0.9, "no steady engine period near 55 Hz");
    }

    [Fact]
    public void ToWav16_WritesAPlayableMonoPcmFile()
    {
        // Zero, both ends of the range, a half that needs rounding, a value beyond each end, and
        // NaN.
        float[] samples = [0f, 1f, -1f, 0.5f, 2f, -3f, float.NaN];
        byte[] wav = WavWriter.ToWav16(samples, 22050);
        ReadOnlySpan<byte> b = wav;

        // Seven samples of two bytes after a 44-byte header make 58 bytes. The RIFF size leaves
        // out the first 8 bytes and is 50; the data size is 14.
        Assert.Equal(44 + samples.Length * 2, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..]));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[22..]));      // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b[28..]));  // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b[32..]));      // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));

        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(44 + 2 * i)..]);
        // The scale is 32767 on both sides, so -1 gives -32767 and not -32768. 0.5 gives 16383.5,
        // rounded to 16384; 2 and -3 are clamped, and NaN becomes 0.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0 }, pcm);

        Assert.Equal(44, WavWriter.ToWav16([], 22050).Length);
    }

    private static void AssertFiniteInRange(float[] s)
    {
        // The loop would pass an empty array without checking anything.
        Assert.NotEmpty(s);
        for (int i = 0; i < s.Length; i++)
            Assert.True(float.IsFinite(s[i]) && s[i] >= -1f && s[i] <= 1f, $"sample {i} is {s[i]}");
    }

    /// <summary>
    /// Max throws on an empty array, so callers run AssertFiniteInRange first.
    /// </summary>
    private static double Peak(float[] s) => s.Max(v => Math.Abs(v));

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        // Squaring in double keeps rounding errors from building up over a long run of samples.
        foreach (float v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Correlates the signal with itself moved by lag samples: 1 is a perfect repeat, about 0
    /// unrelated, -1 inverted. Both energies are summed over the same overlapping pairs, so
    /// loudness cancels out. Silence, or a lag as long as the signal, gives 0 / 0, a NaN that fails
    /// any greater-than check.
    /// </summary>
    private static double Correlation(float[] s, int lag)
    {
        double xy = 0, xx = 0, yy = 0;
        for (int i = 0; i + lag < s.Length; i++)
        {
            xy += s[i] * s[i + lag];
            xx += s[i] * s[i];
            yy += s[i + lag] * s[i + lag];
        }
        return xy / Math.Sqrt(xx * yy);
    }
}
