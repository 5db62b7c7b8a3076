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
    public static float unscaledDeltaTime => _deltaTime;
    public static int frameCount { get; internal set; }
    /// <summary>Physics steps run since the scene loaded.</summary>
    public static long fixedStepCount { get; internal set; }
    /// <summary>Wall-clock seconds since the process started, for diagnostics.</summary>
    public static double realtimeSinceStartup => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    internal static void Reset()
    {
        time = 0; fixedTime = 0; _deltaTime = 0; frameCount = 0; fixedStepCount = 0; inFixedStep = false;
    }
}
