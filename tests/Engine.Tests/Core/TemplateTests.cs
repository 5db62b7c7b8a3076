/*
 * Checks how JSON under a content folder becomes object trees: loading and caching templates,
 * resolving "@" references, cloning with those references remapped, error messages, and scene
 * files that include others. TempContent points the static Content.Root at a private folder, so a
 * test creates it first, writes its files, starts a scene and only then loads. Wheel, CarRig and
 * Rig are the component and data types the JSON fills in. Their fields cover lists, arrays, nested
 * objects and references inside and outside the tree.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public sealed class Wheel : Behaviour
{
    public float radius;
    public Transform hub;
    /// <summary>
    /// Set from code to an object that is not part of the template, to show that cloning leaves
    /// such a reference alone.
    /// </summary>
    public GameObject outside;
}

public sealed class CarRig : Behaviour
{
    public List<Wheel> wheels = new();
    public Wheel[] front;
    public Rig rig;
    public Color paint = Color.white;
    public string label = "unset";
    /// <summary>
    /// No template here sets this, so a 7 in a clone shows that the constructor's value survives
    /// loading and cloning.
    /// </summary>
    public int laps = 7;
    /// <summary>
    /// Private, and so expected to start again at zero in a clone, unlike the public fields.
    /// </summary>
    private int runtimeOnly;

    public void Touch() => runtimeOnly++;
    public int RuntimeOnly => runtimeOnly;
}

/// <summary>
/// A plain object rather than a component: each clone needs its own instance, and the wheel
/// reference inside it must still be remapped.
/// </summary>
[Serializable]
public class Rig
{
    public Wheel main;
    public float stiffness;
}

/// <summary>Writes template files into a private content folder for one test.</summary>
public sealed class TempContent : IDisposable
{
    private readonly string oldRoot;
    public readonly string Root;

    public TempContent()
    {
        oldRoot = Content.Root;
        Root = Path.Combine(Path.GetTempPath(), "tmpl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
        File.WriteAllText(Path.Combine(Root, "settings.json"), "{}");
        Content.Root = Root;
        // Loaded templates are cached, so without this a test could be handed the tree an earlier
        // test loaded under the same name.
        Resources.ClearCache();
    }

    public void Write(string rel, string json)
    {
        var p = Path.Combine(Root, "Resources", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, json);
    }

    public void Dispose()
    {
        // The root goes back before the cache is emptied and the folder deleted, so nothing still
        // points at the folder. An IOException from the delete is swallowed, which may leave the
        // folder behind but does not fail the test.
        Content.Root = oldRoot;
        Resources.ClearCache();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class TemplateTests
{
    private const string Car = """
    { "name": "Car", "position": [0, 1, 0],
      "components": [ { "type": "CarRig", "wheels": ["@Body/W1", "@Body/W2:Wheel"], "front": ["@Body/W1"],
                        "rig": { "main": "@Body/W2", "stiffness": 3.5 }, "paint": "#ff8000", "label": "red" } ],
      "children": [ { "name": "Body", "rotation": [0, 90, 0], "children": [
          { "name": "W1", "components": [ { "type": "Wheel", "radius": 0.4, "hub": "@Body" } ] },
          { "name": "W2", "active": false, "components": [ { "type": "Wheel", "radius": 0.5, "hub": "@" } ] } ] } ] }
    """;

    [Fact]
    public void TemplatesLoadOnceAndCloneWithInternalReferencesRemapped()
    {
        using var content = new TempContent();
        content.Write("Car.json", Car);
        TestScene.Start(() => { });
        var proto = Resources.Load("Car");
        Assert.Same(proto, Resources.Load("Car"));

        var outsider = new GameObject("outsider");
        // This changes the cached template itself, so clones made after it carry the reference
        // too.
        proto.transform.Find("Body/W1").GetComponent<Wheel>().outside = outsider;
        var a = EngineObject.Instantiate(proto);
        var b = EngineObject.Instantiate(proto);
        var rigA = a.GetComponent<CarRig>();
        var rigB = b.GetComponent<CarRig>();

        Assert.Equal(2, rigA.wheels.Count);
        Assert.Same(a.transform.Find("Body/W1").GetComponent<Wheel>(), rigA.wheels[0]);
        Assert.Same(rigA.wheels[0], rigA.front[0]);
        // The reference sits inside the nested Rig, so remapping has to reach into plain objects
        // as well as component fields and lists.
        Assert.Same(a.transform.Find("Body/W2").GetComponent<Wheel>(), rigA.rig.main);
        Assert.NotSame(rigA.rig, rigB.rig);
        Assert.NotSame(rigA.wheels[0], rigB.wheels[0]);
        Assert.Same(a.transform.Find("Body"), rigA.wheels[0].hub);
        // rig.main is W2, whose hub is "@", so it must be the root of this clone and not that of
        // the template.
        Assert.Same(a.transform, rigA.rig.main.hub);
        Assert.Same(outsider, rigA.wheels[0].outside);          // a reference out of the tree stays
        Assert.Equal(3.5f, rigA.rig.stiffness);
        Assert.Equal(Color.FromHex("#ff8000"), rigA.paint);
        Assert.Equal(7, rigA.laps);                              // constructor value where the file is silent
        Assert.False(rigA.rig.main.gameObject.activeSelf);
        Assert.Equal(new Vector3(0, 1, 0), a.transform.position);
    }

    [Fact]
    public void CloningALiveObjectCopiesSettingsButNotRuntimeState()
    {
        TestScene.Start(() => { });
        var go = new GameObject("live");
        var rig = go.AddComponent<CarRig>();
        rig.label = "changed";
        rig.Touch();
        var copy = EngineObject.Instantiate(go).GetComponent<CarRig>();
        Assert.Equal("changed", copy.label);
        // Touch raised the source's counter to 1, so a 0 here shows that the field was not copied.
        Assert.Equal(0, copy.RuntimeOnly);
    }

    [Fact]
    public void FolderTemplatesLoadInFileNameOrder()
    {
        using var content = new TempContent();
        // The files are written in the order 10, 2, 1, so the order of creation cannot pass for
        // the expected one. With two dollar signs, {{n}} is the inserted value and single braces
        // stay JSON.
        foreach (var n in new[] { "10", "2", "1" }) content.Write($"Road/0/{n}.json", $$"""{ "name": "seg{{n}}" }""");
        TestScene.Start(() => { });
        // Names sort as text and not as numbers, so 10 comes between 1 and 2.
        Assert.Equal(new[] { "seg1", "seg10", "seg2" }, Resources.LoadAll("Road/0").Select(t => t.name));
        // Asking for a folder as if it were one template gives the first in that order.
        Assert.Equal("seg1", Resources.Load("Road/0").name);
        Assert.Empty(Resources.LoadAll("Road/9"));
    }

    /// <summary>
    /// The expected place is the path of the node, the index of the component in brackets, then
    /// type and field. "X/Y[0]" is the first component of Y under X, and "CarRig.front[0]" the
    /// first element of that array.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "children": [ { "name": "Y", "components": [ { "type": "NoSuchThing" } ] } ] }""", "X/Y[0]", "unknown component type 'NoSuchThing'")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Wheel", "radiuss": 1 } ] }""", "X[0] Wheel.radiuss", "no field 'radiuss'")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Wheel", "hub": "@Missing/Part" } ] }""", "X[0] Wheel.hub", "no object at '@Missing/Part'")]
    [InlineData("""{ "name": "X", "components": [ { "type": "CarRig", "front": ["@:Wheel"] } ] }""", "X[0] CarRig.front[0]", "has no Wheel")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Wheel", "radius": "big" } ] }""", "X[0] Wheel.radius", "")]
    public void BrokenTemplatesNameTheFileAndThePlace(string json, string where, string what)
    {
        using var content = new TempContent();
        content.Write("Bad/T.json", json);
        TestScene.Start(() => { });
        // The error must come from Load itself, before anything is instantiated.
        var e = Assert.Throws<TemplateException>(() => Resources.Load("Bad/T"));
        Assert.Contains("Resources/Bad/T.json", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void SceneFilesIncludeOtherFilesAndReferenceAcrossThem()
    {
        using var content = new TempContent();
        Directory.CreateDirectory(Path.Combine(content.Root, "scenes", "0"));
        // A is read from main.json but refers to C, which exists only in the included file, so
        // references can be resolved only after both files have been read. The include path is
        // relative to the scenes folder, where main.json lies.
        File.WriteAllText(Path.Combine(content.Root, "scenes", "main.json"),
            """{ "objects": [ { "name": "A", "components": [ { "type": "Wheel", "hub": "@B/C" } ] } ], "include": ["0/b.json"] }""");
        File.WriteAllText(Path.Combine(content.Root, "scenes", "0", "b.json"),
            """{ "objects": [ { "name": "B", "children": [ { "name": "C" } ] } ] }""");
        // The scene file has to be registered before the host starts, as starting loads scene 0.
        SceneManager.SetSceneFile(0, "main.json");
        new EngineHost().Start(0);
        var wheel = GameObject.Find("A").GetComponent<Wheel>();
        Assert.Same(GameObject.Find("B/C").transform, wheel.hub);
    }
}

public class TemplateComponentTests
{
    [Fact]
    public void TwoComponentsOfOneTypeStayTwoAndABasedNodeSetsItsBasesComponent()
    {
        using var content = new TempContent();
        content.Write("Base.json", """{ "name": "B", "components": [ { "type": "Wheel", "radius": 1 } ] }""");
        // The base already has one Wheel, of radius 1. The first Wheel listed for Kid sets that
        // one to 4 and the second adds another of 5.
        content.Write("Two.json", """
            { "name": "T", "components": [ { "type": "Wheel", "radius": 2 }, { "type": "Wheel", "radius": 3 } ],
              "children": [ { "template": "Base", "name": "Kid", "components": [ { "type": "Wheel", "radius": 4 }, { "type": "Wheel", "radius": 5 } ] } ] }
            """);
        TestScene.Start(() => { });
        var t = EngineObject.Instantiate(Resources.Load("Two"));
        Assert.Equal(new[] { 2f, 3f }, t.GetComponents<Wheel>().Select(w => w.radius));
        // Adding both entries would give 1, 4, 5, and applying both to the base's Wheel would
        // leave only 5.
        Assert.Equal(new[] { 4f, 5f }, t.transform.Find("Kid").GetComponents<Wheel>().Select(w => w.radius));
    }
}
