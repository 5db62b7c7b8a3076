using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// How far a predicted car is from the host's pose of it, and how to close the gap. The host is the authority: the
/// car should be where the host has it at the same moment, not where the host will have it once this device's keys
/// have reached it (at 60 m/s every 10 ms of that is 0.6 m, which the other devices see and collisions on the host
/// use). A host pose is compared with this car's own path at the moment it stands for, kept pose by pose on the
/// physics clock, and the error, along the road as well as across it, is taken out a share at a time. A host that
/// stamps its snapshots with its physics step (<see cref="HostClock"/>) dates each pose exactly on its own clock,
/// and <see cref="ClockOffset"/> learns where that clock falls on this one; arrival times alone shake by tens of
/// milliseconds (frame bursts, the sender's and worker's ticks), metres along the road at speed. For a host that
/// sends no clock a pose is taken to be as old as half the round trip (<see cref="RoundTrip"/>, measured by the
/// client) and the pipelines; until that is known the nearest point of the whole last <see cref="MaxLag"/> seconds
/// of path is taken.
/// </summary>
/// <remarks>Pure arithmetic on poses and times (seconds, on one clock), so it is tested without a scene.</remarks>
public sealed class OwnCarReconciler
{
    /// <summary>Poses kept: 1.28 s of physics steps.</summary>
    public const int History = 64;
    /// <summary>The longest age of a host pose looked for, in seconds.</summary>
    public const float MaxLag = 0.6f;
    /// <summary>What the host's and our own pipeline add to the one-way trip of a host pose, in seconds: the host's
    /// world stands up to a step behind its frame, its sender thread takes the newest poses every 20 ms, and here
    /// the pose waits for the next frame. Measured on loopback with <c>lossy 1.5 0 direct</c>.</summary>
    public const float DefaultPipeline = 0.045f;
    /// <summary>Seconds either side of the expected moment within which a host pose that lies on the path is a
    /// late or early pose, not a disagreement: a frame the host took long over on a loaded machine, a burst of the
    /// link's jitter. Such a pose is corrected smoothly, never snapped to.</summary>
    public const float Slack = 0.15f;
    /// <summary>The shortest stretch of host poses their velocity is taken over: arrivals bunch by a frame or two.</summary>
    public const double VelocityWindow = 0.1;
    /// <summary>Share of the remaining error taken out each step: the gap halves in about seven steps.</summary>
    public const float Blend = 0.1f;
    /// <summary>Metres taken out in one step at most: a car free here and held on the host (a prop in another
    /// state) is held here as well, up to about 12 m/s, rather than drifting off until it is snapped.</summary>
    public const float MaxStep = 0.25f;
    /// <summary>Metres taken out in one frame at most, whatever its number of steps.</summary>
    public const float MaxFrame = 0.5f;
    /// <summary>Share of the speed difference from the host's car given to the car with each host pose: with some
    /// 40 poses a second the difference halves in about a sixth of a second, still slower than the poses' age, so the
    /// correction does not chase itself; a car pushing against what holds only the host's is held within half a
    /// metre (at 5 % it stood 0.8 m off).</summary>
    public const float VelocityBlend = 0.1f;
    /// <summary>The most one host pose changes the car's speed by, in m/s: 40 a second make 20 m/s², twice the pull
    /// of a well.</summary>
    public const float MaxVelocityStep = 0.5f;
    /// <summary>An error longer than this is no drift: a crash, a revive or a real disagreement, and the car is
    /// put where the host has it.</summary>
    public const float SnapDistance = 4f;
    /// <summary>A difference in speed from the host's car, in m/s, that no drift makes: one of the two hit something.</summary>
    public const float ClashSpeed = 8f;
    /// <summary>The share of the faster car's speed a clash must differ by as well: arrival jitter alone shakes the
    /// host's speed by up to about 40 % through a lossy relay.</summary>
    public const float ClashShare = 0.6f;
    /// <summary>Host poses in a row that must tell such a difference.</summary>
    public const int ClashPoses = 3;
    /// <summary>The error at which such a car is put where the host has it.</summary>
    public const float ClashDistance = 1.5f;
    /// <summary>The same for a turn, in radians.</summary>
    public const float SnapAngle = 1f;
    /// <summary>The share of the speed difference given with each pose while the host's car stands and this one does
    /// not, and the most it gives, in m/s. A standing car's pose tells its place whatever its age, and a car held on
    /// the host by what holds only the host's (a board a leader tipped) pushes on here at full throttle: at the
    /// shares for driving it stood some 0.6 m ahead. More than a third swings it: the poses are an age old.</summary>
    public const float HeldVelocityBlend = 0.25f, MaxHeldVelocityStep = 1f;
    /// <summary>Slower than this a car stands.</summary>
    public const float StillSpeed = 0.3f;
    /// <summary>The error left alone between two standing cars: in metres, and in radians.</summary>
    public const float RestSlack = 0.3f, RestTurn = 0.1f;

