/*
 * Builds each primitive mesh and checks its bounds, the winding of its triangles and its normals.
 * The shapes are convex, apart from the flat plane, so the direction from the middle of the mesh
 * to a triangle tells which side is outside.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>The renderer culls by winding, so a triangle that winds inward is a hole in the picture.</summary>
public class MeshGeometryTests
{
    public static TheoryData<PrimitiveMesh, Vector3> Shapes => new()
    {
        { PrimitiveMesh.Box, Vector3.One },
        { PrimitiveMesh.Sphere, Vector3.One },
        { PrimitiveMesh.Cylinder, Vector3.One },
        { PrimitiveMesh.Capsule, new Vector3(1, 3, 1) },
        { PrimitiveMesh.Capsule, new Vector3(2, 1, 2) }, // shorter than wide: two half spheres only
        { PrimitiveMesh.Plane, Vector3.One },
        { PrimitiveMesh.Cone, Vector3.One },
        { PrimitiveMesh.Wedge, Vector3.One },
        { PrimitiveMesh.RoundedBox, new Vector3(2.5f, 0.4f, 4.3f) },
        { PrimitiveMesh.RoundedBox, new Vector3(0.04f, 0.36f, 1.6f) }, // thinner than two full bevels
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleFacesOutwardAndTheShapeFillsItsBox(PrimitiveMesh kind, Vector3 size)
    {
        var g = MeshGeometry.Get(kind, size);
        Assert.NotEmpty(g.indices);
        Assert.Equal(0, g.indices.Count % 3);
        // Kinds that do not need their true size come back as unit meshes whatever size is asked
        // for, so their bounds are compared with a unit box.
        var boxSize = MeshGeometry.NeedsTrueSize(kind) ? size : Vector3.One;
        var half = boxSize / 2;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in g.positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // A capsule's radius cannot exceed half its height. For size (2, 1, 2) the half size is
        // (1, 0.5, 1), and the expected minimum is (-0.5, -0.5, -0.5).
        var expectedMin = kind == PrimitiveMesh.Capsule ? -new Vector3(Math.Min(half.X, half.Y), half.Y, Math.Min(half.Z, half.Y)) : -half;
        if (kind == PrimitiveMesh.Plane) expectedMin.Y = 0;
        Assert.True(Vector3.Distance(min, expectedMin) < 1e-4f && Vector3.Distance(max, -expectedMin) < 1e-4f, $"bounds {min}..{max}");

        // The average of the vertices lies inside a convex shape even when they are unevenly
        // spread, so it serves as the middle.
        var centroid = Vector3.Zero;
        foreach (var p in g.positions) centroid += p;
        centroid /= g.positions.Count;
        for (int i = 0; i < g.indices.Count; i += 3)
        {
            Vector3 a = g.positions[g.indices[i]], b = g.positions[g.indices[i + 1]], c = g.positions[g.indices[i + 2]];
            // The cross product points to the side the winding faces, and its length is twice the
            // triangle's area, so a length near zero means a collapsed triangle.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, "degenerate triangle");
            var mid = (a + b + c) / 3;
            // Convex shapes: every face looks away from the middle (the plane, which has no inside, looks up).
            var outward = kind == PrimitiveMesh.Plane ? Vector3.UnitY : mid - centroid;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{kind} triangle {i / 3} winds inward");
            // Normals on curved surfaces may tilt away from the flat face, so they only have to
            // point to the same side of it.
            foreach (var k in new[] { i, i + 1, i + 2 })
            {
                var n = g.normals[g.indices[k]];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(n, face) > 0, $"{kind} normal disagrees with its triangle");
            }
        }
    }
}
