using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using Image = Engine.UI.Image;
using RlColor = Raylib_cs.Color;
using UiRect = Engine.UI.Rect;

namespace Desktop;

/// <summary>Draws the scene's UI canvases over the 3D pass with raylib.</summary>
public static class UiLayer
{
    private static UiFont? font;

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

    /// <summary>Call inside BeginDrawing/EndDrawing after the 3D pass.</summary>
    public static void Draw(Scene scene)
    {
        if (font == null || scene == null) return;
        UiLayout.Refresh();
        var screen = new UiRect(0, 0, Engine.Screen.width, Engine.Screen.height);
        var scissor = screen;
        foreach (var e in UiLayout.Elements)
        {
            var go = e.gameObject;
            if (go == null || !e.IsVisible) continue;
            Image? image = null;
            Text? text = null;
            foreach (var c in go.Components)
            {
                if (c is Image im && im.isActiveAndEnabled) image = im;
                else if (c is Text tx && tx.isActiveAndEnabled) text = tx;
            }
            if (image == null && text == null) continue;
            SetScissor(ref scissor, e.clip, screen);
            if (image != null) DrawImage(image, e);
            if (text != null) DrawText(text, e, ref scissor, screen);
        }
        SetScissor(ref scissor, screen, screen);
        DrawPadFocus();
    }

    // The control the pad's A would press.
    private static void DrawPadFocus()
    {
        var f = PadNavigation.FocusObject;
        if (f == null || !UiLayout.TryGetElement(f, out var e) || !e.IsVisible) return;
        var r = e.screenRect;
        float pad = 4f * e.pixelScale;
        var rec = new Rectangle(r.x - pad, r.y - pad, r.width + 2 * pad, r.height + 2 * pad);
        Raylib.DrawRectangleRoundedLinesEx(rec, 0.25f, 8, MathF.Max(2f, 3f * e.pixelScale), new RlColor(255, 214, 74, 255));
    }

    /// <summary>Call before the window closes.</summary>
    public static void Shutdown()
    {
        TextMeasurer.Current = null;
        font?.Dispose();
        font = null;
    }

    private static void SetScissor(ref UiRect current, UiRect want, UiRect screen)
    {
        if (current == want) return;
        current = want;
        if (want == screen) { Raylib.EndScissorMode(); return; }
        int x = (int)MathF.Floor(want.x), y = (int)MathF.Floor(want.y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(want.xMax) - x, (int)MathF.Ceiling(want.yMax) - y);
    }

