/*
 * Drives the template car through its command methods on real physics and checks distance, turn,
 * braking length, climbing and landing. Each test gets its car from Ready, gives commands that
 * last until switched off, and advances the host in steps of 0.02 s. The loops keep the lowest
 * upright value seen, so a brief tip shows even when the car ends level. The base class adds a
 * check on disposal that no exception was logged.
 */
using System.Numerics;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.vehicle;

/// <summary>The template car driven through its commands on a flat ground, with real physics.</summary>
public class DriveTests : VehicleTest
{
    private readonly ITestOutputHelper output;

    public DriveTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// The scenery callback runs during the scene build, before the car is made, so ramps stand
    /// from the first step. One frame runs before Intit, and the 25 steps after it let the car come
    /// to rest, so that settling does not disturb the measurements.
    /// </summary>
    private static EngineHost Ready(out CarBase car, Action scenery = null)
    {
        var host = VehicleScene.WithCar(out car, scenery);
        host.Frame(VehicleScene.Step);
        car.Intit();
        host.Seconds(0.5f); // settle on the wheels
        return host;
    }

    /// <summary>
    /// The Y of the up vector is the cosine of the tilt: 1 is level, 0.95 about 18 degrees, 0 on
    /// its side, and negative upside down.
    /// </summary>
    private static float Upright(CarBase car) => car.Chassis().up.Y;

    /// <summary>
    /// Drops the vertical part, so that bobbing on the wheels counts neither as speed nor as
    /// distance.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void FromRestFiveSecondsOfForwardCoverFortyMetresUpright()
    {
        var host = Ready(out var car);
        var start = car.Chassis().position;
        float minUp = 1;
        car.Qian(true);
        // 250 steps of 0.02 s make the five seconds; 40 m in that time from rest means an average
        // of 8 m/s.
        for (int i = 0; i < 250; i++)
        {
            host.Frame(VehicleScene.Step);
            minUp = MathF.Min(minUp, Upright(car));
        }
        var moved = car.Chassis().position - start;
        float speed = car.Mris[0].velocity.Length();
        output.WriteLine($"5 s forward: {moved.Z:F1} m along, {MathF.Abs(moved.X):F2} m aside, {speed:F1} m/s, lowest up {minUp:F3}");
        Assert.True(moved.Z >= 40f, $"moved {moved.Z} m");
        Assert.InRange(MathF.Abs(moved.X), 0f, 2f);
        Assert.True(minUp > 0.95f, $"tilted to {minUp}");
    }

    [Fact]
    public void ForwardWithLeftForFourSecondsTurnsLeftBySixtyDegreesAtLeast()
    {
        var host = Ready(out var car);
        float h0 = car.HeadingLeft();
        float minUp = 1, turned = 0, last = h0;
        car.Qian(true);
        car.Zuo(true);
        for (int i = 0; i < 200; i++)
        {
            host.Frame(VehicleScene.Step);
            float h = car.HeadingLeft();
            float d = h - last;
            // The heading wraps at 180 degrees. Going from 179 to -179 gives -358, and adding 360
            // makes it the true 2. Summing these small differences lets the total pass 180, which
            // comparing only the first and last heading could not show.
            if (d > 180) d -= 360;
            if (d < -180) d += 360;
            turned += d;
            last = h;
            minUp = MathF.Min(minUp, Upright(car));
        }
        output.WriteLine($"4 s forward + left: heading {turned:F0} degrees left, lowest up {minUp:F3}");
        Assert.True(turned >= 60f, $"turned {turned}");
        Assert.True(minUp > 0.8f, $"tilted to {minUp}");
    }

