using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The sun's shadow map: depth seen from the sun over a square around where the camera looks, redrawn every
/// frame from the things that move (cars, traps, pickups) and the scenery near them. The square is moved in whole
/// texels so that edges do not crawl as the camera moves.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    public readonly int size;
    /// <summary>Half the side of the covered square, metres.</summary>
    public readonly float radius;
    private const float Depth = 400f;
    private readonly uint fbo, depthTexture;

    public bool Valid { get; }
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    /// <summary>World to the map's clip space (row vectors).</summary>
    public Matrix4x4 ViewProjection => View * Projection;
    public float TexelMetres => 2 * radius / size;

    public Texture2D Texture => new() { Id = depthTexture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    public ShadowMap(int size, float radius)
    {
        this.size = size;
        this.radius = radius;
        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return;
        Rlgl.EnableFramebuffer(fbo);
        depthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Valid = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        // Outside the map everything is lit: clamp to the edge, where the clear left the farthest depth.
        Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        HardwareCompare = TryHardwareCompare(depthTexture);
        int filter = HardwareCompare ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_MAG_FILTER, filter);
    }

    /// <summary>The map compares depths as it is sampled, blending the four nearest results (2x2 soft edges
    /// in one sample); otherwise the shader takes the four taps itself.</summary>
    public bool HardwareCompare { get; }

    private const int GlCompareMode = 0x884C, GlCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E, GlLequal = 0x0203;

    // raylib has no call for a texture's compare mode. Where the system's library is not found, the shader
    // compares by hand.
    private static bool TryHardwareCompare(uint texture)
    {
        Rlgl.EnableTexture(texture);
        bool set = SystemGl.TryTexParameteri((GlCompareMode, GlCompareRefToTexture), (GlCompareFunc, GlLequal));
        Rlgl.DisableTexture();
        return set;
    }

    /// <summary>Aims the map at a point for light travelling along <paramref name="lightDir"/>.</summary>
    public void Aim(Vector3 centre, Vector3 lightDir)
    {
        var up = MathF.Abs(lightDir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, lightDir, up);
        var c = Vector3.Transform(centre, rot);
        float texel = TexelMetres;
        c.X = MathF.Round(c.X / texel) * texel;
        c.Y = MathF.Round(c.Y / texel) * texel;
        View = rot * Matrix4x4.CreateTranslation(-c.X, -c.Y, -c.Z - Depth / 2);
        Projection = Matrix4x4.CreateOrthographic(2 * radius, 2 * radius, 0f, Depth);
    }

    /// <summary>The projection with OpenGL's -1..1 depth, which the frustum test and the rasteriser expect.</summary>
    public Matrix4x4 ViewProjectionGL => View * ProjectionGL;

    public Matrix4x4 ProjectionGL
    {
        get
        {
            var p = Projection;
            // 0..1 depth to -1..1.
            p.M33 *= 2; p.M43 = p.M43 * 2 - 1;
            return p;
        }
    }

    /// <summary>Texels of the map, x and y from its lower left corner, end exclusive.</summary>
    public readonly record struct TexelRect(int x0, int y0, int x1, int y1)
    {
        public static readonly TexelRect Empty = new(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
        public bool IsEmpty => x1 <= x0 || y1 <= y0;
        public TexelRect Union(TexelRect o) => IsEmpty ? o : o.IsEmpty ? this :
            new(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1));
    }

    /// <summary>The texels a sphere of <paramref name="radius"/> metres about a point in the map's clip space
    /// covers, with a texel to spare, clamped to the map.</summary>
    public TexelRect Texels(Vector3 clip, float radius) => Texels(clip, radius, size, this.radius);

    /// <summary>The same for a map of <paramref name="size"/> texels across <paramref name="mapRadius"/> metres
    /// either side of its centre.</summary>
    public static TexelRect Texels(Vector3 clip, float radius, int size, float mapRadius)
    {
        float r = radius / mapRadius + 2f / size;
        int X(float ndc) => Math.Clamp((int)MathF.Floor((ndc + 1) * 0.5f * size), 0, size);
        int X1(float ndc) => Math.Clamp((int)MathF.Ceiling((ndc + 1) * 0.5f * size), 0, size);
        return new TexelRect(X(clip.X - r), X(clip.Y - r), X1(clip.X + r), X1(clip.Y + r));
    }

    // Where the last pass drew; every texel outside it holds the clear depth. Null: not known (a new aim).
    private TexelRect? drawn;
    private Matrix4x4 drawnView;

    /// <summary>Starts the pass for casters within <paramref name="reach"/>. While the map's aim holds, only the
    /// texels the last pass or this one touches are cleared: a whole clear of the map costs a software rasteriser
    /// more than drawing a car into it.</summary>
    public void Begin(TexelRect reach)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, size, size);
        if (drawn is { } last && drawnView == View)
        {
            var clear = last.Union(reach);
            if (!clear.IsEmpty)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(clear.x0, clear.y0, clear.x1 - clear.x0, clear.y1 - clear.y0);
                Rlgl.ClearScreenBuffers();
                Rlgl.DisableScissorTest();
            }
        }
        else Rlgl.ClearScreenBuffers();
        drawn = reach;
        drawnView = View;
        Rlgl.DisableBackfaceCulling();
        SceneRenderer.BeginCamera(View, ProjectionGL);
    }

    public void End(int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (depthTexture != 0) Rlgl.UnloadTexture(depthTexture);
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
    }
}
