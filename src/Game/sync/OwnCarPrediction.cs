using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// How far a predicted car is from the host's pose of it, and how to close the gap. The host's pose of the car is
/// a round trip old when it arrives (the key went there, the pose came back): it is compared with the path this
/// device's car took around that long ago, kept pose by pose, and its distance from the nearest point of that
/// stretch of path is the error, taken out a share at a time. Snapshots carry no time, so the round trip comes from
/// outside (<see cref="RoundTrip"/>, measured by the client); until it is known the whole last
/// <see cref="MaxLag"/> seconds of path are searched.
/// </summary>
/// <remarks>Pure arithmetic on poses and times (seconds, on one clock), so it is tested without a scene.</remarks>
public sealed class OwnCarReconciler
{
    /// <summary>Poses kept: 1.28 s of physics steps.</summary>
    public const int History = 64;
    /// <summary>The longest round trip looked for, in seconds.</summary>
    public const float MaxLag = 0.6f;
    /// <summary>What our own pipeline adds to the network's round trip: the host takes a key at its next frame, and
    /// its pose waits for the next snapshot and a step.</summary>
    public const float Pipeline = 0.03f;
    /// <summary>Seconds either side of the lag searched: the link's jitter and a frame.</summary>
    public const float Margin = 0.04f;
    /// <summary>Seconds either side of the lag within which a host pose that lies on the path is a late or early
    /// pose, not a disagreement: a frame the host took long over on a loaded machine, a burst of the link's jitter.</summary>
    public const float Slack = 0.15f;
    /// <summary>The shortest stretch of host poses their velocity is taken over: arrivals bunch by a frame or two.</summary>
    public const double VelocityWindow = 0.1;
    /// <summary>Share of the remaining error taken out each step: the gap halves in about seven steps.</summary>
    public const float Blend = 0.1f;
    /// <summary>Metres taken out in one step at most, so a frame of five steps moves the car half a metre at most.</summary>
    public const float MaxStep = 0.1f;
    /// <summary>An error longer than this is no drift: a crash, a revive or a real disagreement, and the car is
    /// put where the host has it.</summary>
    public const float SnapDistance = 4f;
    /// <summary>The same for a turn, in radians.</summary>
    public const float SnapAngle = 1f;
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

    /// <summary>The network's round trip to the host in seconds; NaN while unknown.</summary>
    public float RoundTrip = float.NaN;

    /// <summary>How old the host's pose is taken to be: the round trip and our pipeline.</summary>
    public float Lag => float.IsFinite(RoundTrip) ? Math.Clamp(RoundTrip + Pipeline, 0f, MaxLag) : float.NaN;
    /// <summary>The error still to take out.</summary>
    public Vector3 Pending => pending;
    /// <summary>Where a snap puts the chassis: the host's pose, led by its velocity over the round trip.</summary>
    public Vector3 SnapTo { get; private set; }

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
    /// The host's pose of the car arrived at <paramref name="now"/>. Soft: the error is taken out by
    /// <see cref="Step"/>. Snap: the car goes to <see cref="SnapTo"/> at once with <paramref name="velocity"/>, the
    /// host's as its poses of the last tenth of a second tell it (zero when they tell nothing, after a revive for one), and what was kept
    /// is forgotten.
    /// </summary>
    public Verdict Host(double now, Vector3 p, Quaternion q, out Vector3 velocity)
    {
        velocity = HostVelocity(now, p);
        SnapTo = p;
        if (count == 0) return Forget();

        float lag = Lag;
        var (rp, rq, _) = float.IsFinite(lag) ? Nearest(now, p, lag - Margin, lag + Margin) : Nearest(now, p, 0, MaxLag);
        // The same within a wider stretch: how far the host's pose is from this car's path at all. A host pose that
        // lies on the path, only later or earlier than looked for, is the timing's and not a disagreement.
        var (np, nq, age) = float.IsFinite(lag) ? Nearest(now, p, lag - Slack, lag + Slack) : (rp, rq, float.NaN);
        var e = p - rp;
        float off = (p - np).Length();
        // Never more than the path's own distance and a metre: beyond that it is the timing, which a pose or two
        // later puts right.
        if (e.Length() > off + 1f) e *= (off + 1f) / e.Length();
        var dq = Quaternion.Normalize(q) * Quaternion.Conjugate(rq);
        if (dq.W < 0) dq = -dq; // the shorter arc
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        var dn = Quaternion.Normalize(q) * Quaternion.Conjugate(nq);
        float nearAngle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(dn.W), 0f, 1f));
        if (!(off <= SnapDistance) || !(MathF.Min(angle, nearAngle) <= SnapAngle))
        {
            // The host's pose is a round trip old: the car goes where the host's is by now, not where it was.
            if (float.IsFinite(lag)) SnapTo = p + velocity * lag;
            return Forget();
        }
        // Two cars at rest a little apart are both right: pushing one against the ground it stands on only makes
        // it tremble. The error is taken out once either moves.
        float speed = Speed();
        bool still = velocity.Length() < StillSpeed && speed < StillSpeed;
        pending = still && e.Length() < RestSlack ? Vector3.Zero : e;
        pendingTurn = still && angle < RestTurn ? Quaternion.Identity : dq;
        return Verdict.Soft;
    }

    // The host's velocity over the last tenth of a second of its poses or more: two poses taken in one frame share
    // its time, and two a frame apart may be two sends apart, so a velocity from the newest pair alone is noise, and
    // zero at times; a car snapped at zero brakes dead behind the host's and is snapped again. A jump (a revive)
    // starts again from its pose and tells no velocity.
    private Vector3 HostVelocity(double now, Vector3 p)
    {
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
            if (span >= VelocityWindow) return (p - hostWhere[i]) / (float)span;
        }
        return Vector3.Zero;
    }

    private Verdict Forget()
    {
        count = 0;
        last = -1;
        pending = Vector3.Zero;
        pendingTurn = Quaternion.Identity;
        return Verdict.Snap;
    }

    /// <summary>
    /// The correction for this step: a move and a turn about the car's reference point, both already counted into
    /// the kept poses, so the next host pose measures only what is left.
    /// </summary>
    public (Vector3 move, Quaternion turn) Step()
    {
        var d = pending * Blend;
        float len = d.Length();
        if (len > MaxStep) d *= MaxStep / len;
        pending -= d;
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
        if (!live)
        {
            // The car waits, kinematic where the template put it, until the host has told every part's pose.
            if (!AllKnown()) return;
            PutAtHost(Vector3.Zero, Vector3.Zero);
            car.Intit();
            live = true;
            lock (TongBuHR.Suo) seen = chassis.Received;
            reconciler.Host(Time.time, chassis.transform.position, chassis.transform.rotation, out _);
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
        bool fresh;
        lock (TongBuHR.Suo)
        {
            fresh = chassis.Received != seen;
            seen = chassis.Received;
            hp = chassis.Vpoint;
            hq = chassis.Q;
        }
        reconciler.RoundTrip = Client.This != null ? Client.This.RoundTrip : float.NaN;
        if (fresh && hq != default && reconciler.Host(Time.time, hp, hq, out var v) == OwnCarReconciler.Verdict.Snap)
            PutAtHost(v, reconciler.SnapTo - hp);

        var (move, turn) = reconciler.Step();
        if (move != Vector3.Zero || turn != Quaternion.Identity) Shift(move, turn);
        reconciler.Record(Time.time, chassis.transform.position, chassis.transform.rotation);
    }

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
