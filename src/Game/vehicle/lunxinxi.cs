using System.Numerics;
using Engine;

namespace Game;

/// <summary>A wheel's contact sensor (lun xinxi: wheel info): whether the wheel touches something, and where.</summary>
#pragma warning disable CS8981 // kept lower-case: the car template names the component by this type name
public class lunxinxi : Behaviour
#pragma warning restore CS8981
{
    /// <summary>How long a wheel still counts as touching after its last contact ended; bridges small bounces.</summary>
    public const float LossDelay = 0.2f;

    /// <summary>The wheel counts as touching something (bengdi: on the ground).</summary>
    public bool bengdi;
    /// <summary>World position of the first contact point of the latest report.</summary>
    public Vector3 shudian;
    /// <summary>A contact ended and the loss timer runs.</summary>
    public bool y;
    /// <summary>Seconds since the last contact ended.</summary>
    public float time;

    public override void OnCollisionEnter(Collision collision) => Touch(collision);

    public override void OnCollisionStay(Collision collision) => Touch(collision);

    public override void OnCollisionExit(Collision collision)
    {
        time = 0;
        y = true;
    }

    // Counted in physics time, not frame time: whether the wheel drives decides where the car goes, so it must
    // not depend on the frame rate, or the same keys would not drive a car to the same place (replays, ghosts).
    public override void FixedUpdate()
    {
        if (!y) return;
        time += Time.deltaTime;
        if (time > LossDelay)
        {
            y = false;
            bengdi = false;
        }
    }

    private void Touch(Collision collision)
    {
        bengdi = true;
        if (collision.contactCount > 0) shudian = collision.GetContact(0).point;
    }
}
