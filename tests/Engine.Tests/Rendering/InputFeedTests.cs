/*
 * Checks the two places where input depends on the window library: the table from engine keys to
 * raylib keys, and the lookup of native functions by name inside the shipped library files. The
 * symbol readers take a path and a list of names and return the addresses of those they find,
 * leaving out a missing name instead of failing. The Mach-O reader also takes a CPU and throws
 * when the file has no code for it.
 */
using Desktop;
using Engine;
using Raylib_cs;

namespace Engine.Tests.Rendering;

public class InputFeedTests
{
    [Fact]
    public void EveryEngineKeyHasItsOwnWindowKey()
    {
        // None and the pad keys have no keyboard counterpart, so they are left out;
        // KeyboardKey.Null marks a key without a mapping.
        var all = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && !Input.IsPadKey(k)).ToArray();
        var unmapped = all.Where(k => InputFeed.ToRaylib(k) == KeyboardKey.Null).ToArray();
        Assert.Empty(unmapped);
        // Fewer distinct results than keys means that two engine keys share one window key, and
        // pressing it would report both.
        Assert.Equal(all.Length, all.Select(InputFeed.ToRaylib).Distinct().Count());
        // Equal counts also rule out surplus entries, such as one for a pad key.
        Assert.Equal(all.Length, InputFeed.KeyMap.Count);
        // The counts would still match if keys were swapped, so a few pairs are checked by name.
        Assert.Equal(KeyboardKey.W, InputFeed.ToRaylib(KeyCode.W));
        Assert.Equal(KeyboardKey.Seven, InputFeed.ToRaylib(KeyCode.Alpha7));
        Assert.Equal(KeyboardKey.F12, InputFeed.ToRaylib(KeyCode.F12));
        Assert.Equal(KeyboardKey.Enter, InputFeed.ToRaylib(KeyCode.Return));
    }
}

public class MouseButtonHookTests
{
    [Fact]
    public void TheWindowLibraryStillHoldsTheButtonCallbackSetter()
    {
        // Quick clicks depend on finding this function in the shipped library; a rebuilt or stripped library
        // would silently bring back lost clicks.
        if (!OperatingSystem.IsLinux()) return;
        // The library lies under runtimes in a portable build, or beside the program in one made
        // for a single platform.
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(lib)) lib = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        // The made-up last name shows that the reader reports what it finds and does not echo the
        // request.
        var found = ElfSymbols.Read(lib, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "noSuchSymbol");
        Assert.True(found.ContainsKey("InitWindow"));
        Assert.True(found.ContainsKey("glfwSetMouseButtonCallback"));
        Assert.True(found.ContainsKey("glfwGetCurrentContext"));
        Assert.False(found.ContainsKey("noSuchSymbol"));
    }

    [Theory]
    [InlineData("osx-arm64", MachOSymbols.CpuArm64)]
    [InlineData("osx-x64", MachOSymbols.CpuX64)]
    public void TheMacLibrariesHoldTheButtonCallbackSetterForTheirCpu(string rid, uint cpu)
    {
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", "libraylib.dylib");
        Assert.True(File.Exists(lib), lib);
        var found = MachOSymbols.Read(lib, cpu, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "noSuchSymbol");
        Assert.Equal(new[] { "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback" }, found.Keys.Order());
        // The anchor and the hidden functions lie in one image, below its end.
        Assert.All(found.Values, v => Assert.InRange(v, 1ul, (ulong)new FileInfo(lib).Length * 4));
        // Asking a single-CPU library for the other CPU must throw, since an empty result would
        // look like a missing symbol.
        uint other = cpu == MachOSymbols.CpuArm64 ? MachOSymbols.CpuX64 : MachOSymbols.CpuArm64;
        Assert.Throws<InvalidDataException>(() => MachOSymbols.Read(lib, other, "InitWindow"));
    }

    [Fact]
    public void AUniversalMacLibraryIsReadForTheAskedCpu()
    {
        // A fat file with the two shipped libraries as slices, as lipo would make it.
        var arm = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", "osx-arm64", "native", "libraylib.dylib"));
        var x64 = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", "osx-x64", "native", "libraylib.dylib"));
        const int align = 1 << 14;
        // Rounds the end of the first slice up to the next multiple of 16384: with an arm length
        // of 100000 it ends at 116384, so the second starts at 131072.
        int armAt = align, x64At = (armAt + arm.Length + align - 1) / align * align;
        var fat = new byte[x64At + x64.Length];
        // The fat header is big-endian, whatever the byte order of the slices.
        void Be(int at, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(fat.AsSpan(at), v);
        Be(0, 0xCAFEBABE); Be(4, 2);
        // Each entry is five 4-byte fields: CPU type, subtype, offset, size and alignment as a
        // power of two (14 for 16384). x64 is listed first but stored second, so the reader must
        // follow the offsets.
        Be(8, MachOSymbols.CpuX64); Be(12, 3); Be(16, (uint)x64At); Be(20, (uint)x64.Length); Be(24, 14);
        Be(28, MachOSymbols.CpuArm64); Be(32, 0); Be(36, (uint)armAt); Be(40, (uint)arm.Length); Be(44, 14);
        arm.CopyTo(fat, armAt);
        x64.CopyTo(fat, x64At);
        var path = Path.Combine(Path.GetTempPath(), "galeroad-fat-" + Guid.NewGuid().ToString("N") + ".dylib");
        try
        {
            File.WriteAllBytes(path, fat);
            var thin = Path.Combine(Path.GetTempPath(), "galeroad-thin-" + Guid.NewGuid().ToString("N") + ".dylib");
            File.WriteAllBytes(thin, arm);
            try
            {
                // Equal addresses show that a slice is read relative to its own start, not to that
                // of the fat file.
                Assert.Equal(MachOSymbols.Read(thin, MachOSymbols.CpuArm64, "glfwSetMouseButtonCallback"),
                    MachOSymbols.Read(path, MachOSymbols.CpuArm64, "glfwSetMouseButtonCallback"));
            }
            finally { File.Delete(thin); }
            Assert.Single(MachOSymbols.Read(path, MachOSymbols.CpuX64, "glfwSetMouseButtonCallback"));
            // A CPU without a slice must throw, not fall back to another slice.
            Assert.Throws<InvalidDataException>(() => MachOSymbols.Read(path, 0x0100000D, "InitWindow"));
        }
        finally { File.Delete(path); }
    }
}
