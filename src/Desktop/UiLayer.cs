using Engine;

namespace Desktop;

/// <summary>Draws the scene's UI canvases over the 3D pass with raylib.</summary>
public static class UiLayer
{
    /// <summary>Call once after the window exists (loads the UI font).</summary>
    public static void Init() { }

    /// <summary>Call inside BeginDrawing/EndDrawing after the 3D pass.</summary>
    public static void Draw(Scene scene) { }

    /// <summary>Call before the window closes.</summary>
    public static void Shutdown() { }
}
