using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The root behaviour of a road segment: where the segment ends (the child "wei", at which the next segment's root
/// is placed) and the road traps on it.
/// </summary>
public class RoadBase : MyBase
{
    public const string WeiName = "wei";

    /// <summary>The end point; taken by name when the template leaves it unset.</summary>
    public Transform? wei;
    /// <summary>The road traps that registered with this segment.</summary>
    [NonSerialized] public List<RiTrap> RT = new();

    // What RoadWake knows of the segment: its bounding sphere, and whether its traps are held (and how many were).
    [NonSerialized] internal Vector3 centre;
    [NonSerialized] internal float reach;
    [NonSerialized] internal bool boundsKnown, held;
    [NonSerialized] internal int heldApplied;
    [NonSerialized] internal Behaviour[]? sleepers;

    public override void Awake()
    {
        if (wei == null) wei = transform.Find(WeiName);
    }

    public override void Start() => AdsHR.This.InitiHengHu();

    /// <summary>Puts this segment's start where <paramref name="point"/> is, turned as it is turned.</summary>
    public virtual void SetPoint(Transform point)
    {
        transform.position = point.position;
        transform.eulerAngles = point.eulerAngles;
    }

    public virtual Transform GetWeiPoint()
    {
        // The next segment joins here: a segment template without its end point cannot be built on.
        if (wei == null) wei = transform.Find(WeiName) ?? throw new InvalidOperationException($"road segment '{name}' has no '{WeiName}' point");
        return wei;
    }

    public void AddRi(RiTrap rt) => RT.Add(rt);
}