    private readonly double[] at = new double[History];
    private readonly Vector3[] where = new Vector3[History];
    private readonly Quaternion[] turn = new Quaternion[History];
    private int count, last = -1;
    private Vector3 pending;
    private Quaternion pendingTurn = Quaternion.Identity;
    private const int HostKept = 16;
    private readonly double[] hostAt = new double[HostKept];
    private readonly Vector3[] hostWhere = new Vector3[HostKept];
    private int hostCount, hostLast = -1;
    private long frame = -1;
    private int clashes;
    private float frameLeft;
    private bool held;

    /// <summary>The network's round trip to the host in seconds; NaN while unknown.</summary>
    public float RoundTrip = float.NaN;
    /// <summary>The least of the last round trips in seconds, the link's own trip (NaN: unknown, taken as none).</summary>
    public float RoundTripLeast = float.NaN;
    /// <summary>What the pipelines add to a host pose's one-way trip (<see cref="DefaultPipeline"/>).</summary>
    public float Pipeline = DefaultPipeline;
    /// <summary>What a stamped host pose's trip takes at the least besides the link, in seconds: the host renders
    /// the pose a step stands at as that step begins, a step after the moment, and even the luckiest poses wait a
    /// little more on the way (the sender's tick, this device's frame handing the datagram to the worker, the
    /// worker's tick).</summary>
    public float ClockPipeline = DefaultClockPipeline;
    /// <summary>The default of <see cref="ClockPipeline"/>, measured with <c>lossy 1.5 0 direct</c>: at 20 ms the
    /// own car ran 0.10-0.15 m behind the host's along the road (median), at 50 ms 0.27 m ahead, at 35 ms level.</summary>
    public const float DefaultClockPipeline = 0.035f;

    private readonly ClockOffset offset = new();

    /// <summary>How old a host pose is taken to be on arrival when its host sends no clock: half the round trip
    /// and the pipelines.</summary>
    public float Lag => float.IsFinite(RoundTrip) ? Math.Clamp(RoundTrip / 2 + Pipeline, 0f, MaxLag) : float.NaN;
    /// <summary>How old the last host pose was taken to be on arrival, in seconds; NaN while it could not be told.</summary>
    public float Age { get; private set; } = float.NaN;
    /// <summary>Whether the last host pose was dated by the host's clock.</summary>
    public bool Clocked { get; private set; }
    /// <summary>When the last host pose arrived, on the clock of <see cref="Host"/>.</summary>
    public double HostAt { get; private set; } = double.NaN;
    /// <summary>What the last host pose asks to add to the car's velocity, already shared out.</summary>
    public Vector3 VelocityError { get; private set; }
    /// <summary>The error still to take out.</summary>
    public Vector3 Pending => pending;
    /// <summary>The error the last host pose told, before any of it was taken out.</summary>
    public Vector3 Told { get; private set; }
    /// <summary>All the moves taken out so far, for the harnesses: a car that drifts from the host's at a steady
    /// speed shows as a steady growth.</summary>
    public Vector3 Taken { get; private set; }
    /// <summary>Where a snap puts the chassis: the host's pose, led by its velocity over its age.</summary>
    public Vector3 SnapTo { get; private set; }
    /// <summary>Why the last snap came, for the log: how far the host's pose was from the path, and turned.</summary>
    public string SnapWhy { get; private set; } = "";

    /// <summary>This device's car was at <paramref name="p"/>, <paramref name="q"/> at <paramref name="now"/>.</summary>
    public void Record(double now, Vector3 p, Quaternion q)
    {
        last = (last + 1) % History;
        at[last] = now;
        where[last] = p;
        turn[last] = q;
        count = Math.Min(count + 1, History);
    }

