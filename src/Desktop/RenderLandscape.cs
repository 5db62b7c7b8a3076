using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The land far below and around the road: rolling ground with lakes a few hundred metres down (deeper than the
/// fall check, so a falling car is caught before it would reach it) and a ring of mountains on the horizon. It is
/// only a picture: no collider, nothing the game knows of. The ground is a grid centred on the camera that moves in
/// whole cells, its heights a function of world position, so it stays put under a moving camera; the mountains
/// move with the camera, as things very far away seem to.
/// </summary>
internal sealed unsafe class Landscape : IDisposable
{
    public const float BaseHeight = -360f;
    public const float WaterHeight = -352f;
    // Few, large cells: a software rasteriser sets up every triangle on one thread, and from hundreds of metres
    // away nothing finer would show.
    private const int Cells = 40;
    private const float Cell = 100f;
    private const float MountainRadius = 3600f;
    public const float FarPlane = 7000f;
    private const int WaterCells = 24;
    /// <summary>The water grid moves with the camera in steps of its own cells, so its waves stay put.</summary>
    public const float WaterStep = Cells * Cell / WaterCells;

    private Mesh ground, water, mountains;
    private bool groundLoaded;
    private (int x, int z) groundCell = (int.MinValue, int.MinValue);

    public Landscape()
    {
        water = BuildWater();
        mountains = BuildMountains();
    }

    /// <summary>Height of the ground at a world position.</summary>
    public static float Height(float x, float z)
    {
        // Broad valleys and ridges, then hills on them; the lowest parts fill with water.
        float broad = Fbm(x * 0.0011f, z * 0.0011f, 3, 3);
        float hills = Fbm(x * 0.0026f, z * 0.0026f, 2, 9);
        return BaseHeight + (broad - 0.45f) * 160f + (hills - 0.5f) * 55f;
    }

    public Mesh Ground(Vector3 camera)
    {
        var cell = ((int)MathF.Floor(camera.X / Cell), (int)MathF.Floor(camera.Z / Cell));
        if (groundLoaded && cell == groundCell) return ground;
        if (groundLoaded) Raylib.UnloadMesh(ground);
        ground = BuildGround(cell.Item1, cell.Item2);
        groundLoaded = true;
        groundCell = cell;
        return ground;
    }

    public Mesh Water => water;
    public Mesh Mountains => mountains;

    // The ground is rebuilt every 100 m of travel: into the same arrays each time, so driving makes no garbage.
    private const int GroundSide = Cells + 1;
    private readonly float[] groundPos = new float[GroundSide * GroundSide * 3];
    private readonly float[] groundNormals = new float[GroundSide * GroundSide * 3];
    private readonly byte[] groundColours = new byte[GroundSide * GroundSide * 4];
    private readonly float[] groundUv = new float[GroundSide * GroundSide * 2];
    private readonly float[] groundMask = new float[GroundSide * GroundSide * 4];
    private readonly float[,] groundHeights = new float[GroundSide + 2, GroundSide + 2];
    private readonly ushort[] groundIndices = GridIndices();

    private static ushort[] GridIndices()
    {
        int n = GroundSide;
        var ind = new ushort[Cells * Cells * 6];
        int q = 0;
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
            {
                ushort a = (ushort)(j * n + i), b = (ushort)(a + 1), c = (ushort)(a + n), d = (ushort)(c + 1);
                // Wound as the engine's meshes are (outward by the world's left-handed axes).
                ind[q++] = a; ind[q++] = c; ind[q++] = d;
                ind[q++] = a; ind[q++] = d; ind[q++] = b;
            }
        return ind;
    }

    private Mesh BuildGround(int cx, int cz)
    {
        int n = GroundSide;
        var pos = groundPos;
        var nrm = groundNormals;
        var col = groundColours;
        var uv = groundUv;
        var mask = groundMask;
        float ox = (cx - Cells / 2) * Cell, oz = (cz - Cells / 2) * Cell;
        var h = groundHeights;
        for (int j = 0; j < n + 2; j++)
            for (int i = 0; i < n + 2; i++)
                h[i, j] = Height(ox + (i - 1) * Cell, oz + (j - 1) * Cell);
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                int k = j * n + i;
                float x = ox + i * Cell, z = oz + j * Cell, y = h[i + 1, j + 1];
                var normal = Vector3.Normalize(new Vector3(h[i, j + 1] - h[i + 2, j + 1], 2 * Cell, h[i + 1, j] - h[i + 1, j + 2]));
                pos[k * 3] = x; pos[k * 3 + 1] = y; pos[k * 3 + 2] = z;
                nrm[k * 3] = normal.X; nrm[k * 3 + 1] = normal.Y; nrm[k * 3 + 2] = normal.Z;
                // Meadow in the low ground, drier grass higher up, rock on steep slopes, sand by the water.
                float rock = Math.Clamp((0.93f - normal.Y) * 9f, 0f, 1f);
                float high = Math.Clamp((y - BaseHeight - 10f) / 60f, 0f, 1f);
                float shore = Math.Clamp(1f - (y - WaterHeight) / 4f, 0f, 1f);
                var meadow = Vector3.Lerp(new Vector3(0.36f, 0.56f, 0.25f), new Vector3(0.55f, 0.6f, 0.3f), high);
                var c = Vector3.Lerp(meadow, new Vector3(0.5f, 0.48f, 0.44f), rock);
                c = Vector3.Lerp(c, new Vector3(0.72f, 0.67f, 0.5f), shore);
                float vary = 0.9f + 0.2f * RenderTextures.Hash(cx + i, cz + j, 5);
                c *= vary;
                col[k * 4] = StaticBatcher.ToByte(c.X); col[k * 4 + 1] = StaticBatcher.ToByte(c.Y);
                col[k * 4 + 2] = StaticBatcher.ToByte(c.Z); col[k * 4 + 3] = 255;
                uv[k * 2] = x * 0.05f; uv[k * 2 + 1] = z * 0.05f;
                mask[k * 4] = rock * 0.9f; mask[k * 4 + 1] = (1 - rock) * 1.1f;
            }
        }
        return SceneRenderer.Upload(pos, nrm, col, groundIndices, uv, mask, null);
    }

    /// <summary>A flat grid, fine enough for the waves the shader runs across it.</summary>
    private static Mesh BuildWater()
    {
        const int cells = WaterCells;
        float r = Cells * Cell * 0.5f, step = WaterStep;
        int n = cells + 1;
        var pos = new float[n * n * 3];
        var nrm = new float[n * n * 3];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int k = (j * n + i) * 3;
                pos[k] = -r + i * step; pos[k + 2] = -r + j * step;
                nrm[k + 1] = 1;
            }
        var ind = new ushort[cells * cells * 6];
        int q = 0;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                ushort a = (ushort)(j * n + i), b = (ushort)(a + 1), c = (ushort)(a + n), d = (ushort)(c + 1);
                ind[q++] = a; ind[q++] = c; ind[q++] = d;
                ind[q++] = a; ind[q++] = d; ind[q++] = b;
            }
        return SceneRenderer.Upload(pos, nrm, null, ind, null, null, null);
    }

    private static Mesh BuildMountains()
    {
        const int steps = 240;
        var pos = new List<float>();
        var nrm = new List<float>();
        var col = new List<byte>();
        var ind = new List<ushort>();
        // Two ranges, the nearer lower and darker, for depth.
        for (int range = 0; range < 2; range++)
        {
            float radius = MountainRadius * (range == 0 ? 1.25f : 0.85f);
            float tall = range == 0 ? 760f : 430f;
            int start = pos.Count / 3;
            for (int s = 0; s <= steps; s++)
            {
                float a = MathF.Tau * s / steps;
                float u = s / (float)steps;
                float peak = PeriodicFbm(u, 7 + range * 5, 4, 31 + range);
                peak = MathF.Pow(Math.Clamp(peak * 1.35f - 0.18f, 0.02f, 1f), 1.5f);
                float top = BaseHeight + 40 + peak * tall;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var inward = -dir;
                // A snow line part way up: with snow only at the peak's vertex, the white ran down to the foot as a
                // long pale streak, torn shards when seen from above.
                float line = top - (top - BaseHeight) * 0.22f;
                foreach (var (y, snow) in new[] { (BaseHeight - 60f, false), (line, false), (top, true) })
                {
                    var p = dir * radius + new Vector3(0, y, 0);
                    pos.Add(p.X); pos.Add(p.Y); pos.Add(p.Z);
                    var n = Vector3.Normalize(inward + new Vector3(0, 0.6f, 0));
                    nrm.Add(n.X); nrm.Add(n.Y); nrm.Add(n.Z);
                    Vector3 c = range == 0 ? new Vector3(0.5f, 0.56f, 0.66f) : new Vector3(0.38f, 0.46f, 0.5f);
                    if (snow && peak > 0.55f) c = Vector3.Lerp(c, new Vector3(0.93f, 0.95f, 0.98f), Math.Clamp((peak - 0.55f) * 4f, 0, 1));
                    col.Add(StaticBatcher.ToByte(c.X)); col.Add(StaticBatcher.ToByte(c.Y)); col.Add(StaticBatcher.ToByte(c.Z)); col.Add(255);
                }
            }
            for (int s = 0; s < steps; s++)
            {
                for (int band = 0; band < 2; band++)
                {
                    ushort b0 = (ushort)(start + s * 3 + band), t0 = (ushort)(b0 + 1), b1 = (ushort)(b0 + 3), t1 = (ushort)(b0 + 4);
                    ind.Add(b0); ind.Add(t0); ind.Add(t1);
                    ind.Add(b0); ind.Add(t1); ind.Add(b1);
                }
            }
        }
        return SceneRenderer.Upload(pos.ToArray(), nrm.ToArray(), col.ToArray(), ind.ToArray(), null, null, null);
    }

    private static float Fbm(float x, float z, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0, f = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += ValueNoise(x * f, z * f, seed + o) * amp;
            norm += amp;
            amp *= 0.5f;
            f *= 2.03f;
        }
        return sum / norm;
    }

    private static float ValueNoise(float x, float z, int seed)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        float a = RenderTextures.Hash(x0, z0, seed), b = RenderTextures.Hash(x0 + 1, z0, seed);
        float c = RenderTextures.Hash(x0, z0 + 1, seed), d = RenderTextures.Hash(x0 + 1, z0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    private static float PeriodicFbm(float u, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += RenderTextures.Noise(u, 0.5f, cells << o, seed + o) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    public void Dispose()
    {
        if (groundLoaded) Raylib.UnloadMesh(ground);
        Raylib.UnloadMesh(water);
        Raylib.UnloadMesh(mountains);
        groundLoaded = false;
    }
}
