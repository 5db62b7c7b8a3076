/*
 * Checks the path of a player's controls from a sender, which turns keyboard and on-screen input
 * into a string of five flags split by "=", to the receivers filed under a car's key, which turn
 * the flags into calls on that car. The flags run forward, back, left, right, brake, the order in
 * which the car is called. Tests make their senders and receivers in the callback given to
 * SyncWorld, then pass strings through the static JieShouKey.SSetKey and step frames. Input,
 * FaSongKey.This and JieShouKey.ThisS are static, so what a test leaves there outlasts its
 * objects.
 */
using Engine;

namespace Game.Tests.sync;

public class KeyRelayTests
{
    /// <summary>
    /// Only queues the event: the sender's flags change when the next frame runs.
    /// </summary>
    private static void Key(KeyCode k, bool down) => Input.QueueKey(k, down);

    /// <summary>The key string of the sender's state, without the command code.</summary>
    private static string Keys(FaSongKey f)
    {
        var key = f.GetKey();
        Assert.StartsWith(ZhiLing.KongZhi + "?", key);
        // The checked prefix is three digits and "?", so "003?1=0===" leaves "1=0===".
        return key[4..];
    }

    private static FaSongKey Sender() => new GameObject("Own").AddComponent<FaSongKey>();

    /// <summary>
    /// Puts car and receiver on one object and links them both ways, so destroying the car's object
    /// takes its receiver with it.
    /// </summary>
    private static JieShouKey Receiver(string key, out RecordingCar car)
    {
        car = new GameObject(key).AddComponent<RecordingCar>();
        var r = car.gameObject.AddComponent<JieShouKey>();
        r.SetIPDK(key);
        r.CB = car;
        car.JSK = r;
        return r;
    }

    [Fact]
    public void BeforeAnyControlTheKeyStringIsFourEqualsAndReadsAsAllReleased()
    {
        FaSongKey f = null;
        JieShouKey r = null;
        RecordingCar car = null;
        using var w = new SyncWorld(() => { f = Sender(); r = Receiver("k", out car); });
        Assert.Equal("003?====", f.GetKey());
        Assert.Same(f, FaSongKey.This);

        JieShouKey.SSetKey("k", Keys(f));
        w.Frames(1);
        // Calls was not cleared, so this covers the car's whole life: taking an all-released
        // string must add no round to the frame's own.
        Assert.Equal(new[] { "Qian(False)", "Hou(False)", "Zuo(False)", "You(False)", "ShaChe(False)" }, car.Calls);
    }

    // Each step: the key events of one frame, then the five flags it leaves.
    public static TheoryData<string, (KeyCode, bool)[][], string[]> KeyboardCases => new()
    {
        {
            "W held, then S: forward released; S up leaves both released until W goes down again",
            new[]
            {
                new[] { (KeyCode.W, true) }, new[] { (KeyCode.S, true) }, new[] { (KeyCode.S, false) },
                new[] { (KeyCode.W, false) }, new[] { (KeyCode.W, true) },
            },
            new[] { "1=0===", "0=1===", "0=0===", "0=0===", "1=0===" }
        },
        {
            "Space while W is held: brake on, forward and back off; releasing it leaves forward off",
            new[] { new[] { (KeyCode.W, true) }, new[] { (KeyCode.Space, true) }, new[] { (KeyCode.Space, false) } },
            new[] { "1=0===", "0=0===1", "0=0===0" }
        },
        {
            "A and D release each other",
            new[] { new[] { (KeyCode.A, true) }, new[] { (KeyCode.D, true) }, new[] { (KeyCode.D, false) }, new[] { (KeyCode.A, false) } },
            new[] { "==1=0=", "==0=1=", "==0=0=", "==0=0=" }
        },
    };

    [Theory]
    [MemberData(nameof(KeyboardCases))]
    public void TheKeyboardActsOnKeysGoingDownAndComingUp(string what, (KeyCode, bool)[][] frames, string[] after)
    {
        FaSongKey f = null;
        using var w = new SyncWorld(() => f = Sender());
        for (int i = 0; i < frames.Length; i++)
        {
            foreach (var (k, down) in frames[i]) Key(k, down);
            w.Frames(1);
            // Flags never touched stay empty while released ones read "0", so the exact string
            // also shows which controls a key event wrote to.
            Assert.True(after[i] == Keys(f), $"{what}, frame {i}: {Keys(f)}");
        }
        // A case can end with a key still down, as the first does with W, and the next test would
        // inherit it.
        Input.Reset();
    }

