using System.Numerics;
using Engine;
using Game.Tests.modes;

namespace Game.Tests.Sync;

/// <summary>
/// A client's own car among the copies of the road's loose pieces, on the real road and car templates with real
/// physics. The copies have lost their bodies and stand where the host's last pose put them: for any car here they
/// are a wall, though on the host the car knocks them aside and barely slows.
/// </summary>
public class PredictedCarPropTests
{
    /// <summary>Two cars coast at a fence whose planks are copies: the predicted one passes through, the host's
    /// poses bringing it whatever the planks did to it there; a car that is not predicted is stopped by them.</summary>
    [Fact]
    public void ThePredictedCarPassesThroughCopiesOfFencePlanksAndOtherCarsDoNot()
    {
        using var w = new RoadWorld();
        w.Road.instantiation($"{w.IndexOf("MuLan")}");
        w.Frames(3);
        var planks = w.Segments()[0].GetComponentsInChildren<RiTrap>().ToList();
        Assert.NotEmpty(planks);
        float fence = planks[0].transform.position.Z;
        foreach (var plank in planks) plank.GetComponent<TongBuBase>().KuHuStar();

        var predicted = w.Cars.CJjCar(0);
        predicted.gameObject.AddComponent<OwnCarPrediction>();
        var plain = w.Cars.CJjCar(0);
        w.Frames(2);
        plain.transform.position = new Vector3(2.25f, 0.2f, fence - 6);
        // The host's first pose of the predicted car, which sets it going there.
        var chassis = predicted.transform.GetChild(0).GetComponent<TongBuBase>();
        lock (TongBuHR.Suo)
        {
            chassis.Vpoint = new Vector3(-2.25f, 0.7f, fence - 6);
            chassis.Q = Quaternion.Identity;
            chassis.KeHudan = 1;
        }
        w.Frames(10); // settled on the road, and the planks looked for
        Assert.All(planks, p => Assert.Equal(OwnCarPrediction.PropCopyLayer, p.gameObject.layer));

        for (int step = 0; step < 75; step++)
        {
            foreach (var car in new[] { predicted, plain })
                foreach (var rb in car.Mris)
                    if (rb != null) rb.velocity = rb.velocity with { Z = Math.Max(rb.velocity.Z, step < 50 ? 10f : 0f) };
            w.Frames(1);
        }
        float Nose(CarBase car) => car.transform.GetChild(0).position.Z;
        Assert.True(Nose(predicted) > fence + 4, $"the predicted car stopped at {Nose(predicted):0.0}, the fence at {fence:0.0}");
        Assert.True(Nose(plain) < fence, $"the car that is not predicted went through to {Nose(plain):0.0}");
    }
}
