using System.Numerics;
using Engine;

namespace Game.Tests.camera;

public class CameraControllerTests : IDisposable
{
    private readonly DriveWorld world = new();
    private StandInCar car;

    public CameraControllerTests() => world.Frames(2);

    public void Dispose() => world.Dispose();

    private CameraController Cam => world.Cam;
    private Transform CamT => world.CamT;

    private void Spawn(Vector3 at, float yaw = 0)
    {
        car = StandInCar.Create(at, yaw);
        Cam.SetCar(car);
    }

    /// <summary>Moves the car by a step and runs one frame.</summary>
    private void Drive(Vector3 step)
    {
        // Moves the root, and the body goes along as its child; the camera sees the new place in
        // the same frame.
        car.transform.position += step;
        world.Frames(1);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares unit directions, so distance does not matter. A target at the camera's own position
    /// has no direction and fails the check.
    /// </summary>
    private static void Looks(Transform cam, Vector3 at) =>
        Near(Vector3.Normalize(at - cam.position), cam.forward);

    private static Vector3 Behind(Vector3 car, float yaw) =>
        car + new Vector3(-MathF.Sin(yaw * MathEx.Deg2Rad), 0, -MathF.Cos(yaw * MathEx.Deg2Rad)) * CameraController.Back
            + Vector3.UnitY * CameraController.Above;

    /// <summary>The camera is clear of every collider, far enough from the car and has the car in its picture.</summary>
    private void Sane()
    {
        var at = CamT.position;
        var centre = car.Body.position;
        Assert.True(Vector3.Distance(at, centre) >= CameraController.Nearest,
            $"camera {Vector3.Distance(at, centre):F2} m from the car");
        Assert.Empty(Physics.OverlapSphere(at, 0.1f));
        float off = MathEx.Angle(CamT.forward, Vector3.Normalize(centre - at));
        Assert.True(off < 20, $"the car is {off:F0} degrees off the view's centre");
    }

    private GameObject Wall(Vector3 at, Vector3 size)
    {
        var wall = new GameObject("Wall");
        wall.transform.position = at;
        wall.AddComponent<BoxCollider>().size = size;
        world.Frames(1); // a frame with a physics step puts the wall in the world
        return wall;
    }

    [Fact]
    public void TakingACarPutsTheCameraBehindItsHeadingAndHandsItToTheDriver()
    {
        // At rest, so only the heading says where behind is.
        Spawn(new Vector3(10, 1, 0), yaw: 90); // facing +x
        Assert.Same(car.Body.gameObject, Cam.Cart);
        Assert.Same(car, Controller.This.CB);
        Near(Behind(new Vector3(10, 1, 0), 90), CamT.position, 0.05f);
        Sane();
        world.Frames(30);
        Near(Behind(new Vector3(10, 1, 0), 90), CamT.position, 0.05f);
    }

    [Theory]
    [InlineData(0.4f)] // forward at 24 m/s
    [InlineData(-0.1f)] // reversing
    [InlineData(0f)] // standing
    public void TheChaseStaysBehindTheHeadingWhateverTheCarsSpeedOrDirection(float step)
    {
        Spawn(new Vector3(0, 1, 0));
        for (int i = 0; i < 120; i++) { Drive(new Vector3(0, 0, step)); Sane(); }
        Near(Behind(car.Body.position, 0), CamT.position, 0.05f);
    }

    [Fact]
    public void ATurnSwingsTheChaseRoundBehindTheNewHeading()
    {
        Spawn(new Vector3(0, 1, 0));
        car.Body.rotation = MathEx.FromEuler(0, 90, 0);
        world.Frames(1);
        Assert.True(Vector3.Distance(CamT.position, Behind(car.Body.position, 0)) < 1f, "the view jumped with the turn");
        world.Frames(120);
        Near(Behind(car.Body.position, 90), CamT.position, 0.05f);
        Sane();
    }

    [Theory]
    [InlineData(4.5f)] // pulled in front of the wall
    [InlineData(2.6f)] // too close: swings up or round
    [InlineData(1.4f)] // backed up against it
    public void AWallBehindTheCarPullsTheCameraInFrontOfItNeverThroughIt(float gap)
    {
        // A revive at rest with a wall behind, as a plank fence behind a revive point.
        // Too tall to look over.
        Wall(new Vector3(0, 2, -gap - 0.25f), new Vector3(12, 14, 0.5f));
        Spawn(new Vector3(0, 1, 0));
        Assert.True(CamT.position.Z > -gap, $"camera at z {CamT.position.Z:F2}, the wall's face at {-gap}");
        Sane();
        for (int i = 0; i < 60; i++) { world.Frames(1); Sane(); }
        Assert.True(CamT.position.Z > -gap);
    }

    // A room copy of the own car is put at the revive point by the host's snapshot, far from where it was, turned:
    // the chase is behind its new heading in that frame, over the road, not easing over from under it.
    [Theory]
    [InlineData(0f, -11f, 90f)] // from the sea floor under the road
    [InlineData(30f, 1f, -90f)] // from further down the road, turned round
    public void ACarPutElsewhereIsChasedFromBehindItsNewHeadingAtOnce(float fromZ, float fromY, float yaw)
    {
        Wall(new Vector3(0, -0.25f, 0), new Vector3(60, 0.5f, 200));
        Spawn(new Vector3(0, fromY, fromZ));
        world.Frames(10);
        var revive = new Vector3(0, 1, 10);
        car.transform.position += revive - car.Body.position;
        car.Body.rotation = MathEx.FromEuler(0, yaw, 0);
        world.Frames(1);
        Near(Behind(revive, yaw), CamT.position, 0.05f);
        Assert.True(CamT.position.Y > 0.5f, $"the camera is under the road at {CamT.position}");
        Sane();
    }

    [Fact]
    public void DrivingPastAPillarNeverTakesTheCameraThroughIt()
    {
        // The pillar stands between the car and its chase place as the car drives by.
        Wall(new Vector3(0.5f, 2, -3), new Vector3(0.8f, 6, 0.8f));
        Spawn(new Vector3(-6, 1, 0), yaw: 90);
        for (int i = 0; i < 90; i++)
        {
            Drive(new Vector3(0.15f, 0, 0));
            Sane();
            var from = car.Body.position + Vector3.UnitY * CameraController.PivotLift;
            var to = CamT.position - from;
            Assert.False(Physics.Raycast(from, Vector3.Normalize(to), to.Length()), $"the pillar hides the car at frame {i}");
        }
    }

    [Fact]
    public void ABoxAroundTheCarLeavesTheCameraAtTheFurthestClearPlace()
    {
        // A car in a closed garage: no place is far enough, the camera takes the roomiest and stays out of walls.
        Wall(new Vector3(0, 2, -2.2f), new Vector3(8, 4, 0.4f));
        Wall(new Vector3(0, 2, 2.6f), new Vector3(8, 4, 0.4f));
        Wall(new Vector3(-2.4f, 2, 0), new Vector3(0.4f, 4, 8));
        Wall(new Vector3(2.4f, 2, 0), new Vector3(0.4f, 4, 8));
        Wall(new Vector3(0, 3.6f, 0), new Vector3(8, 0.4f, 8));
        Spawn(new Vector3(0, 1, 0));
        world.Frames(10);
        Assert.Empty(Physics.OverlapSphere(CamT.position, 0.1f));
        Assert.InRange(CamT.position.Y, 0f, 3.4f);
    }

    [Fact]
    public void TheViewButtonAlternatesViewsShowsTheRockersAndSaysWhichView()
    {
        if (YuYanHr.This.yy) YuYanHr.This.OnYuYan(); // English
        var rockers = UirockerHr.This.gameObject;
        var button = DriveWorld.CentreOf("PublicControls/ViewButton");
        void Click() { DriveWorld.Pointer(button, true); world.Frames(1); DriveWorld.Pointer(button, false); world.Frames(1); }

        Click();
        Assert.Equal(1, Cam.Mod);
        Assert.True(rockers.activeSelf);
        Assert.Equal(new[] { "View 2: free view" }, DriveWorld.LogLines());

        Click();
        Assert.Equal(0, Cam.Mod);
        Assert.False(rockers.activeSelf);
        Assert.Equal(new[] { "View 2: free view", "View 1: chase view" }, DriveWorld.LogLines());
    }

    [Fact]
    public void InChineseTheFreeViewIsAnnouncedOnTwoLines()
    {
        if (!YuYanHr.This.yy) YuYanHr.This.OnYuYan();
        Cam.OnMod();
        world.Frames(1);
        Assert.Equal(new[] { "视角2", " 视角2" }, DriveWorld.LogLines());
        Cam.OnMod();
        world.Frames(1);
        Assert.Equal(new[] { "视角2", " 视角2", " 视角1" }, DriveWorld.LogLines());
    }

    [Fact]
    public void TheFreeViewSitsOnTheCarAndNeverTurnsToIt()
    {
        Spawn(new Vector3(0, 1, 0));
        world.Frames(1);
        var turn = CamT.rotation;
        Cam.OnMod();
        world.Frames(1);
        Near(new Vector3(0, 2.5f, 0), CamT.position);
        Assert.True(MathEx.Angle(turn, CamT.rotation) < 0.01f);

        Drive(new Vector3(3, 0, 4));
        Near(new Vector3(3, 2.5f, 4), CamT.position);
        Assert.True(MathEx.Angle(turn, CamT.rotation) < 0.01f);
    }

    [Fact]
    public void TheFreeViewHidesTheOwnCarAndCRecentresEitherView()
    {
        Spawn(new Vector3(0, 1, 0), yaw: 90); // facing +x
        var body = car.Body.gameObject.AddComponent<MeshRenderer>();
        world.Frames(1);
        Cam.OnMod();
        Assert.False(body.enabled); // seen from the seat, the own body would fill the view
        // Panned, zoomed and turned away: C puts the eye back on the seat, looking ahead.
        Cam.bianyi = new Vector3(2, 1, -3);
        Cam.SetRotate(new Vector2(40, 10));
        world.Frames(1);
        Input.QueueKey(KeyCode.C, true);
        world.Frames(1);
        Input.QueueKey(KeyCode.C, false);
        world.Frames(1);
        Assert.Equal(Vector3.Zero, Cam.bianyi);
        Near(new Vector3(0, 2.5f, 0), CamT.position);
        Near(Vector3.UnitX, CamT.forward);

        // A new car in the free view is hidden too, and the old one shows again; view 1 shows the car.
        var old = body;
        Spawn(new Vector3(0, 1, 5));
        var second = car.Body.gameObject.AddComponent<MeshRenderer>();
        Cam.SetCar(car);
        Assert.True(old.enabled);
        Assert.False(second.enabled);
        Cam.OnMod();
        Assert.True(second.enabled);
        // In view 1, C is the chase's own recentre: behind and above the car.
        CamT.position = new Vector3(30, 30, 30);
        Input.QueueKey(KeyCode.C, true);
        world.Frames(1);
        Input.QueueKey(KeyCode.C, false);
        Near(Behind(new Vector3(0, 1, 5), 0), CamT.position, 0.2f);
    }

    [Fact]
    public void HoldingZoomMovesTheFreeViewAlongItsForwardEveryFrame()
    {
        Spawn(new Vector3(0, 1, 0));
        Cam.OnMod();
        world.Frames(1);
        var forward = CamT.forward;
        Cam.J_j = -1;
        world.Frames(10);
        // Ten equal steps add up, backwards because J_j is negative. The view does not turn
        // meanwhile, so the forward read before the hold serves for the whole sum.
        Near(-forward * Cam.q / 100f * 10, Cam.bianyi);
        Near(car.Body.position + Cam.bianyi + new Vector3(0, 1.5f, 0), CamT.position);
        Cam.J_j = 0;
        var kept = Cam.bianyi;
        world.Frames(5);
        Near(kept, Cam.bianyi);

        // The offset outlives a view switch and a new car.
        Cam.OnMod();
        world.Frames(1);
        Spawn(new Vector3(20, 1, 0));
        Near(kept, Cam.bianyi);
    }

    [Fact]
    public void TheRockersPanAndTurnTheFreeView()
    {
        Input.ReportTouchScreen(); // the rockers are touch controls
        Spawn(new Vector3(0, 1, 0));
        Cam.OnMod();
        world.Frames(2);
        var right = CamT.right;

        var pan = DriveWorld.CentreOf("PublicControls/Rockers/PanPad/Knob");
        DriveWorld.Pointer(pan, true);
        world.Frames(1);
        DriveWorld.Pointer(pan + new Vector2(50, -100)); // right and up
        world.Frames(1);
        Near(right * 0.5f + Vector3.UnitY, Cam.bianyi);
        DriveWorld.Pointer(pan + new Vector2(50, -100), false);
        world.Frames(1);

        float yaw = MathEx.ToEuler(CamT.rotation).Y;
        var turn = DriveWorld.CentreOf("PublicControls/Rockers/TurnPad/Knob");
        DriveWorld.Pointer(turn, true);
        world.Frames(1);
        DriveWorld.Pointer(turn + new Vector2(50, 0)); // one unit of turn input
        world.Frames(1);
        Assert.Equal(MathEx.Wrap360(yaw + Cam.r), MathEx.ToEuler(CamT.rotation).Y, 2);
    }

    [Fact]
    public void TheFreeViewReadsTheMouseOnThisDesktop()
    {
        Spawn(new Vector3(0, 1, 0));
        Cam.OnMod();
        // Places the pointer before any button is down, so the moves below are measured from a
        // known spot.
        DriveWorld.Pointer(new Vector2(640, 300));
        world.Frames(1);
        var e = MathEx.ToEuler(CamT.rotation);

        // Right button: ten pixels across is one unit of input, r degrees about the vertical.
        Input.QueueMouseButton(1, true);
        world.Frames(1);
        DriveWorld.Pointer(new Vector2(650, 300));
        world.Frames(1);
        Assert.Equal(MathEx.Wrap360(e.Y + Cam.r), MathEx.ToEuler(CamT.rotation).Y, 2);
        Assert.Equal(e.X, MathEx.ToEuler(CamT.rotation).X, 2);
        Input.QueueMouseButton(1, false);
        world.Frames(1);

        // Middle button: the view moves against the drag.
        var right = CamT.right;
        Input.QueueMouseButton(2, true);
        world.Frames(1);
        DriveWorld.Pointer(new Vector2(660, 300));
        world.Frames(1);
        Near(-right * Cam.m, Cam.bianyi);
        Input.QueueMouseButton(2, false);
        world.Frames(1);

        // Wheel: a notch is a tenth of a unit forward.
        var before = Cam.bianyi;
        var forward = CamT.forward;
        Input.QueueScroll(1);
        world.Frames(1);
        Near(before + forward * Cam.q * 0.1f, Cam.bianyi);
    }

    [Fact]
    public void ADestroyedCarLeavesTheCameraIdle()
    {
        Spawn(new Vector3(0, 1, 0));
        world.Frames(1);
        var pose = (CamT.position, CamT.rotation);
        var logged = new List<string>();
        void Collect(string line) => logged.Add(line);
        // LineLogged is static, so the handler must come off even when the test fails, or it would
        // go on collecting in later ones.
        Debug.LineLogged += Collect;
        try
        {
            EngineObject.Destroy(car.gameObject);
            world.Frames(5);
        }
        finally { Debug.LineLogged -= Collect; }
        Assert.Equal(pose, (CamT.position, CamT.rotation));
        Assert.Empty(logged);
    }
}
