/*
 * Checks how OrbitView turns and tilts a camera around a target while the mouse button is held.
 * Two tests call the angle clamp directly; the others call Build, which makes a small scene,
 * starts the engine host on it and runs a frame. After that, Button and Move each queue one piece
 * of mouse input and run a frame of 0.02 s, and the assertions read the resulting angles and pose.
 * Build must come before them, because it fills the host, orbit and target fields they share.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.camera;

public class OrbitViewTests : IDisposable
{
    private EngineHost host;
    private OrbitView orbit;
    private Transform target;

    /// <summary>
    /// The clamp tests never build a scene, so host can still be null here.
    /// </summary>
    public void Dispose() => host?.Shutdown();

    private void Build(Vector3 startEuler, bool withTarget = true, bool withBody = false)
    {
        // The builder sets orbit and target as the scene is made, so both fields are ready once
        // the host has started. The target field is set even when withTarget is false; then just
        // the link from the orbit to it is left out.
        SceneManager.SetSceneBuilder(0, () =>
        {
            var t = new GameObject("Target");
            t.transform.position = new Vector3(3, 1, 4);
            var eye = new GameObject("Eye");
            eye.transform.position = new Vector3(0, 5, -10);
            eye.transform.eulerAngles = startEuler;
            // Without gravity the body does not fall, so the scene's start pose is not disturbed.
            if (withBody) eye.AddComponent<Rigidbody>().useGravity = false;
            orbit = eye.AddComponent<OrbitView>();
            if (withTarget) orbit.target = t.transform;
            target = t.transform;
        });
        host = new EngineHost();
        host.Start(0);
        // A known pointer position, taken in by one frame with no button down, gives later moves a
        // fixed starting point.
        Input.QueueMousePosition(new Vector2(640, 360));
        host.Frame(0.02f);
    }

    /// <summary>One frame in which the mouse moves by (dx, dy) pixels, y down the screen.</summary>
    private void Move(float dx, float dy)
    {
        Input.QueueMousePosition(Input.mousePosition + new Vector2(dx, dy));
        host.Frame(0.02f);
    }

    private void Button(bool down)
    {
        Input.QueueMouseButton(0, down);
        host.Frame(0.02f);
    }

    [Theory]
    [InlineData(350f, 80f)]      // within ±360 already, so simply limited
    [InlineData(-370f, -10f)]    // brought up by a turn first
    [InlineData(370f, 10f)]
    [InlineData(-400f, -20f)]    // -40 after the turn, then limited
    [InlineData(45f, 45f)]
    [InlineData(-360f, -20f)]    // exactly -360 is not below it
    public void ClampAngleTurnsOnceThenLimits(float angle, float expected)
    {
        Assert.Equal(expected, OrbitView.ClampAngle(angle, -20f, 80f), 4);
    }

    [Fact]
    public void ClampAngleTurnsAtMostOnce()
    {
        // With limits this wide the result shows the turn alone: 1000 - 360 = 640, still above
        // 360, and -820 + 360 = -460, still below -360.
        Assert.Equal(640f, OrbitView.ClampAngle(1000f, -1000f, 1000f), 4);
        Assert.Equal(-460f, OrbitView.ClampAngle(-820f, -1000f, 1000f), 4);
    }

    [Fact]
    public void AStartTiltOutsideTheLimitsIsLimitedOnTheFirstPress()
    {
        // The start tilt is kept as 350, not read as -10. The press then limits it to 80, since
        // 350 lies within one turn and is simply cut at the top.
        Build(new Vector3(350, 0, 0));
        Assert.Equal(350f, orbit.y, 3);
        Button(true);
        Assert.Equal(80f, orbit.y, 3);
        // It now sits the distance from the target, looking down at it from the top of its range.
        Assert.Equal(orbit.distance, Vector3.Distance(orbit.transform.position, target.position), 3);
        var toTarget = Vector3.Normalize(target.position - orbit.transform.position);
        Assert.True(Vector3.Distance(toTarget, orbit.transform.forward) < 1e-3f);
        Assert.True(orbit.transform.position.Y > target.position.Y);
    }

    [Fact]
    public void DraggingTurnsWithoutLimitAndTiltsWithinTheLimits()
    {
        Build(new Vector3(10, 30, 0));
        Assert.Equal(30f, orbit.x, 3);
        Button(true);

        // 10 pixels across is 1 unit of "Mouse X": 250 × 0.02 = 5 degrees.
        Move(10, 0);
        Assert.Equal(35f, orbit.x, 3);
        // Each move is 10 units, so 50 degrees; forty of them bring x to 2035.
        for (int i = 0; i < 40; i++) Move(100, 0);
        Assert.Equal(35f + 40 * 50f, orbit.x, 2); // never wrapped

        // Mouse up the screen lowers the tilt: 10 pixels is 120 × 0.02 = 2.4 degrees.
        Move(0, -10);
        Assert.Equal(10f - 2.4f, orbit.y, 3);
        // A 200 pixel move is worth 48 degrees, so the limits are reached within a few frames and
        // the rest push against them. Keeping the extremes over the frames also catches a tilt
        // that oversteps for a single frame.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 30; i++) { Move(0, -200); lowest = Math.Min(lowest, orbit.y); }
        for (int i = 0; i < 30; i++) { Move(0, 200); highest = Math.Max(highest, orbit.y); }
        Assert.Equal(-20f, lowest, 3);
        Assert.Equal(80f, highest, 3);
        Assert.Equal(orbit.distance, Vector3.Distance(orbit.transform.position, target.position), 3);
    }

    [Fact]
    public void ReleasedTheViewStaysWhereItWasWhileTheTargetMoves()
    {
        Build(new Vector3(20, 0, 0));
        Button(true);
        Move(30, 0);
        Button(false);
        var pose = (orbit.transform.position, orbit.transform.rotation);

        target.position += new Vector3(5, 0, 5);
        // The mouse moves as well as the target, so neither may change the pose while the button
        // is up.
        Move(50, 50);
        Assert.Equal(pose, (orbit.transform.position, orbit.transform.rotation));

        // The next press places it again around the target where it is now.
        Button(true);
        Assert.Equal(orbit.distance, Vector3.Distance(orbit.transform.position, target.position), 3);
    }

    [Fact]
    public void WithoutATargetNothingMoves()
    {
        // A tilt of 350 would be limited to 80 by a press with a target, so finding it unchanged
        // shows that the angles are left alone too.
        Build(new Vector3(350, 0, 0), withTarget: false);
        var pose = (orbit.transform.position, orbit.transform.rotation);
        Button(true);
        Move(40, 40);
        Assert.Equal(pose, (orbit.transform.position, orbit.transform.rotation));
        Assert.Equal(350f, orbit.y, 3);
    }

    [Fact]
    public void PhysicsMayNotTurnAnOrbitingBody()
    {
        Build(Vector3.Zero, withBody: true);
        Assert.True(orbit.GetComponent<Rigidbody>().freezeRotation);
    }
}
