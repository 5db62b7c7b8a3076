using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace IconMaker;

/// <summary>
/// Paints the game's icon (a road running to the horizon under wind streaks) and writes it in the forms the
/// platforms want: galeroad.png for Linux desktops and the window, galeroad.ico for the Windows executable and
/// galeroad.icns for the macOS app. The output is deterministic, so the committed files can be checked against it.
///   dotnet run --project tools/icon -- OUTDIR
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: IconMaker OUTDIR"); return 2; }
        Directory.CreateDirectory(args[0]);
        foreach (var (name, bytes) in Files())
            File.WriteAllBytes(Path.Combine(args[0], name), bytes);
        return 0;
    }

    public static IEnumerable<(string name, byte[] bytes)> Files()
    {
        yield return ("galeroad.png", Png(256, Paint(256)));
        yield return ("galeroad.ico", Ico(new[] { 16, 24, 32, 48, 64, 128, 256 }));
        yield return ("galeroad.icns", Icns());
    }

    // ---- the picture ----

    /// <summary>RGBA pixels, rows top to bottom, each pixel averaged over 4x4 samples.</summary>
    public static byte[] Paint(int size)
    {
        const int ss = 4;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        double u = (x + (sx + 0.5) / ss) / size, v = (y + (sy + 0.5) / ss) / size;
                        var (cr, cg, cb, ca) = Sample(u, v);
                        r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
                    }
                int i = (y * size + x) * 4;
                if (a > 0) { px[i] = To8(r / a); px[i + 1] = To8(g / a); px[i + 2] = To8(b / a); }
                px[i + 3] = To8(a / (ss * ss));
            }
        return px;
    }

    private static byte To8(double c) => (byte)Math.Clamp(Math.Round(c * 255), 0, 255);

    private static (double r, double g, double b, double a) Sample(double u, double v)
    {
        // A rounded square tile.
        const double m = 0.03, rad = 0.2;
        double dx = Math.Max(Math.Max(m + rad - u, u - (1 - m - rad)), 0), dy = Math.Max(Math.Max(m + rad - v, v - (1 - m - rad)), 0);
        if (dx * dx + dy * dy > rad * rad) return (0, 0, 0, 0);

        const double horizon = 0.56;
        double r, g, b;
        if (v < horizon)
        {
            double t = v / horizon; // sky, deep blue overhead to pale at the horizon
            r = Lerp(0.16, 0.62, t); g = Lerp(0.42, 0.84, t); b = Lerp(0.85, 0.98, t);
            foreach (var (y0, x0, x1) in Streaks)
            {
                // Gently bowed lines with round ends.
                double cx = Math.Clamp(u, x0, x1), cy = y0 - 0.05 * Math.Sin((cx - x0) / (x1 - x0) * Math.PI);
                double d = Math.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
                if (d < 0.022) { r = g = b = 0.97; }
            }
        }
        else
        {
            double t = (v - horizon) / (1 - horizon);
            r = Lerp(0.36, 0.20, t); g = Lerp(0.66, 0.50, t); b = Lerp(0.32, 0.22, t);
            // The road narrows to a point on the horizon.
            double half = 0.02 + 0.40 * t, off = Math.Abs(u - 0.5);
            if (off < half)
            {
                r = g = 0.22; b = 0.25;
                if (off > half * 0.90) r = g = b = 0.95; // edge lines
                // Centre dashes, shorter towards the horizon as seen in perspective.
                double z = 1 / (t + 0.08);
                if (off < half * 0.06 && Math.Floor(z * 1.6) % 2 == 0) { r = 0.98; g = 0.80; b = 0.20; }
            }
        }
        return (r, g, b, 1);
    }

    private static readonly (double y, double x0, double x1)[] Streaks = { (0.20, 0.16, 0.66), (0.32, 0.30, 0.86), (0.44, 0.12, 0.52) };

    private static double Lerp(double a, double b, double t) => a + (b - a) * t;

    // ---- the files ----

    public static byte[] Png(int size, byte[] rgba)
    {
        var raw = new byte[size * (size * 4 + 1)];
        for (int y = 0; y < size; y++)
            Buffer.BlockCopy(rgba, y * size * 4, raw, y * (size * 4 + 1) + 1, size * 4); // filter 0 per row
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(raw);
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, size);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), size);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var td = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, td);
        data.CopyTo(td, 4);
        s.Write(td);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(td));
        s.Write(n);
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>An icon file: the largest size as PNG, the smaller ones as plain bitmaps that every loader reads.</summary>
    public static byte[] Ico(int[] sizes)
    {
        var images = sizes.Select(s => s >= 256 ? Png(s, Paint(s)) : Dib(s, Paint(s))).ToArray();
        using var o = new MemoryStream();
        var w = new BinaryWriter(o);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i])); w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0); w.Write((byte)0); w.Write((ushort)1); w.Write((ushort)32);
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var img in images) w.Write(img);
        return o.ToArray();
    }

    private static byte[] Dib(int s, byte[] rgba)
    {
        using var o = new MemoryStream();
        var w = new BinaryWriter(o);
        w.Write(40); w.Write(s); w.Write(s * 2); w.Write((ushort)1); w.Write((ushort)32);
        w.Write(0); w.Write(s * s * 4); w.Write(0); w.Write(0); w.Write(0); w.Write(0);
        for (int y = s - 1; y >= 0; y--) // bottom-up, BGRA
            for (int x = 0; x < s; x++)
            {
                int i = (y * s + x) * 4;
                w.Write(rgba[i + 2]); w.Write(rgba[i + 1]); w.Write(rgba[i]); w.Write(rgba[i + 3]);
            }
        int maskRow = (s + 31) / 32 * 4; // the alpha channel decides; the AND mask stays clear
        w.Write(new byte[maskRow * s]);
        return o.ToArray();
    }

    public static byte[] Icns()
    {
        var parts = new (string type, int size)[] { ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) };
        var blobs = parts.Select(p => (p.type, data: Png(p.size, Paint(p.size)))).ToArray();
        using var o = new MemoryStream();
        Span<byte> n = stackalloc byte[4];
        o.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(n, 8 + blobs.Sum(b => 8 + b.data.Length));
        o.Write(n);
        foreach (var (type, data) in blobs)
        {
            o.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(n, 8 + data.Length);
            o.Write(n);
            o.Write(data);
        }
        return o.ToArray();
    }
}
