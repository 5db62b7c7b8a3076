using Engine;
using Engine.UI;
using Game.Tests.modes;

namespace Game.Tests.ui;

/// <summary>The key table holds more actions than its box: it scrolls inside it, and scrolled to its end every
/// action's row shows above the Reset button.</summary>
public class KeyTableScrollTests
{
    [Fact]
    public void TheKeyTableScrollsToItsLastActionAndStaysInItsBox()
    {
        using var r = new KuPaoRig();
        Engine.Screen.width = 800;
        Engine.Screen.height = 600;
        UiLayout.Invalidate();
        UiSettings.This.Open();
        r.Frames(2);
        UiLayout.Refresh();
        var rows = SceneZero.Find("SettingsCanvas/Screen/Panel/Keys/Rows");
        var box = UiLayout.Elements.First(e => e.gameObject == rows).screenRect;
        var reset = UiLayout.Elements.First(e => e.gameObject?.GetPath() == "SettingsCanvas/Screen/Panel/Keys/Reset").screenRect;
        Assert.True(box.yMax <= reset.y + 0.5f, "the key table runs into the Reset button");

        Rect Last()
        {
            UiLayout.Refresh();
            var last = rows.transform.Find("Content/" + KeyBindings.Actions[^1].Id).gameObject;
            var e = UiLayout.Elements.First(x => x.gameObject == last.transform.Find("Key").gameObject);
            return Rect.Intersect(e.screenRect, e.clip);
        }
        Assert.True(Last().height < 1f, "the last action shows before any scrolling: the test shows nothing");
        // Before any scrolling the bar says there is more: its thumb at the top, short of the bar's end, and the
        // title's line counts the rows below (the rig plays in Chinese).
        var bar = UiSettings.This.KeyScrollBar.GetComponent<RectTransform>();
        var thumb = UiSettings.This.KeyScrollThumb;
        Assert.True(UiSettings.This.KeyScrollBar.activeInHierarchy, "nothing shows that the key table scrolls");
        Assert.Equal(0f, thumb.anchoredPosition.Y, 0.5f);
        Assert.InRange(thumb.sizeDelta.Y, 10f, bar.rect.height - 10f);
        Assert.Matches(@"^下面还有 [1-9]\d* 项$", UiSettings.This.KeyMore.text);
        Input.QueueMousePosition(box.center);
        for (int i = 0; i < 20; i++)
        {
            Input.QueueScroll(-1f);
            r.Frames(1);
        }
        var shown = Last();
        Assert.True(shown.height > 10f && shown.yMax <= box.yMax + 0.5f, $"the last action's key is at {shown}, the box {box}");
        Assert.Equal(bar.rect.height - thumb.sizeDelta.Y, thumb.anchoredPosition.Y, 0.5f);
        Assert.Matches(@"^上面还有 [1-9]\d* 项$", UiSettings.This.KeyMore.text);
        UiSettings.This.OnClose();
    }

    /// <summary>With the pad alone: walking down the key table scrolls it, so the last action can be reached.</summary>
    [Fact]
    public void ThePadWalksDownToTheLastActionOfTheKeyTable()
    {
        using var r = new KuPaoRig();
        UiSettings.This.Open();
        r.Frames(2);
        void Tap(KeyCode k)
        {
            Input.QueueKey(k, true);
            r.Frames(1);
            Input.QueueKey(k, false);
            r.Frames(1);
        }
        var last = SceneZero.Find("SettingsCanvas/Screen/Panel/Keys/Rows/Content/" + KeyBindings.Actions[^1].Id);
        bool inTable = false, reached = false;
        for (int i = 0; i < 60 && !reached; i++)
        {
            var focus = PadNavigation.FocusObject;
            inTable = focus != null && focus.GetPath().Contains("/Keys/Rows/", StringComparison.Ordinal);
            reached = focus != null && focus.transform.IsChildOf(last.transform);
            Tap(inTable ? KeyCode.PadDown : KeyCode.PadRight);
        }
        Assert.True(reached, "the pad never got to the last action's row; it stopped at " + PadNavigation.FocusObject?.GetPath());
        r.Frames(1);
        var thumb = UiSettings.This.KeyScrollThumb;
        Assert.True(thumb.anchoredPosition.Y > 0.5f, "the scroll bar stayed at the top while the pad walked down");
        Assert.Matches(@"^上面还有 [1-9]\d* 项$", UiSettings.This.KeyMore.text);
        UiSettings.This.OnClose();
    }
}
