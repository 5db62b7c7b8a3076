using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The UI font's atlas as built once, kept in the data directory's cache so later starts skip rasterising about
/// four thousand glyphs. A file is used only when it was made from the same font file, glyph set, size and
/// rasteriser and its checksum holds; anything else is rebuilt. Only the coverage is kept: the atlas's grey
/// channel is always white (checked when writing), so it is made again on reading.
/// </summary>
public static unsafe class FontAtlasCache
{
    public const string FileName = "ui-font.atlas";
    private static readonly byte[] Magic = "GRFA"u8.ToArray();
    private const int Version = 1;
    // Magic, version, key, width, height, glyph count.
    internal const int HeaderBytes = 4 + 4 + 32 + 4 + 4 + 4;
    // Code point, offset x and y, advance, then the rectangle in the atlas.
    internal const int GlyphBytes = 4 * 4 + 4 * 4;
    private const int MaxSide = 16384;

    /// <summary>What the atlas depends on: the font file, the code points drawn, the size, the padding and the
    /// library that rasterises (its version names the native build it ships).</summary>
    public static byte[] Key(byte[] fontFile, int[] codepoints, int size, int padding)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(Encoding.UTF8.GetBytes(
            $"ui font atlas v{Version} size {size} pad {padding} raylib {typeof(Raylib).Assembly.GetName().Version}\n"));
        h.AppendData(fontFile);
        h.AppendData(MemoryMarshal.AsBytes(codepoints.AsSpan()));
        return h.GetHashAndReset();
    }

    /// <summary>
    /// The atlas kept under <paramref name="path"/> for <paramref name="key"/>, with its glyphs in the order of
    /// <paramref name="codepoints"/>; false (and nothing to free) when the file is missing, made for something
    /// else, cut short or damaged. On success the font's glyphs and rectangles and the image are raylib's to free.
    /// </summary>
    public static bool TryLoad(string path, byte[] key, int[] codepoints, int size, int padding, out Font font, out Image atlas)
    {
        font = default;
        atlas = default;
        byte* pixels = null;
        GlyphInfo* glyphs = null;
        Rectangle* recs = null;
        try
        {
            if (!File.Exists(path)) return false;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var head = new byte[HeaderBytes];
            if (f.Length < HeaderBytes) return false;
            f.ReadExactly(head);
            int w = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(40));
            int h = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(44));
            int count = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(48));
            if (!head.AsSpan(0, 4).SequenceEqual(Magic) || BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4)) != Version
                || !head.AsSpan(8, 32).SequenceEqual(key) || w is < 1 or > MaxSide || h is < 1 or > MaxSide
                || count != codepoints.Length)
                return false;
            long area = (long)w * h;
            if (f.Length != HeaderBytes + (long)count * GlyphBytes + area + 32) return false;

            using var sum = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            sum.AppendData(head);
            var table = new byte[count * GlyphBytes];
            f.ReadExactly(table);
            sum.AppendData(table);
            // The coverage is read into the second half of the image's memory and spread over it in place.
            pixels = (byte*)Raylib.MemAlloc((uint)(2 * area));
            if (pixels == null) return false;
            var coverage = new Span<byte>(pixels + area, (int)area);
            f.ReadExactly(coverage);
            sum.AppendData(coverage);
            Span<byte> trailer = stackalloc byte[32];
            f.ReadExactly(trailer);
            if (!trailer.SequenceEqual(sum.GetHashAndReset())) return Fail();

            glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            if (glyphs == null || recs == null) return Fail();
            for (int i = 0; i < count; i++)
            {
                var g = table.AsSpan(i * GlyphBytes, GlyphBytes);
                int value = BinaryPrimitives.ReadInt32LittleEndian(g);
                var rec = new Rectangle(BinaryPrimitives.ReadSingleLittleEndian(g[16..]), BinaryPrimitives.ReadSingleLittleEndian(g[20..]),
                    BinaryPrimitives.ReadSingleLittleEndian(g[24..]), BinaryPrimitives.ReadSingleLittleEndian(g[28..]));
                // A file that passes its checksum may still have been written by hand: every glyph must be the
                // code point asked for and lie inside the atlas.
                if (value != codepoints[i] || !(rec.X >= 0 && rec.Y >= 0 && rec.Width >= 0 && rec.Height >= 0
                    && rec.X + rec.Width <= w && rec.Y + rec.Height <= h))
                    return Fail();
                glyphs[i] = new GlyphInfo
                {
                    Value = value,
                    OffsetX = BinaryPrimitives.ReadInt32LittleEndian(g[4..]),
                    OffsetY = BinaryPrimitives.ReadInt32LittleEndian(g[8..]),
                    AdvanceX = BinaryPrimitives.ReadInt32LittleEndian(g[12..]),
                };
                recs[i] = rec;
            }
            // Grey-alpha pairs from the coverage, front to back: each pair is written at or before the coverage
            // byte it comes from, never over one still to be read.
            for (long i = 0; i < area; i++)
            {
                byte a = pixels[area + i];
                pixels[2 * i] = 255;
                pixels[2 * i + 1] = a;
            }
            atlas = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = padding, Glyphs = glyphs, Recs = recs };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail();
        }

        bool Fail()
        {
            if (pixels != null) Raylib.MemFree(pixels);
            if (glyphs != null) Raylib.MemFree(glyphs);
            if (recs != null) Raylib.MemFree(recs);
            return false;
        }
    }

    /// <summary>Keeps a freshly built atlas, written whole or not at all; false when it cannot be kept (the disk
    /// refuses, or the atlas is not white coverage in grey-alpha form).</summary>
    public static bool Store(string path, byte[] key, in Font font, in Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null || font.Glyphs == null || font.Recs == null
            || atlas.Width is < 1 or > MaxSide || atlas.Height is < 1 or > MaxSide)
            return false;
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            using (var sum = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                void Put(ReadOnlySpan<byte> bytes)
                {
                    f.Write(bytes);
                    sum.AppendData(bytes);
                }
                var head = new byte[HeaderBytes];
                Magic.CopyTo(head, 0);
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), Version);
                key.CopyTo(head, 8);
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(40), atlas.Width);
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(44), atlas.Height);
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(48), font.GlyphCount);
                Put(head);
                var table = new byte[font.GlyphCount * GlyphBytes];
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    var g = table.AsSpan(i * GlyphBytes, GlyphBytes);
                    var info = font.Glyphs[i];
                    var rec = font.Recs[i];
                    BinaryPrimitives.WriteInt32LittleEndian(g, info.Value);
                    BinaryPrimitives.WriteInt32LittleEndian(g[4..], info.OffsetX);
                    BinaryPrimitives.WriteInt32LittleEndian(g[8..], info.OffsetY);
                    BinaryPrimitives.WriteInt32LittleEndian(g[12..], info.AdvanceX);
                    BinaryPrimitives.WriteSingleLittleEndian(g[16..], rec.X);
                    BinaryPrimitives.WriteSingleLittleEndian(g[20..], rec.Y);
                    BinaryPrimitives.WriteSingleLittleEndian(g[24..], rec.Width);
                    BinaryPrimitives.WriteSingleLittleEndian(g[28..], rec.Height);
                }
                Put(table);
                long area = (long)atlas.Width * atlas.Height;
                var src = (byte*)atlas.Data;
                var chunk = new byte[64 * 1024];
                for (long at = 0; at < area; at += chunk.Length)
                {
                    int n = (int)Math.Min(chunk.Length, area - at);
                    for (int i = 0; i < n; i++)
                    {
                        if (src[2 * (at + i)] != 255) throw new InvalidDataException("the atlas is not white coverage");
                        chunk[i] = src[2 * (at + i) + 1];
                    }
                    Put(chunk.AsSpan(0, n));
                }
                f.Write(sum.GetHashAndReset());
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            try { File.Delete(temp); } catch (Exception) { /* the temporary may never have been made */ }
            return false;
        }
    }
}
