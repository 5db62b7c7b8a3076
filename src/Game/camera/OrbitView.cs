using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Turns its object around a target while the primary mouse button is held: across to orbit, up and down to
/// tilt within limits, always at the same distance and facing the target. Released, it stays where it is, unless
/// it <see cref="follow"/>s a moving target.
/// </summary>
public class OrbitView : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    /// <summary>Keeps its turn, tilt and distance from the target every frame, dragged or not, so it goes along with
    /// a car that drives (a replay's orbit view); the mouse wheel brings it nearer or further.</summary>
    public bool follow;
    public float minDistance = 3f, maxDistance = 30f;

    /// <summary>Turn about the vertical axis, degrees; never wrapped.</summary>
    [NonSerialized] public float x;
    /// <summary>Tilt, degrees; limited on every press.</summary>
    [NonSerialized] public float y;

    public override void Start()
    {
        var e = transform.eulerAngles;
        x = e.Y;
        y = e.X;
        // Physics must not turn what the mouse turns.
        var body = GetComponent<Rigidbody>();
        if (body != null) body.freezeRotation = true;
    }

    public override void LateUpdate()
    {
        if (target == null) return;
        bool drag = Input.GetMouseButton(0);
        if (!drag && !follow) return;
        if (drag)
        {
            // The 0.02 is part of the feel of the speeds, not a frame time.
            x += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
            y -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
        }
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        if (follow)
        {
            float wheel = Input.GetAxis("Mouse ScrollWheel");
            if (wheel != 0) distance = Math.Clamp(distance * MathF.Pow(0.85f, wheel), minDistance, maxDistance);
        }
        var rotation = MathEx.FromEuler(y, x, 0);
        var position = target.position + Vector3.Transform(new Vector3(0, 0, -distance), rotation);
        transform.rotation = rotation;
        transform.position = position;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        // Not Math.Clamp: limits set the wrong way round must not throw.
        return angle < min ? min : angle > max ? max : angle;
    }
}
