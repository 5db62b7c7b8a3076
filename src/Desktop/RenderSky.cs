using System.Numerics;
using Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop;

// The sky and its clouds, drawn first each frame in place of a clear.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// The sky as a grid of screen quads whose corner colours follow the view ray through them: a gradient
    /// from the horizon up, the fog colour along the horizon, a glow and disc around the sun. Interpolated
    /// corners cost next to nothing per pixel, where a per-pixel sky costs as much as the whole scene.
    /// </summary>
    internal void DrawSky(Matrix4x4 viewProj, Vector3 camPos, int w, int h, Vector3 sunDir, Vector3 sunColor, bool clouds)
    {
        int rows = clouds ? CloudRows : SkyRows, columns = clouds ? CloudColumns : SkyColumns;
        var grid = clouds ? cloudGrid : skyGrid;
        Matrix4x4.Invert(viewProj, out var inv);
        var top = Linear(RenderSettings.skyTopColor);
        var bottom = Linear(RenderSettings.skyBottomColor);
        var fog = Linear(RenderSettings.fogColor);
        bool fogOn = RenderSettings.fog;
        // Below the horizon the sky is one flat colour: the clear does it, and cells of only that colour are skipped.
        var below = fogOn ? fog : bottom;
        var clear = new RColor(Srgb(below.X), Srgb(below.Y), Srgb(below.Z), (byte)255);
        Raylib.ClearBackground(clear);
        for (int j = 0; j <= rows; j++)
        {
            for (int i = 0; i <= columns; i++)
            {
                var ndc = new Vector2(i / (float)columns * 2 - 1, 1 - j / (float)rows * 2);
                var dir = Vector3.Normalize(Unproject(inv, ndc, 1) - Unproject(inv, ndc, -1));
                float height = Math.Clamp(dir.Y, 0f, 1f);
                var c = Vector3.Lerp(bottom, top, MathF.Pow(height, 0.55f));
                float s = Math.Max(Vector3.Dot(dir, sunDir), 0f);
                c += sunColor * (MathF.Pow(s, 24f) * 0.12f);
                if (clouds) c = Clouds(c, dir, camPos, sunColor);
                if (fogOn) c = Vector3.Lerp(fog, c, SmoothStep(-0.02f, 0.18f, dir.Y));
                grid[j * (columns + 1) + i] = new RColor(Srgb(c.X), Srgb(c.Y), Srgb(c.Z), (byte)255);
            }
        }
        // Every sky pixel is written once and opaque: blending would only add a read per sample.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.Begin(DrawMode.Quads);
        for (int j = 0; j < rows; j++)
        {
            float y0 = j * h / (float)rows, y1 = (j + 1) * h / (float)rows;
            for (int i = 0; i < columns; i++)
            {
                float x0 = i * w / (float)columns, x1 = (i + 1) * w / (float)columns;
                int a = j * (columns + 1) + i, b = a + 1, c = a + columns + 1, d = c + 1;
                if (Same(grid[a], clear) && Same(grid[b], clear) && Same(grid[c], clear) && Same(grid[d], clear)) continue;
                SkyVertex(grid[a], x0, y0);
                SkyVertex(grid[c], x0, y1);
                SkyVertex(grid[d], x1, y1);
                SkyVertex(grid[b], x1, y0);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        // The sun disc, where the sun is in front of the camera.
        var sunClip = Vector4.Transform(new Vector4(camPos + sunDir * 1000f, 1), viewProj);
        if (sunClip.W > 0 && sunDir.Y > -0.05f)
        {
            var p = new Vector2((sunClip.X / sunClip.W + 1) * 0.5f * w, (1 - sunClip.Y / sunClip.W) * 0.5f * h);
            float r = h * 0.05f;
            if (p.X > -r && p.X < w + r && p.Y > -r && p.Y < h + r)
            {
                var core = new RColor(Srgb(Math.Min(sunColor.X * 1.5f, 1f)), Srgb(Math.Min(sunColor.Y * 1.5f, 1f)), Srgb(Math.Min(sunColor.Z * 1.5f, 1f)), (byte)255);
                Raylib.DrawCircleGradient((int)p.X, (int)p.Y, r, core with { A = 90 }, core with { A = 0 });
                Raylib.DrawCircleV(p, h * 0.012f, core);
            }
        }
    }

    private const int SkyRows = 32, SkyColumns = 12;
    private readonly RColor[] skyGrid = new RColor[(SkyRows + 1) * (SkyColumns + 1)];
    // Clouds need a finer grid: a cloud is a few corners across.
    private const int CloudRows = 28, CloudColumns = 36;
    private readonly RColor[] cloudGrid = new RColor[(CloudRows + 1) * (CloudColumns + 1)];

    /// <summary>Cloud cover where a view ray meets a layer of cloud high over the camera, drifting with the wind,
    /// lit on top by the sun and greyer where thick.</summary>
    private static Vector3 Clouds(Vector3 sky, Vector3 dir, Vector3 camPos, Vector3 sunColor)
    {
        if (dir.Y < 0.015f) return sky;
        const float layer = 900f, scale = 1400f;
        float t = layer / dir.Y;
        float wind = Time.time * 6f;
        float x = (camPos.X * 0.2f + dir.X * t + wind) / scale, z = (camPos.Z * 0.2f + dir.Z * t + wind * 0.4f) / scale;
        float n = CloudNoise(x, z) * 0.62f + CloudNoise(x * 2.7f + 5.1f, z * 2.7f + 1.3f) * 0.38f;
        float cover = SmoothStep(0.5f, 0.78f, n) * SmoothStep(0.015f, 0.2f, dir.Y);
        var lit = Vector3.Lerp(new Vector3(0.62f, 0.65f, 0.7f), new Vector3(0.98f) * MathF.Max(0.75f, sunColor.Y), SmoothStep(0.55f, 0.95f, 1.2f - n * 0.6f));
        return Vector3.Lerp(sky, lit, cover * 0.9f);
    }

    private static float CloudNoise(float x, float z)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        float a = RenderTextures.Hash(x0, z0, 3), b = RenderTextures.Hash(x0 + 1, z0, 3);
        float c = RenderTextures.Hash(x0, z0 + 1, 3), d = RenderTextures.Hash(x0 + 1, z0 + 1, 3);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    private static bool Same(RColor x, RColor y) => x.R == y.R && x.G == y.G && x.B == y.B;

    private static void SkyVertex(RColor c, float x, float y)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x, y);
    }
}
