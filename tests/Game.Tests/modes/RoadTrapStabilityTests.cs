using System.Numerics;
using Engine;

namespace Game.Tests.modes;

/// <summary>Traps are jointed to the road's body, which gains and loses colliders as the road is extended.</summary>
public class RoadTrapStabilityTests
{
    [Fact]
    public void ExtendingTheRoadDoesNotYankItsTraps()
    {
        using var w = new RoadWorld();
        w.Road.instantiation($"{w.IndexOf("BaiMu")}");
        w.Frames(5);
        var log = w.Segments()[0].GetComponentInChildren<RiTrap>();
        var before = log.transform.position;
        w.Road.instantiation(10, new Vector3(0, 0, 300));
        w.Frames(5);
        Assert.True(Vector3.Distance(before, log.transform.position) < 3f,
            $"the log moved from {before} to {log.transform.position}");
    }
}
