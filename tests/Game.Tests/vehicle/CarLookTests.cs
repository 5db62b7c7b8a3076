/*
 * Drives a full car and reads what can be seen of it: brake lamp emission, live particles and
 * panel colours. Ready resets the static particle store, starts the car and gives it half a second
 * before a test takes over. Dust is counted as alpha-blended particles and sparks as additive
 * ones, so the blend mode alone separates them.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.vehicle;

/// <summary>The car's looks follow its driving: lamps, dust, sparks, the body in the car's colour.</summary>
public class CarLookTests
{
    private static EngineHost Ready(out CarBase car, out CarLook look, Action scenery = null)
    {
        // The particle store is shared by all tests, so leftovers from an earlier one would be
        // counted here.
        Particles.Clear();
        Particles.enabled = true;
        var host = VehicleScene.WithCar(out car, scenery);
        host.Frame(VehicleScene.Step);
        car.Intit();
        host.Seconds(0.5f);
        look = car.GetComponentInChildren<CarLook>();
        Assert.NotNull(look);
        return host;
    }

    /// <summary>
    /// Age is checked at both ends, so particles not yet born or already expired do not count. One
    /// born at 2.0 with a life of 0.5 counts from 2.0 up to, but not including, 2.5.
    /// </summary>
    private static int Alive(ParticleBlend blend) =>
        Particles.All.Count(p => p.blend == blend && p.life > 0 && Time.time - p.born >= 0 && Time.time - p.born < p.life);

    [Fact]
    public void BrakeLightsLightWhileBrakingAndHardBrakingFromSpeedRaisesDust()
    {
        var host = Ready(out var car, out var look);
        var lamp = look.brakeLights[0];
        Assert.Equal(0.2f, lamp.emission);
        var dim = lamp.color;

        car.Qian(true);
        host.Seconds(3f);
        Assert.False(look.braking, "driving on is no braking");
        Assert.Equal(0, Alive(ParticleBlend.Alpha));

        car.Qian(false);
        car.ShaChe(true);
        int dust = 0;
        for (int i = 0; i < 40; i++)
        {
            host.Frame(VehicleScene.Step);
            // The peak is kept because the dust may have faded before the last of the 40 frames.
            dust = Math.Max(dust, Alive(ParticleBlend.Alpha));
        }
        Assert.True(look.braking);
        Assert.Equal(1f, lamp.emission);
        Assert.True(lamp.color.r >= dim.r, "a lit lamp is no darker");
        Assert.True(dust > 0, "no dust from a hard stop");

        car.ShaChe(false);
        host.Seconds(1.5f);
        Assert.False(look.braking);
        Assert.Equal(0.2f, lamp.emission);
    }

    [Fact]
    public void AHardHitStrikesSparksAndTheWheelsNever()
    {
        var host = Ready(out var car, out _, () => VehicleScene.Block(new Vector3(0, 3f, 32f), new Vector3(12, 3, 1)));
        // Rolling about on its own wheels makes none.
        host.Seconds(1f);
        Assert.Equal(0, Alive(ParticleBlend.Additive));
        car.Qian(true);
        int sparks = 0;
        for (int i = 0; i < 300 && sparks == 0; i++)
        {
            host.Frame(VehicleScene.Step);
            sparks = Alive(ParticleBlend.Additive);
        }
        // The loop stops at the first frame that shows any sparks, so all 12 must come from the
        // hit in that one frame.
        Assert.True(sparks >= 12, $"{sparks} sparks from driving into a wall");
    }

    [Fact]
    public void BodyPanelsTakeTheCarsColourAlphaIncluded()
    {
        var host = Ready(out var car, out var look);
        var blue = new Color(0.1f, 0.3f, 0.9f, 0.4f);
        car.SetColor(blue);
        host.Frame(VehicleScene.Step);
        Assert.All(look.paintParts, p => Assert.Equal(blue, p.color));
    }
}
