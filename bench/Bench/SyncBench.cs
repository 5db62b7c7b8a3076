/*
 * Builds a scene of randomly posed cars once per run, then times two ways of writing those poses
 * out and two of reading them back. Setup fills the shared fields by calling the two build methods
 * themselves, so the parse methods work on strings made from the same scene. Both JSON paths go
 * through the private helpers Poses and Apply, which walk the same objects under the same lock.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// The sync snapshot against System.Text.Json (source-generated) carrying the same poses: building (render every
/// part's pose, then the snapshot) and parsing (into every part's target), for 8 and 32 cars of seven bodies
/// each, the car template's count.
/// </summary>
[MemoryDiagnoser, GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory), CategoriesColumn]
public partial class SyncBench
{
    public sealed class PartPose
    {
        public string Id { get; set; }
        public float[] P { get; set; }
        /// <summary>
        /// Order is W, X, Y, Z, so no rotation is 1, 0, 0, 0; Poses writes it and Apply must read
        /// it alike.
        /// </summary>
        public float[] Q { get; set; }
    }

    public sealed class ObjectPoses
    {
        public string Id { get; set; }
        public string Tag { get; set; }
        public List<PartPose> Parts { get; set; }
    }

    [JsonSerializable(typeof(List<ObjectPoses>))]
    public sealed partial class PoseJson : JsonSerializerContext { }

    /// <summary>
    /// Gives 56 parts in all for 8 cars and 224 for 32.
    /// </summary>
    private const int PartsPerCar = 7;

    [Params(8, 32)] public int Cars;

    private EngineHost host;
    private TongBuHR hr;
    /// <summary>
    /// Filled by the scene builder in Setup and walked by BuildText.
    /// </summary>
    private readonly List<TongBuBase> parts = new();
    private Dictionary<string, TongBuParent> byId;
    private string text, json;

    [GlobalSetup]
    public void Setup()
    {
        // The builder only appends, so parts of an earlier setup would otherwise still be
        // rendered.
        parts.Clear();
        // Must be registered before host.Start(0), which asks for scene 0.
        SceneManager.SetSceneBuilder(0, () =>
        {
            new GameObject("TongBuHR").AddComponent<TongBuHR>();
            // Seeded with the car count, so each count gets the same poses on every run.
            var rng = new Random(Cars);
            for (int c = 0; c < Cars; c++)
            {
                var root = new GameObject("car" + c);
                var tbp = root.AddComponent<TongBuParent>();
                tbp.BiaoShi = "Car";
                // Ids must differ, since ToDictionary below throws on a duplicate key. The 10 + c
                // part ensures it: car 0 gets 192.168.1.1023450 and car 31 gets 192.168.1.4123451.
                tbp.SetID($"192.168.1.{10 + c}2345{c % 10}");
                for (int i = 0; i < PartsPerCar; i++)
                {
                    var go = new GameObject("body" + i);
                    go.transform.SetParent(root.transform, false);
                    go.transform.position = new Vector3((float)(rng.NextDouble() * 20 - 10), (float)(rng.NextDouble() * 3), (float)(rng.NextDouble() * 5000));
                    go.transform.rotation = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
                    parts.Add(go.AddComponent<TongBuBase>());
                }
            }
        });
        Scene.PhysicsFactory = null; // texts and targets only
        host = new EngineHost();
        host.Start(0);
        for (int f = 0; f < 30; f++) host.Frame(0.02f); // every object registered
        hr = TongBuHR.This;
        if (hr.Tbp.Count != Cars) throw new InvalidOperationException("objects did not register");
        byId = hr.Tbp.ToDictionary(t => t._Id);
        // No frame runs between these two builds, so nothing steps the scene between the text and
        // the JSON.
        text = BuildText();
        json = BuildJson();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Shutdown();

    /// <summary>Every part's pose rendered, then the snapshot.</summary>
    [Benchmark(Description = "build text"), BenchmarkCategory("build")]
    public string BuildText()
    {
        foreach (var p in parts) p.RenderText(true);
        return hr.GetTongBu();
    }

    /// <summary>
    /// Reads the transforms directly, so it needs no rendering pass first.
    /// </summary>
    [Benchmark(Baseline = true, Description = "build json"), BenchmarkCategory("build")]
    public string BuildJson() => JsonSerializer.Serialize(Poses(hr), PoseJson.Default.ListObjectPoses);

    /// <summary>The snapshot read into every part's target.</summary>
    [Benchmark(Description = "parse text"), BenchmarkCategory("parse")]
    public void ParseText() => hr.SetTongBu(text);

    [Benchmark(Baseline = true, Description = "parse json"), BenchmarkCategory("parse")]
    public void ParseJson() => Apply(JsonSerializer.Deserialize(json, PoseJson.Default.ListObjectPoses), byId);

    private static List<ObjectPoses> Poses(TongBuHR hr)
    {
        var list = new List<ObjectPoses>(hr.Tbp.Count);
        // Held for the whole walk, so code taking the same lock cannot change the lists midway.
        lock (TongBuHR.Suo)
            foreach (var tbp in hr.Tbp)
            {
                var o = new ObjectPoses { Id = tbp._Id, Tag = tbp.BiaoShi, Parts = new List<PartPose>(tbp.TBB.Count) };
                foreach (var p in tbp.TBB)
                {
                    var t = p.transform;
                    var pos = t.position;
                    var q = t.rotation;
                    o.Parts.Add(new PartPose { Id = p.id, P = new[] { pos.X, pos.Y, pos.Z }, Q = new[] { q.W, q.X, q.Y, q.Z } });
                }
                list.Add(o);
            }
        return list;
    }

    private static void Apply(List<ObjectPoses> objects, Dictionary<string, TongBuParent> byId)
    {
        foreach (var o in objects)
        {
            // An object whose id is not in the scene is skipped.
            if (!byId.TryGetValue(o.Id, out var tbp)) continue;
            // Taken per object and released between objects. Parts are matched by a linear scan:
            // seven against seven is 49 id comparisons per car.
            lock (TongBuHR.Suo)
                foreach (var pp in o.Parts)
                    foreach (var p in tbp.TBB)
                        if (p.id == pp.Id)
                        {
                            p.Vpoint = new Vector3(pp.P[0], pp.P[1], pp.P[2]);
                            // The constructor takes X, Y, Z, W, so the stored W at index 0 goes
                            // last.
                            p.Q = new Quaternion(pp.Q[1], pp.Q[2], pp.Q[3], pp.Q[0]);
                            // Only 0 is raised to 1; any other value is kept.
                            if (p.KeHudan == 0) p.KeHudan = 1;
                        }
        }
    }
}
