using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Bodies held out of the step with <see cref="Rigidbody.simulated"/>.</summary>
public class HoldTests
{
    /// <summary>A frictionless pendulum on a hinge to the world at <paramref name="x"/>, let go 55° out.</summary>
    private static Rigidbody Pendulum(string name, float x)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 6, 0);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 55f * MathF.PI / 180f);
        var bob = new GameObject("Bob");
        bob.transform.SetParent(go.transform, false);
        bob.transform.localPosition = new Vector3(0, -3, 0);
        bob.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 100f;
        rb.angularDrag = 0f;
        go.AddComponent<HingeJoint>().axis = Vector3.UnitZ;
        return rb;
    }

    [Fact]
    public void AHeldPendulumStandsStillMidSwingAndGoesOnAsItWouldHaveFromThere()
    {
        Rigidbody held = null, free = null;
        var host = PhysicsScene.Start(() => { held = Pendulum("Held", 0); free = Pendulum("Free", 50); });
        var world = (PhysicsWorld)Scene.Current.Physics;
        host.Steps(30);
        // The free one from here on is what the held one should do once it is let go.
        var swingVelocity = held.angularVelocity;
        Assert.True(swingVelocity.Length() > 0.5f, "the pendulum is not swinging");
        var expected = new List<Quaternion>();
        void Record() => expected.Add(free.rotation);

        held.simulated = false;
        host.Steps(1);
        Record();
        var stood = held.rotation;
        Assert.Equal(1, world.HeldCount);
        for (int i = 0; i < 40; i++) { host.Steps(1); Record(); }
        Assert.Equal(stood, held.rotation);
        Assert.True(held.IsSleeping());
        Assert.Equal(swingVelocity, held.angularVelocity);

        held.simulated = true;
        var got = new List<Quaternion>();
        for (int i = 0; i < 40; i++) { host.Steps(1); got.Add(held.rotation); }
        Assert.Equal(0, world.HeldCount);
        // The held one is the free one 41 steps late: released, it takes up the swing where it stood.
        for (int i = 0; i < 40; i++)
        {
            float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(got[i], expected[i]))));
            Assert.True(angle < 1e-3f, $"step {i} after the release: {angle} rad off the free pendulum's swing");
        }
    }

    [Fact]
    public void AHeldBodyIsLetGoWhenAnAwakeBodyHitsItAndHeldAgainOnceClear()
    {
        Rigidbody box = null, ball = null;
        var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            box = PhysicsScene.Box("Box", new Vector3(0, 3, 0), Vector3.One, 5f);
            box.simulated = false;
            ball = PhysicsScene.Ball("Ball", new Vector3(0, 8, 0), 0.4f, 20f);
        });
        var world = (PhysicsWorld)Scene.Current.Physics;
        var pose = box.position;
        host.Steps(20);
        // Held from its first step: it hangs in the air while the ball falls towards it.
        Assert.Equal(pose, box.position);
        Assert.Equal(1, world.HeldCount);
        host.Steps(100);
        // Struck, it was let go and fell with the ball to the ground.
        Assert.True(box.position.Y < 0.6f, $"the box is at {box.position}");
        Assert.False(box.simulated);
        // Clear of the ball, it is held again where it lies.
        ball.position = new Vector3(30, 0.4f, 0);
        host.Steps(10);
        Assert.Equal(1, world.HeldCount);
        var rested = box.position;
        host.Steps(20);
        Assert.Equal(rested, box.position);
    }

    [Fact]
    public void HeldBodiesCostTheStepNothingAndTheirJointsAreNotSolved()
    {
        var pendulums = new List<Rigidbody>();
        var host = PhysicsScene.Start(() =>
        {
            for (int i = 0; i < 40; i++) pendulums.Add(Pendulum("P" + i, i * 10));
        });
        var world = (PhysicsWorld)Scene.Current.Physics;
        int Constraints() => world.world.RawData.ActiveConstraints.Length + world.world.RawData.ActiveSmallConstraints.Length;
        host.Steps(5);
        int all = Constraints();
        foreach (var p in pendulums.Skip(1)) p.simulated = false;
        host.Steps(2);
        Assert.Equal(39, world.HeldCount);
        Assert.Equal(1, world.world.RigidBodies.ActiveCount);
        Assert.Equal(all / 40, Constraints());
    }
}
