using System.Numerics;

namespace Engine;

/// <summary>
/// Merges renderers that do not move into large meshes, one or a few per cell of a coarse grid, so that a road
/// of a thousand boxes draws in a handful of calls, a piece added or removed rebuilds only its own cell, and
/// cells outside the view are skipped whole.
/// <para>A chunk's shapes that look the same at every distance (boxes, and round shapes too large to coarsen) are
/// one mesh; the round shapes that can have fewer segments are a second mesh in full (<see cref="Chunk.round"/>)
/// and a third with fewer segments (<see cref="Chunk.far"/>), for where the renderer can tell that the difference
/// is under a fraction of a pixel. So the far copy does not repeat the boxes, which are most of a road.</para>
/// <para>A renderer joins the batch when it is opaque, not part of a rigid body (physics moves bodies without
/// the renderer noticing) and either marked <see cref="MeshRenderer.isStatic"/> or has not moved for
/// <see cref="SettleFrames"/> frames. One that moves after joining without being marked static leaves for good,
/// so a rarely moving object cannot make its cell rebuild again and again.</para>
/// </summary>
public sealed class StaticBatcher
{
    public const float CellSize = 64f;
    public const int SettleFrames = 30;
    /// <summary>Indices are 16-bit.</summary>
    public const int MaxChunkVertices = 65535;
    /// <summary>How far, in metres, the outline of a shape in a far copy may stray from the full shape's. The
    /// larger the stray, the further away the renderer must be before it draws the copy; a round shape too large
    /// for any coarser step within it keeps its full segments.</summary>
    public const float FarTolerance = 0.025f;

    /// <summary>What a batched renderer looked like when it was merged; any difference means a rebuild.</summary>
    internal readonly record struct Snapshot(int version, PrimitiveMesh mesh, Vector3 size, Vector3 center, Color color, bool isStatic, Surface surface)
    {
        public static Snapshot Of(MeshRenderer r) => new(r.transform.version, r.mesh, r.size, r.center, r.color, r.isStatic, r.surface);
    }

    /// <summary>A mesh of the chunk, in world space, with every vertex's colour and surface, until whoever uploads
    /// it calls <see cref="Release"/>.</summary>
    public class Geometry
    {
        public float[] positions = Array.Empty<float>();
        public float[] normals = Array.Empty<float>();
        public byte[] colors = Array.Empty<byte>();
        /// <summary>Texture coordinates in pattern repeats, and the surface's pattern weights and shine.</summary>
        public float[] uvs = Array.Empty<float>();
        public float[] masks = Array.Empty<float>();
        public float[] shines = Array.Empty<float>();
        public ushort[] indices = Array.Empty<ushort>();
        public int TriangleCount => indices.Length / 3;

        /// <summary>Lets go of the arrays once the mesh is on the graphics side: a long road would otherwise keep
        /// every chunk twice, and its far copy too. A rebuild fills them anew.</summary>
        public void Release()
        {
            positions = normals = uvs = masks = shines = Array.Empty<float>();
            colors = Array.Empty<byte>();
            indices = Array.Empty<ushort>();
        }
    }

    /// <summary>The chunk with fewer segments in its round shapes.</summary>
    public sealed class FarGeometry : Geometry
    {
        /// <summary>The most, in metres, that an outline of this copy strays from the full chunk's.</summary>
        public float error;
    }

    public sealed class Chunk : Geometry
    {
        public readonly (int x, int y, int z) cell;
        public readonly List<MeshRenderer> members = new();
        public int vertexCount;
        public bool dirty = true;
        /// <summary>Bumped by every rebuild; whoever uploads the mesh compares it.</summary>
        public int version;
        public Vector3 boundsMin, boundsMax;
        /// <summary>The round shapes that a far copy coarsens, in full; null (and <see cref="far"/> too) when
        /// every shape is in the chunk's own mesh. Near, the chunk draws its own mesh and this.</summary>
        public Geometry? round;
        /// <summary>The same shapes as <see cref="round"/> with fewer segments, drawn with the chunk's own mesh in
        /// its place where the difference cannot be seen.</summary>
        public FarGeometry? far;

        public Chunk((int, int, int) cell) { this.cell = cell; }
    }

    private readonly Dictionary<(int, int, int), List<Chunk>> cells = new();
    private readonly List<Chunk> chunks = new();
    private int stamp;

