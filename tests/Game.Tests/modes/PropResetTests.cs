using System.Numerics;
using Engine;
using Game.Tests.net;

namespace Game.Tests.modes;

/// <summary>Props that a car knocked over go back to their place on a room's host once no car is near; real
/// physics, the real fence segment.</summary>
public class PropResetTests
{
    /// <summary>The fence segment, away below the room's road, with its planks settled; a plank knocked loose and
    /// lying on the segment's ground beside the fence.</summary>
    private static (List<RiTrap> planks, RiTrap knocked, Vector3 stood) KnockedFence(Func<int, float> frames, Vector3 at)
    {
        var template = RoadHR.This.Road.First(t => t.name == "MuLan");
        var segment = EngineObject.Instantiate(template);
        segment.transform.position = at;
        frames(60);
        var planks = segment.GetComponentsInChildren<RiTrap>().ToList();
        var knocked = planks[2];
        var stood = knocked.transform.position;
        EngineObject.Destroy(knocked.GetComponent<Joint>());
        frames(1);
        knocked.mri.position = at + new Vector3(-1, 0.1f, 2);
        knocked.mri.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        return (planks, knocked, stood);
    }

    [Fact]
    public void AKnockedPlankStandsInTheFenceAgainOnceNoCarIsNearAndNotBefore()
    {
        using var r = new LobbyRig("127.0.0.2");
        r.CreateRoom("Props");
        r.Frames(5);
        var at = new Vector3(0, -40, 0);
        var (planks, knocked, stood) = KnockedFence(n => { r.Frames(n); return 0; }, at);

        // The host's car parked beside the plank: it stays where it lies.
        var car = CarHr.This.RiCb.Single(c => c != null);
        car.transform.position = at + new Vector3(-4, 0.2f, 2);
        r.Frames(5 * 50);
        Assert.True(Vector3.Distance(knocked.transform.position, stood) > 1f, "the plank went back with a car beside it");
        Assert.Null(knocked.GetComponent<Joint>());

        // The car drives on: the plank is back in the fence, held as before, and the whole fence stands.
        car.transform.position = Vector3.Zero;
        r.Frames((int)((PropReset.Quiet + 1) / LobbyRig.Step));
        Assert.True(Vector3.Distance(knocked.transform.position, stood) < 0.05f, $"the plank is at {knocked.transform.position}, it stood at {stood}");
        Assert.NotNull(knocked.GetComponent<FixedJoint>());
        Assert.True(float.IsFinite(knocked.GetComponent<FixedJoint>().breakForce), "the plank is held for good: a car could no longer break it");
        r.Frames(100);
        Assert.All(planks, p => Assert.False(p.GetComponent<PropReset>().OutOfPlace(), $"{p.name} is out of place"));
    }

    [Fact]
    public void OutsideARoomNothingIsPutBackSoRunsReplayAsDriven()
    {
        using var w = new RoadWorld();
        w.Road.instantiation(w.IndexOf("ZhiDao").ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (_, knocked, stood) = KnockedFence(n => { w.Frames(n); return 0; }, new Vector3(0, -40, 0));
        w.Seconds(PropReset.Quiet + 2);
        Assert.True(Vector3.Distance(knocked.transform.position, stood) > 1f);
    }

    /// <summary>Two cars driven down a road with the see-saw, the follower 20 m behind: it meets the board while the
    /// leader's tip still holds the near end up, runs its nose under it and is held there. Returns the seconds the
    /// follower took to get past the segment (or -1), the prop's record and the segment's place.</summary>
    private static (float passed, PropReset board) FollowOverSeesaw(bool hosting)
    {
        using var w = new RoadWorld();
        if (hosting) Server.This.FuWuName = "Props";
        int plain = w.IndexOf("ZhiDao"), seesaw = w.IndexOf("QiaoQiaoBan");
        w.Road.instantiation(string.Join("-", Enumerable.Repeat(plain, 5).Append(seesaw).Concat(Enumerable.Repeat(plain, 4))));
        w.Frames(1);
        var end = w.Segments()[5].position.Z + 19;
        CarBase Car(string key, float z)
        {
            var c = w.Cars.CJjCar(0);
            c.transform.position = new Vector3(0, 0, z);
            c.SetIpDk(key);
            c.Intit();
            return c;
        }
        var leader = Car("leader", 22);
        var follower = Car("follower", 2);
        var (lead, follow) = (new RoadPilot(), new RoadPilot());
        var board = w.Segments()[5].GetComponentInChildren<PropReset>();
        for (int i = 0; i < 20 / RoadWorld.Step; i++)
        {
            lead.Drive(leader);
            follow.Drive(follower);
            w.Frames(1);
            if (follower.transform.GetChild(0).position.Z > end) return ((i + 1) * RoadWorld.Step, board);
        }
        return (-1, board);
    }

    [Fact]
    public void OnAHostASeesawThatHoldsAFollowerLetsItThroughAndIsSolidAgain()
    {
        var (passed, board) = FollowOverSeesaw(hosting: true);
        // Five seconds to the segment from rest, then the stand and the pass.
        Assert.InRange(passed, 0, 5 + PropReset.StuckFor + 3);
        Assert.Equal(1, board.LetThrough);
        Assert.False(board.PassingThrough, "the board still passes through cars");
    }

    [Fact]
    public void InSinglePlayTheSeesawIsLeftAsItFalls()
    {
        // Replays of single play depend on it: the same drive keeps the follower where it stuck.
        var (passed, board) = FollowOverSeesaw(hosting: false);
        Assert.Equal(-1, passed);
        Assert.Equal(0, board.LetThrough);
    }
}
