/*
 * Compares the engine's frame rate with plain raylib on one road scene and prints both with their
 * ratio. Run needs a window backend and calls Measure for a small and a large road. Measure
 * installs Build as scene 0, lets the engine settle, then times engine frames and RawFrame in
 * turns. Both sides take their layout from MoverPosition, BoxPosition and BoxSize, so a change
 * there alters both pictures together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Raylib_cs;
using EColor = Engine.Color;

namespace Desktop;

/// <summary>
/// Frame rate of the engine drawing a road of boxes and a few moving bodies, against raylib drawing the same
/// boxes with one DrawCube each, alternating in the same window. Run from a scenario:
/// <c>call RenderBench.Run 300</c> (see tests/scenarios/bench-draw.scn).
/// </summary>
public static class RenderBench
{
    private const int Movers = 10;
    private static readonly Vector3 CameraPos = new(0, 8, -15);
    private const float CameraPitch = 15f;

    /// <summary>Drives along the road and back, like a car would.</summary>
    public sealed class Mover : Behaviour
    {
        public float phase;
        public override void Update() => transform.position = MoverPosition(phase, Time.time);
    }

    /// <summary>
    /// A pure function of phase and time, so both sides can place the same bodies without sharing
    /// state. x sways within 3 either way, and z runs at 20 a second and wraps at 400: phase 3 at t
    /// = 15 gives 300 + 111 = 411, which wraps to 11.
    /// </summary>
    private static Vector3 MoverPosition(float phase, float t) =>
        new(MathF.Sin(t * 0.7f + phase) * 3f, 1f, (t * 20f + phase * 37f) % 400f);

    /// <summary>
    /// Boxes fill a segment across before the next begins 10 further on. With 10 per segment, box
    /// 23 is column 3 of segment 2: x = (3 - 4.5) * 1.6 = -2.4, z = 20. With one per segment x is
    /// 0.
    /// </summary>
    private static Vector3 BoxPosition(int i, int perSegment) =>
        new(((i % perSegment) - (perSegment - 1) / 2f) * 1.6f, 0f, (i / perSegment) * 10f);

    /// <summary>
    /// Slightly smaller than the spacing in BoxPosition, which leaves gaps of 0.4 along the road
    /// and 0.1 between columns.
    /// </summary>
    private static Vector3 BoxSize(int perSegment) => new(perSegment == 1 ? 8f : 1.5f, 0.5f, 9.6f);

    public static void Run(int frames)
    {
        if (EngineHost.Current?.Backend is not WindowBackend backend)
        {
            Console.WriteLine("render benchmark: needs the window (run without --headless, under Xvfb here)");
            return;
        }
        Console.WriteLine($"render benchmark, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {frames} frames a round, 5 rounds each side, alternating");
        // Both roads have 100 segments and so the same length; only the number of boxes across
        // differs.
        Measure(backend, 100, 1, frames);
        Measure(backend, 1000, 10, frames);
    }

    private static void Measure(WindowBackend backend, int boxes, int perSegment, int frames)
    {
        var host = EngineHost.Current;
        // Replaces the builder of scene 0 and leaves it in place afterwards, so a later load of
        // scene 0 gets the benchmark road.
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
        var road = new Vector3[boxes];
        for (int i = 0; i < boxes; i++) road[i] = BoxPosition(i, perSegment);
        var roadColour = new Raylib_cs.Color(92, 95, 102, 255);
        var moverColour = new Raylib_cs.Color(210, 69, 60, 255);
        float rawTime = 0;
        // One frame of the raylib side. It adds up its own clock from raylib's frame time, because
        // the engine's frame loop is not running here.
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
        // Warm-up frames, kept outside the timing as the engine's settling frames are.
        for (int i = 0; i < 30; i++) RawFrame();

        double engineSec = 0, rawSec = 0;
        // Short alternating rounds spread slow changes in machine load over both sides, where one
        // long run of each could favour either.
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) host.Frame(backend.BeginFrame());
            engineSec += sw.Elapsed.TotalSeconds;
            sw.Restart();
            for (int f = 0; f < frames; f++) RawFrame();
            rawSec += sw.Elapsed.TotalSeconds;
        }
        // The 5 must match the number of rounds above. With 300 frames a round, 1500 frames in 6 s
        // give 250 fps.
        double engineFps = 5 * frames / engineSec, rawFps = 5 * frames / rawSec;
        var r = backend.Renderer;
        // The invariant culture keeps the decimal point the same on every machine.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {boxes} road boxes + {Movers} moving bodies: engine {engineFps:0} fps ({r.DrawCalls} draw calls, {r.Batcher.Chunks.Count} static chunks), raw raylib {rawFps:0} fps ({boxes + Movers} DrawCube), ratio engine/raw {engineFps / rawFps:0.00}"));
    }

    /// <summary>
    /// Runs when Measure loads scene 0. Camera position and pitch come from the same constants as
    /// the raylib camera, so both look down the road alike.
    /// </summary>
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
            box.transform.SetParent(roadRoot.transform, false);
            box.transform.localPosition = BoxPosition(i, perSegment);
            var mr = box.AddComponent<MeshRenderer>();
            mr.size = size;
            // The shade changes by segment, not by box: boxes 20 to 29 of the wide road share one
            // shade, and 30 to 39 take the other.
            mr.color = (i / perSegment) % 2 == 0 ? new EColor(0.36f, 0.37f, 0.4f) : new EColor(0.42f, 0.43f, 0.46f);
        }
        for (int m = 0; m < Movers; m++)
        {
            var car = new GameObject("Mover" + m);
            // Mover rewrites the position on every update, which keeps these bodies from settling
            // into the static batch as the road does.
            car.AddComponent<Mover>().phase = m;
            var mr = car.AddComponent<MeshRenderer>();
            mr.size = new Vector3(2, 1, 4);
            mr.color = new EColor(0.82f, 0.27f, 0.24f);
        }
    }
}
