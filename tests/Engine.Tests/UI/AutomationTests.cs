/*
 * Checks that UI automation finds buttons by handler and widgets by text, that clicks reach the
 * bound handlers, also in clones, and that reference coordinates scale to the window; a second
 * class checks the font against the scene texts. The first test loads its scene from a temporary
 * file, while the others build canvases in code. Handlers.Calls is shared static state, so a test
 * that clicks clears it before it starts.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class AutomationTests
{
    // A button bound by name in a scene file, a label, and a modal blocker that starts hidden.
    private const string SceneText = """
    {
      "objects": [
        { "name": "H", "components": [ { "type": "Handlers" } ] },
        { "name": "Menu", "components": [ { "type": "Canvas" } ], "children": [
          { "name": "Go", "components": [
              { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [100, 100], "sizeDelta": [200, 60] },
              { "type": "Image" },
              { "type": "Button", "onClick": [ { "target": "@H:Handlers", "method": "OnA" } ] } ],
            "children": [ { "name": "Label", "components": [
              { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              { "type": "Text", "text": "出发" } ] } ] },
          { "name": "Hidden", "active": false, "components": [ { "type": "Text", "text": "secret" } ] }
        ] },
        { "name": "Modal", "active": false, "components": [ { "type": "Canvas", "sortingOrder": 5 }, { "type": "Image" } ] }
      ]
    }
    """;

    /// <summary>
    /// Goes through a real scene file, so the button's handler is bound from its text reference, as
    /// a scene's own JSON would have it.
    /// </summary>
    private static EngineHost Load()
    {
        var file = Path.Combine(Path.GetTempPath(), $"ui-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, SceneText);
        // Set before the host starts, because the expected widget positions depend on the window
        // size.
        Screen.width = 1280; Screen.height = 720;
        TextMeasurer.Current = null;
        SceneManager.SetSceneFile(0, file);
        var host = new EngineHost();
        host.Start(0);
        // One frame runs before the test asks where widgets are.
        host.Frame(0.02f);
        return host;
    }

    [Fact]
    public void ScenariosFindButtonsByHandlerAndByTextUnlessCovered()
    {
        Handlers.Calls.Clear();
        var host = Load();
        var ui = UiAutomation.Instance;
        Assert.True(ui.TryFindHandlerButton("Handlers", "OnA", out var p));
        // The button starts at (100, 100) and measures 200 by 60, so its centre is (100 + 100, 100
        // + 30).
        Assert.Equal(new Vector2(200, 130), p);
        Assert.True(ui.TryFindTextWidget("出发", out var q));
        // The label is stretched over the whole button, so both have the same centre.
        Assert.Equal(p, q);
        Assert.False(ui.TryFindHandlerButton("Handlers", "OnB", out _));
        Assert.Contains("出发", ui.VisibleTexts());
        Assert.DoesNotContain("secret", ui.VisibleTexts());

        host.Click(p.X, p.Y);
        Assert.Equal(new[] { "A" }, Handlers.Calls);

        Scene.Current.RootObjects.First(r => r.name == "Modal").SetActive(true); // a full-screen blocker above the menu
        Assert.False(ui.TryFindHandlerButton("Handlers", "OnA", out _));
        Assert.False(ui.TryFindTextWidget("出发", out _));
        host.Click(p.X, p.Y);
        // Still the one call from the first click: the second, at the same point, did not get
        // through to the button.
        Assert.Single(Handlers.Calls);
    }

    [Fact]
    public void ClonedButtonsCallTheirOwnCopiesOfTargetsInsideTheClone()
    {
        Handlers.Calls.Clear();
        GameObject template = null;
        var host = Ui.Start(() =>
        {
            var canvas = Ui.Canvas("C");
            template = Ui.Box(canvas, "Entry", 0, 0, 100, 50);
            // The handler sits on the template itself, so the clone gets its own copy and its
            // binding must point there instead of back at the template.
            var inner = template.AddComponent<Handlers>();
            template.AddComponent<Button>().onClick.Add(new ButtonBinding { target = inner, method = "OnB" });
            // Hidden, so that only the clone can answer the click at the spot they share.
            template.SetActive(false);
        });
        var copy = EngineObject.Instantiate(template, template.transform.parent);
        // The clone is made from an inactive template and has to be switched on before it can be
        // clicked.
        copy.SetActive(true);
        var binding = copy.GetComponent<Button>().onClick[0];
        Assert.Same(copy.GetComponent<Handlers>(), binding.target);
        Assert.NotSame(template.GetComponent<Button>().onClick[0], binding);
        host.Click(50, 25);
        Assert.Equal(new[] { "B" }, Handlers.Calls);
    }

    [Fact]
    public void ReferencePositionsScaleToTheWindow()
    {
        // The window is twice the 1280 by 720 reference on both axes, so (640, 360) becomes (1280,
        // 720).
        Ui.Start(() => Ui.Canvas("C"), 2560, 1440);
        Assert.Equal(new Vector2(1280, 720), UiAutomation.Instance.ReferenceToScreen(new Vector2(640, 360)));
    }
}

public class FontCoverageTests
{
    /// <summary>Every character a scene file shows is in the shipped font, so none draws as a box.</summary>
    [Fact]
    public void TheFontHasEveryCharacterOfTheSceneTexts()
    {
        // Holds code points rather than chars, to match the runes below, which also cover
        // characters outside the 16-bit range.
        var map = new HashSet<int>(Desktop.UiFont.ReadCharacterMap(File.ReadAllBytes(Content.PathOf("fonts/game.ttf"))));
        Assert.True(map.Count > 3800, $"{map.Count} code points");
        // A set, so a character repeated in one file is reported once, and a failure lists every
        // gap together instead of stopping at the first.
        var missing = new SortedSet<string>();
        foreach (var file in Directory.EnumerateFiles(Content.PathOf("scenes"), "*.json", SearchOption.AllDirectories))
            foreach (var r in File.ReadAllText(file).EnumerateRunes())
                if (r.Value > 0x7F && !map.Contains(r.Value)) missing.Add($"{r} in {Path.GetFileName(file)}");
        Assert.Empty(missing);
        // Common characters a player may type.
        foreach (var r in "的一是在不了有和人这中大为上个国我以要他时来用们生到作地于出就分对成会可主发年动同工也能下过子说产种面而方后多定行学法所民得经十三之进着等部度家电力里如水化高自二理起小物现实加量都两体制机当使点从业本去把性好应开它合还因由其些然前外天政四日那社义事平形相全表间样与关各重新线内数正心反你明看原又么利比或但质气第向道命此变条只没结解问意建月公无系军很情者最立代想已通并提直题党程展五果料象员革位入常文总次品式活设及管特件长求老头基资边流路级少图山统接知较将组见计别她手角期根论运农指几九区强放决西被干做必战先回则任取据处队南给色光门即保治北造百规热领七海口东导器压志世金增争济阶油思术极交受联什认六共权收证改清己美再采转更单风切打白教速花带安场身车例真务具万每目至达走积示议声报斗完类八离华名确才科张信马节话米整空元况今集温传土许步群广石记需段研界拉林律叫且究观越织装影算低持音众书布复容儿须际商非验连断深难近矿千周委素技备半办青省列习响约支般史感劳便团往酸历市克何除消构府称太准精值号率族维划选标写存候毛亲快效斯院查江型眼王按格养易置派层片始却专状育厂京识适属圆包火住调满县局照参红细引听该铁价严"
                     .EnumerateRunes())
            Assert.Contains(r.Value, map);
    }
}
