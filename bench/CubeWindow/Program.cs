using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// One lit cube turning in a 1280x720 window with vsync asked for, until the window is closed or killed. It says
// when its first frame is drawn, in the words the game uses, so the footprint bench reads both alike.
Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "cube");
Raylib.SetTargetFPS(60);
var camera = new Camera3D(new Vector3(4, 3, 4), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
bool first = true;
float angle = 0;
while (!Raylib.WindowShouldClose())
{
    angle += Raylib.GetFrameTime();
    camera.Position = new Vector3(5 * MathF.Cos(angle), 3, 5 * MathF.Sin(angle));
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.BeginMode3D(camera);
    Raylib.DrawCube(Vector3.Zero, 1.5f, 1.5f, 1.5f, Color.Red);
    Raylib.DrawCubeWires(Vector3.Zero, 1.5f, 1.5f, 1.5f, Color.Maroon);
    Raylib.EndMode3D();
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine($"first frame drawn {since.TotalMilliseconds:0} ms after the process started");
    }
}
Raylib.CloseWindow();
