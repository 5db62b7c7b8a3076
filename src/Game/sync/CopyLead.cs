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
/// Snapshots carry no time, so the velocity comes from arrival times, which the network jitters by tens of
/// milliseconds: it is taken over the last tenth of a second or more. Limits keep a stop or a crash from carrying
/// the copy past the car: the lead goes as soon as the newest snapshot shows the car has all but stopped, it is
/// never longer than <see cref="MaxLead"/>, a jump (a revive) is no velocity, and it fades when snapshots stop.
/// Every member is called under the replication lock.
/// </remarks>
public sealed class CopyLead
{
    public const string SettingKey = "copyLead";
    /// <summary>The shortest stretch of arrivals the velocity is taken over.</summary>
    public const double Window = 0.1;
    /// <summary>The longest lead, in metres: a car at top speed needs about four.</summary>
    public const float MaxLead = 6f;
    /// <summary>Faster than this between two snapshots is a jump, not motion.</summary>
    public const float MaxSpeed = 60f;
    /// <summary>No snapshot for this long: the car is not known to move any more.</summary>
    public const double Stale = 0.25;
    /// <summary>The newest pair moved less than this share of what the velocity says: the car is stopping.</summary>
    public const float Stopping = 0.5f;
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
                on = Settings.GetBool(SettingKey, false);
                stamp = s;
            }
            return on;
        }
    }

    /// <summary>How long the copy trails a steadily moving target: (1 − k) / k physics steps.</summary>
    public static float LagSeconds => (1f - TongBuBase.Follow) / TongBuBase.Follow * Time.fixedDeltaTime;

    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>A new target arrived at <paramref name="now"/> (seconds).</summary>
    public void Take(Vector3 p, double now)
    {
        if (last >= 0)
        {
            double dt = now - at[last];
            // The same pose once more is most likely a duplicated datagram; twice, a car that has stopped.
            if (p == where[last] && repeats++ == 0) return;
            if (dt <= 0 || Vector3.Distance(p, where[last]) > MaxSpeed * Math.Max(dt, 0.02)) count = 0; // a jump
        }
        if (last < 0 || p != where[last]) repeats = 0;
        last = (last + 1) % History;
        at[last] = now;
        where[last] = p;
        count = Math.Min(count + 1, History);
        velocity = Estimate();
    }

    /// <summary>The lead to add to the target at <paramref name="now"/>.</summary>
    public Vector3 Offset(double now)
    {
        if (last < 0) return Vector3.Zero;
        double age = now - at[last];
        if (age > Stale) return Vector3.Zero;
        var d = velocity * (LagSeconds + Pipeline + Math.Clamp((float)age, 0f, MaxAge));
        float len = d.Length();
        return len > MaxLead ? d * (MaxLead / len) : d;
    }

    private Vector3 Estimate()
    {
        if (count < 2) return Vector3.Zero;
        int newest = last, prev = (last - 1 + History) % History;
        // The oldest arrival at least a window back, or the oldest kept.
        int from = prev;
        for (int n = 1; n < count; n++)
        {
            int i = (last - n + History) % History;
            from = i;
            if (at[newest] - at[i] >= Window) break;
        }
        double span = at[newest] - at[from];
        if (span <= 1e-4) return Vector3.Zero;
        var v = (where[newest] - where[from]) / (float)span;
        // Stopping: the newest pair covered far less than the velocity says it should have.
        double pairDt = at[newest] - at[prev];
        float expected = v.Length() * (float)pairDt;
        if (expected > 0.05f && Vector3.Distance(where[newest], where[prev]) < Stopping * expected) return Vector3.Zero;
        return v;
    }
}
