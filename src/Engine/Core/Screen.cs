namespace Engine;

/// <summary>Size of the window (or of the virtual screen when headless) in pixels.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
}
