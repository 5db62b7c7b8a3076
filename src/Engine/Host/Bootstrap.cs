namespace Engine;

/// <summary>Another game already plays on this data directory; two would overwrite each other's saves.</summary>
public sealed class DataDirInUseException(string dir, string? why = null)
    : IOException($"another game is already running on the data directory {dir}" + (why == null ? "" : $" ({why})"))
{
    public string Dir { get; } = dir;
}

/// <summary>Process set-up common to every way of running: data directory, debug log, settings.</summary>
public static class Bootstrap
{
    public static void Init(StartOptions o)
    {
        if (o.DataDir != null) Application.persistentDataPath = Path.GetFullPath(o.DataDir);
        Directory.CreateDirectory(Application.persistentDataPath);
        LockDataDir(Application.persistentDataPath);
        StartupTrace.Mark("data directory locked");
        Debug.OpenFile(Path.Combine(Application.persistentDataPath, "debug.log"));
        StartupTrace.Mark("log opened");
        Settings.Load(Content.PathOf("settings.json"), Path.Combine(Application.persistentDataPath, "settings.json"));
        foreach (var kv in o.SettingOverrides) Settings.Set(kv.Key, kv.Value);
        Application.isHeadless = o.Headless;
        SceneManager.SetSceneFile(0, o.SceneFile);
    }

    public const string LockFileName = "game.lock";
    private static FileStream? dataDirLock;
    private const int EWouldBlock = 11, SharingViolation = unchecked((int)0x80070020);

    /// <summary>
    /// A lock path that is not a regular file: what holds nothing (a link, an empty directory, a FIFO) is removed so
    /// the lock file can take its place; anything else may be another program's, and the directory is refused.
    /// Opening a link would lock, and create, a file wherever it points.
    /// </summary>
    private static void ClearOddLock(string dir, string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) { info.Delete(); return; }
        var kind = PathKinds.Of(path);
        switch (kind)
        {
            case PathKind.Missing or PathKind.Regular:
                return;
            case PathKind.Directory when !Directory.EnumerateFileSystemEntries(path).Any():
                Directory.Delete(path);
                return;
            case PathKind.Fifo:
                File.Delete(path);
                return;
            default:
                throw new DataDirInUseException(dir, $"its {LockFileName} {PathKinds.Describe(kind)}");
        }
    }

    /// <summary>
    /// Holds an exclusive lock on a file in the data directory for the life of the process. The system lets go of
    /// it when the process ends, however it ends, so a crash never leaves the directory locked.
    /// </summary>
    private static void LockDataDir(string dir)
    {
        var path = Path.Combine(dir, LockFileName);
        if (dataDirLock != null && dataDirLock.Name == path) return;
        dataDirLock?.Dispose();
        dataDirLock = null;
        ClearOddLock(dir, path);
        try { dataDirLock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException e) when (e.HResult is EWouldBlock or SharingViolation) { throw new DataDirInUseException(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or full data directory still plays; its saves fail and say so one by one.
            Console.Error.WriteLine($"data directory: cannot lock {path}: {e.Message}");
        }
    }
}
