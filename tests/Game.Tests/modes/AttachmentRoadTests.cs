/*
 * Drives the real car over short roads that have one special segment, a fence or a crater, in
 * fourth place. DriveAlong lays the road, spawns the car and steers it with a RoadPilot for a
 * fixed time, calling the test's callback after each frame. The callbacks gather what can be seen
 * just during the drive, such as sounding planks or time spent held; the final state is checked
 * once the car is returned.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.modes;

/// <summary>The road segments with attachments, driven with the real car.</summary>
public class AttachmentRoadTests
{
    /// <summary>Builds the named segments end to end, spawns the car and drives it along them with the road
    /// follower; <paramref name="each"/> sees every frame.</summary>
    private static CarBase DriveAlong(RoadWorld w, string segments, float seconds, Action each = null)
    {
        // The road is given as segment indices joined by dashes, so the names are looked up first
        // and their order is the order along the road.
        w.Road.instantiation(string.Join("-", segments.Split(',').Select(w.IndexOf)));
        w.Frames(1);
        w.Cars.KaiZhiDanJi();
        w.Frames(1);
        var car = w.Cars.RiCb.Single();
        var pilot = new RoadPilot();
        for (int i = 0; i < seconds / RoadWorld.Step; i++)
        {
            pilot.Drive(car);
            w.Frames(1);
            each?.Invoke();
            // An up vector with Y above 0.5 means the body leans less than 60 degrees from
            // upright.
            Assert.True(car.transform.GetChild(0).up.Y > 0.5f, $"the car tipped over at {Time.time:F1} s");
        }
        return car;
    }

    [Fact]
    public void TheFenceGivesWayToTheCarAndEveryBrokenPlankSounds()
    {
        using var w = new RoadWorld(extra: () => new GameObject("YinXiaoHR").AddComponent<YinXiaoHR>());
        List<JointBrek> planks = null;
        var sounded = new HashSet<JointBrek>();
        var car = DriveAlong(w, "ZhiDao,ZhiDao,ZhiDao,MuLan,ZhiDao,ZhiDao,ZhiDao", 6f, () =>
        {
            // Looked up once, in the first driven frame and well before the car reaches the fence,
            // so planks that break later stay in the list.
            planks ??= EngineObject.FindObjectsOfType<JointBrek>();
            foreach (var p in planks)
                if (p.yinxiao != null && p.yinxiao._play) sounded.Add(p);
        });
        Assert.Equal(6, planks.Count);
        var broken = planks.Where(p => p.GetComponent<Joint>() == null).ToList();
        Assert.True(broken.Count >= 2, $"{broken.Count} planks broke");
        Assert.Equal(broken.OrderBy(p => p.name), sounded.OrderBy(p => p.name));
        // Index 3 is the MuLan segment; three plain ones come before it as a run-up.
        var fence = w.Segments()[3];
        Assert.True(car.transform.GetChild(0).position.Z > fence.position.Z + 20f, "the car did not get through");
        // Every plank is a road trap, so that LAN clients see the pieces fly.
        Assert.All(planks, p => Assert.NotNull(p.GetComponent<TongBuBase>()));
    }

    [Fact]
    public void TheCraterIsDrawnAndHoldsTheCarWhileItCrosses()
    {
        using var w = new RoadWorld();
        YinLi well = null;
        float held = 0;
        var car = DriveAlong(w, "ZhiDao,ZhiDao,ZhiDao,YinLiKeng,ZhiDao,ZhiDao,ZhiDao", 6f, () =>
        {
            well ??= EngineObject.FindObjectOfType<YinLi>();
            var chassis = EngineObject.FindObjectOfType<CarBase>().Mris[0];
            // Adds one step for each frame in which the crater's list holds the car's first body,
            // which gives the time held in seconds.
            if (well.Ril.Contains(chassis)) held += RoadWorld.Step;
        });
        Assert.True(held > 0.3f, $"held {held} s");
        // Past the crater every body has its own gravity back.
        Assert.Empty(well.Ril);
        Assert.All(car.Mris, m => Assert.True(m.useGravity));
        // Index 4 is the plain segment after the crater, so the car has come out on the far side.
        Assert.True(car.Mris[0].position.Z > w.Segments()[4].position.Z);

        var glow = well.GetComponent<YinLiGuang>();
        Assert.True(glow.shell.color.a < 1f, "the shell must be see-through");
        // The shell's size is its full width, twice the radius R on each axis.
        Assert.Equal(new Vector3(2 * well.R), ((MeshRenderer)glow.shell).size);
        Assert.Equal(1f, glow.core.color.a);
        Assert.Equal(well.transform.position, glow.core.transform.position);
    }
}
