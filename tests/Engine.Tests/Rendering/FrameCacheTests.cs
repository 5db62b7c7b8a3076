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
}
