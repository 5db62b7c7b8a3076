using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// On a room host, puts a road prop that a car knocked over, broke loose or tipped back where it stood once no car
/// is near: a plank of a fence lying on the road stands in the fence again, held as before, and a see-saw left
/// tipped lies as it did, so the cars behind meet the road as the first car did. Its place is where it first came
/// to rest. Copies on clients follow, as they follow every prop. In single play and in a challenge level, which are
/// replayed from their keys, nothing is put back.
/// </summary>
/// <remarks>
/// A prop counts as out of place once it is <see cref="Moved"/> from its place or turned by more than
/// <see cref="Turned"/> (not about the axle of a hinge that turns freely: rollers and pendulums do that by design),
/// or once the joint that held it broke. It goes back after <see cref="Quiet"/> seconds at rest with no car within
/// <see cref="Near"/> of it, where it lies or where it will stand.
/// A car can also wedge itself against a prop it cannot push: a follower meeting a see-saw the leader has just tipped
/// runs its nose under the raised end, which then rests on the car and holds it. Once a car has stood against the
/// prop for <see cref="StuckFor"/>, the prop passes through cars (on <see cref="CarGhost.Layer"/>, which meets the
/// road but no car), falls back or is put back, and turns solid again once it is clear of every car.
/// </remarks>
public sealed class PropReset : Behaviour
{
    public const float Moved = 0.4f, Turned = 10f;
    public const float Quiet = 2f;
    public const float Near = 1.5f;
    /// <summary>Moving slower than this (m/s, rad/s) is at rest.</summary>
    public const float Rest = 0.3f;
    /// <summary>Seconds after its start within which a prop's first rest gives its place; later it takes where it is.</summary>
    public const float SettleBy = 3f;
    /// <summary>A car slower than this (m/s) that touches the prop stands against it.</summary>
    public const float Stuck = 1f;
    /// <summary>Seconds a car stands against the prop before the prop lets it through.</summary>
    public const float StuckFor = 1.5f;
    /// <summary>Within this (m) of a car, the prop touches it: contacts press a few centimetres in.</summary>
    public const float Touch = 0.05f;

    private Rigidbody? body;
    private Collider[] colliders = [];
    private bool placed, freeAxle, heldFixed;
    private Vector3 home;
    private Quaternion homeRotation;
    private float breakForce, breakTorque, age, quiet, stuck;
    // The layers of the prop's objects while it passes through cars; null while it is solid.
    private (GameObject go, int layer)[]? layers;
    private readonly CarOverlap.Shapes here = new(), there = new();
    private static readonly CarOverlap.Shapes car = new();

    /// <summary>How many times a prop was put back; for the log and the tests.</summary>
    public int Resets { get; private set; }

    /// <summary>How many times a prop let a car stuck against it through.</summary>
    public int LetThrough { get; private set; }

    /// <summary>True while the prop passes through cars.</summary>
    public bool PassingThrough => layers != null;

    public override void Start()
    {
        body = GetComponent<Rigidbody>();
        colliders = GetComponentsInChildren<Collider>(true);
        var joint = GetComponent<Joint>();
        freeAxle = joint is HingeJoint h && !h.useLimits;
        if (joint is FixedJoint f)
        {
            heldFixed = true;
            breakForce = f.breakForce;
            breakTorque = f.breakTorque;
        }
    }

    private static bool Hosting => Server.This != null && Server.This.FuWuName.Length > 0;

    public override void FixedUpdate()
    {
        if (body == null || body.isKinematic) return;
        float dt = Time.fixedDeltaTime;
        age += dt;
        bool resting = body.velocity.Length() < Rest && body.angularVelocity.Length() < Rest;
        if (!placed)
        {
            if (!resting && age < SettleBy) return;
            home = body.position;
            homeRotation = body.rotation;
            placed = true;
            return;
        }
        if (!Hosting)
        {
            quiet = 0;
            return;
        }
        if (layers != null)
        {
            if (!CarWithin(body, -CarGhost.Clearance, false)) Solid();
        }
        else if (CarWithin(body, Touch, true))
        {
            stuck += dt;
            if (stuck >= StuckFor) PassThrough();
        }
        else stuck = 0;
        if (!OutOfPlace() || !resting || (layers == null && CarNear(body)))
        {
            quiet = 0;
            return;
        }
        quiet += dt;
        if (quiet >= Quiet) PutBack(body);
    }

