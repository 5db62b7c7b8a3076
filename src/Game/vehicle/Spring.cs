using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A linear spring between the body on this object and <see cref="Go"/>, acting at two anchors: it pushes them
/// apart when shorter than its rest length and pulls them together when longer, with a force proportional to the
/// length error. It has no damping of its own; the bodies' drag is all that calms it.
/// </summary>
public class Spring : MyBase
{
    /// <summary>The other body.</summary>
    public Rigidbody? Go;
    /// <summary>Anchor on the own body.</summary>
    public GameObject? point1;
    /// <summary>Anchor on <see cref="Go"/>.</summary>
    public GameObject? point2;
    /// <summary>Stiffness: newtons per metre of length error.</summary>
    public float MaxLi;
    /// <summary>Rest length in metres.</summary>
    public float Springlong;
    /// <summary>The body on this object, taken at start.</summary>
    [NonSerialized] public Rigidbody? m;

    public override void Start() => m = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        if (Go == null || m == null || point1 == null || point2 == null) return;
        var p1 = point1.transform.position;
        var p2 = point2.transform.position;
        var f = Force(p1, p2, MaxLi, Springlong);
        if (f == Vector3.Zero) return;
        m.AddForceAtPosition(f, p1);
        Go.AddForceAtPosition(-f, p2);
    }

    /// <summary>The force on the anchor at <paramref name="p1"/>; the one at <paramref name="p2"/> gets its
    /// opposite. Coincident anchors give no direction and so no force.</summary>
    public static Vector3 Force(Vector3 p1, Vector3 p2, float stiffness, float restLength)
    {
        var d = p1 - p2;
        float l = d.Length();
        if (!(l > 0f)) return Vector3.Zero;
        return d / l * (stiffness * (restLength - l));
    }
}
