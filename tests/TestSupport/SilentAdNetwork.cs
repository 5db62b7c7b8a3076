namespace Game.Tests;

/// <summary>A banner network whose banners never answer, so the advertising top-up never pays during a test; it
/// counts the banners asked for.</summary>
public sealed class SilentAdNetwork : IAdNetwork
{
    public int Banners;
    public void Initialize(string appId) { }
    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) { Banners++; return new View(); }

    private sealed class View : IBannerView
    {
        public event EventHandler<EventArgs> Loaded { add { } remove { } }
        public event EventHandler<AdFailedToLoadEventArgs> LoadFailed { add { } remove { } }
        public void LoadAd(AdRequest request) { }
        public void Destroy() { }
    }
}
