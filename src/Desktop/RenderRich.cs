using System.Numerics;
using Engine;
using Raylib_cs;
using EColor = Engine.Color;
using Material = Raylib_cs.Material;

namespace Desktop;

/// <summary>
/// The medium and high looks: the landscape and clouds, lamps, glossy paint, soft patches under cars, particles,
/// and on high the surfaces' patterns and the sun's shadow map. Shares the scene renderer's batch, meshes and sky.
/// </summary>
internal sealed unsafe class RichLook : IDisposable
{
    /// <summary>
    /// These match rlgl's numbering of cull faces, front 0 and back 1.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;
    public const int ShadowSize = 1024;
    public const float ShadowRadius = 32f;

    public readonly GraphicsLevel Level;
    private readonly Shader shader, depth, far;
    private Material mat, depthMat, farMat;
    private readonly Texture2D detail, spot;
    private readonly ShadowMap? shadow;
    private readonly Landscape land = new();
    private readonly Effects effects;
    // By shader and name: a key built of both as text would cost an allocation for every uniform set.
    private readonly Dictionary<(uint shader, string name), int> locs = new();
    private readonly int locShapeSize, locSurfaceMask, locSurfaceShine;
    private readonly List<(float dist, float tolerance, MeshRenderer r, Matrix4x4 m)> transparent = new();

    public RichLook(GraphicsLevel level)
    {
        Level = level;
        bool shadows = level == GraphicsLevel.High;
        if (shadows)
        {
            shadow = new ShadowMap(ShadowSize, ShadowRadius);
            if (!shadow.Valid) { shadow.Dispose(); shadow = null; shadows = false; Debug.LogWarning("graphics: no shadow map on this driver; drawing without"); }
        }
        // The patterns and the shadow map are what a software rasteriser pays for per pixel: only on high.
        bool textures = level == GraphicsLevel.High;
        if (textures) detail = RenderTextures.Upload(RenderTextures.DetailPixels(), RenderTextures.DetailSize, true, true);
        shader = Raylib.LoadShaderFromMemory(RenderShaders.RichVertex(shadows, textures), RenderShaders.RichFragment(shadows, textures, shadow is { HardwareCompare: true }));
        depth = Raylib.LoadShaderFromMemory(RenderShaders.DepthVertex, RenderShaders.DepthFragment);
        far = Raylib.LoadShaderFromMemory(RenderShaders.FarVertex, RenderShaders.FarFragment);
        spot = RenderTextures.Upload(RenderTextures.SpotPixels(64, 0.15f), 64, false, false);
        mat = NewMaterial(shader, detail);
        depthMat = NewMaterial(depth, default);
        farMat = NewMaterial(far, default);
        if (shadow != null) mat.Maps[(int)MaterialMapIndex.Metalness].Texture = shadow.Texture;
        effects = new Effects(spot);
        // Set for every object drawn.
        locShapeSize = Loc(shader, "shapeSize");
        locSurfaceMask = Loc(shader, "surfaceMask");
        locSurfaceShine = Loc(shader, "surfaceShine");
    }

