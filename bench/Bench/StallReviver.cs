using System.Numerics;
using Engine;
using Game;

namespace Bench;

/// <summary>Revives the single-player car once it has made no headway for 8 s of game time, as the revive
/// button would; a car stalled twice at one place is set down two segments further on.</summary>
public sealed class StallReviver
{
    private float best, bestAt;
    private Vector3 lastStall = new(float.MaxValue);
    public int Revives { get; private set; }
    public int Carried { get; private set; }

    /// <summary>True when it revived the car this frame.</summary>
    public bool Check(CarBase car, float t)
    {
        float d = CarHr.This.GetMi(CarHr.DanjiKey);
        if (d > best + 1f) { best = d; bestAt = t; return false; }
        if (t - bestAt <= 8f) return false;
        var at = car?.transform.GetChild(0).position ?? Vector3.Zero;
        bool again = Vector3.Distance(at, lastStall) < 20f;
        lastStall = at;
        var fresh = CarHr.This.RiFuHuo(CarHr.DanjiKey);
        Revives++;
        if (again && fresh != null)
        {
            var list = RoadHR.This.RBlist;
            int k = list.IndexOf(RoadHR.This.GetFuHuoDian(at).GetComponent<RoadBase>());
            var to = list[Math.Min(k + 2, list.Count - 1)].transform;
            fresh.transform.position = to.position;
            fresh.transform.eulerAngles = to.eulerAngles;
            Carried++;
        }
        bestAt = t;
        best = -1e9f;
        return true;
    }
}
