using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Hands freed native memory back to the system after meshes go. The software rasteriser keeps a mesh's buffers
/// in the C heap, and glibc keeps what a freed buffer leaves in the middle of that heap: an endless run that lays
/// and drops road chunks held 6-12 MB of such holes (bench resident). At most one trim every few seconds, and
/// only after a mesh was unloaded.
/// </summary>
internal static partial class NativeHeap
{
    private const double MinSeconds = 3;
    private static bool released, unavailable = !OperatingSystem.IsLinux();
    private static long lastTrim;

    /// <summary>A mesh's buffers were freed.</summary>
    public static void Released() => released = true;

    /// <summary>Trims the heap if buffers were freed and the last trim was a while ago.</summary>
    public static void TrimIfDue()
    {
        if (!released || unavailable) return;
        long now = Stopwatch.GetTimestamp();
        if (lastTrim != 0 && Stopwatch.GetElapsedTime(lastTrim, now).TotalSeconds < MinSeconds) return;
        released = false;
        lastTrim = now;
        try { malloc_trim(0); }
        // Another C library (musl) has no such call: the holes stay, as they would anywhere else.
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { unavailable = true; }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
