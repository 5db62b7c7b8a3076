/*
 * Checks rigid bodies through whole simulations: PhysicsScene.Start builds a scene from a
 * delegate, Steps advances it by fixed steps, and the test then reads poses and velocities. A step
 * is 0.02 s, so 50 steps are one second, and the expected distances and speeds follow from that.
 * Bodies are assigned to outer variables inside the delegate so that the test can reach them
 * afterwards. Tolerances leave room for solver error and for slight sinking at contacts.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void BoxComesToRestOnTheGround()
    {
        Rigidbody box = null;
        var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            box = PhysicsScene.Box("Box", new Vector3(0, 2f, 0), Vector3.One, 5f);
        });
        // Three seconds. The box's underside starts 1.5 m up and needs about 0.55 s to fall, which
        // leaves ample time to settle.
        host.Steps(150);
        // Half the box's height is 0.5, and the lower bound allows 3 cm of sinking.
        Assert.InRange(box.transform.position.Y, 0.47f, 0.52f);
        Assert.True(box.velocity.Length() < 0.05f, $"still moving at {box.velocity}");
        // W near 1 means no turn. The absolute value is needed because a quaternion and its
        // negative are the same rotation.
        Assert.InRange(MathF.Abs(box.transform.rotation.W), 0.999f, 1.0001f);
    }

    [Theory]
    [InlineData(ForceMode.Force)]
    [InlineData(ForceMode.Acceleration)]
    public void ContinuousForceAgainstGravityHoldsTheBody(ForceMode mode)
    {
        Rigidbody box = null;
        var host = PhysicsScene.Start(() =>
        {
            box = PhysicsScene.Box("Box", new Vector3(0, 10f, 0), Vector3.One, 3f);
            box.gameObject.AddComponent<Hover>().mode = mode;
        });
        host.Steps(100);
        // Two seconds of free fall would drop it by almost 20 m, so even a small mismatch with
        // gravity would show.
        Assert.InRange(box.transform.position.Y, 9.999f, 10.001f);
        Assert.True(box.velocity.Length() < 1e-3f, $"drifting at {box.velocity}");
    }

    /// <summary>
    /// Cancels gravity anew in each fixed step. Force is divided by the mass, so it needs g times
    /// the mass (3 kg here), while Acceleration takes g as it is.
    /// </summary>
    public class Hover : Behaviour
    {
        public ForceMode mode;
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>();
            var g = -Engine.Physics.gravity;
            rb.AddForce(mode == ForceMode.Force ? g * rb.mass : g, mode);
        }
    }

    [Fact]
    public void ForceActsInTheStepItIsAddedIn()
    {
        Rigidbody ball = null;
        var host = PhysicsScene.Start(() =>
        {
            ball = PhysicsScene.Ball("Ball", new Vector3(0, 5, 0), 0.5f, 2f);
            ball.useGravity = false;
        });
        host.Steps(1);
        ball.AddForce(new Vector3(100, 0, 0));             // 50 m/s² for one step: +1 m/s
        host.Steps(1);
        Assert.Equal(1f, ball.velocity.X, 3);
        ball.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);        // +2 m/s at once
        Assert.Equal(3f, ball.velocity.X, 3);
        ball.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange); // +1 m/s at once
        Assert.Equal(4f, ball.velocity.X, 3);
        // One more step shows that the first force was used up: if it still acted, the speed would
        // rise from 4 to 5.
        host.Steps(1);
        Assert.Equal(4f, ball.velocity.X, 2);
    }

    [Fact]
    public void RelativeTorqueSpinsAboutTheBodysOwnAxisAndWakesASleeper()
    {
        Rigidbody wheel = null;
        var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            wheel = PhysicsScene.Box("Slab", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), 10f);
            // Turned 90° about X: its own Z axis points down the world Y axis.
            wheel.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            // Lifts the spin cap, which otherwise holds a body to about 7 rad/s, as the test on
            // maximum angular velocity shows.
            wheel.maxAngularVelocity = 1000f;
        });
        host.Steps(150);
        Assert.True(wheel.IsSleeping(), "the slab should have gone to sleep");
        // The torque is added before each step because a force lasts only for the step it is added
        // in. The first one also has to wake the slab.
        for (int i = 0; i < 10; i++)
        {
            wheel.AddRelativeTorque(new Vector3(0, 0, 300f)); // well above what friction on its base holds
            host.Steps(1);
        }
        Assert.False(wheel.IsSleeping());
        // Torque about local +Z is torque about world -Y here.
        Assert.True(wheel.angularVelocity.Y < -0.5f, $"spin {wheel.angularVelocity} at {wheel.transform.position} sleeping {wheel.IsSleeping()}");
        Assert.True(MathF.Abs(wheel.angularVelocity.X) < 0.05f && MathF.Abs(wheel.angularVelocity.Z) < 0.05f);
    }

    [Fact]
    public void SettingsAndVelocityGivenBeforeTheBodyJoinsTheWorldApply()
    {
        Rigidbody ball = null;
        var host = PhysicsScene.Start(() =>
        {
            var go = new GameObject("Ball");
            go.transform.position = new Vector3(0, 5, 0);
            // The object is inactive while its components are added, so the settings and
            // velocities below are given before there is a body in the world to take them.
            go.SetActive(false);
            go.AddComponent<SphereCollider>();
            ball = go.AddComponent<Rigidbody>();
            ball.useGravity = false;
            // Without drag the spin should still be 2 rad/s after a second.
            ball.angularDrag = 0f;
            ball.velocity = new Vector3(0, 0, 3);
            ball.angularVelocity = new Vector3(0, 2, 0);
        });
        // While inactive the ball must not move, although it already has a velocity.
        host.Steps(5);
        Assert.Equal(5f, ball.transform.position.Y, 4);
        Assert.Equal(0f, ball.transform.position.Z, 4);
        ball.gameObject.SetActive(true);
        host.Steps(50);
        // One second at 3 m/s.
        Assert.Equal(3f, ball.transform.position.Z, 1);
        Assert.Equal(2f, ball.angularVelocity.Y, 2);
    }

    [Fact]
    public void MaximumAngularVelocityCapsSpin()
    {
        Rigidbody slow = null, fast = null;
        var host = PhysicsScene.Start(() =>
        {
            slow = PhysicsScene.Ball("Slow", new Vector3(0, 5, 0), 0.5f);
            fast = PhysicsScene.Ball("Fast", new Vector3(5, 5, 0), 0.5f);
            slow.useGravity = fast.useGravity = false;
            fast.maxAngularVelocity = 1000f;
        });
        // 50 rad/s is far above the default cap and far below the raised one, so only the slow
        // ball is cut back, to about 7.
        slow.angularVelocity = fast.angularVelocity = new Vector3(0, 50, 0);
        host.Steps(2);
        Assert.InRange(slow.angularVelocity.Length(), 6.9f, 7f);
        Assert.InRange(fast.angularVelocity.Length(), 49.5f, 50f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicBodies()
    {
        Rigidbody pusher = null, ball = null;
        var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            pusher = PhysicsScene.Box("Pusher", new Vector3(-2, 1, 0), new Vector3(1, 2, 4), 50f);
            pusher.isKinematic = true;
            ball = PhysicsScene.Ball("Ball", new Vector3(0, 0.5f, 0), 0.5f);
        });
        host.Steps(10);
        for (int i = 0; i < 50; i++)
        {
            // 5 cm per step is 2.5 m/s, and 50 steps carry the pusher 2.5 m from -2 to 0.5.
            pusher.transform.position += new Vector3(0.05f, 0, 0);
            host.Steps(1);
        }
        Assert.Equal(0.5f, pusher.transform.position.X, 3);
        // The body follows the transform, which is the source here, so it is held to a looser
        // tolerance.
        Assert.Equal(0.5f, pusher.position.X, 2);
        // The pusher's front face ends at x = 1, so a ball centre beyond it has been shoved along
        // and not passed through.
        Assert.True(ball.transform.position.X > 1.0f, $"ball at {ball.transform.position}");
    }

    [Fact]
    public void MovingTheTransformOfADynamicBodyTeleportsItKeepingItsVelocity()
    {
        Rigidbody ball = null;
        var host = PhysicsScene.Start(() =>
        {
            ball = PhysicsScene.Ball("Ball", new Vector3(0, 5, 0), 0.5f);
            ball.useGravity = false;
        });
        ball.velocity = new Vector3(1, 0, 0);
        host.Steps(10);
        ball.transform.position = new Vector3(100, 5, 0);
        host.Steps(1);
        // The jump itself must not count as motion: the ball goes on from 100 at its old 1 m/s,
        // which is 0.02 m in one step.
        Assert.Equal(100.02f, ball.transform.position.X, 3);
        Assert.Equal(1f, ball.velocity.X, 3);
    }

    [Fact]
    public void ChildBodyPoseIsWrittenInItsParentsSpace()
    {
        Rigidbody ball = null;
        GameObject holder = null;
        var host = PhysicsScene.Start(() =>
        {
            holder = new GameObject("Holder");
            holder.transform.position = new Vector3(10, 0, 0);
            holder.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            holder.transform.localScale = new Vector3(2, 2, 2);
            ball = PhysicsScene.Ball("Ball", Vector3.Zero, 0.5f);
            // With false the local pose is kept, so the ball takes on the holder's offset, turn
            // and scale. Local height 5 under a scale of 2 is world height 10.
            ball.transform.SetParent(holder.transform, false);
            ball.transform.localPosition = new Vector3(0, 5, 0);
        });
        host.Steps(25);    // half a second of free fall, about 1.23 m
        Assert.Equal(10f, ball.transform.position.X, 3);
        Assert.InRange(ball.transform.position.Y, 10f - 1.23f - 0.05f, 10f - 1.23f + 0.05f);
        // The holder stands at height 0 with scale 2, so the local height has to be half the world
        // height. Writing the world pose straight into the local one would fail here.
        Assert.Equal(ball.transform.position.Y / 2f, ball.transform.localPosition.Y, 3);
    }

    [Fact]
    public void CompoundBodyCentresItsMassOnItsColliders()
    {
        Rigidbody rb = null;
        var host = PhysicsScene.Start(() =>
        {
            var go = new GameObject("Dumbbell");
            go.transform.position = new Vector3(0, 10, 0);
            rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            // Two equal spheres at local x = 1 and x = 3 put the centre of mass at x = 2, away
            // from the object's own origin, which has no collider.
            var a = new GameObject("A"); a.transform.SetParent(go.transform, false); a.transform.localPosition = new Vector3(1, 0, 0);
            a.AddComponent<SphereCollider>().radius = 0.5f;
            var b = new GameObject("B"); b.transform.SetParent(go.transform, false); b.transform.localPosition = new Vector3(3, 0, 0);
            b.AddComponent<SphereCollider>().radius = 0.5f;
        });
        host.Steps(1);
        Assert.Equal(new Vector3(2, 0, 0), rb.centerOfMass);
        Assert.Equal(new Vector3(2, 10, 0), rb.worldCenterOfMass);
        // A push through the centre of mass does not turn it; the same push at one end does.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), rb.worldCenterOfMass);
        host.Steps(1);
        Assert.True(rb.angularVelocity.Length() < 1e-4f);
        // The arm from the centre of mass is 1 m along +X, and crossed with a push along +Z it
        // gives a torque about -Y, hence the negative spin below.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(3, 10, 0));
        host.Steps(1);
        Assert.True(rb.angularVelocity.Y < -0.01f, $"spin {rb.angularVelocity}");
        // At the centre of mass the arm is zero, so spin adds nothing to the point's velocity.
        Assert.Equal(rb.GetPointVelocity(rb.worldCenterOfMass), rb.velocity);
    }

    [Fact]
    public void FrozenRotationKeepsABodyUpright()
    {
        Rigidbody box = null;
        var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            box = PhysicsScene.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
            box.freezeRotation = true;
        });
        // The blow lands on the top face, half a metre above the centre, and would tip the box
        // over if its rotation were free.
        box.AddForceAtPosition(new Vector3(0, 0, 50), box.position + new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        host.Steps(20);
        Assert.True(box.freezeRotation);
        Assert.True(box.angularVelocity.Length() < 1e-4f);
        Assert.InRange(MathF.Abs(box.transform.rotation.W), 0.9999f, 1.0001f);
    }

    [Fact]
    public void DestroyedBodyLeavesItsCollidersAsScenery()
    {
        Rigidbody box = null;
        Rigidbody ball = null;
        var host = PhysicsScene.Start(() =>
        {
            box = PhysicsScene.Box("Box", new Vector3(0, 5, 0), new Vector3(4, 1, 4));
            ball = PhysicsScene.Ball("Ball", new Vector3(0, 7, 0), 0.5f);
        });
        // Only the Rigidbody component is destroyed. The game object and its collider remain, and
        // the variable still serves to reach them.
        EngineObject.DestroyImmediate(box);
        host.Steps(100);
        Assert.Equal(5f, box.transform.position.Y, 4);   // the box hangs where it was
        // The box's top is at 5.5, and the ball's radius of 0.5 puts its centre at 6.
        Assert.InRange(ball.transform.position.Y, 5.95f, 6.02f); // and the ball lies on it
        Assert.Null(box.GetComponent<BoxCollider>().attachedRigidbody);
    }

    [Fact]
    public void KinematicBodyPlacedByCodeAndSetFreeStartsWhereItWasPlacedAtRest()
    {
        Rigidbody box = null;
        var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            box = PhysicsScene.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
            box.isKinematic = true;
        });
        host.Steps(5);
        // Placed far away, then released in the same frame, as a spawned car is.
        box.transform.position = new Vector3(50, 0.5f, 0);
        // The move of 50 m must not be turned into a velocity: spread over one step it would be
        // 2500 m/s.
        box.isKinematic = false;
        host.Steps(5);
        Assert.Equal(50f, box.position.X, 2);
        Assert.True(box.velocity.Length() < 0.1f, $"velocity {box.velocity}");

        // Moved while kinematic over a step, it ends that move at rest when freed.
        box.isKinematic = true;
        box.transform.position = new Vector3(60, 0.5f, 0);
        // This step carries the body 10 m as a kinematic move, 500 m/s in effect, and that speed
        // must be gone once the body is set free.
        host.Steps(1);
        box.isKinematic = false;
        host.Steps(5);
        Assert.Equal(60f, box.position.X, 2);
        Assert.True(box.velocity.Length() < 0.1f, $"velocity {box.velocity}");
    }
}