    /// <summary>Moved, turned or broken loose since it came to rest at its place.</summary>
    public bool OutOfPlace()
    {
        if (!placed || body == null) return false;
        if (heldFixed && GetComponent<Joint>() == null) return true;
        if (Vector3.Distance(body.position, home) > Moved) return true;
        if (freeAxle) return false;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(body.rotation, homeRotation)));
        return 2f * MathF.Acos(dot) * MathEx.Rad2Deg > Turned;
    }

    // Any car within Near of the prop where it lies, or of the prop put back where it stood.
    private bool CarNear(Rigidbody body)
    {
        var cars = CarHr.This?.RiCb;
        if (cars == null) return false;
        var turn = homeRotation * Quaternion.Inverse(body.rotation);
        var at = body.position;
        here.Update(colliders);
        there.Update(colliders, p => home + Vector3.Transform(p - at, turn), turn);
        foreach (var c in cars)
        {
            if (c == null || !c.gameObject.activeInHierarchy) continue;
            car.Update(c.GetComponentsInChildren<Collider>(true));
            if (CarOverlap.Overlap(here, car, -Near) || CarOverlap.Overlap(there, car, -Near)) return true;
        }
        return false;
    }

    // Any car within `reach` of the prop where it lies (negative: that far clear of it); with `standing`, only cars
    // that barely move.
    private bool CarWithin(Rigidbody body, float reach, bool standing)
    {
        var cars = CarHr.This?.RiCb;
        if (cars == null) return false;
        bool shaped = false;
        foreach (var c in cars)
        {
            if (c == null || !c.gameObject.activeInHierarchy) continue;
            // Every prop asks every step: moving cars are passed over before any shape is made.
            if (standing && (c.Mris == null || c.Mris.Length == 0 || c.Mris[0] == null || c.Mris[0].velocity.Length() >= Stuck)) continue;
            if (!shaped) here.Update(colliders);
            shaped = true;
            car.Update(c.GetComponentsInChildren<Collider>(true));
            if (CarOverlap.Overlap(here, car, -reach)) return true;
        }
        return false;
    }

    private void PassThrough()
    {
        stuck = 0;
        var cars = CarHr.This.RiCb.Where(c => c != null).ToList();
        // On the default layer, which the road shares, cars cannot be told from the road: the prop stays solid.
        if (cars.Any(c => c.gameObject.layer == 0)) return;
        foreach (var c in cars)
            if (c.gameObject.layer != CarGhost.Layer) Physics.IgnoreLayerCollision(CarGhost.Layer, c.gameObject.layer, true);
        Physics.IgnoreLayerCollision(CarGhost.Layer, CarGhost.Layer, true);
        var all = GetComponentsInChildren<Transform>(true);
        layers = new (GameObject, int)[all.Length];
        for (int i = 0; i < all.Length; i++)
        {
            layers[i] = (all[i].gameObject, all[i].gameObject.layer);
            all[i].gameObject.layer = CarGhost.Layer;
        }
        Rejoin();
        LetThrough++;
    }

    private void Solid()
    {
        if (layers == null) return;
        foreach (var (go, layer) in layers)
            if (go != null) go.layer = layer;
        layers = null;
        Rejoin();
    }

    // A collider already in the world keeps its contacts of the old layer for a step; joining again drops them.
    private void Rejoin()
    {
        foreach (var c in colliders)
        {
            if (c == null || !c.enabled) continue;
            c.enabled = false;
            c.enabled = true;
        }
    }

    private void PutBack(Rigidbody body)
    {
        quiet = 0;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        body.position = home;
        body.rotation = homeRotation;
        if (heldFixed && GetComponent<Joint>() == null)
        {
            var j = gameObject.AddComponent<FixedJoint>();
            j.breakForce = breakForce;
            j.breakTorque = breakTorque;
            j.connectedBody = RoadHR.This != null ? RoadHR.This.Shijie : null;
            var trap = GetComponent<RiTrap>();
            if (trap != null) trap.j = j;
        }
        Resets++;
    }
}
