using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>
/// Keeps a car on the road: full throttle, and a steering aid that aims at a point a little way ahead on the
/// line through the segments' starts. The benches use it too: keep it free of the test framework.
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

    /// <summary>The point <paramref name="ahead"/> metres beyond the car's nearest point on the road's line.</summary>
    public Vector3 Ahead(Vector3 p, float ahead) => road.Ahead(p, ahead);

    /// <summary>The index in the road's segment list of the segment the car was last found on.</summary>
    public int Segment => road.Segment;
}
