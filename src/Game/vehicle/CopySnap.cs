using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// On a room client: a copy whose car the host moved in one go (a revive puts it back at the revive point) jumps
/// there with it, rather than sliding across the road for half a second as following would take it. A jump is a
/// target that moved farther than <see cref="JumpDistance"/> faster than any car drives.
/// </summary>
public sealed class CopySnap : Behaviour
{
    public const float JumpDistance = 3f;
    /// <summary>Faster than this between two targets is no driving, in metres a second: the speed at which the
    /// copies' lead, too, takes a move for a jump.</summary>
    public const float JumpSpeed = CopyLead.MaxSpeed;

    private TongBuParent? copy;
    private TongBuBase? chassis;
    private Vector3 lastTarget;
    private long lastReceived = -1;
    private float lastAt;

    /// <summary>How many jumps it has made, for tests and the log.</summary>
    public int Jumps { get; private set; }

    public static CopySnap? Attach(CarBase? car)
    {
        if (car == null) return null;
        var s = car.gameObject.GetComponent<CopySnap>() ?? car.gameObject.AddComponent<CopySnap>();
        s.copy = car.GetComponent<TongBuParent>();
        return s;
    }

    public override void FixedUpdate()
    {
        if (copy == null || copy.Predicted) return;
        if (chassis == null)
        {
            if (transform.childCount == 0) return;
            chassis = transform.GetChild(0).GetComponent<TongBuBase>();
            if (chassis == null) return;
        }
        Vector3 target;
        long received;
        lock (TongBuHR.Suo)
        {
            target = chassis.Vpoint;
            received = chassis.Received;
        }
        if (received == lastReceived) return;
        // Game time, which runs with the snapshots' arrival in play.
        float now = Time.time;
        bool jumped = false;
        if (lastReceived > 0)
        {
            float moved = Vector3.Distance(target, lastTarget);
            float seconds = Math.Max(now - lastAt, 0.001f);
            jumped = moved > JumpDistance && moved / seconds > JumpSpeed;
        }
        lastTarget = target;
        lastReceived = received;
        lastAt = now;
        if (!jumped) return;
        Jumps++;
        // Every part to its own target at once; following goes on from there.
        lock (TongBuHR.Suo)
            foreach (var part in GetComponentsInChildren<TongBuBase>(true))
            {
                if (part.KeHudan == 0) continue;
                part.transform.position = part.Vpoint;
                if (part.Q != default) part.transform.rotation = part.Q;
            }
        GetComponent<CarGhost>()?.Revived();
    }
}
