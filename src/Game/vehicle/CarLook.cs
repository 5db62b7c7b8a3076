using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The car's looks that follow how it is driven: brake lights that light up when it brakes, dust from the
/// wheels when it brakes hard or slides, sparks when it hits something hard, and the body panels in the car's
/// colour. Lives on the chassis body, whose contacts it hears. Everything is read from how the chassis moves, so
/// a copy of a car on a LAN client, which is moved by poses and runs no wheels, looks the same as the original.
/// </summary>
public class CarLook : MyBase
{
    /// <summary>Deceleration (m/s²) above which the brake lights show even without the brake key, and dust flies.</summary>
    public const float HardBraking = 6f;
    /// <summary>Sideways speed (m/s) at which the tyres slide and raise dust.</summary>
    public const float SlideSpeed = 3.5f;
    /// <summary>Closing speed (m/s) of a hit that strikes sparks.</summary>
    public const float SparkSpeed = 9f;

    public MeshRenderer[] brakeLights = Array.Empty<MeshRenderer>();
    public MeshRenderer[] headLights = Array.Empty<MeshRenderer>();
    /// <summary>Panels painted in the colour of the car's own renderer (<see cref="CarBase.renderer"/>).</summary>
    public MeshRenderer[] paintParts = Array.Empty<MeshRenderer>();
    /// <summary>The wheel centres dust comes from, and the wheels' radius.</summary>
    public Transform[] wheels = Array.Empty<Transform>();
    public float wheelRadius = 0.36f;

    [NonSerialized] public bool braking;
    [NonSerialized] public bool raisingDust;

    private CarBase? car;
    private Vector3 lastPosition, velocity;
    private float forwardSpeed, decel;
    private bool seen;
    private float dustDue;
    private Color[] brakeColours = [];
    // Looks only: which wheel puffs never touches the simulation.
    private static readonly Random pick = new(7);

    public static readonly ParticleStyle Dust = new()
    {
        // Small, pale and thin: big dark puffs riding along with the car overlapped into one smear.
        color = new Color(0.86f, 0.82f, 0.74f, 0.5f),
        blend = ParticleBlend.Alpha,
        startSize = 0.3f,
        endSize = 1.1f,
        life = 0.8f,
        spread = 0.5f,
        gravity = -0.3f,
    };

    public static readonly ParticleStyle Sparks = new()
    {
        color = new Color(1f, 0.72f, 0.3f),
        blend = ParticleBlend.Additive,
        startSize = 0.14f,
        endSize = 0.03f,
        life = 0.45f,
        spread = 4.5f,
        gravity = 9.8f,
    };

    public override void Start()
    {
        car = GetComponentInParent<CarBase>();
        brakeColours = new Color[brakeLights.Length];
        for (int i = 0; i < brakeLights.Length; i++) if (brakeLights[i] != null) brakeColours[i] = brakeLights[i].color;
        foreach (var h in headLights) if (h != null) h.emission = 0.85f;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        var t = transform;
        var p = t.position;
        if (seen && dt > 1e-5f)
        {
            // Smoothed over a few frames: poses of a copy arrive in steps.
            var v = (p - lastPosition) / dt;
            velocity = Vector3.Lerp(velocity, v, Math.Min(1f, dt * 12f));
            float fwd = Vector3.Dot(velocity, t.forward);
            float a = (Math.Abs(forwardSpeed) - Math.Abs(fwd)) / dt;
            decel = decel + (a - decel) * Math.Min(1f, dt * 8f);
            forwardSpeed = fwd;
        }
        lastPosition = p;
        seen = true;

        bool brakeKey = false;
        if (car != null) foreach (var w in car.lunzi) if (w != null && w.shache) brakeKey = true;
        braking = brakeKey || (decel > HardBraking && Math.Abs(forwardSpeed) > 1f);
        for (int i = 0; i < brakeLights.Length; i++)
        {
            var l = brakeLights[i];
            if (l == null) continue;
            var c = brakeColours[i];
            // Alpha stays the light's own: a car passing through another is see-through, brake lights too.
            float alpha = l.color.a;
            l.emission = braking ? 1f : 0.2f;
            l.color = braking ? new Color(Math.Min(1, c.r * 1.25f + 0.1f), c.g * 0.6f + 0.1f, c.b * 0.6f + 0.1f, alpha) : new Color(c.r * 0.75f, c.g * 0.6f, c.b * 0.6f, alpha);
        }

        if (car != null && car.renderer != null)
        {
            var paint = car.renderer.color;
            foreach (var part in paintParts) if (part != null && part.color != paint) part.color = paint;
        }

        float sideways = Math.Abs(Vector3.Dot(velocity, t.right));
        raisingDust = (braking && decel > HardBraking && Math.Abs(forwardSpeed) > 4f) || sideways > SlideSpeed;
        if (!raisingDust) { dustDue = 0; return; }
        // About 40 puffs a second across the wheels, whatever the frame rate.
        dustDue += dt * 40f;
        while (dustDue >= 1f && wheels.Length > 0)
        {
            dustDue -= 1f;
            var w = wheels[pick.Next(wheels.Length)];
            if (w == null) continue;
            var wp = w.position;
            if (!Physics.Raycast(wp, -Vector3.UnitY, out var hit, wheelRadius + 0.25f, ~(1 << gameObject.layer))) continue;
            Particles.Emit(hit.point + Vector3.UnitY * 0.1f, velocity * 0.08f + Vector3.UnitY * 0.5f, 1, Dust);
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        // The car's own wheels rub on it all the time.
        if (collision.rigidbody != null && car?.Mris is { } bodies && Array.IndexOf(bodies, collision.rigidbody) >= 0) return;
        if (collision.contactCount == 0) return;
        var c = collision.GetContact(0);
        // The reported velocities are those after the solver stopped the hit: measure by how fast the car was
        // closing on the contact before it.
        float speed = Math.Max(collision.relativeVelocity.Length(), Math.Abs(Vector3.Dot(velocity, c.normal)));
        if (speed < SparkSpeed) return;
        int count = (int)Math.Clamp(speed * 2.5f, 12, 60);
        Particles.Emit(c.point + c.normal * 0.05f, c.normal * 2.5f + Vector3.UnitY * 1.5f, count, Sparks);
    }
}
