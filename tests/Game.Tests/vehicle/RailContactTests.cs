/*
 * Runs a car under full forward key for eight simulated seconds against a low-friction rail and
 * measures the result. The loop samples the chassis each frame, notes when and where it reaches
 * the rail, and tracks the longest unbroken spell below 1 m/s. The limits are checked after the
 * key is released.
 */
using System.Numerics;
using Engine;
using Game.Tests.modes;

namespace Game.Tests.vehicle;

/// <summary>The car template held against a road rail with W: it slides along instead of wedging.</summary>
public class RailContactTests
{
    [Theory]
    [InlineData(30f)]
    [InlineData(45f)]
    public void HeldIntoARailAtAnAngleTheCarSlidesAlongIt(float angle)
    {
        using var w = new RoadWorld(extra: () =>
        {
            var g = new GameObject("Ground");
            g.transform.position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
            // A rail like the road's, along +z, 6 m to the right.
            var rail = new GameObject("HuLan");
            // With a width of 0.3 the near face is at x = 5.85, and the length of 100 covers z
            // from -10 to 90.
            rail.transform.position = new Vector3(6, 0.425f, 40);
            var box = rail.AddComponent<BoxCollider>();
            box.size = new Vector3(0.3f, 0.95f, 100);
            box.friction = 0.05f;
        });
        w.Frames(1);
        w.Cars.KaiZhiDanJi();
        var car = w.Cars.RiCb.Single();
        car.transform.rotation = MathEx.FromEuler(0, angle, 0);
        w.Frames(1);
        Input.QueueKey(KeyCode.W, true);
        var chassis = car.transform.GetChild(0);

        float touchedAt = -1, zAtTouch = 0, slowFor = 0, worstSlow = 0, maxX = 0;
        for (int i = 0; i < 8 / RoadWorld.Step; i++)
        {
            w.Frames(1);
            var p = chassis.position;
            maxX = MathF.Max(maxX, p.X);
            if (touchedAt < 0 && p.X > 2.5f) { touchedAt = i * RoadWorld.Step; zAtTouch = p.Z; }
            if (touchedAt < 0) continue;
            // Any frame at 1 m/s or more resets the spell, so short dips do not add up.
            slowFor = car.Mris[0].velocity.Length() < 1f ? slowFor + RoadWorld.Step : 0;
            worstSlow = MathF.Max(worstSlow, slowFor);
        }
        // Released before the assertions, so a failing one cannot leave W held.
        Input.QueueKey(KeyCode.W, false);
        w.Frames(1);

        Assert.True(touchedAt >= 0, "the car never reached the rail");
        Assert.True(maxX < 6, $"the car went through the rail (x {maxX})");
        // Average speed along z since contact: 24 m gained after touching at 2 s gives 24 / 6 = 4,
        // which passes.
        float along = (chassis.position.Z - zAtTouch) / (8 - touchedAt);
        Assert.True(along > 3, $"only {along} m/s along the rail");
        Assert.True(worstSlow < 1, $"stuck for {worstSlow} s against the rail");
    }
}
