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

    private Rigidbody? body;
    private Collider[] colliders = [];
    private bool placed, freeAxle, heldFixed;
    private Vector3 home;
    private Quaternion homeRotation;
    private float breakForce, breakTorque, age, quiet;
    private readonly CarOverlap.Shapes here = new(), there = new();
    private static readonly CarOverlap.Shapes car = new();

    /// <summary>How many times a prop was put back; for the log and the tests.</summary>
    public int Resets { get; private set; }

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
        if (!Hosting || !OutOfPlace() || !resting || CarNear(body))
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
