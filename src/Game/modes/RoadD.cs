namespace Game;

/// <summary>A road segment that does not ask for the banner when it appears.</summary>
public class RoadD : RoadBase
{
    public override void Start() { }
}
