using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Test ground only: puts one car from a template on the ground, hands it to the chase camera and shows the
/// in-play controls, standing in for the car manager and the mode switch.
/// </summary>
public class DriveTestSpawn : Behaviour
{
    public string template = "Car";
    public Vector3 position = new(0, 1, 0);
    /// <summary>Euler angles, degrees.</summary>
    public Vector3 rotation;
    /// <summary>Objects shown once the car is out, as entering a mode shows its screens.</summary>
    public GameObject[] show = Array.Empty<GameObject>();

    [NonSerialized] public CarBase? car;

    public override void Start()
    {
        var proto = Resources.Load(template) ?? throw new InvalidOperationException($"no template '{template}'");
        var go = Instantiate(proto, position, MathEx.FromEuler(rotation));
        go.name = "Danji";
        car = go.GetComponent<CarBase>() ?? throw new InvalidOperationException($"template '{template}' has no CarBase");
        car.Intit();
        CameraController.This.SetCar(car);
        foreach (var screen in show)
            if (screen != null) screen.SetActive(true);
    }
}
