using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// Draws the scene's UI canvases over the 3D pass with raylib. The interface is listed as draw calls first; when
/// the list is the last frame's, the picture drawn from it is kept in a texture and laid over the scene in one
/// quad, which on a software rasteriser costs a small part of drawing every panel and glyph again.
/// </summary>
public static class UiLayer
{
    private static UiFont? font;
    private static UiDrawList list = new(), last = new();
    private static readonly LayerCache cache = new();
    private static RenderTexture2D picture;
    private static int directFrames;

    /// <summary>Off draws the interface straight to the screen every frame, for benchmarks and comparisons.</summary>
    internal static bool caching = true;

    private static Task<UiFont.Prepared>? preparing;

    /// <summary>The folder of the data directory where the font's atlas is kept between starts.</summary>
    public static string CacheDirectory => Path.Combine(Application.persistentDataPath, "cache");

    /// <summary>Starts building the UI font's atlas on a worker, before the window opens; <see cref="Init"/>
    /// takes it up. With <paramref name="cache"/> false the atlas is built afresh and not kept.</summary>
    public static void PrepareFont(bool cache = true)
    {
        if (font != null || preparing != null) return;
        preparing = UiFont.Prepare(Content.PathOf(FontFile), cache ? CacheDirectory : null);
    }

    public const string FontFile = "fonts/game.ttf";

    /// <summary>Call once after the window exists: loads the UI font (from <see cref="PrepareFont"/> when that
    /// was called) and switches text metrics to it.</summary>
    public static void Init()
    {
        if (font != null) return;
        var t0 = Time.realtimeSinceStartup;
        var job = preparing ?? UiFont.Prepare(Content.PathOf(FontFile), null);
        preparing = null;
        var prepared = job.GetAwaiter().GetResult();
        double waited = (Time.realtimeSinceStartup - t0) * 1000;
        font = UiFont.Load(prepared);
        TextMeasurer.Current = font;
        Engine.Debug.Log(FormattableString.Invariant(
            $"UI font: {font.GlyphCount} glyphs at {font.BaseSize} px from {font.Source} (atlas {prepared.Origin}) in {(Time.realtimeSinceStartup - t0) * 1000:0} ms, {waited:0} ms of it waiting for the atlas"));
    }

    /// <summary>Call inside BeginDrawing/EndDrawing after the 3D pass; a 3D frame still to be put on the screen
    /// (<paramref name="frame"/>) goes on with the interface's picture in one pass.</summary>
    internal static void Draw(Scene scene, Backdrop? frame = null)
    {
        if (font == null || scene == null) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        (list, last) = (last, list);
        list.Record(w, h, font);
        bool same = caching && w > 0 && h > 0 && list.SameAs(last);
        var plan = cache.Plan(same, 0);
        // An interface that changes every frame (a run's timer) has no use for a window-sized picture.
        directFrames = plan == CachePlan.Direct ? directFrames + 1 : 0;
        if (directFrames > Backdrop.LetGoAfter && picture.Id != 0) { Raylib.UnloadRenderTexture(picture); picture = default; }
        switch (plan)
        {
            case CachePlan.Direct:
                frame?.Present();
                Execute(list, font);
                return;
            case CachePlan.Build:
                if (!Build(w, h)) { cache.Invalidate(); frame?.Present(); Execute(list, font); return; }
                break;
        }
        if (frame is { Pending: true } && frame.Present(picture.Texture)) return;
        // The picture holds colour already multiplied by its cover, as drawing over a clear transparent target
        // leaves it; laid over the scene that way it gives what drawing each call over the scene gives.
        // Only where the interface draws: elsewhere the picture is clear, and each pixel laid costs on a software
        // rasteriser however little it adds.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var (columns, rows) = list.Tiles;
        const int t = UiDrawList.Tile;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                if (!list.Covered(c, r)) continue;
                int c1 = c;
                while (list.Covered(c1 + 1, r)) c1++;
                // A run of tiles, clipped to the screen; the picture's rows run bottom up.
                int x = c * t, y = r * t, tw = Math.Min((c1 + 1) * t, w) - x, th = Math.Min(y + t, h) - y;
                Raylib.DrawTexturePro(picture.Texture, new Rectangle(x, h - y - th, tw, -th), new Rectangle(x, y, tw, th), Vector2.Zero, 0, RlColor.White);
                c = c1;
            }
        }
        Raylib.EndBlendMode();
    }

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private static bool Build(int w, int h)
    {
        if (picture.Id == 0 || picture.Texture.Width != w || picture.Texture.Height != h)
        {
            if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
            picture = ColourTarget(w, h);
            if (picture.Id == 0) return false;
        }
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blends as on the screen; cover adds up as light passing two panes does, so the texture ends
        // with the colour times its total cover.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Execute(list, font!);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return true;
    }

    // A target with a colour texture alone: the interface is drawn without depth, and a depth buffer the size of the
    // window would hold a few more megabytes for nothing.
    private static unsafe RenderTexture2D ColourTarget(int w, int h)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (t.Id == 0) return default;
        Rlgl.EnableFramebuffer(t.Id);
        t.Texture = new Texture2D { Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return t;
        Raylib.UnloadRenderTexture(t);
        return default;
    }

    /// <summary>Call before the window closes.</summary>
    public static void Shutdown()
    {
        TextMeasurer.Current = null;
        font?.Dispose();
        font = null;
        if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
        picture = default;
        cache.Invalidate();
    }

    private static RlColor Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    private static void Execute(UiDrawList draw, UiFont font)
    {
        var commands = draw.commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var col = Unpack(c.rgba);
            switch (c.op)
            {
                case UiOp.Scissor: Raylib.BeginScissorMode((int)c.a, (int)c.b, (int)c.c, (int)c.d); break;
                case UiOp.ScissorOff: Raylib.EndScissorMode(); break;
                case UiOp.Ellipse: Raylib.DrawEllipse((int)c.a, (int)c.b, c.c, c.d, col); break;
                case UiOp.Ring: Raylib.DrawRing(new Vector2(c.a, c.b), c.c, c.d, 0, 360, 48, col); break;
                case UiOp.Line: Raylib.DrawLineEx(new Vector2(c.a, c.b), new Vector2(c.c, c.d), c.e, col); break;
                case UiOp.Circle: Raylib.DrawCircleV(new Vector2(c.a, c.b), c.c, col); break;
                case UiOp.Rect: Raylib.DrawRectangleRec(new Rectangle(c.a, c.b, c.c, c.d), col); break;
                case UiOp.RoundedRect: Raylib.DrawRectangleRounded(new Rectangle(c.a, c.b, c.c, c.d), c.e, c.segments, col); break;
                case UiOp.RectLines: Raylib.DrawRectangleLinesEx(new Rectangle(c.a, c.b, c.c, c.d), c.e, col); break;
                case UiOp.RoundedRectLines: Raylib.DrawRectangleRoundedLinesEx(new Rectangle(c.a, c.b, c.c, c.d), c.e, c.segments, c.f, col); break;
                case UiOp.Text: font.DrawLine(c.text, c.a, c.b, c.c, col); break;
            }
        }
    }
}
