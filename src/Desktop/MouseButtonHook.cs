using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Sees every mouse button press and release as the window system reports it. raylib keeps only the button's
/// state at the end of each event poll, so a click whose press and release arrive in one poll (a quick click, a
/// touchpad tap) leaves no trace there. Each press and release is queued with the pointer's position, in order,
/// and then handed on unchanged:
/// - Linux and macOS: raylib's window layer is GLFW linked into its library, which keeps its symbol table, so
///   GLFW's button callback is found there and chained in front of raylib's.
/// - Windows: raylib.dll keeps no symbols, so the window procedure itself is chained (subclassed) and reads
///   the button messages before GLFW does.
/// Where the hook cannot be placed the feed falls back to raylib's states.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private static nint previous;

    /// <summary>True once the hook is placed: the feed then takes buttons from here only.</summary>
    public static bool Active { get; private set; }

    /// <summary>How the hook was placed, for the log.</summary>
    public static string How { get; private set; } = "not placed";

    public static void TryInstall()
    {
        if (Active) return;
        try
        {
            if (OperatingSystem.IsWindows()) InstallWindowProcedure();
            else if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) InstallGlfwCallback();
            if (Active) Engine.Debug.Log($"mouse hook: {How}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            Engine.Debug.LogWarning($"mouse hook: not placed ({e.Message}); quick clicks may be lost");
        }
    }

    // ---- GLFW (Linux, macOS) ----

    private static void InstallGlfwCallback()
    {
        var lib = RaylibLibraryPath();
        if (lib == null) return;
        var symbols = OperatingSystem.IsLinux()
            ? ElfSymbols.Read(lib, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext")
            : MachOSymbols.Read(lib, MachOSymbols.CurrentCpu(), "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
        if (!symbols.TryGetValue("InitWindow", out var anchor) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var set)
            || !symbols.TryGetValue("glfwGetCurrentContext", out var current)) return;
        // All three lie in one image, so the exported one gives where that image was loaded.
        var exported = NativeLibrary.GetExport(NativeLibrary.Load(lib), "InitWindow");
        nint At(ulong symbol) => (nint)((long)exported - (long)anchor + (long)symbol);
        // raylib made its window's context current on this thread when it opened the window.
        var window = ((delegate* unmanaged[Cdecl]<nint>)At(current))();
        if (window == 0) return;
        previous = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)At(set))(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnGlfwButton);
        Active = true;
        How = "GLFW button callback";
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnGlfwButton(nint window, int button, int action, int mods)
    {
        // GLFW numbers left, right, middle as 0, 1, 2, as the engine does; action 1 is a press, 0 a release.
        if (button is >= 0 and <= 2 && action is 0 or 1) Queue(button, action == 1);
        if (previous != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous)(window, button, action, mods);
    }

    /// <summary>The raylib library file this process loaded: beside the program, or in the build's runtimes folder.</summary>
    private static string? RaylibLibraryPath()
    {
        if (OperatingSystem.IsLinux())
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash >= 0 && line.AsSpan(slash).EndsWith("libraylib.so", StringComparison.Ordinal)) return line[slash..];
            }
            return null;
        }
        var rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "osx-arm64" : "osx-x64";
        foreach (var p in new[] { Path.Combine(AppContext.BaseDirectory, "libraylib.dylib"),
                     Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", "libraylib.dylib") })
            if (File.Exists(p)) return p;
        return null;
    }

    // ---- the window procedure (Windows) ----

    private const int GwlpWndProc = -4;

    private static void InstallWindowProcedure()
    {
        var hwnd = (nint)Raylib.GetWindowHandle(); // the Win32 window on Windows
        if (hwnd == 0) return;
        previous = SetWindowLongPtrW(hwnd, GwlpWndProc, (nint)(delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)&OnWindowMessage);
        if (previous == 0) return;
        Active = true;
        How = "window procedure";
    }

    /// <summary>The engine's button and whether it went down, for a Windows mouse message; button -1 for others.</summary>
    internal static (int button, bool down) ButtonOfMessage(uint msg) => msg switch
    {
        0x0201 or 0x0203 => (0, true),  // WM_LBUTTONDOWN, WM_LBUTTONDBLCLK
        0x0202 => (0, false),           // WM_LBUTTONUP
        0x0204 or 0x0206 => (1, true),  // right
        0x0205 => (1, false),
        0x0207 or 0x0209 => (2, true),  // middle
        0x0208 => (2, false),
        _ => (-1, false),
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvStdcall) })]
    private static nint OnWindowMessage(nint hwnd, uint msg, nint wParam, nint lParam)
    {
        var (button, down) = ButtonOfMessage(msg);
        if (button >= 0) Queue(button, down);
        return CallWindowProcW(previous, hwnd, msg, wParam, lParam);
    }

    [DllImport("user32.dll")] private static extern nint SetWindowLongPtrW(nint hwnd, int index, nint value);
    [DllImport("user32.dll")] private static extern nint CallWindowProcW(nint proc, nint hwnd, uint msg, nint wParam, nint lParam);

    private static void Queue(int button, bool down)
    {
        try { Input.QueueMouseButton(button, down, Raylib.GetMousePosition()); }
        catch (Exception e) { Engine.Debug.LogException(e, "queueing a mouse button"); } // never unwind into native code
    }
}

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
public static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var want = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException($"{path}: not a 64-bit little-endian ELF file");
        long shoff = BitConverter.ToInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A), shnum = BitConverter.ToUInt16(data, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            long sh = shoff + (long)i * shentsize;
            if (sh + 64 > data.Length) throw new InvalidDataException($"{path}: section table out of range");
            if (BitConverter.ToUInt32(data, (int)sh + 4) != 2) continue; // SHT_SYMTAB
            long off = BitConverter.ToInt64(data, (int)sh + 0x18), size = BitConverter.ToInt64(data, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(data, (int)sh + 0x28);
            long entsize = BitConverter.ToInt64(data, (int)sh + 0x38);
            long str = shoff + (long)link * shentsize;
            long stroff = BitConverter.ToInt64(data, (int)str + 0x18);
            if (entsize < 24 || off + size > data.Length) throw new InvalidDataException($"{path}: symbol table out of range");
            for (long s = off; s + 24 <= off + size; s += entsize)
            {
                long nameAt = stroff + BitConverter.ToUInt32(data, (int)s);
                if (nameAt >= data.Length) continue;
                int end = Array.IndexOf(data, (byte)0, (int)nameAt);
                if (end < 0) continue;
                var symbol = System.Text.Encoding.ASCII.GetString(data, (int)nameAt, end - (int)nameAt);
                if (want.Contains(symbol) && !found.ContainsKey(symbol)) found[symbol] = BitConverter.ToUInt64(data, (int)s + 8);
            }
        }
        return found;
    }
}

