using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A replicated part of a replicated object: one moving body of a car, or a trap. Every physics step it renders
/// its world pose as text for the host's sender; on a client it takes received poses as targets and, while
/// following is on, closes 10 % of the gap to them each step. Its first received pose strips its physics, so
/// that only the host's simulation moves anything.
/// </summary>
public class TongBuBase : MyBase
{
    /// <summary>World position x, y, z with three decimals, joined by "+", as of the last physics step.</summary>
    public string point
    {
        get { lock (TongBuHR.Suo) return Texts().point; }
    }
    /// <summary>World rotation w, x, y, z with two decimals, joined by "+", as of the last physics step.</summary>
    public string v4
    {
        get { lock (TongBuHR.Suo) return Texts().rotation; }
    }
    /// <summary>Target position; the origin until a value arrives.</summary>
    [NonSerialized] public Vector3 Vpoint;
    /// <summary>Target rotation; all zero until a value arrives, which following leaves unchanged.</summary>
    [NonSerialized] public Quaternion Q;
    /// <summary>The part id: its sibling index and "t", then each ancestor's below the object, upward.</summary>
    [NonSerialized] public string id = "";
    /// <summary>0: no value yet; 1: a value arrived, physics still on; 2: physics removed.</summary>
    [NonSerialized] public int KeHudan;

    /// <summary>Values taken in so far; under the replication lock. A predicted car tells a new pose by it.</summary>
    [NonSerialized] public long Received;
    /// <summary>The host's time of the last value, from its snapshot's clock, in seconds; NaN when the host sent none
    /// or it is not believed. Under the replication lock.</summary>
    [NonSerialized] public double ReceivedHostTime = double.NaN;

    /// <summary>Share of the remaining gap closed per physics step.</summary>
    public const float Follow = 0.1f;

    // The object it belongs to, null when none is above it.
    [NonSerialized] internal TongBuParent? owner;
    // The pose of the last step, under the replication lock. The texts are made from it when first read (by the
    // host's sender, a few times a second), not every step: a game with nobody to send to formats nothing.
    private Vector3 shownPosition;
    private Quaternion shownRotation;
    private bool hasPose;
    private (string point, string rotation, string all)? texts;
    // Where the target is heading, for copies that lead it; under the replication lock.
    private readonly CopyLead lead = new();

    public override void Start()
    {
        var t = transform;
        var sb = new System.Text.StringBuilder();
        sb.Append(t.GetSiblingIndex().ToString(CultureInfo.InvariantCulture)).Append('t');
        for (var p = t.parent; p != null; p = p.parent)
        {
            var tbp = p.GetComponent<TongBuParent>();
            if (tbp != null)
            {
                id = sb.ToString();
                owner = tbp;
                tbp.Add(this);
                break;
            }
            sb.Append(p.GetSiblingIndex().ToString(CultureInfo.InvariantCulture)).Append('t');
        }
        if (owner == null) id = sb.ToString();
        RenderText(force: true);
    }

    public override void FixedUpdate() => RenderText(force: false);

    /// <summary>Renders the value text from the scene, on the main thread.</summary>
    protected internal virtual void RenderText(bool force)
    {
        // The step the texts are of, for the snapshot's clock: a snapshot built halfway through a step's texts is
        // stamped with that step, as its new texts are.
        Interlocked.Exchange(ref TongBuHR.TextStep, Time.fixedStepCount);
        var t = transform;
        var p = t.position;
        var q = t.rotation;
        // A body blown to NaN by the simulation says nothing worth sending: its last good text stands.
        if (!MathEx.IsFinite(p) || !MathEx.IsFinite(q)) return;
        lock (TongBuHR.Suo)
        {
            if (!force && hasPose && p == shownPosition && q == shownRotation) return;
            shownPosition = p;
            shownRotation = q;
            hasPose = true;
            texts = null;
        }
    }

