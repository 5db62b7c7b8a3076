using System.Numerics;

namespace Engine;

/// <summary>Turns its object steadily about a local axis; for pickups, markers and test scenes.</summary>
public sealed class Spin : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 90f;

    public override void Update() => transform.Rotate(axis, degreesPerSecond * Time.deltaTime);
}
