/*
 * Checks ray casts, sphere sweeps and sphere overlaps against small scenes whose hit distances can
 * be worked out by hand. Block makes static unit cubes, while PhysicsScene supplies the cases that
 * need a Rigidbody. Only the test of a moved body steps its host; the others query straight after
 * PhysicsScene.Start. Layer masks are written as bits, with ~(1 << n) meaning every layer but n.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Makes a unit cube without a Rigidbody. Its faces lie 0.5 from pos, which is where the
    /// expected distances come from.
    /// </summary>
    private static GameObject Block(string name, Vector3 pos, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.size = Vector3.One;
        c.isTrigger = trigger;
        return go;
    }

    [Fact]
    public void RayCastFindsTheNearestColliderOnTheMaskedLayers()
    {
        Rigidbody crate = null;
        PhysicsScene.Start(() =>
        {
            Block("Near", new Vector3(0, 0, 5), layer: 9);
            Block("Mist", new Vector3(0, 0, 7), trigger: true);
            crate = PhysicsScene.Box("Crate", new Vector3(0, 0, 10), Vector3.One);
            crate.useGravity = false;
        });
        // The colliders are queryable before the first step.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit));
        Assert.Equal("Near", hit.collider.gameObject.name);
        // The near face is at 5 - 0.5 = 4.5. The direction passed in has length 2, so this also
        // shows that distance is in world units and not in multiples of the direction.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.point);
        Assert.True(hit.normal.Z < -0.99f, $"normal {hit.normal}");
        // With no body on the block, the hit's transform is the collider's own.
        Assert.Null(hit.rigidbody);
        Assert.Equal(hit.collider.transform, hit.transform);

        // Leaving out layer 9 reaches past it and past the trigger, to the crate.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~(1 << 9)));
        Assert.Equal("Crate", hit.collider.gameObject.name);
        Assert.Equal(crate, hit.rigidbody);
        Assert.Equal(crate.transform, hit.transform);
        Assert.Equal(9.5f, hit.distance, 3);

        // The crate's face is at 9.5, just beyond a reach of 9; the next two casts fail because
        // layer 3 is empty and nothing lies behind the origin.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 9f, ~(1 << 9)));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 3));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        // A ray that starts inside a collider does not hit it.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out hit));
        Assert.Equal("Crate", hit.collider.gameObject.name);
    }

    [Fact]
    public void RayCastSeesBodiesWhereTheyHaveMoved()
    {
        Rigidbody ball = null;
        var host = PhysicsScene.Start(() => ball = PhysicsScene.Ball("Ball", new Vector3(0, 10, 0), 0.5f));
        // Half a second of falling moves the ball down by about 1.3 m, so a query using its
        // starting place would miss the expected height clearly.
        host.Steps(25);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, -5, 0), Vector3.UnitY, out var hit));
        // The ray comes from below, so it meets the underside, one radius under the centre.
        Assert.Equal(ball.position.Y - 0.5f, hit.point.Y, 2);
    }

    [Fact]
    public void SweptSphereFindsEverythingOnItsWayIncludingWhatItStartsIn()
    {
        PhysicsScene.Start(() =>
        {
            Block("Start", new Vector3(0, 0.5f, 0));                   // overlapped at the start
            Block("Above", new Vector3(0, 3f, 0));                     // met after 1.5 m
            Block("Far", new Vector3(0, 20f, 0));                      // beyond the sweep
            Block("Aside", new Vector3(5, 2, 0));                      // off the path
            Block("Hidden", new Vector3(0, 4.5f, 0), layer: 4);        // masked out
            Block("Ghost", new Vector3(0, 1.5f, 0), trigger: true);    // triggers are ignored
            var rb = PhysicsScene.Box("Body", new Vector3(0.9f, 0, 0), Vector3.One);
            rb.useGravity = false;                                     // a body overlapped at the start
        });
        // The sphere's top travels from y = 1 to 7. Hidden, with its underside at 4, would be hit
        // without the mask, while Far starts at 19.5.
        var hits = Engine.Physics.SphereCastAll(Vector3.Zero, 1f, Vector3.UnitY, 6f, ~(1 << 4));
        var names = hits.Select(h => h.collider.gameObject.name).ToList();
        // Two hits share distance 0 and their mutual order is not relied on, so both lists are
        // sorted by name before comparing.
        Assert.Equal(new[] { "Body", "Start", "Above" }.OrderBy(x => x), names.OrderBy(x => x));
        Assert.All(hits.Where(h => h.collider.name != "Above"), h => Assert.Equal(0f, h.distance));
        var above = hits.Single(h => h.collider.name == "Above");
        // Above has its underside at 3 - 0.5 = 2.5, and the sphere's top starts at 1, which leaves
        // 1.5 to travel.
        Assert.Equal(1.5f, above.distance, 2);
        Assert.Equal(2.5f, above.point.Y, 2);
        Assert.Equal("Above", names[^1]); // nearest first
        Assert.NotNull(hits.Single(h => h.collider.name == "Body").rigidbody);
    }

    [Fact]
    public void OverlapSphereListsCollidersItTouches()
    {
        PhysicsScene.Start(() =>
        {
            Block("A", new Vector3(1.2f, 0, 0));
            Block("B", new Vector3(0, 0, -1.4f));
            Block("C", new Vector3(3, 0, 0));
            Block("D", new Vector3(0, 1, 0), layer: 5);
        });
        // The nearest faces of A and B are 0.7 and 0.9 away, inside the radius of 1, and C's is
        // 2.5 away. D is within reach at 0.5 but masked out. Sorting keeps the check independent
        // of result order.
        var names = Engine.Physics.OverlapSphere(Vector3.Zero, 1f, ~(1 << 5)).Select(c => c.name).OrderBy(n => n);
        Assert.Equal(new[] { "A", "B" }, names);
    }
}
