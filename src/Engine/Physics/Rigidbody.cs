using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

public enum ForceMode
{
    /// <summary>A continuous force (N), acting over the step through the mass.</summary>
    Force,
    /// <summary>A continuous acceleration (m/s²), independent of the mass.</summary>
    Acceleration,
    /// <summary>An instant impulse (N·s), through the mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity (m/s), independent of the mass.</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = 14,
    FreezeRotation = 112,
    FreezeAll = 126,
}

/// <summary>
/// A simulated body. Its colliders are those on its object and on descendants that have no body of their own; its
/// centre of mass is their volume-weighted centre. Settings and velocities may be set before the body joins a
/// world and take effect when it does.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private float _maxAngularVelocity = 7f;
    [SerializeField] private float _maxDepenetrationVelocity = 1e32f;
    [SerializeField] private RigidbodyConstraints _constraints;

    // Live state, owned by the physics world.
    // Set and cleared together while the body is in a world, whose methods are given only bodies it holds.
    internal PhysicsWorld? world;
    internal RigidBody? body;
    internal readonly List<Collider> colliders = new();
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> shapesLeaving = new(); // removed, not yet taken off the body
    internal bool shapesLeavingNow;         // a solid one among them, or enough triggers: they go at the next flush
    internal Vector3 localCom;              // centre of mass in the object's rotated (unscaled) frame
    internal int syncedVersion;
    internal bool shapesDirty;
    internal bool incremental;
    internal int idleSteps;                 // kinematic: steps since code last moved it              // kinematic and built: colliders change one shape at a time
    internal bool wasActive;
    internal int depth;
    // Held asleep for `simulated` false: the library cleared its velocities, kept here for its release.
    internal bool held, holdQueued;
    internal Vector3 heldVelocity, heldAngularVelocity;
    private bool _simulated = true;
    internal List<Rigidbody>? noCollide;     // jointed bodies it must not collide with

    // Accumulated per step: continuous forces (N, N·m) and accelerations (m/s², rad/s²).
    internal Vector3 force, torque, accel, angAccel;
    internal bool hasForces;
    // What this step applies per second of its substeps: gravity and the forces above, as accelerations.
    internal Vector3 stepAccel, stepAngAccel;

    // Velocities kept while the body is outside a world; settings, so that a template may start a body moving.
    [SerializeField] private Vector3 _velocity;
    [SerializeField] private Vector3 _angularVelocity;

    // A kinematic move requested by MovePosition/MoveRotation for the next step.
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;

    public float mass
    {
        get => _mass;
        set
        {
            float m = MathF.Max(1e-7f, value);
            if (m == _mass) return;
            _mass = m;
            if (body != null) world!.ApplyMass(this);
        }
    }

    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); if (body != null) world!.ApplyDamping(this); }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); if (body != null) world!.ApplyDamping(this); }
    }

    /// <summary>A kinematic body is moved by code (its transform or MovePosition) and pushes dynamic ones.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (body != null) world!.ApplyMotionType(this);
        }
    }

    /// <summary>
    /// False holds the body where it is: it takes no part in the step and costs it nothing (asleep in the library,
    /// its joints unsolved), its velocities kept for when it is simulated again, when it goes on as it was. It still
    /// stands in the way; anything that wakes it (a touch by an awake body, a teleport, <see cref="WakeUp"/>, a
    /// force) lets it go, and it is held again at the next step it can be. A body is held only with every dynamic
    /// body touching or jointed to it, so an island is never half asleep. Taken at the start of the next step.
    /// </summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            world?.QueueHold(this);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            WakeUp();
        }
    }

    /// <summary>Angular speed cap in rad/s, applied after every step.</summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = MathF.Max(0f, value);
    }

    /// <summary>
    /// Kept for templates; the solver's push-out speed is a world-wide setting of the physics library and does not
    /// vary per body.
    /// </summary>
    public float maxDepenetrationVelocity
    {
        get => _maxDepenetrationVelocity;
        set => _maxDepenetrationVelocity = MathF.Max(0f, value);
    }

    /// <summary>Frozen world axes of motion.</summary>
    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            if (body != null) world!.ApplyConstraints(this);
        }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>World linear velocity (m/s) of the centre of mass.</summary>
    public Vector3 velocity
    {
        get => held ? heldVelocity : body != null ? body.Velocity.ToV() : _velocity;
        set
        {
            if (body == null) { _velocity = value; return; }
            if (held) { heldVelocity = value; return; }
            Unrest();
            body.Velocity = value.ToJ();
            WakeUp();
        }
    }

    /// <summary>World angular velocity in rad/s.</summary>
    public Vector3 angularVelocity
    {
        get => held ? heldAngularVelocity : body != null ? body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            if (body == null) { _angularVelocity = value; return; }
            if (held) { heldAngularVelocity = value; return; }
            Unrest();
            body.AngularVelocity = value.ToJ();
            WakeUp();
        }
    }

    /// <summary>The body's pose: the position of its object's origin. Setting it teleports the body.</summary>
    public Vector3 position
    {
        get
        {
            if (body == null) return transform.position;
            return body.Position.ToV() - Vector3.Transform(localCom, body.Orientation.ToQ());
        }
        set
        {
            transform.position = value;
            world?.TeleportToTransform(this);
        }
    }

    public Quaternion rotation
    {
        get => body != null ? body.Orientation.ToQ() : transform.rotation;
        set
        {
            transform.rotation = value;
            world?.TeleportToTransform(this);
        }
    }

    /// <summary>Centre of mass relative to the object's origin, in its rotated frame.</summary>
    public Vector3 centerOfMass
    {
        get { world?.Flush(); return localCom; }
    }

    public Vector3 worldCenterOfMass
    {
        get
        {
            world?.Flush();
            if (body != null) return body.Position.ToV();
            return transform.position + Vector3.Transform(localCom, transform.rotation);
        }
    }

    /// <summary>The body's velocity at a world point, including its spin.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !PhysicsMath.IsFinite(f)) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; MarkForces(); break;
            case ForceMode.Acceleration: accel += f; MarkForces(); break;
            case ForceMode.Impulse: velocity += LinearResponse(f); break;
            case ForceMode.VelocityChange: velocity += f; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, rotation), mode);

    /// <summary>A force at a world point: the same push as at the centre, plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 f, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !PhysicsMath.IsFinite(f)) return;
        AddForce(f, mode);
        AddTorque(Vector3.Cross(worldPosition - worldCenterOfMass, f), mode);
    }

    /// <summary>A torque about world axes.</summary>
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !PhysicsMath.IsFinite(t)) return;
        switch (mode)
        {
            case ForceMode.Force: torque += t; MarkForces(); break;
            case ForceMode.Acceleration: angAccel += t; MarkForces(); break;
            case ForceMode.Impulse: angularVelocity += AngularResponse(t); break;
            case ForceMode.VelocityChange: angularVelocity += t; break;
        }
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>A torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(localTorque, rotation), mode);

    /// <summary>Kinematic bodies travel to the pose during the next step, pushing what is in the way; dynamic
    /// bodies are placed there.</summary>
    public void MovePosition(Vector3 p)
    {
        if (_isKinematic && body != null)
        {
            if (!hasMoveTarget) moveRotation = rotation;
            movePosition = p; hasMoveTarget = true;
        }
        else position = p;
    }

    public void MoveRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (_isKinematic && body != null)
        {
            if (!hasMoveTarget) movePosition = position;
            moveRotation = q; hasMoveTarget = true;
        }
        else rotation = q;
    }

    public void WakeUp()
    {
        if (held) { world!.LetGo(this); return; }
        // A kinematic body at rest is held as static, which has nothing to wake.
        if (body != null && body.MotionType != Jitter2.Dynamics.MotionType.Static && !body.IsActive) body.SetActivationState(true);
    }

    /// <summary>A kinematic body held as static while unmoved becomes kinematic again, to take a velocity.</summary>
    internal void Unrest()
    {
        if (body == null || body.MotionType != Jitter2.Dynamics.MotionType.Static) return;
        body.MotionType = Jitter2.Dynamics.MotionType.Kinematic;
        idleSteps = 0;
    }

    public void Sleep()
    {
        if (body != null) body.SetActivationState(false);
    }

    public bool IsSleeping() => body != null && !body.IsActive;

    private void MarkForces()
    {
        if (held) world!.LetGo(this);
        hasForces = true;
        if (body != null && !body.IsActive) body.SetActivationState(true);
    }

    private Vector3 LinearResponse(Vector3 impulse)
    {
        if (body == null) return impulse / _mass;
        return impulse * body.Data.InverseMassVector.ToV();
    }

    private Vector3 AngularResponse(Vector3 impulse)
    {
        if (body == null) return impulse / _mass;
        return PhysicsMath.Mul(body.Data.InverseInertiaWorld, impulse);
    }

    /// <summary>Velocities to start with when joining a world.</summary>
    internal (Vector3 v, Vector3 w) TakeStoredVelocities() => (_velocity, _angularVelocity);

    internal void StoreVelocities(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }

    internal override void OnActiveChangedInternal(bool active)
    {
        if (active) PhysicsWorld.Of(this)?.AddBody(this);
        else world?.RemoveBody(this);
    }

    internal override void OnDestroyInternal() => world?.RemoveBody(this);
}