/// <summary>Reads the values of named symbols from a Mach-O file's symbol table (one architecture, or a universal file).</summary>
public static class MachOSymbols
{
    public const uint CpuX64 = 0x01000007, CpuArm64 = 0x0100000C;

    public static uint CurrentCpu() => RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? CpuArm64 : CpuX64;

    /// <summary>Symbols by name without the leading underscore that C names carry in Mach-O.</summary>
    public static Dictionary<string, ulong> Read(string path, uint cpu, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        long at = 0;
        if (data.Length >= 8 && BinaryPrimitives.ReadUInt32BigEndian(data) == 0xCAFEBABE) // universal: find the slice
        {
            uint n = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(4));
            at = -1;
            for (int i = 0; i < n && 8 + i * 20 + 20 <= data.Length; i++)
            {
                var e = data.AsSpan(8 + i * 20);
                if (BinaryPrimitives.ReadUInt32BigEndian(e) == cpu) { at = BinaryPrimitives.ReadUInt32BigEndian(e[8..]); break; }
            }
            if (at < 0) throw new InvalidDataException($"{path}: no slice for CPU type 0x{cpu:X}");
        }
        if (at + 32 > data.Length || BitConverter.ToUInt32(data, (int)at) != 0xFEEDFACF)
            throw new InvalidDataException($"{path}: not a 64-bit Mach-O file");
        if (BitConverter.ToUInt32(data, (int)at + 4) != cpu) throw new InvalidDataException($"{path}: built for another CPU");
        var want = new HashSet<string>(names.Select(x => "_" + x), StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        uint ncmds = BitConverter.ToUInt32(data, (int)at + 16);
        long cmd = at + 32;
        for (uint c = 0; c < ncmds; c++)
        {
            if (cmd + 8 > data.Length) throw new InvalidDataException($"{path}: load commands out of range");
            uint kind = BitConverter.ToUInt32(data, (int)cmd), size = BitConverter.ToUInt32(data, (int)cmd + 4);
            if (size < 8) throw new InvalidDataException($"{path}: bad load command");
            if (kind == 2) // LC_SYMTAB
            {
                long symoff = at + BitConverter.ToUInt32(data, (int)cmd + 8), stroff = at + BitConverter.ToUInt32(data, (int)cmd + 16);
                uint nsyms = BitConverter.ToUInt32(data, (int)cmd + 12);
                if (symoff + nsyms * 16L > data.Length) throw new InvalidDataException($"{path}: symbol table out of range");
                for (long s = symoff; s < symoff + nsyms * 16L; s += 16)
                {
                    if ((data[s + 4] & 0xE0) != 0) continue; // debugging entries
                    long nameAt = stroff + BitConverter.ToUInt32(data, (int)s);
                    if (nameAt >= data.Length) continue;
                    int end = Array.IndexOf(data, (byte)0, (int)nameAt);
                    if (end < 0) continue;
                    var symbol = System.Text.Encoding.ASCII.GetString(data, (int)nameAt, end - (int)nameAt);
                    if (want.Contains(symbol) && !found.ContainsKey(symbol[1..])) found[symbol[1..]] = BitConverter.ToUInt64(data, (int)s + 8);
                }
            }
            cmd += size;
        }
        return found;
    }
}