    public IReadOnlyList<Chunk> Chunks => chunks;
    /// <summary>Chunk rebuilds so far.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Brings the batch up to date with this frame's renderers; the ones it does not hold go to
    /// <paramref name="dynamicOut"/>.</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers, List<MeshRenderer> dynamicOut)
    {
        stamp++;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            r.seenStamp = stamp;
            int v = r.transform.version;
            bool moved = v != r.lastVersion && r.lastVersion != int.MinValue;
            r.lastVersion = v;
            if (r.batchChunk != null)
            {
                var snap = Snapshot.Of(r);
                if (snap == r.batchSnapshot) continue;
                if (moved && !r.isStatic) r.hasMoved = true;
                Leave(r);
            }
            else r.stillFrames = moved ? 0 : Math.Min(r.stillFrames + 1, SettleFrames);

            if (Wants(r)) Join(r);
            else dynamicOut.Add(r);
        }

        // Renderers that were disabled or destroyed are no longer listed.
        foreach (var c in chunks)
        {
            for (int i = c.members.Count - 1; i >= 0; i--)
            {
                var m = c.members[i];
                if (m.seenStamp == stamp) continue;
                c.members.RemoveAt(i);
                m.batchChunk = null;
                c.vertexCount -= VertexCountOf(m.batchSnapshot);
                c.dirty = true;
            }
        }

