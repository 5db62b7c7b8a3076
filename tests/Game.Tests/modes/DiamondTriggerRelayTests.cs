/*
 * Checks that MyTriffer passes trigger events on to its subscribers, in order, and logs the
 * entering object's name only when someone listens for entry. BallThroughVolume builds and starts
 * the scene, the test then subscribes, and Fly runs the frames that carry the ball through.
 * Subscribing has to come before Fly, or the events are missed.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.modes;

public class DiamondTriggerRelayTests
{
    /// <summary>A trigger sphere at the origin and a weightless ball that flies through it at 5 m/s.</summary>
    private static (EngineHost host, MyTriffer relay) BallThroughVolume()
    {
        // Filled in by the scene builder, which runs during host.Start, so it is read only after
        // that call.
        MyTriffer relay = null;
        SceneManager.SetSceneBuilder(0, () =>
        {
            var volume = new GameObject("Volume");
            volume.AddComponent<SphereCollider>().isTrigger = true;
            relay = volume.AddComponent<MyTriffer>();
            var ball = new GameObject("Ball");
            ball.transform.position = new Vector3(0, 0, -3);
            ball.AddComponent<SphereCollider>().radius = 0.25f;
            var body = ball.AddComponent<Rigidbody>();
            body.useGravity = false;
            body.velocity = new Vector3(0, 0, 5);
        });
        var host = new EngineHost();
        host.Start(0);
        return (host, relay);
    }

    /// <summary>
    /// At 5 m/s the 80 frames carry the ball 8 m, from z = -3 to z = 5, well clear of the volume on
    /// the far side.
    /// </summary>
    private static void Fly(EngineHost host)
    {
        for (int i = 0; i < 80; i++) host.Frame(0.02f);   // 1.6 s: in, through and out
    }

    [Fact]
    public void EnterStaysAndLeaveReachTheSubscribersInOrder()
    {
        var (host, relay) = BallThroughVolume();
        var calls = new List<string>();
        // Kept in a variable because removing a handler needs the same delegate, and a second
        // identical lambda would not match.
        w dropped = c => calls.Add("dropped");
        relay._OnEnter += c => calls.Add("enter1 " + c.gameObject.name);
        relay._OnEnter += dropped;
        relay._OnEnter += c => calls.Add("enter2");
        relay._OnEnter -= dropped;
        relay._OnStay += c => calls.Add("stay");
        relay._OnExit += c => calls.Add("exit " + c.gameObject.name);
        Debug.ClearRecent();

        Fly(host);

        Assert.Equal(new[] { "enter1 Ball", "enter2" }, calls.Take(2));
        Assert.Equal("exit Ball", calls[^1]);
        // Without the two enter calls and the final exit, everything left must be a stay, which
        // proves that no event came out of order.
        var stays = calls.Skip(2).SkipLast(1).ToList();
        Assert.All(stays, c => Assert.Equal("stay", c));
        Assert.InRange(stays.Count, 5, 20);                    // about 2.5 m of 5 m/s at 50 steps a second
        Assert.Equal(1, Debug.Recent.Count(l => l == "Ball"));  // the entering object, named once
        host.Shutdown();
    }

    [Fact]
    public void WithoutEnterSubscribersNothingIsLoggedOrCalled()
    {
        var (host, relay) = BallThroughVolume();
        int exits = 0;
        // The exit count proves the ball did cross the volume, so the missing log entry cannot
        // come from a flight that missed.
        relay._OnExit += c => exits++;
        Debug.ClearRecent();

        Fly(host);

        Assert.Equal(1, exits);
        Assert.DoesNotContain("Ball", Debug.Recent);
        host.Shutdown();
    }
}
