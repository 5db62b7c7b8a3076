/*
 * Builds a car from separate rigid bodies and checks that it drives straight and steers.
 * CarRig.Build joins four wheels to the chassis by hinges, with a steering hub between the two for
 * each front wheel when asked, and Drive puts torque on the wheels. The Driver component calls
 * Drive in each fixed step, so a test only sets a torque and lets the host run. Both tests let the
 * car settle for 50 steps before driving.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A chassis on four hinged wheels; the front wheels hang from steering hubs when asked.</summary>
internal sealed class CarRig
{
    public Rigidbody chassis;
    /// <summary>
    /// Filled in the order of the loop in Build: the two front wheels, then the two rear ones, each
    /// pair with the one at -X first.
    /// </summary>
    public readonly List<Rigidbody> wheels = new();
    public readonly List<HingeJoint> hinges = new();
    public readonly List<SteeringJoint> steering = new();

    public const float WheelRadius = 0.4f;

    /// <summary>
    /// Both tests call this inside the scene's build delegate, so the whole rig is in place before
    /// the first step. The car faces +Z and the root sits at ground level below it.
    /// </summary>
    public static CarRig Build(Vector3 at, bool steer = false)
    {
        var car = new CarRig();
        var root = new GameObject("Car");
        root.transform.position = at;
        car.chassis = PhysicsScene.Box("Chassis", Vector3.Zero, new Vector3(2f, 0.4f, 4f), 800f);
        car.chassis.transform.SetParent(root.transform, false);
        car.chassis.transform.localPosition = new Vector3(0, 0.8f, 0);
        int n = 0;
        foreach (var (x, z) in new[] { (-1.3f, 1.5f), (1.3f, 1.5f), (-1.3f, -1.5f), (1.3f, -1.5f) })
        {
            // The body the wheel's hinge is tied to: the chassis, unless a steering hub takes its
            // place below.
            var holder = car.chassis;
            // A centre one wheel radius above the root lets the wheels start just touching the
            // ground.
            var pos = new Vector3(x, WheelRadius, z);
            if (steer && z > 0)
            {
                // Front: chassis -> steering hub -> wheel.
                var hub = new GameObject("Hub" + n);
                hub.transform.SetParent(root.transform, false);
                hub.transform.localPosition = pos;
                var hubBody = hub.AddComponent<Rigidbody>();
                hubBody.mass = 10f;
                var sj = hub.AddComponent<SteeringJoint>();
                sj.connectedBody = car.chassis;
                sj.axis = Vector3.UnitY;
                // Low and high limits are equal, which leaves the hub no play and holds it
                // straight. Steering works by moving both limits together.
                sj.lowAngularLimit = new SoftJointLimit { limit = 0f, bounciness = 0.2f, contactDistance = 1.5f };
                sj.highAngularLimit = new SoftJointLimit { limit = 0f, bounciness = 0.2f, contactDistance = 1.5f };
                car.steering.Add(sj);
                holder = hubBody;
            }
            var wheel = new GameObject("Wheel" + n++);
            wheel.transform.SetParent(root.transform, false);
            wheel.transform.localPosition = pos;
            // The wheel spins about its own Z axis, which points along the car's X axis.
            wheel.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            var cyl = wheel.AddComponent<CylinderCollider>();
            cyl.radius = WheelRadius;
            cyl.height = 0.3f;
            cyl.friction = 1f;
            var wb = wheel.AddComponent<Rigidbody>();
            wb.mass = 20f;
            // At the usual cap of about 7 rad/s a wheel of radius 0.4 could roll at no more than
            // 2.8 m/s.
            wb.maxAngularVelocity = 1000f;
            var hj = wheel.AddComponent<HingeJoint>();
            hj.connectedBody = holder;
            // The axis is given in the wheel's own space, the same one Drive uses for its torque.
            hj.axis = Vector3.UnitZ;
            car.wheels.Add(wb);
            car.hinges.Add(hj);
        }
        return car;
    }

    /// <summary>
    /// Positive torque about the wheel's Z, which is the car's X, moves the top of the wheel
    /// towards +Z and so drives the car forward. It lasts for one step and has to be applied again
    /// in the next.
    /// </summary>
    public void Drive(float torque)
    {
        foreach (var w in wheels) w.AddRelativeTorque(new Vector3(0, 0, torque));
    }
}

public class CarRigTests
{
    public class Driver : Behaviour
    {
        public float torque;
        internal CarRig car;
        /// <summary>
        /// The component is added before its car is assigned, so a missing car is simply skipped.
        /// </summary>
        public override void FixedUpdate() => car?.Drive(torque);
    }

    [Fact]
    public void CarRollsForwardUnderWheelTorqueAndTouchesOnlyTheGround()
    {
        CarRig car = null;
        Driver driver = null;
        var logs = new List<PhysicsLog>();
        var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            car = CarRig.Build(Vector3.Zero);
            foreach (var w in car.wheels) logs.Add(w.gameObject.AddComponent<PhysicsLog>());
            driver = new GameObject("Driver").AddComponent<Driver>();
            driver.car = car;
        });
        host.Steps(50); // settle
        var start = car.chassis.position;
        // Kept to check after the drive that the hinge has not let the wheel drift from the
        // chassis.
        var gap = Vector3.Distance(car.wheels[0].position, car.chassis.position);
        driver.torque = 300f;
        host.Steps(150);
        var moved = car.chassis.position - start;
        Assert.True(moved.Z > 5f, $"car moved only {moved}");
        Assert.True(MathF.Abs(moved.X) < 0.3f, $"car drifted sideways {moved}");
        Assert.True(car.chassis.transform.up.Y > 0.97f, $"chassis tilted, up = {car.chassis.transform.up}");
        Assert.Equal(gap, Vector3.Distance(car.wheels[0].position, car.chassis.position), 1);
        foreach (var log in logs)
        {
            // Events are logged as a name, a colon and the other object's name. A wheel must have
            // met the ground but neither the chassis it hangs on nor another wheel.
            Assert.Contains("CollisionEnter:Ground", log.events);
            Assert.DoesNotContain(log.events, e => e.EndsWith(":Chassis") || e.Contains(":Wheel"));
        }
    }

    [Fact]
    public void SteeredCarTurnsTowardsItsSteeringAngle()
    {
        CarRig car = null;
        Driver driver = null;
        var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            car = CarRig.Build(Vector3.Zero, steer: true);
            driver = new GameObject("Driver").AddComponent<Driver>();
            driver.car = car;
        });
        host.Steps(50);
        driver.torque = 300f;
        host.Steps(25);
        // Steer left in steps of 1°, as game code does, to 20°.
        for (int i = 0; i < 20; i++)
        {
            foreach (var sj in car.steering)
            {
                var lo = sj.lowAngularLimit; var hi = sj.highAngularLimit;
                // Both limits drop by the same degree and are assigned back, the low one first, so
                // that low does not rise above high between the two assignments.
                lo.limit -= 1f; hi.limit -= 1f;
                sj.lowAngularLimit = lo; sj.highAngularLimit = hi;
            }
            host.Steps(1);
        }
        // Two seconds of driving at the full 20° give the chassis time to come round.
        host.Steps(100);
        foreach (var sj in car.steering) Assert.InRange(sj.angle, -20.5f, -19.5f);
        // A negative turn about up is a turn to the left (towards -X) for a car facing +Z.
        var heading = car.chassis.transform.forward;
        // The forward vector has length 1, so an X of -0.3 is a heading about 17° to the left.
        Assert.True(heading.X < -0.3f, $"heading {heading}");
    }
}
