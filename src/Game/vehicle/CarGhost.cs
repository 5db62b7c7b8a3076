using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// In a room every car starts and revives at the same points of the road, often inside another car. A car made
/// there passes through other cars until it overlaps none of them, and from then on collides as usual: cars bump,
/// block and push, and none is ever born locked inside another. While it passes through it is drawn see-through.
/// Protection also ends after <see cref="DrivingLimit"/> seconds of driving, so two cars that start side by side and
/// keep close do not pass through each other for the whole road.
/// </summary>
/// <remarks>
/// On the room host, which simulates, the protection is real: the car's objects move to <see cref="Layer"/>,
/// which meets the road but no car. A client's copies never simulate and the snapshot does not say which car is
/// protected, so a copy is drawn see-through while it sits deeper inside another copy than cars in contact do,
/// until it has been seen clear for <see cref="ClearFor"/>: from then on, as on the host, it is solid until revived.
/// Two copies that push each other are each drawn where their own lead puts it, a few centimetres to a few
/// decimetres off, and that must not flash them see-through.
/// </remarks>
public sealed class CarGhost : Behaviour
{
    /// <summary>The layer of protected cars: it collides with everything but cars.</summary>
    public const int Layer = 10;
    /// <summary>The alpha of a see-through car.</summary>
    public const float SeeThrough = 0.4f;
    /// <summary>A protected car turns solid only this far clear of every car, so the solver never meets it
    /// already inside one.</summary>
    public const float Clearance = 0.02f;
    /// <summary>A copy counts as passing through once this deep inside another: cars in contact press a few
    /// centimetres into each other.</summary>
    public const float CopyDepth = 0.08f;
    /// <summary>Seconds of driving (the chassis moving along the ground faster than <see cref="DrivingSpeed"/>) after which a car is
    /// solid, clear or not.</summary>
    public const float DrivingLimit = 3f;
    public const float DrivingSpeed = 0.5f;
    /// <summary>Seconds a copy that has heard from the host must sit clear of every copy to count as solid.</summary>
    public const float ClearFor = 0.3f;

    /// <summary>Seconds this car has driven since it was made or last protected.</summary>
    public float DrivenFor => drivenFor;
    private float drivenFor;
    private Vector3 lastAt;
    private bool hasLast;

    [NonSerialized] public bool Protected;
    [NonSerialized] public bool Watching;
    // A copy's time clear of every copy since it was made or revived, and whether it has been solid since.
    private float clearFor;
    private bool cleared;
    private CarBase? car;
    private Collider[] colliders = [];
    private readonly CarOverlap.Shapes mine = new();
    private (int, long) shapesAt = (-1, -1);
    private static readonly CarOverlap.Shapes other = new();
    private (GameObject go, int layer)[]? layers;
    private (Renderer r, float a)[]? alphas;

    /// <summary>True while the car is drawn see-through.</summary>
    [MemberNotNullWhen(true, nameof(alphas))]
    public bool IsSeeThrough => alphas != null;

    /// <summary>On the room host: <paramref name="car"/>, just made and placed, passes through cars until clear.</summary>
    public static CarGhost? Protect(CarBase? car)
    {
        if (car == null) return null;
        // Passing through cars but not the road needs cars on a layer of their own; on the default layer, which
        // the road shares, a protected car would fall through the road, and the matrix would stay so for good.
        int carLayer = car.gameObject.layer;
        if (carLayer == 0 || carLayer == Layer) return null;
        Physics.IgnoreLayerCollision(Layer, carLayer, true);
        Physics.IgnoreLayerCollision(Layer, Layer, true);
        var g = car.gameObject.GetComponent<CarGhost>() ?? car.gameObject.AddComponent<CarGhost>();
        g.Bind(car);
        if (!g.Protected)
        {
            var all = car.GetComponentsInChildren<Transform>(true);
            g.layers = new (GameObject, int)[all.Length];
            for (int i = 0; i < all.Length; i++)
            {
                g.layers[i] = (all[i].gameObject, all[i].gameObject.layer);
                all[i].gameObject.layer = Layer;
            }
            // A collider that has joined the world already keeps its old layer until after the next step, and that
            // one step inside another car is enough to fling both; joining again takes the new layer at once.
            foreach (var c in g.colliders)
            {
                if (c == null || !c.enabled) continue;
                c.enabled = false;
                c.enabled = true;
            }
            g.Protected = true;
        }
        g.drivenFor = 0f;
        g.hasLast = false;
        g.Show(true);
        return g;
    }

