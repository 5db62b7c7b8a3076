namespace Game;

/// <summary>
/// The key sender on a room client's copy of its own car. For now only its presence: while one exists it is
/// <see cref="This"/>, and the on-screen controls feed it instead of the local car.
/// </summary>
public class FaSongKey : MyBase
{
    /// <summary>The most recently made sender; cleared when it goes.</summary>
    public static FaSongKey This;

    public FaSongKey() { This = this; }

    public override void OnDestroy()
    {
        if (This == this) This = null;
    }
}
