using System.Numerics;
using Engine;
using Raylib_cs;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace Desktop;

/// <summary>
/// Draws the scene from the main camera: sky gradient, the static batch, then every other renderer, lit by one
/// directional light and ambient light, with distance fog. Must run between BeginDrawing and EndDrawing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly Shader lit, sky;
    private Material material;
    private readonly int locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogParams;
    private readonly int locInvViewProj, locScreenSize, locTop, locBottom, locSunDir, locSunColor, locSkyFog;

    private readonly StaticBatcher batcher = new();
    private readonly Dictionary<StaticBatcher.Chunk, (Mesh mesh, int version)> uploaded = new();
    private readonly Dictionary<PrimitiveMesh, Mesh> unitMeshes = new();
    private readonly Dictionary<Vector3, Mesh> capsuleMeshes = new();
    private readonly List<MeshRenderer> dynamic = new();
    private readonly List<(float dist, MeshRenderer r, Matrix4x4 m)> transparent = new();
    private readonly List<StaticBatcher.Chunk> staleChunks = new();

    /// <summary>Draw calls of the last frame (static chunks plus single meshes).</summary>
    public int DrawCalls { get; private set; }
    public StaticBatcher Batcher => batcher;

    public SceneRenderer()
    {
        lit = Raylib.LoadShaderFromMemory(RenderShaders.LitVertex, RenderShaders.LitFragment);
        sky = Raylib.LoadShaderFromMemory(RenderShaders.SkyVertex, RenderShaders.SkyFragment);
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambientColor");
        locViewPos = Raylib.GetShaderLocation(lit, "viewPos");
        locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        locFogParams = Raylib.GetShaderLocation(lit, "fogParams");
        locInvViewProj = Raylib.GetShaderLocation(sky, "invViewProj");
        locScreenSize = Raylib.GetShaderLocation(sky, "screenSize");
        locTop = Raylib.GetShaderLocation(sky, "topColor");
        locBottom = Raylib.GetShaderLocation(sky, "bottomColor");
        locSunDir = Raylib.GetShaderLocation(sky, "sunDir");
        locSunColor = Raylib.GetShaderLocation(sky, "sunColor");
        locSkyFog = Raylib.GetShaderLocation(sky, "fogColorOn");
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
    }

    public void Draw(Scene scene)
    {
        DrawCalls = 0;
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

        if (cam.clearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(ToRay(cam.backgroundColor));
        else DrawSky(viewProj, w, h, -lightDir, lightColor);

        SetLightUniforms(lightDir, lightColor, camPos);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // The view mirrors depth, which turns every outward face clockwise on screen.
        Rlgl.SetCullFace(CullFront);

        var frustum = new Frustum(viewProj);
        dynamic.Clear();
        batcher.Update(RenderRegistry.Renderers, dynamic);
        SyncChunks();

        SetDiffuse(EColor.white);
        foreach (var c in batcher.Chunks)
        {
            if (!frustum.Intersects(c.boundsMin, c.boundsMax)) continue;
            Raylib.DrawMesh(uploaded[c].mesh, material, Matrix4x4.Identity);
            DrawCalls++;
        }

        transparent.Clear();
        foreach (var r in dynamic)
        {
            var m = r.ShapeToWorld();
            var centre = m.Translation;
            var extent = r.size * r.transform.lossyScale;
            float radius = 0.5f * extent.Length();
            if (!frustum.Intersects(centre - new Vector3(radius), centre + new Vector3(radius))) continue;
            if (r.color.a < 1f) { transparent.Add((Vector3.DistanceSquared(centre, camPos), r, m)); continue; }
            SetDiffuse(r.color);
            Raylib.DrawMesh(MeshFor(r), material, Matrix4x4.Transpose(m));
            DrawCalls++;
        }
        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
            Rlgl.DisableDepthMask();
            foreach (var (_, r, m) in transparent)
            {
                SetDiffuse(r.color);
                Raylib.DrawMesh(MeshFor(r), material, Matrix4x4.Transpose(m));
                DrawCalls++;
            }
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    private void DrawSky(Matrix4x4 viewProj, int w, int h, Vector3 sunDir, Vector3 sunColor)
    {
        Matrix4x4.Invert(viewProj, out var inv);
        Raylib.SetShaderValueMatrix(sky, locInvViewProj, Matrix4x4.Transpose(inv));
        Raylib.SetShaderValue(sky, locScreenSize, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sky, locTop, Linear(RenderSettings.skyTopColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locBottom, Linear(RenderSettings.skyBottomColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        var fog = Linear(RenderSettings.fogColor);
        Raylib.SetShaderValue(sky, locSkyFog, new Vector4(fog, RenderSettings.fog ? 1f : 0f), ShaderUniformDataType.Vec4);
        Raylib.ClearBackground(ToRay(RenderSettings.skyBottomColor));
        Raylib.BeginShaderMode(sky);
        Raylib.DrawRectangle(0, 0, w, h, RColor.White);
        Raylib.EndShaderMode();
    }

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
    private void SyncChunks()
    {
        foreach (var c in batcher.Chunks)
        {
            if (uploaded.TryGetValue(c, out var u))
            {
                if (u.version == c.version) continue;
                Raylib.UnloadMesh(u.mesh);
            }
            uploaded[c] = (Upload(c.positions, c.normals, c.colors, c.indices), c.version);
        }
        if (uploaded.Count == batcher.Chunks.Count) return;
        staleChunks.Clear();
        var live = new HashSet<StaticBatcher.Chunk>(batcher.Chunks);
        foreach (var c in uploaded.Keys) if (!live.Contains(c)) staleChunks.Add(c);
        foreach (var c in staleChunks)
        {
            Raylib.UnloadMesh(uploaded[c].mesh);
            uploaded.Remove(c);
        }
    }

    private Mesh MeshFor(MeshRenderer r)
    {
        if (MeshGeometry.NeedsTrueSize(r.mesh))
        {
            if (!capsuleMeshes.TryGetValue(r.size, out var cm))
            {
                if (capsuleMeshes.Count > 64) { foreach (var m in capsuleMeshes.Values) Raylib.UnloadMesh(m); capsuleMeshes.Clear(); }
                capsuleMeshes[r.size] = cm = Upload(MeshGeometry.Get(r.mesh, r.size));
            }
            return cm;
        }
        if (!unitMeshes.TryGetValue(r.mesh, out var mesh))
            unitMeshes[r.mesh] = mesh = Upload(MeshGeometry.Get(r.mesh, Vector3.One));
        return mesh;
    }

    private static Mesh Upload(MeshData g)
    {
        var pos = new float[g.VertexCount * 3];
        var nrm = new float[g.VertexCount * 3];
        for (int i = 0; i < g.VertexCount; i++)
        {
            pos[i * 3] = g.positions[i].X; pos[i * 3 + 1] = g.positions[i].Y; pos[i * 3 + 2] = g.positions[i].Z;
            nrm[i * 3] = g.normals[i].X; nrm[i * 3 + 1] = g.normals[i].Y; nrm[i * 3 + 2] = g.normals[i].Z;
        }
        var ind = new ushort[g.indices.Count];
        for (int i = 0; i < ind.Length; i++) ind[i] = (ushort)g.indices[i];
        return Upload(pos, nrm, null, ind);
    }

    /// <summary>Copies the arrays to the GPU. Only the indices stay in memory: raylib draws a mesh without them
    /// as a plain triangle list, and frees them with the mesh.</summary>
    private static Mesh Upload(float[] pos, float[] nrm, byte[] col, ushort[] ind)
    {
        var mesh = new Mesh { VertexCount = pos.Length / 3, TriangleCount = ind.Length / 3 };
        var keptIndices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, ind.Length) * sizeof(ushort)));
        ind.AsSpan().CopyTo(new Span<ushort>(keptIndices, ind.Length));
        fixed (float* p = pos)
        fixed (float* n = nrm)
        fixed (byte* c = col)
        {
            mesh.Vertices = p;
            mesh.Normals = n;
            mesh.Colors = col != null ? c : null;
            mesh.Indices = keptIndices;
            Raylib.UploadMesh(ref mesh, false);
        }
        mesh.Vertices = null; mesh.Normals = null; mesh.Colors = null;
        return mesh;
    }

    internal static Vector3 Linear(EColor c) => new(MathF.Pow(c.r, 2.2f), MathF.Pow(c.g, 2.2f), MathF.Pow(c.b, 2.2f));

    internal static RColor ToRay(EColor c) =>
        new(StaticBatcher.ToByte(c.r), StaticBatcher.ToByte(c.g), StaticBatcher.ToByte(c.b), StaticBatcher.ToByte(c.a));

    public void Dispose()
    {
        foreach (var u in uploaded.Values) Raylib.UnloadMesh(u.mesh);
        foreach (var m in unitMeshes.Values) Raylib.UnloadMesh(m);
        foreach (var m in capsuleMeshes.Values) Raylib.UnloadMesh(m);
        uploaded.Clear(); unitMeshes.Clear(); capsuleMeshes.Clear();
        // The default material's maps are freed with it; the shaders are ours.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(material);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(sky);
    }
}
