using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The car's root behaviour: collects its wheel units, passes the five drive commands to them, carries the peer
/// key, switches the bodies to simulated and stops a car that has fallen off the world.
/// </summary>
public class CarBase : MyBase
{
    public const float FallHeight = -300f;
    public const int GearCount = 7;

    /// <summary>Wheel units in the order they started; each registers itself.</summary>
    [NonSerialized] public List<chelunc> lunzi = new();
    /// <summary>The car's synced object (tong bu: sync), named by the car's peer key.</summary>
    // Wired by its template.
    public TongBuParent TBP = null!;
    /// <summary>The car's sounds (yin xiao: sound effect).</summary>
    // Wired by its template.
    public CarYinXiao _CarYinXiao = null!;
    /// <summary>Top spin rate the gear table is spread over.</summary>
    public float maxspeed;
    /// <summary>Torque the gear table is spread over.</summary>
    public float maxforce;
    /// <summary>On the host, the keys received for this car from its client (jie shou: receive).</summary>
    [NonSerialized] public JieShouKey? JSK;
    /// <summary>Every body of the car; entry 0 is the reference body of the fall check.</summary>
    public Rigidbody[]? Mris;
    /// <summary>The renderer whose colour is the car's colour.</summary>
    // Wired by its template.
    public Renderer renderer = null!;
    /// <summary>The gear table (dang wei: gear), built at start.</summary>
    [NonSerialized] public Dangwei[] dw = [];
    private string _ipdk = "";

    /// <summary>The drive commands the car holds now, as a replay keeps them.</summary>
    [NonSerialized] public DriveBits Commands;

    private void Mark(DriveBits bit, bool on) => Commands = on ? Commands | bit : Commands & ~bit;

    /// <summary>Sets all five commands at once, as a replay played back gives them.</summary>
    public void SetCommands(DriveBits bits)
    {
        // Only what changes: a command sent again is not always a no-op (the brake rewrites the hinge motor).
        var changed = bits ^ Commands;
        if ((changed & DriveBits.Left) != 0) Zuo((bits & DriveBits.Left) != 0);
        if ((changed & DriveBits.Right) != 0) You((bits & DriveBits.Right) != 0);
        if ((changed & DriveBits.Forward) != 0) Qian((bits & DriveBits.Forward) != 0);
        if ((changed & DriveBits.Reverse) != 0) Hou((bits & DriveBits.Reverse) != 0);
        if ((changed & DriveBits.Brake) != 0) ShaChe((bits & DriveBits.Brake) != 0);
    }

    /// <summary>The left command (zuo: left), to every wheel unit.</summary>
    public virtual void Zuo(bool b)
    {
        Mark(DriveBits.Left, b);
        for (int i = 0; i < lunzi.Count; i++) lunzi[i].kDjian(b);
    }

    /// <summary>Forward or back by an amount (qian hou); nothing uses it.</summary>
    public virtual void QH(float speeed) { }

    /// <summary>The right command (you: right), to every wheel unit.</summary>
    public virtual void You(bool b)
    {
        Mark(DriveBits.Right, b);
        for (int i = 0; i < lunzi.Count; i++) lunzi[i].kAjian(b);
    }

    /// <summary>The forward command (qian: forward), to every wheel unit; the motor sound follows it.</summary>
    public virtual void Qian(bool q)
    {
        Mark(DriveBits.Forward, q);
        _CarYinXiao.SS = q;
        for (int i = 0; i < lunzi.Count; i++) lunzi[i].kWjian(q);
    }

    /// <summary>The reverse command (hou: back), to every wheel unit; the motor sound follows it.</summary>
    public virtual void Hou(bool q)
    {
        Mark(DriveBits.Reverse, q);
        _CarYinXiao.SS = q;
        for (int i = 0; i < lunzi.Count; i++) lunzi[i].kSjian(q);
    }

    /// <summary>The brake command (shache: brake), to every wheel unit.</summary>
    public virtual void ShaChe(bool q)
    {
        Mark(DriveBits.Brake, q);
        for (int i = 0; i < lunzi.Count; i++) lunzi[i].kSpacejian(q);
    }

    /// <summary>Registers a wheel unit; each calls it at its start.</summary>
    public void add(chelunc lz) => lunzi.Add(lz);

    /// <summary>Gives the car its peer key (ip + port, dk: duankou), which also names the object and its synced id.</summary>
    public void SetIpDk(string Ipdk)
    {
        _ipdk = Ipdk;
        gameObject.name = Ipdk;
        TBP.SetID(Ipdk);
    }

    /// <summary>The peer key of the device that drives this car.</summary>
    public string GetIpDk() => _ipdk;

    /// <summary>The car is simulated from now on.</summary>
    public void Intit()
    {
        if (Mris == null) return;
        foreach (var m in Mris)
            if (m != null) m.isKinematic = false;
    }

    /// <summary>Sets the car's colour.</summary>
    public void SetColor(Color c) => renderer.material.color = c;

    /// <summary>The car's colour as text, "RGBA(r, g, b, a)".</summary>
    public string GetColor()
    {
        var c = renderer.material.color;
        return string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", c.r, c.g, c.b, c.a);
    }

    /// <summary>Receive-sync hook (jie shou tong bu); nothing to do.</summary>
    public void JieShouTongTong() { }

    public override void Start()
    {
        // Nothing reads the gear table; the wheels keep their built-in speed and torque.
        dw = new Dangwei[GearCount];
        for (int i = 0; i < GearCount; i++)
            dw[i] = new Dangwei(maxspeed / GearCount - i, i == 0 ? float.PositiveInfinity : maxforce / i);
        _CarYinXiao.Paly();
    }

    public override void Update()
    {
        if (Mris == null || Mris.Length == 0) return;
        var r = Mris[0];
        if (r == null || !r.useGravity || !(r.transform.position.Y < FallHeight)) return;
        DiaoLuo();
    }

    /// <summary>Set once the car has been stopped by a fall (or by water, which ends an attempt as a fall
    /// does).</summary>
    [NonSerialized] public bool Fallen;

    /// <summary>Stops the car where it is and tells the player how to get it back.</summary>
    public void DiaoLuo()
    {
        // Stopped and weightless, the car hangs where it is until a reset replaces it; with gravity off the check
        // does not fire again.
        Fallen = true;
        if (Mris != null)
            foreach (var m in Mris)
            {
                if (m == null) continue;
                m.useGravity = false;
                m.velocity = Vector3.Zero;
            }
        SetMsgBox(DiaoLuoTiShi.WayBack(yy));
    }
}
