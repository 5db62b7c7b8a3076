using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A gravity well. Every half second it sweeps a sphere of radius <see cref="R"/> over the bodies around it:
/// those with gravity on are captured (their gravity switched off), and captured ones now farther than
/// <see cref="R"/> get their gravity back. Every physics step each captured body is pulled towards the centre at
/// 10 × <see cref="BeiShu"/> m/s², in place of its gravity. Bodies whose gravity is already off (held by another
/// well, or a fallen car stopped in the air) are never captured.
/// </summary>
public class YinLi : MyBase
{
    public const float ScanPeriod = 0.5f;
    public const float SweepLength = 0.1f;
    public const float Pull = 10f;

    /// <summary>Capture radius in metres.</summary>
    public float R;
    /// <summary>Strength factor.</summary>
    public float BeiShu = 1f;
    /// <summary>The captured bodies, in capture order.</summary>
    [NonSerialized] public List<Rigidbody> Ril = new();

    // Sweeping only twice a second keeps the well cheap; a body that wanders out is pulled until the next scan.
    // Counted in physics steps, not frames: what the well holds moves the car, so it must not depend on the frame
    // rate, or a replay would not drive the car to the same place.
    [NonSerialized] private int stepsToScan = -1;

    private void ScanWhenDue()
    {
        int period = Math.Max(1, (int)MathF.Round(ScanPeriod / Time.fixedDeltaTime));
        if (stepsToScan < 0) stepsToScan = period;
        if (--stepsToScan > 0) return;
        stepsToScan = period;
        YinLiFanWei();
    }

    /// <summary>One scan: captures what the sphere touches, then releases what has left the radius.</summary>
    public void YinLiFanWei()
    {
        var centre = transform.position;
        // Every layer, the car's included; queries pass through triggers, so pickups and goals are never taken.
        foreach (var hit in Physics.SphereCastAll(centre, R, Vector3.UnitY, SweepLength))
        {
            var r = hit.collider != null ? hit.collider.attachedRigidbody : null;
            if (r != null && r.useGravity) AddYinLiRi(r);
        }
        for (int i = 0; i < Ril.Count;)
        {
            var r = Ril[i];
            if (r != null && Vector3.Distance(centre, r.position) > R)
            {
                r.useGravity = true;
                Ril.RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    /// <summary>Captures <paramref name="r"/> unless it is held already.</summary>
    public void AddYinLiRi(Rigidbody r)
    {
        foreach (var held in Ril)
            if (ReferenceEquals(held, r)) return;
        r.useGravity = false;
        Ril.Add(r);
    }

    public override void FixedUpdate()
    {
        ScanWhenDue();
        var centre = transform.position;
        for (int i = 0; i < Ril.Count;)
        {
            var r = Ril[i];
            if (r == null)
            {
                Ril.RemoveAt(i);
                continue;
            }
            var d = centre - r.position;
            float l = d.Length();
            // At the very centre there is no direction to pull in.
            if (l > 0f) r.AddForce(d / l * (r.mass * Pull * BeiShu));
            i++;
        }
    }
}

/// <summary>
/// Makes a gravity well visible: its shell and core breathe between their own colour and a brighter one, and the
/// core swells with each breath, so the field reads as alive from a distance.
/// </summary>
public class YinLiGuang : MyBase
{
    /// <summary>The translucent shell of radius R.</summary>
    public Renderer? shell;
    /// <summary>The bright core at the centre.</summary>
    public Renderer? core;
    public Color glow = Color.white;
    /// <summary>Seconds of one breath.</summary>
    public float period = 1.6f;
    /// <summary>How much larger the core grows at the top of a breath, as a fraction of its size.</summary>
    public float swell = 0.2f;

    [NonSerialized] private Color shellColour, coreColour;
    [NonSerialized] private Vector3 coreScale;
    [NonSerialized] private float time;

    public override void Start()
    {
        if (shell != null) shellColour = shell.color;
        if (core != null)
        {
            coreColour = core.color;
            coreScale = core.transform.localScale;
        }
    }

    public override void Update()
    {
        time += Time.deltaTime;
        float k = 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * time / MathF.Max(0.05f, period));
        if (shell != null) shell.color = Mix(shellColour, glow, 0.35f * k, shellColour.a);
        if (core != null)
        {
            core.color = Mix(coreColour, glow, 0.6f * k, coreColour.a);
            core.transform.localScale = coreScale * (1f + swell * k);
        }
    }

    private static Color Mix(Color a, Color b, float k, float alpha) =>
        new(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, alpha);
}
