using Engine;
using Game.Tests.ui;

namespace Game.Tests.save;

/// <summary>A key setting that cannot be a key is named at start, once, and nothing is written under it.</summary>
public class KeySettingTests
{
    private static string DialogText => UiTiShiMsg.This.texMsg.text;

    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdef0123456789abcdef0")] // one byte too many
    [InlineData("0123456789abcdef0123456789abcde疾")] // 32 characters, 34 bytes
    public void ABadSaveKeyIsNamedOnceAndNothingIsWritten(string key)
    {
        KeyCheck.Forget();
        using var s = new SceneZero(() => Settings.Set(FileHr.KeySetting, key));
        Assert.True(SceneZero.DialogShown);
        Assert.Contains("saveKey", DialogText);
        Assert.DoesNotContain("counterKey", DialogText);
        Assert.False(Directory.Exists(FileHr.This.SaveDirectory), "a save directory was made under a bad key");

        // Pickups and the banner top-up (every 3 s) neither write nor log a failure every time.
        UiTiShiMsg.This.Ok();
        ZuanShiHR.This.ZuanShiADDOne();
        s.Frames(400, 0.02f);
        Assert.False(Directory.Exists(FileHr.This.SaveDirectory));
        Assert.Equal("0", ZuanShiHR.This.text.text);
        Assert.DoesNotContain(Debug.Recent, l => l.StartsWith("exception: "));

        // Back at the menu it is not said again.
        SceneManager.LoadScene(0);
        s.Frames(3);
        Assert.False(SceneZero.DialogShown);
    }

    [Fact]
    public void ABadCounterKeyKeepsTheMenuAndSaysWhyTheRunCannotStart()
    {
        KeyCheck.Forget();
        using var s = new SceneZero(() => Settings.Set(UiKuPaoCanvas.CounterKeySetting, "short"));
        Assert.True(SceneZero.DialogShown);
        Assert.Contains("counterKey", DialogText);
        UiTiShiMsg.This.Ok();

        s.Click("UiMainCanvas", "OnKuPaoMod");
        s.Frames(3);
        Assert.True(SceneZero.DialogShown);
        Assert.Contains("counterKey", DialogText);
        Assert.True(UiMainCanvas.This.gameObject.activeSelf);
        Assert.False(UiKuPaoCanvas.This.gameObject.activeSelf);
        Assert.Null(GameModHR.This.GetComponent<KuPaoMod>());
        Assert.DoesNotContain(Debug.Recent, l => l.StartsWith("exception: "));
    }

    [Fact]
    public void GoodKeysShowNoNotice()
    {
        KeyCheck.Forget();
        using var s = new SceneZero();
        Assert.False(SceneZero.DialogShown);
        Assert.True(File.Exists(FileHr.This.PathOf(FileHr.ZuanShiName)));
    }
}
