using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>The native window: frames, input and drawing through raylib.</summary>
public sealed class WindowBackend : IFrameBackend, IDisposable, IScreenshotTaker
{
    public WindowBackend()
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Settings.GetInt("windowWidth", 1280), Settings.GetInt("windowHeight", 720), "疾风长道");
    }

    public bool WantsToClose => Raylib.WindowShouldClose();

    public float BeginFrame() => Raylib.GetFrameTime();

    public void Render(Scene scene)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(120, 170, 230, 255));
        Raylib.EndDrawing();
    }

    public void TakeScreenshot(string absolutePath)
    {
        var img = Raylib.LoadImageFromScreen();
        Directory.CreateDirectory(Path.GetDirectoryName(absolutePath)!);
        Raylib.ExportImage(img, absolutePath);
        Raylib.UnloadImage(img);
    }

    public void Dispose() => Raylib.CloseWindow();
}