    [Fact]
    public void OnScreenForwardWithKeyboardBackDrivesBothInOrderEveryFrame()
    {
        FaSongKey f = null;
        JieShouKey r = null;
        RecordingCar car = null;
        using var w = new SyncWorld(() => { f = Sender(); r = Receiver("k", out car); });
        Key(KeyCode.S, true);
        w.Frames(1);
        f.w(true); // the on-screen forward control sets only its own flag
        // S going down had written "0=1"; forward is then set without releasing back, so both
        // stand at 1.
        Assert.Equal("1=1===", Keys(f));

        JieShouKey.SSetKey("k", Keys(f));
        // Drops the round made at once by the changed state, leaving just the three frames'
        // fifteen calls to compare.
        car.Calls.Clear();
        w.Frames(3);
        Assert.Equal(Enumerable.Repeat(new[] { "Qian(True)", "Hou(True)", "Zuo(False)", "You(False)", "ShaChe(False)" }, 3).SelectMany(c => c),
            car.Calls);
        Input.Reset();
    }

    /// <summary>The transport hands keys over in a physics step; a change drives the car from that step, not from
    /// the next frame's (at speed, a frame's wait is a car's length of lead over the client's own car). A state
    /// that did not change calls nothing until the frame's own round.</summary>
    [Fact]
    public void AChangedKeyDrivesTheCarAtOnce()
    {
        JieShouKey r = null;
        RecordingCar car = null;
        using var w = new SyncWorld(() => r = Receiver("k", out car));
        car.Calls.Clear();
        JieShouKey.SSetKey("k", "1=0=0=1=0");
        Assert.Equal(new[] { "Qian(True)", "Hou(False)", "Zuo(False)", "You(True)", "ShaChe(False)" }, car.Calls);
        car.Calls.Clear();
        JieShouKey.SSetKey("k", "1=0=0=1=0");
        // Same string, no frame run in between: a repeat must not drive the car a second time.
        Assert.Empty(car.Calls);
    }

    [Fact]
    public void EveryReceiverFiledUnderTheKeyTakesTheState()
    {
        RecordingCar old = null, fresh = null, other = null;
        JieShouKey r1 = null, r2 = null, r3 = null;
        using var w = new SyncWorld(() =>
        {
            r1 = Receiver("127.0.0.523451", out old);
            r2 = Receiver("127.0.0.523451", out fresh); // its replacement in the frame of a revive
            r3 = Receiver("127.0.0.623451", out other);
        });
        JieShouKey.SSetKey("127.0.0.523451", "1=0=1=0=1");
        JieShouKey.SSetKey("127.0.0.723451", "1=1=1=1=1"); // no receiver: nothing changes
        Assert.Equal(new[] { "1", "0", "1", "0", "1" }, r1.sk);
        Assert.Equal(r1.sk, r2.sk);
        Assert.Equal(new[] { "0", "0", "0", "0", "0" }, r3.sk);

        // A receiver that has gone takes nothing and leaves the list.
        EngineObject.Destroy(old.gameObject);
        // The destroyed receiver is off the list only once a frame has run.
        w.Frames(1);
        Assert.DoesNotContain(r1, JieShouKey.ThisS);
        JieShouKey.SSetKey("127.0.0.523451", "0=1");
        // The state takes the length of the string, here two flags, so code reading sk by index
        // must allow for a short array.
        Assert.Equal(new[] { "0", "1" }, r2.sk);
        fresh.Calls.Clear();
        w.Frames(1);
        // Missing and unknown flags count as released.
        Assert.Equal(new[] { "Qian(False)", "Hou(True)", "Zuo(False)", "You(False)", "ShaChe(False)" }, fresh.Calls);
        // Only exactly "1" means pressed; "11" and "true" do not.
        JieShouKey.SSetKey("127.0.0.523451", "x=yes=true=2=11");
        fresh.Calls.Clear();
        w.Frames(1);
        Assert.All(fresh.Calls, c => Assert.EndsWith("(False)", c));
    }

    [Fact]
    public void TheSenderIsThisUntilItGoes()
    {
        FaSongKey a = null, b = null;
        using var w = new SyncWorld(() => { a = Sender(); b = Sender(); });
        Assert.Same(b, FaSongKey.This);
        EngineObject.Destroy(a.gameObject);
        w.Frames(1);
        // The later sender took This, so the earlier one must leave it alone when it goes: a
        // sender may clear only its own claim.
        Assert.Same(b, FaSongKey.This);
        EngineObject.Destroy(b.gameObject);
        w.Frames(1);
        // Assert.Null compares the reference itself, so This must really be cleared, not left
        // pointing at a destroyed object.
        Assert.Null(FaSongKey.This);
    }
}
