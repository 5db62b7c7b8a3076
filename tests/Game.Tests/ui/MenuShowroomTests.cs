using System.Numerics;
using Engine;

namespace Game.Tests.ui;

public class MenuShowroomTests
{
    [Fact]
    public void TheMenuShowsTheCarsLooksThroughTheOrbitViewUntilAModeStarts()
    {
        using var s = new SceneZero();
        var room = Scene.Current.RootObjects.Select(r => r.GetComponentInChildren<MenuShowroom>()).First(m => m != null);
        Assert.NotNull(room.stand);
        // Only the looks of the car: no bodies, colliders, sounds or replication on the menu.
        Assert.NotEmpty(room.car.GetComponentsInChildren<MeshRenderer>());
        Assert.Empty(room.car.GetComponentsInChildren<Rigidbody>());
        Assert.Empty(room.car.GetComponentsInChildren<Collider>());
        Assert.Empty(room.car.GetComponentsInChildren<AudioSource>());
        Assert.Empty(room.car.GetComponentsInChildren<TongBuBase>());

        var cam = Engine.Camera.main;
        var orbit = cam.GetComponent<OrbitView>();
        Assert.Same(room.orbit, orbit);
        Assert.NotNull(orbit.target);
        Assert.Equal(orbit.distance, Vector3.Distance(cam.transform.position, orbit.target.position), 3);
        Assert.NotEqual(Vector2.Zero, cam.lensShift);

        // The stand turns the car while the menu is up.
        var turned = room.car.transform.rotation;
        s.Frames(30);
        Assert.NotEqual(turned, room.car.transform.rotation);

        GameModHR.This.OnKuPaoMod();
        s.Frames(3);
        Assert.True(room.stand == null, "the stand outlives the menu");
        Assert.Null(cam.GetComponent<OrbitView>());
        Assert.Equal(Vector2.Zero, cam.lensShift);
    }
}
