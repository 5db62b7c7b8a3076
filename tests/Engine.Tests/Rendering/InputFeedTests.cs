using Desktop;
using Engine;
using Raylib_cs;

namespace Engine.Tests.Rendering;

public class InputFeedTests
{
    [Fact]
    public void EveryEngineKeyHasItsOwnWindowKey()
    {
        var all = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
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
