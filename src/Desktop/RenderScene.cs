using System.Numerics;
using Engine;
using Raylib_cs;
using EColor = Engine.Color;
using Material = Raylib_cs.Material;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// Draws the scene from the main camera: sky gradient, the static batch, then every other renderer, lit by one
/// directional light and ambient light, with distance fog. Must run between BeginDrawing and EndDrawing.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly Shader lit;
    private Material material;
    private readonly int locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogParams;

    private GraphicsLevel level;
    private volatile bool levelChanged;
    private RichLook? rich;

    private readonly StaticBatcher batcher = new();
    private readonly Dictionary<StaticBatcher.Chunk, ChunkMeshes> uploaded = new();

    /// <summary>A chunk on the graphics side: a mesh not drawn has a zero VAO.</summary>
    private readonly record struct ChunkMeshes(Mesh same, Mesh round, Mesh far, int version);
    private readonly Dictionary<(PrimitiveMesh, int), Mesh> unitMeshes = new();
    private readonly Dictionary<(PrimitiveMesh, Vector3), Mesh> capsuleMeshes = new();
    private readonly List<MeshRenderer> dynamic = new();
    private readonly List<(float dist, float tolerance, MeshRenderer r, Matrix4x4 m)> transparent = new();
    // Made once: a lambda in the Sort call would be a new delegate every frame.
    internal static readonly Comparison<(float dist, float tolerance, MeshRenderer r, Matrix4x4 m)> FarthestFirst = (a, b) => b.dist.CompareTo(a.dist);
    private readonly List<StaticBatcher.Chunk> staleChunks = new();
    internal readonly Backdrop backdrop = new();

    /// <summary>Draw calls of the last frame (static chunks plus single meshes).</summary>
    public int DrawCalls { get; private set; }
    public StaticBatcher Batcher => batcher;

    public SceneRenderer()
    {
        lit = Raylib.LoadShaderFromMemory(RenderShaders.LitVertex, RenderShaders.LitFragment);
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambientColor");
        locViewPos = Raylib.GetShaderLocation(lit, "viewPos");
        locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        locFogParams = Raylib.GetShaderLocation(lit, "fogParams");
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        level = GraphicsLevels.FromSettings();
        Settings.Changed += OnSettingChanged;
    }

    /// <summary>The look being drawn; a change of the "graphics" setting applies from the next frame.</summary>
    public GraphicsLevel Level => level;

    // May be raised off the main thread: only flag it, the GL work happens in Draw.
    private void OnSettingChanged(string key) { if (key == GraphicsLevels.SettingKey) levelChanged = true; }

    private void ApplyLevel()
    {
        if (levelChanged)
        {
            levelChanged = false;
            level = GraphicsLevels.FromSettings();
        }
        if (level == GraphicsLevel.Low)
        {
            rich?.Dispose();
            rich = null;
            Particles.enabled = false;
            return;
        }
        if (rich == null || rich.Level != level)
        {
            rich?.Dispose();
            rich = new RichLook(level);
        }
        Particles.enabled = true;
    }

    public void Draw(Scene scene)
    {
        DrawCalls = 0;
        ApplyLevel();
        if (rich != null)
        {
            DrawCalls = rich.Draw(this);
            return;
        }
        var cam = Camera.main;
        if (cam == null)
        {
            Raylib.ClearBackground(ToRay(RenderSettings.skyBottomColor));
            return;
        }
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        var view = cam.ViewMatrixGL();
        var proj = cam.ProjectionMatrixGL((float)w / h);
        var viewProj = view * proj;
        var camPos = cam.transform.position;

        var sun = Light.sun;
        var lightDir = sun != null ? Vector3.Normalize(sun.transform.forward) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var lightColor = sun != null ? Linear(sun.color) * Math.Max(sun.intensity, 0f) : Vector3.Zero;

        var frustum = new Frustum(viewProj);
        dynamic.Clear();
        batcher.Update(RenderRegistry.Renderers, dynamic);
        SyncChunks();
        var chunks = batcher.Chunks;
        // The low look's sky has no clouds: a still camera's backdrop stays as drawn.
        var plan = backdrop.Plan(new Backdrop.Key(w, h, GraphicsLevel.Low, view, proj, Backdrop.ChunkSignature(chunks), Backdrop.LookSignature(cam)), false);
        if (plan == CachePlan.Build) backdrop.BeginStill();
        if (plan != CachePlan.Reuse)
        {
            if (cam.clearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(ToRay(cam.backgroundColor));
            else DrawSky(viewProj, camPos, w, h, -lightDir, lightColor, false);
        }

        SetLightUniforms(lightDir, lightColor, camPos);

        BeginCamera(view, proj);
        // The view mirrors depth, which turns every outward face clockwise on screen.
        Rlgl.SetCullFace(CullFront);

        SetDiffuse(EColor.white);
        float pixel = PixelAtOneMetre(cam, h);
        if (plan != CachePlan.Reuse)
        {
            for (int i = 0; i < chunks.Count; i++)
            {
                var c = chunks[i];
                if (!frustum.Intersects(c.boundsMin, c.boundsMax)) continue;
                DrawCalls += DrawChunk(c, material, camPos, pixel);
            }
        }
        if (plan != CachePlan.Direct) backdrop.BeginMoving();

        transparent.Clear();
        foreach (var r in dynamic)
        {
            var m = r.ShapeToWorld();
            var centre = m.Translation;
            var extent = r.size * r.transform.lossyScale;
            float radius = 0.5f * extent.Length();
            if (!frustum.Intersects(centre - new Vector3(radius), centre + new Vector3(radius))) continue;
            float tolerance = ViewTolerance(pixel, Vector3.Distance(centre, camPos) - radius);
            if (r.color.a < 1f) { transparent.Add((Vector3.DistanceSquared(centre, camPos), tolerance, r, m)); continue; }
            SetDiffuse(r.color);
            Raylib.DrawMesh(MeshFor(r, tolerance), material, Matrix4x4.Transpose(m));
            DrawCalls++;
        }
        if (transparent.Count > 0)
        {
            transparent.Sort(FarthestFirst);
            Rlgl.DisableDepthMask();
            foreach (var (_, tolerance, r, m) in transparent)
            {
                SetDiffuse(r.color);
                Raylib.DrawMesh(MeshFor(r, tolerance), material, Matrix4x4.Transpose(m));
                DrawCalls++;
            }
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        if (plan != CachePlan.Direct) backdrop.EndMoving();
    }

    /// <summary>What BeginMode3D does for a raylib camera, for the engine camera's own matrices: flushes the pending
    /// batch, pushes the projection and loads the view, depth-tested. EndMode3D undoes it.</summary>
    internal static void BeginCamera(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    internal static Vector3 Unproject(Matrix4x4 inverseViewProj, Vector2 ndc, float z)
    {
        var v = Vector4.Transform(new Vector4(ndc, z, 1), inverseViewProj);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    internal static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    internal static byte Srgb(float linear) => StaticBatcher.ToByte(MathF.Sqrt(Math.Max(linear, 0f)));

    private void SetLightUniforms(Vector3 lightDir, Vector3 lightColor, Vector3 camPos)
    {
        Raylib.SetShaderValue(lit, locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbient, Linear(RenderSettings.ambientLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locViewPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locFogColor, Linear(RenderSettings.fogColor), ShaderUniformDataType.Vec3);
        float mode = !RenderSettings.fog ? 0 : RenderSettings.fogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        var fp = new Vector4(mode, RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
        Raylib.SetShaderValue(lit, locFogParams, fp, ShaderUniformDataType.Vec4);
    }

    private void SetDiffuse(EColor c) => material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(c);

    /// <summary>Uploads rebuilt chunks and frees the meshes of chunks that are gone.</summary>
    internal void SyncChunks()
    {
        var chunks = batcher.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (uploaded.TryGetValue(c, out var u))
            {
                if (u.version == c.version) continue;
                Unload(u);
            }
            uploaded[c] = new ChunkMeshes(UploadOrNone(c), UploadOrNone(c.round), UploadOrNone(c.far), c.version);
            c.Release();
            c.round?.Release();
            c.far?.Release();
        }
        if (uploaded.Count == batcher.Chunks.Count) return;
        staleChunks.Clear();
        var live = new HashSet<StaticBatcher.Chunk>(batcher.Chunks);
        foreach (var c in uploaded.Keys) if (!live.Contains(c)) staleChunks.Add(c);
        foreach (var c in staleChunks)
        {
            Unload(uploaded[c]);
            uploaded.Remove(c);
        }
    }

    /// <summary>A chunk of round shapes only has no mesh of its own.</summary>
    private static Mesh UploadOrNone(StaticBatcher.Geometry? g) =>
        g == null || g.positions.Length == 0 ? default : Upload(g.positions, g.normals, g.colors, g.indices, g.uvs, g.masks, g.shines);

    private static void Unload(ChunkMeshes u)
    {
        if (u.same.VaoId != 0) Raylib.UnloadMesh(u.same);
        if (u.round.VaoId != 0) Raylib.UnloadMesh(u.round);
        if (u.far.VaoId != 0) Raylib.UnloadMesh(u.far);
        NativeHeap.Released();
    }

    /// <summary>How far an outline may stray, as a share of a pixel, before a far copy with fewer segments is not
    /// drawn in place of the full shape. Edges are not smoothed, so a shift this small flips a pixel only where an
    /// edge already ran within a third of one of its centre.</summary>
    internal const float PixelTolerance = 0.35f;

    /// <summary>Off draws every shape in full, for benchmarks and picture comparisons.</summary>
    internal static bool farCopies = true;

    /// <summary>The metres one pixel spans one metre in front of the camera.</summary>
    internal static float PixelAtOneMetre(Camera cam, int screenHeight) =>
        2 * MathF.Tan(Math.Clamp(cam.fieldOfView, 0.1f, 179f) * MathF.PI / 360f) / Math.Max(screenHeight, 1);

    /// <summary>The metres an outline may stray at <paramref name="distance"/> from the camera.</summary>
    internal static float ViewTolerance(float pixelAtOneMetre, float distance) => PixelTolerance * pixelAtOneMetre * Math.Max(distance, 0f);

    /// <summary>Draws the chunk as seen from <paramref name="camPos"/>: its shapes that look alike at every
    /// distance, then its round shapes, coarse where every outline of them stays within the tolerance at the
    /// chunk's nearest point. Returns the draw calls.</summary>
    internal int DrawChunk(StaticBatcher.Chunk c, Material mat, Vector3 camPos, float pixelAtOneMetre)
    {
        var u = uploaded[c];
        int calls = 0;
        if (u.same.VaoId != 0) { Raylib.DrawMesh(u.same, mat, Matrix4x4.Identity); calls++; }
        if (u.round.VaoId == 0) return calls;
        var round = u.round;
        if (farCopies && c.far != null && u.far.VaoId != 0)
        {
            float d = Vector3.Distance(camPos, Vector3.Clamp(camPos, c.boundsMin, c.boundsMax));
            if (c.far.error <= ViewTolerance(pixelAtOneMetre, d)) round = u.far;
        }
        Raylib.DrawMesh(round, mat, Matrix4x4.Identity);
        return calls + 1;
    }

    internal List<MeshRenderer> Dynamic => dynamic;

    /// <summary>The renderer's shape with the fewest segments whose outline strays at most
    /// <paramref name="tolerance"/> metres (0: the full shape).</summary>
    internal Mesh MeshFor(MeshRenderer r, float tolerance = 0f)
    {
        if (MeshGeometry.NeedsTrueSize(r.mesh))
        {
            if (!capsuleMeshes.TryGetValue((r.mesh, r.size), out var cm))
            {
                if (capsuleMeshes.Count > 64) { foreach (var m in capsuleMeshes.Values) Raylib.UnloadMesh(m); capsuleMeshes.Clear(); }
                capsuleMeshes[(r.mesh, r.size)] = cm = Upload(MeshGeometry.Get(r.mesh, r.size));
            }
            return cm;
        }
        int segments = farCopies && tolerance > 0 ? MeshGeometry.SegmentsFor(r.mesh, r.size * r.transform.lossyScale, tolerance) : MeshGeometry.Segments;
        if (!MeshGeometry.Coarsened(r.mesh)) segments = MeshGeometry.Segments;
        if (!unitMeshes.TryGetValue((r.mesh, segments), out var mesh))
            unitMeshes[(r.mesh, segments)] = mesh = Upload(MeshGeometry.Get(r.mesh, Vector3.One, segments));
        return mesh;
    }

    /// <summary>A unit shape, with its own coordinates as texture coordinates: the textured look scales them by
    /// the renderer's size per draw.</summary>
    private static Mesh Upload(MeshData g)
    {
        var pos = new float[g.VertexCount * 3];
        var nrm = new float[g.VertexCount * 3];
        var uv = new float[g.VertexCount * 2];
        for (int i = 0; i < g.VertexCount; i++)
        {
            pos[i * 3] = g.positions[i].X; pos[i * 3 + 1] = g.positions[i].Y; pos[i * 3 + 2] = g.positions[i].Z;
            nrm[i * 3] = g.normals[i].X; nrm[i * 3 + 1] = g.normals[i].Y; nrm[i * 3 + 2] = g.normals[i].Z;
            var t = MeshGeometry.PlanarUv(g.positions[i], g.normals[i], Vector3.One);
            uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
        }
        var ind = new ushort[g.indices.Count];
        for (int i = 0; i < ind.Length; i++) ind[i] = (ushort)g.indices[i];
        return Upload(pos, nrm, null, ind, uv, null, null);
    }

    /// <summary>Copies the arrays to the GPU. Only the indices stay in memory: raylib draws a mesh without them
    /// as a plain triangle list, and frees them with the mesh. Missing texture coordinates, pattern weights
    /// (<paramref name="mask"/>, four a vertex) and shines (two a vertex) read as zero in the shaders.</summary>
    internal static Mesh Upload(float[] pos, float[] nrm, byte[]? col, ushort[] ind, float[]? uv, float[]? mask, float[]? shine)
    {
        var mesh = new Mesh { VertexCount = pos.Length / 3, TriangleCount = ind.Length / 3 };
        var keptIndices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, ind.Length) * sizeof(ushort)));
        ind.AsSpan().CopyTo(new Span<ushort>(keptIndices, ind.Length));
        fixed (float* p = pos)
        fixed (float* n = nrm)
        fixed (byte* c = col)
        fixed (float* t = uv)
        fixed (float* m = mask)
        fixed (float* s = shine)
        {
            mesh.Vertices = p;
            mesh.Normals = n;
            mesh.Colors = col != null ? c : null;
            mesh.TexCoords = uv != null && uv.Length > 0 ? t : null;
            mesh.Tangents = mask != null && mask.Length > 0 ? m : null;
            mesh.TexCoords2 = shine != null && shine.Length > 0 ? s : null;
            mesh.Indices = keptIndices;
            Raylib.UploadMesh(ref mesh, false);
        }
        mesh.Vertices = null; mesh.Normals = null; mesh.Colors = null;
        mesh.TexCoords = null; mesh.Tangents = null; mesh.TexCoords2 = null;
        return mesh;
    }

    /// <summary>What the window shows, as RGBA bytes from the top row down, for picture comparisons.</summary>
    internal static byte[] ReadScreen()
    {
        var img = Raylib.LoadImageFromScreen();
        try { return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray(); }
        finally { Raylib.UnloadImage(img); }
    }

    internal static Vector3 Linear(EColor c) => new(c.r * c.r, c.g * c.g, c.b * c.b);

    internal static RColor ToRay(EColor c) =>
        new(StaticBatcher.ToByte(c.r), StaticBatcher.ToByte(c.g), StaticBatcher.ToByte(c.b), StaticBatcher.ToByte(c.a));

    public void Dispose()
    {
        Settings.Changed -= OnSettingChanged;
        rich?.Dispose();
        rich = null;
        backdrop.Dispose();
        foreach (var u in uploaded.Values) Unload(u);
        foreach (var m in unitMeshes.Values) Raylib.UnloadMesh(m);
        foreach (var m in capsuleMeshes.Values) Raylib.UnloadMesh(m);
        uploaded.Clear(); unitMeshes.Clear(); capsuleMeshes.Clear();
        // The default material's maps are freed with it; the shaders are ours.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(material);
        Raylib.UnloadShader(lit);
    }
}
