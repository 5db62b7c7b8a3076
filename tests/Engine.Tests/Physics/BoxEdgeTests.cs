/*
 * Compares how a heavily loaded ball crosses box edges with Physics.smoothBoxEdges on and off.
 * Floor lays the boxes, Launch sets the flag, builds the scene and gives the ball its speed, and
 * the Load component presses the ball down while recording its worst slowdown and highest upward
 * speed. The flag is static, so each test puts it back to true in a finally block, or the setting
 * would leak into other tests.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A loaded ball (a car's wheel, pressed into the ground) sliding over boxes laid end to end, up a step
/// and into a wall.</summary>
public class BoxEdgeTests
{
    private const float Radius = 0.36f;

    /// <summary>Presses the ball down as a car body does its wheel, and records how it moves.</summary>
    public class Load : Behaviour
    {
        /// <summary>
        /// The minimum starts at the largest float so that the first sample replaces it.
        /// </summary>
        public float maxRise, minSpeed = float.MaxValue;
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>();
            // 12000 N on a 40 kg ball is 300 m/s², added in each step because a force does not
            // carry over.
            rb.AddForce(new Vector3(0, -12000f, 0));
            maxRise = MathF.Max(maxRise, rb.velocity.Y);
            minSpeed = MathF.Min(minSpeed, rb.velocity.Z);
        }
    }

    /// <summary>
    /// Lays boxes of the given length along Z from fromZ until toZ is reached, with their upper
    /// faces at top. The last box may run past toZ when the length does not divide the span.
    /// </summary>
    private static void Floor(float fromZ, float toZ, float top, Transform parent = null, float length = 2f)
    {
        // The small margin keeps rounding in z from adding one box too many.
        for (float z = fromZ; z < toZ - 1e-3f; z += length)
        {
            var g = new GameObject("Floor");
            if (parent != null) g.transform.SetParent(parent, false);
            // The boxes are 0.5 thick, so the centre lies 0.25 below the surface.
            g.transform.position = new Vector3(0, top - 0.25f, z + length / 2);
            var c = g.AddComponent<BoxCollider>();
            c.size = new Vector3(4f, 0.5f, length);
            // With no friction on floor or ball, any loss of speed comes from hitting an edge.
            c.friction = 0f;
        }
    }

    /// <summary>
    /// Returns a ball already moving along +Z. The flag is set before the scene is built, and the
    /// caller has to restore it.
    /// </summary>
    private static (Rigidbody ball, Load load, EngineHost host) Launch(Action build, float speed, bool smooth)
    {
        Engine.Physics.smoothBoxEdges = smooth;
        Rigidbody ball = null;
        Load load = null;
        var host = PhysicsScene.Start(() =>
        {
            build();
            ball = PhysicsScene.Ball("Wheel", new Vector3(0, Radius, 0.5f), Radius, 40f);
            ball.GetComponent<SphereCollider>().friction = 0f;
            load = ball.gameObject.AddComponent<Load>();
        });
        host.Steps(1);
        ball.velocity = new Vector3(0, 0, speed);
        // The step before this ran with the ball at rest and recorded a speed of 0, which would
        // otherwise remain the minimum.
        load.minSpeed = speed;
        return (ball, load, host);
    }

    /// <summary>
    /// Smoothing is tried on separate static boxes and on one kinematic compound. The third row is
    /// the control, which proves that the seams do disturb the ball when smoothing is off.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void LoadedBallSlidesOverSeamsOfCoplanarBoxes(bool smooth, bool kinematic)
    {
        try
        {
            var (ball, load, host) = Launch(() =>
            {
                // A kinematic compound like a road segment, or separate static boxes.
                Transform parent = null;
                if (kinematic)
                {
                    var root = new GameObject("Road");
                    root.AddComponent<Rigidbody>().isKinematic = true;
                    parent = root.transform;
                }
                Floor(-2f, 40f, 0f, parent);
            }, 5f, smooth);
            host.Steps(200); // 20 m, 10 seams
            if (smooth)
            {
                Assert.True(load.minSpeed > 4.95f, $"slowed to {load.minSpeed} m/s");
                Assert.True(load.maxRise < 0.05f, $"kicked up at {load.maxRise} m/s");
                Assert.InRange(ball.position.Y, Radius - 0.02f, Radius + 0.001f);
            }
            else
            {
                // Without the smoothing this fixture shows the fault.
                Assert.True(load.minSpeed < 4f && load.maxRise > 0.2f, $"no kick: {load.minSpeed} m/s, rise {load.maxRise} m/s");
            }
        }
        finally { Engine.Physics.smoothBoxEdges = true; }
    }

    [Fact]
    public void RealStepIsMetAsWithoutSmoothing()
    {
        // A 10 cm step: the ball must meet its edge exactly as it would without the smoothing, and be held back.
        (Vector3 pos, Vector3 vel) Run(bool smooth)
        {
            try
            {
                // Each floor is a single box, so the only edge is the step at z = 4. Unhindered,
                // the ball would get from 0.5 to 4.5 in the one second simulated. The edge is 0.1
                // high and the radius 0.36, so they meet with the centre about 0.25 m short of it.
                var (ball, _, host) = Launch(() => { Floor(-2f, 4f, 0f, length: 6f); Floor(4f, 20f, 0.1f, length: 16f); }, 4f, smooth);
                host.Steps(50);
                return (ball.position, ball.velocity);
            }
            finally { Engine.Physics.smoothBoxEdges = true; }
        }
        var on = Run(true);
        var off = Run(false);
        Assert.True(Vector3.Distance(on.pos, off.pos) < 1e-4f && Vector3.Distance(on.vel, off.vel) < 1e-3f,
            $"the step's edge changed: {on} against {off}");
        Assert.True(on.pos.Z < 4f, $"the ball rolled through the step to z = {on.pos.Z}");
    }

    [Fact]
    public void WallStopsTheBall()
    {
        try
        {
            var (ball, _, host) = Launch(() =>
            {
                // One long box, so that no seam can slow the ball before the wall does.
                Floor(-2f, 20f, 0f, length: 22f);
                var wall = new GameObject("Wall");
                // The wall is 1 m deep around z = 8.5, so its near face is at 8 and the ball's
                // centre should stop near 7.64.
                wall.transform.position = new Vector3(0, 0.5f, 8.5f);
                wall.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 1f);
            }, 6f, true);
            // Three seconds at 6 m/s would take the ball 18 m, well past the wall.
            host.Steps(150);
            Assert.True(ball.position.Z < 8f - Radius + 0.03f, $"ball went into the wall, z = {ball.position.Z}");
            Assert.True(ball.velocity.Z < 0.5f, $"ball still moving on at {ball.velocity.Z} m/s");
        }
        finally { Engine.Physics.smoothBoxEdges = true; }
    }
}