    /// <summary>What a host pose asks for.</summary>
    public enum Verdict { Soft, Snap }

    /// <summary>
    /// The host's pose of the car arrived at <paramref name="now"/>, from a host that sends no clock. Soft: the error
    /// is taken out by <see cref="Step"/>. Snap: the car goes to <see cref="SnapTo"/> at once with
    /// <paramref name="velocity"/>, the host's as its poses of the last tenth of a second tell it (zero when they
    /// tell nothing, after a revive for one), and what was kept is forgotten.
    /// </summary>
    public Verdict Host(double now, Vector3 p, Quaternion q, out Vector3 velocity) => Host(now, p, q, double.NaN, out velocity);

    /// <summary>The same for a pose the host stamped with its own clock at <paramref name="hostSeconds"/> (NaN: not
    /// stamped, or the stamp is not believed).</summary>
    public Verdict Host(double now, Vector3 p, Quaternion q, double hostSeconds, out Vector3 velocity)
    {
        HostAt = now;
        // The moment on this device's clock the host's pose stands for: from the host's clock where it has one,
        // else its arrival less the age a pose has on the way.
        double moment = double.NaN;
        Clocked = double.IsFinite(hostSeconds);
        if (Clocked)
        {
            double least = offset.Take(now, now - hostSeconds);
            float link = float.IsFinite(RoundTripLeast) ? Math.Clamp(RoundTripLeast / 2, 0f, MaxLag) : 0f;
            moment = Math.Clamp(hostSeconds + least - ClockPipeline - link, now - MaxLag, now);
        }
        else if (float.IsFinite(Lag)) moment = now - Lag;
        Age = double.IsFinite(moment) ? (float)(now - moment) : float.NaN;
        velocity = HostVelocity(double.IsFinite(moment) ? moment : now, p, out double velocityFrom);
        VelocityError = Vector3.Zero;
        SnapTo = p;
        if (count == 0)
        {
            SnapWhy = "no path yet";
            return Forget();
        }
        // Right after a snap the kept path starts at the snap: a pose older than it would be compared with the
        // path's first pose, which is where the host's car is by now, not where it was, and read as a gap of its
        // age's driving (a spinning car was snapped seven times in a fifth of a second). It waits for the path to
        // reach back to its poses' moments.
        if (double.IsFinite(moment) && moment < at[Oldest] && count < History) return Verdict.Soft;

        float lag = Age;
        // Where this car was at the moment the host's pose stands for; before the round trip is known, the nearest
        // point of all that is kept.
        var (rp, rq) = float.IsFinite(lag) ? PathAt(moment) : Nearest(now, p, 0, MaxLag) is var (np0, nq0, _) ? (np0, nq0) : default;
        // How far the host's pose is from this car's path at all, within a wider stretch of time. A host pose that
        // lies on the path, only later or earlier than looked for, is the timing's and not a disagreement.
        var (np, nq, _) = float.IsFinite(lag) ? Nearest(now, p, lag - Slack, lag + Slack) : (rp, rq, float.NaN);
        var e = p - rp;
        float apart = e.Length();
        float off = (p - np).Length();
        // Never more than the path's own distance and a metre: beyond that it is the timing (a pose held up on the
        // way), which the poses after it put right.
        if (e.Length() > off + 1f) e *= (off + 1f) / e.Length();
        var dq = Quaternion.Normalize(q) * Quaternion.Conjugate(rq);
        if (dq.W < 0) dq = -dq; // the shorter arc
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        var dn = Quaternion.Normalize(q) * Quaternion.Conjugate(nq);
        float nearAngle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(dn.W), 0f, 1f));
        // The speed difference over the same stretch of time on both sides, so the host's poses being old does not
        // count as one.
        var dv = Vector3.Zero;
        // Only where the kept path reaches back that far: after a snap it starts again, and a path shorter than
        // the stretch would read as a car standing.
        if (float.IsFinite(lag) && double.IsFinite(velocityFrom) && at[Oldest] <= velocityFrom && moment > velocityFrom)
        {
            var (a, _) = PathAt(velocityFrom);
            var (b, _) = PathAt(moment);
            dv = velocity - (b - a) / (float)(moment - velocityFrom);
        }
        // One car stopped short and the other not: a hit only one side saw (a rail clipped here, a board in the way
        // there). The paths part at speed and do not meet again, so the car is put right at once, not at 4 m, and
        // the gap is the one at the same moment: that the host's pose lies on the path a moment ago is no comfort.
        // The host's speed is read off arrival times, which the link's jitter shakes by a good part of the
        // stretch: a difference is a clash only beyond that share of the faster car's speed as well.
        // Speeds, not velocities: a car shoved aside keeps its speed, and is taken over smoothly.
        float hostSpeed = velocity.Length(), ownSpeed = (velocity - dv).Length();
        // And for a few poses running: one speed read off a burst of late poses is no hit.
        bool clashing = dv != Vector3.Zero && MathF.Abs(hostSpeed - ownSpeed) > MathF.Max(ClashSpeed, ClashShare * MathF.Max(hostSpeed, ownSpeed));
        clashes = clashing ? clashes + 1 : 0;
        bool clash = clashes >= ClashPoses && apart > ClashDistance;
        if (clash || !(off <= SnapDistance) || !(MathF.Min(angle, nearAngle) <= SnapAngle))
        {
            // The host's pose is old by its trip here: the car goes where the host's is by now, not where it was.
            if (float.IsFinite(lag)) SnapTo = p + velocity * lag;
            SnapWhy = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{off:0.00} m from the path, turned {MathF.Min(angle, nearAngle):0.00} rad, host at {velocity.Length():0.0} m/s, here {Speed():0.0} m/s, apart by {dv.Length():0.0} m/s");
            return Forget();
        }
        // Two cars at rest a little apart are both right: pushing one against the ground it stands on only makes
        // it tremble. The error is taken out once either moves.
        float speed = Speed();
        bool still = velocity.Length() < StillSpeed && speed < StillSpeed;
        pending = still && e.Length() < RestSlack ? Vector3.Zero : e;
        Told = e;
        pendingTurn = still && angle < RestTurn ? Quaternion.Identity : dq;
        // Only where the host's poses tell a speed: after a gap in them they tell none for a tenth of a second.
        held = double.IsFinite(velocityFrom) && velocity.Length() < StillSpeed && !still;
        // The speed too: a car the host has held (a well that caught it there and not here, a board in its way)
        // or let go is slowed or sped up here, so the gap stops growing instead of growing until a snap.
        if (dv != Vector3.Zero && !still)
        {
            var share = dv * (held ? HeldVelocityBlend : VelocityBlend);
            float most = held ? MaxHeldVelocityStep : MaxVelocityStep;
            if (share.Length() > most) share *= most / share.Length();
            VelocityError = share;
        }
        return Verdict.Soft;
    }

    private int Oldest => (last - (count - 1) + History) % History;

    // The kept pose at moment t, between the two kept poses either side of it; the oldest or newest beyond them.
    private (Vector3, Quaternion) PathAt(double t)
    {
        if (t >= at[last]) return (where[last], turn[last]);
        for (int n = 0; n + 1 < count; n++)
        {
            int b = (last - n + History) % History, a = (b - 1 + History) % History;
            if (at[a] > t) continue;
            double span = at[b] - at[a];
            float s = span > 0 ? (float)((t - at[a]) / span) : 0;
            return (Vector3.Lerp(where[a], where[b], s), Quaternion.Slerp(turn[a], turn[b], s));
        }
        int oldest = (last - (count - 1) + History) % History;
        return (where[oldest], turn[oldest]);
    }

    // The host's velocity over the last tenth of a second of its poses or more, each at its moment: without the
    // host's clock two poses taken in one frame share its time, and two a frame apart may be two sends apart, so a
    // velocity from the newest pair alone is noise, and zero at times; a car snapped at zero brakes dead behind the
    // host's and is snapped again. A jump (a revive) starts again from its pose and tells no velocity.

    private Vector3 HostVelocity(double now, Vector3 p, out double from)
    {
        from = double.NaN;
        if (hostLast >= 0)
        {
            double dt = now - hostAt[hostLast];
            if (dt < 0 || (p - hostWhere[hostLast]).Length() > 60f * Math.Max(dt, 0.05) || dt > 0.3) hostCount = 0;
        }
        hostLast = (hostLast + 1) % HostKept;
        hostAt[hostLast] = now;
        hostWhere[hostLast] = p;
        hostCount = Math.Min(hostCount + 1, HostKept);
        for (int n = 1; n < hostCount; n++)
        {
            int i = (hostLast - n + HostKept) % HostKept;
            double span = now - hostAt[i];
            if (span >= VelocityWindow)
            {
                from = hostAt[i];
                return (p - hostWhere[i]) / (float)span;
            }
        }
        return Vector3.Zero;
    }

    private Verdict Forget()
    {
        clashes = 0;
        held = false;
        count = 0;
        last = -1;
        pending = Vector3.Zero;
        pendingTurn = Quaternion.Identity;
        return Verdict.Snap;
    }

    /// <summary>
    /// The correction for this step: a move and a turn about the car's reference point, both already counted into
    /// the kept poses, so the next host pose measures only what is left. Steps of one
    /// <paramref name="frameNumber"/> share <see cref="MaxFrame"/>; without one, each step is its own frame.
    /// </summary>
    public (Vector3 move, Quaternion turn) Step(long frameNumber = -1)
    {
        if (frameNumber != frame || frameNumber < 0)
        {
            frame = frameNumber;
            frameLeft = MaxFrame;
        }
        var d = pending * Blend;
        float len = d.Length();
        float most = Math.Min(MaxStep, frameLeft);
        if (len > most) d *= most / len;
        frameLeft -= d.Length();
        pending -= d;
        Taken += d;
        var r = Quaternion.Slerp(Quaternion.Identity, pendingTurn, Blend);
        pendingTurn = Quaternion.Normalize(Quaternion.Conjugate(r) * pendingTurn);
        if (d == Vector3.Zero && r == Quaternion.Identity) return (d, r);
        for (int n = 0; n < count; n++)
        {
            int i = (last - n + History) % History;
            where[i] += d;
            turn[i] = Quaternion.Normalize(r * turn[i]);
        }
        return (d, r);
    }

    // The speed of this device's car over the last tenth of a second or so.
    private float Speed()
    {
        if (count < 2) return 0;
        int older = last;
        for (int n = 1; n < count; n++)
        {
            older = (last - n + History) % History;
            if (at[last] - at[older] >= 0.1) break;
        }
        double span = at[last] - at[older];
        return span > 0 ? (float)((where[last] - where[older]).Length() / span) : 0;
    }

    // The point of the kept path nearest the host's pose among those between young and old seconds old, with its
    // pose; the newest or oldest kept when the path does not reach that far. Nearest in space within the stretch,
    // not at one moment: the round trip wanders with the link's jitter and with a key datagram lost.
    private (Vector3, Quaternion, float age) Nearest(double now, Vector3 p, float young, float old)
    {
        var bestP = where[last];
        var bestQ = turn[last];
        double bestAt = at[last];
        float best = float.PositiveInfinity;
        double from = now - old, to = now - Math.Max(0, young);
        bool any = false;
        for (int n = 0; n + 1 < count; n++)
        {
            int b = (last - n + History) % History, a = (b - 1 + History) % History;
            if (at[a] > to) continue;
            if (at[b] < from) break;
            double span = at[b] - at[a];
            // The part of the segment inside the stretch, as shares of the way from a to b.
            float s0 = span > 0 ? (float)Math.Clamp((from - at[a]) / span, 0, 1) : 0;
            float s1 = span > 0 ? (float)Math.Clamp((to - at[a]) / span, 0, 1) : 1;
            var seg = where[b] - where[a];
            float l2 = seg.LengthSquared();
            float s = l2 > 1e-8f ? Math.Clamp(Vector3.Dot(p - where[a], seg) / l2, s0, s1) : s0;
            var on = where[a] + seg * s;
            float dist = (on - p).Length();
            any = true;
            if (dist < best)
            {
                best = dist;
                bestP = on;
                bestQ = Quaternion.Slerp(turn[a], turn[b], s);
                bestAt = at[a] + span * s;
            }
        }
        if (!any && count > 0)
        {
            // The stretch is older than all that is kept (a round trip beyond the history): the oldest pose.
            int oldest = (last - (count - 1) + History) % History;
            if (at[oldest] > to) { bestP = where[oldest]; bestQ = turn[oldest]; bestAt = at[oldest]; }
        }
        return (bestP, bestQ, (float)(now - bestAt));
    }
}

