/*
 * Drives the loaded car template down flat ground into a wall and follows its impact sound from
 * the sensor on the first body to the replicated string. The wiring is checked first, then a
 * silent stretch with a swerve, then the hit itself.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.vehicle;

/// <summary>The attachments where a player meets them: the car template's impact sound.</summary>
public class CarImpactSoundTests : VehicleTest
{
    [Fact]
    public void TheCarSoundsAgainstAWallButNotOnItsOwnWheelsAndClientsHearIt()
    {
        CarBase car = null;
        var host = AttachmentScene.WithSound(() =>
        {
            VehicleScene.Block(new Vector3(0, 3, 40), new Vector3(20, 3, 1));
            car = EngineObject.Instantiate(Resources.Load("Car")).GetComponent<CarBase>();
        }, ground: true);
        host.Steps(1);
        var sensor = car.Mris[0].GetComponent<ZhuangJi>();
        Assert.NotNull(sensor);
        // The mask has to name each of the car's other bodies, or its own wheels could set the
        // sensor off.
        Assert.Equal(car.Mris.Skip(1).OrderBy(r => r.name), sensor.Mask.OrderBy(r => r.name));
        var part = sensor.YinXiao.GetComponent<TongBuYinXiao>();
        Assert.Contains(part, car.TBP.TBB);
        string id = $"{sensor.YinXiao.transform.GetSiblingIndex()}t0t";
        Assert.Equal(id, part.id);

        car.Intit();
        car.Qian(true);
        // Down the flat ground at full throttle with a swerve: wheels and ground alone never sound.
        for (int i = 0; i < 100; i++)
        {
            if (i == 50) car.Zuo(true);
            if (i == 60) car.Zuo(false);
            host.Steps(1);
            Assert.False(sensor.Paly, $"sounded at {Time.time:F2} s");
        }
        bool heard = false;
        // At most 8 s of driving, ending at the first step whose replicated value carries the
        // sound.
        for (int i = 0; i < 400 && !heard; i++)
        {
            host.Steps(1);
            heard = car.TBP.GetTongBu().Contains(id + "=1");
        }
        Assert.True(heard, "no impact sound reached the car's replicated value");
        Assert.True(sensor.Paly);
        // The wall stands around z = 40, so a sound further back would have another cause.
        Assert.True(car.Mris[0].position.Z > 30f);
    }
}
