using System.Diagnostics;
using System.Runtime;

namespace Engine;

/// <summary>
/// With <c>STARTUP_TRACE=1</c>, each step of the way from the process start to the first drawn frame writes one
/// line to the standard error: milliseconds since the process started, since the last mark, and the methods the
/// JIT compiled on the way with the time it spent on them (all threads). Off, a mark costs one field read.
/// </summary>
public static class StartupTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("STARTUP_TRACE") == "1";
    private static readonly object gate = new();
    private static double lastMs;
    private static long lastJitCount;
    private static TimeSpan lastJitTime;
    private static bool done;

    /// <summary>Milliseconds since this process started, by the system's own start time.</summary>
    public static double SinceProcessStart => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public static void Mark(string what)
    {
        if (!Enabled || done) return;
        lock (gate)
        {
            double now = SinceProcessStart;
            long jits = JitInfo.GetCompiledMethodCount();
            var jitTime = JitInfo.GetCompilationTime();
            Console.Error.WriteLine(FormattableString.Invariant(
                $"startup {now,6:0} ms  +{now - lastMs,5:0}  {what} [thread {Environment.CurrentManagedThreadId}, jit +{jits - lastJitCount} methods {(jitTime - lastJitTime).TotalMilliseconds:0} ms]"));
            lastMs = now;
            lastJitCount = jits;
            lastJitTime = jitTime;
        }
    }

    /// <summary>Tracing, and the first frame not yet drawn.</summary>
    public static bool Active => Enabled && !done;

    /// <summary>Notes a step since <paramref name="startTicks"/> that took 2 ms or more.</summary>
    public static void Slow(long startTicks, string what)
    {
        var ms = Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds;
        if (ms >= 2) Console.Error.WriteLine(FormattableString.Invariant($"startup          {ms,5:0} ms in {what}"));
    }

    /// <summary>The last mark: later ones (a second frame, a background task) say nothing.</summary>
    public static void End(string what)
    {
        Mark(what);
        done = true;
    }
}
