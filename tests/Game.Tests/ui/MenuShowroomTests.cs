/*
 * Runs scene 0 and checks the car displayed beside the main menu. One test follows its life: it is
 * built from looks alone, seen through the main camera's OrbitView, turned while the menu is up,
 * and cleared away once a mode starts. The other projects points of the stand and car through the
 * camera at several window sizes and requires them to land left of the buttons. Both find the
 * MenuShowroom by searching the root objects of the current scene.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui;

public class MenuShowroomTests
{
    [Fact]
    public void TheMenuShowsTheCarsLooksThroughTheOrbitViewUntilAModeStarts()
    {
        using var s = new SceneZero();
        // First throws when no root holds a showroom, so a scene without one fails here.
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
        // Thirty frames give the turn time to show; the rotation only has to differ from the one
        // saved before them.
        s.Frames(30);
        Assert.NotEqual(turned, room.car.transform.rotation);

        GameModHR.This.OnKuPaoMod();
        s.Frames(3);
        Assert.True(room.stand == null, "the stand outlives the menu");
        Assert.Null(cam.GetComponent<OrbitView>());
        Assert.Equal(Vector2.Zero, cam.lensShift);
    }

    /// <summary>The stand's rim all round and every corner of the car's shapes land on screen, left of the menu's
    /// middle column of buttons, whatever the window's shape; the view comes no nearer than it was made to.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(2560, 720)]
    public void TheCarOnItsStandShowsWholeBesideTheButtons(int w, int h)
    {
        using var s = new SceneZero();
        try
        {
            Engine.Screen.width = w;
            Engine.Screen.height = h;
            // The layout has to be worked out again for the new size, and two frames run before
            // anything is measured.
            UiLayout.Invalidate();
            s.Frames(2);
            var room = Scene.Current.RootObjects.Select(r => r.GetComponentInChildren<MenuShowroom>()).First(m => m != null);
            var cam = Engine.Camera.main;
            // The left edge of the endless run's button marks where the column starts; the search
            // takes in inactive objects too.
            float column = Scene.Current.RootObjects.SelectMany(r => r.GetComponentsInChildren<RectTransform>(true))
                .First(t => t.gameObject.name == "KuPao").screenRect.x;
            // A column past half the window would make the check below too easy to pass.
            Assert.InRange(column, 1, w / 2);

            var points = new List<Vector3>();
            var rim = room.stand.transform.position;
            // 48 angles 7.5 degrees apart, each at two heights, give 96 points. For i = 12 the
            // angle is a quarter turn, so the offset is about (0, 0, 3.95).
            for (int i = 0; i < 48; i++)
            {
                float a = i * MathF.PI * 2 / 48;
                var round = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 3.95f;
                points.Add(rim + round + new Vector3(0, -0.52f, 0));
                points.Add(rim + round + new Vector3(0, -0.02f, 0));
            }
            foreach (var r in room.car.GetComponentsInChildren<MeshRenderer>())
                for (int c = 0; c < 8; c++)
                {
                    // The three bits of c pick the side on x, y and z: c = 5 gives (0.5, -0.5,
                    // 0.5). Scaled by the size and added to the centre in local space, it follows
                    // the part's own rotation into the world.
                    var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f);
                    points.Add(r.transform.TransformPoint(r.center + corner * r.size));
                }
            foreach (var p in points)
            {
                // Z must be positive because a point behind the camera can still project to a
                // place inside the window.
                var at = cam.WorldToScreenPoint(p);
                Assert.True(at.Z > 0 && at.X >= 0 && at.X <= column && at.Y >= 0 && at.Y <= h,
                    $"{p} shows at {at.X:0},{at.Y:0} in a {w}x{h} window whose buttons start at x {column:0}");
            }
            Assert.True(room.orbit.distance >= room.viewDistance);
        }
        finally
        {
            // The screen size is static and would carry over into later tests, so it is put back
            // even when an assertion throws.
            Engine.Screen.width = 1280;
            Engine.Screen.height = 720;
            UiLayout.Invalidate();
        }
    }
}