    [Fact]
    public void FromFullSpeedAHeldBrakeStopsWithinTwentyFiveMetres()
    {
        var host = Ready(out var car);
        car.Qian(true);
        host.Seconds(10f);
        float top = Flat(car.Mris[0].velocity).Length();
        car.Qian(false);
        car.ShaChe(true); // pressed once and held
        var from = car.Chassis().position;
        float minUp = 1;
        int steps = 0;
        // Below 0.05 m/s counts as stopped. The limit of 500 steps, ten seconds, ends the loop for
        // a car that keeps rolling, and reaching it fails the test below.
        while (Flat(car.Mris[0].velocity).Length() > 0.05f && steps < 500)
        {
            host.Frame(VehicleScene.Step);
            minUp = MathF.Min(minUp, Upright(car));
            steps++;
        }
        float dist = Flat(car.Chassis().position - from).Length();
        output.WriteLine($"brake from {top:F1} m/s: stopped in {dist:F1} m, {steps * VehicleScene.Step:F2} s, lowest up {minUp:F3}");
        // A car that never got fast would stop in a short distance anyway, so the speed before
        // braking is checked too.
        Assert.True(top > 15f, $"full speed only {top}");
        Assert.True(steps < 500, "never stopped");
        Assert.True(dist <= 25f, $"stopped in {dist} m");
        Assert.True(minUp > 0.9f, $"tilted to {minUp}");
    }

    [Fact]
    public void ReverseMovesTheCarBackwards()
    {
        var host = Ready(out var car);
        var start = car.Chassis().position;
        car.Hou(true);
        host.Seconds(3f);
        var moved = car.Chassis().position - start;
        output.WriteLine($"3 s reverse: {moved.Z:F1} m along, {car.Mris[0].velocity.Z:F1} m/s");
        // The car starts out facing +Z, so driving backwards gives a negative Z.
        Assert.True(moved.Z < -5f, $"moved {moved.Z} m");
        Assert.True(Upright(car) > 0.95f);
    }

    [Fact]
    public void ClimbsAGentleRampOntoAPlateau()
    {
        float top = 0;
        var host = Ready(out var car, () =>
        {
            top = VehicleScene.Slope(10f, 12f, 25f);
            // The ramp covers 25 * cos 12 = 24.5 m of ground and rises 25 * sin 12 = 5.2 m, so it
            // ends at z 34.5. The block is 40 m long, and adding half of that to the centre puts
            // its near edge just there, with its top level with the ramp's end.
            VehicleScene.Block(new Vector3(0, top, 10f + 25f * MathF.Cos(12f * MathEx.Deg2Rad) + 20f), new Vector3(8, 1, 40));
        });
        float minUp = 1;
        car.Qian(true);
        for (int i = 0; i < 300; i++)
        {
            host.Frame(VehicleScene.Step);
            minUp = MathF.Min(minUp, Upright(car));
        }
        // The lowest wheel decides, so one wheel left on the ramp or fallen off the side fails the
        // test. The metre of tolerance leaves room for the height of the wheel centres above the
        // surface.
        float wheelsY = car.lunzi.Min(w => w.transform.position.Y);
        output.WriteLine($"12 degree ramp up {top:F1} m: wheels at {wheelsY:F2} m, {car.Mris[0].velocity.Length():F1} m/s, lowest up {minUp:F3}");
        Assert.InRange(wheelsY, top, top + 1f);
        Assert.True(minUp > 0.9f, $"tilted to {minUp}");
    }

    [Fact]
    public void LandsASmallJumpUprightAndDrivesOn()
    {
        // The kicker starts at z 40 and covers 8 * cos 14 = 7.8 m, so it ends near z 48, the
        // figure the report subtracts. Its lip is about 1.9 m high.
        var host = Ready(out var car, () => VehicleScene.Slope(40f, 14f, 8f));
        float minUp = 1, peak = 0;
        car.Qian(true);
        for (int i = 0; i < 400; i++)
        {
            host.Frame(VehicleScene.Step);
            minUp = MathF.Min(minUp, Upright(car));
            peak = MathF.Max(peak, car.Chassis().position.Y);
        }
        var end = car.Chassis().position;
        output.WriteLine($"jump off a 14 degree kicker: chassis up to {peak:F1} m, lowest up {minUp:F3}, then {end.Z - 48f:F0} m beyond it at {car.Mris[0].velocity.Length():F1} m/s");
        Assert.True(peak > 1.8f, $"only rose to {peak}");
        // The pose at the end is judged here; the lowest value during the jump is only printed.
        Assert.True(Upright(car) > 0.95f, $"ended tilted at {Upright(car)}");
        // Being 22 m past the kicker and still faster than 10 m/s shows that the car drove on
        // after landing.
        Assert.True(end.Z > 70f && car.Mris[0].velocity.Z > 10f, $"at {end.Z} m, {car.Mris[0].velocity.Z} m/s");
        Assert.InRange(MathF.Abs(end.X), 0f, 3f);
    }
}
