using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.modes;

/// <summary>Leaving the road on scene 0, with real physics: the prompt, the flashing revive button, the camera that
/// keeps still, water that ends an attempt, and the revive button that counts what is left.</summary>
public class FallTests
{
    private static Image ReviveImage => SceneZeroFind("KuPaoCanvas/FuHuo").GetComponent<Image>();

    private static GameObject SceneZeroFind(string path) => Game.Tests.SceneZero.Find(path);

    private static bool PromptShown => DiaoLuoTiShi.This.text.gameObject.activeInHierarchy;

    /// <summary>Moves the whole car so its chassis stands at <paramref name="at"/>, at rest.</summary>
    private static void Put(CarBase car, Vector3 at)
    {
        var chassis = car.transform.GetChild(0);
        car.transform.position += at - chassis.position;
        foreach (var b in car.Mris) { b.velocity = Vector3.Zero; b.angularVelocity = Vector3.Zero; }
    }

    [Fact]
    public void OverTheEdgeThePromptAndTheFlashingReviveComeWithinTwoSecondsAndTheCameraDoesNotSpin()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        Input.QueueKey(KeyCode.W, true);
        r.Frames(150);
        // Three seconds of driving down the road is no fall.
        Assert.False(DiaoLuoTiShi.This.Fallen);
        Assert.False(PromptShown);
        var own = ReviveImage.color;

        var car = KuPaoRig.Car;
        Put(car, car.transform.GetChild(0).position + new Vector3(30, 1, 0));
        var cam = CameraController.This.transform;
        var lastForward = cam.forward;
        float told = -1, worstTurn = 0, lowestUp = 1;
        bool flashed = false;
        for (int i = 1; i <= 12 / 0.02f && !car.Fallen; i++)
        {
            r.Frames(1);
            if (told < 0 && DiaoLuoTiShi.This.Fallen) told = i * 0.02f;
            flashed |= ReviveImage.color != own;
            if (told >= 0)
            {
                worstTurn = MathF.Max(worstTurn, MathF.Acos(Math.Clamp(Vector3.Dot(lastForward, cam.forward), -1, 1)) * MathEx.Rad2Deg);
                lowestUp = MathF.Min(lowestUp, cam.up.Y);
            }
            lastForward = cam.forward;
        }

        Assert.InRange(told, 0.1f, 2f);
        Assert.True(PromptShown);
        Assert.Contains("掉下去了", DiaoLuoTiShi.This.text.text);
        Assert.True(flashed, "the revive button never flashed");
        Assert.True(worstTurn < 5, $"the camera turned {worstTurn} degrees in one frame");
        Assert.True(lowestUp > 0.3f, $"the camera tipped over (up {lowestUp})");
        // The fall check far below still stops the car, and the prompt stays.
        Assert.True(car.Fallen, "the fall check never fired");
        Assert.True(car.Mris[0].transform.position.Y < CarBase.FallHeight);
        r.Frames(5);
        Assert.True(PromptShown);

