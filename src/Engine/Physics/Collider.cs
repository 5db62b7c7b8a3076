using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Base of every collision shape component. A collider belongs to the <see cref="Rigidbody"/> on its object or its
/// nearest ancestor; with none it is static scenery. Shape settings are read when the collider joins the world
/// (activation, enabling, or a change of its trigger flag).
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _isTrigger;
    [SerializeField] private float _friction = 0.6f;
    [SerializeField] private float _bounciness;
    [SerializeField] private bool _enabled = true;

    private static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);

    // Live state, owned by the physics world.
    internal PhysicsWorld? world;
    internal RigidBodyShape? shape;    // the shape added to the Jitter body
    internal Rigidbody? owner;         // the compound body it belongs to, or null
    internal RigidBody? staticBody;    // its own static body when it has no owner
    internal int syncedVersion;
    internal bool pending;
    internal bool triggerCached;       // read by collision filters on worker threads
    internal int layerCached;

    // Cached "does anything listen to contacts or triggers here", refreshed when components change.
    private int recvCountSelf = -1, recvCountBody = -1;
    private GameObject? recvBodyObject;
    private BehaviourCallbacks recvFlags;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; world?.Reattach(this); }
    }

    public float friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, value); world?.ApplyMaterial(this); }
    }

    /// <summary>0 (no bounce) to 1 (fully elastic).</summary>
    public float bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); world?.ApplyMaterial(this); }
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject == null || !attached) return;
            if (value) { if (gameObject.activeInHierarchy) PhysicsWorld.Of(this)?.AddCollider(this); }
            else world?.RemoveCollider(this, ownSideHears: true);
        }
    }

    /// <summary>The body this collider belongs to; null for static scenery.</summary>
    public Rigidbody? attachedRigidbody => owner ?? (world == null ? FindOwnerBody() : null);

    /// <summary>The nearest Rigidbody on this object or an ancestor.</summary>
    internal Rigidbody? FindOwnerBody()
    {
        for (Transform? t = transform; t != null; t = t._parent)
        {
            foreach (var c in t.gameObject.components)
                if (c is Rigidbody rb && !rb.destroyed) return rb;
        }
        return null;
    }

    internal RigidBody? JitterBody => owner != null ? owner.body : staticBody;

    /// <summary>Which event kinds behaviours on this collider's object or its body's object receive.</summary>
    internal BehaviourCallbacks Receivers()
    {
        var go = gameObject;
        var bodyGo = owner?.gameObject;
        int cs = go.components.Count, cb = bodyGo != null && bodyGo != go ? bodyGo.components.Count : -2;
        if (cs != recvCountSelf || cb != recvCountBody || !ReferenceEquals(bodyGo, recvBodyObject))
        {
            recvCountSelf = cs; recvCountBody = cb; recvBodyObject = bodyGo;
            recvFlags = EventReceivers.Of(go);
            if (cb != -2) recvFlags |= EventReceivers.Of(bodyGo!); // cb counts a body object
        }
        return recvFlags;
    }

    internal void ForgetReceivers() => recvCountSelf = -1;

    /// <summary>The primitive shape scaled by the object's scale.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>Rotation from the primitive's own axis (Y) to the collider's axis.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Volume of the scaled shape, for the body's centre of mass.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>The shape's centre in the collider object's local space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    internal override void OnActiveChangedInternal(bool active)
    {
        if (active) { if (_enabled) PhysicsWorld.Of(this)?.AddCollider(this); }
        else world?.RemoveCollider(this, ownSideHears: false);
    }

    internal override void OnDestroyInternal() => world?.RemoveCollider(this, ownSideHears: false);

    // Quaternion that turns a Y-aligned Jitter primitive to the collider's direction axis (0 = X, 1 = Y, 2 = Z).
    private protected static Quaternion AxisTurn(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    private protected static float AxisScale(Vector3 s, int direction) =>
        MathF.Abs(direction == 0 ? s.X : direction == 2 ? s.Z : s.Y);

    private protected static float RadiusScale(Vector3 s, int direction) => direction switch
    {
        0 => MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)),
        2 => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)),
        _ => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)),
    };
}

