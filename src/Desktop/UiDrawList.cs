/*
 * Turns the laid-out interface into flat, comparable drawing commands and notes which tiles of the
 * screen they may touch. Record resets the state, refreshes the layout and walks its elements;
 * AddImage, AddText and AddPadFocus break them into shapes and lines of text. Everything goes
 * through Add, which appends the command and marks its bounds in the tile map, cut to the clip set
 * by the latest scissor command. The order of commands therefore decides both what lies on top and
 * which tiles are marked. SameAs and Covered answer for the latest Record, and the next one
 * overwrites it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Image = Engine.UI.Image;
using UiRect = Engine.UI.Rect;

namespace Desktop;

/// <summary>
/// The operation fixes what a to f mean in a command, as the bounds in UiDrawList.Add show: a Line
/// holds two end points and a thickness, a Circle its centre and radius. A new operation needs a
/// case there too, or its tiles stay unmarked.
/// </summary>
internal enum UiOp : byte { Scissor, ScissorOff, Ellipse, Ring, Line, Circle, Rect, RoundedRect, RectLines, RoundedRectLines, Text }

/// <summary>One raylib call of the interface, with every value it draws with: two lists that compare equal draw the
/// same pixels. Colours are packed RGBA, so comparing never boxes.</summary>
internal readonly record struct UiCommand(UiOp op, float a, float b, float c, float d, float e, float f, uint rgba, string? text = null, int segments = 0);

/// <summary>
/// The interface of a frame as a list of draw calls, made without drawing: the layer compares it with the last
/// frame's and draws the cached picture when nothing changed. Everything a call draws with must go into its
/// command, or a change would not show.
/// </summary>
public sealed class UiDrawList
{
    internal readonly List<UiCommand> commands = new();
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Count => commands.Count;

    /// <summary>Side of the squares the screen is split into to note where the interface draws.</summary>
    public const int Tile = 32;
    // Pixels added around every call's bounds: text antialiasing, a glyph's reach past its advance, line caps.
    private const float Margin = 4f;
    /// <summary>
    /// Stored row by row with a stride of columns. It can be longer than columns * rows, since a
    /// smaller screen reuses the larger array.
    /// </summary>
    private bool[] covered = Array.Empty<bool>();
    private int columns, rows;
    private UiRect clip;

    /// <summary>Whether any call may draw in the tile at (<paramref name="column"/>, <paramref name="row"/>);
    /// outside them the interface's picture is clear.</summary>
    public bool Covered(int column, int row) =>
        column >= 0 && row >= 0 && column < columns && row < rows && covered[row * columns + column];

    /// <summary>Tiles across and down.</summary>
    public (int columns, int rows) Tiles => (columns, rows);

    // Notes the tiles a call drawing within this rectangle touches, inside the current scissor.
    private void Cover(float x0, float y0, float x1, float y1)
    {
        x0 = MathF.Max(x0 - Margin, clip.x); y0 = MathF.Max(y0 - Margin, clip.y);
        x1 = MathF.Min(x1 + Margin, clip.xMax); y1 = MathF.Min(y1 + Margin, clip.yMax);
        // Written as a negation so that NaN bounds are dropped along with empty ones: a comparison
        // with NaN is false.
        if (!(x1 > x0 && y1 > y0)) return;
        // The last tile is included: x from 30 to 70 gives columns 0 to 2. Clamping keeps the
        // indexes inside the map, and with no columns c1 is -1, so nothing is marked.
        int c0 = Math.Max(0, (int)(x0 / Tile)), c1 = Math.Min(columns - 1, (int)(x1 / Tile));
        int r0 = Math.Max(0, (int)(y0 / Tile)), r1 = Math.Min(rows - 1, (int)(y1 / Tile));
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++) covered[r * columns + c] = true;
    }

    /// <summary>Same size and the same calls in the same order.</summary>
    public bool SameAs(UiDrawList other)
    {
        if (Width != other.Width || Height != other.Height || commands.Count != other.commands.Count) return false;
        for (int i = 0; i < commands.Count; i++)
            if (!commands[i].Equals(other.commands[i])) return false;
        return true;
    }

    /// <summary>Lists the scene's canvases as the layer draws them on a <paramref name="width"/> by
    /// <paramref name="height"/> screen, text measured by <paramref name="measure"/>.</summary>
    public void Record(int width, int height, ITextMeasurer measure)
    {
        commands.Clear();
        Width = width;
        Height = height;
        // Rounded up, so a partly filled last tile counts: a height of 1080 gives (1080 + 31) / 32
        // = 34 rows.
        columns = (Math.Max(width, 0) + Tile - 1) / Tile;
        rows = (Math.Max(height, 0) + Tile - 1) / Tile;
        if (covered.Length < columns * rows) covered = new bool[columns * rows];
        else Array.Clear(covered);
        UiLayout.Refresh();
        var screen = new UiRect(0, 0, Engine.Screen.width, Engine.Screen.height);
        clip = screen;
        // This local holds the exact rectangle last asked for, so that SetScissor can spot a
        // repeat; the field clip holds the whole-pixel rectangle Add took from the command.
        var scissor = screen;
        foreach (var e in UiLayout.Elements)
        {
            var go = e.gameObject;
            if (go == null || !e.IsVisible) continue;
            Image? image = null;
            Text? text = null;
            // Of several enabled components of one kind the last is used. The image is added
            // before the text whatever their order here, so the text lies on top.
            foreach (var c in go.Components)
            {
                if (c is Image im && im.isActiveAndEnabled) image = im;
                else if (c is Text tx && tx.isActiveAndEnabled) text = tx;
            }
            if (image == null && text == null) continue;
            SetScissor(ref scissor, e.clip, screen);
            if (image != null) AddImage(image, e);
            if (text != null) AddText(text, e, measure, ref scissor, screen);
        }
        // Lifts the last element's clip, so the focus outline is drawn whole even around a control
        // in a clipped area.
        SetScissor(ref scissor, screen, screen);
        AddPadFocus();
    }

    private void Add(UiOp op, float a, float b, float c, float d, float e, float f, Engine.Color col, string? text = null, int segments = 0)
    {
        commands.Add(new UiCommand(op, a, b, c, d, e, f, Pack(col), text, segments));
        switch (op)
        {
            case UiOp.Scissor: clip = new UiRect(a, b, c, d); break;
            case UiOp.ScissorOff: clip = new UiRect(0, 0, Width, Height); break;
            case UiOp.Ellipse: Cover(a - c, b - d, a + c, b + d); break;
            case UiOp.Ring: Cover(a - d, b - d, a + d, b + d); break;
            case UiOp.Line: Cover(MathF.Min(a, c) - e, MathF.Min(b, d) - e, MathF.Max(a, c) + e, MathF.Max(b, d) + e); break;
            case UiOp.Circle: Cover(a - c, b - c, a + c, b + c); break;
            case UiOp.Rect: case UiOp.RoundedRect: Cover(a, b, a + c, b + d); break;
            case UiOp.RectLines: Cover(a - e, b - e, a + c + e, b + d + e); break;
            case UiOp.RoundedRectLines: Cover(a - f, b - f, a + c + f, b + d + f); break;
            // d: the line's measured width; a glyph may reach a little past its box either way.
            case UiOp.Text: Cover(a - c * 0.25f, b - c * 0.25f, a + d + c * 0.25f, b + c * 1.25f); break;
        }
    }

    internal static uint Pack(Engine.Color c) =>
        (uint)Byte(c.r) | (uint)Byte(c.g) << 8 | (uint)Byte(c.b) << 16 | (uint)Byte(c.a) << 24;

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
    /// <summary>
    /// Judged on the rounded byte, as the packed colour is: an alpha of 0.001 becomes 0.255, rounds
    /// to 0 and counts as invisible.
    /// </summary>
    private static bool Visible(Engine.Color c) => Byte(c.a) > 0;

    // The control the pad's A would press.
    private void AddPadFocus()
    {
        var f = PadNavigation.FocusObject;
        if (f == null || !UiLayout.TryGetElement(f, out var e) || !e.IsVisible) return;
        var r = e.screenRect;
        float pad = 4f * e.pixelScale;
        Add(UiOp.RoundedRectLines, r.x - pad, r.y - pad, r.width + 2 * pad, r.height + 2 * pad, 0.25f, MathF.Max(2f, 3f * e.pixelScale),
            new Engine.Color(1f, 214 / 255f, 74 / 255f, 1f), segments: 8);
    }

    /// <summary>
    /// Adds a scissor command only when the clip changes. The caller's variable is updated by
    /// reference to stay in step with the last command; if they drifted apart, a needed change
    /// would be skipped.
    /// </summary>
    private void SetScissor(ref UiRect current, UiRect want, UiRect screen)
    {
        if (current == want) return;
        current = want;
        if (want == screen) { Add(UiOp.ScissorOff, 0, 0, 0, 0, 0, 0, default); return; }
        // Rounded outwards, so that partly covered pixels are kept: 10.4 to 20.2 becomes 10 with a
        // width of 21 - 10 = 11.
        int x = (int)MathF.Floor(want.x), y = (int)MathF.Floor(want.y);
        Add(UiOp.Scissor, x, y, (int)MathF.Ceiling(want.xMax) - x, (int)MathF.Ceiling(want.yMax) - y, 0, 0, default);
    }

    private void AddImage(Image img, UiElement e)
    {
        var r = e.screenRect;
        var col = img.drawColor;
        float k = e.pixelScale;
        float minSide = MathF.Min(r.width, r.height);
        switch (img.shape)
        {
            case ImageShape.Circle:
                {
                    var c = r.center;
                    if (Visible(col)) Add(UiOp.Ellipse, MathF.Round(c.X), MathF.Round(c.Y), r.width / 2, r.height / 2, 0, 0, col);
                    if (img.outlineWidth > 0 && img.outlineColor.a > 0)
                    {
                        float t = img.outlineWidth * k;
                        // The outline grows inwards from half the shorter side; the inner radius
                        // stops at 0 when the outline is thicker than that.
                        Add(UiOp.Ring, c.X, c.Y, MathF.Max(0, minSide / 2 - t), minSide / 2, 0, 0, img.outlineColor * img.tint);
                    }
                    break;
                }
            case ImageShape.Check:
                {
                    if (!Visible(col)) break;
                    float t = MathF.Max(2f, minSide * 0.14f);
                    var a = new Vector2(r.x + r.width * 0.2f, r.y + r.height * 0.52f);
                    var b = new Vector2(r.x + r.width * 0.42f, r.y + r.height * 0.74f);
                    var c = new Vector2(r.x + r.width * 0.8f, r.y + r.height * 0.28f);
                    Add(UiOp.Line, a.X, a.Y, b.X, b.Y, t, 0, col);
                    Add(UiOp.Line, b.X, b.Y, c.X, c.Y, t, 0, col);
                    // A disc as wide as the strokes fills the notch where they meet.
                    Add(UiOp.Circle, b.X, b.Y, t / 2, 0, 0, 0, col);
                    break;
                }
            default:
                {
                    // Held to half the shorter side, which keeps roundness, the radius as a share
                    // of that half, at 1 or less: a radius of 10 on 100 by 40 gives 20 / 40 = 0.5.
                    // Under half a pixel, plain rectangles are used.
                    float radius = MathF.Min(img.cornerRadius * k, minSide / 2);
                    float roundness = minSide > 0 ? radius * 2 / minSide : 0;
                    if (Visible(col))
                    {
                        if (radius >= 0.5f) Add(UiOp.RoundedRect, r.x, r.y, r.width, r.height, roundness, 0, col, segments: 10);
                        else Add(UiOp.Rect, r.x, r.y, r.width, r.height, 0, 0, col);
                    }
                    if (img.outlineWidth > 0 && img.outlineColor.a > 0)
                    {
                        float t = MathF.Max(1f, img.outlineWidth * k);
                        var oc = img.outlineColor * img.tint;
                        if (radius >= 0.5f) Add(UiOp.RoundedRectLines, r.x, r.y, r.width, r.height, roundness, t, oc, segments: 10);
                        else Add(UiOp.RectLines, r.x, r.y, r.width, r.height, t, 0, oc);
                    }
                    break;
                }
        }
    }

    private void AddText(Text text, UiElement e, ITextMeasurer measure, ref UiRect scissor, UiRect screen)
    {
        var r = e.screenRect;
        float k = e.pixelScale;
        var field = text.GetComponentInParent<InputField>();
        // Only the field's own text component scrolls with the caret; another text beneath the
        // same field is laid out as ordinary lines.
        if (field != null && field.textComponent != text) field = null;
        var col = text.drawColor;
        float size = text.fontSize * k;
        float lh = text.lineHeight * k;
        if (size <= 0.5f) return;

        if (field != null)
        {
            AddFieldText(text, field, e, size, lh, col, measure, ref scissor, screen);
            return;
        }

        // Lines are broken in unscaled units, so the scale is divided out of the width: 300 pixels
        // at a scale of 1.5 wrap at 200.
        var lines = text.GetLines(k > 0 ? r.width / k : r.width);
        if (lines.Count == 0) return;
        float blockH = lines.Count * lh;
        // The anchor shares out the free height: a block of 60 in 100 starts 0, 20 or 40 down. A
        // block taller than its box makes this negative, so a centred one spills equally above and
        // below.
        float top = r.y + (r.height - blockH) * AnchorV(text.alignment);
        float h = AnchorH(text.alignment);
        var shadow = text.shadowColor * text.tint;
        for (int i = 0; i < lines.Count; i++)
        {
            float y = top + i * lh;
            if (y > e.clip.yMax || y + lh < e.clip.y) continue;
            float w = measure.MeasureWidth(lines[i], size);
            float x = MathF.Round(r.x + (r.width - w) * h), ly = MathF.Round(y + (lh - size) / 2);
            if (Visible(shadow)) Add(UiOp.Text, x + text.shadowOffset.X * k, ly + text.shadowOffset.Y * k, size, w, 0, 0, shadow, lines[i]);
            Add(UiOp.Text, x, ly, size, w, 0, 0, col, lines[i]);
        }
    }

    /// <summary>An input field's text: one line, scrolled so the caret stays in view, clipped to the field.</summary>
    private void AddFieldText(Text text, InputField field, UiElement e, float size, float lh, Engine.Color col, ITextMeasurer measure, ref UiRect scissor, UiRect screen)
    {
        var r = e.screenRect;
        string s = (field.text ?? "").Replace('\n', ' ');
        int caret = Math.Clamp(field.caretPosition, 0, s.Length);
        float caretX = measure.MeasureWidth(s.AsSpan(0, caret), size);
        float total = measure.MeasureWidth(s, size);
        float shift = 0;
        float room = r.width - 2;
        // Past the room, the text slides left until the caret sits at the room's end: with a width
        // of 200 and the caret at 250, the shift is 52 and the caret lands at 198. Text that fits
        // is aligned by a negative shift: 100 wide and centred, it starts 50 in. Longer text with
        // its caret still in the room starts at the left edge.
        if (caretX > room) shift = caretX - room;
        else if (total <= r.width) shift = -(r.width - total) * AnchorH(text.alignment);
        SetScissor(ref scissor, UiRect.Intersect(e.clip, r), screen);
        float y = r.y + (r.height - lh) * AnchorV(text.alignment);
        float x = r.x - shift;
        Add(UiOp.Text, MathF.Round(x), MathF.Round(y + (lh - size) / 2), size, total, 0, 0, col, s);
        if (field.caretVisible)
        {
            float cx = MathF.Round(x + caretX);
            Add(UiOp.Rect, cx, y + lh * 0.1f, MathF.Max(1.5f, size * 0.08f), lh * 0.8f, 0, 0, col);
        }
        SetScissor(ref scissor, e.clip, screen);
    }

    /// <summary>
    /// Both helpers rely on the anchors being numbered in rows of three from the top left: 5 gives
    /// 5 % 3 = 2, so 1 (right), and 5 / 3 = 1, so 0.5 (middle).
    /// </summary>
    private static float AnchorH(TextAnchor a) => (int)a % 3 * 0.5f;
    private static float AnchorV(TextAnchor a) => (int)a / 3 * 0.5f;
}
