namespace Engine;

/// <summary>Size of the window (or of the virtual screen when headless) in pixels.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    /// <summary>Size of the display the window is on, which bounds a window; 0 when not known (headless).</summary>
    public static int displayWidth { get; set; }
    public static int displayHeight { get; set; }
}
