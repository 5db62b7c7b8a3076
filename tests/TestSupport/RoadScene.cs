using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>
/// The headless road scene, built by code. The road bench compiles this file and <see cref="TestShell"/> too, so it
/// times the scene these tests check: keep both free of the test framework.
/// </summary>
public static class RoadScene
{
    /// <summary>The language switch and message log, the save store and diamond counter for the road's diamonds, the
    /// advertising manager, the room host, the driver and the chase camera.</summary>
    public static void Shell()
    {
        TestShell.Build();
        new GameObject("Save").AddComponent<FileHr>();
        var diamonds = new GameObject("Diamonds").AddComponent<ZuanShiHR>();
        diamonds.text = diamonds.gameObject.AddComponent<Text>();
        new GameObject("Ads").AddComponent<AdsHR>();
        new GameObject("Server").AddComponent<Server>();
        new GameObject("Controller").AddComponent<Controller>();
        new GameObject("Camera").AddComponent<CameraController>();
    }

    /// <summary>The road manager on its kinematic body, loading <paramref name="folders"/> segment folders, and the
    /// car manager.</summary>
    public static void Managers(int folders)
    {
        var roadGo = new GameObject("RoadHR");
        var body = roadGo.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        roadGo.AddComponent<RoadHR>().D = folders;
        new GameObject("CarHr").AddComponent<CarHr>();
    }
}
