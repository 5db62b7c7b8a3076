using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Sees every mouse button press and release as the window system reports it. raylib keeps only the button's
/// state at the end of each event poll, so a click whose press and release arrive in one poll (a quick click, a
/// touchpad tap) leaves no trace there. raylib's window layer is GLFW linked into its library; on Linux that
/// library keeps its symbol table, so the button callback can be chained: ours queues the event with the pointer's
/// position, then hands it on to raylib's. Where the hook cannot be placed the feed falls back to raylib's states.
/// </summary>
internal static class MouseButtonHook
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(IntPtr window, int button, int action, int mods);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SetButtonCallback(IntPtr window, IntPtr callback);

    // Kept reachable for as long as the native side may call it.
    private static ButtonCallback ours;
    private static ButtonCallback previous;

    /// <summary>True once the callback is chained: the feed then takes buttons from here only.</summary>
    public static bool Active { get; private set; }

    public static void TryInstall()
    {
        if (Active || !OperatingSystem.IsLinux()) return;
        try
        {
            var set = FindGlfwFunction("glfwSetMouseButtonCallback");
            if (set == IntPtr.Zero) return;
            IntPtr window;
            unsafe { window = (IntPtr)Raylib.GetWindowHandle(); } // the GLFW window on Linux
            if (window == IntPtr.Zero) return;
            ours = OnButton;
            var setter = Marshal.GetDelegateForFunctionPointer<SetButtonCallback>(set);
            var old = setter(window, Marshal.GetFunctionPointerForDelegate(ours));
            previous = old == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<ButtonCallback>(old);
            Active = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            Engine.Debug.LogWarning($"mouse hook: not placed ({e.Message}); quick clicks may be lost");
        }
    }

    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW numbers left, right, middle as 0, 1, 2, as the engine does; action 1 is a press, 0 a release.
        if (button is >= 0 and <= 2 && action is 0 or 1)
            Input.QueueMouseButton(button, action == 1, Raylib.GetMousePosition());
        previous?.Invoke(window, button, action, mods);
    }

    /// <summary>The address of a function that raylib's library holds but does not export.</summary>
    private static IntPtr FindGlfwFunction(string name)
    {
        string path = null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && line.AsSpan(slash).EndsWith("libraylib.so", StringComparison.Ordinal)) { path = line[slash..]; break; }
        }
        if (path == null) return IntPtr.Zero;
        var symbols = ElfSymbols.Read(path, "InitWindow", name);
        if (!symbols.TryGetValue("InitWindow", out var anchor) || !symbols.TryGetValue(name, out var target)) return IntPtr.Zero;
        var lib = NativeLibrary.Load(path);
        // Both symbols lie in one image, so the exported one gives where that image was loaded.
        var exported = NativeLibrary.GetExport(lib, "InitWindow");
        return (IntPtr)((long)exported - (long)anchor + (long)target);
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
