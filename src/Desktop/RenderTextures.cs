using Raylib_cs;

namespace Desktop;

/// <summary>
/// The renderer's textures, painted by code at load time (nothing is shipped as an image). Every pattern tiles:
/// noise is summed over a lattice that wraps at the texture's edge.
/// </summary>
internal static unsafe class RenderTextures
{
    public const int DetailSize = 256;

    /// <summary>Four grey patterns, one per channel, 128 meaning "as the colour": R asphalt grain with stones,
    /// G grass, B wood planks, A brushed metal.</summary>
    public static byte[] DetailPixels()
    {
        const int n = DetailSize;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)n, v = y / (float)n;
                // Asphalt: fine grain, a few pale stones, slow patches of wear.
                float grain = Fbm(u, v, 32, 3, 11) - 0.5f;
                float stone = Math.Max(0, Noise(u, v, 64, 5) - 0.78f) * 3.5f;
                float patch = Fbm(u, v, 4, 2, 23) - 0.5f;
                float asphalt = 0.5f + grain * 0.45f + stone * 0.35f + patch * 0.25f;
                // Grass: streaks of blades along v over clumps of lighter and darker green.
                float blades = Noise(u, v, 128, 7) * 0.6f + Noise(u * 1f, v, 48, 13) * 0.4f;
                float clumps = Fbm(u, v, 6, 3, 29);
                float grass = 0.5f + (blades - 0.5f) * 0.35f + (clumps - 0.5f) * 0.45f;
                // Wood: four planks across v, grain lines along u, each plank a little different, dark seams.
                float plank = v * 4f;
                int pi = (int)plank;
                float fp = plank - pi;
                float ring = MathF.Sin((v * 90f + Fbm(u, v, 8, 2, 41 + pi) * 6f) * MathF.PI);
                float wood = 0.5f + ring * 0.08f + (Hash(pi, 3, 77) - 0.5f) * 0.22f + (Noise(u, v, 64, 43) - 0.5f) * 0.12f;
                if (fp < 0.035f || fp > 0.965f) wood -= 0.3f;
                // Metal: brushed along u, faint dents.
                float brush = Noise(u, v, 256, 53) * 0.5f + Noise(u, v, 16, 59) * 0.5f;
                float metal = 0.5f + (brush - 0.5f) * 0.25f + (Fbm(u, v, 4, 2, 61) - 0.5f) * 0.15f;

                int i = (y * n + x) * 4;
                px[i] = Byte(asphalt);
                px[i + 1] = Byte(grass);
                px[i + 2] = Byte(wood);
                px[i + 3] = Byte(metal);
            }
        }
        // Brushed metal streaks run along u: blur that channel along u only.
        var row = new float[n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float s = 0;
                for (int k = -6; k <= 6; k++) s += px[(y * n + ((x + k + n) % n)) * 4 + 3];
                row[x] = s / 13f;
            }
            for (int x = 0; x < n; x++) px[(y * n + x) * 4 + 3] = (byte)row[x];
        }
        return px;
    }

    /// <summary>A round soft spot: white, alpha falling from the middle to the edge.</summary>
    public static byte[] SpotPixels(int n, float hardness)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1 - r) / (1 - hardness), 0f, 1f);
                a = a * a * (3 - 2 * a);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return px;
    }

    public static Texture2D Upload(byte[] px, int n, bool mipmaps, bool repeat)
    {
        Texture2D tex;
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (mipmaps) Raylib.GenTextureMipmaps(ref tex);
        // Bilinear within the nearest mipmap level: trilinear costs a second fetch per pixel on a software rasteriser.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        if (mipmaps) Rlgl.TextureParameters(tex.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);

    internal static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xffffff) / 16777215f;
        }
    }

    /// <summary>Value noise on a lattice of <paramref name="cells"/> per unit that wraps at 1.</summary>
    internal static float Noise(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int W(int a) => ((a % cells) + cells) % cells;
        float a00 = Hash(W(x0), W(y0), seed), a10 = Hash(W(x0 + 1), W(y0), seed);
        float a01 = Hash(W(x0), W(y0 + 1), seed), a11 = Hash(W(x0 + 1), W(y0 + 1), seed);
        return a00 + (a10 - a00) * fx + (a01 - a00) * fy + (a00 - a10 - a01 + a11) * fx * fy;
    }

    internal static float Fbm(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(u, v, cells << o, seed + o * 7) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
