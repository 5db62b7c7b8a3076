namespace Game;

/// <summary>Asks for the banner when first active, as a road segment or a level does; for scenes without them.</summary>
public sealed class BannerOnStart : MyBase
{
    public override void Start() => AdsHR.This.InitiHengHu();
}