        for (int i = chunks.Count - 1; i >= 0; i--)
        {
            var c = chunks[i];
            if (!c.dirty) continue;
            if (c.members.Count == 0)
            {
                chunks.RemoveAt(i);
                var list = cells[c.cell];
                list.Remove(c);
                if (list.Count == 0) cells.Remove(c.cell);
                continue;
            }
            Build(c);
        }
    }

    private static bool Wants(MeshRenderer r)
    {
        if (r.color.a < 1f || r.emission > 0f) return false;
        if (!r.isStatic && (r.hasMoved || r.stillFrames < SettleFrames)) return false;
        // Scenery may hang under a kinematic body (the road's); a marked renderer there still batches, and is
        // rebuilt if that body is ever moved.
        var body = r.GetComponentInParent<Rigidbody>();
        return body == null || (r.isStatic && body.isKinematic);
    }

    private static int VertexCountOf(Snapshot s) => MeshGeometry.Get(s.mesh, s.size).VertexCount;

    private void Join(MeshRenderer r)
    {
        var p = r.ShapeToWorld().Translation;
        var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));
        var snap = Snapshot.Of(r);
        int n = VertexCountOf(snap);
        if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<Chunk>();
        Chunk? chunk = null;
        foreach (var c in list) if (c.vertexCount + n <= MaxChunkVertices) { chunk = c; break; }
        if (chunk == null)
        {
            chunk = new Chunk(key);
            list.Add(chunk);
            chunks.Add(chunk);
        }
        chunk.members.Add(r);
        chunk.vertexCount += n;
        chunk.dirty = true;
        r.batchChunk = chunk;
        r.batchSnapshot = snap;
    }

    private static void Leave(MeshRenderer r)
    {
        var c = r.batchChunk!; // only a renderer in a chunk leaves one
        c.members.Remove(r);
        c.vertexCount -= VertexCountOf(r.batchSnapshot);
        c.dirty = true;
        r.batchChunk = null;
    }

    private readonly List<MeshRenderer> same = new(), coarse = new();

    private void Build(Chunk c)
    {
        same.Clear(); coarse.Clear();
        float error = 0;
        foreach (var m in c.members)
        {
            int n = FarSegments(m);
            if (n >= MeshGeometry.Segments) { same.Add(m); continue; }
            coarse.Add(m);
            error = MathF.Max(error, MeshGeometry.SegmentError(MeshGeometry.RoundRadius(m.mesh, m.size * m.transform.lossyScale), n));
        }
        var (min, max) = Fill(c, same, FullSegments);
        if (coarse.Count > 0)
        {
            c.round ??= new Geometry();
            var (rmin, rmax) = Fill(c.round, coarse, FullSegments);
            min = Vector3.Min(min, rmin); max = Vector3.Max(max, rmax);
            c.far ??= new FarGeometry();
            Fill(c.far, coarse, FarSegments);
            c.far.error = error;
        }
        else { c.round = null; c.far = null; }
        same.Clear(); coarse.Clear();
        c.boundsMin = min; c.boundsMax = max;
        c.dirty = false;
        c.version++;
        Rebuilds++;
    }

    private static readonly Func<MeshRenderer, int> FullSegments = _ => MeshGeometry.Segments;
    private static readonly Func<MeshRenderer, int> FarSegments = m =>
        MeshGeometry.SegmentsFor(m.mesh, m.size * m.transform.lossyScale, FarTolerance);

    /// <summary>Merges the members into one world-space mesh, each round shape divided as
    /// <paramref name="segments"/> says; returns the bounds.</summary>
    private static (Vector3 min, Vector3 max) Fill(Geometry target, List<MeshRenderer> members, Func<MeshRenderer, int> segments)
    {
        int verts = 0, idx = 0;
        foreach (var m in members)
        {
            var g = MeshGeometry.Get(m.mesh, m.size, segments(m));
            verts += g.VertexCount;
            idx += g.indices.Count;
        }
        var pos = new float[verts * 3];
        var nrm = new float[verts * 3];
        var col = new byte[verts * 4];
        var uv = new float[verts * 2];
        var mask = new float[verts * 4];
        var shine = new float[verts * 2];
        var ind = new ushort[idx];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int vo = 0, io = 0;
        foreach (var m in members)
        {
            var g = MeshGeometry.Get(m.mesh, m.size, segments(m));
            var world = m.ShapeToWorld();
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            byte cr = ToByte(m.color.r), cg = ToByte(m.color.g), cb = ToByte(m.color.b);
            // A mirrored object (negative scale) turns its triangles inside out; swap two corners back.
            bool mirrored = world.GetDeterminant() < 0;
            var surface = SurfaceLook.Resolve(m.surface, m.color, m.size * m.transform.lossyScale);
            var sm = SurfaceLook.Mask(surface);
            float density = SurfaceLook.Density(surface), sh = SurfaceLook.Shine(surface);
            var scale = (MeshGeometry.NeedsTrueSize(m.mesh) ? Vector3.One : m.size) * m.transform.lossyScale * density;
            for (int i = 0; i < g.VertexCount; i++)
            {
                var p = Vector3.Transform(g.positions[i], world);
                var n = Vector3.Normalize(Vector3.TransformNormal(g.normals[i], normalMatrix));
                // Faces that look up take the pattern from where they lie in the world, so a road laid in pieces
                // at angles (a bend) shows one surface with no seam at the joins; other faces keep their own.
                var t = MathF.Abs(n.Y) > 0.7f ? new Vector2(p.X, p.Z) * density
                    : MeshGeometry.PlanarUv(g.positions[i], g.normals[i], scale);
                int u = (vo + i) * 2;
                uv[u] = t.X; uv[u + 1] = t.Y;
                shine[u] = sh;
                int w = (vo + i) * 4;
                mask[w] = sm.X; mask[w + 1] = sm.Y; mask[w + 2] = sm.Z; mask[w + 3] = sm.W;
                int k = (vo + i) * 3;
                pos[k] = p.X; pos[k + 1] = p.Y; pos[k + 2] = p.Z;
                nrm[k] = n.X; nrm[k + 1] = n.Y; nrm[k + 2] = n.Z;
                int q = (vo + i) * 4;
                col[q] = cr; col[q + 1] = cg; col[q + 2] = cb; col[q + 3] = 255;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            for (int i = 0; i < g.indices.Count; i += 3)
            {
                ind[io++] = (ushort)(vo + g.indices[i]);
                ind[io++] = (ushort)(vo + g.indices[mirrored ? i + 2 : i + 1]);
                ind[io++] = (ushort)(vo + g.indices[mirrored ? i + 1 : i + 2]);
            }
            vo += g.VertexCount;
        }
        target.positions = pos; target.normals = nrm; target.colors = col; target.indices = ind;
        target.uvs = uv; target.masks = mask; target.shines = shine;
        return (min, max);
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>The six planes of a view volume, for skipping what the camera cannot see.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 p0, p1, p2, p3, p4, p5;

    /// <summary>From a world-to-clip matrix in the row-vector convention, OpenGL clip space (-w..w).</summary>
    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = c4 + c1; p1 = c4 - c1; p2 = c4 + c2; p3 = c4 - c2; p4 = c4 + c3; p5 = c4 - c3;
    }

    private static bool Outside(Vector4 p, Vector3 min, Vector3 max)
    {
        // The box corner furthest along the plane normal.
        var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0;
    }

    public bool Intersects(Vector3 min, Vector3 max) =>
        !(Outside(p0, min, max) || Outside(p1, min, max) || Outside(p2, min, max) ||
          Outside(p3, min, max) || Outside(p4, min, max) || Outside(p5, min, max));
}