/// <summary>
/// Where the host's clock falls on this device's, from poses the host stamped with its time: each arrives as late
/// as its trip, which frame bursts, the sender's and the worker's ticks and the link's jitter lengthen by up to tens
/// of milliseconds but never shorten, so the least of arrival less host time over the last two seconds is the
/// offset and the shortest trip. A least that jumps by a second or more is another clock (a host that started
/// again); one that half a second of poses all stand well above is a clock that moved (a host that dropped steps
/// it could not keep up with), and the older spans are let go at once rather than two seconds later.
/// </summary>
/// <remarks>Times in seconds; pure arithmetic, so it is tested alone.</remarks>
public sealed class ClockOffset
{
    /// <summary>Seconds each span's least covers.</summary>
    public const double Span = 0.25;
    /// <summary>Spans kept: two seconds, some 80 poses, enough for the luckiest of them to have come straight through.</summary>
    public const int Spans = 8;
    /// <summary>Seconds above the least beyond which a pose is from another clock.</summary>
    public const double Jump = 1.0;
    /// <summary>Seconds by which the last two whole spans must all stand above the older ones for the clock to have
    /// moved: more than the least of some ten poses strays from the least of eighty.</summary>
    public const double Moved = 0.04;

    private readonly double[] least = new double[Spans];
    private readonly long[] span = new long[Spans];
    private long newest = long.MinValue;

