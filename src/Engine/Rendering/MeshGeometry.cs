using System.Numerics;

namespace Engine;

/// <summary>Triangles of a shape: positions, normals and index triples. Every triangle winds so that
/// Cross(b - a, c - a) points out of the surface, in the world's own axes.</summary>
public sealed class MeshData
{
    public readonly List<Vector3> positions = new();
    public readonly List<Vector3> normals = new();
    public readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    public int Vertex(Vector3 p, Vector3 n)
    {
        positions.Add(p);
        normals.Add(n);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle, turned so that it faces the way its vertex normals point.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (face.LengthSquared() < 1e-14f) return; // the slivers at a sphere's poles
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n)
    {
        int a = Vertex(p0, n), b = Vertex(p1, n), c = Vertex(p2, n), d = Vertex(p3, n);
        Triangle(a, b, c);
        Triangle(a, c, d);
    }
}

/// <summary>Builds the built-in shapes. Most are made at unit size and scaled by the renderer's size; a capsule's
/// round ends must not stretch, so it is made at its true size.</summary>
internal static class MeshGeometry
{
    public const int Segments = 24;
    public const int Rings = 12;

    public static bool NeedsTrueSize(PrimitiveMesh kind) => kind is PrimitiveMesh.Capsule or PrimitiveMesh.RoundedBox;

    /// <summary>
    /// Texture coordinates of a point of a shape, projected onto the plane its normal faces most (a box
    /// projection), after scaling the shape's own coordinates by <paramref name="scale"/>: with the shape's size
    /// times repeats per metre, a pattern keeps its real size on every face of every shape.
    /// </summary>
    public static Vector2 PlanarUv(Vector3 local, Vector3 normal, Vector3 scale)
    {
        var p = local * scale;
        var a = Vector3.Abs(normal);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(p.X, p.Z);
        if (a.X >= a.Z) return new Vector2(p.Z, p.Y);
        return new Vector2(p.X, p.Y);
    }

    private static readonly Dictionary<PrimitiveMesh, MeshData> unitCache = new();
    private static readonly Dictionary<(PrimitiveMesh, int), MeshData> coarseCache = new();
    private static readonly Dictionary<(PrimitiveMesh, Vector3), MeshData> capsuleCache = new();

    /// <summary>The shape in its own local space (unit size unless <see cref="NeedsTrueSize"/>); shared, do not modify.</summary>
    public static MeshData Get(PrimitiveMesh kind, Vector3 size)
    {
        lock (unitCache)
        {
            if (NeedsTrueSize(kind))
            {
                if (capsuleCache.TryGetValue((kind, size), out var cap)) return cap;
                if (capsuleCache.Count > 256) capsuleCache.Clear(); // sizes animated by code must not pile up
                return capsuleCache[(kind, size)] = kind == PrimitiveMesh.RoundedBox
                    ? RoundedBox(Vector3.Abs(size))
                    : Capsule(MathF.Min(MathF.Min(Math.Abs(size.X), Math.Abs(size.Z)), Math.Abs(size.Y)) / 2f, Math.Abs(size.Y));
            }
            if (!unitCache.TryGetValue(kind, out var g)) unitCache[kind] = g = BuildUnit(kind, Segments);
            return g;
        }
    }

    /// <summary>The shape with its round parts divided into <paramref name="segments"/> around (see
    /// <see cref="Coarsened"/>); <see cref="Segments"/> or a shape that is not coarsened gives <see cref="Get"/>'s.</summary>
    public static MeshData Get(PrimitiveMesh kind, Vector3 size, int segments)
    {
        if (segments >= Segments || !Coarsened(kind)) return Get(kind, size);
        lock (unitCache)
        {
            if (!coarseCache.TryGetValue((kind, segments), out var g)) coarseCache[(kind, segments)] = g = BuildUnit(kind, segments);
            return g;
        }
    }

    /// <summary>Shapes drawn with fewer segments far away: the round unit shapes. Capsules and rounded boxes are
    /// made at their true size and are few (cars).</summary>
    public static bool Coarsened(PrimitiveMesh kind) => kind is PrimitiveMesh.Sphere or PrimitiveMesh.Cylinder or PrimitiveMesh.Cone;

