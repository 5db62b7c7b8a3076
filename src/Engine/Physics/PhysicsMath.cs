/*
 * Converts vectors and quaternions component by component between System.Numerics and the physics
 * library, and adds small helpers for symmetric matrices, the rotation between two poses and
 * finiteness checks.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Conversions between System.Numerics and Jitter2 math types (same memory layout for vectors).</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>Symmetric matrix times vector.</summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v)
    {
        var jv = v.ToJ();
        return JVector.Transform(jv, m).ToV();
    }

    /// <summary>The rotation vector (axis × angle) that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Vector3 RotationBetween(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // A quaternion and its negative are the same rotation. Keeping W at zero or above limits
        // the angle to 0..π, so the result takes the short way round: 270° about an axis comes out
        // as 90° about the opposite axis.
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vector3.Zero;
        // s is the sine and W the cosine of half the angle, hence the doubling; s is also the axis
        // length, so dividing by it normalizes the axis.
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis * (angle / s);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
