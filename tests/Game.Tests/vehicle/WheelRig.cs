using System.Numerics;
using Engine;

namespace Game.Tests.vehicle;

/// <summary>
/// One wheel unit on its own, with no ground and no gravity: a heavy hub body and a wheel body on a hinge whose
/// spin axis is the hub's +X (the wheel's own z). The contact sensor is set by hand, so each force the unit adds
/// shows as a clean change of velocity.
/// </summary>
public sealed class WheelRig
{
    public const float HubMass = 2000f;
    public const float WheelMass = 10f;
    public const float TotalMass = HubMass + WheelMass;

    public CarBase car;
    public chelunc unit;
    public Rigidbody hub, wheel;
    public HingeJoint hinge;
    public lunxinxi sensor;
    public SteeringJoint steer;

    /// <summary>The wheel's own z axis in the world: its axle.</summary>
    public Vector3 Axle => Vector3.Transform(Vector3.UnitZ, wheel.rotation);
    public Vector3 HubForward => Vector3.Transform(Vector3.UnitZ, hub.rotation);

    public static EngineHost Build(out WheelRig rig, bool steering = false)
    {
        var r = new WheelRig();
        var host = VehicleScene.Start(() =>
        {
            var root = new GameObject("Car");
            r.car = root.AddComponent<CarBase>();
            r.car.TBP = root.AddComponent<TongBuParent>();
            r.car._CarYinXiao = root.AddComponent<CarYinXiao>();

            var hubGo = new GameObject("Hub");
            hubGo.transform.SetParent(root.transform);
            hubGo.transform.position = new Vector3(0, 5, 0);
            r.hub = hubGo.AddComponent<Rigidbody>();
            // A steering knuckle is light; a heavy hub would follow its limits sluggishly.
            r.hub.mass = steering ? 40f : HubMass;
            r.hub.useGravity = false;
            r.hub.drag = 0;
            r.hub.angularDrag = 0;
            var hubBox = hubGo.AddComponent<BoxCollider>();
            hubBox.center = steering ? Vector3.Zero : new Vector3(-1.5f, 0, 0);
            hubBox.size = steering ? new Vector3(0.2f, 0.2f, 0.2f) : Vector3.One;
            var centre = new GameObject("Centre");
            centre.transform.SetParent(hubGo.transform, false);
            centre.transform.localRotation = MathEx.FromEuler(0, 90, 0);
            if (steering)
            {
                r.steer = hubGo.AddComponent<SteeringJoint>();
                r.steer.axis = new Vector3(0, -1, 0);
                var lo = r.steer.lowAngularLimit; lo.limit = 0; r.steer.lowAngularLimit = lo;
                var hi = r.steer.highAngularLimit; hi.limit = 0.001f; r.steer.highAngularLimit = hi;
            }

            var wheelGo = new GameObject("Wheel");
            wheelGo.transform.SetParent(root.transform);
            wheelGo.transform.SetPositionAndRotation(new Vector3(0, 5, 0), MathEx.FromEuler(0, 90, 0));
            r.wheel = wheelGo.AddComponent<Rigidbody>();
            r.wheel.mass = WheelMass;
            r.wheel.useGravity = false;
            r.wheel.drag = 0;
            r.wheel.angularDrag = 0;
            var cyl = wheelGo.AddComponent<CylinderCollider>();
            cyl.radius = 0.4f;
            cyl.height = 0.3f;
            r.hinge = wheelGo.AddComponent<HingeJoint>();
            r.hinge.connectedBody = r.hub;
            r.hinge.axis = Vector3.UnitZ;
            r.sensor = wheelGo.AddComponent<lunxinxi>();
            r.unit = wheelGo.AddComponent<chelunc>();
            r.unit.lunxx = r.sensor;
            r.unit.lunri = r.wheel;
            r.unit.mri = r.hub;
            r.unit.hj = r.hinge;
            r.unit.lunxin = centre;
            r.unit.Turningspeed = 1;
            if (steering)
            {
                r.unit.kaizhuanwan = true;
                r.unit.conf = r.steer;
            }
        }, ground: false);
        host.Frame(VehicleScene.Step); // starts: the unit registers and notes its starting angles
        rig = r;
        return host;
    }

    /// <summary>Sets the wheel spinning at <paramref name="rate"/> rad/s about its own z, the hub still.</summary>
    public void Spin(float rate)
    {
        hub.velocity = Vector3.Zero;
        hub.angularVelocity = Vector3.Zero;
        wheel.velocity = Vector3.Zero;
        wheel.angularVelocity = Axle * rate;
    }

    /// <summary>Velocity of the pair's centre of mass.</summary>
    public Vector3 Velocity => (hub.velocity * HubMass + wheel.velocity * WheelMass) / TotalMass;

    /// <summary>One push of the wheel unit moves the pair by this much along the hub's forward axis.</summary>
    public static float OnePush => chelunc.PushForce * VehicleScene.Step / TotalMass;
}
