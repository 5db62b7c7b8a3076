using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class SurfaceTests
{
    public static TheoryData<string, Vector3, Surface> Colours => new()
    {
        // colours the road and level templates use, and what they must look like
        { "#55585e", new Vector3(9, 0.4f, 3), Surface.Asphalt },     // road deck
        { "#202020", new Vector3(1, 0.02f, 0.5f), Surface.Asphalt },  // dark chequer
        { "#6a9a45", new Vector3(8.5f, 0.3f, 4), Surface.Grass },     // verge
        { "#7cc46a", new Vector3(400, 1, 400), Surface.Grass },       // a level's meadow
        { "#b07640", new Vector3(4.4f, 0.2f, 0.96f), Surface.Wood },  // bridge plank
        { "#5b3a29", new Vector3(0.45f, 1.1f, 0.45f), Surface.Wood }, // post
        { "#8d99ae", new Vector3(1.2f, 12, 1.2f), Surface.Metal },    // pillar
        { "#f2f2f0", new Vector3(0.18f, 0.02f, 3), Surface.Marking }, // lane line
        { "#f4f4f0", new Vector3(1.76f, 0.06f, 1.96f), Surface.Plain }, // a white roof is no road paint
        { "#ff6a13", new Vector3(2.5f, 0.4f, 4.3f), Surface.Plain },  // bright orange
        { "#c8412e", new Vector3(0.5f, 0.1f, 3), Surface.Plain },     // red kerb
        { "#5fd8ff", new Vector3(0.04f, 0.18f, 12), Surface.Plain },  // glowing strip
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void AutoPicksTheSurfaceFromColourAndShape(string hex, Vector3 size, Surface expected)
    {
        Assert.Equal(expected, SurfaceLook.Resolve(Surface.Auto, Color.FromHex(hex), size));
        // A surface set on the renderer always wins.
        Assert.Equal(Surface.Paint, SurfaceLook.Resolve(Surface.Paint, Color.FromHex(hex), size));
    }

    [Fact]
    public void PatternsKeepTheirSizeInMetresOnEveryFace()
    {
        // A unit box scaled to 8 x 0.4 x 2 metres: each face's coordinates span its own two extents.
        var g = MeshGeometry.Get(PrimitiveMesh.Box, Vector3.One);
        var size = new Vector3(8, 0.4f, 2);
        for (int i = 0; i < g.VertexCount; i++)
        {
            var uv = MeshGeometry.PlanarUv(g.positions[i], g.normals[i], size);
            var n = Vector3.Abs(g.normals[i]);
            var expected = n.Y > 0.5f ? new Vector2(4, 1) : n.X > 0.5f ? new Vector2(1, 0.2f) : new Vector2(4, 0.2f);
            Assert.Equal(expected.X, Math.Abs(uv.X), 4);
            Assert.Equal(expected.Y, Math.Abs(uv.Y), 4);
        }
    }

    [Fact]
    public void BatchedVerticesCarryTheirSurfaceAndAChangedSurfaceRebuilds()
    {
        var batcher = new StaticBatcher();
        var dynamic = new List<MeshRenderer>();
        MeshRenderer deck = null, lamp = null;
        var host = TestScene.Start(() =>
        {
            var go = new GameObject("deck");
            go.transform.localScale = new Vector3(2, 1, 1);
            deck = go.AddComponent<MeshRenderer>();
            deck.size = new Vector3(4, 0.4f, 8); // 8 x 0.4 x 8 metres with the scale
            deck.color = Color.FromHex("#55585e");
            deck.isStatic = true;
            lamp = new GameObject("lamp").AddComponent<MeshRenderer>();
            lamp.isStatic = true;
            lamp.emission = 1f;
        });
        void Frame() { host.Frame(1f / 60f); dynamic.Clear(); batcher.Update(RenderRegistry.Renderers, dynamic); }
        Frame();

        // A lamp glows per draw: it stays out of the batch.
        Assert.Null(lamp.batchChunk);
        Assert.Contains(lamp, dynamic);

        var c = deck.batchChunk;
        Assert.NotNull(c);
        int version = c.version;
        var mask = SurfaceLook.Mask(Surface.Asphalt);
        float span = 0;
        for (int v = 0; v < c.vertexCount; v++)
        {
            Assert.Equal(mask, new Vector4(c.masks[v * 4], c.masks[v * 4 + 1], c.masks[v * 4 + 2], c.masks[v * 4 + 3]));
            span = Math.Max(span, Math.Abs(c.uvs[v * 2]));
        }
        // Half of 8 metres at a quarter repeat a metre.
        Assert.Equal(8 * SurfaceLook.Density(Surface.Asphalt) / 2, span, 4);

        deck.surface = Surface.Wood;
        Frame();
        Assert.True(deck.batchChunk.version > version, "a new surface must rebuild the chunk");
        Assert.Equal(SurfaceLook.Mask(Surface.Wood).Z, deck.batchChunk.masks[2]);
    }
}

public class ParticleTests
{
    private static readonly ParticleStyle Puff = new() { color = Color.white, startSize = 1, endSize = 2, life = 1, spread = 0, gravity = 10 };

    [Fact]
    public void ParticlesFlyTheirPathAndDieAfterTheirLife()
    {
        TestScene.Start(() => { });
        Particles.Clear();
        Particles.enabled = true;
        float born = Time.time;
        Particles.Emit(new Vector3(1, 2, 3), new Vector3(4, 0, 0), 5, Puff);
        Assert.Equal(5, Particles.Alive(born));
        var p = Particles.All[0];
        var at = Particles.PositionAt(p, born + 0.5f, out float age);
        Assert.True(age > 0.3f && age < 0.8f, $"age {age}"); // lives 70-130 % of its style's life
        Assert.Equal(3f, at.X, 4);
        Assert.Equal(2 - 0.5f * 10 * 0.25f, at.Y, 4);
        Assert.Equal(0, Particles.Alive(born + 1.31f));
        // Emitted before a clock that went back (a new run): not alive, never drawn at a negative age.
        Assert.Equal(0, Particles.Alive(born - 1f));
    }

    [Fact]
    public void OffDropsEmitsAndAFloodKeepsTheNewest()
    {
        TestScene.Start(() => { });
        Particles.Clear();
        try
        {
            Particles.enabled = false;
            Particles.Emit(Vector3.Zero, Vector3.Zero, 10, Puff);
            Assert.Equal(0, Particles.Alive(Time.time));

            Particles.enabled = true;
            Particles.Emit(Vector3.Zero, Vector3.Zero, Particles.Capacity, Puff);
            Particles.Emit(new Vector3(0, 100, 0), Vector3.Zero, 10, Puff);
            Assert.Equal(Particles.Capacity, Particles.Alive(Time.time));
            Assert.Equal(10, Particles.All.Count(p => p.origin.Y == 100));
        }
        finally { Particles.enabled = true; Particles.Clear(); }
    }

    [Theory]
    // A pickup's flash and sparks as the chase camera sees them, about 7 m off: drawn whole.
    [InlineData(1.5f, 7f, 1f)]
    [InlineData(0.22f, 7f, 1f)]
    // The free view's eye at the driver's seat, inside the flash or among the sparks: nothing to wash the view.
    [InlineData(4.5f, 1.5f, 0f)]
    [InlineData(4.5f, 3f, 0f)]
    [InlineData(0.22f, 0.8f, 0f)]
    [InlineData(0.6f, 0f, 0f)]
    public void AParticleThatWouldFillTheViewFadesOut(float size, float distance, float expected)
    {
        Assert.Equal(expected, Particles.NearFade(size, distance), 3);
        // Never brighter nearer, for any size.
        float last = 0;
        for (float d = 0; d < 30; d += 0.05f)
        {
            float f = Particles.NearFade(size, d);
            Assert.InRange(f, last, 1f);
            last = f;
        }
    }

    [Fact]
    public void TwoDeckPiecesMeetingAtAnAngleShowOnePatternAcrossTheJoin()
    {
        // A bend's pieces: each turned a few degrees from the last, meeting at z 3.
        var batcher = new StaticBatcher();
        var dynamic = new List<MeshRenderer>();
        MeshRenderer a = null, b = null;
        var host = TestScene.Start(() =>
        {
            MeshRenderer Piece(float z, float yaw)
            {
                var go = new GameObject("deck");
                go.transform.position = new Vector3(0, 0, z);
                go.transform.rotation = MathEx.FromEuler(0, yaw, 0);
                var m = go.AddComponent<MeshRenderer>();
                m.size = new Vector3(9, 0.4f, 6);
                m.color = Color.FromHex("#55585e");
                m.isStatic = true;
                return m;
            }
            a = Piece(0, 0);
            b = Piece(6, 8);
        });
        host.Frame(1f / 60f);
        batcher.Update(RenderRegistry.Renderers, dynamic);

        // Every top-face vertex's pattern coordinate is where it lies in the world, so a point on the join has
        // the same coordinate in both pieces, whatever their turn.
        float density = SurfaceLook.Density(Surface.Asphalt);
        foreach (var c in new[] { a.batchChunk, b.batchChunk }.Distinct())
            for (int v = 0; v < c.vertexCount; v++)
            {
                if (c.normals[v * 3 + 1] < 0.7f) continue;
                Assert.Equal(c.positions[v * 3] * density, c.uvs[v * 2], 4);
                Assert.Equal(c.positions[v * 3 + 2] * density, c.uvs[v * 2 + 1], 4);
            }
    }
}
