/*
 * Compares how fast the engine and bare raylib calls draw the same scene in one window, and prints
 * both frame rates with their ratio. Run opens the window, starts the host on an empty scene and
 * calls Measure for two layouts of 100 segments each, with one box or ten to a segment. Measure
 * loads the scene made by Build, lets it settle, then alternates timed rounds of engine frames and
 * raw frames. Both sides take positions and box sizes from the same helpers, so changing those
 * alters both workloads alike.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Desktop;
using Engine;
using Raylib_cs;
using EColor = Engine.Color;

namespace Bench;

/// <summary>
/// Frame rate of the engine drawing a road of boxes and a few moving bodies, against raylib drawing the same
/// boxes with one DrawCube each, alternating in the same window. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Bench -- render</c>
/// Usage: render [frames-per-round, default 300]
/// </summary>
public static class RenderBench
{
    private const int Movers = 10;
    private static readonly Vector3 CameraPos = new(0, 8, -15);
    private const float CameraPitch = 15f;

    /// <summary>Drives along the road and back, like a car would.</summary>
    public sealed class Mover : Behaviour
    {
        /// <summary>
        /// The mover's index, set by Build; it keeps the movers 37 units apart along z, before the
        /// wrap at 400.
        /// </summary>
        public float phase;
        public override void Update() => transform.position = MoverPosition(phase, Time.time);
    }

    /// <summary>
    /// Sways within 3 units of the centre while z grows by 20 a second and wraps to 0 at 400. With
    /// phase 9 at t = 5, z is (100 + 333) % 400 = 33.
    /// </summary>
    private static Vector3 MoverPosition(float phase, float t) =>
        new(MathF.Sin(t * 0.7f + phase) * 3f, 1f, (t * 20f + phase * 37f) % 400f);

    /// <summary>
    /// The remainder picks the column, centred on x = 0, and the integer division picks the
    /// segment. Box 23 at 10 per segment is column 3 of segment 2: x = (3 - 4.5) * 1.6 = -2.4, z =
    /// 20.
    /// </summary>
    private static Vector3 BoxPosition(int i, int perSegment) =>
        new(((i % perSegment) - (perSegment - 1) / 2f) * 1.6f, 0f, (i / perSegment) * 10f);

    /// <summary>
    /// Slightly smaller than the spacing in BoxPosition, which leaves gaps of 0.1 between columns
    /// and 0.4 between segments.
    /// </summary>
    private static Vector3 BoxSize(int perSegment) => new(perSegment == 1 ? 8f : 1.5f, 0.5f, 9.6f);

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.WriteLine("render: needs a display (run it under xvfb-run)");
            return;
        }
        EndlessRun.Prepare();
        // Set before the backend is created: held to the display's refresh rate, both sides would
        // show much the same figure.
        Settings.Set("vsync", "false");
        using var backend = new WindowBackend();
        SceneManager.SetSceneBuilder(0, () => { });
        var host = new EngineHost(backend);
        host.Start(0);
        Console.WriteLine($"render benchmark, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {frames} frames a round, 5 rounds each side, alternating");
        Measure(host, backend, 100, 1, frames);
        Measure(host, backend, 1000, 10, frames);
        host.Shutdown();
    }

    private static void Measure(EngineHost host, WindowBackend backend, int boxes, int perSegment, int frames)
    {
        SceneManager.SetSceneBuilder(0, () => Build(boxes, perSegment));
        SceneManager.LoadNow(0);
        // Settle: untouched renderers join the static batch after a few frames.
        for (int i = 0; i < StaticBatcher.SettleFrames + 30; i++) host.Frame(backend.BeginFrame());

        var cam = new Camera3D
        {
            // raylib's camera is right-handed; the picture is mirrored, the work is the same.
            Position = CameraPos,
            Target = CameraPos + Vector3.Transform(Vector3.UnitZ, MathEx.FromEuler(CameraPitch, 0, 0)),
            Up = Vector3.UnitY,
            FovY = 60f,
            Projection = CameraProjection.Perspective,
        };
        var size = BoxSize(perSegment);
        // Worked out ahead, so that the raw side's timed loop holds no position arithmetic for the
        // road.
        var road = new Vector3[boxes];
        for (int i = 0; i < boxes; i++) road[i] = BoxPosition(i, perSegment);
        var roadColour = new Raylib_cs.Color(92, 95, 102, 255);
        var moverColour = new Raylib_cs.Color(210, 69, 60, 255);
        // The raw side's own clock, advanced only by its own frames; its movers follow the same
        // path as the engine's but not in step with them.
        float rawTime = 0;
        void RawFrame()
        {
            rawTime += Raylib.GetFrameTime();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(207, 225, 239, 255));
            Raylib.BeginMode3D(cam);
            foreach (var p in road) Raylib.DrawCubeV(p, size, roadColour);
            for (int m = 0; m < Movers; m++) Raylib.DrawCubeV(MoverPosition(m, rawTime), new Vector3(2, 1, 4), moverColour);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        // Untimed frames for the raw path, as the settling loop above gives the engine.
        for (int i = 0; i < 30; i++) RawFrame();

        double engineSec = 0, rawSec = 0;
        // Alternating rounds spread a slow spell of the machine over both sides instead of
        // charging it to one.
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) host.Frame(backend.BeginFrame());
            engineSec += sw.Elapsed.TotalSeconds;
            sw.Restart();
            for (int f = 0; f < frames; f++) RawFrame();
            rawSec += sw.Elapsed.TotalSeconds;
        }
        // Total frames over total seconds: 1500 frames in 3 s give 500 fps. The 5 must match the
        // round count of the loop above and the text Run prints.
        double engineFps = 5 * frames / engineSec, rawFps = 5 * frames / rawSec;
        // RawFrame calls raylib directly, so these counters still stand as the engine's frames
        // left them.
        var r = backend.Renderer;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {boxes} road boxes + {Movers} moving bodies: engine {engineFps:0} fps ({r.DrawCalls} draw calls, {r.Batcher.Chunks.Count} static chunks), raw raylib {rawFps:0} fps ({boxes + Movers} DrawCube), ratio engine/raw {engineFps / rawFps:0.00}"));
    }

    private static void Build(int boxes, int perSegment)
    {
        new GameObject("Lighting").AddComponent<SceneLighting>().fog = true;
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathEx.FromEuler(40, -60, 0);
        sun.AddComponent<Light>();
        var camObj = new GameObject("Camera") { tag = Camera.MainCameraTag };
        camObj.transform.position = CameraPos;
        camObj.transform.rotation = MathEx.FromEuler(CameraPitch, 0, 0);
        camObj.AddComponent<Camera>();

        var roadRoot = new GameObject("Road");
        var size = BoxSize(perSegment);
        for (int i = 0; i < boxes; i++)
        {
            var box = new GameObject("Box" + i);
            // The root is left unmoved, so local positions equal the world positions the raw side
            // draws.
            box.transform.SetParent(roadRoot.transform, false);
            box.transform.localPosition = BoxPosition(i, perSegment);
            var mr = box.AddComponent<MeshRenderer>();
            mr.size = size;
            // The shade alternates by segment, not by box: at 10 per segment, boxes 20 to 29 are
            // segment 2 and share the first colour.
            mr.color = (i / perSegment) % 2 == 0 ? new EColor(0.36f, 0.37f, 0.4f) : new EColor(0.42f, 0.43f, 0.46f);
        }
        for (int m = 0; m < Movers; m++)
        {
            var car = new GameObject("Mover" + m);
            // The same index RawFrame passes to MoverPosition; the size below must likewise stay
            // equal to the raw side's.
            car.AddComponent<Mover>().phase = m;
            var mr = car.AddComponent<MeshRenderer>();
            mr.size = new Vector3(2, 1, 4);
            mr.color = new EColor(0.82f, 0.27f, 0.24f);
        }
    }
}
