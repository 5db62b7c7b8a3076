using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// A loose rigid piece on a road segment, held by a joint to the road manager's body. In LAN play the segment
/// becomes a replicated object whose id is its place among the road's segments, the same on every device that
/// built the road from one road string.
/// </summary>
public class RiTrap : MyBase
{
    [NonSerialized] public Rigidbody? mri;
    // Found in Start, which fails without them.
    [NonSerialized] public RoadBase rb = null!;
    [NonSerialized] public Joint j = null!;

    public override void Start()
    {
        mri = GetComponent<Rigidbody>();
        rb = GetComponentInParent<RoadBase>() ?? throw new InvalidOperationException($"trap '{name}' is on no road segment");
        j = GetComponent<Joint>() ?? throw new InvalidOperationException($"trap '{name}' has no joint");
        j.connectedBody = RoadHR.This.Shijie;
        var tbp = rb.gameObject.AddComponent<TongBuParent>();
        tbp.SetID(rb.transform.GetSiblingIndex().ToString(CultureInfo.InvariantCulture));
        gameObject.AddComponent<TongBuBase>();
        gameObject.AddComponent<PropReset>();
        rb.AddRi(this);
    }

    // In the first physics step after its start, whatever the frames, so the piece moves the same in a replay.
    public override void FixedUpdate()
    {
        // A piece placed kinematic by its template is let go here: simulated, held to nothing.
        if (mri != null && mri.isKinematic)
        {
            j.connectedBody = null;
            mri.isKinematic = false;
        }
    }
}
