using System.Diagnostics;
using System.Numerics;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// One physics step of the endless run (100 road segments with their traps, one car being driven along them)
/// against one physics step of the same car driven on a flat ground, and the road again with the box edges left
/// unsmoothed (<see cref="Engine.Physics.smoothBoxEdges"/>), measured side by side in one run.
/// </summary>
public static class RoadBench
{
    private const int Flat = 0, Road = 1, RawRoad = 2;

    public static void Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0]) : 500;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 3;
        AdPlatform.Override = new SilentAdNetwork();
        // The road's diamonds pay into a save store of their own.
        var data = Path.Combine(Path.GetTempPath(), "road-bench", Guid.NewGuid().ToString("N"), "files");
        Directory.CreateDirectory(data);
        Application.persistentDataPath = data;
        SceneManager.SetSceneBuilder(Flat, () =>
        {
            RoadScene.Shell();
            var g = new GameObject("Ground");
            g.transform.position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().size = new Vector3(4000, 1, 4000);
            RoadScene.Managers(2);
        });
        SceneManager.SetSceneBuilder(Road, () =>
        {
            RoadScene.Shell();
            RoadScene.Managers(2);
            new GameObject("GameModHR").AddComponent<KuPaoMod>();
        });

        var host = new EngineHost();
        var frame = new List<double>[3] { new(), new(), new() };
        var world = new List<double>[3] { new(), new(), new() };
        int segments = 0, traps = 0, colliders = 0;
        for (int round = 0; round < rounds + 1; round++)
        {
            foreach (int run in new[] { Flat, Road, RawRoad })
            {
                int scene = run == Flat ? Flat : Road;
                Engine.Physics.smoothBoxEdges = run != RawRoad;
                host.Start(scene);
                RoadHR.This.rng = new Random(20261223);
                host.Frame(0.02f);
                if (scene == Flat) CarHr.This.KaiZhiDanJi();
                var car = CarHr.This.RiCb[0];
                var pilot = new Pilot();
                for (int i = 0; i < 150; i++) { pilot.Drive(car, scene == Road); host.Frame(0.02f); } // up to speed

                // Only the frames are timed; the pilot's own sums stay outside.
                var sw = new Stopwatch();
                for (int i = 0; i < steps; i++)
                {
                    pilot.Drive(car, scene == Road);
                    sw.Start();
                    host.Frame(0.02f);
                    sw.Stop();
                }
                double perFrame = sw.Elapsed.TotalMilliseconds / steps;

                // The world's step alone, the behaviours' physics-step calls left out.
                var physics = Scene.Current.Physics;
                sw.Restart();
                for (int i = 0; i < steps; i++) physics.Step(0.02f);
                double perStep = sw.Elapsed.TotalMilliseconds / steps;

                if (scene == Road)
                {
                    segments = RoadHR.This.RBlist.Count;
                    traps = RoadHR.This.RBlist.Sum(r => r.RT.Count);
                    colliders = RoadHR.This.GetComponentsInChildren<Collider>().Length;
                }
                if (round == 0) continue; // the first round only warms the JIT up
                frame[run].Add(perFrame);
                world[run].Add(perStep);
            }
        }
        Engine.Physics.smoothBoxEdges = true;
        host.Shutdown();
        AdPlatform.Override = null;
        try { Directory.Delete(Path.GetDirectoryName(data)!, true); } catch (IOException) { }

        double Median(List<double> l) { var s = l.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        double fFlat = Median(frame[Flat]), fRoad = Median(frame[Road]), wFlat = Median(world[Flat]), wRoad = Median(world[Road]);
        double fRaw = Median(frame[RawRoad]), wRaw = Median(world[RawRoad]);
        Console.WriteLine($"endless run physics step ({segments} segments, {traps} traps, {colliders} road colliders, one car) against the car alone on a flat ground, median of {rounds} rounds of {steps} steps:");
        Console.WriteLine($"  frame with one physics step   flat {fFlat * 1000:0} us   road {fRoad * 1000:0} us   ratio road/flat {fRoad / fFlat:0.00}");
        Console.WriteLine($"  world step alone              flat {wFlat * 1000:0} us   road {wRoad * 1000:0} us   ratio road/flat {wRoad / wFlat:0.00}");
        Console.WriteLine($"  box edges unsmoothed on the road: frame {fRaw * 1000:0} us, world step {wRaw * 1000:0} us; smoothed/unsmoothed {fRoad / fRaw:0.00} and {wRoad / wRaw:0.00}");
    }

    /// <summary>Full throttle; on the road, steering towards a point ahead on the line through the segments' starts.</summary>
    private sealed class Pilot
    {
        private float lastErr = float.NaN;

        public void Drive(CarBase car, bool follow)
        {
            car.Qian(true);
            if (!follow) return;
            var chassis = car.transform.GetChild(0);
            var p = chassis.position;
            var rbs = RoadHR.This.RBlist;
            int best = 0; float bestD = float.MaxValue;
            for (int i = 0; i < rbs.Count; i++)
            {
                float d = Vector3.DistanceSquared(rbs[i].transform.position, p);
                if (d < bestD) { bestD = d; best = i; }
            }
            var target = best + 1 < rbs.Count ? rbs[best + 1].transform.position : rbs[best].GetWeiPoint().position;
            var f = chassis.forward;
            var to = target - p;
            float err = MathF.Atan2(f.Z * to.X - f.X * to.Z, f.X * to.X + f.Z * to.Z) * MathEx.Rad2Deg;
            float rate = float.IsNaN(lastErr) ? 0 : (err - lastErr) / 0.02f;
            lastErr = err;
            float predicted = err + rate * 0.35f;
            car.You(predicted > 2f);
            car.Zuo(predicted < -2f);
        }
    }
}
