using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.vehicle;

/// <summary>Scenes for the car tests: a flat ground, the language switch and the message log, plus whatever the
/// test builds; frames of exactly one physics step.</summary>
public static class VehicleScene
{
    public const float Step = 0.02f;

    public static EngineHost Start(Action build, bool ground = true)
    {
        SceneManager.SetSceneBuilder(0, () =>
        {
            Game.Tests.TestShell.Build();
            if (ground)
            {
                var g = new GameObject("Ground");
                g.transform.position = new Vector3(0, -0.5f, 0);
                g.AddComponent<BoxCollider>().size = new Vector3(1000, 1, 1000);
            }
            build();
        });
        var host = new EngineHost();
        host.Start(0);
        return host;
    }

    /// <summary>A scene with the car template standing on the ground at the origin.</summary>
    public static EngineHost WithCar(out CarBase car, Action scenery = null)
    {
        CarBase made = null;
        var host = Start(() =>
        {
            scenery?.Invoke();
            made = EngineObject.Instantiate(Resources.Load("Car")).GetComponent<CarBase>();
        });
        car = made;
        return host;
    }

    /// <summary>A static box tilted up by <paramref name="degrees"/> about X, its near end on the ground at
    /// <paramref name="startZ"/>; returns the height of its far end.</summary>
    public static float Slope(float startZ, float degrees, float length, float width = 8f)
    {
        float a = degrees * MathEx.Deg2Rad, t = 0.4f;
        var go = new GameObject("Slope");
        go.transform.rotation = MathEx.FromEuler(-degrees, 0, 0);
        // The top face's near edge sits on the ground.
        go.transform.position = new Vector3(0, MathF.Sin(a) * length / 2 - t / 2 * MathF.Cos(a), startZ + MathF.Cos(a) * length / 2 + t / 2 * MathF.Sin(a));
        go.AddComponent<BoxCollider>().size = new Vector3(width, t, length);
        return MathF.Sin(a) * length;
    }

    public static void Block(Vector3 topCentre, Vector3 size)
    {
        var go = new GameObject("Block");
        go.transform.position = topCentre - new Vector3(0, size.Y / 2, 0);
        go.AddComponent<BoxCollider>().size = size;
    }

    public static void Steps(this EngineHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(Step);
    }

    public static void Seconds(this EngineHost host, float s) => host.Steps((int)MathF.Round(s / Step));

    /// <summary>Texts of the message log's lines, oldest first.</summary>
    public static List<string> LogTexts()
    {
        var texts = new List<string>();
        foreach (var child in MsgBoxListHR.This.list.Children)
        {
            var msg = child.GetComponent<Msg>();
            if (msg != null && child.gameObject.activeSelf) texts.Add(msg.text.text);
        }
        return texts;
    }

    /// <summary>The chassis: the car's first child.</summary>
    public static Transform Chassis(this CarBase car) => car.transform.GetChild(0);

    /// <summary>Heading of the chassis about the vertical, degrees, positive to the left.</summary>
    public static float HeadingLeft(this CarBase car)
    {
        var f = car.Chassis().forward;
        return MathF.Atan2(-f.X, f.Z) * MathEx.Rad2Deg;
    }
}

/// <summary>Base of the car tests: the engine logs handler errors and goes on, so a test also fails when any
/// lifecycle call of its scene threw.</summary>
public abstract class VehicleTest : IDisposable
{
    private readonly bool echo = Debug.ToStdErr;

    protected VehicleTest()
    {
        Debug.ToStdErr = false;
        Debug.ClearRecent();
    }

    public virtual void Dispose()
    {
        var errors = Debug.Recent.Where(l => l.StartsWith("exception: ")).ToList();
        Debug.ClearRecent();
        Debug.ToStdErr = echo;
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
