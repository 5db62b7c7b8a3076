/*
 * Covers sound parts, whose snapshot value is 0 or 1 for whether the player plays, instead of a
 * pose. The host test compares the whole text from GetTongBu; the client test feeds SetTongBu
 * after StarTongBu(true) and looks at the player and its audio source. Both build their object
 * with SoundPart inside the SyncWorld callback and call Registered before using snapshots.
 */
using Engine;

namespace Game.Tests.sync;

public class SoundPartTests
{
    /// <summary>A sound object with a one-second clip, as a part of object "A".</summary>
    private static TongBuYinXiao SoundPart()
    {
        var obj = SyncWorld.Object("A");
        var go = new GameObject("ZhuangJi");
        go.transform.SetParent(obj.transform, false);
        var source = go.AddComponent<AudioSource>();
        // Off, so that the source is silent at first and the host's first snapshot reads 0.
        source.playOnAwake = false;
        // 44100 samples at 44100 a second last one second, which the host test's 60 frames must
        // outlast.
        source.clip = AudioClip.Create("beep", new float[44100], 44100);
        var player = go.AddComponent<YinXiao>();
        var part = go.AddComponent<TongBuYinXiao>();
        part._YinXiao = player;
        return part;
    }

    [Fact]
    public void TheHostSendsWhetherThePlayerPlays()
    {
        TongBuYinXiao part = null;
        using var w = new SyncWorld(() => part = SoundPart());
        w.Registered();
        Assert.Equal("A<<0t=0", w.Hr.GetTongBu());
        part._YinXiao.Play();
        w.Frames(1);
        Assert.Equal("A<<0t=1", w.Hr.GetTongBu());
        w.Frames(60); // the clip has run out
        Assert.Equal("A<<0t=0", w.Hr.GetTongBu());
    }

    [Fact]
    public void AOneReplaysThePlayerOnTheClientAndAZeroDoesNotStopIt()
    {
        TongBuYinXiao part = null;
        using var w = new SyncWorld(() => part = SoundPart());
        w.Registered();
        w.Hr.StarTongBu(true);
        var source = part._YinXiao._AudioSource;

        w.Hr.SetTongBu("A<<0t=1");
        w.Frames(1);
        Assert.True(part._YinXiao._play);
        Assert.True(source.isPlaying);

        w.Hr.SetTongBu("A<<0t=0"); // the host's player stopped
        w.Frames(10);
        Assert.Equal("0", part.Paly);
        Assert.True(part._YinXiao._play);
        Assert.True(source.isPlaying);
        // A pose would have raised this to 1 and led the next step to strip the physics; a sound
        // value leaves it at 0.
        Assert.Equal(0, part.KeHudan);
        Assert.NotNull(part.GetComponent<AudioSource>()); // a sound part is never stripped or moved
    }
}
