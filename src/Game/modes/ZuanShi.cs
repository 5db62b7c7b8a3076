using Engine;

namespace Game;

/// <summary>
/// A diamond standing in the world. The first car to touch it earns one diamond; the gem vanishes at once while
/// its sound plays, and the pickup is removed two seconds later.
/// </summary>
public sealed class ZuanShi : MyBase
{
    /// <summary>How long the taken pickup stays, so that its sound plays out.</summary>
    public const float RemoveAfter = 2f;

    // Wired by its template.
    public MyTriffer mt = null!;
    public AudioSource? As;
    /// <summary>The visible gem.</summary>
    public Renderer? r;
    /// <summary>Taken: set once, when the pickup pays.</summary>
    public bool a;

    public override void Start() => mt._OnEnter += OnEnter;

    public void OnEnter(Collider other)
    {
        // A car's several colliders can all enter in one step; the first one takes it.
        if (a) return;
        var body = other.attachedRigidbody;
        if (body == null || body.gameObject.GetComponentInParent<CarBase>() == null) return;
        a = true;
        ZuanShiHR.This.ZuanShiADDOne();
        if (As != null) As.Play();
        if (r != null) Sparkle(r.transform.position);
        DestroyImmediate(r);
        Destroy(gameObject, RemoveAfter);
    }

    [NonSerialized] private bool gone;

    // Out of the physics world at the next step, whatever the frames (the rest of this step's events still come):
    // when a body leaves the world changes the order the solver takes the rest in, and so where a replayed car goes.
    public override void FixedUpdate()
    {
        if (!a || gone) return;
        gone = true;
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.enabled = false;
    }

    public static readonly ParticleStyle Flash = new()
    {
        color = new Color(0.75f, 0.95f, 1f, 0.9f),
        blend = ParticleBlend.Additive,
        startSize = 0.6f,
        endSize = 4.5f,
        life = 0.28f,
        spread = 0f,
        gravity = 0f,
    };

    public static readonly ParticleStyle Glitter = new()
    {
        color = new Color(0.45f, 0.9f, 1f),
        blend = ParticleBlend.Additive,
        startSize = 0.22f,
        endSize = 0.04f,
        life = 0.8f,
        spread = 3.5f,
        gravity = 2.5f,
    };

    /// <summary>A short flash and a shower of glitter where the gem was.</summary>
    public static void Sparkle(System.Numerics.Vector3 at)
    {
        Particles.Emit(at, System.Numerics.Vector3.Zero, 1, Flash);
        Particles.Emit(at, new System.Numerics.Vector3(0, 2f, 0), 36, Glitter);
    }
}
