using System.Diagnostics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Holds the frame rate to a cap when nothing else does: a window system that ignores vsync (a virtual display,
/// some drivers) would otherwise draw the menu or a paused game as fast as it can, on every core it can get.
/// Setting <c>maxFps</c>: a positive number caps at that; 0 (the default) caps at the display's refresh rate
/// while vsync is on and not at all with it off. When vsync is honoured, frames already arrive on time and the
/// pacer never waits.
/// </summary>
public sealed class FramePacer
{
    public const string SettingKey = "maxFps";
    /// <summary>When the display does not say its refresh rate.</summary>
    public const int FallbackRefresh = 60;
    // Frames less early than this run at once: vsync's own pacing lands within it.
    private static readonly long Slack = Stopwatch.Frequency / 1000;

    /// <summary>How long the input must rest before the game's idle rate holds.</summary>
    public static readonly long IdleAfter = Stopwatch.Frequency * 3 / 2;

    private long next;
    private double lastFps;

    /// <summary>
    /// The cap with the game's idle rate applied: the lower of the two once the input has rested
    /// <see cref="IdleAfter"/>; <paramref name="cap"/> as it is before that, or with no idle rate asked for.
    /// </summary>
    public static double WithIdle(double cap, double idleFps, long ticksSinceInput)
    {
        if (!(idleFps > 0) || ticksSinceInput < IdleAfter) return cap;
        return cap > 0 ? Math.Min(cap, idleFps) : idleFps;
    }

    /// <summary>The cap in frames a second from the settings and the display; 0 for none.</summary>
    public static double Cap()
    {
        double set = Settings.GetFloat(SettingKey, 0f);
        if (double.IsFinite(set) && set > 0) return Math.Max(set, 1);
        if (!Settings.GetBool("vsync", true)) return 0;
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz > 0 ? hz : FallbackRefresh;
    }

    /// <summary>Waits until the next frame may start at <paramref name="fps"/>; no wait for 0.</summary>
    public void Wait(double fps) => Wait(fps, Stopwatch.GetTimestamp, static ticks => Thread.Sleep(TimeSpan.FromTicks(ticks * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));

    /// <summary>The pacing with its clock and sleep given, for tests.</summary>
    public void Wait(double fps, Func<long> clock, Action<long> sleep)
    {
        if (!(fps > 0)) { next = 0; return; }
        // A new rate starts afresh: the first input after an idle spell must not wait out an idle frame's deadline.
        if (fps != lastFps) { lastFps = fps; next = 0; }
        long period = (long)(Stopwatch.Frequency / fps);
        long now = clock();
        // Far behind (a slow frame, a stall): start afresh rather than rush frames to catch up.
        if (next == 0 || now - next > period) { next = now + period; return; }
        long early = next - now;
        if (early > Slack) sleep(early);
        // The deadline moves by whole periods, so the rate holds exactly however each sleep rounds.
        next += period;
    }
}
