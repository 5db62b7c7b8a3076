/*
 * Checks a single template car in a headless scene: its wheels and bodies, drive commands, fall
 * check, colour text and identity key. Each test gets its own host and car from
 * VehicleScene.WithCar, then usually runs one frame, because the wheels enter car.lunzi only once
 * they have started. After that it calls the car directly or moves its bodies, and reads the
 * outcome from the car, its wheels or the message log.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.vehicle;

public class CarBaseTests : VehicleTest
{
    [Fact]
    public void TheTemplateCarHasFourWheelsTwoSteeredAndStartsKinematic()
    {
        var host = VehicleScene.WithCar(out var car);
        host.Frame(VehicleScene.Step);
        Assert.Equal(4, car.lunzi.Count);
        Assert.Equal(2, car.lunzi.Count(w => w.kaizhuanwan && w.conf != null));
        Assert.Same(car.Chassis().GetComponent<Rigidbody>(), car.Mris[0]);
        Assert.All(car.Mris, m => Assert.True(m.isKinematic));
        Assert.Equal("Car", car.TBP.BiaoShi);
        Assert.All(car.Mris, m => Assert.NotNull(m.GetComponent<TongBuBase>()));
        Assert.All(car.lunzi, w => Assert.True(w.lunri.maxAngularVelocity >= 10000000f));

        // Intit is the step that hands the bodies to physics; before it they are kinematic and
        // gravity does not move them.
        car.Intit();
        Assert.All(car.Mris, m => Assert.False(m.isKinematic));
    }

    [Fact]
    public void CommandsReachEveryWheelAndForwardAndReverseShareTheThrottleFlag()
    {
        var host = VehicleScene.WithCar(out var car);
        host.Frame(VehicleScene.Step);
        car.Qian(true);
        car.Hou(true);
        Assert.All(car.lunzi, w => Assert.True(w.w && w.s));
        Assert.True(car._CarYinXiao.SS);
        car.Qian(false);
        Assert.False(car._CarYinXiao.SS); // the last of the two wins, even with reverse still held
        Assert.All(car.lunzi, w => Assert.True(!w.w && w.s));

        // Zuo raises xYou and leaves xZuo down. The pairing is pinned here, so changing it on one
        // side only fails the test.
        car.Zuo(true);
        Assert.All(car.lunzi, w => Assert.True(w.xYou && !w.xZuo));
        car.ShaChe(true);
        Assert.All(car.lunzi, w => Assert.True(w.shache));
    }

    [Fact]
    public void ACommandBeforeAnyWheelStartedOnlySetsTheThrottle()
    {
        var host = VehicleScene.WithCar(out var car);
        car.Qian(true);
        Assert.Empty(car.lunzi);
        Assert.True(car._CarYinXiao.SS);
        host.Frame(VehicleScene.Step);
        // The wheels joined the list during this frame, after the command had gone out, and it is
        // not replayed to them.
        Assert.All(car.lunzi, w => Assert.False(w.w));
    }

    /// <summary>
    /// The limit is strict: -300.5 fires and exactly -300 does not.
    /// </summary>
    [Theory]
    [InlineData(-300.5f, true, true)]
    [InlineData(-300f, true, false)]
    [InlineData(-1000f, false, false)]   // held by something that switched gravity off: never stopped
    public void FallCheckStopsTheCarOnceBelowMinusThreeHundred(float height, bool gravity, bool fires)
    {
        var host = VehicleScene.WithCar(out var car);
        host.Frame(VehicleScene.Step);
        // Every body gets a non-zero velocity, so a stop that reached only Mris[0], the one body
        // that is moved, would show.
        foreach (var m in car.Mris) m.velocity = new Vector3(0, -3, 1);
        car.Mris[0].useGravity = gravity;
        var p = car.Mris[0].transform.position;
        car.Mris[0].transform.position = new Vector3(p.X, height, p.Z);
        int before = VehicleScene.LogTexts().Count;
        // Frames too short for a physics step: the bodies stay exactly where they were put.
        host.Frame(0.001f);
        // The second frame tests the "once": the first firing turned gravity off, and the check
        // passes over a car without it, so the count stays at 1.
        host.Frame(0.001f);
        Assert.Equal(fires ? 1 : 0, VehicleScene.LogTexts().Count - before);
        if (fires)
        {
            Assert.Contains(DiaoLuoTiShi.WayBack(true), VehicleScene.LogTexts());
            Assert.All(car.Mris, m => Assert.False(m.useGravity));
            Assert.All(car.Mris, m => Assert.Equal(Vector3.Zero, m.velocity));
        }
        else
        {
            Assert.Equal(gravity, car.Mris[0].useGravity);
            Assert.All(car.Mris, m => Assert.NotEqual(Vector3.Zero, m.velocity));
        }
    }

    [Fact]
    public void FallMessageFollowsTheLanguageWhenItIsRaised()
    {
        var host = VehicleScene.WithCar(out var car);
        host.Frame(VehicleScene.Step);
        // The switch comes after the car exists, so a text picked at creation would not follow it.
        YuYanHr.This.yy = false;
        car.Mris[0].transform.position = new Vector3(0, -400, 0);
        host.Frame(0.001f);
        KeyBindings.SetDevice(InputDevice.Keyboard);
        car.Mris[0].transform.position = new Vector3(0, -400, 0);
        host.Frame(0.001f);
        Assert.Contains("Press R to revive (-1 diamond)", VehicleScene.LogTexts());
    }

    [Fact]
    public void GetColorWritesEachChannelWithThreeDecimals()
    {
        var host = VehicleScene.WithCar(out var car);
        host.Frame(VehicleScene.Step);
        car.SetColor(new Color(1f, 0.5f, 0f, 1f));
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", car.GetColor());
        // Values chosen to tell rounding from cutting off: 0.9996 becomes 1.000, where truncation
        // would give 0.999, and 0.0004 becomes 0.000.
        car.SetColor(new Color(0.12345f, 0.9996f, 0.0004f, 0.5f));
        Assert.Equal("RGBA(0.123, 1.000, 0.000, 0.500)", car.GetColor());
    }

    [Fact]
    public void SetIpDkStoresTheKeyThenNamesTheObjectThenTheReplicatedRecord()
    {
        var host = VehicleScene.WithCar(out var car);
        host.Frame(VehicleScene.Step);
        // A car without an identity has an empty key, not null.
        Assert.Equal("", car.GetIpDk());
        car.SetIpDk("127.0.0.252001");
        Assert.Equal("127.0.0.252001", car.GetIpDk());
        Assert.Equal("127.0.0.252001", car.gameObject.name);
        Assert.Equal("127.0.0.252001", car.TBP.GetId());

        // The record comes last: without one, key and name are already set when it fails.
        car.TBP = null;
        Assert.Throws<NullReferenceException>(() => car.SetIpDk("Danji"));
        Assert.Equal("Danji", car.GetIpDk());
        Assert.Equal("Danji", car.gameObject.name);
    }
}
