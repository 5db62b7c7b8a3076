using System.Numerics;

namespace Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A free wheel on a hinge to the world, spinning about its own Z axis (world X).</summary>
    private static (Rigidbody wheel, HingeJoint hinge) Wheel()
    {
        var go = new GameObject("Wheel");
        go.transform.position = new Vector3(0, 5, 0);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        go.AddComponent<CylinderCollider>().radius = 0.4f;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 20f;
        rb.useGravity = false;
        rb.angularDrag = 0f;
        rb.maxAngularVelocity = 1000f;
        var hj = go.AddComponent<HingeJoint>();
        hj.axis = Vector3.UnitZ;
        return (rb, hj);
    }

    [Theory]
    // start spin, target, free spin, motor on -> spin after a second
    [InlineData(20f, 10f, true, true, 20f)]    // faster than the target: free spin does not brake
    [InlineData(20f, 10f, false, true, 10f)]   // without free spin the motor brakes to the target
    [InlineData(20f, 0f, true, true, 20f)]     // target 0 with free spin: nothing to drive towards
    [InlineData(20f, 0f, false, true, 0f)]     // target 0 without free spin: a brake
    [InlineData(2f, 10f, true, true, 10f)]     // slower than the target: free spin still drives up to it
    [InlineData(-5f, 10f, true, true, 10f)]    // turning the wrong way: driven round to the target
    [InlineData(20f, 0f, false, false, 20f)]   // motor switched off
    public void HingeMotorDrivesTowardsItsTargetAndFreeSpinNeverBrakes(float start, float target, bool freeSpin, bool on, float expected)
    {
        Rigidbody wheel = null; HingeJoint hinge = null;
        var host = PhysicsScene.Start(() => (wheel, hinge) = Wheel());
        host.Steps(1);
        wheel.angularVelocity = wheel.transform.forward * start;
        hinge.useMotor = on;
        hinge.motor = new JointMotor { targetVelocity = target, force = 50f, freeSpin = freeSpin };
        host.Steps(50);
        Assert.Equal(expected, hinge.velocity, 1);
        Assert.Equal(expected, Vector3.Dot(wheel.angularVelocity, wheel.transform.forward), 1);
    }

    [Fact]
    public void MotorChangeWakesASleepingWheel()
    {
        Rigidbody wheel = null; HingeJoint hinge = null;
        var host = PhysicsScene.Start(() => (wheel, hinge) = Wheel());
        host.Steps(100);
        Assert.True(wheel.IsSleeping());
        var m = hinge.motor; m.targetVelocity = 5f; m.force = 100f; hinge.motor = m;
        hinge.useMotor = true;
        host.Steps(50);
        Assert.Equal(5f, hinge.velocity, 1);
    }

    [Fact]
    public void HingeLimitsStopTheRotation()
    {
        Rigidbody wheel = null; HingeJoint hinge = null;
        var host = PhysicsScene.Start(() =>
        {
            (wheel, hinge) = Wheel();
            hinge.useLimits = true;
            hinge.limits = new JointLimits { min = -30f, max = 45f };
        });
        host.Steps(1);
        foreach (var (spin, limit) in new[] { (3f, 45f), (-3f, -30f) })
        {
            // Spun towards a limit for far longer than it takes to reach it: it gets there and no further.
            wheel.angularVelocity = wheel.transform.forward * spin;
            float furthest = hinge.angle;
            for (int i = 0; i < 50; i++)
            {
                host.Steps(1);
                furthest = spin > 0 ? MathF.Max(furthest, hinge.angle) : MathF.Min(furthest, hinge.angle);
            }
            Assert.InRange(furthest, limit - 2.5f, limit + 2.5f);
            Assert.True(MathF.Abs(hinge.velocity) < 0.3f, $"still turning at {hinge.velocity}");
        }
    }

    /// <summary>A 10 kg hub on a vertical steering axis, hung from the world.</summary>
    private static SteeringJoint Hub(float lo, float hi)
    {
        var go = new GameObject("Hub");
        go.transform.position = new Vector3(0, 3, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.8f);
        go.AddComponent<Rigidbody>().mass = 10f;
        var sj = go.AddComponent<SteeringJoint>();
        sj.axis = Vector3.UnitY;
        sj.lowAngularLimit = new SoftJointLimit { limit = lo, bounciness = 0.25f, contactDistance = 2f };
        sj.highAngularLimit = new SoftJointLimit { limit = hi, bounciness = 0.5f, contactDistance = 3f };
        return sj;
    }

    public class Twister : Behaviour
    {
        public float torque;
        public override void FixedUpdate() => GetComponent<Rigidbody>().AddTorque(new Vector3(0, torque, 0));
    }

    [Fact]
    public void SteeringLimitsMovedEveryStepTurnTheHubAndHoldIt()
    {
        SteeringJoint sj = null;
        Twister twist = null;
        var host = PhysicsScene.Start(() => { sj = Hub(0f, 0f); twist = sj.gameObject.AddComponent<Twister>(); });
        host.Steps(5);
        // Turn at 1° per step, writing both limits back every step as the wheel unit does.
        for (int i = 0; i < 30; i++)
        {
            var lo = sj.lowAngularLimit; var hi = sj.highAngularLimit;
            lo.limit += 1f; hi.limit += 1f;
            sj.lowAngularLimit = lo; sj.highAngularLimit = hi;
            host.Steps(1);
        }
        host.Steps(10);
        Assert.InRange(sj.angle, 29.5f, 30.5f);
        Assert.Equal(MathEx.Wrap360(30f), sj.transform.eulerAngles.Y, 0);

        // It holds against a twist.
        twist.torque = 200f;
        host.Steps(50);
        Assert.InRange(sj.angle, 29.5f, 30.5f);
        twist.torque = 0f;

        // The way back writes the limits outright.
        var l = sj.lowAngularLimit; var h = sj.highAngularLimit;
        l.limit = 10f; h.limit = 10.001f;
        sj.lowAngularLimit = l; sj.highAngularLimit = h;
        host.Steps(30);
        Assert.InRange(sj.angle, 9.5f, 10.5f);

        // Only the limit values changed; the other settings survived every rewrite.
        Assert.Equal(new SoftJointLimit { limit = 10f, bounciness = 0.25f, contactDistance = 2f }, sj.lowAngularLimit);
        Assert.Equal(new SoftJointLimit { limit = 10.001f, bounciness = 0.5f, contactDistance = 3f }, sj.highAngularLimit);
        // Everything but the rotation about the axis is locked: the hub hangs where it was built.
        Assert.True(Vector3.Distance(sj.transform.position, new Vector3(0, 3, 0)) < 0.01f, $"hub at {sj.transform.position}");
    }

    [Fact]
    public void SteeringHubTurnsFreelyBetweenItsLimits()
    {
        SteeringJoint sj = null;
        Twister twist = null;
        var host = PhysicsScene.Start(() => { sj = Hub(-10f, 20f); twist = sj.gameObject.AddComponent<Twister>(); });
        twist.torque = 20f;
        host.Steps(60);
        Assert.InRange(sj.angle, 19.5f, 20.8f);
        twist.torque = -20f;
        host.Steps(60);
        Assert.InRange(sj.angle, -10.8f, -9.5f);
    }

    public class Push : Behaviour
    {
        public Vector3 force, torque;
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>();
            rb.AddForce(force);
            rb.AddTorque(torque);
        }
    }

    [Theory]
    // extra force, extra torque, break force, break torque, breaks
    [InlineData(0f, 0f, 100f, float.PositiveInfinity, false)]   // its weight, 49 N, is below the threshold
    [InlineData(-300f, 0f, 100f, float.PositiveInfinity, true)]
    [InlineData(0f, 300f, float.PositiveInfinity, 100f, true)]
    [InlineData(0f, 50f, float.PositiveInfinity, 100f, false)]
    public void JointBreaksAboveItsThresholdAndSaysSoOnce(float force, float torque, float breakForce, float breakTorque, bool breaks)
    {
        FixedJoint joint = null;
        Push push = null;
        PhysicsLog log = null;
        var host = PhysicsScene.Start(() =>
        {
            var rb = PhysicsScene.Box("Weight", new Vector3(0, 5, 0), Vector3.One, 5f);
            joint = rb.gameObject.AddComponent<FixedJoint>();
            joint.breakForce = breakForce;
            joint.breakTorque = breakTorque;
            push = rb.gameObject.AddComponent<Push>();
            log = rb.gameObject.AddComponent<PhysicsLog>();
        });
        host.Steps(20);
        Assert.Empty(log.events);
        Assert.Equal(49f, joint.currentForce, 0);
        push.force = new Vector3(0, force, 0);
        push.torque = new Vector3(0, torque, 0);
        host.Steps(50);
        Assert.Equal(breaks ? 1 : 0, log.Count("JointBreak"));
        Assert.Equal(breaks, joint == null);
        if (breaks) Assert.True(push.transform.position.Y < 4f, "a freed weight falls");
        else Assert.Equal(5f, push.transform.position.Y, 2);
    }

    [Fact]
    public void ConnectedBodyCanChangeAtRunTimeAlsoToTheWorld()
    {
        Rigidbody anchor = null, other = null, weight = null;
        FixedJoint joint = null;
        var host = PhysicsScene.Start(() =>
        {
            anchor = PhysicsScene.Box("Anchor", new Vector3(0, 6, 0), Vector3.One);
            anchor.isKinematic = true;
            other = PhysicsScene.Box("Other", new Vector3(5, 6, 0), Vector3.One);
            other.isKinematic = true;
            weight = PhysicsScene.Box("Weight", new Vector3(0, 4, 0), Vector3.One, 2f);
            joint = weight.gameObject.AddComponent<FixedJoint>();
            joint.connectedBody = anchor;
        });
        host.Steps(10);
        Assert.Equal(4f, weight.position.Y, 1);
        anchor.transform.position += new Vector3(0, 2, 0);
        host.Steps(30);
        Assert.Equal(6f, weight.position.Y, 1);       // dragged along by its anchor

        joint.connectedBody = null;                    // now held by the world where it is
        anchor.transform.position += new Vector3(0, 2, 0);
        host.Steps(30);
        Assert.Equal(6f, weight.position.Y, 1);

        joint.connectedBody = other;
        other.transform.position += new Vector3(0, -3, 0);
        host.Steps(30);
        Assert.Equal(3f, weight.position.Y, 1);
    }

    [Fact]
    public void DestroyingAJointFreesItsBody()
    {
        FixedJoint joint = null;
        var host = PhysicsScene.Start(() =>
        {
            var rb = PhysicsScene.Box("Weight", new Vector3(0, 5, 0), Vector3.One, 5f);
            joint = rb.gameObject.AddComponent<FixedJoint>();
        });
        host.Steps(10);
        var body = joint.GetComponent<Rigidbody>();
        Assert.Equal(5f, body.position.Y, 2);
        EngineObject.Destroy(joint);
        host.Steps(30);
        Assert.True(body.position.Y < 4.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JointedBodiesCollideOnlyWhenTheJointAllowsIt(bool enableCollision)
    {
        Rigidbody a = null, b = null;
        PhysicsLog log = null;
        var host = PhysicsScene.Start(() =>
        {
            // Two overlapping boxes, B hinged to A about the vertical axis.
            a = PhysicsScene.Box("A", new Vector3(0, 5, 0), new Vector3(2, 1, 2), 10f);
            a.isKinematic = true;
            b = PhysicsScene.Box("B", new Vector3(0.5f, 5, 0), new Vector3(2, 1, 2), 10f);
            b.useGravity = false;
            log = b.gameObject.AddComponent<PhysicsLog>();
            var hj = b.gameObject.AddComponent<HingeJoint>();
            hj.connectedBody = a;
            hj.axis = Vector3.UnitY;
            hj.enableCollision = enableCollision;
        });
        host.Steps(20);
        Assert.Equal(enableCollision, log.Count("CollisionEnter:A") == 1);
        if (!enableCollision) Assert.Empty(log.events);
    }
}