    /// <summary>The divisions a far copy may use, fewest first; the last is the full shape.</summary>
    public static readonly int[] SegmentSteps = { 8, 12, 16, Segments };

    /// <summary>
    /// How far, in metres, the outline of a round shape of <paramref name="radius"/> divided into
    /// <paramref name="segments"/> strays inside the true circle: the sagitta of one segment. The full shape's own
    /// stray is the reference, so it counts as none.
    /// </summary>
    public static float SegmentError(float radius, int segments) =>
        segments >= Segments ? 0f : radius * (1 - MathF.Cos(MathF.PI / segments));

    /// <summary>The largest world radius of a round shape's cross-section, from its size and scale.</summary>
    public static float RoundRadius(PrimitiveMesh kind, Vector3 extents)
    {
        var e = Vector3.Abs(extents) * 0.5f;
        return kind == PrimitiveMesh.Sphere ? MathF.Max(e.X, MathF.Max(e.Y, e.Z)) : MathF.Max(e.X, e.Z);
    }

    /// <summary>The fewest segments whose outline strays at most <paramref name="tolerance"/> metres from a
    /// shape of world <paramref name="extents"/>; <see cref="Segments"/> for a shape that is not coarsened.</summary>
    public static int SegmentsFor(PrimitiveMesh kind, Vector3 extents, float tolerance)
    {
        if (!Coarsened(kind)) return Segments;
        float r = RoundRadius(kind, extents);
        foreach (int n in SegmentSteps)
            if (SegmentError(r, n) <= tolerance) return n;
        return Segments;
    }

    private static MeshData BuildUnit(PrimitiveMesh kind, int segments) => kind switch
    {
        PrimitiveMesh.Box => Box(),
        PrimitiveMesh.Sphere => Sphere(segments),
        PrimitiveMesh.Cylinder => Cylinder(segments),
        PrimitiveMesh.Plane => Plane(),
        PrimitiveMesh.Cone => Cone(segments),
        PrimitiveMesh.Wedge => Wedge(),
        _ => Box(),
    };

