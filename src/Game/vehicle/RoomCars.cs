namespace Game;

/// <summary>What a car made in a room gets besides the car itself: its colour, its label, and protection (on the
/// host) or a see-through watch (on a client) while it sits inside another car, and on a client the jump of a
/// revive.</summary>
public static class RoomCars
{
    /// <summary>On the room host, a car just made and placed.</summary>
    public static void Spawned(CarBase car)
    {
        CarColours.Paint(car);
        CarLabel.Attach(car);
        CarGhost.Protect(car);
    }

    /// <summary>On a room client, a copy just made.</summary>
    public static void Copied(CarBase car)
    {
        CarColours.Paint(car);
        CarLabel.Attach(car);
        CarGhost.Watch(car);
        CopySnap.Attach(car);
    }
}
