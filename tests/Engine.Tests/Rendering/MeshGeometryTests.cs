using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>The renderer culls by winding, so a triangle that winds inward is a hole in the picture.</summary>
public class MeshGeometryTests
{
    public static TheoryData<PrimitiveMesh, Vector3, int> Shapes => new()
    {
        { PrimitiveMesh.Box, Vector3.One, MeshGeometry.Segments },
        { PrimitiveMesh.Sphere, Vector3.One, MeshGeometry.Segments },
        { PrimitiveMesh.Cylinder, Vector3.One, MeshGeometry.Segments },
        { PrimitiveMesh.Capsule, new Vector3(1, 3, 1), MeshGeometry.Segments },
        { PrimitiveMesh.Capsule, new Vector3(2, 1, 2), MeshGeometry.Segments }, // shorter than wide: two half spheres only
        { PrimitiveMesh.Plane, Vector3.One, MeshGeometry.Segments },
        { PrimitiveMesh.Cone, Vector3.One, MeshGeometry.Segments },
        { PrimitiveMesh.Wedge, Vector3.One, MeshGeometry.Segments },
        { PrimitiveMesh.RoundedBox, new Vector3(2.5f, 0.4f, 4.3f), MeshGeometry.Segments },
        { PrimitiveMesh.RoundedBox, new Vector3(0.04f, 0.36f, 1.6f), MeshGeometry.Segments }, // thinner than two full bevels
        // The far copies' fewer segments.
        { PrimitiveMesh.Sphere, Vector3.One, 8 },
        { PrimitiveMesh.Cylinder, Vector3.One, 8 },
        { PrimitiveMesh.Cone, Vector3.One, 12 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleFacesOutwardAndTheShapeFillsItsBox(PrimitiveMesh kind, Vector3 size, int segments)
    {
        var g = MeshGeometry.Get(kind, size, segments);
        Assert.NotEmpty(g.indices);
        Assert.Equal(0, g.indices.Count % 3);
        var boxSize = MeshGeometry.NeedsTrueSize(kind) ? size : Vector3.One;
        var half = boxSize / 2;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in g.positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var expectedMin = kind == PrimitiveMesh.Capsule ? -new Vector3(Math.Min(half.X, half.Y), half.Y, Math.Min(half.Z, half.Y)) : -half;
        if (kind == PrimitiveMesh.Plane) expectedMin.Y = 0;
        Assert.True(Vector3.Distance(min, expectedMin) < 1e-4f && Vector3.Distance(max, -expectedMin) < 1e-4f, $"bounds {min}..{max}");

        var centroid = Vector3.Zero;
        foreach (var p in g.positions) centroid += p;
        centroid /= g.positions.Count;
        for (int i = 0; i < g.indices.Count; i += 3)
        {
            Vector3 a = g.positions[g.indices[i]], b = g.positions[g.indices[i + 1]], c = g.positions[g.indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, "degenerate triangle");
            var mid = (a + b + c) / 3;
            // Convex shapes: every face looks away from the middle (the plane, which has no inside, looks up).
            var outward = kind == PrimitiveMesh.Plane ? Vector3.UnitY : mid - centroid;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{kind} triangle {i / 3} winds inward");
            foreach (var k in new[] { i, i + 1, i + 2 })
            {
                var n = g.normals[g.indices[k]];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(n, face) > 0, $"{kind} normal disagrees with its triangle");
            }
        }
    }

    [Fact]
    public void FewerSegmentsAreChosenOnlyWithinTheTolerance()
    {
        // A 0.5 m curb post: 8 segments stray 19 mm inside its circle.
        var post = new Vector3(0.5f, 0.1f, 0.5f);
        Assert.Equal(MeshGeometry.Segments, MeshGeometry.SegmentsFor(PrimitiveMesh.Cylinder, post, 0.004f));
        Assert.Equal(16, MeshGeometry.SegmentsFor(PrimitiveMesh.Cylinder, post, 0.005f));
        Assert.Equal(12, MeshGeometry.SegmentsFor(PrimitiveMesh.Cylinder, post, 0.01f));
        Assert.Equal(8, MeshGeometry.SegmentsFor(PrimitiveMesh.Cylinder, post, 0.02f));
        // A tall thin pole goes by its cross-section, a sphere by its largest extent.
        Assert.Equal(8, MeshGeometry.SegmentsFor(PrimitiveMesh.Cylinder, new Vector3(0.2f, 40f, 0.2f), 0.01f));
        Assert.Equal(MeshGeometry.Segments, MeshGeometry.SegmentsFor(PrimitiveMesh.Sphere, new Vector3(0.2f, 40f, 0.2f), 0.01f));
        // Shapes without round parts are never coarsened, nor is a round one with no tolerance.
        Assert.Equal(MeshGeometry.Segments, MeshGeometry.SegmentsFor(PrimitiveMesh.Box, Vector3.One, 1f));
        Assert.Equal(MeshGeometry.Segments, MeshGeometry.SegmentsFor(PrimitiveMesh.Sphere, Vector3.One, 0f));
        Assert.Same(MeshGeometry.Get(PrimitiveMesh.Box, Vector3.One), MeshGeometry.Get(PrimitiveMesh.Box, Vector3.One, 8));

        // The stray is measured: every vertex of a coarse cylinder lies on the true circle, and the middle of each
        // edge between them lies inside it by SegmentError.
        var g = MeshGeometry.Get(PrimitiveMesh.Cylinder, Vector3.One, 8);
        Assert.True(g.VertexCount < MeshGeometry.Get(PrimitiveMesh.Cylinder, Vector3.One).VertexCount / 2);
        float deepest = 0;
        for (int i = 0; i < g.indices.Count; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                Vector3 a = g.positions[g.indices[i + k]], b = g.positions[g.indices[i + (k + 1) % 3]];
                Assert.InRange(new Vector2(a.X, a.Z).Length(), 0f, 0.5f + 1e-5f);
                if (new Vector2(a.X, a.Z).Length() < 0.49f || new Vector2(b.X, b.Z).Length() < 0.49f) continue;
                var mid = (a + b) / 2;
                deepest = MathF.Max(deepest, 0.5f - new Vector2(mid.X, mid.Z).Length());
            }
        }
        Assert.Equal(MeshGeometry.SegmentError(0.5f, 8), deepest, 4);
    }
}