public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set => _center = value; }
    public Vector3 size { get => _size; set => _size = value; }

    internal override Vector3 LocalCenter => _center;
    internal override float Volume(Vector3 s) { var e = Vector3.Abs(_size * s); return e.X * e.Y * e.Z; }

    internal override RigidBodyShape CreatePrimitive(Vector3 s)
    {
        var e = Vector3.Max(Vector3.Abs(_size * s), new Vector3(1e-4f));
        return new ColliderBoxShape(e.X, e.Y, e.Z) { collider = this };
    }
}

public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 center { get => _center; set => _center = value; }
    public float radius { get => _radius; set => _radius = value; }

    private float Scaled(Vector3 s) => MathF.Max(1e-4f, _radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))));
    internal override Vector3 LocalCenter => _center;
    internal override float Volume(Vector3 s) { float r = Scaled(s); return 4f / 3f * MathF.PI * r * r * r; }

    internal override RigidBodyShape CreatePrimitive(Vector3 s)
    {
        return new ColliderSphereShape(Scaled(s)) { collider = this };
    }
}

/// <summary>A capsule; <see cref="height"/> includes both end caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public Vector3 center { get => _center; set => _center = value; }
    public float radius { get => _radius; set => _radius = value; }
    public float height { get => _height; set => _height = value; }
    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction { get => _direction; set => _direction = Math.Clamp(value, 0, 2); }

    private (float r, float len) Dims(Vector3 s)
    {
        float r = MathF.Max(1e-4f, _radius * RadiusScale(s, _direction));
        float h = _height * AxisScale(s, _direction);
        return (r, MathF.Max(0f, h - 2f * r));
    }

    internal override Vector3 LocalCenter => _center;
    internal override Quaternion AxisRotation => AxisTurn(_direction);
    internal override float Volume(Vector3 s) { var (r, l) = Dims(s); return MathF.PI * r * r * (l + 4f / 3f * r); }

    internal override RigidBodyShape CreatePrimitive(Vector3 s)
    {
        var (r, l) = Dims(s);
        return new ColliderCapsuleShape(r, MathF.Max(l, 1e-4f)) { collider = this };
    }
}

/// <summary>A cylinder, by default along local Z (a wheel whose axle is the object's Z axis).</summary>
public sealed class CylinderCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 0.3f;
    [SerializeField] private int _direction = 2;

    public Vector3 center { get => _center; set => _center = value; }
    public float radius { get => _radius; set => _radius = value; }
    public float height { get => _height; set => _height = value; }
    /// <summary>Axis of the cylinder: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction { get => _direction; set => _direction = Math.Clamp(value, 0, 2); }

    private (float r, float h) Dims(Vector3 s) =>
        (MathF.Max(1e-4f, _radius * RadiusScale(s, _direction)), MathF.Max(1e-4f, _height * AxisScale(s, _direction)));

    internal override Vector3 LocalCenter => _center;
    internal override Quaternion AxisRotation => AxisTurn(_direction);
    internal override float Volume(Vector3 s) { var (r, h) = Dims(s); return MathF.PI * r * r * h; }

    internal override RigidBodyShape CreatePrimitive(Vector3 s)
    {
        var (r, h) = Dims(s);
        return new ColliderCylinderShape(h, r) { collider = this };
    }
}

/// <summary>Jitter shapes that know their collider, so that filters and queries find it without a lookup.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    public required Collider collider;
    public ColliderBoxShape(float x, float y, float z) : base(x, y, z) { }
    public Collider Collider => collider;
}

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    public required Collider collider;
    public ColliderSphereShape(float r) : base(r) { }
    public Collider Collider => collider;
}

internal sealed class ColliderCapsuleShape : CapsuleShape, IColliderShape
{
    public required Collider collider;
    public ColliderCapsuleShape(float r, float length) : base(r, length) { }
    public Collider Collider => collider;
}

internal sealed class ColliderCylinderShape : CylinderShape, IColliderShape
{
    public required Collider collider;
    public ColliderCylinderShape(float h, float r) : base(h, r) { }
    public Collider Collider => collider;
}

internal sealed class ColliderTransformedShape : TransformedShape, IColliderShape
{
    public required Collider collider;
    public ColliderTransformedShape(RigidBodyShape inner, JVector translation, JMatrix m) : base(inner, translation, m) { }
    public Collider Collider => collider;
}
