using System.Numerics;
using Engine;
using Game.Tests.camera;

namespace Game.Tests.vehicle;

public class ControllerKeyboardTests : IDisposable
{
    private readonly EngineHost host;
    private readonly StandInCar car;

    public ControllerKeyboardTests()
    {
        // The controls as the game ships them, whatever a test before this one in the process left bound.
        Settings.Load(Content.PathOf("settings.json"), null);
        StandInCar made = null;
        SceneManager.SetSceneBuilder(0, () =>
        {
            new GameObject("Controller").AddComponent<Controller>();
            made = StandInCar.Create(Vector3.Zero);
        });
        host = new EngineHost();
        host.Start(0);
        car = made;
        Controller.This.CB = car;
        Step();
    }

    public void Dispose() => host.Shutdown();

    /// <summary>One frame with exactly one physics step.</summary>
    private void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) host.Frame(0.02f);
    }

    private void Press(KeyCode k) { Input.QueueKey(k, true); Step(); }
    private void Release(KeyCode k) { Input.QueueKey(k, false); Step(); }

    /// <summary>
    /// The order inside each string counts. Driving clears the opposite direction before setting
    /// its own, while steering and braking set their own first. A release sends only its own
    /// command with false.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.A, true, "Zuo(True) You(False)")]
    [InlineData(KeyCode.A, false, "Zuo(False)")]
    [InlineData(KeyCode.D, true, "You(True) Zuo(False)")]
    [InlineData(KeyCode.D, false, "You(False)")]
    [InlineData(KeyCode.W, true, "Hou(False) Qian(True)")]
    [InlineData(KeyCode.W, false, "Qian(False)")]
    [InlineData(KeyCode.S, true, "Qian(False) Hou(True)")]
    [InlineData(KeyCode.S, false, "Hou(False)")]
    [InlineData(KeyCode.Space, true, "ShaChe(True) Qian(False) Hou(False)")]
    [InlineData(KeyCode.Space, false, "ShaChe(False)")]
    public void EachKeyEventSendsItsCommandsInOrder(KeyCode key, bool down, string expected)
    {
        // A release needs a press before it. The commands from that press are cleared so that only
        // those of the release are compared.
        if (!down) Press(key);
        car.Calls.Clear();

        if (down) Press(key); else Release(key);

        Assert.Equal(expected, string.Join(" ", car.Calls));
    }

    [Fact]
    public void ReleasingTheFirstSteeringKeyKeepsTheSecond()
    {
        Press(KeyCode.A);
        Press(KeyCode.D);
        Release(KeyCode.A);
        // The extra steps show that nothing is sent again for the key still held.
        Step(5);
        Assert.True(car.Right);
        Assert.False(car.Left);

        Release(KeyCode.D);
        Assert.False(car.Right);
        Assert.False(car.Left);
    }

    [Fact]
    public void TheBrakeStopsHeldForwardUntilItIsPressedAgain()
    {
        Press(KeyCode.W);
        Assert.True(car.Forward);

        Press(KeyCode.Space);
        Assert.True(car.Brake);
        Assert.False(car.Forward);
        Release(KeyCode.Space);
        Step(10);
        Assert.False(car.Brake);
        Assert.False(car.Forward); // W is still down, but a held key is never read again

        Release(KeyCode.W);
        Press(KeyCode.W);
        Assert.True(car.Forward);
    }

    [Fact]
    public void KeysAreReadInThePhysicsStep()
    {
        // A frame too short for a step: the press waits for the next step and is seen once.
        Input.QueueKey(KeyCode.Space, true);
        // 0.005 s is less than one step of 0.02 s. The next frame adds 0.015 s, which completes
        // the step that reads the press.
        host.Frame(0.005f);
        Assert.Empty(car.Calls);
        host.Frame(0.015f);
        Assert.Equal(1, car.Calls.Count(c => c == "ShaChe(True)"));

        // A frame of two steps: both see the press, so the brake is applied twice.
        Release(KeyCode.Space);
        car.Calls.Clear();
        Input.QueueKey(KeyCode.Space, true);
        // 0.04 s holds two steps, and the press stays visible to both because it belongs to the
        // whole frame.
        host.Frame(0.04f);
        Assert.Equal(2, car.Calls.Count(c => c == "ShaChe(True)"));
    }

    [Fact]
    public void WithoutACarKeysDoNothing()
    {
        Controller.This.CB = null;
        Press(KeyCode.W);
        Press(KeyCode.A);
        Assert.Empty(car.Calls);

        // A car destroyed under the driver counts as none.
        Controller.This.CB = car;
        EngineObject.Destroy(car.gameObject);
        // The car is only gone once this frame ends, so the key must not be pressed before it.
        Step();
        Press(KeyCode.S);
        Assert.DoesNotContain("Hou(True)", car.Calls);
    }

    // A new car starts from the keys held when it arrives; a held key is still not read again after that.
    [Theory]
    [InlineData(new[] { KeyCode.W }, "Hou(False) Qian(True)")]
    [InlineData(new[] { KeyCode.W, KeyCode.A }, "Zuo(True) You(False) Hou(False) Qian(True)")]
    [InlineData(new[] { KeyCode.D, KeyCode.S }, "You(True) Zuo(False) Qian(False) Hou(True)")]
    [InlineData(new[] { KeyCode.Space }, "ShaChe(True) Qian(False) Hou(False)")]
    [InlineData(new KeyCode[0], "")]
    public void ANewCarStartsFromTheKeysHeld(KeyCode[] held, string expected)
    {
        // These presses go to the old car. The new one never sees them happen and can only learn
        // of them from the held state.
        foreach (var k in held) Press(k);
        var fresh = StandInCar.Create(Vector3.Zero);
        Step();
        car.Calls.Clear();

        Controller.This.CB = fresh;
        // Three steps run, yet each command is expected once: the held keys are applied on arrival
        // and not on every step.
        Step(3);

        Assert.Equal(expected, string.Join(" ", fresh.Calls));
        Assert.Empty(car.Calls);
        if (held.Length == 0) return;
        fresh.Calls.Clear();
        Release(held[0]);
        // Letting go must still reach the new car, as a single command with false, even though the
        // key was pressed before it arrived.
        Assert.Single(fresh.Calls, c => c.EndsWith("(False)"));
    }

    [Theory]
    [InlineData(KeyCode.UpArrow, "Hou(False) Qian(True)", "Qian(False)")]
    [InlineData(KeyCode.DownArrow, "Qian(False) Hou(True)", "Hou(False)")]
    [InlineData(KeyCode.LeftArrow, "Zuo(True) You(False)", "Zuo(False)")]
    [InlineData(KeyCode.RightArrow, "You(True) Zuo(False)", "You(False)")]
    [InlineData(KeyCode.PadA, "Hou(False) Qian(True)", "Qian(False)")]
    [InlineData(KeyCode.PadRightTrigger, "Hou(False) Qian(True)", "Qian(False)")]
    [InlineData(KeyCode.PadLeftTrigger, "Qian(False) Hou(True)", "Hou(False)")]
    [InlineData(KeyCode.PadB, "ShaChe(True) Qian(False) Hou(False)", "ShaChe(False)")]
    [InlineData(KeyCode.PadLeft, "Zuo(True) You(False)", "Zuo(False)")]
    public void ArrowKeysAndPadButtonsDriveAsTheirLetters(KeyCode key, string onPress, string onRelease)
    {
        // The expected strings match those of the letter keys above, so an added control has to
        // send the same commands in the same order.
        Press(key);
        Assert.Equal(onPress, string.Join(" ", car.Calls));
        car.Calls.Clear();
        Release(key);
        Assert.Equal(onRelease, string.Join(" ", car.Calls));
    }

    [Fact]
    public void TwoControlsOfOneActionActAsOne()
    {
        // W and the up arrow both held: letting go of one keeps driving; the last one lets go.
        Press(KeyCode.W);
        Press(KeyCode.UpArrow);
        Release(KeyCode.W);
        Assert.True(car.Forward);
        Release(KeyCode.UpArrow);
        Assert.False(car.Forward);

        // A press and release within one frame (a tap) still presses and releases.
        car.Calls.Clear();
        // Both events fall into one frame and are read by the same step, with the press handled
        // before the release. Reading only the final key state would lose the tap.
        Input.QueueKey(KeyCode.UpArrow, true);
        Input.QueueKey(KeyCode.UpArrow, false);
        Step();
        Assert.Equal("Hou(False) Qian(True) Qian(False)", string.Join(" ", car.Calls));
    }

    [Fact]
    public void TheLeftStickSteersPastHalfWayAndLetsGoNearTheMiddle()
    {
        // The position -0.4 gives two results here: too little to start steering, yet enough to
        // keep it going once -0.8 has started it.
        Input.QueuePadAxis(PadAxis.LeftX, -0.4f);
        Step();
        Assert.False(car.Left);
        Input.QueuePadAxis(PadAxis.LeftX, -0.8f);
        Step();
        Assert.True(car.Left);
        Input.QueuePadAxis(PadAxis.LeftX, -0.4f); // still held: no chatter near the threshold
        Step();
        Assert.True(car.Left);
        // The stick jumps to the other side without a step near the middle, so a single step has
        // to release left and press right.
        Input.QueuePadAxis(PadAxis.LeftX, 0.9f); // straight across: left lets go, right takes over
        Step();
        Assert.False(car.Left);
        Assert.True(car.Right);
        Input.QueuePadAxis(PadAxis.LeftX, 0f);
        Step();
        Assert.False(car.Right);
    }
}
