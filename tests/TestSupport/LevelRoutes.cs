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
        // down the first bridge, across the landing to the right, down the second
        [3] = [new(0, 40, 12), new(4, 52, 9), new(4, 110)],
        // through the gaps: right, left, right, left
        [4] = [new(0, 8, 9), new(5, 18, 9), new(5, 25, 9), new(-5, 37, 9), new(-5, 43, 9), new(5, 55, 9), new(5, 61, 9),
               new(-5, 73, 9), new(-5, 79, 9), new(0, 100)],
        // up, slowing for the turns: right on the first terrace, up, left on the second, up to the summit
        [5] = [new(0, 24, 10), new(0, 31, 6), new(10, 34, 6), new(24, 34, 10), new(38, 34, 6), new(42, 40, 6), new(42, 80)],
        // over the first see-saw, across to the second
        [6] = [new(0, 40), new(1.5f, 50), new(3, 58), new(3, 100)],
        // on the right-hand side: wait for the sliding block to go left, pass it, then wait for the sweeper to turn
        // along the road and go on through it, then wait for the hammers to swing clear and pass under them
        [7] = [new(2.8f, 14, Forever, 2), new(2.8f, 29), new(2.8f, 32, Forever, 9.2f), new(2.8f, 58), new(2.8f, 60, Forever, 13.8f), new(2.8f, 88), new(0, 100)],
        // to the edge, wait for the ferry, brake on it while it crosses, then over the bridge and the kicker
        [8] = [new(0, 15, 6), new(0, 16.5f, Forever, 11.2f), new(0, 23), new(0, 25, Forever, 17), new(0, 60), new(0, 120)],
        // straight over the spring bridge
        [9] = [new(0, 90)],
        // straight into the gravity well and out on the far side
        [10] = [new(0, 90)],
        // flat out over the rotten planks, across the landing to the right and into the second bridge
        [11] = [new(0, 52), new(3, 64), new(3, 112)],
    };
}
