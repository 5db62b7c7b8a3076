using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// One wheel unit. Turns the car's drive, steer and brake requests into joint settings, torques and forces; the
/// wheel's motion itself is left to the physics. The wheel spins about its own local z axis.
/// </summary>
#pragma warning disable CS8981 // kept lower-case: the car template names the component by this type name
public class chelunc : MyBase
#pragma warning restore CS8981
{
    public const float PushForce = 5000f;
    public const float GripForce = 50000f;
    public const float BrakeForce = 50000f;
    public const float BrakeForceMax = 100000f;
    public const float BrakeRampPerFrame = 50f;
    public const float ParkForce = 500000f;
    public const float SteerLimit = 45f;
    public const float CapStep = 0.3f;

    /// <summary>This wheel steers (kai zhuanwan: steering on).</summary>
    public bool kaizhuanwan;
    /// <summary>The steering joint, whose two angular limits hold the wheel at the steering angle; may be empty.</summary>
    public SteeringJoint? conf;
    /// <summary>The wheel's contact sensor (lun xinxi: wheel info).</summary>
    // Wired by its template.
    public lunxinxi lunxx = null!;
    /// <summary>Degrees per physics step away from straight ahead; five times that on the way back.</summary>
    public float Turningspeed;
    /// <summary>The wheel body (lun: wheel); may be empty.</summary>
    public Rigidbody? lunri;
    /// <summary>The car body; may be empty.</summary>
    public Rigidbody? mri;
    /// <summary>Wheel-centre marker: forward along the axle, does not spin.</summary>
    // Wired by its template.
    public GameObject lunxin = null!;
    /// <summary>The wheel's hinge joint, whose motor brakes and holds; may be empty.</summary>
    public HingeJoint? hj;
    /// <summary>Target spin rate, rad/s, of the loaded gear.</summary>
    public float AnglesSpeed = 50f;
    /// <summary>Torque per rad/s of spin-rate error (li: force), of the loaded gear.</summary>
    public float maxLi = 40f;
    /// <summary>The wheel body's Euler angles in degrees when the unit started (qian: before).</summary>
    public Vector3 qianeulerAngles;
    /// <summary>Parking hold on (electronic parking brake).</summary>
    public bool EBP;
    /// <summary>Forward drive requested (the W key).</summary>
    public bool w;
    /// <summary>Reverse drive requested (the S key).</summary>
    public bool s;
    /// <summary>Brake on (shache: brake).</summary>
    public bool shache;
    /// <summary>Non-zero for a driven wheel (dongli: power); no operation changes it.</summary>
    public int dongli = 1;
    /// <summary>Steering towards negative angles requested (zuo: left).</summary>
    public bool xZuo;
    /// <summary>Steering towards positive angles requested (you: right).</summary>
    public bool xYou;
    /// <summary>Drive sense, +1 or -1 (xuanzhuan: spin): the sign of the spin rate that counts as forward.</summary>
    public int xuanzhuan = 1;
    /// <summary>Steering sense: 1 keeps left and right as they are, any other value swaps them.</summary>
    public int zhuanwani = 1;
    /// <summary>Current steering angle in degrees (zhuanwan jiao: turning angle).</summary>
    public float zhuanwanjiao;
    /// <summary>The car this wheel belongs to, found at start.</summary>
    [NonSerialized] public CarBase cb = null!; // found in Start, which fails without one
    /// <summary>Gear cap: the spin rate (rad/s) up to which drive may still add torque.</summary>
    public float DangWei;

    // The wheel body's transform, or this object's when no body is set; cached so the step looks nothing up.
    private Transform? wheelTf;

    private Transform WheelTf => wheelTf ??= lunri != null ? lunri.transform : transform;

    /// <summary>The W key (jian: key): forward drive on or off; a wheel without drive ignores it.</summary>
    public void kWjian(bool shang) => w = shang && dongli != 0;

    /// <summary>The S key: reverse drive on or off; a wheel without drive ignores it.</summary>
    public void kSjian(bool xia) => s = xia && dongli != 0;

    /// <summary>The A key: asks for <see cref="xZuo"/> (<see cref="xYou"/> when the steering sense is swapped).</summary>
    public void kAjian(bool a)
    {
        if (zhuanwani == 1) xZuo = a;
        else xYou = a;
    }

    /// <summary>The D key: asks for <see cref="xYou"/> (<see cref="xZuo"/> when the steering sense is swapped).</summary>
    public void kDjian(bool a)
    {
        if (zhuanwani == 1) xYou = a;
        else xZuo = a;
    }

    /// <summary>The Space key: the brake (sha: brake) through the hinge motor.</summary>
    public void kSpacejian(bool sha)
    {
        if (hj == null) return;
        shache = sha;
        hj.useMotor = sha;
        var m = hj.motor;
        if (sha) { m.freeSpin = false; m.force = BrakeForce; }
        else { m.freeSpin = true; m.force = 0; }
        hj.motor = m;
    }

    /// <summary>Parking hold on or off through the hinge motor.</summary>
    public void setepb(bool e)
    {
        EBP = e;
        if (hj == null) return;
        var m = hj.motor;
        if (e) { m.targetVelocity = 0; m.freeSpin = true; m.force = ParkForce; }
        else { m.freeSpin = false; m.force = 0; }
        hj.motor = m;
    }

    /// <summary>Loads a gear into the wheel.</summary>
    public void Dangwei(float speed, float li)
    {
        AnglesSpeed = speed;
        maxLi = li;
    }

    public override void Start()
    {
        qianeulerAngles = WheelTf.eulerAngles;
        cb = GetComponentInParent<CarBase>() ?? throw new InvalidOperationException($"wheel '{name}' is on no car");
        cb.add(this);
        if (lunri != null)
        {
            lunri.maxAngularVelocity = 10000000f;
            lunri.maxDepenetrationVelocity = 1000000000f;
        }
    }

    public override void FixedUpdate()
    {
        zhuanwan();
        zhuanxiangmosha();
        if (lunri != null) bianda();
    }

    /// <summary>Spin rate about the wheel's own z axis, rad/s.</summary>
    public float SpinRate()
    {
        if (lunri == null) return 0f; // a wheel without its own body does not spin
        var q = lunri.rotation;
        return Vector3.Transform(lunri.angularVelocity, Quaternion.Conjugate(q)).Z;
    }

    /// <summary>Steering: both limits of the steering joint move with the angle.</summary>
    public void zhuanwan()
    {
        if (!kaizhuanwan || conf == null) return;
        var lo = conf.lowAngularLimit;
        var hi = conf.highAngularLimit;
        float t = Turningspeed, a = zhuanwanjiao;
        if (xZuo)
        {
            if (a > -SteerLimit)
            {
                float d = (a > 0 ? 5f : 1f) * t;
                lo.limit -= d; hi.limit -= d; a -= d;
            }
        }
        else if (xYou)
        {
            if (a < SteerLimit)
            {
                float d = (a < 0 ? 5f : 1f) * t;
                lo.limit += d; hi.limit += d; a += d;
            }
        }
        else if (a < 0)
        {
            float d = 5f * t;
            lo.limit += d; hi.limit += d; a += d;
        }
        else if (a > 0)
        {
            // Coming back from the positive side the limits are set outright, which also closes any drift.
            a = MathF.Max(a - 5f * t, 0f);
            lo.limit = a;
            hi.limit = a + 0.001f;
        }
        zhuanwanjiao = a;
        conf.lowAngularLimit = lo;
        conf.highAngularLimit = hi;
    }

    /// <summary>Side grip: pushes the car body against its sideways speed at this wheel.</summary>
    public void zhuanxiangmosha()
    {
        if (mri == null) return;
        float dz = qianeulerAngles.Z - WheelTf.eulerAngles.Z;
        var marker = lunxin.transform;
        var v = mri.GetPointVelocity(marker.position);
        var rot = marker.rotation;
        float vs = Vector3.Transform(v, Quaternion.Conjugate(rot)).Z;
        if (!lunxx.bengdi) return;
        float f = Math.Clamp(vs * GripForce, -GripForce, GripForce);
        if (MathF.Abs(dz) > 0.05f)
            mri.AddForceAtPosition(-Vector3.Transform(Vector3.UnitZ, rot) * f, lunxx.shudian);
    }

    /// <summary>Drive: torque on the wheel and a push on the body it hangs from, held back by the gear cap.</summary>
    public void bianda()
    {
        float a = SpinRate();
        float abs = MathF.Abs(a);
        int c = s ? -xuanzhuan : xuanzhuan;
        bool along = (a < 0 && c < 0) || (a > 0 && c > 0);
        float e;
        if (along) e = maxLi * (AnglesSpeed - abs);
        else if (a != 0) e = maxLi * (AnglesSpeed + a);
        else e = 0;

        if (along)
        {
            if ((w || s) && abs > DangWei) DangWei += CapStep;
            if (!w && !s && abs < DangWei) DangWei -= CapStep;
        }

        if (shache || EBP) return;

        if (w)
        {
            if (along)
            {
                if (abs < DangWei)
                {
                    Torque(xuanzhuan * e);
                    Push(xuanzhuan);
                }
            }
            else
            {
                Push(xuanzhuan);
                Torque(xuanzhuan * e);
            }
        }
        if (s)
        {
            if (along)
            {
                if (abs < DangWei) Torque(-xuanzhuan * e);
                Push(-xuanzhuan);
            }
            else
            {
                Push(-xuanzhuan);
                Torque(-xuanzhuan * e);
            }
        }
        if (w == s) DangWei = 0;
    }

    private void Torque(float z) => lunri?.AddRelativeTorque(new Vector3(0, 0, z));

    private void Push(float k)
    {
        if (hj == null || !lunxx.bengdi) return;
        var body = hj.connectedBody;
        if (body == null) return;
        body.AddForce(Vector3.Transform(Vector3.UnitZ, body.rotation) * (PushForce * k));
    }

    public override void Update()
    {
        if (mri == null || hj == null) return;
        if (shache)
        {
            // Free spin stays off while braking: a motor with free spin never brakes, so a held brake would let go
            // after one frame.
            var m = hj.motor;
            m.freeSpin = false;
            if (m.force < BrakeForceMax) m.force += BrakeRampPerFrame;
            m.targetVelocity = 0;
            hj.motor = m;
        }
        if (EBP)
        {
            // The parking hold has free spin on, which holds nothing; under the brake it stays off, as above.
            var m = hj.motor;
            m.freeSpin = !shache;
            m.force = ParkForce;
            m.targetVelocity = 0;
            hj.motor = m;
        }
        if (!EBP && !shache)
        {
            var m = hj.motor;
            m.freeSpin = false;
            hj.motor = m;
        }
    }
}
