/*
 * Checks which collision and trigger messages reach the objects involved when colliders touch,
 * part, sleep, are disabled or are destroyed. The tests build a scene in the callback given to
 * PhysicsScene.Start, which also fills the captured locals, then advance it with Steps and assert
 * on the outcome. Mostly a PhysicsLog on an object collects its messages as strings such as
 * "CollisionEnter:Ground", so the names given to objects are part of the expected values. A log is
 * not emptied between phases of a test, so later counts include earlier phases.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class EventTests
{
    [Fact]
    public void ContactBeginsStaysAndEndsWithPointsAndNormalsForBothParties()
    {
        Rigidbody ball = null;
        PhysicsLog ballLog = null, groundLog = null;
        var host = PhysicsScene.Start(() =>
        {
            groundLog = PhysicsScene.Ground().AddComponent<PhysicsLog>();
            ball = PhysicsScene.Ball("Ball", new Vector3(0, 1, 0), 0.5f);
            ballLog = ball.gameObject.AddComponent<PhysicsLog>();
        });
        // The ball's underside starts 0.5 m above the ground, a fall of about 16 steps, so 60
        // steps leave plenty of time for stay messages.
        host.Steps(60);
        Assert.Equal(1, ballLog.Count("CollisionEnter:Ground"));
        Assert.Equal(1, groundLog.Count("CollisionEnter:Ball"));
        Assert.True(ballLog.Count("CollisionStay:Ground") > 10);
        Assert.Equal(0, ballLog.Count("CollisionExit:Ground"));
        // PhysicsLog overwrites contacts and impulse on every collision message, exits included,
        // so they must be checked now, while the ball rests.
        Assert.NotEmpty(ballLog.lastContacts);
        var c = ballLog.lastContacts[0];
        Assert.True(Vector3.Distance(c.point, Vector3.Zero) < 0.05f, $"contact at {c.point}");
        Assert.True(c.normal.Y > 0.99f, $"the ball is pushed up, normal {c.normal}");
        // Both parties see the same contact with opposite normals: the normal points towards the
        // object that receives the message.
        Assert.True(groundLog.lastContacts[0].normal.Y < -0.99f);
        // Resting, the ground gives the ball its weight's worth each step: m·g·dt = 0.196 N·s upwards.
        Assert.InRange(ballLog.lastImpulse.Y, 0.17f, 0.22f);
        Assert.InRange(groundLog.lastImpulse.Y, -0.22f, -0.17f);

        // Moving the transform parts the two at once, and three steps are far too few to fall 4.5
        // m back, so exactly one exit is expected.
        ball.transform.position = new Vector3(0, 5, 0);
        host.Steps(3);
        Assert.Equal(1, ballLog.Count("CollisionExit:Ground"));
        Assert.Equal(1, groundLog.Count("CollisionExit:Ball"));
        Assert.Equal(ballLog.Count("CollisionStay:Ground"), groundLog.Count("CollisionStay:Ball"));
    }

    /// <summary>
    /// The body sits on the root, which has no collider, and the box sits on a child. A contact
    /// must reach both: the child as owner of the collider and the root as owner of the body.
    /// </summary>
    [Fact]
    public void BodyObjectHearsContactsOfItsChildColliders()
    {
        PhysicsLog rootLog = null, childLog = null;
        var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            var root = new GameObject("Root");
            root.transform.position = new Vector3(0, 1, 0);
            root.AddComponent<Rigidbody>();
            rootLog = root.AddComponent<PhysicsLog>();
            var child = new GameObject("Foot");
            child.transform.SetParent(root.transform, false);
            child.transform.localPosition = new Vector3(0, -0.3f, 0);
            child.AddComponent<BoxCollider>().size = new Vector3(1, 0.2f, 1);
            childLog = child.AddComponent<PhysicsLog>();
        });
        // The box's underside starts at 1 - 0.3 - 0.1 = 0.6 m, which takes about 17 steps to fall.
        host.Steps(60);
        Assert.Equal(1, rootLog.Count("CollisionEnter:Ground"));
        Assert.Equal(1, childLog.Count("CollisionEnter:Ground"));
    }

    [Fact]
    public void TriggerReportsEnterStayAndExitOncePerColliderPair()
    {
        Rigidbody body = null;
        PhysicsLog trigLog = null, bodyLog = null;
        var host = PhysicsScene.Start(() =>
        {
            var trig = new GameObject("Gate");
            trig.transform.position = new Vector3(0, 5, 0);
            var box = trig.AddComponent<BoxCollider>();
            // The gate reaches from z = -0.5 to 0.5, so a sphere of radius 0.3 overlaps it while
            // its centre is between -0.8 and 0.8.
            box.size = new Vector3(4, 4, 1);
            box.isTrigger = true;
            trigLog = trig.AddComponent<PhysicsLog>();

            // A compound body with two colliders passes through the gate.
            var root = new GameObject("Pair");
            root.transform.position = new Vector3(0, 5, -3);
            body = root.AddComponent<Rigidbody>();
            body.useGravity = false;
            bodyLog = root.AddComponent<PhysicsLog>();
            // At x = -1 and 1 both spheres fit within the gate's 4 m width, and as parts of one
            // body they cross it together.
            foreach (var (name, x) in new[] { ("Left", -1f), ("Right", 1f) })
            {
                var part = new GameObject(name);
                part.transform.SetParent(root.transform, false);
                part.transform.localPosition = new Vector3(x, 0, 0);
                part.AddComponent<SphereCollider>().radius = 0.3f;
            }
        });
        body.velocity = new Vector3(0, 0, 3);
        host.Steps(100); // 6 m: from z = -3 through the gate to z = 3
        Assert.True(body.position.Z > 2.9f, $"body at {body.position}");
        foreach (var part in new[] { "Left", "Right" })
        {
            Assert.Equal(1, trigLog.Count("TriggerEnter:" + part));
            Assert.Equal(1, trigLog.Count("TriggerExit:" + part));
            // At 0.06 m per step the overlap lasts about 26.7 steps, one of which is reported as
            // the enter; the range leaves room for where the steps happen to fall.
            Assert.InRange(trigLog.Count("TriggerStay:" + part), 22, 28); // 1.6 m of overlap at 3 m/s
        }
        // The root hears one message for each of its child colliders, so a single gate counts
        // twice.
        Assert.Equal(2, bodyLog.Count("TriggerEnter:Gate"));
        Assert.Equal(2, bodyLog.Count("TriggerExit:Gate"));
        // Triggers push nothing.
        Assert.Equal(3f, body.velocity.Z, 3);
        Assert.DoesNotContain(trigLog.events, e => e.StartsWith("Collision"));
    }

    [Fact]
    public void ASleeperInsideATriggerStaysInsideIt()
    {
        Rigidbody box = null;
        PhysicsLog trigLog = null;
        var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            var zone = new GameObject("Zone");
            zone.transform.position = new Vector3(0, 1, 0);
            var c = zone.AddComponent<BoxCollider>();
            c.size = new Vector3(4, 2, 4);
            c.isTrigger = true;
            trigLog = zone.AddComponent<PhysicsLog>();
            box = PhysicsScene.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        });
        // The box starts resting on the ground, wholly within the zone's height of 0 to 2, so
        // nothing but falling asleep could change its overlap.
        host.Steps(200);
        // Sleep is confirmed first; without it the checks below would say nothing about sleepers.
        Assert.True(box.IsSleeping());
        Assert.Equal(1, trigLog.Count("TriggerEnter:Box"));
        Assert.Equal(0, trigLog.Count("TriggerExit:Box"));
        Assert.Equal("TriggerStay:Box", trigLog.events[^1]);
    }

    [Fact]
    public void DestroyingABodyEndsItsContactsAndOverlapsForTheOtherParties()
    {
        Rigidbody ball = null;
        PhysicsLog groundLog = null, zoneLog = null, ballLog = null;
        var host = PhysicsScene.Start(() =>
        {
            groundLog = PhysicsScene.Ground().AddComponent<PhysicsLog>();
            var zone = new GameObject("Zone");
            var c = zone.AddComponent<BoxCollider>();
            c.size = new Vector3(4, 4, 4);
            c.isTrigger = true;
            zoneLog = zone.AddComponent<PhysicsLog>();
            ball = PhysicsScene.Ball("Ball", new Vector3(0, 0.6f, 0), 0.5f);
            ballLog = ball.gameObject.AddComponent<PhysicsLog>();
        });
        // The ball starts inside the zone with its underside 0.1 m above the ground. It lands
        // after about 7 steps, so ten are enough for both enters.
        host.Steps(10);
        Assert.Equal(1, groundLog.Count("CollisionEnter:Ball"));
        Assert.Equal(1, zoneLog.Count("TriggerEnter:Ball"));
        EngineObject.Destroy(ball.gameObject);
        host.Steps(5);
        // The log builds its entry from the other object's name, so that name must still be
        // readable when the exit for a destroyed ball is delivered.
        Assert.Equal(1, groundLog.Count("CollisionExit:Ball"));
        Assert.Equal(1, zoneLog.Count("TriggerExit:Ball"));
        Assert.Equal("CollisionExit:Ball", groundLog.events[^1]);
        Assert.Equal("TriggerExit:Ball", zoneLog.events[^1]);
        // The destroyed ball's own log gets no exit. Its list is an ordinary managed object, so it
        // can still be read here.
        Assert.Equal(0, ballLog.Count("CollisionExit:Ground"));
    }

    [Fact]
    public void DisablingAColliderEndsItsContactsAndEnablingStartsThemAgain()
    {
        SphereCollider sphere = null;
        PhysicsLog zoneLog = null, ballLog = null;
        var host = PhysicsScene.Start(() =>
        {
            var zone = new GameObject("Zone");
            var c = zone.AddComponent<BoxCollider>();
            c.size = new Vector3(4, 4, 4);
            c.isTrigger = true;
            zoneLog = zone.AddComponent<PhysicsLog>();
            var rb = PhysicsScene.Ball("Ball", Vector3.Zero, 0.5f);
            // Without gravity the ball stays at the zone's centre, so only switching the collider
            // can cause an enter or exit.
            rb.useGravity = false;
            sphere = rb.GetComponent<SphereCollider>();
            ballLog = rb.gameObject.AddComponent<PhysicsLog>();
        });
        host.Steps(3);
        sphere.enabled = false;
        host.Steps(3);
        sphere.enabled = true;
        host.Steps(3);
        // Expected order: enter, exit on disabling, enter on enabling. The ball ends inside, hence
        // one exit fewer.
        Assert.Equal(2, zoneLog.Count("TriggerEnter:Ball"));
        Assert.Equal(1, zoneLog.Count("TriggerExit:Ball"));
        // The ball's object is still live, so it hears the overlap end too.
        Assert.Equal(2, ballLog.Count("TriggerEnter:Zone"));
        Assert.Equal(1, ballLog.Count("TriggerExit:Zone"));
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        // The layer rules are static and outlive this host, so they are reset even when an
        // assertion fails; otherwise they would leak into other tests.
        try
        {
            Rigidbody ghost = null, solid = null;
            var host = PhysicsScene.Start(() =>
            {
                var ground = PhysicsScene.Ground();
                ground.layer = 9;
                ghost = PhysicsScene.Ball("Ghost", new Vector3(0, 1, 0), 0.5f);
                ghost.gameObject.layer = 8;
                solid = PhysicsScene.Ball("Solid", new Vector3(3, 1, 0), 0.5f);
            });
            Engine.Physics.IgnoreLayerCollision(8, 9);
            // The pair was set as (8, 9) and is read as (9, 8) to show that order does not matter;
            // (8, 8) shows that the rest of layer 8 is untouched.
            Assert.True(Engine.Physics.GetIgnoreLayerCollision(9, 8));
            Assert.False(Engine.Physics.GetIgnoreLayerCollision(8, 8));
            // In one second the ghost drops about 5 m, to around y = -4, while the solid ball
            // stops with its centre one radius above the ground.
            host.Steps(50);
            Assert.True(ghost.position.Y < -1f, $"ghost at {ghost.position}");
            Assert.InRange(solid.position.Y, 0.45f, 0.55f);
        }
        finally { Engine.Physics.ResetLayerCollisions(); }
    }

    /// <summary>
    /// Destroys the other party at once, from inside the handler, so the engine is still delivering
    /// messages when an object it is working with disappears.
    /// </summary>
    public class Eater : Behaviour
    {
        public int eaten;
        public override void OnTriggerEnter(Collider other) { eaten++; DestroyImmediate(other.gameObject); }
        public override void OnCollisionEnter(Collision c) { eaten++; DestroyImmediate(c.gameObject); }
    }

    [Fact]
    public void HandlersMayDestroyWhatTheyTouch()
    {
        Eater mouth = null, floor = null;
        var host = PhysicsScene.Start(() =>
        {
            var zone = new GameObject("Mouth");
            var c = zone.AddComponent<BoxCollider>();
            c.size = new Vector3(10, 2, 10);
            c.isTrigger = true;
            mouth = zone.AddComponent<Eater>();
            var ground = PhysicsScene.Ground(-3f);
            floor = ground.AddComponent<Eater>();
            // Centres at x = -3, -1, 1 and 3 keep balls of radius 0.5 from touching one another.
            // The crumbs start inside the mouth.
            for (int i = 0; i < 4; i++) PhysicsScene.Ball("Crumb" + i, new Vector3(i * 2 - 3, 0, 0), 0.5f);
            // The stones' tops, at -1.9, are below the mouth's lower face at -1, so only the floor
            // can eat them; they start 0.1 m above it.
            for (int i = 0; i < 4; i++) PhysicsScene.Ball("Stone" + i, new Vector3(i * 2 - 3, -2.4f, 5.5f), 0.5f);
        });
        // Clearing after the start limits the later exception check to what these 20 steps report.
        Debug.ClearRecent();
        host.Steps(20);
        Assert.Equal(4, mouth.eaten);
        Assert.Equal(4, floor.eaten);
        Assert.DoesNotContain(Debug.Recent, l => l.StartsWith("exception:"));
        Assert.Null(GameObject.Find("Crumb0"));
        Assert.Null(GameObject.Find("Stone3"));
    }
}
