/*
 * Guards two links between the engine's input and the window library: the key table must be
 * complete and one to one, and the native Linux library must still contain the function that sets
 * the mouse button callback.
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
        // None and pad keys have no keyboard key to map to. Enum.GetValues repeats a value that
        // two names share, so an alias in KeyCode would fail the distinct count below.
        var all = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && !Input.IsPadKey(k)).ToArray();
        var unmapped = all.Where(k => InputFeed.ToRaylib(k) == KeyboardKey.Null).ToArray();
        Assert.Empty(unmapped);
        Assert.Equal(all.Length, all.Select(InputFeed.ToRaylib).Distinct().Count());
        Assert.Equal(all.Length, InputFeed.KeyMap.Count);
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
        // The library may sit in the runtimes folder or directly beside the tests, so both places
        // are tried.
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(lib)) lib = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        var found = ElfSymbols.Read(lib, "InitWindow", "glfwSetMouseButtonCallback", "noSuchSymbol");
        Assert.True(found.ContainsKey("InitWindow"));
        Assert.True(found.ContainsKey("glfwSetMouseButtonCallback"));
        // A made-up name must be missing, which proves that the reader does not simply report each
        // name it is asked for.
        Assert.False(found.ContainsKey("noSuchSymbol"));
    }
}