    /// <summary>The offset once <paramref name="sample"/> (arrival less host time) arrived at <paramref name="now"/>.</summary>
    public double Take(double now, double sample)
    {
        long n = (long)Math.Floor(now / Span);
        if (newest == long.MinValue || n < newest) Reset();
        newest = n;
        ref double mine = ref Slot(n);
        mine = Math.Min(mine, sample);
        double older = double.PositiveInfinity, recent = double.PositiveInfinity;
        bool twoRecent = true;
        for (long k = n - Spans + 1; k <= n; k++)
        {
            int i = (int)(((k % Spans) + Spans) % Spans);
            bool valid = span[i] == k;
            if (k >= n - 2 && k < n)
            {
                if (valid) recent = Math.Min(recent, least[i]);
                else twoRecent = false;
            }
            else if (k < n - 2 && valid) older = Math.Min(older, least[i]);
        }
        double all = Math.Min(mine, Math.Min(recent, older));
        if (sample > all + Jump)
        {
            Reset();
            newest = n;
            Slot(n) = sample;
            return sample;
        }
        if (twoRecent && double.IsFinite(older) && recent > older + Moved)
        {
            for (int i = 0; i < Spans; i++)
                if (span[i] < n - 2) span[i] = long.MinValue;
            return Math.Min(mine, recent);
        }
        return all;
    }

