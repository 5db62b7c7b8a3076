/*
 * Checks what Debug writes to its file when the same line floods in, when the file outgrows its
 * cap, and when the disk refuses every write. Each test opens a file, logs, closes it and only
 * then looks at the result. Debug is static, so the constructor and Dispose bracket each test:
 * they save the echo and cap settings, turn the echo off, and put both back.
 */
namespace Engine.Tests.Core;

/// <summary>The debug log under floods and failing disks.</summary>
public class DebugLogTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dlog-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// echo is turned off.
    /// </summary>
    private readonly bool echo = Debug.ToStdErr;
    private readonly long cap = Debug.MaxFileBytes;

    public DebugLogTests()
    {
        Directory.CreateDirectory(dir);
        Debug.ToStdErr = false;
    }

    public void Dispose()
    {
        // The file is closed first because its directory is deleted below.
        Debug.CloseFile();
        Debug.ToStdErr = echo;
        Debug.MaxFileBytes = cap;
        Directory.Delete(dir, true);
    }

    [Fact]
    public void ARepeatedLineIsCountedNotRepeated()
    {
        var path = Path.Combine(dir, "debug.log");
        int seen = 0;
        // Listeners get the bare text, so equality works here; in the file the line carries a
        // prefix, hence the EndsWith checks on "] GuangBo".
        void Count(string l) { if (l == "GuangBo") seen++; }
        Debug.LineLogged += Count;
        Debug.OpenFile(path);
        try
        {
            for (int i = 0; i < 20_000; i++) Debug.Log("GuangBo");
            Debug.Log("another line");
        }
        finally { Debug.LineLogged -= Count; }
        Debug.CloseFile();
        var lines = File.ReadAllLines(path);
        Assert.True(lines.Length < 10, $"{lines.Length} lines");
        Assert.Equal(LogThrottle.Repeats, lines.Count(l => l.EndsWith("] GuangBo")));
        // Every repeat is counted, in one line or a few if the loop crossed a second.
        int counted = lines.Where(l => l.Contains("GuangBo x ")).Sum(l => int.Parse(l.Split(" x ")[1].Split(' ')[0]));
        // A summary such as "GuangBo x 500 in the last second" adds 500. Lines written out in full
        // are not in that sum, so the lower bound leaves room for three rounds of them.
        Assert.InRange(counted, 20_000 - LogThrottle.Repeats * 3, 20_000);
        Assert.Contains(lines, l => l.EndsWith("in the last second"));
        Assert.Contains(lines, l => l.EndsWith("] another line"));
        Assert.Equal(20_000, seen); // listeners in the process still hear every line
    }

    [Fact]
    public void TheFileIsCappedWithOneOlderFileKept()
    {
        Debug.MaxFileBytes = 64 * 1024;
        var path = Path.Combine(dir, "debug.log");
        Debug.OpenFile(path);
        for (int i = 0; i < 20_000; i++) Debug.Log("distinct line " + i); // no two alike: nothing throttled
        Debug.CloseFile();
        Assert.InRange(new FileInfo(path).Length, 1, 64 * 1024 + 200);
        // The older file is at least as long as the cap, since the switch comes only once 65,536
        // bytes are reached; the 200 spare bytes cover the line that crosses it. The 20,000 lines
        // fill the cap several times over, yet two files remain.
        Assert.InRange(new FileInfo(Debug.OlderPath(path)).Length, 64 * 1024, 64 * 1024 + 200);
        Assert.Equal(2, Directory.GetFiles(dir).Length);
        Assert.EndsWith("distinct line 19999", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void AFullDiskNeverReachesTheCaller()
    {
        // This device refuses every write as if the disk were full. Where the system has none, the
        // test passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        var err = new StringWriter();
        var stderr = Console.Error;
        Console.SetError(err);
        try
        {
            Debug.OpenFile("/dev/full");
            for (int i = 0; i < 100; i++) Debug.Log("save failed " + i);
            Debug.CloseFile();
        }
        finally { Console.SetError(stderr); }
        var said = err.ToString();
        Assert.Contains("debug log: writing /dev/full failed", said);
        // A hundred lines were lost but the failure is reported once, while the lines themselves
        // stay readable in Debug.Recent.
        Assert.Single(said.Split('\n'), l => l.Contains("debug log:"));
        Assert.Contains("save failed 99", Debug.Recent);
    }
}