    private static RlColor ToRl(Engine.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.a * 255), 0, 255));

    private static Rectangle ToRl(UiRect r) => new(r.x, r.y, r.width, r.height);

    private static void DrawImage(Image img, UiElement e)
    {
        var r = e.screenRect;
        var col = img.drawColor;
        float k = e.pixelScale;
        var rec = ToRl(r);
        float minSide = MathF.Min(r.width, r.height);
        switch (img.shape)
        {
            case ImageShape.Circle:
                {
                    var c = r.center;
                    if (col.a > 0) Raylib.DrawEllipse((int)MathF.Round(c.X), (int)MathF.Round(c.Y), r.width / 2, r.height / 2, ToRl(col));
                    if (img.outlineWidth > 0 && img.outlineColor.a > 0)
                    {
                        float t = img.outlineWidth * k;
                        Raylib.DrawRing(c, MathF.Max(0, minSide / 2 - t), minSide / 2, 0, 360, 48, ToRl(img.outlineColor * img.tint));
                    }
                    break;
                }
            case ImageShape.Check:
                {
                    if (col.a <= 0) break;
                    float t = MathF.Max(2f, minSide * 0.14f);
                    var a = new Vector2(r.x + r.width * 0.2f, r.y + r.height * 0.52f);
                    var b = new Vector2(r.x + r.width * 0.42f, r.y + r.height * 0.74f);
                    var c = new Vector2(r.x + r.width * 0.8f, r.y + r.height * 0.28f);
                    var rc = ToRl(col);
                    Raylib.DrawLineEx(a, b, t, rc);
                    Raylib.DrawLineEx(b, c, t, rc);
                    Raylib.DrawCircleV(b, t / 2, rc);
                    break;
                }
            default:
                {
                    float radius = MathF.Min(img.cornerRadius * k, minSide / 2);
                    float roundness = minSide > 0 ? radius * 2 / minSide : 0;
                    if (col.a > 0)
                    {
                        if (radius >= 0.5f) Raylib.DrawRectangleRounded(rec, roundness, 10, ToRl(col));
                        else Raylib.DrawRectangleRec(rec, ToRl(col));
                    }
                    if (img.outlineWidth > 0 && img.outlineColor.a > 0)
                    {
                        float t = MathF.Max(1f, img.outlineWidth * k);
                        var oc = ToRl(img.outlineColor * img.tint);
                        if (radius >= 0.5f) Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 10, t, oc);
                        else Raylib.DrawRectangleLinesEx(rec, t, oc);
                    }
                    break;
                }
        }
    }

    private static void DrawText(Text text, UiElement e, ref UiRect scissor, UiRect screen)
    {
        var r = e.screenRect;
        float k = e.pixelScale;
        var field = text.GetComponentInParent<InputField>();
        if (field != null && field.textComponent != text) field = null;
        var col = ToRl(text.drawColor);
        float size = text.fontSize * k;
        float lh = text.lineHeight * k;
        if (size <= 0.5f) return;

        if (field != null)
        {
            DrawFieldText(text, field, e, size, lh, col, ref scissor, screen);
            return;
        }

        var lines = text.GetLines(k > 0 ? r.width / k : r.width);
        if (lines.Count == 0) return;
        var font = UiLayer.font!; // Draw draws no text until the font is loaded
        float blockH = lines.Count * lh;
        float top = r.y + (r.height - blockH) * AnchorV(text.alignment);
        float h = AnchorH(text.alignment);
        var shadow = ToRl(text.shadowColor * text.tint);
        for (int i = 0; i < lines.Count; i++)
        {
            float y = top + i * lh;
            if (y > e.clip.yMax || y + lh < e.clip.y) continue;
            float w = font.MeasureWidth(lines[i], size);
            float x = MathF.Round(r.x + (r.width - w) * h), ly = MathF.Round(y + (lh - size) / 2);
            if (shadow.A > 0) font.DrawLine(lines[i], x + text.shadowOffset.X * k, ly + text.shadowOffset.Y * k, size, shadow);
            font.DrawLine(lines[i], x, ly, size, col);
        }
    }

    /// <summary>An input field's text: one line, scrolled so the caret stays in view, clipped to the field.</summary>
    private static void DrawFieldText(Text text, InputField field, UiElement e, float size, float lh, RlColor col, ref UiRect scissor, UiRect screen)
    {
        var r = e.screenRect;
        var font = UiLayer.font!; // as in DrawText
        string s = (field.text ?? "").Replace('\n', ' ');
        int caret = Math.Clamp(field.caretPosition, 0, s.Length);
        float caretX = font.MeasureWidth(s.AsSpan(0, caret), size);
        float total = font.MeasureWidth(s, size);
        float shift = 0;
        float room = r.width - 2;
        if (caretX > room) shift = caretX - room;
        else if (total <= r.width) shift = -(r.width - total) * AnchorH(text.alignment);
        SetScissor(ref scissor, UiRect.Intersect(e.clip, r), screen);
        float y = r.y + (r.height - lh) * AnchorV(text.alignment);
        float x = r.x - shift;
        font.DrawLine(s, MathF.Round(x), MathF.Round(y + (lh - size) / 2), size, col);
        if (field.caretVisible)
        {
            float cx = MathF.Round(x + caretX);
            Raylib.DrawRectangleRec(new Rectangle(cx, y + lh * 0.1f, MathF.Max(1.5f, size * 0.08f), lh * 0.8f), col);
        }
        SetScissor(ref scissor, e.clip, screen);
    }

    private static float AnchorH(TextAnchor a) => (int)a % 3 * 0.5f;
    private static float AnchorV(TextAnchor a) => (int)a / 3 * 0.5f;
}
