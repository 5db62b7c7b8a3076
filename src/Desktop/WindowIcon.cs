using Raylib_cs;

namespace Desktop;

/// <summary>
/// The game's icon on its window (title bar, task bar, window switcher). The executable's own icon does not reach
/// the window on Windows, and Linux desktops take it from the window; macOS shows the app bundle's icon instead.
/// </summary>
internal static class WindowIcon
{
    public static void Apply()
    {
        if (OperatingSystem.IsMacOS()) return;
        using var s = typeof(WindowIcon).Assembly.GetManifestResourceStream("galeroad.png");
        if (s == null) return;
        using var m = new MemoryStream();
        s.CopyTo(m);
        var img = Raylib.LoadImageFromMemory(".png", m.ToArray());
        if (!Raylib.IsImageValid(img)) return;
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8); // the only form the window system takes
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}
