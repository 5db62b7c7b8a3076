/*
 * Exercises a wheel unit (chelunc) and its contact sensor (lunxinxi): drive, side grip, steering,
 * brake, parking hold and ground contact. Apart from one test with a whole car on real ground, the
 * tests build a WheelRig, which has already run one frame, then set speeds, sensor and requests by
 * hand and step the host by fixed 0.02 s frames. Results are read as velocity, joint limits, motor
 * settings or the unit's own fields. Set-up has to come after Build, and a request or contact has
 * to be cleared after the frame under test, or its force acts again in the next.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.vehicle;

/// <summary>
/// Tells the two effects of a drive request apart: the push shows as speed of the hub and wheel
/// together, the torque as a change in SpinRate. DangWei is the cap on the spin up to which torque
/// is given.
/// </summary>
public class WheelDriveTests : VehicleTest
{
    // A drive request acts in the step it is seen; clearing it after one frame leaves exactly one step's forces,
    // whichever step the physics lets them show in.
    private static void OneStepOf(EngineHost host, WheelRig r, bool forward, bool reverse)
    {
        // Both requests are written each time, so a request left from earlier in the test cannot
        // leak into this step.
        r.unit.kWjian(forward);
        r.unit.kSjian(reverse);
        host.Frame(VehicleScene.Step);
        r.unit.kWjian(false);
        r.unit.kSjian(false);
        host.Frame(VehicleScene.Step);
    }

    /// <summary>
    /// Uses the velocity of the common centre of mass, so forces the hub and wheel exert on each
    /// other through the hinge cancel and only outside pushes remain.
    /// </summary>
    private static float Along(WheelRig r) => Vector3.Dot(r.Velocity, r.HubForward);

    [Fact]
    public void FirstForwardStepAtRestOnlyPushesAndOnlyWhenGrounded()
    {
        var host = WheelRig.Build(out var r);
        // The rig has no ground, so contact has to be claimed by hand. The second half repeats the
        // same request without it and expects no motion at all.
        r.sensor.bengdi = true;
        OneStepOf(host, r, forward: true, reverse: false);
        Assert.Equal(WheelRig.OnePush, Along(r), 2);
        Assert.InRange(MathF.Abs(r.unit.SpinRate()), 0f, 0.05f); // e = 0 at rest: no torque

        host = WheelRig.Build(out r);
        r.sensor.bengdi = false;
        OneStepOf(host, r, forward: true, reverse: false);
        Assert.InRange(r.Velocity.Length(), 0f, 1e-3f);
        Assert.InRange(MathF.Abs(r.unit.SpinRate()), 0f, 0.05f);
    }

    /// <summary>
    /// With spin 5 and cap 2 the wheel is too fast for its gear: one step raises the cap by 0.3 to
    /// 2.3 and gives neither torque nor push. With cap 10 the spin is below it, so the cap stays at
    /// 10 and the wheel is driven.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 2.3f, false)]   // above the cap: the cap climbs, nothing drives
    [InlineData(5f, 10f, 10f, true)]    // below it: torque and push
    public void GearCapHoldsBackAWheelSpinningFasterThanIt(float spin, float cap, float capAfter, bool drives)
    {
        var host = WheelRig.Build(out var r);
        r.sensor.bengdi = true;
        r.Spin(spin);
        r.unit.DangWei = cap;
        r.unit.kWjian(true);
        host.Frame(VehicleScene.Step);
        // Read before the request is cleared, because a frame without a request sets the cap back
        // to zero.
        Assert.Equal(capAfter, r.unit.DangWei, 4);
        r.unit.kWjian(false);
        host.Frame(VehicleScene.Step);
        if (drives)
        {
            Assert.Equal(WheelRig.OnePush, Along(r), 2);
            Assert.True(r.unit.SpinRate() > spin + 0.5f, $"spin {r.unit.SpinRate()}");
        }
        else
        {
            // The unchanged spin shows that torque was held back, and the unchanged speed that the
            // push was too.
            Assert.InRange(MathF.Abs(Along(r)), 0f, 1e-3f);
            Assert.Equal(spin, r.unit.SpinRate(), 1);
        }
    }

    [Fact]
    public void ReleasingTheRequestDropsTheCapToZero()
    {
        var host = WheelRig.Build(out var r);
        r.sensor.bengdi = true;
        r.unit.kWjian(true);
        host.Steps(20);
        // Makes sure the cap has climbed from zero first; otherwise the zero expected after the
        // release would prove nothing.
        Assert.True(r.unit.DangWei > 1f, $"cap {r.unit.DangWei}");
        r.unit.kWjian(false);
        host.Frame(VehicleScene.Step);
        Assert.Equal(0f, r.unit.DangWei);
    }

    [Fact]
    public void ForwardAndReverseTogetherLetTheReverseSenseDecide()
    {
        // Rolling forward is not "along" for the reverse sense: both blocks run with the same e, and their torques
        // and pushes cancel.
        var host = WheelRig.Build(out var r);
        r.sensor.bengdi = true;
        r.Spin(5f);
        // A cap of 7 lies above the spin of 5, so the cap holds neither block back and the
        // cancelling is what gets tested.
        r.unit.DangWei = 7f;
        OneStepOf(host, r, forward: true, reverse: true);
        Assert.InRange(MathF.Abs(Along(r)), 0f, 1e-3f);
        Assert.Equal(5f, r.unit.SpinRate(), 1);
        // Zero rather than 7, because OneStepOf ends with a frame that has no request.
        Assert.Equal(0f, r.unit.DangWei);

        // Rolling backward is along for reverse: the cap (0) is exceeded, so no torque, but reverse pushes anyway.
        host = WheelRig.Build(out r);
        r.sensor.bengdi = true;
        r.Spin(-5f);
        OneStepOf(host, r, forward: true, reverse: true);
        Assert.Equal(-WheelRig.OnePush, Along(r), 2);
        Assert.Equal(-5f, r.unit.SpinRate(), 1);
        Assert.Equal(0f, r.unit.DangWei);
    }

    [Fact]
    public void AWheelSpinningBackwardsFasterThanTargetGetsABackwardForwardTorqueAndStillPushesForward()
    {
        var host = WheelRig.Build(out var r);
        r.sensor.bengdi = true;
        // 60 rad/s backwards is beyond the target of 50, which is compared with the size of the
        // spin: e = 40 × (50 − 60) = −400, so the torque of a forward request points backwards.
        // The push does not depend on e and keeps its full forward size.
        r.Spin(-60f);
        OneStepOf(host, r, forward: true, reverse: false);
        Assert.Equal(WheelRig.OnePush, Along(r), 2);
        Assert.True(r.unit.SpinRate() < -60.1f, $"e = 40 × (50 − 60) < 0 speeds the backward spin: {r.unit.SpinRate()}");
    }

    [Fact]
    public void ABrakingOrParkedWheelGetsNoDrive()
    {
        var host = WheelRig.Build(out var r);
        // Grounded on purpose: a wheel in the air gets no push either, so the brake has to be the
        // only thing that stops it.
        r.sensor.bengdi = true;
        r.unit.kSpacejian(true);
        OneStepOf(host, r, forward: true, reverse: false);
        Assert.InRange(MathF.Abs(Along(r)), 0f, 1e-3f);

        host = WheelRig.Build(out r);
        r.sensor.bengdi = true;
        r.unit.setepb(true);
        OneStepOf(host, r, forward: false, reverse: true);
        Assert.InRange(MathF.Abs(Along(r)), 0f, 1e-3f);
    }

    [Fact]
    public void WithoutAWheelBodyOrHingeTheUnitSkipsThoseParts()
    {
        var host = WheelRig.Build(out var r);
        r.sensor.bengdi = true;
        r.unit.hj = null;
        r.unit.kSpacejian(true);
        // Without a hinge there is no motor to brake with, so the brake request is not taken up,
        // while the parking flag below is still set.
        Assert.False(r.unit.shache);
        r.unit.setepb(true);
        Assert.True(r.unit.EBP);
        // The hold has to be off before driving, since a parked wheel gets no drive and the
        // missing push would say nothing about the hinge.
        r.unit.setepb(false);
        OneStepOf(host, r, forward: true, reverse: false); // no hinge: no push
        Assert.InRange(MathF.Abs(Along(r)), 0f, 1e-3f);

        r.unit.lunri = null;
        r.unit.hj = r.hinge;
        r.unit.DangWei = 3;
        OneStepOf(host, r, forward: true, reverse: false); // no wheel body: no drive at all
        Assert.InRange(MathF.Abs(Along(r)), 0f, 1e-3f);
        // The cap keeps its 3 even through the frame without a request, which would normally zero
        // it: without a wheel body the drive code does not get that far.
        Assert.Equal(3f, r.unit.DangWei);
    }
}

/// <summary>
/// Checks the force that resists sliding along the axle, by giving the pair a sideways speed and
/// comparing the speed after a single step of grip.
/// </summary>
public class SideGripTests : VehicleTest
{
    /// <summary>
    /// The force is 50000 N for each m/s of sideways speed, held at ±50000 from 1 m/s on. For 0.5
    /// m/s it is 25000 N, which over 0.02 s on 2010 kg takes off about 0.25 m/s and leaves 0.25;
    /// for 3 m/s it takes off about 0.5 and leaves 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, true, 25000f)]
    [InlineData(3f, true, true, 50000f)]     // saturates from 1 m/s
    [InlineData(-3f, true, true, -50000f)]
    [InlineData(0.5f, false, true, 0f)]      // the wheel has not turned since it started: |dz| ≤ 0.05
    [InlineData(0.5f, true, false, 0f)]      // not touching anything
    public void PushesTheCarBodyAgainstItsSpeedAlongTheAxle(float sideways, bool turned, bool grounded, float force)
    {
        var host = WheelRig.Build(out var r);
        if (turned)
        {
            // Two steps at 5 rad/s turn the wheel about 0.2 rad, well past the 0.05 below which no
            // grip is given. Spin(0) then stops it and clears the velocities of both bodies.
            r.Spin(5f);
            host.Steps(2);
            r.Spin(0f);
        }
        var axle = r.Axle;
        // Hub and wheel get the same velocity, so the hinge has no difference to correct and the
        // grip is the only force that changes it.
        r.hub.velocity = axle * sideways;
        r.wheel.velocity = axle * sideways;
        r.sensor.bengdi = grounded;
        r.sensor.shudian = r.hub.worldCenterOfMass; // no turning moment, only the push
        host.Frame(VehicleScene.Step);
        // Contact is taken away after one frame so that the grip acts for one step; the next frame
        // only lets its effect show.
        r.sensor.bengdi = false;
        host.Frame(VehicleScene.Step);
        float expected = sideways - force * VehicleScene.Step / WheelRig.TotalMass;
        Assert.Equal(expected, Vector3.Dot(r.Velocity, axle), 2);
    }
}

/// <summary>
/// Steering is a number, zhuanwanjiao, that zhuanwan moves once per call, carrying both limits of
/// the joint along. Most cases call it directly, so the count of moves is exact; the last one lets
/// the physics follow.
/// </summary>
public class SteeringTests : VehicleTest
{
    private static void SetAngle(WheelRig r, float a)
    {
        // The angle and both limits are set together because the tests expect them to move in
        // step. The high limit stays 0.001 above the low one, the gap the rig starts with.
        r.unit.zhuanwanjiao = a;
        var lo = r.steer.lowAngularLimit; lo.limit = a; r.steer.lowAngularLimit = lo;
        var hi = r.steer.highAngularLimit; hi.limit = a + 0.001f; r.steer.highAngularLimit = hi;
    }

    [Theory]
    [InlineData(44.5f, false, 45.5f)]     // left request: towards +45, stops at the first value past it
    [InlineData(-44.5f, true, -45.5f)]
    public void SteeringStopsOncePastFortyFive(float from, bool towardsNegative, float end)
    {
        WheelRig.Build(out var r, steering: true);
        SetAngle(r, from);
        if (towardsNegative) r.unit.kAjian(true); else r.unit.kDjian(true);
        // The first call goes from 44.5 to 45.5, past the end; the other four must change nothing.
        for (int i = 0; i < 5; i++) r.unit.zhuanwan();
        Assert.Equal(end, r.unit.zhuanwanjiao, 4);
        Assert.Equal(end, r.steer.lowAngularLimit.limit, 3);
        Assert.Equal(end + 0.001f, r.steer.highAngularLimit.limit, 3);
    }

    [Fact]
    public void ReleasedFromMinusThreeItReturnsAtFiveTimesTheStep()
    {
        WheelRig.Build(out var r, steering: true);
        SetAngle(r, -3f);
        // With no request the angle goes back by 5 a call. From −3 that overshoots to 2, the
        // second call lands on exactly 0, and the third has to leave it there.
        r.unit.zhuanwan();
        Assert.Equal(2f, r.unit.zhuanwanjiao, 4);
        Assert.Equal(2f, r.steer.lowAngularLimit.limit, 4);       // both limits 5 above where they were
        Assert.Equal(2.001f, r.steer.highAngularLimit.limit, 4);
        r.unit.zhuanwan();
        Assert.Equal(0f, r.unit.zhuanwanjiao);
        Assert.Equal(0f, r.steer.lowAngularLimit.limit);
        Assert.Equal(0.001f, r.steer.highAngularLimit.limit);
        r.unit.zhuanwan();
        Assert.Equal(0f, r.unit.zhuanwanjiao);
    }

    [Theory]
    [InlineData(10f, true, 5f)]    // turning back across straight ahead goes five times as fast
    [InlineData(10f, false, 11f)]
    [InlineData(-10f, false, -5f)]
    [InlineData(-10f, true, -11f)]
    public void ARequestMovesOneStepOutwardsOrFiveBack(float from, bool towardsNegative, float after)
    {
        WheelRig.Build(out var r, steering: true);
        SetAngle(r, from);
        if (towardsNegative) r.unit.kAjian(true); else r.unit.kDjian(true);
        r.unit.zhuanwan();
        Assert.Equal(after, r.unit.zhuanwanjiao, 4);
        Assert.Equal(after, r.steer.lowAngularLimit.limit, 3);
    }

    [Fact]
    public void BothRequestsTurnTowardsNegativeAndSwappedSenseSwapsThem()
    {
        WheelRig.Build(out var r, steering: true);
        // Goes through the car, which passes the requests on to the unit that registered with it
        // during Build.
        r.car.Zuo(true);
        r.car.You(true);
        Assert.True(r.unit.xZuo && r.unit.xYou);
        r.unit.zhuanwan();
        Assert.Equal(-1f, r.unit.zhuanwanjiao, 4);

        r.car.Zuo(false);
        r.car.You(false);
        // The first half left the angle at −1. Starting again from 0 makes the −1 below the result
        // of one swapped step.
        SetAngle(r, 0);
        r.unit.zhuanwani = -1;
        r.car.Zuo(true);
        r.unit.zhuanwan();
        Assert.Equal(-1f, r.unit.zhuanwanjiao, 4);
    }

    [Fact]
    public void TheJointFollowsTheSteeringAngle()
    {
        var host = WheelRig.Build(out var r, steering: true);
        r.car.Zuo(true);
        host.Steps(60);
        // Steps of 1 from 0 land on 45 exactly and stop there. The 60 frames are more than the 45
        // moves need, which gives the hub time to catch up.
        Assert.Equal(45f, r.unit.zhuanwanjiao, 4);
        // A left turn (positive angle about the down axis) swings the hub's forward towards -X.
        var f = r.HubForward;
        Assert.InRange(MathF.Atan2(-f.X, f.Z) * MathEx.Rad2Deg, 40f, 50f);
        r.car.Zuo(false);
        host.Steps(30);
        Assert.Equal(0f, r.unit.zhuanwanjiao);
        f = r.HubForward;
        Assert.InRange(MathF.Atan2(-f.X, f.Z) * MathEx.Rad2Deg, -2f, 2f);
    }
}

/// <summary>
/// The brake works through the hinge's motor, so these tests read its force, free spin and switch,
/// then check that the wheel really stops.
/// </summary>
public class BrakeTests : VehicleTest
{
    [Fact]
    public void HeldBrakeRampsFromFiftyThousandByFiftyAFrameToAHundredThousand()
    {
        var host = WheelRig.Build(out var r);
        r.car.ShaChe(true);
        Assert.True(r.hinge.useMotor);
        Assert.Equal(50000f, r.hinge.motor.force);
        Assert.False(r.hinge.motor.freeSpin);
        host.Steps(3);
        // Three frames add 3 × 50 to the starting 50000.
        Assert.Equal(50150f, r.hinge.motor.force);
        Assert.False(r.hinge.motor.freeSpin); // stays off: a held brake keeps braking
        Assert.Equal(0f, r.hinge.motor.targetVelocity);
        // Reaching the limit takes 1000 frames in all; 1003 have now run, which would give 100150
        // if the force were not held at 100000.
        host.Steps(1000);
        Assert.Equal(100000f, r.hinge.motor.force);

        r.car.ShaChe(true); // the key receiver repeats it every frame: the ramp starts over
        Assert.Equal(50000f, r.hinge.motor.force);
    }

    [Fact]
    public void ReleaseSetsFreeSpinAndNoForceThenTheNextFrameTakesFreeSpinOff()
    {
        var host = WheelRig.Build(out var r);
        r.car.ShaChe(true);
        host.Steps(2);
        r.car.ShaChe(false);
        Assert.False(r.hinge.useMotor);
        Assert.True(r.hinge.motor.freeSpin);
        Assert.Equal(0f, r.hinge.motor.force);
        Assert.False(r.unit.shache);
        host.Frame(VehicleScene.Step);
        Assert.False(r.hinge.motor.freeSpin);
    }

    [Fact]
    public void AHeldBrakeStopsASpinningWheel()
    {
        var host = WheelRig.Build(out var r);
        r.Spin(30f);
        r.car.ShaChe(true);
        // Half a second of braking from 30 rad/s.
        host.Steps(25);
        Assert.InRange(MathF.Abs(r.unit.SpinRate()), 0f, 0.5f);
    }

    [Fact]
    public void ParkingHoldSetsItsForceAndHoldsTogetherWithTheBrake()
    {
        var host = WheelRig.Build(out var r);
        r.unit.setepb(true);
        Assert.Equal(chelunc.ParkForce, r.hinge.motor.force);
        Assert.False(r.hinge.useMotor); // the brake alone switches the motor on
        r.Spin(30f);
        r.car.ShaChe(true);
        host.Steps(25);
        // The parking force outlasts 25 frames of held brake: the brake's ramp, which would stand
        // at 51250 by now, does not replace it.
        Assert.Equal(chelunc.ParkForce, r.hinge.motor.force);
        Assert.False(r.hinge.motor.freeSpin);
        Assert.InRange(MathF.Abs(r.unit.SpinRate()), 0f, 0.5f);
        // The brake is still requested here; letting go of the hold zeroes the force at once,
        // before another frame runs.
        r.unit.setepb(false);
        Assert.Equal(0f, r.hinge.motor.force);
    }
}

/// <summary>
/// Feeds hand-made collision reports to the sensor and checks bengdi, the grounded flag, and
/// shudian, the contact point. The last test takes its reports from the physics instead.
/// </summary>
public class ContactSensorTests : VehicleTest
{
    private static Collision Report(params Vector3[] points)
    {
        var c = new Collision();
        foreach (var p in points) c.contactList.Add(new ContactPoint { point = p });
        return c;
    }

    [Fact]
    public void AContactReportGroundsTheWheelAndAReportWithoutPointsKeepsThePoint()
    {
        WheelRig.Build(out var r);
        // Of several points the first one in the report is kept.
        r.sensor.OnCollisionEnter(Report(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
        Assert.True(r.sensor.bengdi);
        Assert.Equal(new Vector3(1, 2, 3), r.sensor.shudian);
        r.sensor.OnCollisionStay(Report());
        Assert.Equal(new Vector3(1, 2, 3), r.sensor.shudian);
        r.sensor.OnCollisionStay(Report(new Vector3(7, 8, 9)));
        Assert.Equal(new Vector3(7, 8, 9), r.sensor.shudian);
    }

    [Fact]
    public void TheWheelStaysGroundedForTwoTenthsOfASecondAfterContactEnds()
    {
        var host = WheelRig.Build(out var r);
        r.sensor.OnCollisionEnter(Report(Vector3.Zero));
        r.sensor.OnCollisionExit(Report());
        // y is set while the loss timer runs and goes off together with bengdi when it ends.
        Assert.True(r.sensor.y);
        // Counted in physics steps, whatever the frames: 9 steps are within the grace, 11 past it.
        host.Frame(0.1f);
        host.Frame(0.08f);
        Assert.True(r.sensor.bengdi);
        host.Frame(0.04f);
        Assert.False(r.sensor.bengdi);
        Assert.False(r.sensor.y);
    }

    [Fact]
    public void ANewContactDoesNotStopARunningLossTimer()
    {
        var host = WheelRig.Build(out var r);
        r.sensor.OnCollisionEnter(Report(Vector3.Zero));
        r.sensor.OnCollisionExit(Report());
        host.Frame(0.1f);
        host.Frame(0.06f);
        // Arrives after 0.16 s, 8 steps into the timer. The 5 steps that follow take it past its
        // end, so the wheel loses its contact despite this report, and only the next Stay report
        // grounds it again.
        r.sensor.OnCollisionEnter(Report(Vector3.One));
        host.Frame(0.1f);
        Assert.False(r.sensor.bengdi);
        r.sensor.OnCollisionStay(Report(Vector3.One));
        Assert.True(r.sensor.bengdi);
    }

    [Fact]
    public void WheelsOfACarOnTheGroundReportTheirContactsFromThePhysics()
    {
        var host = VehicleScene.WithCar(out var car);
        host.Frame(VehicleScene.Step);
        car.Intit();
        // 0.6 s for the car to settle on its wheels.
        host.Steps(30);
        Assert.Equal(4, car.lunzi.Count);
        foreach (var w in car.lunzi)
        {
            Assert.True(w.lunxx.bengdi, w.name);
            // The ground's top face lies at height 0, and the range of distances below fits a
            // point on the rim, not the wheel's centre.
            Assert.InRange(w.lunxx.shudian.Y, -0.05f, 0.05f);
            Assert.InRange(Vector3.Distance(w.lunxx.shudian, w.transform.position), 0.3f, 0.5f);
        }
    }
}
