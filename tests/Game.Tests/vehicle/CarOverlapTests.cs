using System.Numerics;
using Engine;

namespace Game.Tests.vehicle;

/// <summary>The shape test behind pass-through protection, on bare colliders.</summary>
public class CarOverlapTests : IDisposable
{
    private readonly List<GameObject> made = new();

    public void Dispose()
    {
        foreach (var go in made) EngineObject.DestroyImmediate(go);
    }

    private CarOverlap.Shapes Box(Vector3 at, float yawDegrees, Vector3 size)
    {
        var go = new GameObject("box");
        made.Add(go);
        go.transform.position = at;
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        var s = new CarOverlap.Shapes();
        s.Update(new Collider[] { c });
        return s;
    }

    private CarOverlap.Shapes Ball(Vector3 at, float radius)
    {
        var go = new GameObject("ball");
        made.Add(go);
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        var s = new CarOverlap.Shapes();
        s.Update(new Collider[] { c });
        return s;
    }

    private static readonly Vector3 Car = new(2.5f, 0.5f, 4.3f);

    [Theory]
    // Along the car: 4.3 m apart is touching, not overlapping; 4.2 m is 10 cm in.
    [InlineData(0f, 0f, 4.3f, 0f, 0f, false)]
    [InlineData(0f, 0f, 4.2f, 0f, 0f, true)]
    [InlineData(0f, 0f, 4.2f, 0f, 0.2f, false)]
    // Turned 45 degrees beside each other: the boxes around them would overlap, the cars do not.
    [InlineData(45f, 3.6f, 0f, 45f, 0f, false)]
    [InlineData(45f, 3.4f, 0f, 45f, 0f, true)]
    // Crossed at right angles, corner to side.
    [InlineData(90f, 3.45f, 0f, 0f, 0f, false)]
    [InlineData(90f, 3.45f, 0f, 0f, -0.1f, true)]
    // Clearance: within 2 cm counts as overlapping when asked for a gap.
    [InlineData(0f, 0f, 4.31f, 0f, -0.02f, true)]
    [InlineData(0f, 0f, 4.33f, 0f, -0.02f, false)]
    public void BoxesOverlapExactly(float yawB, float x, float z, float yawA, float depth, bool overlap)
    {
        var a = Box(Vector3.Zero, yawA, Car);
        var b = Box(new Vector3(x, 0, z), yawB, Car);
        Assert.Equal(overlap, CarOverlap.Overlap(a, b, depth));
        Assert.Equal(overlap, CarOverlap.Overlap(b, a, depth));
    }

    [Theory]
    [InlineData(1.7f, 0f, false)] // wheel 0.45 beside a 2.5 m wide body: 1.25 + 0.45 = 1.7
    [InlineData(1.6f, 0f, true)]
    [InlineData(1.6f, 2.5f, false)] // off the corner: inside the box around it, outside the box
    [InlineData(1.4f, 2.3f, true)]
    public void ABallAgainstABox(float x, float z, bool overlap)
    {
        var box = Box(Vector3.Zero, 0f, Car);
        var ball = Ball(new Vector3(x, 0, z), 0.45f);
        Assert.Equal(overlap, CarOverlap.Overlap(box, ball, 0f));
        Assert.Equal(overlap, CarOverlap.Overlap(ball, box, 0f));
    }
}
