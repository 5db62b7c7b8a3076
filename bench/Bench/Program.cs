// Benchmarks print ratios measured side by side in one run; machines here are noisy, so absolute times vary.
// Usage: dotnet run -c Release --project bench/Bench -- NAME   (no name lists them)
namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.Debug.ToStdErr = false;
        string name = args.Length > 0 ? args[0] : "";
        var rest = args.Skip(1).ToArray();
        switch (name)
        {
            case "engine": EngineBench.Run(rest); return 0;
            case "net": NetBench.Run(rest); return 0;
            case "sync": SyncBench.Run(rest); return 0;
            case "road": RoadBench.Run(rest); return 0;
            case "physics": PhysicsBench.Run(rest); return 0;
            case "capacity": CapacityBench.Run(rest); return 0;
            case "soak": SoakBench.Run(rest); return 0;
            case "hostile": HostileBench.Run(rest); return 0;
            case "flood": FloodBench.Run(rest); return 0;
            case "lossy": SoakLossy.Run(rest); return 0;
            case "peer": SoakPeer.Run(rest); return 0;
            case "frametime": FrameTimeBench.Run(rest); return 0;
            case "memory": MemoryBench.Run(rest); return 0;
            case "lan": LanBench.Run(rest); return 0;
            default:
                Console.WriteLine("benchmarks: engine");
                return name.Length == 0 ? 0 : 2;
        }
    }
}
