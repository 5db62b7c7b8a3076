using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>Per-frame overhead of the engine loop for 1000 behaviours against a bare loop calling the same methods.</summary>
public static class EngineBench
{
    public sealed class Counter : Behaviour
    {
        public long n;
        public override void Update() => n++;
        public override void FixedUpdate() => n++;
    }

    public static void Run(string[] args)
    {
        int count = args.Length > 1 ? int.Parse(args[1]) : 1000;
        int frames = args.Length > 0 ? int.Parse(args[0]) : 20000;
        Counter[] counters = null;
        SceneManager.SetSceneBuilder(0, () =>
        {
            counters = new Counter[count];
            for (int i = 0; i < count; i++) counters[i] = new GameObject("c" + i).AddComponent<Counter>();
        });
        Scene.PhysicsFactory = null; // loop overhead only
        var host = new EngineHost();
        host.Start(0);
        host.Frame(0.02f);

        // Bare loop: the same work, one Update and one FixedUpdate per object per 0.02 s frame.
        Behaviour[] bare = new Behaviour[count];
        for (int i = 0; i < count; i++) bare[i] = counters[i];

        double engineNs = 0, bareNs = 0;
        for (int round = -2; round < 5; round++)
        {
            if (round == 0) engineNs = bareNs = 0; // the first rounds only warm the JIT up
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) host.Frame(0.02f);
            engineNs += sw.Elapsed.TotalNanoseconds;

            sw.Restart();
            for (int f = 0; f < frames; f++)
            {
                for (int i = 0; i < count; i++) bare[i].FixedUpdate();
                for (int i = 0; i < count; i++) bare[i].Update();
            }
            bareNs += sw.Elapsed.TotalNanoseconds;
        }
        double perFrameEngine = engineNs / (5.0 * frames), perFrameBare = bareNs / (5.0 * frames);
        Console.WriteLine($"engine loop, {count} behaviours (Update + FixedUpdate, one physics step a frame):");
        Console.WriteLine($"  engine frame      {perFrameEngine / 1000:0.00} us");
        Console.WriteLine($"  bare method loop  {perFrameBare / 1000:0.00} us");
        Console.WriteLine($"  ratio engine/bare {perFrameEngine / perFrameBare:0.00}");
        host.Shutdown();
    }
}