        r.Scene.Click("UiKuPaoCanvas", "OnFuHuo");
        r.Frames(3);
        Assert.False(DiaoLuoTiShi.This.Fallen);
        Assert.False(PromptShown);
        Assert.Equal(own, ReviveImage.color);
    }

    [Fact]
    public void ADropOntoGroundBelowIsNoFall()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        r.Frames(20);
        var car = KuPaoRig.Car;
        // Lifted 15 m over the road and let go: it lands on the road again and is no fall at any moment.
        Put(car, car.transform.GetChild(0).position + new Vector3(0, 15, 0));
        bool told = false;
        string when = "";
        for (int i = 0; i < 150; i++)
        {
            r.Frames(1);
            if (!told && DiaoLuoTiShi.This.Fallen) when = $"at frame {i}, chassis {car.transform.GetChild(0).position}, hit below {Physics.Raycast(car.transform.GetChild(0).position, -Vector3.UnitY, 40, ~(1 << 9))}";
            told |= DiaoLuoTiShi.This.Fallen;
        }
        Assert.False(told, when);
        Assert.False(car.Fallen);
    }

    [Fact]
    public void AReviveWithWHeldDrivesOffAndTheButtonCountsTheRevivesLeft()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        var label = SceneZeroFind("KuPaoCanvas/FuHuo/Label").GetComponent<Text>();
        Assert.Equal("复活 (5)\n-1 钻石", label.text);

        Input.QueueKey(KeyCode.W, true);
        r.Frames(50);
        r.Scene.Click("UiKuPaoCanvas", "OnFuHuo");
        r.Frames(1);
        Assert.Equal("复活 (4)\n-1 钻石", label.text);
        var car = KuPaoRig.Car;
        var start = car.transform.GetChild(0).position;
        r.Frames(100);
        // W was never released or pressed again: the new car drives because it was held when the car came.
        float moved = car.transform.GetChild(0).position.Z - start.Z;
        Assert.True(moved > 5, $"the revived car moved {moved} m in 2 s");
        Input.QueueKey(KeyCode.W, false);
        r.Frames(1);
    }

    [Fact]
    public void AReviveWhileTheOnScreenDriveButtonIsHeldDrivesOff()
    {
        using var r = new KuPaoRig();
        Input.ReportTouchScreen();
        r.StartRun();
        var w = SceneZeroFind("PublicCanvas/Controls/DriveButtons/W");
        Input.QueueMousePosition(w.GetComponent<RectTransform>().screenRect.center);
        Input.QueueMouseButton(0, true);
        r.Frames(50);
        Assert.True(KuPaoRig.Car.lunzi[0].w);
        // A second finger presses revive: the mouse stays on the held button.
        UiKuPaoCanvas.This.OnFuHuo();
        r.Frames(1);
        var car = KuPaoRig.Car;
        var start = car.transform.GetChild(0).position;
        r.Frames(100);
        // The button was held throughout, never pressed again: the new car drives because it was held when it came.
        Assert.True(car.lunzi[0].w, "the revived car does not hear the held button");
        float moved = car.transform.GetChild(0).position.Z - start.Z;
        Assert.True(moved > 5, $"the revived car moved {moved} m in 2 s");
        Input.QueueMouseButton(0, false);
        r.Frames(1);
    }

    // Beside the route, over each level's lake or sea.
    [Theory]
    [InlineData(3, 25f, 30f)]
    [InlineData(8, 25f, 40f)]
    [InlineData(11, 25f, 30f)]
    public void LevelWaterEndsTheAttemptAsAFallDoes(int level, float x, float z)
    {
        using var w = new LevelWorld(finished: Enumerable.Range(1, level - 1).Select(n => (n, 1)));
        w.OpenChallenge();
        w.TapLevel(level);
        w.Frames(5);
        var car = LevelWorld.Car;
        // The challenge canvas has taken the retry button in.
        var retry = EngineObject.FindObjectsOfType<DiaoLuoGaoLiang>().Single(g => g.transform.parent.name == "ZaiLai").GetComponent<Image>();
        var own = retry.color;
        Put(car, new Vector3(x, 1, z));
        Input.QueueKey(KeyCode.W, true);
        float told = -1;
        bool flashed = false;
        for (int i = 1; i <= 150; i++)
        {
            w.Frames(1);
            if (told < 0 && DiaoLuoTiShi.This.Fallen) told = i * LevelWorld.Step;
            flashed |= retry.color != own;
        }
        Assert.True(car.Fallen, "the water did not stop the car");
        Assert.InRange(told, 0.1f, 2.5f);
        Assert.True(flashed, "the retry button never flashed");
        var at = LevelWorld.Chassis.position;
        Assert.InRange(at.Y, -13.5f, -10f);

        // Stopped in the water for good: no floor to drive on, W held or not.
        w.Seconds(3);
        Assert.True(Vector3.Distance(at, LevelWorld.Chassis.position) < 0.5f, $"moved from {at} to {LevelWorld.Chassis.position}");
        Input.QueueKey(KeyCode.W, false);
        w.Frames(1);
    }
}
