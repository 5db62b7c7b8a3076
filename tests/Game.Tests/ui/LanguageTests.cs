using Engine;

namespace Game.Tests.ui;

public class LanguageTests
{
    [Fact]
    public void RegisteredLabelsFollowEverySwitch()
    {
        using var s = new SceneZero();
        var registered = YuYanHr.This.yuyan;
        Assert.Contains(registered, y => y.name == "Title");
        Assert.All(registered, y => Assert.Equal(y.H, y.tex.text));
        Assert.Equal("疾风长道", SceneZero.Label("MainCanvas/Title"));

        s.Click("YuYanHr", "OnYuYan"); // the language button in the scene
        Assert.False(YuYanHr.This.yy);
        Assert.All(registered, y => Assert.Equal(y.Y, y.tex.text));
        Assert.Equal("Language: English", SceneZero.Label("MainCanvas/YuYanButton/Label"));

        YuYanHr.This.OnYuYan();
        Assert.True(YuYanHr.This.yy);
        Assert.All(registered, y => Assert.Equal(y.H, y.tex.text));
    }

    [Fact]
    public void ALabelFirstActiveUnderEnglishShowsEnglishAtOnce()
    {
        using var s = new SceneZero();
        // The dialog's labels have never been active, so they are not registered yet.
        var ok = SceneZero.Find("TiShiCanvas/TiShi/Panel/Ok/Label").GetComponent<YuYan>();
        Assert.DoesNotContain(ok, YuYanHr.This.yuyan);
        YuYanHr.This.OnYuYan();
        int before = YuYanHr.This.yuyan.Count;

        UiTiShiMsg.This.SetMsg("x");
        s.Frames(1);
        Assert.Contains(ok, YuYanHr.This.yuyan);
        Assert.Equal(before + 3, YuYanHr.This.yuyan.Count); // title, OK and Cancel of the dialog
        Assert.Equal("OK", ok.tex.text);
        Assert.Equal("Cancel", SceneZero.Label("TiShiCanvas/TiShi/Panel/Cancel/Label"));

        // Hiding does not unregister: they still follow the switch while hidden.
        UiTiShiMsg.This.Ok();
        YuYanHr.This.OnYuYan();
        Assert.Equal("确定", ok.tex.text);
    }

    [Fact]
    public void MessagesKeepTheLanguageTheyWereRaisedIn()
    {
        using var s = new SceneZero();
        var a = new GameObject("Announcer").AddComponent<Announcer>();
        a.Say();
        YuYanHr.This.OnYuYan();
        a.Say();
        a.Warn();
        YuYanHr.This.OnYuYan(); // back to Chinese: nothing already shown is translated
        s.Frames(2);
        Assert.Equal(new[] { "中文消息", "English line" }, SceneZero.Log().Select(l => l.text));
        Assert.Equal("English notice", UiTiShiMsg.This.texMsg.text);
        Assert.Equal(new[] { "中文消息", "English line" }, ScenarioHooks.VisibleLogLines());
    }

    [Fact]
    public void TheChosenLanguageHoldsAcrossReloadsAndLaunches()
    {
        using var s = new SceneZero();
        // A launch: defaults, then the data directory's file over them.
        var file = Path.Combine(Application.persistentDataPath, "settings.json");
        Settings.Load(Content.PathOf("settings.json"), file);
        SceneManager.LoadScene(0);
        s.Frames(2);
        Assert.True(YuYanHr.This.yy); // first launch: Chinese

        s.Click("YuYanHr", "OnYuYan");
        Assert.Contains("\"language\": \"en\"", File.ReadAllText(file));
        var oldManager = YuYanHr.This;
        SceneManager.LoadScene(0); // the return to the menu
        s.Frames(2);
        Assert.NotSame(oldManager, YuYanHr.This);
        Assert.False(YuYanHr.This.yy);
        Assert.Equal("Gale Road", SceneZero.Label("MainCanvas/Title"));
        Assert.All(YuYanHr.This.yuyan, y => Assert.Equal(y.Y, y.tex.text));
        Assert.All(YuYanHr.This.yuyan, y => Assert.True(y.IsAlive)); // no label of the old scene is kept

        // The next launch reads it back; the settings screen switches it back at once.
        Settings.Load(Content.PathOf("settings.json"), file);
        SceneManager.LoadScene(0);
        s.Frames(2);
        Assert.False(YuYanHr.This.yy);
        UiSettings.This.Open();
        UiSettings.This.Step(YuYanHr.LanguageSetting, +1);
        Assert.True(YuYanHr.This.yy);
        Assert.Equal("疾风长道", SceneZero.Label("MainCanvas/Title"));
        Assert.Equal("中文", UiSettings.This.ValueText(YuYanHr.LanguageSetting));
        Assert.Contains("\"language\": \"zh\"", File.ReadAllText(file));
    }
}
