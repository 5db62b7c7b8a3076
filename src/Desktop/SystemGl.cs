using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// The few OpenGL calls raylib does not wrap, made through the system's OpenGL library, which holds the window's
/// context. Only on Linux, where it is measured; elsewhere <see cref="TryTexParameteri"/> says no and the caller
/// keeps raylib's own way.
/// </summary>
internal static class SystemGl
{
    public const uint Texture2D = 0x0DE1;
    public const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    public const int One = 1, Red = 0x1903;

    [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static extern void GlTexParameteri(uint target, int name, int value);

    /// <summary>Sets integer parameters of the bound 2D texture; false (nothing set) where the library or the
    /// call is not there.</summary>
    public static bool TryTexParameteri(params (int name, int value)[] parameters)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            foreach (var (name, value) in parameters) GlTexParameteri(Texture2D, name, value);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