    private void Reset()
    {
        Array.Fill(span, long.MinValue);
        newest = long.MinValue;
    }

    // The least of span n, started afresh when the slot held an older span.
    private ref double Slot(long n)
    {
        int i = (int)(((n % Spans) + Spans) % Spans);
        if (span[i] != n)
        {
            span[i] = n;
            least[i] = double.PositiveInfinity;
        }
        return ref least[i];
    }
}

/// <summary>
/// A room client's own car, simulated here from this device's own keys so that it answers at once, and kept to
/// the host's simulation of it, which stays the authority: every host pose of the chassis is reconciled by
/// <see cref="OwnCarReconciler"/>, the whole car moved and turned a little each step, or put where the host has it
/// after a crash, a revive or a real disagreement. Other cars stay copies.
/// </summary>
public class OwnCarPrediction : MyBase
{
    /// <summary>The setting that turns prediction off (the own car is then a copy like the others).</summary>
    public const string SettingKey = "predictOwnCar";

    private CarBase? car;
    private TongBuBase? chassis;
    private FaSongKey? keys;
    private readonly OwnCarReconciler reconciler = new();
    private long seen;
    private bool live;

    /// <summary>The start of the log line each snap writes, followed by its reason.</summary>
    public const string SnapLine = "own car: put at the host's pose: ";

    /// <summary>Times the car was put where the host has it, the first time included.</summary>
    public int Snaps { get; private set; }

