/*
 * Checks the message dialog: SetMsg shows a text with an optional callback, Ok hides it and then
 * runs the callback, and No hides it and drops the callback. The callback outlives both Ok and a
 * later plain SetMsg, so what Ok runs depends on the notices shown before. The tests log callback
 * runs in a list and compare its contents and order.
 */
using Engine;

namespace Game.Tests.ui;

public class NoticeTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty every time.
    /// </summary>
    private readonly List<string> calls = new();

    /// <summary>
    /// Called with the dialog still up, it logs "first while shown" instead of "first", so
    /// comparing the list also checks that hiding came first.
    /// </summary>
    private On Callback(string name) => () =>
    {
        // OK hides the dialog before it runs anything.
        calls.Add(SceneZero.DialogShown ? name + " while shown" : name);
    };

    [Fact]
    public void OkOnAPlainNoticeOnlyHides()
    {
        using var s = new SceneZero();
        Assert.False(SceneZero.DialogShown);
        UiTiShiMsg.This.SetMsg("你好");
        s.Frames(1);
        Assert.True(SceneZero.DialogShown);
        Assert.Equal("你好", UiTiShiMsg.This.texMsg.text);
        s.Click("UiTiShiMsg", "Ok");
        Assert.False(SceneZero.DialogShown);
        // Ok logs "fanhui" when it has a callback to run, as the next test shows; here there is
        // none.
        Assert.DoesNotContain(Debug.Recent, l => l.Contains("fanhui"));
    }

    [Fact]
    public void OkRunsTheCallbacksInOrderAfterHidingAndKeepsThem()
    {
        using var s = new SceneZero();
        // Adding delegates joins them into one that calls them in the order added.
        UiTiShiMsg.This.SetMsg("确定返回主菜单？", Callback("first") + Callback("second"));
        s.Frames(1);
        s.Click("UiTiShiMsg", "Ok");
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Contains(Debug.Recent, l => l.Contains("fanhui"));
        // Not cleared: the next plain notice confirmed with OK runs them again.
        UiTiShiMsg.This.SetMsg("again");
        UiTiShiMsg.This.Ok();
        // Two calls from the first Ok and two more from the second.
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void CancelDropsTheCallback()
    {
        using var s = new SceneZero();
        UiTiShiMsg.This.SetMsg("确定返回主菜单？", Callback("main"));
        s.Frames(1);
        s.Click("UiTiShiMsg", "No");
        Assert.False(SceneZero.DialogShown);
        Assert.Null(UiTiShiMsg.This._On);
        // A plain notice keeps an earlier callback, so Ok would run "main" here had No left it in
        // place.
        UiTiShiMsg.This.SetMsg("plain");
        UiTiShiMsg.This.Ok();
        Assert.Empty(calls);
    }

    [Fact]
    public void APlainNoticeOverAConfirmReplacesTheTextButKeepsTheCallback()
    {
        using var s = new SceneZero();
        var a = new GameObject("A").AddComponent<Announcer>();
        UiTiShiMsg.This.SetMsg("确定返回主菜单？", Callback("main"));
        a.Warn(); // through MyBase.TiShiBox
        Assert.Equal("中文提示", UiTiShiMsg.This.texMsg.text);
        UiTiShiMsg.This.Ok();
        Assert.Equal(new[] { "main" }, calls);
    }

    [Fact]
    public void TheDialogIsModal()
    {
        using var s = new SceneZero();
        UiTiShiMsg.This.SetMsg("x");
        s.Frames(1);
        // The language button is covered while the dialog shows.
        Assert.False(Engine.UI.UiAutomation.Instance.TryFindHandlerButton("YuYanHr", "OnYuYan", out _));
        UiTiShiMsg.This.No();
        Assert.True(Engine.UI.UiAutomation.Instance.TryFindHandlerButton("YuYanHr", "OnYuYan", out _));
    }
}
