using Engine.Tests.Core;

namespace Engine.Tests.UI;

/// <summary>The committed UI scenarios, played headless by the game executable.</summary>
[Trait("Lane", "Process")]
[Collection("UiScenarioTests")] // runs beside the other collections: it shares no state of this process
public class UiScenarioTests
{
    [Theory]
    [InlineData("ui-language.scn", "0.json")]
    [InlineData("ui-widgets.scn", "test/ui-test.json")]
    public void ScenarioPasses(string scenario, string scene)
    {
        var text = File.ReadAllText(Path.Combine(Content.Root, "..", "tests", "scenarios", scenario));
        var (code, output) = ScenarioTests.RunGame(text, "--scene", scene);
        Assert.True(code == 0, output);
        Assert.EndsWith("scenario: ok", output.TrimEnd());
    }
}
