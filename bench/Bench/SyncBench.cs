using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// The sync snapshot against System.Text.Json (source-generated) carrying the same poses, side by side: building
/// (render every part's pose, then the snapshot) and parsing (into every part's target), for 8 and 32 cars of
/// seven bodies each, the car template's count.
/// </summary>
public static partial class SyncBench
{
    public sealed class PartPose
    {
        public string Id { get; set; }
        public float[] P { get; set; }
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

    private const int PartsPerCar = 7;

    public static void Run(string[] args)
    {
        int iterations = args.Length > 0 ? int.Parse(args[0]) : 4000;
        Console.WriteLine($"sync snapshot text against System.Text.Json, {PartsPerCar} parts a car, {iterations} snapshots a measurement:");
        Console.WriteLine("  cars   build text  build json  text/json   parse text  parse json  text/json");
        int bytes32 = 0, json32 = 0;
        foreach (int cars in new[] { 8, 32 })
        {
            var r = Measure(cars, iterations);
            Console.WriteLine($"  {cars,4}   {r.buildText,8:0.0} us {r.buildJson,8:0.0} us {r.buildText / r.buildJson,9:0.00}   {r.parseText,8:0.0} us {r.parseJson,8:0.0} us {r.parseText / r.parseJson,9:0.00}");
            if (cars == 32) { bytes32 = r.bytes; json32 = r.jsonBytes; }
        }
        Console.WriteLine($"  32-car snapshot: {bytes32} bytes of UTF-8 ({json32} as JSON, ratio {bytes32 / (double)json32:0.00})");
    }

    private static (double buildText, double buildJson, double parseText, double parseJson, int bytes, int jsonBytes) Measure(int cars, int iterations)
    {
        var parts = new List<TongBuBase>();
        SceneManager.SetSceneBuilder(0, () =>
        {
            new GameObject("TongBuHR").AddComponent<TongBuHR>();
            var rng = new Random(cars);
            for (int c = 0; c < cars; c++)
            {
                var root = new GameObject("car" + c);
                var tbp = root.AddComponent<TongBuParent>();
                tbp.BiaoShi = "Car";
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
        var host = new EngineHost();
        host.Start(0);
        for (int f = 0; f < 30; f++) host.Frame(0.02f); // every object registered
        var hr = TongBuHR.This;
        if (hr.Tbp.Count != cars) throw new InvalidOperationException("objects did not register");

        string text = "", json = "";
        var byId = hr.Tbp.ToDictionary(t => t._Id);
        double buildText = 0, buildJson = 0, parseText = 0, parseJson = 0;
        var sw = new Stopwatch();
        for (int round = -2; round < 5; round++)
        {
            if (round == 0) buildText = buildJson = parseText = parseJson = 0; // warm-up rounds
            sw.Restart();
            for (int n = 0; n < iterations; n++)
            {
                foreach (var p in parts) p.RenderText(true);
                text = hr.GetTongBu();
            }
            buildText += sw.Elapsed.TotalMicroseconds;

            sw.Restart();
            for (int n = 0; n < iterations; n++) json = JsonSerializer.Serialize(Poses(hr), PoseJson.Default.ListObjectPoses);
            buildJson += sw.Elapsed.TotalMicroseconds;

            sw.Restart();
            for (int n = 0; n < iterations; n++) hr.SetTongBu(text);
            parseText += sw.Elapsed.TotalMicroseconds;

            sw.Restart();
            for (int n = 0; n < iterations; n++) Apply(JsonSerializer.Deserialize(json, PoseJson.Default.ListObjectPoses), byId);
            parseJson += sw.Elapsed.TotalMicroseconds;
        }
        int bytes = Encoding.UTF8.GetByteCount(text), jsonBytes = Encoding.UTF8.GetByteCount(json);
        host.Shutdown();
        double k = 5.0 * iterations;
        return (buildText / k, buildJson / k, parseText / k, parseJson / k, bytes, jsonBytes);
    }

    private static List<ObjectPoses> Poses(TongBuHR hr)
    {
        var list = new List<ObjectPoses>(hr.Tbp.Count);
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
            if (!byId.TryGetValue(o.Id, out var tbp)) continue;
            lock (TongBuHR.Suo)
                foreach (var pp in o.Parts)
                    foreach (var p in tbp.TBB)
                        if (p.id == pp.Id)
                        {
                            p.Vpoint = new Vector3(pp.P[0], pp.P[1], pp.P[2]);
                            p.Q = new Quaternion(pp.Q[1], pp.Q[2], pp.Q[3], pp.Q[0]);
                            if (p.KeHudan == 0) p.KeHudan = 1;
                        }
        }
    }
}
