using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One frame of the engine loop for 1000 behaviours (Update and FixedUpdate, one physics step a frame,
/// no physics world) against a bare loop calling the same methods on the same objects.</summary>
[MemoryDiagnoser]
public class EngineBench
{
    public sealed class Counter : Behaviour
    {
        public long n;
        public override void Update() => n++;
        public override void FixedUpdate() => n++;
    }

    [Params(1000)] public int Behaviours;

    private EngineHost host;
    private Behaviour[] bare;

    [GlobalSetup]
    public void Setup()
    {
        Counter[] counters = null;
        SceneManager.SetSceneBuilder(0, () =>
        {
            counters = new Counter[Behaviours];
            for (int i = 0; i < Behaviours; i++) counters[i] = new GameObject("c" + i).AddComponent<Counter>();
        });
        Scene.PhysicsFactory = null; // loop overhead only
        host = new EngineHost();
        host.Start(0);
        host.Frame(0.02f);
        bare = counters;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Shutdown();

    [Benchmark(Baseline = true, Description = "bare method loop")]
    public void Bare()
    {
        var b = bare;
        for (int i = 0; i < b.Length; i++) b[i].FixedUpdate();
        for (int i = 0; i < b.Length; i++) b[i].Update();
    }

    [Benchmark(Description = "engine frame")]
    public void Frame() => host.Frame(0.02f);
}
