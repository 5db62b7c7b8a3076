using System.Runtime.InteropServices;
using System.Text;

namespace Desktop;

/// <summary>
/// Standard output and error in UTF-8 on every platform, whatever the system's code page or locale. On Windows
/// the game is a window program: it has no console of its own, and one started from a console writes to that
/// console (switched to UTF-8 while the game runs, then given its code page back).
/// </summary>
internal static partial class StdStreams
{
    public static void Init()
    {
        if (OperatingSystem.IsWindows()) AttachToParentConsole();
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        Console.SetOut(TextWriter.Synchronized(new StreamWriter(Console.OpenStandardOutput(), utf8) { AutoFlush = true }));
        Console.SetError(TextWriter.Synchronized(new StreamWriter(Console.OpenStandardError(), utf8) { AutoFlush = true }));
    }

    private const int StdOutput = -11, StdError = -12;
    private const uint AttachParentProcess = 0xFFFFFFFF;

    private static void AttachToParentConsole()
    {
        // Redirected streams (a pipe, a file) are inherited as they are; only a missing one is the console's.
        bool outMissing = !Valid(GetStdHandle(StdOutput)), errMissing = !Valid(GetStdHandle(StdError));
        if ((outMissing || errMissing) && AttachConsole(AttachParentProcess))
        {
            if (outMissing) SetStdHandle(StdOutput, OpenConsoleOutput());
            if (errMissing) SetStdHandle(StdError, OpenConsoleOutput());
        }
        if (GetConsoleWindow() == 0) return;
        uint previous = GetConsoleOutputCP();
        if (previous != 65001 && SetConsoleOutputCP(65001))
            AppDomain.CurrentDomain.ProcessExit += (_, _) => SetConsoleOutputCP(previous);
    }

    private static bool Valid(nint h) => h != 0 && h != -1;

    private static nint OpenConsoleOutput()
    {
        const uint genericRead = 0x80000000, genericWrite = 0x40000000, shareWrite = 2, openExisting = 3;
        return CreateFileW("CONOUT$", genericRead | genericWrite, shareWrite, 0, openExisting, 0, 0);
    }

    [LibraryImport("kernel32.dll")] private static partial nint GetStdHandle(int which);
    [LibraryImport("kernel32.dll")][return: MarshalAs(UnmanagedType.Bool)] private static partial bool SetStdHandle(int which, nint handle);
    [LibraryImport("kernel32.dll")][return: MarshalAs(UnmanagedType.Bool)] private static partial bool AttachConsole(uint processId);
    [LibraryImport("kernel32.dll")] private static partial nint GetConsoleWindow();
    [LibraryImport("kernel32.dll")] private static partial uint GetConsoleOutputCP();
    [LibraryImport("kernel32.dll")][return: MarshalAs(UnmanagedType.Bool)] private static partial bool SetConsoleOutputCP(uint codePage);
    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}
