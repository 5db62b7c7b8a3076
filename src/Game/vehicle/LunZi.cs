using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>A simpler wheel that winds its own body up to 15 rad/s in the negative sense, in steps of 100 N·m.</summary>
public class LunZi : Behaviour
{
    /// <summary>Direction factor; the wheel acts only while it is negative.</summary>
    public float zf;
    // Found in Start, which fails without them.
    public HingeJoint Hj = null!;
    public Rigidbody m = null!;
    public CarBase? CB;
    /// <summary>Log the measured spin rate every physics step.</summary>
    public bool d;
    /// <summary>Accumulated torque.</summary>
    public float li;

    public override void Start()
    {
        Hj = GetComponent<HingeJoint>() ?? throw new InvalidOperationException($"wheel '{name}' has no HingeJoint");
        m = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"wheel '{name}' has no Rigidbody");
        m.maxAngularVelocity = 1000000000f;
        CB = GetComponentInParent<CarBase>();
    }

    public override void FixedUpdate()
    {
        float a = transform.InverseTransformDirection(m.angularVelocity).Z;
        if (d) Debug.Log(a.ToString(CultureInfo.InvariantCulture));
        if (zf >= 0) return;
        if (a > -15f)
        {
            li += 100f;
            m.AddRelativeTorque(new Vector3(0, 0, li * zf));
        }
        else if (li > 100f) li -= 100f;
    }

    public void Zhuan(float speed, float force)
    {
        var mo = Hj.motor;
        mo.targetVelocity = zf * speed;
        mo.force = force;
        Hj.motor = mo;
    }

    public void Add(float force) => m.AddRelativeTorque(new Vector3(0, 0, force * zf));
}
