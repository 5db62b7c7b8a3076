using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>
/// Keeps a car on the road: full throttle, and a steering aid that aims at a point a little way ahead on the
/// road's line (see <see cref="RoadLine"/>). The benches use it too: keep it free of the test framework.
/// </summary>
public sealed class RoadPilot
{
    public const float LookAhead = 10f;
    public const float DeadBand = 2f;
    /// <summary>How far ahead in seconds the heading error is extrapolated, so that the steering lets go early.</summary>
    public const float Lead = 0.35f;
    /// <summary>Beyond this heading error a fast car lets the throttle go until it points down the road again.</summary>
    public const float Lift = 15f;
    public const float LiftSpeed = 10f;
    /// <summary>Extra look-ahead of the keys-only drive, metres per m/s of speed.</summary>
    public const float KeysLookAheadPerSpeed = 0.2f;

    private readonly RoadLine road = new();
    private float lastErr = float.NaN;

    /// <summary>One frame of driving <paramref name="car"/> along the road.</summary>
    public void Drive(CarBase car)
    {
        var chassis = car.transform.GetChild(0);
        var target = Ahead(chassis.position, LookAhead);
        var f = chassis.forward;
        var d = target - chassis.position;
        float cross = f.Z * d.X - f.X * d.Z, dot = f.X * d.X + f.Z * d.Z;
        float err = MathF.Atan2(cross, dot) * MathEx.Rad2Deg; // positive: the road bends right
        float rate = float.IsNaN(lastErr) ? 0 : (err - lastErr) / Time.deltaTime;
        lastErr = err;
        float predicted = err + rate * Lead;
        car.Qian(MathF.Abs(err) < Lift || car.Mris[0].velocity.Length() < LiftSpeed);
        car.You(predicted > DeadBand);
        car.Zuo(predicted < -DeadBand);
    }

    private bool? left, right, throttle;

    /// <summary>One frame of driving the local car along the road with the keys alone, as a player would: W held
    /// throughout, A or D while the road bends away. Only changes are pressed or released, so the car's driver sees
    /// real key presses.</summary>
    public void DriveByKeys(CarBase car)
    {
        float predicted = Steer(car);
        Hold(KeyCode.W, true, ref throttle);
        Hold(KeyCode.D, predicted > DeadBand, ref right);
        Hold(KeyCode.A, predicted < -DeadBand, ref left);
    }

    /// <summary>Lets go of every key the pilot holds.</summary>
    public void Release()
    {
        Hold(KeyCode.W, false, ref throttle);
        Hold(KeyCode.D, false, ref right);
        Hold(KeyCode.A, false, ref left);
    }

    private static void Hold(KeyCode key, bool down, ref bool? held)
    {
        if (held == down) return;
        Input.QueueKey(key, down);
        held = down;
    }

    /// <summary>The heading error the steering acts on, extrapolated a little ahead; positive: steer right.</summary>
    private float Steer(CarBase car)
    {
        var chassis = car.transform.GetChild(0);
        // Looking further ahead at speed: held keys turn the wheels fully, so a near point makes a fast car weave.
        var target = Ahead(chassis.position, LookAhead + KeysLookAheadPerSpeed * car.Mris[0].velocity.Length());
        var f = chassis.forward;
        var d = target - chassis.position;
        float cross = f.Z * d.X - f.X * d.Z, dot = f.X * d.X + f.Z * d.Z;
        float err = MathF.Atan2(cross, dot) * MathEx.Rad2Deg;
        float rate = float.IsNaN(lastErr) ? 0 : (err - lastErr) / MathF.Max(Time.deltaTime, 1e-4f);
        lastErr = err;
        return err + rate * Lead;
    }

    /// <summary>Forgets the last heading error: the car was revived somewhere else.</summary>
    public void Reset() => lastErr = float.NaN;

    /// <summary>The point <paramref name="ahead"/> metres beyond the car's nearest point on the road's line.</summary>
    public Vector3 Ahead(Vector3 p, float ahead) => road.Ahead(p, ahead);

    /// <summary>The index in the road's segment list of the segment the car was last found on.</summary>
    public int Segment => road.Segment;
}
