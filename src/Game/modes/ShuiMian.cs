using Engine;

namespace Game;

/// <summary>
/// Water, lava or a pit floor in a level: a trigger volume that ends the attempt of a car that reaches it, as a
/// fall does, instead of leaving a floor to drive on forever.
/// </summary>
public sealed class ShuiMian : MyBase
{
    public override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null) return;
        var car = body.gameObject.GetComponentInParent<CarBase>();
        if (car == null || car.Fallen) return;
        car.DiaoLuo();
    }
}
