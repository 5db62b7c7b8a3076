using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The part of the 3D picture that holds still while the camera does: the sky, the still scenery and the far
/// landscape, drawn once into a texture with its depth and copied in under each frame, so that only what moves
/// (the menu's turning car, anything near a moving shadow) is drawn again. What the copy shows is what drawing it
/// gives: its depth comes along, so whatever is drawn after it is hidden where it was hidden before.
/// </summary>
internal sealed class Backdrop : IDisposable
{
    /// <summary>What the still part of the picture depends on; a frame with another key draws it again.</summary>
    internal readonly record struct Key(int width, int height, GraphicsLevel level, Matrix4x4 view, Matrix4x4 projection, int chunks, int look);

    /// <summary>Off draws every frame whole, for benchmarks and picture comparisons.</summary>
    internal static bool caching = true;

    /// <summary>How often a backdrop with motion of its own (drifting clouds, waves on the lakes) is drawn again:
    /// in half a second a cloud drifts a pixel or two and the lakes' light shifts by under 1 % in most places.</summary>
    public const double MovingRefresh = 0.5;

    private readonly LayerCache cache = new();
    private Key last;
    private bool haveLast;
    private RenderTexture2D still, frame;

    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100;

    // Raylib-cs declares this call without its arguments.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int mask);

    /// <summary>What this frame does with the backdrop; <paramref name="moving"/>: it has motion of its own.</summary>
    public CachePlan Plan(Key key, bool moving)
    {
        bool same = caching && !WindowBackend.Antialiasing && key.width > 0 && key.height > 0 && haveLast && key == last;
        last = key;
        haveLast = true;
        cache.refreshAfter = moving ? MovingRefresh : 0;
        var plan = cache.Plan(same, Time.time);
        if (plan == CachePlan.Build && !Ensure(key.width, key.height)) { cache.Invalidate(); haveLast = false; return CachePlan.Direct; }
        // A camera that keeps moving (a run under way) has no use for the two window-sized pictures.
        directFrames = plan == CachePlan.Direct ? directFrames + 1 : 0;
        if (directFrames > LetGoAfter && still.Id != 0) Release();
        return plan;
    }

    /// <summary>Frames drawn without the backdrop after which its textures are let go of.</summary>
    public const int LetGoAfter = 600;
    private int directFrames;

    private bool Ensure(int w, int h)
    {
        if (still.Id != 0 && still.Texture.Width == w && still.Texture.Height == h) return true;
        Release();
        still = Raylib.LoadRenderTexture(w, h);
        frame = Raylib.LoadRenderTexture(w, h);
        if (Raylib.IsRenderTextureValid(still) && Raylib.IsRenderTextureValid(frame)) return true;
        Release();
        return false;
    }

    /// <summary>Directs drawing into the backdrop (Build).</summary>
    public void BeginStill()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(still.Id);
    }

    /// <summary>Starts the frame from the backdrop, colour and depth, and directs drawing into the frame.</summary>
    public void BeginMoving()
    {
        Rlgl.DrawRenderBatchActive();
        Copy(still.Id, frame.Id, GlColorBufferBit | GlDepthBufferBit);
        Rlgl.EnableFramebuffer(frame.Id);
    }

    /// <summary>The 3D pass was drawn into the frame, which is still to be put on the screen.</summary>
    public bool Pending { get; private set; }

    /// <summary>Ends the 3D pass with drawing still directed into the frame.</summary>
    public void EndMoving()
    {
        Rlgl.DrawRenderBatchActive();
        Pending = true;
    }

    /// <summary>Puts the finished frame on the screen, whose drawing goes on from there (the interface).</summary>
    public void Present()
    {
        if (!Pending) return;
        Pending = false;
        Rlgl.DrawRenderBatchActive();
        Copy(frame.Id, 0, GlColorBufferBit);
        Rlgl.DisableFramebuffer();
    }

    private Shader compose;
    private int locInterface;

    /// <summary>Puts the frame on the screen with the interface's picture (colour multiplied by its cover) over it,
    /// in one pass: on a software rasteriser each full-screen pass costs about as much as the car. False when the
    /// pass cannot be made: the frame is then on the screen without the picture.</summary>
    public bool Present(Texture2D ui)
    {
        if (!Pending) return false;
        if (compose.Id == 0)
        {
            compose = Raylib.LoadShaderFromMemory(null, RenderShaders.ComposeFragment);
            locInterface = Raylib.GetShaderLocation(compose, "overlay");
        }
        if (locInterface < 0) { Present(); return false; }
        Pending = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        int w = frame.Texture.Width, h = frame.Texture.Height;
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(compose);
        Raylib.SetShaderValueTexture(compose, locInterface, ui);
        Raylib.DrawTextureRec(frame.Texture, new Rectangle(0, 0, w, -h), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        return true;
    }

    private void Copy(uint from, uint to, int mask)
    {
        int w = still.Texture.Width, h = still.Texture.Height;
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, mask);
    }

    /// <summary>A hash of the still chunks as uploaded: a chunk added, removed or rebuilt changes it.</summary>
    public static int ChunkSignature(IReadOnlyList<StaticBatcher.Chunk> chunks)
    {
        var hc = new HashCode();
        hc.Add(chunks.Count);
        for (int i = 0; i < chunks.Count; i++)
        {
            hc.Add(RuntimeHelpers.GetHashCode(chunks[i]));
            hc.Add(chunks[i].version);
        }
        return hc.ToHashCode();
    }

    /// <summary>A hash of the light, sky and fog the backdrop was drawn in.</summary>
    public static int LookSignature(Camera cam)
    {
        var hc = new HashCode();
        Add(ref hc, RenderSettings.skyTopColor);
        Add(ref hc, RenderSettings.skyBottomColor);
        Add(ref hc, RenderSettings.ambientLight);
        Add(ref hc, RenderSettings.fogColor);
        hc.Add(RenderSettings.fog);
        hc.Add(RenderSettings.fogMode);
        hc.Add(RenderSettings.fogDensity);
        hc.Add(RenderSettings.fogStartDistance);
        hc.Add(RenderSettings.fogEndDistance);
        hc.Add(cam.clearFlags);
        Add(ref hc, cam.backgroundColor);
        hc.Add(SceneRenderer.farCopies);
        var sun = Light.sun;
        if (sun != null)
        {
            hc.Add(sun.transform.forward);
            Add(ref hc, sun.color);
            hc.Add(sun.intensity);
        }
        return hc.ToHashCode();
    }

    private static void Add(ref HashCode hc, Engine.Color c)
    {
        hc.Add(c.r); hc.Add(c.g); hc.Add(c.b); hc.Add(c.a);
    }

    private void Release()
    {
        if (still.Id != 0) Raylib.UnloadRenderTexture(still);
        if (frame.Id != 0) Raylib.UnloadRenderTexture(frame);
        still = frame = default;
    }

    public void Dispose()
    {
        Release();
        if (compose.Id != 0) Raylib.UnloadShader(compose);
        compose = default;
    }
}
