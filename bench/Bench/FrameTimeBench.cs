using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Desktop;
using Engine;
using Game;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Bench;

/// <summary>
/// Frame rate of the whole game playing the endless run in its window (100 road segments with their traps, one
/// car driven by the road follower: input, physics, game logic, camera, UI, lit and fogged drawing) against raw
/// raylib drawing the same meshes: every renderer of the run's scene at that moment, one DrawMesh each with the
/// default shader, from the same camera. The game side is played at each graphics level in turn ("low", "medium",
/// "high"), switched through the setting as a player would; rounds alternate in the same window, and every frame's
/// time is kept for the median and the slowest 1 %. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Bench -- frametime</c>
/// Usage: frametime [frames-per-round, default 300] [rounds, default 5] [full: also every level with every shape
/// drawn in full, no far copies | uncached: also every level with the frame caches off]; <c>frametime shots DIR</c> instead
/// draws one moment of the run at every level with the far copies of round shapes and without, saves both as
/// PNG files in DIR and counts the pixels that differ.
/// </summary>
public static class FrameTimeBench
{
    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "shots")
        {
            Shots(args.Length > 1 ? args[1] : "frametime-shots");
            return;
        }
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.WriteLine("frametime: needs a display (run it under xvfb-run)");
            return;
        }
        EndlessRun.Prepare();
        Settings.Set("vsync", "false");
        using var backend = new WindowBackend();
        var host = EndlessRun.Start(backend);
        var pilot = new RoadFollower();
        // Up to speed, with the static batch settled and the road moved forward at least once.
        void GameFrame()
        {
            var car = EndlessRun.Car;
            if (car != null) pilot.Drive(car, Time.deltaTime);
            host.Frame(backend.BeginFrame());
        }
        for (int i = 0; i < 600; i++) GameFrame();

        var trace = Environment.GetEnvironmentVariable("ALLOC_TRACE") == "1" ? new AllocTrace() : null;
        var raw = new RawScene();
        bool full = args.Length > 2 && args[2] == "full";
        bool uncached = args.Length > 2 && args[2] == "uncached";
        string[] levels = full ? new[] { "low", "medium", "high", "low full", "medium full", "high full" }
            : uncached ? new[] { "low", "medium", "high", "low uncached", "medium uncached", "high uncached" } : new[] { "low", "medium", "high" };
        var gameTimes = levels.ToDictionary(l => l, _ => new List<double>());
        var calls = new Dictionary<string, int>();
        var allocated = levels.ToDictionary(l => l, _ => 0L);
        var rawTimes = new List<double>();
        int shapes = 0, segments = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            foreach (var level in levels)
            {
                Settings.Set(GraphicsLevels.SettingKey, level.Split(' ')[0]);
                SceneRenderer.farCopies = !level.EndsWith(" full", StringComparison.Ordinal);
                Settings.Set(WindowBackend.FrameCacheKey, level.EndsWith(" uncached", StringComparison.Ordinal) ? "false" : "true");
                // The first frames of a level build its shaders and textures: not part of its frame time.
                for (int f = 0; f < 10; f++) GameFrame();
                if (trace != null) trace.On = true;
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int f = 0; f < frames; f++)
                {
                    sw.Restart();
                    GameFrame();
                    gameTimes[level].Add(sw.Elapsed.TotalMilliseconds);
                }
                allocated[level] += GC.GetAllocatedBytesForCurrentThread() - before;
                if (trace != null) trace.On = false;
                calls[level] = backend.LastDrawCalls;
            }
            SceneRenderer.farCopies = true;
            Settings.Set(WindowBackend.FrameCacheKey, "true");

            raw.Capture();
            shapes = raw.Count;
            segments = RoadHR.This.RBlist.Count;
            for (int f = 0; f < 10; f++) raw.Frame();
            for (int f = 0; f < frames; f++)
            {
                sw.Restart();
                raw.Frame();
                rawTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        raw.Dispose();
        if (trace != null) foreach (var kv in trace.ByType.OrderByDescending(k => k.Value).Take(25)) Console.WriteLine($"alloc ticks {kv.Value,6} {kv.Key}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frametime: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {rounds} rounds of {frames} frames each side, alternating; endless run with {segments} segments, {shapes} meshes"));
        double rawMean = rawTimes.Average(), lowMean = gameTimes["low"].Average();
        foreach (var level in levels)
        {
            var t = gameTimes[level];
            double mean = t.Average();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  graphics {level,-11} ({calls[level]} draw calls): {1000 / mean:0} fps, median {Percentile(t, 0.5):0.00} ms ({1000 / Percentile(t, 0.5):0} fps), slowest 1 % from {Percentile(t, 0.99):0.00} ms; " +
                $"mean frame vs low {mean / lowMean:0.00}x, game/raw fps ratio {rawMean / mean:0.00}; {allocated[level] / 1024.0 / t.Count:0.0} KB allocated a frame"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  raw raylib, {shapes} DrawMesh: {1000 / rawMean:0} fps, median {Percentile(rawTimes, 0.5):0.00} ms, slowest 1 % from {Percentile(rawTimes, 0.99):0.00} ms"));
        host.Shutdown();
    }

    private static void Shots(string dir)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.WriteLine("frametime: needs a display (run it under xvfb-run)");
            return;
        }
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        EndlessRun.Prepare();
        Settings.Set("vsync", "false");
        using var backend = new WindowBackend();
        var host = EndlessRun.Start(backend);
        var pilot = new RoadFollower();
        for (int i = 0; i < 600; i++)
        {
            var car = EndlessRun.Car;
            if (car != null) pilot.Drive(car, Time.deltaTime);
            host.Frame(backend.BeginFrame());
        }
        // The scene is not stepped from here on: every picture is of the same moment.
        foreach (var level in new[] { "low", "medium", "high" })
        {
            Settings.Set(GraphicsLevels.SettingKey, level);
            var pictures = new List<byte[]>();
            foreach (bool far in new[] { false, true })
            {
                SceneRenderer.farCopies = far;
                for (int f = 0; f < 3; f++) backend.Render(Scene.Current);
                string path = Path.Combine(dir, $"{level}-{(far ? "far" : "full")}.png");
                backend.TakeScreenshot(path);
                pictures.Add(SceneRenderer.ReadScreen());
            }
            SceneRenderer.farCopies = true;
            var (a, b) = (pictures[0], pictures[1]);
            int differ = 0, max = 0;
            for (int i = 0; i < a.Length; i += 4)
            {
                int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
                if (d > 0) differ++;
                max = Math.Max(max, d);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  graphics {level,-6}: {differ} of {a.Length / 4} pixels differ with the far copies, by at most {max} of 255 ({dir}/{level}-full.png, {level}-far.png)"));
        }
        host.Shutdown();
    }

    private static double Percentile(List<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    /// <summary>The meshes of the scene as plain raylib draws: a unit mesh per shape, a matrix and a colour each.</summary>
    private sealed class RawScene : IDisposable
    {
        // Colours are baked into each mesh's vertices: one mesh per shape and colour, as a plain raylib program would.
        private readonly Dictionary<(PrimitiveMesh, Vector3, Raylib_cs.Color), Mesh> meshes = new();
        private readonly List<(Mesh mesh, Matrix4x4 m)> draws = new();
        private readonly RMaterial material = Raylib.LoadMaterialDefault();
        private Matrix4x4 view, proj;

        public int Count => draws.Count;

        public void Capture()
        {
            draws.Clear();
            var cam = Camera.main;
            int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
            view = cam.ViewMatrixGL();
            proj = cam.ProjectionMatrixGL((float)w / h);
            foreach (var r in RenderRegistry.Renderers)
            {
                if (r == null || !r.enabled || !r.gameObject.activeInHierarchy) continue;
                var c = r.color;
                var colour = new Raylib_cs.Color(StaticBatcher.ToByte(c.r), StaticBatcher.ToByte(c.g), StaticBatcher.ToByte(c.b), (byte)255);
                var key = (r.mesh, MeshGeometry.NeedsTrueSize(r.mesh) ? r.size : Vector3.One, colour);
                if (!meshes.TryGetValue(key, out var mesh)) meshes[key] = mesh = Upload(MeshGeometry.Get(key.Item1, key.Item2), colour);
                draws.Add((mesh, Matrix4x4.Transpose(r.ShapeToWorld())));
            }
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(207, 225, 239, 255));
            SceneRenderer.BeginCamera(view, proj);
            Rlgl.DisableBackfaceCulling();
            foreach (var (mesh, m) in draws) Raylib.DrawMesh(mesh, material, m);
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        private static Mesh Upload(MeshData g, Raylib_cs.Color colour)
        {
            var mesh = new Mesh(g.VertexCount, g.indices.Count / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocIndices();
            mesh.AllocColors();
            var col = mesh.ColorsAs<byte>();
            for (int i = 0; i < g.VertexCount; i++)
            {
                col[i * 4] = colour.R; col[i * 4 + 1] = colour.G; col[i * 4 + 2] = colour.B; col[i * 4 + 3] = 255;
            }
            var v = mesh.VerticesAs<float>();
            var n = mesh.NormalsAs<float>();
            for (int i = 0; i < g.VertexCount; i++)
            {
                v[i * 3] = g.positions[i].X; v[i * 3 + 1] = g.positions[i].Y; v[i * 3 + 2] = g.positions[i].Z;
                n[i * 3] = g.normals[i].X; n[i * 3 + 1] = g.normals[i].Y; n[i * 3 + 2] = g.normals[i].Z;
            }
            var ind = mesh.IndicesAs<ushort>();
            for (int i = 0; i < g.indices.Count; i++) ind[i] = (ushort)g.indices[i];
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        public void Dispose()
        {
            foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
            meshes.Clear();
            Raylib.UnloadMaterial(material);
        }
    }
}
