using System.Text;
using System.Text.RegularExpressions;

namespace Game;

/// <summary>
/// Replaces a file's whole content so that a crash at any moment leaves either the old content or the new one,
/// never an empty or half-written file: the text goes to a temporary file beside the target, is flushed to disk,
/// and is renamed over the target in one step.
/// </summary>
public static partial class AtomicFile
{
    private static int sequence;

    /// <summary>Writes <paramref name="content"/> as the whole file, with no byte-order mark and no line end.
    /// Fails, writing nothing, when the directory does not exist.</summary>
    public static void WriteAllText(string path, string content)
    {
        var bytes = new UTF8Encoding(false).GetBytes(content ?? "");
        // Process id and a counter keep two game instances sharing a data directory off each other's temporaries.
        string temp = $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref sequence)}.tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Writes the same <paramref name="content"/> to <paramref name="path"/> and to its copy <paramref name="copy"/>:
    /// both temporaries are on disk before either is renamed, and <paramref name="copyFirst"/> says which rename
    /// goes first, so a crash between the two leaves the older text in the one the caller chose.
    /// </summary>
    public static void WriteBoth(string path, string copy, string content, bool copyFirst)
    {
        var bytes = new UTF8Encoding(false).GetBytes(content ?? "");
        string tempMain = TempFor(path), tempCopy = TempFor(copy);
        try
        {
            WriteFlushed(tempMain, bytes);
            WriteFlushed(tempCopy, bytes);
            if (copyFirst) File.Move(tempCopy, copy, overwrite: true);
            File.Move(tempMain, path, overwrite: true);
            if (!copyFirst) File.Move(tempCopy, copy, overwrite: true);
        }
        catch
        {
            foreach (var t in new[] { tempMain, tempCopy })
                try { File.Delete(t); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static string TempFor(string path) => $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref sequence)}.tmp";

    private static void WriteFlushed(string temp, byte[] bytes)
    {
        using var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Removes temporaries that a killed process left in <paramref name="dir"/>. They are never read:
    /// a rename that did not happen means the target still holds its previous, complete content.</summary>
    public static int RemoveLeftovers(string dir, TimeSpan olderThan)
    {
        if (!Directory.Exists(dir)) return 0;
        int removed = 0;
        var cutoff = DateTime.UtcNow - olderThan;
        foreach (var f in Directory.EnumerateFiles(dir, "*.tmp"))
        {
            if (!TempName().IsMatch(Path.GetFileName(f))) continue;
            try
            {
                // A younger one may belong to another instance that is about to rename it.
                if (File.GetLastWriteTimeUtc(f) > cutoff) continue;
                File.Delete(f);
                removed++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return removed;
    }

    [GeneratedRegex(@"^.+\.\d+-\d+\.tmp$")]
    private static partial Regex TempName();
}