    private static Material NewMaterial(Shader s, Texture2D albedo)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = s;
        // Without a texture the default material's white one stays, so the diffuse colour comes
        // through unchanged.
        if (albedo.Id != 0) m.Maps[(int)MaterialMapIndex.Albedo].Texture = albedo;
        return m;
    }

    private int Loc(Shader s, string name)
    {
        if (!locs.TryGetValue((s.Id, name), out int l)) locs[(s.Id, name)] = l = Raylib.GetShaderLocation(s, name);
        return l;
    }

    /// <summary>
    /// The value stays in the shader program until it is set again, across draws and frames.
    /// </summary>
    private void Set(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec3);
    private void Set(Shader s, string name, Vector4 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec4);
    private void Set(Shader s, string name, Vector2 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec2);
    private void Set(Shader s, string name, float v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Float);

    /// <summary>Draws the frame; returns the draw calls.</summary>
    public int Draw(SceneRenderer r)
    {
        int calls = 0;
        var cam = Camera.main;
        if (cam == null)
        {
            Raylib.ClearBackground(SceneRenderer.ToRay(RenderSettings.skyBottomColor));
            return 0;
        }
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        float aspect = (float)w / h;
        var view = cam.ViewMatrixGL();
        // The scene is culled at the camera's far plane; the landscape reaches the horizon.
        var cullProj = cam.ProjectionMatrixGL(aspect);
        var proj = cam.ProjectionMatrixGL(aspect, Math.Max(cam.farClipPlane, Landscape.FarPlane));
        var camPos = cam.transform.position;
        var frustum = new Frustum(view * cullProj);

        var sun = Light.sun;
        var lightDir = sun != null ? Vector3.Normalize(sun.transform.forward) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var lightColor = sun != null ? SceneRenderer.Linear(sun.color) * Math.Max(sun.intensity, 0f) : Vector3.Zero;
        var sky = Vector3.Lerp(SceneRenderer.Linear(RenderSettings.skyBottomColor), SceneRenderer.Linear(RenderSettings.skyTopColor), 0.5f);

        r.Dynamic.Clear();
        r.Batcher.Update(RenderRegistry.Renderers, r.Dynamic);
        r.SyncChunks();

        if (shadow != null && sun != null) calls += DrawShadowMap(r, cam, lightDir, w, h);

        bool skybox = cam.clearFlags != CameraClearFlags.SolidColor;
        var chunks = r.Batcher.Chunks;
        // Clouds drift and the lakes' waves run: such a backdrop is drawn again now and then.
        var plan = r.backdrop.Plan(new Backdrop.Key(w, h, Level, view, proj, Backdrop.ChunkSignature(chunks), Backdrop.LookSignature(cam)), skybox);
        // Still scenery where the shadow map reaches may take the shadow of something moving: it is drawn each frame.
        Frustum? shadowed = shadow != null && sun != null ? new Frustum(shadow.ViewProjectionGL) : null;
        if (plan == CachePlan.Build) r.backdrop.BeginStill();
        if (plan != CachePlan.Reuse)
        {
            if (!skybox) Raylib.ClearBackground(SceneRenderer.ToRay(cam.backgroundColor));
            else r.DrawSky(view * proj, camPos, w, h, -lightDir, lightColor, true);
        }

        SceneRenderer.BeginCamera(view, proj);
        Rlgl.DisableBackfaceCulling();
        SetCommon(shader, lightDir, lightColor, camPos, sky);
        SetSceneFog(shader);

        // The view mirrors depth, which turns every outward face clockwise on screen.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        SetSurface(Vector3.One, Vector4.Zero, 0, 0);
        SetDiffuse(EColor.white);
        float pixel = SceneRenderer.PixelAtOneMetre(cam, h);
        if (plan != CachePlan.Reuse) calls += DrawChunks(r, frustum, camPos, pixel, plan == CachePlan.Direct ? null : shadowed, false);
        if (plan != CachePlan.Direct)
        {
            if (plan == CachePlan.Build && skybox) calls += DrawLand(lightDir, lightColor, camPos, sky);
            r.backdrop.BeginMoving();
            if (shadowed != null) calls += DrawChunks(r, frustum, camPos, pixel, shadowed, true);
        }

        transparent.Clear();
        foreach (var d in r.Dynamic)
        {
            var m = d.ShapeToWorld();
            var centre = m.Translation;
            float radius = 0.5f * (d.size * d.transform.lossyScale).Length();
            if (!frustum.Intersects(centre - new Vector3(radius), centre + new Vector3(radius))) continue;
            float tolerance = SceneRenderer.ViewTolerance(pixel, Vector3.Distance(centre, camPos) - radius);
            if (d.color.a < 1f) { transparent.Add((Vector3.DistanceSquared(centre, camPos), tolerance, d, m)); continue; }
            DrawRenderer(r, d, m, tolerance);
            calls++;
        }

        // After the scene, so the depth test skips the land hidden behind the road.
        if (plan == CachePlan.Direct && skybox) calls += DrawLand(lightDir, lightColor, camPos, sky);
        calls += effects.DrawBlobs(shadow, cam);

        if (transparent.Count > 0)
        {
            transparent.Sort(SceneRenderer.FarthestFirst);
            Rlgl.DisableDepthMask();
            foreach (var (_, tolerance, d, m) in transparent)
            {
                DrawRenderer(r, d, m, tolerance);
                calls++;
            }
            Rlgl.EnableDepthMask();
        }
        calls += effects.DrawParticles(cam);

        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        if (plan != CachePlan.Direct) r.backdrop.EndMoving();
        return calls;
    }

    /// <summary>The still chunks in view: with <paramref name="shadowed"/> given, only those inside it
    /// (<paramref name="inside"/>) or only those outside.</summary>
    private int DrawChunks(SceneRenderer r, in Frustum frustum, Vector3 camPos, float pixel, Frustum? shadowed, bool inside)
    {
        int calls = 0;
        var chunks = r.Batcher.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (!frustum.Intersects(c.boundsMin, c.boundsMax)) continue;
            if (shadowed is { } s && s.Intersects(c.boundsMin, c.boundsMax) != inside) continue;
            calls += r.DrawChunk(c, mat, camPos, pixel);
        }
        return calls;
    }

    /// <summary>The lakes, the ground and the mountains, depth-tested against what is drawn already.</summary>
    private int DrawLand(Vector3 lightDir, Vector3 lightColor, Vector3 camPos, Vector3 sky)
    {
        Rlgl.DisableBackfaceCulling();
        SetCommon(far, lightDir, lightColor, camPos, sky);
        Set(far, "time", Time.time);
        // The land fades into the colour of the horizon, far beyond the road's own haze.
        SetFog(far, RenderSettings.fog ? RenderSettings.fogColor : RenderSettings.skyBottomColor, new Vector4(1, 0, 250f, 4800f));
        // The water first, so the ground's shore can blend over it.
        Set(far, "ground", 0f);
        Set(far, "waterLevel", Landscape.WaterHeight);
        Set(far, "water", 1f);
        farMat.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(46, 98, 118, 255);
        var step = Landscape.WaterStep;
        Raylib.DrawMesh(land.Water, farMat, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(MathF.Round(camPos.X / step) * step, Landscape.WaterHeight, MathF.Round(camPos.Z / step) * step)));
        Set(far, "water", 0f);
        farMat.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        Set(far, "ground", 1f);
        Raylib.DrawMesh(land.Ground(camPos), farMat, Matrix4x4.Identity);
        Set(far, "ground", 0f);
        // Far mountains stand in thick haze: a longer fog keeps them pale but in sight.
        SetFog(far, RenderSettings.fog ? RenderSettings.fogColor : RenderSettings.skyBottomColor, new Vector4(1, 0, -2500f, 7500f));
        Raylib.DrawMesh(land.Mountains, farMat, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(camPos.X, 0, camPos.Z)));
        Rlgl.EnableBackfaceCulling();
        return 3;
    }

    private void DrawRenderer(SceneRenderer r, MeshRenderer d, Matrix4x4 m, float tolerance)
    {
        var surface = SurfaceLook.Resolve(d.surface, d.color, d.size * d.transform.lossyScale);
        var size = (MeshGeometry.NeedsTrueSize(d.mesh) ? Vector3.One : d.size) * d.transform.lossyScale * SurfaceLook.Density(surface);
        SetSurface(size, SurfaceLook.Mask(surface), SurfaceLook.Shine(surface), Math.Clamp(d.emission, 0f, 1f));
        SetDiffuse(d.color);
        Raylib.DrawMesh(r.MeshFor(d, tolerance), mat, Matrix4x4.Transpose(m));
    }

    private int DrawShadowMap(SceneRenderer r, Camera cam, Vector3 lightDir, int w, int h)
    {
        if (shadow == null) return 0; // the caller draws it only with a map
        // The square sits ahead of the camera, where the car and the road in front of it are.
        var fwd = cam.transform.forward;
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 1e-4f, 0));
        shadow.Aim(cam.transform.position + flat * (ShadowRadius * 0.55f) + new Vector3(0, -3f, 0), lightDir);
        var f = new Frustum(shadow.ViewProjectionGL);
        // A caster's outline may stray a third of a texel: the map cannot show it, and a coarser caster lies
        // inside the full shape, so it never shadows its own lit face.
        float tolerance = shadow.TexelMetres / 3;
        int calls = 0;
        // What moves throws shadows (cars, traps, pickups); still scenery does not, which keeps the pass small.
        var vp = shadow.ViewProjectionGL;
        var reach = ShadowMap.TexelRect.Empty;
        foreach (var d in r.Dynamic)
        {
            if (!Caster(d, f, out var centre, out float radius)) continue;
            reach = reach.Union(shadow.Texels(Vector3.Transform(centre, vp), radius));
        }
        shadow.Begin(reach);
        foreach (var d in r.Dynamic)
        {
            if (!Caster(d, f, out _, out _)) continue;
            Raylib.DrawMesh(r.MeshFor(d, tolerance), depthMat, Matrix4x4.Transpose(d.ShapeToWorld()));
            calls++;
        }
        shadow.End(w, h);
        Raylib.SetShaderValueMatrix(shader, Loc(shader, "lightVP"), Matrix4x4.Transpose(shadow.ViewProjectionGL));
        float texel = 1f / shadow.size;
        Set(shader, "shadowParams", new Vector4(texel, 0.0015f, shadow.size, 0));
        Set(shader, "normalOffset", shadow.TexelMetres * 1.5f);
        return calls;
    }

    private static bool Caster(MeshRenderer d, in Frustum f, out Vector3 centre, out float radius)
    {
        centre = d.ShapeToWorld().Translation;
        radius = 0.5f * (d.size * d.transform.lossyScale).Length();
        return d.color.a >= 0.5f && f.Intersects(centre - new Vector3(radius), centre + new Vector3(radius));
    }

    private void SetCommon(Shader s, Vector3 lightDir, Vector3 lightColor, Vector3 camPos, Vector3 sky)
    {
        Set(s, "lightDir", lightDir);
        Set(s, "lightColor", lightColor);
        Set(s, "ambientColor", SceneRenderer.Linear(RenderSettings.ambientLight));
        Set(s, "viewPos", camPos);
        Set(s, "viewDir", Camera.main!.transform.forward); // the frame is drawn only through the main camera
        Set(s, "skyColor", sky);
    }

    private void SetFog(Shader s, EColor colour, Vector4 p)
    {
        Set(s, "fogColor", SceneRenderer.Linear(colour));
        Set(s, "fogParams", p);
    }

    private void SetSceneFog(Shader s)
    {
        // The shader gets the mode as a number: 0 for no fog, 1 linear, 2 exponential, and 3 for
        // any other mode.
        float mode = !RenderSettings.fog ? 0 : RenderSettings.fogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        SetFog(s, RenderSettings.fogColor, new Vector4(mode, RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
    }

    private void SetSurface(Vector3 size, Vector4 mask, float shine, float emission)
    {
        Raylib.SetShaderValue(shader, locShapeSize, size, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSurfaceMask, mask, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locSurfaceShine, new Vector2(shine, emission), ShaderUniformDataType.Vec2);
    }

    private void SetDiffuse(EColor c) => mat.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRay(c);

    public void Dispose()
    {
        land.Dispose();
        shadow?.Dispose();
        foreach (var m in new[] { mat, depthMat, farMat })
        {
            // The maps' textures are ours (or the default white one): let go of them before the material is freed.
            var mm = m;
            // UnloadMaterial also frees the shader and the textures its maps hold. The detail and
            // shadow textures and the shaders have their own release, so leaving them in would
            // free them twice. The maps are reached through a pointer that the copy shares, while
            // the shader is replaced in the copy only.
            mm.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
            mm.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            mm.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Raylib.UnloadMaterial(mm);
        }
        if (detail.Id != 0) Raylib.UnloadTexture(detail);
        Raylib.UnloadTexture(spot);
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(far);
    }
}
