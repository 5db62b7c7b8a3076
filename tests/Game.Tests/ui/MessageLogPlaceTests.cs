using Engine;
using Engine.UI;
using Game.Tests.modes;

namespace Game.Tests.ui;

/// <summary>The message log draws over every screen, so it must stand where a screen keeps no labels or
/// controls: in the LAN lobby, whose panels take the left column, it moves to the lobby's own place for it.</summary>
public class MessageLogPlaceTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void InTheLobbyTheLogCoversNoLabelOrControlAndGoesHomeAfter(int w, int h)
    {
        using var r = new KuPaoRig();
        try
        {
            Engine.Screen.width = w;
            Engine.Screen.height = h;
            UiLayout.Invalidate();
            r.Frames(1);
            var home = LogRect();
            GameModHR.This.OnLianJiMod();
            foreach (var m in new[] { "未找到房间", "A line long enough to wrap onto a second line in the log", "第三条", "Fourth" })
                MsgBoxListHR.This.SetMsg(m, 30f);
            r.Frames(3);

            UiLayout.Refresh();
            var lines = Shown(e => e.gameObject.GetComponent<Msg>() != null);
            Assert.NotEmpty(lines);
            var window = (float)w * h;
            // Every label, field, button and panel of the lobby but its backdrop.
            var lobby = Shown(e => e.gameObject.transform.IsChildOf(LianJiCanvas.This.transform)
                && (e.gameObject.GetComponent<Text>() is { } t && !string.IsNullOrWhiteSpace(t.text) || e.gameObject.GetComponent<Image>() != null)
                && e.screenRect.width * e.screenRect.height < 0.4f * window);
            Assert.Contains(lobby, p => p.path.EndsWith("NameLabel", StringComparison.Ordinal));
            var faults = (from l in lines
                          from p in lobby
                          let x = Rect.Intersect(l.rect, p.rect)
                          where x.width > 0.5f && x.height > 0.5f
                          select $"{l.path} over {p.path}").ToList();
            Assert.True(faults.Count == 0, $"{w}x{h}: " + string.Join("; ", faults));

            // The lobby put away (driving in the room): the log is back in its own place.
            UiServeHR.This.SetGuangBiDaKai(false);
            r.Frames(2);
            Assert.Equal(home, LogRect());
        }
        finally
        {
            Engine.Screen.width = 1280;
            Engine.Screen.height = 720;
            UiLayout.Invalidate();
        }
    }

    private static Rect LogRect()
    {
        UiLayout.Refresh();
        return MsgBoxListHR.This._ScrollRect.GetComponent<RectTransform>().screenRect;
    }

    // Visible pieces, each cut to what its scroll view shows.
    private static List<(string path, Rect rect)> Shown(Func<UiElement, bool> which)
    {
        var found = new List<(string, Rect)>();
        foreach (var e in UiLayout.Elements)
        {
            if (e.gameObject == null || !e.IsVisible || !e.gameObject.activeInHierarchy || !which(e)) continue;
            var cut = Rect.Intersect(e.screenRect, e.clip);
            if (cut.width > 0.5f && cut.height > 0.5f) found.Add((e.gameObject.GetPath(), cut));
        }
        return found;
    }
}
