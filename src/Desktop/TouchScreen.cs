using System.Globalization;
using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Whether this machine has a touch screen, asked of the system once at start: the window library delivers
/// touches as mouse clicks, so the game cannot tell one from the other by the events alone.
/// </summary>
public static class TouchScreen
{
    public static bool Present()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return (GetSystemMetrics(SmDigitizer) & NidReady) != 0;
            if (OperatingSystem.IsLinux()) return LinuxHasDirectInput(File.ReadAllText("/proc/bus/input/devices"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Engine.Debug.Log("touch screen: not known (" + e.Message + ")");
        }
        return false;
    }

    /// <summary>
    /// A device of /proc/bus/input/devices with the "direct" property (INPUT_PROP_DIRECT: a touch screen or a pen
    /// display, where a touch lands where it points) and absolute axes. A touchpad has the pointer property
    /// instead and does not count.
    /// </summary>
    public static bool LinuxHasDirectInput(string devices)
    {
        foreach (var block in devices.Replace("\r", "").Split("\n\n", StringSplitOptions.RemoveEmptyEntries))
        {
            ulong prop = 0;
            bool abs = false;
            foreach (var line in block.Split('\n'))
            {
                if (line.StartsWith("B: PROP=", StringComparison.Ordinal))
                    ulong.TryParse(line.AsSpan(8).Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out prop);
                else if (line.StartsWith("B: ABS=", StringComparison.Ordinal)) abs = line.AsSpan(7).Trim() is not "0";
            }
            if ((prop & 0x2) != 0 && abs) return true;
        }
        return false;
    }

    private const int SmDigitizer = 94, NidReady = 0x80;

    [DllImport("user32.dll")]
    private static extern int GetSystemMetrics(int index);
}
