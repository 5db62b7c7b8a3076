namespace Engine;

/// <summary>The developer's diagnostic log: a file in the data directory, and standard error.</summary>
/// <remarks>
/// A line repeated many times within a second is written a few times and then counted, so a flood of one event
/// cannot fill the disk; the file is capped in size with one older file kept beside it; and a write or close
/// that fails (a full disk) is reported once on standard error and never reaches the caller.
/// </remarks>
public static class Debug
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static string? filePath;
    private static long fileBytes;
    private static readonly List<string> recent = new();
    private static readonly LogThrottle throttle = new();

    /// <summary>Echo to standard error (on by default; benchmarks switch it off).</summary>
    public static bool ToStdErr = true;

    /// <summary>Bytes the file may grow to before it becomes the older file and a new one starts.</summary>
    public static long MaxFileBytes = 2 * 1024 * 1024;

    /// <summary>Lines logged so far, newest last (bounded), for tests and diagnostics.</summary>
    public static IReadOnlyList<string> Recent { get { lock (gate) return recent.ToArray(); } }

    /// <summary>Every line logged, throttled or not.</summary>
    public static event Action<string>? LineLogged;

    /// <summary>The older file kept beside <paramref name="path"/> when it reaches its cap.</summary>
    public static string OlderPath(string path) => Path.ChangeExtension(path, ".old" + Path.GetExtension(path));

    internal static void OpenFile(string path)
    {
        lock (gate)
        {
            DropFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Opening a FIFO for writing waits for a reader, for ever if there is none.
                if (PathKinds.Of(path) is PathKind.Fifo or PathKind.LinkLoop) throw new IOException($"it {PathKinds.Describe(PathKinds.Of(path))}");
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                file = new StreamWriter(stream) { AutoFlush = true };
                filePath = path;
                fileBytes = stream.CanSeek ? stream.Length : 0;
            }
            catch (Exception e)
            {
                file = null;
                Console.Error.WriteLine($"debug log: cannot open {path}: {e.Message}");
            }
        }
    }

    internal static void CloseFile()
    {
        lock (gate)
        {
            if (file != null) WriteOut(throttle.Flush(DateTime.UtcNow, force: true));
            DropFile();
        }
    }

    // Closing can fail too (the last flush on a full disk); it must not take the game down on its way out.
    private static void DropFile(bool quiet = false)
    {
        var f = file;
        file = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception e) when (!quiet) { Console.Error.WriteLine($"debug log: closing {filePath} failed: {e.Message}"); }
        catch (Exception) { }
    }

    public static void ClearRecent() { lock (gate) recent.Clear(); }

    public static void Log(object? message) => Write("", message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write("warning: ", message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write("error: ", message?.ToString() ?? "Null");

    public static void LogException(Exception e, string? where = null) =>
        Write("exception: ", (where != null ? where + ": " : "") + Describe(e));

    // The causes go too: a handler called through reflection, or a wrapped I/O failure, is only its outer shell.
    private static string Describe(Exception e)
    {
        var text = new System.Text.StringBuilder();
        text.Append(e.GetType().Name).Append(": ").Append(e.Message).Append('\n').Append(e.StackTrace);
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            text.Append("\n---> ").Append(inner.GetType().Name).Append(": ").Append(inner.Message).Append('\n').Append(inner.StackTrace);
        return text.ToString();
    }

    private static void Write(string kind, string text)
    {
        string line = kind + text;
        Action<string>? handlers;
        lock (gate)
        {
            recent.Add(line);
            if (recent.Count > 2000) recent.RemoveRange(0, 1000);
            var now = DateTime.UtcNow;
            WriteOut(throttle.Flush(now, force: false));
            if (throttle.Pass(line, now)) WriteOut(line);
            handlers = LineLogged;
        }
        handlers?.Invoke(line);
    }

    // Holds the gate.
    private static void WriteOut(IEnumerable<string>? lines)
    {
        if (lines == null) return;
        foreach (var l in lines) WriteOut(l);
    }

    private static void WriteOut(string line)
    {
        if (file != null)
        {
            try
            {
                string stamped = FormattableString.Invariant($"[{DateTime.Now:HH:mm:ss.fff} f{Time.frameCount}] {line}");
                file.WriteLine(stamped);
                fileBytes += System.Text.Encoding.UTF8.GetByteCount(stamped) + 1;
                if (fileBytes > MaxFileBytes) Roll();
            }
            catch (Exception e)
            {
                // Said once; from here on the log goes to standard error only.
                Console.Error.WriteLine($"debug log: writing {filePath} failed, the file is dropped: {e.Message}");
                DropFile(quiet: true); // the same failure again, already said
            }
        }
        if (ToStdErr)
        {
            try { Console.Error.WriteLine(line); }
            catch (IOException) { }
        }
    }

    /// <summary>The full file becomes the older one (replacing the one before) and a new file starts.</summary>
    private static void Roll()
    {
        var path = filePath!; // only an open file rolls, and opening it set its path
        DropFile();
        try { File.Move(path, OlderPath(path), overwrite: true); }
        catch (Exception e) { Console.Error.WriteLine($"debug log: cannot keep {path} as the older file: {e.Message}"); }
        OpenFile(path);
    }
}

/// <summary>
/// Counts repeats of a line within one second: the first few go out, the rest are summed into one line
/// ("GuangBo x 154000 in the last second") once the second is over.
/// </summary>
internal sealed class LogThrottle
{
    /// <summary>Copies of one line written within a second before the rest are only counted.</summary>
    public const int Repeats = 3;
    /// <summary>Distinct lines counted in one second; lines past it are written as they come.</summary>
    public const int MaxKeys = 1000;

    private readonly Dictionary<string, int> counts = new();
    private DateTime windowStart = DateTime.MinValue;
    private bool anySuppressed;

    /// <summary>Whether <paramref name="line"/> is written now.</summary>
    public bool Pass(string line, DateTime now)
    {
        if (windowStart == DateTime.MinValue) windowStart = now;
        if (counts.TryGetValue(line, out int n))
        {
            counts[line] = n + 1;
            if (n + 1 <= Repeats) return true;
            anySuppressed = true;
            return false;
        }
        if (counts.Count < MaxKeys) counts[line] = 1;
        return true;
    }

    /// <summary>The summary lines of a second that is over (or of the current one when forced).</summary>
    public List<string>? Flush(DateTime now, bool force)
    {
        if (!force && now - windowStart < TimeSpan.FromSeconds(1)) return null;
        List<string>? lines = null;
        if (anySuppressed)
            foreach (var (line, n) in counts)
                if (n > Repeats) (lines ??= new List<string>()).Add(FormattableString.Invariant($"{line} x {n} in the last second"));
        counts.Clear();
        anySuppressed = false;
        windowStart = now;
        return lines;
    }
}
