using Engine;

namespace Game.Tests.ui;

public class MessageLogTests
{
    [Theory]
    // lifetime (null: the template's default), frame times, whether the line is still there after each frame
    [InlineData(0f, new[] { 0f, 0f, 0.02f }, new[] { true, true, false })]
    [InlineData(0.5f, new[] { 0.25f, 0.25f, 0.25f }, new[] { true, true, false })] // age equal to lifetime stays a frame
    [InlineData(null, new[] { 2f, 2f, 0.001f }, new[] { true, true, false })]       // the template's 4 s
    [InlineData(1000f, new[] { 400f, 400f, 199f }, new[] { true, true, true })]
    public void ALineLivesUntilItsAgeExceedsItsLifetime(float? lifetime, float[] frames, bool[] alive)
    {
        using var s = new SceneZero();
        if (lifetime is float t) MsgBoxListHR.This.SetMsg("line", t);
        else MsgBoxListHR.This.SetMsg("line");
        Assert.Equal(lifetime ?? 4f, SceneZero.Log().Single().life);
        for (int i = 0; i < frames.Length; i++)
        {
            s.Host.Frame(frames[i]);
            Assert.True(alive[i] == (SceneZero.Log().Count == 1), $"after frame {i}");
        }
    }

    [Fact]
    public void LinesOfOneFrameKeepTheOrderOfTheCalls()
    {
        using var s = new SceneZero();
        MsgBoxListHR.This.SetMsg("earlier");
        new GameObject("A").AddComponent<Announcer>().linesPerUpdate = 2;
        s.Frames(1);
        Assert.Equal(new[] { "earlier", "line 0", "line 1" }, SceneZero.Log().Select(l => l.text));
        var list = MsgBoxListHR.This.list;
        Assert.Equal("line 1", list.GetChild(list.childCount - 1).GetComponent<Msg>().text.text);
        Assert.All(list.Children, c => Assert.Equal(System.Numerics.Vector3.One, c.localScale));
        // The template itself stays hidden and untouched.
        Assert.False(MsgBoxListHR.This.Obj.gameObject.activeSelf);
        Assert.Equal(4f, MsgBoxListHR.This.Obj.MaxTime);
    }

    [Fact]
    public void RemainingLinesCloseUpWhenOneExpires()
    {
        using var s = new SceneZero();
        MsgBoxListHR.This.SetMsg("short", 0.1f);
        MsgBoxListHR.This.SetMsg("long", 10f);
        s.Frames(1);
        var log = MsgBoxListHR.This.list;
        float bottom = Engine.UI.UiLayout.Elements.First(e => e.gameObject == log.GetChild(1).gameObject).screenRect.yMax;
        s.Frames(10);
        var remaining = log.GetChild(0).gameObject;
        Assert.Equal(1, log.childCount);
        // The newest line sits at the bottom of the view, where the last one was.
        Assert.Equal(bottom, Engine.UI.UiLayout.Elements.First(e => e.gameObject == remaining).screenRect.yMax, 3);
    }

    /// <summary>A burst of lines overflows the view: every line drawn lies wholly inside it (none is sliced through
    /// at the top), the newest are the ones drawn, and the rest come back as lines expire.</summary>
    [Fact]
    public void ABurstOverflowingTheViewDrawsOnlyWholeLines()
    {
        using var s = new SceneZero();
        MsgBoxListHR.This.SetMsg("old", 0.1f);
        for (int i = 0; i < 7; i++) MsgBoxListHR.This.SetMsg("line " + i, 10f);
        s.Frames(1);
        var view = MsgBoxListHR.This._ScrollRect.viewport.screenRect;
        void AssertWhole()
        {
            foreach (var child in MsgBoxListHR.This.list.Children)
            {
                var text = child.GetComponent<Msg>().text;
                var r = child.GetComponent<Engine.UI.RectTransform>().screenRect;
                // The view clips: a line wholly outside it is not seen whatever its colour.
                bool drawn = text.tint.a > 0 && r.yMax > view.y && r.y < view.yMax;
                bool inside = r.y >= view.y - 0.5f && r.yMax <= view.yMax + 0.5f;
                Assert.True(!drawn || inside, $"\"{text.text}\" drawn at {r.y:0}..{r.yMax:0}, the view is {view.y:0}..{view.yMax:0}");
            }
        }
        AssertWhole();
        var shown = MsgBoxListHR.This.Lines().ToList();
        Assert.InRange(shown.Count, 1, 7);
        Assert.Equal("line 6", shown[^1]);
        Assert.DoesNotContain("old", shown);
        s.Frames(10); // "old" expires
        AssertWhole();
        Assert.Equal("line 6", MsgBoxListHR.This.Lines().Last());
    }
}
