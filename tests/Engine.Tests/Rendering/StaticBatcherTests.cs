/*
 * Runs a StaticBatcher over small test scenes and checks which renderers it merges into chunks,
 * when chunks are rebuilt and what vertex data they hold; a second class checks the camera frustum
 * against boxes. A batching test builds its scene through Start, which also runs the first frame,
 * then changes objects and calls Frame again before asserting, so that the batcher's update has
 * seen the change. The batcher, the host and the list of unbatched renderers are shared by these
 * helpers, and Start must come before Frame because it creates the host.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class StaticBatcherTests
{
    private readonly StaticBatcher batcher = new();
    /// <summary>
    /// Receives the renderers that the latest update left out of the chunks. Frame empties it
    /// before each update, so entries do not pile up over several frames.
    /// </summary>
    private readonly List<MeshRenderer> dynamic = new();
    private EngineHost host;

    /// <summary>
    /// The parent is set before the world position, so pos holds whatever the parent's own
    /// transform is. Mesh and size keep their defaults, which give a box reaching 0.5 to each side
    /// of pos.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 pos, bool isStatic, Transform parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.isStatic = isStatic;
        return r;
    }

    /// <summary>One rendered frame: the engine frame, then the batch update the renderer does.</summary>
    private void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            // The engine frame comes first, so the batcher sees objects where this frame's scripts
            // left them.
            host.Frame(1f / 60f);
            dynamic.Clear();
            batcher.Update(RenderRegistry.Renderers, dynamic);
        }
    }

    /// <summary>
    /// Returns after one full frame, so renderers marked static already have their chunk when the
    /// test goes on.
    /// </summary>
    private void Start(Action build)
    {
        host = TestScene.Start(build);
        Frame();
    }

    private int BatchedCount => batcher.Chunks.Sum(c => c.members.Count);

    [Fact]
    public void StaticJoinsAtOnceUntouchedAfterSettlingMovingAndBodiesNever()
    {
        MeshRenderer marked = null, untouched = null, moving = null, body = null, glass = null;
        Start(() =>
        {
            marked = Box("marked", new Vector3(0, 0, 0), true);
            untouched = Box("untouched", new Vector3(2, 0, 0), false);
            moving = Box("moving", new Vector3(4, 0, 0), false);
            // Only this component sets the box apart from untouched, which does join after the
            // same number of frames.
            moving.gameObject.AddComponent<Spin>();
            var car = new GameObject("car");
            car.AddComponent<Rigidbody>();
            // Marked static, yet its parent has a Rigidbody, and that keeps it out of the batch.
            // The half-transparent box below is likewise marked and kept out.
            body = Box("wheel", new Vector3(6, 0, 0), true, car.transform);
            glass = Box("glass", new Vector3(8, 0, 0), true);
            glass.color = new Color(1, 1, 1, 0.5f);
        });
        Assert.NotNull(marked.batchChunk);
        Assert.Null(untouched.batchChunk);
        // Start has already run one update, so untouched has been seen SettleFrames + 1 times when
        // it is checked.
        Frame(StaticBatcher.SettleFrames);
        Assert.NotNull(untouched.batchChunk);
        Assert.Null(moving.batchChunk);
        Assert.Null(body.batchChunk);
        Assert.Null(glass.batchChunk);
        // Both sides are sorted by name because the order of the list does not matter here.
        // Equality also proves that marked and untouched are not drawn a second time as dynamic.
        Assert.Equal(new[] { moving, body, glass }.OrderBy(r => r.name), dynamic.OrderBy(r => r.name));
    }

    [Fact]
    public void MovingAStaticRendererRebuildsItWhereItIsNow()
    {
        MeshRenderer r = null;
        Start(() => r = Box("b", new Vector3(1, 2, 3), true));
        var chunk = batcher.Chunks.Single();
        // A unit box centred on (1, 2, 3) starts half a unit lower on each axis.
        Assert.Equal(new Vector3(0.5f, 1.5f, 2.5f), chunk.boundsMin);
        r.transform.position = new Vector3(10, 2, 3);
        Frame();
        chunk = batcher.Chunks.Single();
        Assert.Equal(new Vector3(9.5f, 1.5f, 2.5f), chunk.boundsMin);
        Assert.Equal(new Vector3(10.5f, 2.5f, 3.5f), chunk.boundsMax);
        // A renderer marked static goes straight back into a chunk after a move, without a spell
        // in the dynamic list.
        Assert.Empty(dynamic);
    }

    [Fact]
    public void SettledRendererThatMovesLeavesTheBatchForGood()
    {
        MeshRenderer r = null;
        Start(() => r = Box("b", Vector3.Zero, false));
        Frame(StaticBatcher.SettleFrames);
        Assert.NotNull(r.batchChunk);
        r.transform.position = Vector3.One;
        // Three settling periods are long enough for a renderer at rest to join again if moving
        // only restarted its count.
        Frame(StaticBatcher.SettleFrames * 3);
        Assert.Null(r.batchChunk);
        Assert.Contains(r, dynamic);
        Assert.Empty(batcher.Chunks);
    }

    [Fact]
    public void DisabledDestroyedAndRecolouredRenderersRebuildOnlyTheirCell()
    {
        MeshRenderer a = null, b = null, far = null;
        Start(() =>
        {
            a = Box("a", new Vector3(1, 0, 1), true);
            b = Box("b", new Vector3(3, 0, 1), true);
            far = Box("far", new Vector3(500, 0, 500), true);
        });
        Assert.Equal(2, batcher.Chunks.Count);
        // The far chunk and its version are the baseline: after the four changes to the near cell,
        // both must be the same.
        var farChunk = far.batchChunk;
        int farVersion = farChunk.version;

        a.enabled = false;
        Frame();
        Assert.Equal(new[] { b }, b.batchChunk.members);
        a.enabled = true;
        Frame();
        Assert.Equal(2, b.batchChunk.members.Count);

        b.color = new Color(1, 0, 0);
        Frame();
        var chunk = b.batchChunk;
        // Members lie one after another in the chunk's arrays and each box has the same vertex
        // count, so b's first vertex is its index times that count. At index 1 its colours start
        // at byte 4 × the count of one box.
        int bStart = chunk.members.IndexOf(b) * MeshGeometry.Get(PrimitiveMesh.Box, Vector3.One).VertexCount;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, chunk.colors[(bStart * 4)..(bStart * 4 + 4)]);

        EngineObject.Destroy(a.gameObject);
        EngineObject.Destroy(b.gameObject);
        Frame();
        Assert.Equal(new[] { farChunk }, batcher.Chunks);
        Assert.Equal(farVersion, farChunk.version);
    }

    [Fact]
    public void ACrowdedCellSplitsIntoChunksThat16BitIndicesCanAddress()
    {
        int perSphere = MeshGeometry.Get(PrimitiveMesh.Sphere, Vector3.One).VertexCount;
        // The integer division gives the spheres that fit in one chunk. Twice that plus three
        // needs a third chunk: if 10 fitted, 23 spheres would split into 10, 10 and 3.
        int count = StaticBatcher.MaxChunkVertices / perSphere * 2 + 3;
        Start(() =>
        {
            // Rows of 40 at half-unit spacing keep the spheres crowded together; sphere 41 lands
            // at (0.5, 0, 0.5).
            for (int i = 0; i < count; i++)
                Box("s" + i, new Vector3(i % 40, 0, i / 40) * 0.5f, true).mesh = PrimitiveMesh.Sphere;
        });
        Assert.Equal(3, batcher.Chunks.Count);
        Assert.Equal(count, BatchedCount);
        foreach (var c in batcher.Chunks)
        {
            // Spheres this small coarsen: they are all in the round part, the chunk's own mesh is empty.
            Assert.Empty(c.positions);
            foreach (var g in new StaticBatcher.Geometry[] { c.round, c.far })
            {
                int verts = g.positions.Length / 3;
                Assert.InRange(verts, 1, StaticBatcher.MaxChunkVertices);
                Assert.True(g.indices.Max() == verts - 1, "indices cover the mesh and stay inside it");
            }
            // The chunk's vertex count covers the full-detail shapes only; the far copy is not
            // added to it.
            Assert.Equal(c.vertexCount, c.round.positions.Length / 3);
            // The bounds come from the round part alone: the spheres lie at height 0 with a radius of 0.5.
            Assert.InRange(c.boundsMin.Y, -0.51f, -0.49f);
            Assert.InRange(c.boundsMax.Y, 0.49f, 0.51f);
        }
    }

    [Fact]
    public void TheFarCopyHoldsOnlyTheCoarsenedRoundShapesAndKnowsHowFarItStrays()
    {
        MeshRenderer post = null, ball = null;
        Start(() =>
        {
            Box("kerb", new Vector3(0, 0, 0), true).size = new Vector3(0.5f, 0.1f, 1.5f);
            post = Box("post", new Vector3(0, 0, 1), true);
            post.mesh = PrimitiveMesh.Cylinder;
            post.size = new Vector3(0.5f, 0.1f, 0.5f);
            post.color = new Color(1, 0, 0);
            // Scaled up by its object: too large for any coarser step within the tolerance.
            ball = Box("ball", new Vector3(4, 0, 0), true);
            ball.mesh = PrimitiveMesh.Sphere;
            ball.size = new Vector3(1, 1, 1);
            // Size 1 times scale 8 makes a ball 8 units across, and the stray of a coarse circle
            // grows with its radius.
            ball.transform.localScale = new Vector3(8, 8, 8);
        });
        var c = batcher.Chunks.Single();
        var far = c.far;
        Assert.NotNull(far);
        Assert.NotNull(c.round);
        int full = MeshGeometry.Segments, coarse = MeshGeometry.SegmentsFor(PrimitiveMesh.Cylinder, post.size, StaticBatcher.FarTolerance);
        Assert.True(coarse < full);
        // For these shapes the vertex count depends on the segments and not on the size, so a unit
        // mesh can be counted in place of the real one.
        int Verts(PrimitiveMesh m, int n) => MeshGeometry.Get(m, Vector3.One, n).VertexCount;
        // The kerb and the large ball look alike at every distance: once, in the chunk's own mesh; the post in
        // full beside it and coarse in the far copy, with no box in either.
        Assert.Equal(c.vertexCount - Verts(PrimitiveMesh.Cylinder, full), c.positions.Length / 3);
        Assert.Equal(Verts(PrimitiveMesh.Cylinder, full), c.round.positions.Length / 3);
        Assert.Equal(Verts(PrimitiveMesh.Cylinder, coarse), far.positions.Length / 3);
        // The radius is half the post's width of 0.5.
        Assert.Equal(MeshGeometry.SegmentError(0.25f, coarse), far.error, 5);
        Assert.InRange(far.error, 0.001f, StaticBatcher.FarTolerance);
        Assert.Equal(far.positions.Length / 3 * 4, far.colors.Length);
        Assert.True(far.indices.Max() < far.positions.Length / 3);
        // The post keeps its colour in the copy.
        int red = 0;
        // Colours take four bytes a vertex. Green is tested too, since a white vertex also has 255
        // in red.
        for (int i = 0; i < far.colors.Length; i += 4) if (far.colors[i] == 255 && far.colors[i + 1] == 0) red++;
        Assert.Equal(Verts(PrimitiveMesh.Cylinder, coarse), red);

        // Without the post, nothing is coarser: no copy at all, and everything in the chunk's own mesh.
        EngineObject.Destroy(post.gameObject);
        Frame();
        c = batcher.Chunks.Single();
        Assert.Null(c.far);
        Assert.Null(c.round);
        Assert.Equal(c.vertexCount, c.positions.Length / 3);
    }

    [Fact]
    public void MirroredAndRotatedObjectsStillFaceOutward()
    {
        Start(() =>
        {
            var r = Box("mirrored", new Vector3(5, 0, 0), true);
            // A negative scale on one axis mirrors the box and reverses its winding, so the
            // batcher has to turn the triangles round to keep them facing outward.
            r.transform.localScale = new Vector3(-2, 1, 1);
            r.transform.eulerAngles = new Vector3(10, 30, 0);
        });
        var c = batcher.Chunks.Single();
        // The box is convex and centred here, so the line from this point to a triangle's middle
        // points outward.
        var centre = new Vector3(5, 0, 0);
        for (int i = 0; i < c.indices.Length; i += 3)
        {
            // Positions are a flat array of three floats a vertex: vertex 2 is read from elements
            // 6, 7 and 8.
            Vector3 P(int k) => new(c.positions[k * 3], c.positions[k * 3 + 1], c.positions[k * 3 + 2]);
            Vector3 a = P(c.indices[i]), b = P(c.indices[i + 1]), d = P(c.indices[i + 2]);
            var face = Vector3.Cross(b - a, d - a);
            Assert.True(Vector3.Dot(face, (a + b + d) / 3 - centre) > 0, $"triangle {i / 3} winds inward");
            var n = new Vector3(c.normals[c.indices[i] * 3], c.normals[c.indices[i] * 3 + 1], c.normals[c.indices[i] * 3 + 2]);
            Assert.True(Vector3.Dot(n, face) > 0, "normal points inward");
        }
    }
}

public class FrustumTests
{
    [Fact]
    public void BoxesInsideTheViewPassAndOthersAreCut()
    {
        Camera cam = null;
        TestScene.Start(() => cam = new GameObject("c").AddComponent<Camera>());
        cam.farClipPlane = 100;
        // System.Numerics multiplies row vectors from the left, so the view matrix comes before
        // the projection.
        var f = new Frustum(cam.ViewMatrixGL() * cam.ProjectionMatrixGL(16f / 9f));
        // Here c is the centre and r the half extent, so the default box is 2 units wide.
        bool Sees(Vector3 c, float r = 1) => f.Intersects(c - new Vector3(r), c + new Vector3(r));
        Assert.True(Sees(new Vector3(0, 0, 10)));
        Assert.True(Sees(new Vector3(0, 0, 0.5f)));        // straddles the near plane
        Assert.False(Sees(new Vector3(0, 0, -10)));        // behind
        Assert.False(Sees(new Vector3(0, 0, 150)));        // past the far plane
        Assert.False(Sees(new Vector3(40, 0, 10)));        // far off to the side
        // With a half extent of 35 the box starts at x 5, whereas the small one at the same centre
        // starts at x 39.
        Assert.True(Sees(new Vector3(40, 0, 10), 35));     // but a big one reaches in
        Assert.False(Sees(new Vector3(0, 20, 10)));        // above the view
    }
}