    /// <summary>On a room client: the copy is drawn see-through while it passes through another copy.</summary>
    public static CarGhost? Watch(CarBase? copy)
    {
        if (copy == null) return null;
        var g = copy.gameObject.GetComponent<CarGhost>() ?? copy.gameObject.AddComponent<CarGhost>();
        g.Bind(copy);
        g.Watching = true;
        return g;
    }

    private void Bind(CarBase c)
    {
        car = c;
        colliders = c.GetComponentsInChildren<Collider>(true);
    }

    public override void FixedUpdate()
    {
        CountDriving();
        if (!Protected) return;
        if (drivenFor < DrivingLimit && OverlapsAnother(-Clearance)) return;
        if (layers != null) // set whenever protected
            foreach (var (go, layer) in layers)
                if (go != null) go.layer = layer;
        layers = null;
        Protected = false;
        Show(false);
    }

    public override void Update()
    {
        // A copy shows what the host's protection does: see-through inside another car, and only early on.
        if (!Watching || Protected) return;
        bool inside = !cleared && drivenFor < DrivingLimit && OverlapsAnother(CopyDepth);
        Show(inside);
        if (cleared) return;
        // Clear counts only at the copy's own pose: before its first one it stands at the origin.
        clearFor = inside || !Heard() ? 0 : clearFor + Time.deltaTime;
        cleared = clearFor >= ClearFor;
    }

    private bool Heard()
    {
        var chassis = car != null && car.transform.childCount > 0 ? car.transform.GetChild(0).GetComponent<TongBuBase>() : null;
        return chassis != null && Interlocked.Read(ref chassis.Received) > 0;
    }

    /// <summary>On a client: the copy's car was revived on the host, so its driving time starts again.</summary>
    public void Revived()
    {
        drivenFor = 0f;
        hasLast = false;
        cleared = false;
        clearFor = 0f;
    }

    // Driving time from the chassis's own motion, which a copy has as much as a simulated car.
    private void CountDriving()
    {
        if (car == null || car.transform.childCount == 0 || drivenFor >= DrivingLimit) return;
        var at = car.transform.GetChild(0).position;
        float dt = Time.fixedDeltaTime;
        // Along the ground only: a car settling onto the road after its spawn is not driving.
        var moved = at - lastAt;
        moved.Y = 0;
        if (hasLast && dt > 0 && moved.Length() / dt > DrivingSpeed) drivenFor += dt;
        lastAt = at;
        hasLast = true;
    }

    /// <summary>Whether this car overlaps another live car of the car manager by more than
    /// <paramref name="depth"/> (closer than −depth when it is negative).</summary>
    public bool OverlapsAnother(float depth)
    {
        var cars = CarHr.This?.RiCb;
        if (cars == null || car == null) return false;
        var me = ShapesNow();
        foreach (var c in cars)
        {
            if (c == null || c == car) continue;
            var g = c.GetComponent<CarGhost>();
            CarOverlap.Shapes theirs;
            if (g != null) theirs = g.ShapesNow();
            else
            {
                other.Update(c.GetComponentsInChildren<Collider>(true));
                theirs = other;
            }
            if (CarOverlap.Overlap(me, theirs, depth)) return true;
        }
        return false;
    }

    // Read at most once per physics step and once per frame, however many cars ask.
    private CarOverlap.Shapes ShapesNow()
    {
        var stamp = (Time.frameCount, Time.fixedStepCount);
        if (stamp != shapesAt)
        {
            mine.Update(colliders);
            shapesAt = stamp;
        }
        return mine;
    }

    private void Show(bool seeThrough)
    {
        if (seeThrough == IsSeeThrough || car == null) return;
        if (seeThrough)
        {
            var rs = car.GetComponentsInChildren<Renderer>(true);
            alphas = new (Renderer, float)[rs.Length];
            for (int i = 0; i < rs.Length; i++)
            {
                var c = rs[i].color;
                alphas[i] = (rs[i], c.a);
                c.a *= SeeThrough;
                rs[i].color = c;
            }
        }
        else if (alphas != null) // see-through until now, so it holds them
        {
            // Only alpha goes back: the body colour may have been set meanwhile.
            foreach (var (r, a) in alphas)
            {
                if (r == null) continue;
                var c = r.color;
                c.a = a;
                r.color = c;
            }
            alphas = null;
        }
    }
}
