using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Game;
using Debug = Engine.Debug;

namespace Bench;

/// <summary>What a process of this machine holds: threads, sockets, timers, memory. Read from /proc.</summary>
public static class ProcessCounts
{
    public static int Threads() => Count("/proc/self/task", _ => true);

    public static int Sockets() => Count("/proc/self/fd", f =>
    {
        try { return new FileInfo(f).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true; }
        catch (IOException) { return false; }
    });

    /// <summary>Names of this process's threads, as the kernel keeps them (15 characters at most).</summary>
    public static List<string> ThreadNames()
    {
        var names = new List<string>();
        try
        {
            foreach (var t in Directory.GetDirectories("/proc/self/task"))
            {
                try { names.Add(File.ReadAllText(Path.Combine(t, "comm")).Trim()); }
                catch (IOException) { }
            }
        }
        catch (IOException) { }
        return names;
    }

    private static int Count(string dir, Func<string, bool> which)
    {
        try { return Directory.GetFileSystemEntries(dir).Count(which); }
        catch (IOException) { return -1; }
    }
}
