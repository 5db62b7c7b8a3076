namespace Game;

/// <summary>What a car made in a room gets besides the car itself: its colour, its label, and protection (on the
/// host) or a see-through watch (on a client) while it sits inside another car.</summary>
public static class RoomCars
{
    /// <summary>On the room host, a car just made and placed.</summary>
    public static void Spawned(CarBase car)
    {
        CarColours.Paint(car);
        CarLabel.Attach(car);
        CarGhost.Protect(car);
    }

    // Across the start (the ground is 26 m wide, its rails at the edges): right and left of the host's car, outwards.
    private static readonly float[] GridColumns = { 3f, -3f, 6.5f, -6.5f, 10f, -10f };
    /// <summary>How far up the road each further wave of six starts, in metres: staggered, and short of the start
    /// segment's end, where a segment's props may stand.</summary>
    public const float GridWave = 3f;

    /// <summary>
    /// Where the car of a room's <paramref name="slot"/>-th player starts, relative to the start point: slot 0 is the
    /// host's, on the point; the others take the places across the road beside it, outwards, and the next six the
    /// same places a little further up, so cars that join together do not start inside one another.
    /// </summary>
    public static System.Numerics.Vector3 GridOffset(int slot)
    {
        if (slot <= 0) return System.Numerics.Vector3.Zero;
        int i = slot - 1;
        return new System.Numerics.Vector3(GridColumns[i % GridColumns.Length], 0, i / GridColumns.Length % 2 * GridWave);
    }

    /// <summary>On a room client, a copy just made.</summary>
    public static void Copied(CarBase car)
    {
        CarColours.Paint(car);
        CarLabel.Attach(car);
        CarGhost.Watch(car);
    }
}
