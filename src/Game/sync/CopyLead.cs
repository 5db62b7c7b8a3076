using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The lead of one replicated part's target, for the setting <c>copyLead</c>. A copy that closes a tenth of the
/// gap each physics step trails a steadily moving target by nine steps (0.18 s): more than a car length at top
/// speed. With the setting on, the target is moved ahead by the velocity seen in the last snapshots times that
/// lag, so the copy sits where the car is rather than where it was. The lead also covers what our own pipeline
/// adds, which is known: the time since the snapshot arrived, and <see cref="Pipeline"/> for the host's pose
/// text, a step old when sent, and the client's hand-off and worker, each half a step on average. The network's
/// own delay is not known and not led.
/// </summary>
/// <remarks>
/// The velocity is taken over the last tenth of a second or more of the host's own clock (<see cref="HostClock"/>),
/// so it is the car's. A host that sends no clock leaves only arrival times, which the network jitters by tens of
/// milliseconds and reorders: then a pair that steps back by a send or two is taken as reordered, not as a stop. Limits keep a stop or a crash from carrying
/// the copy past the car: the lead along the road and the lead up or down are judged apart, and each goes as soon
/// as the newest snapshot shows the car has all but stopped going that way (a stop or a crash ends the one, a
/// landing the other); the lead of a car on the road is never longer than <see cref="MaxLead"/>, that of a car
/// falling off it never longer than <see cref="MaxFallLead"/> down; a jump (a revive) is no velocity, and the lead
/// ends when snapshots stop.
/// Every member is called under the replication lock.
/// </remarks>
public sealed class CopyLead
{
    public const string SettingKey = "copyLead";
    /// <summary>The shortest stretch of arrivals the velocity is taken over.</summary>
    public const double Window = 0.1;
    /// <summary>The same on the host's clock.</summary>
    public const double ClockedWindow = 0.06;
    /// <summary>Slowing less than this (m/s²) is the road's bumps, not braking.</summary>
    public const float MinSlowing = 3f;
    /// <summary>The longest lead of a car on the road, in metres: near top speed it needs six or seven.</summary>
    public const float MaxLead = 6f;
    /// <summary>The longest lead up or down: a car falling off the road reaches 63 m/s, 17 m of lead.</summary>
    public const float MaxFallLead = 18f;
    /// <summary>Faster than this along the road between two snapshots is a jump, not motion.</summary>
    public const float MaxSpeed = 60f;
    /// <summary>The same for any way, up and down included: above the speed of a falling car.</summary>
    public const float MaxFallSpeed = 90f;
    /// <summary>No snapshot for this long: the car is not known to move any more.</summary>
    public const double Stale = 0.25;
    /// <summary>The newest pair went less than this share of the way the velocity says: the car is stopping that way.</summary>
    public const float Stopping = 0.5f;
    /// <summary>The least time two arrivals are taken to be apart when telling a jump from motion.</summary>
    public const double Jitter = 0.05;
    /// <summary>The longest time since the last snapshot that the lead extrapolates over.</summary>
    public const float MaxAge = 0.05f;
    /// <summary>How old a pose is when it becomes a target, besides the network: see the summary.</summary>
    public const float Pipeline = 0.04f;

    private const int History = 16;
    private readonly double[] at = new double[History];
    private readonly Vector3[] where = new Vector3[History];
    private int count, last = -1;
    private Vector3 velocity;
    private int repeats;
    private bool clocked;
    private float stopWithin = float.PositiveInfinity;
    private double arrived;

    private static long stamp = -1;
    private static bool on;

    /// <summary>The setting, read at most once a physics step.</summary>
    public static bool On
    {
        get
        {
            long s = Time.fixedStepCount;
            if (s != stamp)
            {
                on = Settings.GetBool(SettingKey, true);
                stamp = s;
            }
            return on;
        }
    }

    /// <summary>How long the copy trails a steadily moving target: (1 − k) / k physics steps.</summary>
    public static float LagSeconds => (1f - TongBuBase.Follow) / TongBuBase.Follow * Time.fixedDeltaTime;

    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>A new target arrived at <paramref name="now"/> (seconds), taken on the host at
    /// <paramref name="posed"/> seconds of its clock (NaN: not known, its arrival stands for it).</summary>
    public void Take(Vector3 p, double now, double posed = double.NaN)
    {
        bool clocked = !double.IsNaN(posed);
        double t = clocked ? posed : now;
        // Host times and arrival times are not one clock: a change of kind starts the velocity afresh.
        if (clocked != this.clocked) count = 0;
        this.clocked = clocked;
        if (last >= 0)
        {
            double dt = t - at[last];
            // Unclocked, the same pose once more is most likely a duplicated datagram; twice, a car that has stopped.
            // A clocked one is a new step: the host judged doubles already.
            if (!clocked && p == where[last] && repeats++ == 0) return;
            var moved = p - where[last];
            // Arrivals jitter by tens of milliseconds: two close together may be poses a few sends apart.
            float span = (float)Math.Max(dt, clocked ? 0 : Jitter);
            if (dt <= 0 || new Vector2(moved.X, moved.Z).Length() > MaxSpeed * span || moved.Length() > MaxFallSpeed * span) count = 0; // a jump
        }
        if (last < 0 || p != where[last]) repeats = 0;
        last = (last + 1) % History;
        at[last] = t;
        where[last] = p;
        arrived = now;
        count = Math.Min(count + 1, History);
        velocity = Estimate();
    }

