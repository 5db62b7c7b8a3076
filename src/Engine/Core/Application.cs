/*
 * Works out the per-user data directory on first read, then caches it, and holds process-wide quit
 * state. Quit only sets a flag; the Quitting event fires separately, when engine code calls
 * RaiseQuitting.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Process-wide facts and requests: data directory, platform, quit.</summary>
public static class Application
{
    public const string GameFolderName = "GaleRoad";

    private static string _dataPath;

    /// <summary>The per-user persistent data directory (no trailing separator).</summary>
    public static string persistentDataPath
    {
        get => _dataPath ??= DefaultDataPath();
        // Assigning null drops the cached path, so the next read computes the platform default
        // again. Trailing separators of either kind go, so "/data/" is kept as "/data".
        set => _dataPath = value?.TrimEnd('/', '\\');
    }

    public static bool isWindows => RuntimeInformation.IsOSPlatform(OSPlatform.Windows);
    public static bool isHeadless { get; internal set; } = true;
    public static bool quitRequested { get; internal set; }

    public static event Action Quitting;

    public static void Quit() => quitRequested = true;

    internal static void RaiseQuitting() => Quitting?.Invoke();

    private static string DefaultDataPath()
    {
        string baseDir;
        if (isWindows) baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // An empty variable counts as unset and falls back to .local/share under the user
            // profile; a value of /data gives /data/GaleRoad/files.
            if (string.IsNullOrEmpty(baseDir))
                baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(baseDir, GameFolderName, "files");
    }
}
