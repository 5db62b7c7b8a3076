namespace Engine;

/// <summary>The developer's diagnostic log: a file in the data directory, and standard error.</summary>
public static class Debug
{
    private static readonly object gate = new();
    private static StreamWriter file;
    private static readonly List<string> recent = new();

    /// <summary>Echo to standard error (on by default; benchmarks switch it off).</summary>
    public static bool ToStdErr = true;

    /// <summary>Lines logged so far, newest last (bounded), for tests and diagnostics.</summary>
    public static IReadOnlyList<string> Recent { get { lock (gate) return recent.ToArray(); } }

    public static event Action<string> LineLogged;

    internal static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"debug log: cannot open {path}: {e.Message}");
            }
        }
    }

    internal static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static void ClearRecent() { lock (gate) recent.Clear(); }

    public static void Log(object message) => Write("", message?.ToString() ?? "Null");
    public static void LogWarning(object message) => Write("warning: ", message?.ToString() ?? "Null");
    public static void LogError(object message) => Write("error: ", message?.ToString() ?? "Null");

    public static void LogException(Exception e, string where = null) =>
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
        Action<string> handlers;
        lock (gate)
        {
            recent.Add(line);
            if (recent.Count > 2000) recent.RemoveRange(0, 1000);
            try { file?.WriteLine(FormattableString.Invariant($"[{DateTime.Now:HH:mm:ss.fff} f{Time.frameCount}] {line}")); }
            catch (IOException) { }
            if (ToStdErr) Console.Error.WriteLine(line);
            handlers = LineLogged;
        }
        handlers?.Invoke(line);
    }
}
