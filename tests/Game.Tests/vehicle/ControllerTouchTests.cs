/*
 * Works the on-screen buttons and rockers with a simulated pointer and checks what reaches the
 * car, the camera or a key sender. Each test gets its own DriveWorld and a StandInCar whose Calls
 * list records commands as text, such as Zuo(True), in the order they arrive. PressAt and
 * ReleaseAt change the pointer and run one frame, so an assertion right after them sees the result
 * of that frame. UiControllerHR.KeySender is static and outlives a test, so the test that swaps it
 * puts it back in a finally block.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.camera;

namespace Game.Tests.vehicle;

/// <summary>The on-screen controls of scene 0, worked with the mouse through the event system.</summary>
public class ControllerTouchTests : IDisposable
{
    private const string Buttons = "PublicControls/DriveButtons/";
    private readonly DriveWorld world = new();
    private readonly StandInCar car;

    public ControllerTouchTests()
    {
        Input.ReportTouchScreen(); // a touch screen: the on-screen controls show from the start
        world.Frames(2);
        car = StandInCar.Create(new Vector3(0, 1, 0));
        world.Cam.SetCar(car);
        world.Frames(1);
        // Drops whatever was recorded while the car was being attached, so the exact comparisons
        // in the tests start from an empty list.
        car.Calls.Clear();
    }

    public void Dispose() => world.Dispose();

    private void PressAt(Vector2 p) { DriveWorld.Pointer(p, true); world.Frames(1); }
    private void ReleaseAt(Vector2 p) { DriveWorld.Pointer(p, false); world.Frames(1); }

    [Theory]
    [InlineData("A", "Zuo")]
    [InlineData("D", "You")]
    [InlineData("W", "Qian")]
    [InlineData("S", "Hou")]
    [InlineData("Brake", "ShaChe")]
    public void AHoldButtonCommandsWhileHeldAndTintsItself(string button, string command)
    {
        var at = DriveWorld.CentreOf(Buttons + button);
        var image = GameObject.Find(Buttons + button).GetComponent<Image>();
        var hold = image.GetComponent<Uiimage>();
        var own = image.color;
        // Guards the two colour checks below: with equal colours, a button that did not tint
        // itself would still pass.
        Assert.NotEqual(own, hold.ClickColor);

        PressAt(at);
        // A button sends its own command alone, where the A key also cancels the other side with
        // You(False).
        Assert.Equal(new[] { command + "(True)" }, car.Calls);
        Assert.Equal(hold.ClickColor, image.color);

        world.Frames(10);
        Assert.Single(car.Calls); // held: nothing repeats

        ReleaseAt(at);
        Assert.Equal(new[] { command + "(True)", command + "(False)" }, car.Calls);
        Assert.Equal(own, image.color);
    }

    [Fact]
    public void AFingerSlidingAcrossReleasesTheFirstButtonAndPressesTheNext()
    {
        var left = DriveWorld.CentreOf(Buttons + "A");
        var right = DriveWorld.CentreOf(Buttons + "D");
        PressAt(left);
        // Moves the pointer while it is still down. The one frame that follows must release A
        // before it presses D, and the order in the list checks that.
        DriveWorld.Pointer(right);
        world.Frames(1);
        Assert.Equal(new[] { "Zuo(True)", "Zuo(False)", "You(True)" }, car.Calls);
        Assert.True(car.Right);
        ReleaseAt(right);
        Assert.False(car.Right);
    }

    /// <summary>
    /// Records what the buttons send in place of the car. Being a Behaviour on its own GameObject,
    /// it can be destroyed to see how a dead sender is treated.
    /// </summary>
    private sealed class FakeSender : Behaviour, IDriveKeys
    {
        public readonly List<string> Calls = new();
        public void w(bool b) => Calls.Add($"w({b})");
        public void s(bool b) => Calls.Add($"s({b})");
        public void a(bool b) => Calls.Add($"a({b})");
        public void d(bool b) => Calls.Add($"d({b})");
        public void sp(bool b) => Calls.Add($"sp({b})");
    }

    [Fact]
    public void WhileAKeySenderLivesTheButtonsFeedItInsteadOfTheCar()
    {
        var previous = UiControllerHR.KeySender;
        try
        {
            var sender = new GameObject("Sender").AddComponent<FakeSender>();
            // The delegate goes on returning this same object after it is destroyed, so the last
            // press shows that a destroyed sender counts as none even though KeySender is still
            // set.
            UiControllerHR.KeySender = () => sender;
            var forward = DriveWorld.CentreOf(Buttons + "W");

            PressAt(forward);
            ReleaseAt(forward);
            Assert.Equal(new[] { "w(True)", "w(False)" }, sender.Calls);
            Assert.Empty(car.Calls);

            // Gone, it no longer counts: the next press drives the car.
            EngineObject.Destroy(sender.gameObject);
            world.Frames(1);
            PressAt(forward);
            Assert.Equal(new[] { "Qian(True)" }, car.Calls);
        }
        finally { UiControllerHR.KeySender = previous; }
    }

    /// <summary>
    /// The zoom state stays at the button's value for as long as it is held and drops to 0 on
    /// release, and the car receives nothing.
    /// </summary>
    [Theory]
    [InlineData("ZoomOut", -1f)]
    [InlineData("ZoomIn", 1f)]
    public void ZoomButtonsSetTheZoomStateWhileHeld(string button, float held)
    {
        var at = DriveWorld.CentreOf(Buttons + button);
        PressAt(at);
        Assert.Equal(held, world.Cam.J_j);
        world.Frames(3);
        Assert.Equal(held, world.Cam.J_j);
        ReleaseAt(at);
        Assert.Equal(0f, world.Cam.J_j);
        Assert.Empty(car.Calls);
    }

    [Fact]
    public void ARockerReportsMotionNotDisplacementAndGoesHomeWhenLetGo()
    {
        var rockers = GameObject.Find("PublicControls/Rockers");
        Assert.False(rockers.activeSelf); // hidden until the free view
        world.Cam.OnMod();
        world.Frames(1);
        Assert.True(rockers.activeInHierarchy);

        var knob = GameObject.Find("PublicControls/Rockers/PanPad/Knob").GetComponent<Uirocker>();
        var home = DriveWorld.CentreOf("PublicControls/Rockers/PanPad/Knob");
        PressAt(home);
        Assert.True(knob.BDrag);
        Assert.Equal(Vector3.Zero, knob.BianYi);

        // 50 pixels right and 100 up the screen in one frame.
        DriveWorld.Pointer(home + new Vector2(50, -100));
        world.Frames(1);
        // Pointer y grows downwards but the rocker's y grows upwards, so a pointer move of (50,
        // -100) is reported as (50, 100).
        Assert.Equal(new Vector3(50, 100, 0), knob.GetMovVector3());
        Assert.Equal(knob.BianYi, UirockerHr.This.GetMovVector3());
        // Only the pan knob was dragged, so the rotation vector must stay zero.
        Assert.Equal(Vector3.Zero, UirockerHr.This.GetRotateVector3());

        // Held still, far from home: no motion.
        world.Frames(3);
        Assert.Equal(Vector3.Zero, knob.BianYi);
        // The knob stays where the pointer took it although its motion is now zero.
        Assert.Equal(home + new Vector2(50, -100), DriveWorld.CentreOf("PublicControls/Rockers/PanPad/Knob"));

        ReleaseAt(home + new Vector2(50, -100));
        Assert.False(knob.BDrag);
        Assert.Equal(Vector3.Zero, knob.BianYi);
        Assert.Equal(home, DriveWorld.CentreOf("PublicControls/Rockers/PanPad/Knob"));
        // Yuan keeps the home position with y counted from the bottom, so a home.Y of 600 would be
        // stored as 120.
        Assert.Equal(knob.Yuan, new Vector3(home.X, 720 - home.Y, 0));
    }
}