    /// <summary>The lead to add to the target at <paramref name="now"/>.</summary>
    public Vector3 Offset(double now)
    {
        if (last < 0) return Vector3.Zero;
        double age = now - arrived;
        if (age > Stale) return Vector3.Zero;
        var d = velocity * (LagSeconds + Pipeline + Math.Clamp((float)age, 0f, MaxAge));
        var along = new Vector3(d.X, 0, d.Z);
        float len = along.Length();
        if (len > stopWithin)
        {
            d = new Vector3(d.X * stopWithin / len, d.Y, d.Z * stopWithin / len);
            along = new Vector3(d.X, 0, d.Z);
            len = stopWithin;
        }
        // A car on the road, a ramp's jump included, is led no further than MaxLead in all: a landing then sinks
        // the copy no deeper than the lead along the road allows. Only a car going more down than along is falling.
        if (MathF.Abs(d.Y) <= len) return d.Length() > MaxLead ? d * (MaxLead / d.Length()) : d;
        if (len > MaxLead) along *= MaxLead / len;
        return new Vector3(along.X, Math.Clamp(d.Y, -MaxFallLead, MaxFallLead), along.Z);
    }

    private Vector3 Estimate()
    {
        stopWithin = float.PositiveInfinity;
        if (count < 2) return Vector3.Zero;
        int newest = last, prev = (last - 1 + History) % History;
        // On the host's clock a pose's time is exact to the step, so a shorter stretch does, and follows a braking
        // car sooner.
        double window = clocked ? ClockedWindow : Window;
        int from = Back(newest, window, count - 1);
        double span = at[newest] - at[from];
        if (span <= 1e-4) return Vector3.Zero;
        var v = (where[newest] - where[from]) / (float)span;
        // Stopping: the newest pair went far less of the way than the velocity says. Judged apart along the road and
        // up or down, so that a car landing while it still rolls on loses the lead down that it no longer has.
        var step = where[newest] - where[prev];
        float pairDt = (float)(at[newest] - at[prev]);
        var flat = new Vector3(v.X, 0, v.Z);
        if (Stops(flat, step, pairDt, clocked)) flat = Vector3.Zero;
        else if (clocked) stopWithin = StoppingDistance(newest, from, flat);
        float y = Stops(new Vector3(0, v.Y, 0), step, pairDt, clocked) ? 0 : v.Y;
        return new Vector3(flat.X, y, flat.Z);
    }

    // The oldest pose at least window seconds before the one at index i, within the n kept before it, or the oldest.
    private int Back(int i, double window, int n)
    {
        int from = (i - 1 + History) % History;
        for (int k = 1; k <= n; k++)
        {
            from = (i - k + History) % History;
            if (at[i] - at[from] >= window) break;
        }
        return from;
    }

    // How far a car slowing as it did over the last two stretches goes before it stands: a lead longer than that
    // would carry the copy past where it stops.
    private float StoppingDistance(int newest, int mid, Vector3 flat)
    {
        int gone = 0;
        for (int i = newest; i != mid; i = (i - 1 + History) % History) gone++;
        if (count - 1 - gone < 1) return float.PositiveInfinity;
        int from = Back(mid, ClockedWindow, count - 1 - gone);
        double older = at[mid] - at[from];
        if (older <= 1e-4) return float.PositiveInfinity;
        var before = (where[mid] - where[from]) / (float)older;
        before.Y = 0;
        float speed = flat.Length();
        float dt = (float)((at[newest] - at[from]) * 0.5);
        float slowing = -Vector3.Dot(flat - before, flat / speed) / dt;
        return slowing > MinSlowing ? speed * speed / (2 * slowing) : float.PositiveInfinity;
    }

    // On the host's clock poses come in order, so a step back is the car thrown back; on arrival times it may be
    // a reordered pair.
    private static bool Stops(Vector3 v, Vector3 step, float dt, bool inOrder)
    {
        float speed = v.Length(), expected = speed * dt;
        float gone = Vector3.Dot(step, v / speed);
        return expected > 0.05f && (inOrder ? gone : MathF.Abs(gone)) < Stopping * expected;
    }
}
