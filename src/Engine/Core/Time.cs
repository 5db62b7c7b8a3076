namespace Engine;

/// <summary>Game time. Inside a physics step <see cref="deltaTime"/> is the physics step length.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    internal static float _deltaTime;
    internal static bool inFixedStep;

    internal static double timeExact;

    /// <summary>Seconds of game time since the program started its loop.</summary>
    public static float time { get => (float)timeExact; internal set => timeExact = value; }
    /// <summary>Game time at the start of the current physics step.</summary>
    public static float fixedTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static float deltaTime => inFixedStep ? fixedDeltaTime : _deltaTime;
    /// <summary>The frame's real length, which a pause does not stop (menus, carets).</summary>
    public static float unscaledDeltaTime => _unscaledDeltaTime;
    internal static float _unscaledDeltaTime;
    /// <summary>Seconds of frame time since the loop started, pauses included.</summary>
    public static float unscaledTime => (float)unscaledTimeExact;
    internal static double unscaledTimeExact;

    /// <summary>
    /// How fast game time runs against real time; 0 pauses: no physics steps, frame time 0 and timed routines
    /// held, while frames, input and the UI go on. Back to 1 at every scene load.
    /// </summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 1f;
    }
    private static float _timeScale = 1f;
    public static int frameCount { get; internal set; }
    /// <summary>Physics steps run since the scene loaded.</summary>
    public static long fixedStepCount { get; internal set; }
    /// <summary>Wall-clock seconds since the process started, for diagnostics.</summary>
    public static double realtimeSinceStartup => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    internal static void Reset()
    {
        time = 0; fixedTime = 0; _deltaTime = 0; _unscaledDeltaTime = 0; unscaledTimeExact = 0; _timeScale = 1f; frameCount = 0; fixedStepCount = 0; inFixedStep = false;
    }
}