    /// <summary>The reconciler, for the status lines of the harnesses.</summary>
    public OwnCarReconciler Reconciler => reconciler;

    /// <summary>Whether a car now made for this device is predicted.</summary>
    public static bool Enabled => Settings.GetBool(SettingKey, true);

    public override void Awake()
    {
        car = GetComponent<CarBase>();
        if (car?.TBP != null) car.TBP.Predicted = true;
    }

    public override void Start()
    {
        keys = GetComponent<FaSongKey>();
        if (car != null && car.transform.childCount > 0) chassis = car.transform.GetChild(0).GetComponent<TongBuBase>();
        PassThroughCars();
    }

    /// <summary>The layer the road's loose pieces (fence planks, the see-saw's board, rollers, the log) are put on
    /// while a car is predicted here; the predicted car passes through it.</summary>
    public const int PropCopyLayer = 11;

    // The road's loose pieces are copies here, kinematic and a snapshot late: on the host a car knocks a fence's
    // planks away and barely slows, here the same planks are a wall that stops it dead where the host's drove on,
    // and it is snapped forward. So the predicted car passes through them, as through other cars, and the host's
    // poses bring it what the pieces did to it there. Looked for a few times a second, as the road grows.
    private void PassThroughProps()
    {
        if (RoadHR.This == null || Time.fixedStepCount % 10 != 0) return;
        foreach (var road in RoadHR.This.RBlist)
        {
            if (road == null) continue;
            foreach (var piece in road.RT)
            {
                if (piece == null || piece.gameObject.layer == PropCopyLayer) continue;
                foreach (var t in piece.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = PropCopyLayer;
                foreach (var c in piece.GetComponentsInChildren<Collider>(true))
                {
                    if (c == null || !c.enabled) continue;
                    c.enabled = false;
                    c.enabled = true;
                }
            }
        }
    }

    // The host decides where cars meet, and the copies here trail their cars: meeting a copy would push this car
    // where the host has no car, and the correction would push it back, for as long as they drive together. So the
    // predicted car meets the road and the props but no car; the host's poses bring it any push a car gives it.
    private void PassThroughCars()
    {
        if (car == null) return;
        int carLayer = car.gameObject.layer;
        if (carLayer == 0 || carLayer == CarGhost.Layer) return;
        Physics.IgnoreLayerCollision(CarGhost.Layer, carLayer, true);
        Physics.IgnoreLayerCollision(CarGhost.Layer, CarGhost.Layer, true);
        Physics.IgnoreLayerCollision(CarGhost.Layer, PropCopyLayer, true);
        foreach (var t in car.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = CarGhost.Layer;
        foreach (var c in car.GetComponentsInChildren<Collider>(true))
        {
            if (c == null || !c.enabled) continue;
            // A collider already in the world takes its new layer when it joins again.
            c.enabled = false;
            c.enabled = true;
        }
    }

    public override void FixedUpdate()
    {
        if (car == null || chassis == null || car.TBP == null) return;
        PassThroughProps();
        if (!live)
        {
            // The car waits, kinematic where the template put it, until the host has told every part's pose.
            if (!AllKnown()) return;
            PutAtHost(Vector3.Zero, Vector3.Zero);
            car.Intit();
            live = true;
            lock (TongBuHR.Suo) seen = chassis.Received;
            reconciler.Host(FrameMoment, chassis.transform.position, chassis.transform.rotation, out _);
        }
        if (keys != null)
        {
            keys.ReadKeys();
            car.Qian(keys.sw == "1");
            car.Hou(keys.ss == "1");
            car.Zuo(keys.sa == "1");
            car.You(keys.sd == "1");
            car.ShaChe(keys.ssp == "1");
        }

        Vector3 hp;
        Quaternion hq;
        double hostTime;
        bool fresh;
        lock (TongBuHR.Suo)
        {
            fresh = chassis.Received != seen;
            seen = chassis.Received;
            hp = chassis.Vpoint;
            hq = chassis.Q;
            hostTime = chassis.ReceivedHostTime;
        }
        reconciler.RoundTrip = Client.This != null ? Client.This.RoundTrip : float.NaN;
        reconciler.RoundTripLeast = Client.This != null ? Client.This.RoundTripLeast : float.NaN;
        if (fresh && hq != default)
        {
            if (reconciler.Host(FrameMoment, hp, hq, hostTime, out var v) == OwnCarReconciler.Verdict.Snap)
            {
                Debug.Log(SnapLine + reconciler.SnapWhy);
                PutAtHost(v, reconciler.SnapTo - hp);
            }
            else if (reconciler.VelocityError != Vector3.Zero)
                foreach (var rb in car.Mris ?? [])
                    if (rb != null) rb.velocity += reconciler.VelocityError;
        }

        var (move, turn) = reconciler.Step(Time.frameCount);
        if (move != Vector3.Zero || turn != Quaternion.Identity) Shift(move, turn);
        // The pose before this step's physics: the world at the step's start. Stamped with the frame's time, the
        // several steps of one frame would share one moment and be up to a step (1.2 m at 60 m/s) off in time.
        reconciler.Record(Time.fixedTime, chassis.transform.position, chassis.transform.rotation);
    }

    // The frame's moment on the physics clock: what has arrived by now arrived by this moment. Inside a step, the
    // step's start, its length and what the frame has not yet stepped.
    private static double FrameMoment => Time.fixedTime + (double)Time.fixedDeltaTime + (EngineHost.Current?.Accumulator ?? 0);

    // The chassis's pose has come (the other bodies follow it where theirs has not).
    private bool AllKnown()
    {
        var chassis = this.chassis!; // FixedUpdate calls the helpers only with the car and its chassis
        lock (TongBuHR.Suo) return chassis.KeHudan != 0 && chassis.Q != default;
    }

    // The car to the host's pose of it, its chassis led by lead, moving at the host's velocity: the whole car moved
    // with its chassis first, then each body the host told of to the host's pose. A car stopped by a fall drives
    // again.
    private void PutAtHost(Vector3 velocity, Vector3 lead)
    {
        var car = this.car!;
        var chassis = this.chassis!;
        Snaps++;
        var poses = new List<(Rigidbody, Vector3, Quaternion)>();
        Vector3 cp;
        Quaternion cq;
        lock (TongBuHR.Suo)
        {
            cp = chassis.Vpoint;
            cq = chassis.Q;
            foreach (var tb in car.TBP.TBB)
                if (tb != null && tb.IsAlive && tb.KeHudan != 0 && tb.Q != default && tb.GetComponent<Rigidbody>() is { } body)
                    poses.Add((body, tb.Vpoint, tb.Q));
        }
        var from = chassis.transform.position;
        var turn = Quaternion.Normalize(cq * Quaternion.Conjugate(chassis.transform.rotation));
        foreach (var rb in car.Mris ?? [])
        {
            if (rb == null) continue;
            rb.position = cp + Vector3.Transform(rb.position - from, turn) + lead;
            rb.rotation = Quaternion.Normalize(turn * rb.rotation);
        }
        foreach (var (rb, p, q) in poses)
        {
            rb.position = p + lead;
            rb.rotation = q;
        }
        // A car put back at speed keeps its wheels turning (turned with the car): wheels stopped dead would brake it
        // behind the host's and bring the next snap. A car put back at rest, after a revive, stops spinning.
        bool rolling = velocity.Length() > OwnCarReconciler.StillSpeed;
        foreach (var rb in car.Mris ?? [])
        {
            if (rb == null) continue;
            rb.velocity = velocity;
            rb.angularVelocity = rolling ? Vector3.Transform(rb.angularVelocity, turn) : Vector3.Zero;
            if (car.Fallen) rb.useGravity = true;
        }
        car.Fallen = false;
    }

    // The whole car moved by move and turned by turn about the chassis, its bodies' velocities turned alike.
    private void Shift(Vector3 move, Quaternion turn)
    {
        var car = this.car!;
        var chassis = this.chassis!;
        var centre = chassis.transform.position;
        foreach (var rb in car.Mris ?? [])
        {
            if (rb == null) continue;
            var p = rb.position;
            var q = rb.rotation;
            var vel = rb.velocity;
            var spin = rb.angularVelocity;
            rb.position = centre + Vector3.Transform(p - centre, turn) + move;
            rb.rotation = Quaternion.Normalize(turn * q);
            if (turn != Quaternion.Identity)
            {
                rb.velocity = Vector3.Transform(vel, turn);
                rb.angularVelocity = Vector3.Transform(spin, turn);
            }
        }
    }
}
