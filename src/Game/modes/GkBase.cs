using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The root behaviour of a level template: the goal. The first car into the goal's trigger volume finishes the
/// level; the goal stays quiet after that until the level is loaded again.
/// </summary>
public class GkBase : MyBase
{
    /// <summary>The trigger relay of the goal volume.</summary>
    // Wired by its template.
    public MyTriffer _triffer = null!;
    /// <summary>Medal times in seconds (0: none): bronze a first clear, gold hard; <see cref="author"/> is the
    /// level's own best, shown once gold is won.</summary>
    public float bronze, silver, gold, author;
    /// <summary>Finished: a car has reached the goal since this level object was made.</summary>
    [NonSerialized] public bool t;

    public override void Start()
    {
        _triffer._OnEnter += OnTongGuan;
        AdsHR.This.InitiHengHu();
    }

    public void OnTongGuan(Collider c)
    {
        if (t) return;
        var body = c.attachedRigidbody;
        if (body == null || body.gameObject.GetComponentInParent<CarBase>() == null) return;
        t = true;
        ChuangGuanGuanKaHR.This.TongGuan();
        if (Controller.Playback == null) ZuanShiHR.This.ZuanShiADD5();
    }
}

/// <summary>
/// A moving part of a level: slides to and fro along <see cref="move"/>, rocks by <see cref="swing"/> degrees
/// and turns steadily about <see cref="axis"/>, starting over whenever the level is loaded. A kinematic body on
/// the same object is moved through the physics step, so that it pushes the car instead of passing through it.
/// </summary>
public class GkYiDong : MyBase
{
    /// <summary>Largest offset from the starting position, in local axes of the parent.</summary>
    public Vector3 move;
    /// <summary>Seconds for one swing there and back.</summary>
    public float period = 4f;
    /// <summary>Where in the swing it starts, as a fraction of the period.</summary>
    public float phase;
    /// <summary>Turning axis, in the object's own axes.</summary>
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Steady turning speed, degrees per second.</summary>
    public float spin;
    /// <summary>Largest rocking angle either way, degrees; rocks with the same period as the slide.</summary>
    public float swing;

    [NonSerialized] private Rigidbody? body;
    [NonSerialized] private Vector3 home;
    [NonSerialized] private Quaternion homeTurn;
    [NonSerialized] private float time;

    public override void Start()
    {
        body = GetComponent<Rigidbody>();
        home = transform.localPosition;
        homeTurn = transform.localRotation;
    }

    public override void FixedUpdate()
    {
        time += Time.fixedDeltaTime;
        float wave = period > 0 ? MathF.Sin(2 * MathF.PI * (time / period + phase)) : 0f;
        var local = home + move * wave;
        float angle = spin * time + swing * wave;
        var turn = homeTurn * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathEx.Deg2Rad);
        var parent = transform.parent;
        var pos = parent != null ? parent.TransformPoint(local) : local;
        var rot = parent != null ? parent.rotation * turn : turn;
        if (body != null && body.isKinematic)
        {
            body.MovePosition(pos);
            body.MoveRotation(rot);
        }
        else
        {
            transform.position = pos;
            transform.rotation = rot;
        }
    }
}

/// <summary>Makes the goal easy to spot: its renderers pulse between their own colour and <see cref="glow"/>.</summary>
public class GkShanGuang : MyBase
{
    public Color glow = Color.white;
    /// <summary>Seconds of one pulse.</summary>
    public float period = 1.2f;

    [NonSerialized] private List<(Renderer r, Color c)> lit = new();
    [NonSerialized] private float time;

    public override void Start()
    {
        foreach (var r in GetComponentsInChildren<Renderer>(true)) lit.Add((r, r.color));
    }

    public override void Update()
    {
        time += Time.deltaTime;
        float k = 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * time / MathF.Max(0.05f, period));
        foreach (var (r, c) in lit)
            if (r != null) r.color = Lerp(c, glow, k * 0.6f);
    }

    private static Color Lerp(Color a, Color b, float k) =>
        new(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, a.a + (b.a - a.a) * k);
}
