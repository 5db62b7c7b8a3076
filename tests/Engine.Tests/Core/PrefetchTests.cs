/*
 * Checks that scenes and resource templates can be read ahead of time and that the later load uses
 * the result. The tests write JSON into a temporary content root, point scene 0 at it, await
 * Prefetch and then start an EngineHost. Changing the file between those two steps reveals which
 * version was loaded. A failed read-ahead must neither hide the error from the load nor block a
 * file repaired in the meantime.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Templates read ahead on a worker are the ones the load uses, and a broken file still fails at the load.</summary>
public class PrefetchTests
{
    /// <summary>
    /// Replaces the whole file on each call. The "scenes" directory must exist already, which
    /// SceneContent sees to.
    /// </summary>
    private static void WriteScene(TempContent content, string json) =>
        File.WriteAllText(Path.Combine(content.Root, "scenes", "main.json"), json);

    private static TempContent SceneContent()
    {
        var content = new TempContent();
        Directory.CreateDirectory(Path.Combine(content.Root, "scenes"));
        return content;
    }

    [Fact]
    public async Task TheSceneLoadTakesWhatWasReadAheadOnTheWorker()
    {
        using var content = SceneContent();
        WriteScene(content, """{ "objects": [ { "name": "Ahead", "components": [ { "type": "Wheel", "radius": 2 } ] } ] }""");
        SceneManager.SetSceneFile(0, "main.json");
        await SceneManager.Prefetch(0);
        // Changed after the read: the load must not parse the file again.
        WriteScene(content, """{ "objects": [ { "name": "Later" } ] }""");
        // The file now describes only "Later", so finding "Ahead" with radius 2 proves that the
        // load used the prefetched template.
        new EngineHost().Start(0);
        Assert.Equal(2f, GameObject.Find("Ahead").GetComponent<Wheel>().radius);
        Assert.Null(GameObject.Find("Later"));
    }

    [Fact]
    public async Task ABrokenSceneFileFailsAtTheLoadWithItsOwnMessage()
    {
        using var content = SceneContent();
        WriteScene(content, """{ "objects": [ { "name": "X", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        SceneManager.SetSceneFile(0, "main.json");
        var ahead = SceneManager.Prefetch(0);
        // The worker's failure is kept for the load, not thrown at whoever waits for it.
        await Assert.ThrowsAsync<TemplateException>(() => ahead);
        // The file is still broken, so the load has to fail too, even though the same error was
        // already observed on the task.
        var e = Assert.Throws<TemplateException>(() => new EngineHost().Start(0));
        Assert.Contains("main.json", e.Message);
        Assert.Contains("unknown component type 'NoSuchThing'", e.Message);
    }

    [Fact]
    public async Task AFixedSceneFileLoadsAfterAFailedReadAhead()
    {
        using var content = SceneContent();
        WriteScene(content, """{ "objects": [ { "name": "X", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        SceneManager.SetSceneFile(0, "main.json");
        await Assert.ThrowsAsync<TemplateException>(() => SceneManager.Prefetch(0));
        WriteScene(content, """{ "objects": [ { "name": "Fixed" } ] }""");
        // The failed result must not be reused: the load has to read the file again to find
        // "Fixed".
        new EngineHost().Start(0);
        Assert.NotNull(GameObject.Find("Fixed"));
    }

    [Fact]
    public void ASceneBuiltByCodeIsNotRunAhead()
    {
        bool built = false;
        SceneManager.SetSceneFile(0, "main.json");
        // Set after the file, the builder takes its place for scene 0. Prefetch then has nothing
        // to read and returns a finished task without calling the builder.
        SceneManager.SetSceneBuilder(0, () => built = true);
        Assert.True(SceneManager.Prefetch(0).IsCompleted);
        Assert.False(built);
    }

    [Fact]
    public async Task TemplatesReadAheadAreSharedAndABrokenOneFailsAtItsOwnLoad()
    {
        using var content = new TempContent();
        content.Write("Good/a.json", """{ "name": "a" }""");
        content.Write("Good/b.json", """{ "name": "b" }""");
        content.Write("Bad/x.json", """{ "name": "x", "components": [ { "type": "Wheel", "radiuss": 1 } ] }""");
        // Does not throw although Bad/x.json has the unknown key "radiuss" and "Missing" does not
        // exist. The bad template is reported when its folder is loaded, and the missing folder
        // simply loads as empty.
        await Resources.Prefetch(["Good", "Bad", "Missing"]);
        var good = Resources.LoadAll("Good");
        Assert.Equal(new[] { "a", "b" }, good.Select(t => t.name));
        // The same instance, not an equal one: loading a folder and loading a single path share
        // one template.
        Assert.Same(good[0], Resources.Load("Good/a"));
        var e = Assert.Throws<TemplateException>(() => Resources.LoadAll("Bad"));
        Assert.Contains("Resources/Bad/x.json", e.Message);
        Assert.Empty(Resources.LoadAll("Missing"));
    }
}
