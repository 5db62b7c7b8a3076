using System.Diagnostics;
using System.Runtime.InteropServices;
using Jitter2;

namespace Engine;

/// <summary>The last physics step's phases in milliseconds and what the world held after it.</summary>
internal sealed class StepProfile
{
    internal enum Phase { Flush, SyncIn, Joints, Library, WriteBack, Events, Count }

    public readonly double[] Ms = new double[(int)Phase.Count];
    /// <summary>The library's own stages of the step (see <c>World.Timings</c>), in milliseconds.</summary>
    public readonly double[] LibraryMs = new double[(int)World.Timings.Last];
    public int ActiveBodies, Bodies, ActiveContacts, ActiveConstraints, ActiveIslands, Islands;
    public bool Threaded;
    /// <summary>CPU time the stepping thread spent in the library's step (Linux; -1 elsewhere): far below its wall
    /// time, the thread waited (for workers, or for a core).</summary>
    public double LibraryCpuMs = -1;
    private long cpuBefore = -1;

    /// <summary>Methods the stepping thread compiled during the step, and the time that took.</summary>
    public int JitMethods;
    public double JitMs;
    private long jitCount0;
    private TimeSpan jitTime0;

    /// <summary>CPU time the stepping thread spent in the whole step (Linux; -1 elsewhere).</summary>
    public double CpuMs = -1;
    private long stepCpu0 = -1;

    internal void Begin()
    {
        stepCpu0 = ThreadCpuNs();
        jitCount0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        jitTime0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
    }

    internal void End()
    {
        long cpu = ThreadCpuNs();
        CpuMs = cpu >= 0 && stepCpu0 >= 0 ? (cpu - stepCpu0) / 1e6 : -1;
        JitMethods = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitCount0);
        JitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime0).TotalMilliseconds;
    }

    internal void BeginLibrary() => cpuBefore = ThreadCpuNs();

    internal static long ThreadCpuNs()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        return clock_gettime(3, out var ts) == 0 ? ts.sec * 1_000_000_000 + ts.nsec : -1; // CLOCK_THREAD_CPUTIME_ID
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long sec, nsec; }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec ts);

    internal void Mark(Phase phase, ref long since)
    {
        long now = Stopwatch.GetTimestamp();
        Ms[(int)phase] = (now - since) * 1000.0 / Stopwatch.Frequency;
        since = now;
    }

    internal void Count(World world, bool threaded)
    {
        Threaded = threaded;
        long cpu = ThreadCpuNs();
        LibraryCpuMs = cpu >= 0 && cpuBefore >= 0 ? (cpu - cpuBefore) / 1e6 : -1;
        ActiveBodies = world.RigidBodies.ActiveCount;
        Bodies = world.RigidBodies.Count;
        var raw = world.RawData;
        ActiveContacts = raw.ActiveContacts.Length;
        ActiveConstraints = raw.ActiveConstraints.Length + raw.ActiveSmallConstraints.Length;
        ActiveIslands = world.Islands.ActiveCount;
        Islands = world.Islands.Count;
        var d = world.DebugTimings;
        for (int i = 0; i < LibraryMs.Length && i < d.Length; i++) LibraryMs[i] = d[i];
    }
}
