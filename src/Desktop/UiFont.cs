using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// The UI font: every glyph of the font file's character map in one atlas, with its own glyph lookup so that
/// measuring and drawing agree, and a box for any character the font lacks.
/// </summary>
public sealed unsafe class UiFont : ITextMeasurer, IDisposable
{
    /// <summary>Atlas size in pixels; larger UI text is drawn scaled up from it.</summary>
    public const int AtlasSize = 40;
    /// <summary>Advance of the placeholder box for a missing character, in em.</summary>
    public const float MissingAdvance = 0.6f;

    private Font font;
    /// <summary>
    /// False for raylib's built-in font, which raylib itself frees when the window closes; Dispose
    /// must leave that one alone.
    /// </summary>
    private readonly bool owned;
    /// <summary>
    /// Code point to the index shared by font.Glyphs, font.Recs and advance.
    /// </summary>
    private readonly Dictionary<int, int> glyphIndex = new();
    /// <summary>
    /// Pen movement per glyph in atlas pixels; dividing by BaseSize gives em.
    /// </summary>
    private float[] advance = Array.Empty<float>();

    public int GlyphCount => font.GlyphCount;
    public int BaseSize => font.BaseSize;
    public string Source { get; }

    private UiFont(Font f, bool owned, string source)
    {
        font = f;
        this.owned = owned;
        Source = source;
        advance = new float[f.GlyphCount];
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            // TryAdd keeps the first glyph when a code point occurs twice, where Add would throw.
            glyphIndex.TryAdd(g.Value, i);
            // A glyph that reports no advance moves the pen by its atlas rectangle's width, so the
            // next one does not land on top of it.
            advance[i] = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
        }
    }

    /// <summary>
    /// An atlas built (or read from the cache) off the main thread, waiting for <see cref="Load(Prepared)"/> to
    /// make its texture. What fails on the way is only noted here and logged by that call, on the main thread.
    /// </summary>
    public sealed class Prepared
    {
        internal Font font;
        internal Raylib_cs.Image atlas;
        internal string path = "";
        internal string? warning;
        internal Exception? error;
        /// <summary>Where the atlas came from: "cache", "built" or "none".</summary>
        public string Origin { get; internal set; } = "none";

        /// <summary>A copy of the atlas's pixels and of its glyph table, to compare two atlases.</summary>
        internal (byte[] pixels, (int value, int offsetX, int offsetY, int advance, Rectangle rec)[] glyphs) Contents()
        {
            var pixels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2).ToArray();
            var glyphs = new (int, int, int, int, Rectangle)[font.GlyphCount];
            for (int i = 0; i < glyphs.Length; i++)
            {
                var g = font.Glyphs[i];
                glyphs[i] = (g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, font.Recs[i]);
            }
            return (pixels, glyphs);
        }

        /// <summary>Frees an atlas that is not going to be shown (no window is needed).</summary>
        public void Release()
        {
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            if (font.Glyphs != null) Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            if (font.Recs != null) Raylib.MemFree(font.Recs);
            atlas = default;
            font = default;
        }
    }

    /// <summary>
    /// Starts building the atlas of a single-face TTF/OTF on a worker: the glyphs are rasterised and packed
    /// without a window, so this runs while the window opens. With <paramref name="cacheDirectory"/> the atlas is
    /// read from there when it was made from the same font and kept there when it is new.
    /// </summary>
    public static Task<Prepared> Prepare(string path, string? cacheDirectory) =>
        Task.Run(() => PrepareNow(path, cacheDirectory));

    private static Prepared PrepareNow(string path, string? cacheDirectory)
    {
        var p = new Prepared { path = path };
        try
        {
            if (!File.Exists(path)) { p.warning = $"UI font {path} is missing; using the built-in font"; return p; }
            // Read here, not by raylib: its file calls take the path in the system code page, which cannot
            // name every folder the game may be installed in.
            var bytes = File.ReadAllBytes(path);
            var codepoints = DrawnCodepoints(bytes);
            if (codepoints.Length == 0) { p.warning = $"UI font {path} maps no characters; using the built-in font"; return p; }
            byte[]? key = null;
            string? cacheFile = cacheDirectory == null ? null : Path.Combine(cacheDirectory, FontAtlasCache.FileName);
            if (cacheFile != null)
            {
                key = FontAtlasCache.Key(bytes, codepoints, AtlasSize, GlyphPadding);
                if (FontAtlasCache.TryLoad(cacheFile, key, codepoints, AtlasSize, GlyphPadding, out p.font, out p.atlas))
                {
                    p.Origin = "cache";
                    return p;
                }
            }
            (p.font, p.atlas) = BuildAtlas(bytes, codepoints);
            if (p.font.Glyphs == null) { p.warning = $"UI font {path} did not load; using the built-in font"; return p; }
            p.Origin = "built";
            if (cacheFile != null && !FontAtlasCache.Store(cacheFile, key!, p.font, p.atlas))
                p.warning = $"UI font: cannot keep the atlas in {cacheFile}; it is built again at the next start";
        }
        catch (Exception e) { p.error = e; }
        return p;
    }

    /// <summary>Loads a single-face TTF/OTF at once; falls back to raylib's built-in font when that fails.</summary>
    public static UiFont Load(string path) => Load(PrepareNow(path, null));

    /// <summary>Makes the texture of a prepared atlas (main thread, window open); falls back to raylib's built-in
    /// font when there is none.</summary>
    public static UiFont Load(Prepared p)
    {
        if (p.warning != null) Engine.Debug.LogWarning(p.warning);
        if (p.error != null) Engine.Debug.LogException(p.error, "loading the UI font");
        try
        {
            if (p.font.Glyphs != null)
            {
                var f = p.font;
                f.Texture = CoverageTexture(p.atlas) ?? Raylib.LoadTextureFromImage(p.atlas);
                Raylib.UnloadImage(p.atlas);
                p.atlas = default;
                p.font = default;
                if (Raylib.IsFontValid(f) && f.GlyphCount > 224 && f.BaseSize == AtlasSize)
                {
                    Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                    return new UiFont(f, true, p.path);
                }
                Engine.Debug.LogWarning($"UI font {p.path} did not load ({f.GlyphCount} glyphs); using the built-in font");
                if (f.GlyphCount > 0) Raylib.UnloadFont(f);
            }
        }
        catch (Exception e) { Engine.Debug.LogException(e, "loading the UI font"); }
        return new UiFont(Raylib.GetFontDefault(), false, "built-in");
    }

    /// <summary>
    /// The atlas is white wherever it has coverage, so its texture keeps only the coverage, one byte a texel, and
    /// is read as white with that alpha: half the memory of the grey-and-alpha texture raylib makes of it (8 MiB
    /// of the menu's resident set under the software renderer). Null, and raylib's way is taken, where the
    /// texture's channels cannot be set or the atlas is not all white.
    /// </summary>
    private static unsafe Texture2D? CoverageTexture(in Raylib_cs.Image atlas)
    {
        if (!OperatingSystem.IsLinux() || atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null) return null;
        int n = atlas.Width * atlas.Height;
        var src = (byte*)atlas.Data;
        var coverage = (byte*)Raylib.MemAlloc((uint)n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (src[2 * i] != 255) return null;
                coverage[i] = src[2 * i + 1];
            }
            var image = new Raylib_cs.Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0) return null;
            Rlgl.EnableTexture(texture.Id);
            bool set = SystemGl.TryTexParameteri((SystemGl.SwizzleR, SystemGl.One), (SystemGl.SwizzleG, SystemGl.One),
                (SystemGl.SwizzleB, SystemGl.One), (SystemGl.SwizzleA, SystemGl.Red));
            Rlgl.DisableTexture();
            if (set) return texture;
            Raylib.UnloadTexture(texture);
            return null;
        }
        finally { Raylib.MemFree(coverage); }
    }

    /// <summary>Texels left around each glyph in the atlas: enough for bilinear filtering, which reads one
    /// texel beyond the glyph. raylib's own loader leaves 4, which doubles the game's atlas (4096×4096, 32 MiB
    /// in memory and as much again as a texture, against 4096×2048).</summary>
    public const int GlyphPadding = 2;

    /// <summary>Where each glyph of <paramref name="codepoints"/> lies in the atlas the game builds, and its size.</summary>
    public static (int width, int height, Rectangle[] glyphs) AtlasLayout(byte[] bytes, int[] codepoints)
    {
        var (font, atlas) = BuildAtlas(bytes, codepoints);
        if (font.Glyphs == null) return (0, 0, Array.Empty<Rectangle>());
        var recs = new Rectangle[font.GlyphCount];
        for (int i = 0; i < recs.Length; i++) recs[i] = font.Recs[i];
        var size = (atlas.Width, atlas.Height);
        Raylib.UnloadImage(atlas);
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib.MemFree(font.Recs);
        return (size.Width, size.Height, recs);
    }

    /// <summary>The glyphs of <paramref name="codepoints"/> packed into one image, without a texture yet (no window
    /// is needed for this part). The caller unloads the image, and the font through raylib.</summary>
    private static (Font font, Raylib_cs.Image atlas) BuildAtlas(byte[] bytes, int[] codepoints)
    {
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
            // Each glyph's own bitmap serves only raylib's drawing into images, which the game never does.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            var font = new Font { BaseSize = AtlasSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
            return (font, atlas);
        }
    }

    /// <summary>The code points of the font file that the UI draws: its whole character map, control characters
    /// left out.</summary>
    public static int[] DrawnCodepoints(byte[] bytes) =>
        ReadCharacterMap(bytes).Where(cp => !Rune.IsControl(new Rune(cp))).ToArray();

    public bool HasGlyph(int codepoint) => glyphIndex.ContainsKey(codepoint);

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        // The sum is in em and scaled once at the end: an advance of 20 at base size 40 is 0.5 em,
        // or 15 pixels at font size 30.
        float w = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (Rune.IsControl(r)) continue;
            w += glyphIndex.TryGetValue(r.Value, out int i) ? advance[i] / font.BaseSize : MissingAdvance;
        }
        return w * fontSize;
    }

    /// <summary>Draws one line with its top-left at (x, y), <paramref name="size"/> pixels tall.</summary>
    public void DrawLine(ReadOnlySpan<char> text, float x, float y, float size, RlColor color)
    {
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        foreach (var r in text.EnumerateRunes())
        {
            if (Rune.IsControl(r)) continue;
            if (glyphIndex.TryGetValue(r.Value, out int i))
            {
                // The space and the ideographic space U+3000 have nothing to paint; they only move
                // the pen.
                if (r.Value != ' ' && r.Value != 0x3000)
                {
                    var rec = font.Recs[i];
                    var g = font.Glyphs[i];
                    // The padding is added to source and destination alike, so the soft edge from
                    // bilinear filtering is not cut off. Subtracting it from the offset keeps the
                    // glyph in place: padding 4 at scale 0.5 starts 2 pixels earlier and ends 2
                    // later.
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale,
                        (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                    Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
                }
                x += advance[i] * scale;
            }
            else
            {
                // A character the font lacks shows as an empty box.
                float w = MissingAdvance * size;
                // At size 20 the box advances 12 pixels, and its outline is 8.8 wide, inset 1.6 on
                // both sides.
                float t = MathF.Max(1f, size * 0.06f);
                Raylib.DrawRectangleLinesEx(new Rectangle(x + size * 0.08f, y + size * 0.12f, w - size * 0.16f, size * 0.8f), t, color);
                x += w;
            }
        }
    }

    public void Dispose()
    {
        if (owned && font.GlyphCount > 0) Raylib.UnloadFont(font);
        // Clearing the struct sets GlyphCount to 0, so a second Dispose unloads nothing.
        font = default;
    }

    /// <summary>The code points a TrueType/OpenType font maps to glyphs, from its "cmap" table.</summary>
    public static List<int> ReadCharacterMap(byte[] f)
    {
        // Font files store numbers big-endian, whatever the machine's own order.
        ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(o));
        uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(o));
        var result = new SortedSet<int>();
        int numTables = U16(4);
        int cmap = -1;
        for (int t = 0; t < numTables; t++)
        {
            // Table records are 16 bytes each after a 12-byte header; the table's offset from the
            // file start sits 8 bytes into the record.
            int rec = 12 + 16 * t;
            if (Encoding.ASCII.GetString(f, rec, 4) == "cmap") { cmap = (int)U32(rec + 8); break; }
        }
        if (cmap < 0) throw new InvalidDataException("the font has no character map");
        int n = U16(cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            // Format 12 covers all of Unicode and outranks format 4, which stops at 0xFFFF.
            // Anything else ranks -1, which cannot beat the starting value, so best stays -1 if no
            // usable subtable exists. Among equals the first wins.
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : -1;
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        if (U16(best) == 12)
        {
            uint groups = U32(best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int o = best + 16 + (int)g * 12;
                uint start = U32(o), end = U32(o + 4), glyph = U32(o + 8);
                // A group maps consecutive code points to consecutive glyphs: 0x41 to 0x43 from
                // glyph 5 gives 5, 6, 7. Glyph 0 means "missing" and is left out. The 0x10FFFF
                // limit also ends the loop when a bad group's end is uint.MaxValue, where c would
                // wrap round.
                for (uint c = start; c <= end && c <= 0x10FFFF; c++)
                    if (glyph + (c - start) != 0) result.Add((int)c);
            }
        }
        else
        {
            int segs = U16(best + 6) / 2;
            // Four parallel arrays with one 16-bit entry per segment; the extra 2 skips a padding
            // word after the ends. With 3 segments they start at best + 14, 22, 28 and 34.
            int ends = best + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
            for (int s = 0; s < segs; s++)
            {
                int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
                short delta = (short)U16(deltas + 2 * s);
                int rangeOffset = U16(ranges + 2 * s);
                // 0xFFFF is the table's closing sentinel, not a character.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The offset counts from the position of its own entry in ranges, not from
                        // the table start: offset 8 and the segment's third character read 12
                        // bytes past that entry.
                        int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                        glyph = U16(at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) result.Add(c);
                }
            }
        }
        // Surrogates are not characters on their own, and Load's new Rune would throw on them.
        result.RemoveWhere(cp => cp is >= 0xD800 and <= 0xDFFF);
        return result.ToList();
    }
}
