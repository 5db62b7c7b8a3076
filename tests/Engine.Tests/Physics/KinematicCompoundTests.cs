/*
 * Builds one kinematic body carrying a row of box tiles, then checks how it behaves as colliders
 * join, leave or change. Each test builds its scene inside the PhysicsScene.Start callback, keeps
 * the references it needs, and steps the host so contacts settle. It then adds, destroys or
 * disables colliders and steps again before asserting, so what is checked is the state after the
 * engine has taken in the change. The checks cover shape identity, sleeping, raycasts, the body's
 * combined material and its shape count.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A long kinematic compound (a road of many boxes, traps jointed to it) and what changing it costs.</summary>
public class KinematicCompoundTests
{
    /// <summary>
    /// The tiles lie end to end along Z with their tops at y = 0: tile i is centred on z = 2i and
    /// covers 2i - 1 to 2i + 1, so tile 10 spans 19 to 21. The list index is the tile number and
    /// stays so after a tile is destroyed, because nothing removes entries from the list.
    /// </summary>
    private static (GameObject road, List<BoxCollider> tiles) Road(int tiles)
    {
        var road = new GameObject("Road");
        var body = road.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var list = new List<BoxCollider>();
        for (int i = 0; i < tiles; i++)
        {
            var tile = new GameObject("Tile" + i);
            tile.transform.SetParent(road.transform, false);
            tile.transform.localPosition = new Vector3(0, -0.5f, i * 2f);
            var c = tile.AddComponent<BoxCollider>();
            c.size = new Vector3(4, 1, 2);
            list.Add(c);
        }
        return (road, list);
    }

    [Fact]
    public void AddingOrTakingAColliderLeavesTheOthersShapesAndWhatRestsOnThemAlone()
    {
        List<BoxCollider> tiles = null;
        GameObject road = null;
        Rigidbody ball = null;
        var host = PhysicsScene.Start(() =>
        {
            (road, tiles) = Road(200);
            ball = PhysicsScene.Ball("Ball", new Vector3(0, 0.5f, 100), 0.5f);
        });
        host.Steps(60);
        // Kept by reference for Assert.Same below: an equal shape built anew would fail, so the
        // test shows that the other tiles are not rebuilt.
        var before = tiles.Select(t => t.shape).ToArray();
        var resting = ball.transform.position;

        EngineObject.Destroy(tiles[10].gameObject);           // a pickup taken far from the ball
        var extra = new GameObject("Extra");
        extra.transform.SetParent(road.transform, false);
        // The last of the 200 tiles ends at z = 399 and this one covers 399 to 401, so it extends
        // the road without a gap.
        extra.transform.localPosition = new Vector3(0, -0.5f, 400);
        var added = extra.AddComponent<BoxCollider>();
        added.size = new Vector3(4, 1, 2);
        host.Steps(5);

        for (int i = 0; i < tiles.Count; i++)
            if (i != 10) Assert.Same(before[i], tiles[i].shape);
        Assert.NotNull(added.shape);
        Assert.Same(road.GetComponent<Rigidbody>(), added.attachedRigidbody);
        Assert.True(Vector3.Distance(resting, ball.transform.position) < 1e-3f, $"ball moved from {resting} to {ball.transform.position}");

        // The new tile carries a ball like any other.
        var second = PhysicsScene.Ball("Second", new Vector3(0, 2f, 400), 0.5f);
        // The ball starts with its centre at y = 2 and must end near 0.5, its radius above the
        // tile tops. Without a working shape under it, it would fall past that range.
        host.Steps(80);
        Assert.InRange(second.transform.position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void BodiesJointedToAnUnmovedKinematicBodySleepWhileSomethingElseMovesOnIt()
    {
        Rigidbody trap = null, roller = null;
        var host = PhysicsScene.Start(() =>
        {
            var (road, _) = Road(20);
            trap = PhysicsScene.Box("Trap", new Vector3(0, 0.5f, 30), new Vector3(1, 1, 1));
            var hinge = trap.gameObject.AddComponent<HingeJoint>();
            // This joint is the only link between trap and road, and so the path by which the
            // roller's motion could keep the trap awake.
            hinge.connectedBody = road.GetComponent<Rigidbody>();
            roller = PhysicsScene.Ball("Roller", new Vector3(0, 0.5f, 2), 0.5f);
        });
        for (int i = 0; i < 300; i++)
        {
            roller.AddForce(new Vector3(0, 0, i < 150 ? 2f : -2f)); // kept rolling, so it never sleeps
            host.Steps(1);
        }
        // Checked first because a sleeping roller would make the next assertion prove nothing.
        Assert.False(roller.IsSleeping());
        Assert.True(trap.IsSleeping(), "the trap is kept awake through the road by the roller");
    }

    [Fact]
    public void ASegmentsCollidersTakenTogetherLeaveAtOnceAndOnlyThey()
    {
        List<BoxCollider> tiles = null;
        Rigidbody onGone = null, onKept = null;
        var host = PhysicsScene.Start(() =>
        {
            (_, tiles) = Road(50);
            onGone = PhysicsScene.Ball("OnGone", new Vector3(0, 0.5f, 20), 0.5f);
            onKept = PhysicsScene.Ball("OnKept", new Vector3(0, 0.5f, 60), 0.5f);
        });
        host.Steps(30);
        // Tiles 8 to 12 cover z = 15 to 25, which leaves the ball at z = 20 well clear of both
        // edges of the gap. The other ball, at z = 60, stands on tile 30.
        for (int i = 8; i <= 12; i++) EngineObject.Destroy(tiles[i].gameObject);
        host.Steps(1);

        // A query before the next step already misses them.
        Assert.False(Engine.Physics.Raycast(new Vector3(1.5f, 3, 20), -Vector3.UnitY, 5f));
        // Both rays run at x = 1.5, beside the balls of radius 0.5 at x = 0 but still within the
        // tiles' half width of 2, so only a tile can answer. They reach from y = 3 down to -2,
        // past the tops at 0.
        Assert.True(Engine.Physics.Raycast(new Vector3(1.5f, 3, 60), -Vector3.UnitY, 5f));
        host.Steps(60);
        Assert.True(onGone.transform.position.Y < -2f, $"the ball over the taken tiles stands at {onGone.transform.position}");
        Assert.InRange(onKept.transform.position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void ACompoundsMaterialIsItsGrippiestAndBounciestSolidColliderAsCollidersComeAndGo()
    {
        List<BoxCollider> tiles = null;
        GameObject road = null;
        var host = PhysicsScene.Start(() =>
        {
            (road, tiles) = Road(6);
            // Friction and bounciness peak on different tiles, so the expected pair (0.9, 0.5)
            // shows that each maximum is taken on its own. Tile 3 exceeds both but is a trigger.
            tiles[1].friction = 0.9f;
            tiles[2].bounciness = 0.5f;
            tiles[3].isTrigger = true;
            tiles[3].friction = 2f;
            tiles[3].bounciness = 1f;
        });
        host.Steps(2);
        // Fetched through tile 0, which no step removes, and held to the end: the material must
        // change on this same body, not on a replacement.
        var body = tiles[0].JitterBody;
        Assert.Equal((0.9f, 0.5f), (body.Friction, body.Restitution));

        // Taking the grippiest falls back to the next; a trigger never counts.
        EngineObject.Destroy(tiles[1].gameObject);
        host.Steps(2);
        // 0.6 is the friction of the tiles left at their defaults, while the bounciness still
        // comes from tile 2.
        Assert.Equal((0.6f, 0.5f), (body.Friction, body.Restitution));
        EngineObject.Destroy(tiles[2].gameObject);
        host.Steps(2);
        Assert.Equal((0.6f, 0f), (body.Friction, body.Restitution));

        var extra = new GameObject("Extra");
        extra.transform.SetParent(road.transform, false);
        var added = extra.AddComponent<BoxCollider>();
        added.friction = 0.8f;
        added.bounciness = 0.25f;
        host.Steps(2);
        Assert.Same(body, added.JitterBody);
        // The new collider raises both values above what the plain tiles give, 0.6 and 0, so the
        // maxima follow additions as well as removals.
        Assert.Equal((0.8f, 0.25f), (body.Friction, body.Restitution));
    }

    [Fact]
    public void ATriggerTakenAloneIsDoneAtOnceAndItsShapeLeavesWithTheNextBatch()
    {
        GameObject road = null;
        List<BoxCollider> tiles = null;
        var pickups = new List<SphereCollider>();
        var host = PhysicsScene.Start(() =>
        {
            (road, tiles) = Road(40);
            for (int i = 0; i < 3; i++)
            {
                var p = new GameObject("Pickup" + i);
                p.transform.SetParent(road.transform, false);
                p.transform.localPosition = new Vector3(0, 1, 10 + i * 20);
                var c = p.AddComponent<SphereCollider>();
                c.radius = 1f;
                c.isTrigger = true;
                pickups.Add(c);
            }
        });
        host.Steps(2);
        var body = road.GetComponent<Rigidbody>().body!;
        int shapes = body.Shapes.Count;
        // The ball starts at the centre of pickup 0 and can sink only to the road, where it still
        // overlaps the trigger's 1 m radius. An exit event can therefore come only from disabling
        // the pickup.
        var log = PhysicsScene.Ball("Taker", new Vector3(0, 1, 10), 0.3f).gameObject.AddComponent<PhysicsLog>();
        host.Steps(2);
        Assert.Contains("TriggerEnter:Pickup0", log.events);

        // Taken while the ball is inside it: the overlap ends, and no later step reports it again.
        pickups[0].enabled = false;
        host.Steps(1);
        Assert.Equal(1, log.Count("TriggerExit:Pickup0"));
        log.events.Clear();
        host.Steps(10);
        Assert.DoesNotContain(log.events, e => e.EndsWith(":Pickup0"));
        // The count has not dropped although the pickup is disabled: its shape stays in the body,
        // silent, until a solid collider leaves.
        Assert.Equal(shapes, body.Shapes.Count);

        // A solid collider leaving takes the waiting trigger shape with it, and nothing else.
        EngineObject.Destroy(tiles[30].gameObject);
        host.Steps(2);
        // Two fewer: the shape of tile 30 and the waiting one of pickup 0.
        Assert.Equal(shapes - 2, body.Shapes.Count);
        // Pickup 1 was never disabled, so its trigger shape must outlast the batch.
        Assert.Contains(pickups[1].shape, body.Shapes);
    }
}
