using System.Numerics;
using Desktop;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>When the window keeps the interface and the still backdrop as pictures, and when it must draw them anew.</summary>
public class FrameCacheTests
{
    [Theory]
    // Each step: S same as the frame before, C changed, I invalidated, then the time; what the frame does.
    [InlineData(0, "S0 S0 S0 S0", "Build Reuse Reuse Reuse")]
    [InlineData(0, "C0 S0 C0 C0 S0 S0", "Direct Build Direct Direct Build Reuse")]
    [InlineData(0, "S0 S100 S1000", "Build Reuse Reuse")] // no motion of its own: never redrawn for age
    [InlineData(0.25, "S0 S0.1 S0.24 S0.25 S0.3 S0.6", "Build Reuse Reuse Build Reuse Build")]
    [InlineData(0.25, "S5 S1", "Build Build")] // a clock set back (a new scene) draws again
    [InlineData(0, "S0 S0 I0 S0 S0", "Build Reuse - Build Reuse")]
    public void ALayerIsCachedOnceItHoldsStillAndDrawnAgainWhenItChanges(double refresh, string steps, string plans)
    {
        var cache = new LayerCache { refreshAfter = refresh };
        var got = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            double t = double.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
            if (step[0] == 'I') { cache.Invalidate(); got.Add("-"); continue; }
            got.Add(cache.Plan(step[0] == 'S', t).ToString());
        }
        Assert.Equal(plans, string.Join(' ', got));
    }

    private static (EngineHost host, Button button, Text label, InputField field) Menu()
    {
        Button button = null!;
        Text label = null!;
        InputField field = null!;
        var host = Ui.Start(() =>
        {
            var canvas = Ui.Canvas("Menu");
            var b = Ui.Box(canvas, "Play", 100, 100, 300, 80);
            button = b.AddComponent<Button>();
            label = Ui.Label(b, "Label", "Play");
            var f = Ui.Box(canvas, "Name", 100, 300, 300, 60);
            field = f.AddComponent<InputField>();
            field.textComponent = Ui.Label(f, "Text", "");
        });
        EventSystem.hoverWithoutPress = true;
        return (host, button, label, field);
    }

    private static UiDrawList Record()
    {
        var list = new UiDrawList();
        list.Record(Screen.width, Screen.height, TextMeasurer.Current);
        return list;
    }

    public static TheoryData<string> Changes => new() { "hover", "text", "resize", "hidden", "typed" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheInterfaceDrawListChangesWithWhatItShowsAndOnlyThen(string change)
    {
        var (host, button, label, field) = Menu();
        try
        {
            host.Move(900, 600);
            host.Frame(0.02f);
            var before = Record();
            host.Frame(0.02f);
            // Frames that show the same thing list the same calls, or the picture would never be kept.
            Assert.True(Record().SameAs(before));
            Assert.True(before.Count > 0);

            switch (change)
            {
                case "hover": host.Move(200, 140); break;
                case "text": label.text = "Quit"; break;
                case "resize": Screen.width = 800; Screen.height = 600; break;
                case "hidden": button.gameObject.SetActive(false); break;
                case "typed": field.text = "Ann"; break;
            }
            host.Frame(0.02f);
            Assert.False(Record().SameAs(before), change);
        }
        finally
        {
            EventSystem.hoverWithoutPress = false;
            Screen.width = 1280;
            Screen.height = 720;
        }
    }

    [Theory]
    // A 1024-texel map 32 m either side: 16 texels a metre; clip x, y, radius; the texels it must cover.
    [InlineData(0f, 0f, 2f, 480, 544)]     // the centre: 32 texels either side of 512
    [InlineData(-1f, 0f, 2f, 0, 32)]       // on the left edge: clamped, never below 0
    [InlineData(0.99f, 0f, 2f, 986, 1024)] // on the right edge: clamped to the map
    public void TheShadowMapClearsEveryTexelACasterCovers(float x, float y, float radius, int x0, int x1)
    {
        var r = ShadowMap.Texels(new Vector3(x, y, 0), radius, 1024, 32f);
        Assert.True(r.x0 <= x0 && r.x1 >= x1, $"{r} misses {x0}..{x1}");
        // With a texel or two to spare, not a whole clear.
        Assert.True(r.x0 >= x0 - 3 && r.x1 <= x1 + 3, $"{r} is wider than {x0}..{x1}");
        Assert.True(r.y0 <= 512 - 32 && r.y1 >= 512 + 32);
        // Last frame's casters and this frame's are cleared together.
        var moved = ShadowMap.Texels(new Vector3(x + 0.1f, y, 0), radius, 1024, 32f);
        var both = r.Union(moved);
        Assert.Equal((Math.Min(r.x0, moved.x0), Math.Max(r.x1, moved.x1)), (both.x0, both.x1));
        Assert.Equal(r, r.Union(ShadowMap.TexelRect.Empty));
        Assert.Equal(r, ShadowMap.TexelRect.Empty.Union(r));
    }
}
