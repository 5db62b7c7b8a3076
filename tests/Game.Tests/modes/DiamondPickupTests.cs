/*
 * Checks who can take a diamond pickup, what it pays, and when the gem and the pickup disappear.
 * Launch builds a counter, an instance of the ZuanShi template and a Watcher, then lets the test
 * place its own bodies, and physics frames do the rest. The entered list records each collider the
 * trigger reports, so a refused body can be told from one that was never noticed. No test seeds a
 * count, so the save starts at 20 and one payout makes it 21.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.save;

namespace Game.Tests.modes;

public class DiamondPickupTests
{
    // The pickup template stands at the origin; its trigger sphere is centred this high.
    private static readonly Vector3 Gem = new(0, 0.9f, 0);

    /// <summary>
    /// Shared with Watcher and the tests, and replaced by each Launch. The reference is kept after
    /// the pickup is destroyed, and comparing it with null then gives true.
    /// </summary>
    private static ZuanShi pickup;
    private static readonly List<string> entered = new();

    /// <summary>Notes, in the first frame update after the payout, whether the gem had already gone.</summary>
    private sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Stays null until a payout is seen, then keeps the first answer, so later frames cannot
        /// overwrite it.
        /// </summary>
        public bool? gemGoneInPayoutFrame;
        public override void Update()
        {
            if (gemGoneInPayoutFrame == null && pickup.a) gemGoneInPayoutFrame = pickup.r == null;
        }
    }

    private static Watcher Launch(SaveWorld w, Action place)
    {
        Watcher watcher = null;
        entered.Clear();
        w.Launch(() =>
        {
            var hr = new GameObject("Diamonds").AddComponent<ZuanShiHR>();
            hr.text = hr.gameObject.AddComponent<Text>();
            pickup = EngineObject.Instantiate(Resources.Load("ZuanShi"), Vector3.Zero, Quaternion.Identity).GetComponent<ZuanShi>();
            pickup.mt._OnEnter += c => entered.Add(c.gameObject.name);
            watcher = new GameObject("Watcher").AddComponent<Watcher>();
            // Placed last, so the pickup and the recording subscriber are ready before any body
            // exists.
            place();
        });
        return watcher;
    }

    /// <summary>A weightless body at <paramref name="at"/> with a small box collider on each named child.</summary>
    private static GameObject Body(string name, Vector3 at, bool car, params string[] parts)
    {
        var root = new GameObject(name);
        root.transform.position = at;
        if (car) root.AddComponent<CarBase>();
        root.AddComponent<Rigidbody>().useGravity = false;
        // Parts sit at x = -0.3, 0 and 0.3. With a width of 0.3 each, three of them fill -0.45 to
        // 0.45 around the body's centre, so all can touch the gem together.
        float x = -0.3f;
        foreach (var p in parts)
        {
            var part = new GameObject(p);
            part.transform.SetParent(root.transform, false);
            part.transform.localPosition = new Vector3(x, 0, 0);
            part.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
            x += 0.3f;
        }
        return root;
    }

    /// <summary>
    /// Each case supplies a placing action instead of finished objects, because bodies must be
    /// created while the scene is being built.
    /// </summary>
    public static TheoryData<string, Action> Cars() => new()
    {
        { "three colliders of one car at once", () => Body("Car", Gem, true, "Hood", "Cab", "Boot") },
        { "a wheel body hanging under a car", () =>
            {
                // The car's own collider is 5 m above the gem, so only the tyre touches it, and
                // the car has to be found through the wheel's parent.
                var car = Body("Car", Gem + new Vector3(0, 5, 0), true, "Cab");
                var wheel = Body("Wheel", Gem, false, "Tyre");
                // Keeping the world position leaves the wheel at the gem instead of moving it up
                // with the car.
                wheel.transform.SetParent(car.transform, true);
            } },
        { "two cars in the same step", () => { Body("CarA", Gem, true, "A1", "A2"); Body("CarB", Gem, true, "B1"); } },
    };

    [Theory]
    [MemberData(nameof(Cars))]
    public void ACarTakesItOnceTheGemGoesAtOnceAndThePickupTwoSecondsLater(string what, Action place)
    {
        using var w = new SaveWorld();
        var watcher = Launch(w, place);
        w.Frames(1);

        Assert.True(entered.Count >= 1, what);
        Assert.True(pickup.a);
        Assert.Equal("21", w.Plain("ZuanShi.txt"));
        Assert.Equal(new[] { ("得到1钻石", 10f) }, SaveWorld.LogLines());
        Assert.True(watcher.gemGoneInPayoutFrame);
        Assert.True(pickup.As.isPlaying);

        w.Frames(10);                               // staying inside pays nothing more
        Assert.Equal("21", w.Plain("ZuanShi.txt"));
        w.Frames(80);                               // 1.82 s after the payout
        Assert.True(pickup != null);
        // Ten more frames make 101 in all, or 2.02 s, just past the two-second delay.
        w.Frames(10);
        Assert.True(pickup == null);
        Assert.Equal(21, FileHr.This.GetZuanShi());
    }

    [Fact]
    public void SeveralCollidersOfOneCarEnterInTheSameStep()
    {
        using var w = new SaveWorld();
        Launch(w, () => Body("Car", Gem, true, "Hood", "Cab", "Boot"));
        w.Frames(1);
        // Sorted because the order in which colliders enter within one step is not part of the
        // expectation.
        Assert.Equal(new[] { "Boot", "Cab", "Hood" }, entered.Order(StringComparer.Ordinal));
        Assert.Single(SaveWorld.LogLines());
    }

    public static TheoryData<string, Action> NotCars() => new()
    {
        { "a loose body", () => Body("Crate", Gem, false, "Side", "Top") },
        { "a body beside a car, not under it", () =>
            {
                // Car and trailer share a parent, so a search that went up to the holder and back
                // down would wrongly find the car. It hangs 20 m up to keep its own collider away
                // from the gem.
                var holder = new GameObject("Holder");
                var car = Body("Car", Gem + new Vector3(0, 20, 0), true, "Cab");
                car.transform.SetParent(holder.transform, true);
                Body("Trailer", Gem, false, "Bed").transform.SetParent(holder.transform, true);
            } },
    };

    [Theory]
    [MemberData(nameof(NotCars))]
    public void ABodyOutsideAnyCarTakesNothing(string what, Action place)
    {
        using var w = new SaveWorld();
        Launch(w, place);
        // Three seconds is longer than the two-second removal delay, so a pickup that had been
        // taken would be gone by now.
        w.Frames(150);

        Assert.NotEmpty(entered);   // the volume did see it
        Assert.False(pickup.a, what);
        Assert.True(pickup.r != null);
        Assert.True(pickup != null);
        Assert.Equal("20", w.Plain("ZuanShi.txt"));
        Assert.Empty(SaveWorld.LogLines());
    }

    /// <summary>
    /// The wall has neither a rigidbody nor a car above it, and OnEnter must turn it down without
    /// throwing.
    /// </summary>
    [Fact]
    public void AColliderWithoutABodyTakesNothing()
    {
        using var w = new SaveWorld();
        Collider wall = null;
        Launch(w, () =>
        {
            var go = new GameObject("Wall");
            go.transform.position = Gem;
            wall = go.AddComponent<BoxCollider>();
        });
        w.Frames(1);

        pickup.OnEnter(wall);   // static scenery raises no trigger event, so hand it over as the relay would

        Assert.False(pickup.a);
        Assert.Equal("20", w.Plain("ZuanShi.txt"));
        Assert.Empty(SaveWorld.LogLines());
    }

    [Fact]
    public void TheTemplateIsAVisibleSpinningGemWithAQuietSound()
    {
        using var w = new SaveWorld();
        Launch(w, () => { });
        var trigger = pickup.GetComponent<SphereCollider>();
        Assert.True(trigger.isTrigger);
        Assert.Same(pickup.GetComponent<MyTriffer>(), pickup.mt);
        Assert.IsType<MeshRenderer>(pickup.r);
        // The spin must sit on the renderer's own object or above it, otherwise the visible gem
        // would not turn.
        Assert.NotNull(pickup.r.GetComponentInParent<Spin>());
        Assert.False(pickup.As.playOnAwake);
        Assert.False(pickup.As.isPlaying);
        Assert.False(pickup.a);
    }
}