    private static MeshData Box()
    {
        var g = new MeshData();
        const float h = 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                var n = Axis(axis) * s;
                var u = Axis((axis + 1) % 3) * h;
                var v = Axis((axis + 2) % 3) * h;
                var c = n * h;
                g.Quad(c - u - v, c + u - v, c + u + v, c - u + v, n);
            }
        }
        return g;
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static Vector3 Ring(float angle, float radius, float y) => new(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);

    private static MeshData Sphere(int segments)
    {
        var g = new MeshData();
        AddSphereBand(g, 0.5f, 0f, -MathF.PI / 2, MathF.PI / 2, segments, segments);
        return g;
    }

    /// <summary>The part of a sphere of radius r, centred at height yOffset, between two latitudes.</summary>
    private static void AddSphereBand(MeshData g, float r, float yOffset, float lat0, float lat1, int rings, int segments = Segments)
    {
        int start = g.VertexCount;
        for (int i = 0; i <= rings; i++)
        {
            float lat = lat0 + (lat1 - lat0) * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float lon = MathF.Tau * j / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                g.Vertex(n * r + new Vector3(0, yOffset, 0), n);
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = start + i * row + j, b = a + 1, c = a + row, d = c + 1;
                g.Triangle(a, b, d);
                g.Triangle(a, d, c);
            }
        }
    }

    private static void AddTube(MeshData g, float r0, float y0, float r1, float y1, int segments = Segments)
    {
        // Outward normal of a cone side: tilted up by the slope.
        float slope = (r0 - r1) / (y1 - y0);
        int start = g.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float a = MathF.Tau * j / segments;
            var n = Vector3.Normalize(new Vector3(MathF.Cos(a), slope, MathF.Sin(a)));
            g.Vertex(Ring(a, r0, y0), n);
            g.Vertex(Ring(a, r1, y1), n);
        }
        for (int j = 0; j < segments; j++)
        {
            int a = start + j * 2, b = a + 1, c = a + 2, d = a + 3;
            if (r0 > 0) g.Triangle(a, c, d);
            if (r1 > 0) g.Triangle(a, d, b);
        }
    }

    private static void AddDisc(MeshData g, float r, float y, Vector3 n, int segments)
    {
        int centre = g.Vertex(new Vector3(0, y, 0), n);
        int first = g.VertexCount;
        for (int j = 0; j <= segments; j++) g.Vertex(Ring(MathF.Tau * j / segments, r, y), n);
        for (int j = 0; j < segments; j++) g.Triangle(centre, first + j, first + j + 1);
    }

    private static MeshData Cylinder(int segments)
    {
        var g = new MeshData();
        AddTube(g, 0.5f, -0.5f, 0.5f, 0.5f, segments);
        AddDisc(g, 0.5f, 0.5f, Vector3.UnitY, segments);
        AddDisc(g, 0.5f, -0.5f, -Vector3.UnitY, segments);
        return g;
    }

    private static MeshData Cone(int segments)
    {
        var g = new MeshData();
        AddTube(g, 0.5f, -0.5f, 0f, 0.5f, segments);
        AddDisc(g, 0.5f, -0.5f, -Vector3.UnitY, segments);
        return g;
    }

    private static MeshData Capsule(float radius, float height)
    {
        var g = new MeshData();
        float half = Math.Max(height / 2f - radius, 0f);
        AddSphereBand(g, radius, half, 0f, MathF.PI / 2, Rings / 2);
        AddSphereBand(g, radius, -half, -MathF.PI / 2, 0f, Rings / 2);
        if (half > 0) AddTube(g, radius, -half, radius, half);
        return g;
    }

    private static MeshData Plane()
    {
        var g = new MeshData();
        g.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);
        return g;
    }

    /// <summary>
    /// Each face a 3x3 grid with lines a radius in from its edges; every grid point is pulled onto the rounded box:
    /// the nearest point of the inner box (the box shrunk by the radius) plus the radius along the way out. The flat
    /// middle keeps one quad per face and each edge one bevel whose smooth normals make it read as round: a car is
    /// drawn many times over in a full room, and a software rasteriser pays for every triangle.
    /// </summary>
    private static MeshData RoundedBox(Vector3 size)
    {
        var g = new MeshData();
        var half = size / 2f;
        float r = Math.Min(0.12f, Math.Min(size.X, Math.Min(size.Y, size.Z)) * 0.25f);
        var inner = half - new Vector3(r);
        float[] Steps(float h) => new[] { -h, -h + r, h - r, h };
        for (int axis = 0; axis < 3; axis++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                var n = Axis(axis) * s;
                var ua = Axis((axis + 1) % 3);
                var va = Axis((axis + 2) % 3);
                var us = Steps(Vector3.Dot(half, ua));
                var vs = Steps(Vector3.Dot(half, va));
                int start = g.VertexCount;
                foreach (var v in vs)
                {
                    foreach (var u in us)
                    {
                        var p = n * Vector3.Dot(half, Vector3.Abs(n)) + ua * u + va * v;
                        var c = Vector3.Clamp(p, -inner, inner);
                        var d = p - c;
                        var dn = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                        g.Vertex(c + dn * r, dn);
                    }
                }
                int row = us.Length;
                for (int j = 0; j < vs.Length - 1; j++)
                {
                    for (int i = 0; i < row - 1; i++)
                    {
                        int a = start + j * row + i, b = a + 1, c = a + row, d = c + 1;
                        g.Triangle(a, b, d);
                        g.Triangle(a, d, c);
                    }
                }
            }
        }
        return g;
    }

    private static MeshData Wedge()
    {
        var g = new MeshData();
        const float h = 0.5f;
        Vector3 fl = new(-h, -h, -h), fr = new(h, -h, -h), bl = new(-h, -h, h), br = new(h, -h, h);
        Vector3 tl = new(-h, h, h), tr = new(h, h, h);
        g.Quad(fl, fr, br, bl, -Vector3.UnitY);
        g.Quad(bl, br, tr, tl, Vector3.UnitZ);
        g.Quad(fl, fr, tr, tl, Vector3.Normalize(new Vector3(0, 1, -1)));
        foreach (var (a, b, c, n) in new[] { (fl, bl, tl, -Vector3.UnitX), (fr, br, tr, Vector3.UnitX) })
            g.Triangle(g.Vertex(a, n), g.Vertex(b, n), g.Vertex(c, n));
        return g;
    }
}
