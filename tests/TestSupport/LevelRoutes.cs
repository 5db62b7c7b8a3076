using P = Game.Tests.modes.LevelDriver.Point;

namespace Game.Tests.modes;

/// <summary>The routes a <see cref="LevelDriver"/> drives through the shipped levels, shared by the level tests
/// and the replay benchmark.</summary>
public static class LevelRoutes
{
    private const float Forever = float.PositiveInfinity;

    /// <summary>Each level's route: where a player steers, where they slow down, and where they wait for a moving
    /// part (the moment of the drive until which they hold the brake).</summary>
    public static readonly IReadOnlyDictionary<int, P[]> All = new Dictionary<int, P[]>
    {
        // straight on, over the bump
        [1] = [new(0, 90)],
        // straight on, flat out over the jump
        [2] = [new(0, 90)],
        // flat out down the first bridge, a touch right on the landing, down the second
        [3] = [new(0, 40), new(1.5f, 46), new(1.5f, 110)],
        // through the gaps: wide right for the first diamond, then the tightest line left, right, left
        [4] = [new(0, 8, 12), new(5, 18, 12), new(5, 22, 12), new(-2, 37), new(-2, 43), new(2, 55), new(2, 61),
               new(-2, 73), new(-2, 79), new(0, 100)],
        // up, slowing for the turns: right on the first terrace, up, left on the second, up to the summit
        [5] = [new(0, 24, 17.5f), new(0, 31, 10.5f), new(10, 34, 10.5f), new(24, 34, 17.5f), new(38, 34, 10.5f), new(42, 40, 10.5f), new(42, 80)],
        // over the first see-saw, across to the second
        [6] = [new(0, 40), new(1, 44), new(2, 52), new(2, 100)],
        // on the right-hand side: wait for the sliding block to go left, pass it, then wait for the sweeper to turn
        // along the road and go on through it, then wait for the hammers to swing clear and pass under them
        [7] = [new(2.8f, 14, Forever, 1.2f), new(2.8f, 29), new(2.8f, 32, Forever, 8.8f), new(2.8f, 58), new(2.8f, 60, Forever, 11.8f), new(2.8f, 88), new(0, 100)],
        // to the edge, wait for the ferry, brake on it while it crosses, then over the bridge and the kicker
        [8] = [new(0, 15, 6.9f), new(0, 16.5f, Forever, 11.2f), new(0, 23), new(0, 25, Forever, 14.9f), new(0, 60), new(0, 120)],
        // straight over the spring bridge
        [9] = [new(0, 90)],
        // straight into the gravity well and out on the far side
        [10] = [new(0, 90)],
        // flat out over the rotten planks, across the landing to the right and into the second bridge
        [11] = [new(0, 52), new(3, 64), new(3, 112)],
    };

    // Where the fastest line found leaves the diamonds aside.
    private static readonly Dictionary<int, P[]> FasterLines = new()
    {
        // flat out through the gaps on the tightest line, past every diamond
        [4] = [new(0, 8), new(2, 18), new(2, 25), new(-2, 37), new(-2, 43), new(2, 55), new(2, 61),
               new(-2, 73), new(-2, 79), new(0, 100)],
    };

    /// <summary>The fastest run found through the level, whose time is the level's author time.</summary>
    public static P[] Fastest(int level) => FasterLines.TryGetValue(level, out var r) ? r : All[level];
}
