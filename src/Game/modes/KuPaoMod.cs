using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The endless run: builds the first stretch of road, spawns the player's car, and keeps the road ahead of it by
/// moving the oldest segments to the front once the car is past the middle.
/// </summary>
public class KuPaoMod : MyBase
{
    public const int FirstSegments = 100;
    public const int Batch = 10;
    /// <summary>How often the road is checked. A hundred segments are about 1.4 km and a batch about 140 m, so
    /// a check every 10 s let a car at full speed (25 m/s) reach the end of the road within two minutes.</summary>
    public const float CheckSeconds = 2f;

    public override void Start()
    {
        RoadHR.This.instantiation(FirstSegments, Vector3.Zero);
        CarHr.This.KaiZhiDanJi();
        StartCoroutine(YanShen());
    }

    /// <summary>Every <see cref="CheckSeconds"/>: once the car is past the middle segment, the 10 oldest go and 10 new ones are
    /// laid from the end of the newest.</summary>
    private IEnumerator YanShen()
    {
        yield return null;
        while (true)
        {
            if (this == null) yield break;
            yield return new WaitForSeconds(CheckSeconds);

            var road = RoadHR.This.transform;
            int m = road.childCount / 2;
            var middle = road.GetChild(m);
            if (!(CarHr.This.GetMi(CarHr.DanjiKey) > middle.position.Z)) continue;

            var list = RoadHR.This.RBlist;
            for (int i = 0; i < Batch; i++)
            {
                var old = road.GetChild(i).gameObject;
                list.Remove(old.GetComponent<RoadBase>());
                Destroy(old);
            }
            // The removal lands at the end of this frame; after it the newest segment is again the last child.
            yield return null;

            var newest = road.GetChild(road.childCount - 1).GetComponent<RoadBase>();
            Vector3 next = newest.GetWeiPoint().position;
            RoadHR.This.instantiation(Batch, next);
        }
    }
}
