using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Tests.modes;

/// <summary>
/// A player driving a route with the keyboard: W held, A and D pressed to keep to the line through the route's
/// points, Space where the route says to wait or to slow down. Keys go through the input queue, so the car hears
/// them from the driving input exactly as it hears a player; every press and release is kept as a timed script.
/// </summary>
public sealed class LevelDriver
{
    /// <summary>A point of the route. <paramref name="MaxSpeed"/> caps the speed on the way to it; with
    /// <paramref name="HoldUntil"/> the car brakes from the previous point on and stays there until that moment of
    /// the drive.</summary>
    public sealed record Point(float X, float Z, float MaxSpeed = float.PositiveInfinity, float HoldUntil = 0f);

    private const float SteerOn = 5f, SteerOff = 2.5f;
    // A thumb is not quicker than this between two steering presses.
    private const float SteerGap = 0.15f;
    // How far ahead the eye is, in seconds of the yaw rate.
    private const float Lead = 0.35f;

    private readonly Point[] route;
    private readonly HashSet<KeyCode> held = new();
    private readonly List<string> presses = new();
    private int next;
    private float lastSteer = -1f;

    public LevelDriver(params Point[] route) { this.route = route; }

    /// <summary>Every press and release so far, as "W 0, D 1.38, -D 1.6, ..."</summary>
    public string Script => string.Join(", ", presses);

    /// <summary>Decides the keys for the frame that starts <paramref name="t"/> seconds into the drive.</summary>
    public void Step(float t, CarBase car)
    {
        var chassis = car.transform.GetChild(0);
        var p = chassis.position;
        var body = car.Mris[0];
        float speed = body.velocity.Length();
        Advance(p, t);
        if (next >= route.Length)
        {
            Key(KeyCode.A, false, t);
            Key(KeyCode.D, false, t);
            Key(KeyCode.Space, false, t);
            Key(KeyCode.W, true, t);
            return;
        }
        var target = route[next];
        bool holding = t < target.HoldUntil;
        if (holding || speed > target.MaxSpeed + 1.5f) { Key(KeyCode.W, false, t); Key(KeyCode.Space, true, t); }
        else if (speed > target.MaxSpeed) { Key(KeyCode.Space, false, t); Key(KeyCode.W, false, t); }
        else { Key(KeyCode.Space, false, t); Key(KeyCode.W, true, t); }

        if (holding)
        {
            // Waiting: a moving floor may carry the car past the point, so the wheels stay straight.
            Key(KeyCode.A, false, t);
            Key(KeyCode.D, false, t);
            return;
        }
        if (t - lastSteer < SteerGap) return;
        var aim = AimPoint(p, MathF.Max(5f, speed * 0.55f));
        var f = chassis.forward;
        float err = Degrees(MathF.Atan2(aim.X - p.X, aim.Y - p.Z) - MathF.Atan2(f.X, f.Z));
        err -= body.angularVelocity.Y * MathEx.Rad2Deg * Lead;
        bool right = err > SteerOn, left = err < -SteerOn;
        bool steering = held.Contains(KeyCode.A) || held.Contains(KeyCode.D);
        if (right && !held.Contains(KeyCode.D)) { Key(KeyCode.A, false, t); Key(KeyCode.D, true, t); lastSteer = t; }
        else if (left && !held.Contains(KeyCode.A)) { Key(KeyCode.D, false, t); Key(KeyCode.A, true, t); lastSteer = t; }
        else if (!right && !left && steering && MathF.Abs(err) < SteerOff)
        {
            Key(KeyCode.A, false, t);
            Key(KeyCode.D, false, t);
            lastSteer = t;
        }
    }

    /// <summary>Lets go of every key.</summary>
    public void Release(float t)
    {
        foreach (var k in held.ToArray()) Key(k, false, t);
    }

    private Vector2 From(int i) => i == 0 ? Vector2.Zero : new Vector2(route[i - 1].X, route[i - 1].Z);
    private Vector2 At(int i) => new(route[i].X, route[i].Z);

    // A point is behind the car once the car is level with it (and, for a hold, once the wait is over).
    private void Advance(Vector3 p, float t)
    {
        while (next < route.Length)
        {
            if (t < route[next].HoldUntil) return;
            Vector2 a = From(next), b = At(next), d = b - a;
            float along = Vector2.Dot(new Vector2(p.X, p.Z) - a, Vector2.Normalize(d));
            bool last = next == route.Length - 1;
            if (along > d.Length() - (last ? 3f : 1f)) next++;
            else return;
        }
    }

    // Where the eye is: a point some way ahead on the line, running on past a corner onto the next leg.
    private Vector2 AimPoint(Vector3 p, float look)
    {
        Vector2 a = From(next), b = At(next), d = b - a;
        float len = d.Length();
        var dir = d / len;
        float along = Vector2.Dot(new Vector2(p.X, p.Z) - a, dir) + look;
        if (along <= len || next + 1 >= route.Length) return a + dir * MathF.Min(along, len);
        var n = At(next + 1) - b;
        return b + Vector2.Normalize(n) * MathF.Min(n.Length(), along - len);
    }

    private static float Degrees(float radians)
    {
        float d = radians * MathEx.Rad2Deg;
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return d;
    }

    private void Key(KeyCode k, bool down, float t)
    {
        if (down == held.Contains(k)) return;
        if (down) held.Add(k); else held.Remove(k);
        Input.QueueKey(k, down);
        presses.Add((down ? "" : "-") + k + " " + t.ToString("0.##", CultureInfo.InvariantCulture));
    }
}