    // The caller holds the replication lock.
    private (string point, string rotation, string all) Texts()
    {
        if (texts is { } made) return made;
        if (!hasPose) return ("", "", "+");
        Span<char> buf = stackalloc char[TongBuText.MaxPoseChars];
        int len = TongBuText.WritePose(buf, shownPosition, shownRotation, out int rotationAt);
        var now = (new string(buf[..(rotationAt - 1)]), new string(buf[rotationAt..len]), new string(buf[..len]));
        texts = now;
        return now;
    }

    /// <summary>The part's value: <see cref="point"/>, "+" and <see cref="v4"/>, as of the last physics step.</summary>
    public virtual string GetTongBu()
    {
        lock (TongBuHR.Suo) return Texts().all;
    }

    /// <summary>
    /// Takes a received pose, on the client's worker thread: seven numbers joined by "+", position x, y, z then
    /// rotation w, x, y, z. A value lacking a number, or with one that does not read as a finite decimal, is
    /// ignored and the previous target stands.
    /// </summary>
    public virtual void SetTongBu(string s)
    {
        if (!TongBuText.TryParsePose(s, out var p, out var q)) return;
        double now = CopyLead.Now;
        lock (TongBuHR.Suo)
        {
            Vpoint = p;
            Q = q;
            if (KeHudan == 0) KeHudan = 1;
            Received++;
            ReceivedHostTime = owner?.hr?.PoseTime ?? double.NaN;
            lead.Take(p, now, ReceivedHostTime);
        }
    }

    /// <summary>One step of following: 10 % of the way to the target position and rotation (the shorter arc), and
    /// the physics goes at the first step after the first value.</summary>
    public virtual void TongBu()
    {
        // A predicted car keeps its physics and is kept to the host by its prediction, not by following.
        if (owner is { Predicted: true }) return;
        Vector3 target;
        Quaternion aim;
        bool strip;
        bool leads = CopyLead.On;
        double now = leads ? CopyLead.Now : 0;
        lock (TongBuHR.Suo)
        {
            target = leads ? Vpoint + lead.Offset(now) : Vpoint;
            aim = Q;
            strip = KeHudan == 1;
            if (strip) KeHudan = 2;
        }
        var t = transform;
        t.position = Toward(t.position, target, Follow);
        if (aim != default) t.rotation = Toward(t.rotation, aim, Follow);
        if (strip) KuHuStar();
    }

    /// <summary>Linear interpolation in double, so that far-apart finite ends never overflow on the way.</summary>
    public static Vector3 Toward(Vector3 from, Vector3 to, float k) => new(
        (float)(from.X + ((double)to.X - from.X) * k),
        (float)(from.Y + ((double)to.Y - from.Y) * k),
        (float)(from.Z + ((double)to.Z - from.Z) * k));

    /// <summary>Normalised linear interpolation along the shorter arc: a target of opposite sign is the same
    /// orientation and must not spin the part the long way round. A target that gives no direction leaves
    /// the rotation as it is.</summary>
    public static Quaternion Toward(Quaternion from, Quaternion to, float k)
    {
        double dot = (double)from.X * to.X + (double)from.Y * to.Y + (double)from.Z * to.Z + (double)from.W * to.W;
        double sign = dot < 0 ? -1 : 1;
        double x = from.X + (sign * to.X - from.X) * k;
        double y = from.Y + (sign * to.Y - from.Y) * k;
        double z = from.Z + (sign * to.Z - from.Z) * k;
        double w = from.W + (sign * to.W - from.W) * k;
        double len = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (!(len > 1e-9) || !double.IsFinite(len)) return from;
        return new Quaternion((float)(x / len), (float)(y / len), (float)(z / len), (float)(w / len));
    }

    /// <summary>Removes the joint and the rigid body of the part's own object, each if present.</summary>
    public void KuHuStar()
    {
        var joint = GetComponent<Joint>();
        if (joint != null) Destroy(joint);
        var body = GetComponent<Rigidbody>();
        if (body != null) Destroy(body);
    }

    /// <summary>Host-side start hook; nothing to do.</summary>
    public void FuWuStar() { }

    public override void OnDestroy()
    {
        if (owner is not null) owner.Remove(this);
        owner = null;
    }
}
