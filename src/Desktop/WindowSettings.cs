using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Applies the window's settings the moment they change (the settings screen, F11): full screen, the window's
/// size and vsync. Multisampling is chosen when the window is made and waits for the next start.
/// </summary>
internal sealed class WindowSettings : IDisposable
{
    public WindowSettings() => Settings.Changed += OnChanged;

    public void Dispose() => Settings.Changed -= OnChanged;

    private static void OnChanged(string key)
    {
        switch (key)
        {
            case "fullScreen": SetFullScreen(Settings.GetBool("fullScreen", false)); break;
            case "windowWidth":
            case "windowHeight":
                if (!Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(WindowedWidth, WindowedHeight);
                break;
            case "language": Raylib.SetWindowTitle(WindowBackend.TitleNow); break;
            case "vsync":
                if (Settings.GetBool("vsync", true)) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                break;
        }
    }

    // A window larger than the screen it is on would hide its own edges.
    private static int WindowedWidth => Math.Clamp(Settings.GetInt("windowWidth", 1280), 320, Math.Max(320, Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor())));
    private static int WindowedHeight => Math.Clamp(Settings.GetInt("windowHeight", 720), 240, Math.Max(240, Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor())));

    public static void SetFullScreen(bool on)
    {
        if (on == Raylib.IsWindowFullscreen()) return;
        int monitor = Raylib.GetCurrentMonitor();
        if (on)
        {
            // The monitor's own mode, so full screen needs no change of video mode.
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(WindowedWidth, WindowedHeight);
        }
    }
}
