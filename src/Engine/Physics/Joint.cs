using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;
using JJoint = Jitter2.Dynamics.Constraints.Joint;

namespace Engine;

/// <summary>Settings of a hinge motor. Free spin: the motor only drives towards its target and never brakes.</summary>
[Serializable]
public struct JointMotor : IEquatable<JointMotor>
{
    /// <summary>Target angular velocity in rad/s.</summary>
    public float targetVelocity;
    /// <summary>Maximum torque in N·m.</summary>
    public float force;
    public bool freeSpin;

    public readonly bool Equals(JointMotor o) => targetVelocity == o.targetVelocity && force == o.force && freeSpin == o.freeSpin;
    public override readonly bool Equals(object? obj) => obj is JointMotor m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(targetVelocity, force, freeSpin);
}

/// <summary>Angular limits in degrees.</summary>
[Serializable]
public struct JointLimits : IEquatable<JointLimits>
{
    public float min;
    public float max;

    public readonly bool Equals(JointLimits o) => min == o.min && max == o.max;
    public override readonly bool Equals(object? obj) => obj is JointLimits l && Equals(l);
    public override readonly int GetHashCode() => HashCode.Combine(min, max);
}

/// <summary>One angular limit (degrees) of a steering joint, with settings that survive rewrites of the limit.</summary>
[Serializable]
public struct SoftJointLimit : IEquatable<SoftJointLimit>
{
    public float limit;
    public float bounciness;
    public float contactDistance;

    public readonly bool Equals(SoftJointLimit o) => limit == o.limit && bounciness == o.bounciness && contactDistance == o.contactDistance;
    public override readonly bool Equals(object? obj) => obj is SoftJointLimit l && Equals(l);
    public override readonly int GetHashCode() => HashCode.Combine(limit, bounciness, contactDistance);
}

/// <summary>
/// Base of the joints. A joint ties the body on its own object to <see cref="connectedBody"/> (null: the world).
/// <see cref="anchor"/> and <see cref="axis"/> are in the joint object's local space and are read when the joint
/// is built: on activation and whenever the connected body changes; angles count from the pose at that moment.
/// </summary>
public abstract class Joint : Component
{
    /// <summary>The other body; null ties the joint to the world. May change at run time.</summary>
    public Rigidbody? connectedBody;

    [SerializeField] private Vector3 _anchor;
    [SerializeField] private Vector3 _axis = Vector3.UnitX;
    [SerializeField] private float _breakForce = float.PositiveInfinity;
    [SerializeField] private float _breakTorque = float.PositiveInfinity;
    [SerializeField] private bool _enableCollision;

    // Live state, owned by the physics world.
    internal PhysicsWorld? world;
    internal JJoint? jitter;
    internal Rigidbody? ownBody, builtConnected;
    internal bool pending, broken;

    public Vector3 anchor { get => _anchor; set => _anchor = value; }
    public Vector3 axis { get => _axis; set => _axis = value; }

    /// <summary>Force (N) above which the joint breaks; +∞ never.</summary>
    public float breakForce { get => _breakForce; set => _breakForce = value; }
    /// <summary>Torque (N·m) above which the joint breaks; +∞ never.</summary>
    public float breakTorque { get => _breakTorque; set => _breakTorque = value; }

    /// <summary>Whether the two jointed bodies collide with each other.</summary>
    public bool enableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision == value) return; _enableCollision = value; world?.RebuildJoint(this); }
    }

    /// <summary>The force the joint applied in the last step (N).</summary>
    public float currentForce { get; internal set; }
    /// <summary>The torque the joint applied in the last step (N·m), motors excluded.</summary>
    public float currentTorque { get; internal set; }

    internal bool Breakable => !float.IsPositiveInfinity(_breakForce) || !float.IsPositiveInfinity(_breakTorque);

    /// <summary>Creates the Jitter joint between two bodies in the world.</summary>
    internal abstract JJoint Build(World w, RigidBody connected, RigidBody own, JVector anchorWorld, JVector axisWorld);

    /// <summary>Writes changed settings into the Jitter joint; called before every step.</summary>
    internal virtual void PreStep() { }

    /// <summary>The linear and angular constraint impulses of the last substep.</summary>
    internal abstract (float linear, float angular) Impulses();

    internal void WakeBodies()
    {
        ownBody?.WakeUp();
        if (builtConnected != null) builtConnected.WakeUp();
    }

    internal override void OnActiveChangedInternal(bool active)
    {
        if (active) PhysicsWorld.Of(this)?.AddJoint(this);
        else world?.RemoveJoint(this);
    }

    internal override void OnDestroyInternal() => world?.RemoveJoint(this);
}

/// <summary>A hinge about <see cref="Joint.axis"/>, with an optional motor and limits.</summary>
public sealed class HingeJoint : Joint
{
    [SerializeField] private bool _useMotor;
    [SerializeField] private JointMotor _motor;
    [SerializeField] private bool _useLimits;
    [SerializeField] private JointLimits _limits;

    private bool settingsDirty = true;
    private float appliedTorque = -1f;

    public bool useMotor
    {
        get => _useMotor;
        set { if (_useMotor == value) return; _useMotor = value; Changed(); }
    }

    public JointMotor motor
    {
        get => _motor;
        set { if (_motor.Equals(value)) return; _motor = value; Changed(); }
    }

    public bool useLimits
    {
        get => _useLimits;
        set { if (_useLimits == value) return; _useLimits = value; Changed(); }
    }

    public JointLimits limits
    {
        get => _limits;
        set { if (_limits.Equals(value)) return; _limits = value; Changed(); }
    }

    /// <summary>Rotation of this body about the axis relative to the connected body, in degrees, from the pose the
    /// joint was built in.</summary>
    public float angle => jitter is JHingeJoint h && h.HingeAngle.IsValid ? h.HingeAngle.Angle.Degree : 0f;

    /// <summary>Angular velocity of this body about the axis relative to the connected body, rad/s.</summary>
    public float velocity => jitter is JHingeJoint h ? RelativeSpin(h) : 0f;

    private void Changed()
    {
        settingsDirty = true;
        if (jitter != null) WakeBodies();
    }

    internal override JJoint Build(World w, RigidBody connected, RigidBody own, JVector anchorWorld, JVector axisWorld)
    {
        var h = new JHingeJoint(w, connected, own, anchorWorld, axisWorld, AngularLimit.Full, JointDrive.Motor);
        settingsDirty = true;
        appliedTorque = -1f;
        return h;
    }

    internal override void PreStep()
    {
        var h = (JHingeJoint)jitter!;
        var m = h.Motor!; // the hinge is built with its motor, and pre-steps run only while it is built
        if (settingsDirty)
        {
            settingsDirty = false;
            h.HingeAngle.Limit = _useLimits ? AngularLimit.FromDegree(MathF.Min(_limits.min, _limits.max), MathF.Max(_limits.min, _limits.max)) : AngularLimit.Full;
            m.IsEnabled = _useMotor;
            m.TargetVelocity = _motor.targetVelocity;
        }
        if (!_useMotor) return;
        float torque = MathF.Max(0f, _motor.force);
        if (_motor.freeSpin && torque > 0f)
        {
            // Free spin: coast when there is nothing to drive towards, or when already at or past the target.
            float target = _motor.targetVelocity;
            float v = RelativeSpin(h);
            if (target == 0f || v * MathF.Sign(target) >= MathF.Abs(target)) torque = 0f;
        }
        if (torque != appliedTorque)
        {
            appliedTorque = torque;
            m.MaximumTorque = torque;
        }
    }

    private static float RelativeSpin(JHingeJoint h)
    {
        var m = h.Motor!;
        var b1 = h.Body1; var b2 = h.Body2;
        var a1 = JVector.Transform(m.LocalAxis1, b1.Orientation);
        var a2 = JVector.Transform(m.LocalAxis2, b2.Orientation);
        return JVector.Dot(a2, b2.AngularVelocity) - JVector.Dot(a1, b1.AngularVelocity);
    }

    internal override (float linear, float angular) Impulses()
    {
        var h = (JHingeJoint)jitter!; // only built joints are stepped and asked
        return (h.BallSocket.Impulse.Length(), h.HingeAngle.Impulse.Length());
    }
}

/// <summary>
/// Holds the rotation of its body about <see cref="Joint.axis"/> between <see cref="lowAngularLimit"/> and
/// <see cref="highAngularLimit"/> (degrees, from the pose the joint was built in); all other relative motion is
/// locked. Both limits may be rewritten every physics step, which is how a wheel is steered.
/// </summary>
public sealed class SteeringJoint : Joint
{
    [SerializeField] private SoftJointLimit _lowAngularLimit;
    [SerializeField] private SoftJointLimit _highAngularLimit;

    private bool limitsDirty = true;

    public SoftJointLimit lowAngularLimit
    {
        get => _lowAngularLimit;
        set { if (_lowAngularLimit.Equals(value)) return; _lowAngularLimit = value; Changed(); }
    }

    public SoftJointLimit highAngularLimit
    {
        get => _highAngularLimit;
        set { if (_highAngularLimit.Equals(value)) return; _highAngularLimit = value; Changed(); }
    }

    /// <summary>Rotation about the axis relative to the connected body, degrees.</summary>
    public float angle => jitter is JHingeJoint h && h.HingeAngle.IsValid ? h.HingeAngle.Angle.Degree : 0f;

    private void Changed()
    {
        limitsDirty = true;
        if (jitter != null) WakeBodies();
    }

    internal override JJoint Build(World w, RigidBody connected, RigidBody own, JVector anchorWorld, JVector axisWorld)
    {
        var h = new JHingeJoint(w, connected, own, anchorWorld, axisWorld, Limit(), JointDrive.None);
        // A steered wheel must follow its limits briskly: correct limit errors faster than the library default.
        h.HingeAngle.LimitBias = 0.3f;
        h.HingeAngle.LimitSoftness = 0.0001f;
        limitsDirty = false;
        return h;
    }

    private AngularLimit Limit()
    {
        float lo = _lowAngularLimit.limit, hi = _highAngularLimit.limit;
        return AngularLimit.FromDegree(MathF.Min(lo, hi), MathF.Max(lo, hi));
    }

    internal override void PreStep()
    {
        if (!limitsDirty) return;
        limitsDirty = false;
        ((JHingeJoint)jitter!).HingeAngle.Limit = Limit();
    }

    internal override (float linear, float angular) Impulses()
    {
        var h = (JHingeJoint)jitter!;
        return (h.BallSocket.Impulse.Length(), h.HingeAngle.Impulse.Length());
    }
}

/// <summary>Locks all relative motion of the two bodies.</summary>
public sealed class FixedJoint : Joint
{
    internal override JJoint Build(World w, RigidBody connected, RigidBody own, JVector anchorWorld, JVector axisWorld) =>
        new WeldJoint(w, connected, own, own.Position);

    internal override (float linear, float angular) Impulses()
    {
        var j = (WeldJoint)jitter!;
        return (j.BallSocket.Impulse.Length(), j.FixedAngle.Impulse.Length());
    }
}
