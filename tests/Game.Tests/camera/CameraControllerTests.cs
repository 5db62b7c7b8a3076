using System.Numerics;
using Engine;

namespace Game.Tests.camera;

public class CameraControllerTests : IDisposable
{
    private const float Lift = 10f / 3f;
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
        car.transform.position += step;
        world.Frames(1);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    private static void Looks(Transform cam, Vector3 at) =>
        Near(Vector3.Normalize(at - cam.position), cam.forward);

    [Fact]
    public void TakingACarPutsTheCameraBehindAndAboveItAndHandsItToTheDriver()
    {
        Cam.CarPoint.Add(new Vector3(7, 7, 7));
        Spawn(new Vector3(10, 1, 0), yaw: 90); // facing +x

        Assert.Same(car.Body.gameObject, Cam.Cart);
        Assert.Same(car, Controller.This.CB);
        Assert.Empty(Cam.CarPoint);
        Near(new Vector3(5, 3, 0), CamT.position);
        Looks(CamT, new Vector3(10, 1, 0));
    }

    [Fact]
    public void AStandingCarLeavesNoTrailAndTheCameraOnlyTurns()
    {
        Spawn(new Vector3(0, 1, 0));
        var start = CamT.position;
        world.Frames(30);
        Assert.Empty(Cam.CarPoint);
        Near(start, CamT.position);

        // Creeping less than a unit in all still records nothing.
        for (int i = 0; i < 9; i++) Drive(new Vector3(0.1f, 0, 0));
        Assert.Empty(Cam.CarPoint);
        Near(start, CamT.position);
        Looks(CamT, car.Body.position);
    }

    [Fact]
    public void AStraightDriveLaysATrailAndTheCameraChasesItsOldestPoint()
    {
        Spawn(new Vector3(0, 1, 0));
        var start = CamT.position; // (0, 3, -5): just over 5 from the car's sight point
        var step = new Vector3(0, 0, 0.25f);

        for (int i = 0; i < 4; i++) Drive(step);
        Assert.Empty(Cam.CarPoint); // exactly one unit is not more than one
        Drive(step);
        Assert.Equal(new[] { new Vector3(0, 1, 1.25f) }, Cam.CarPoint);
        for (int i = 0; i < 4; i++) Drive(step);
        Near(start, CamT.position); // one pending point: no chase yet

        Drive(step);
        Assert.Equal(new[] { new Vector3(0, 1, 1.25f), new Vector3(0, 1, 2.5f) }, Cam.CarPoint);
        var target = new Vector3(0, 1 + Lift, 1.25f);
        float moved = Vector3.Distance(start, CamT.position);
        Assert.Equal(DriveWorld.Dt * 2 * 1.5f, moved, 4);
        Near(start + Vector3.Normalize(target - start) * moved, CamT.position);
        Looks(CamT, car.Body.position);

        // The backlog speeds the chase: with three points pending the step is half as long again.
        for (int i = 0; i < 4; i++) Drive(step);
        var before = CamT.position;
        Drive(step);
        Assert.Equal(3, Cam.CarPoint.Count);
        Assert.Equal(DriveWorld.Dt * 3 * 1.5f, Vector3.Distance(before, CamT.position), 4);
    }

    [Fact]
    public void TheChaseDropsPointsItReachesAndKeepsFollowing()
    {
        Spawn(new Vector3(0, 1, 0));
        for (int i = 0; i < 600; i++) Drive(new Vector3(0, 0, 0.1f)); // 6 m/s for 10 s
        var sight = car.Body.position + new Vector3(0, Lift, 0);
        float dist = Vector3.Distance(CamT.position, sight);
        Assert.InRange(dist, 0.5f, 12f);
        Assert.True(Cam.CarPoint.Count < 20, $"{Cam.CarPoint.Count} points pending");
        Assert.All(Cam.CarPoint, p => Assert.True(p.Z <= car.Body.position.Z));
        Looks(CamT, car.Body.position);
    }

    [Fact]
    public void ACarBackingOntoTheCameraEmptiesTheTrailAndTheCameraStays()
    {
        Spawn(new Vector3(0, 1, 0));
        var start = CamT.position;
        for (int i = 0; i < 4; i++) Drive(new Vector3(0, 0, -0.6f));
        Assert.Empty(Cam.CarPoint);
        Near(start, CamT.position);
    }

    [Theory]
    [InlineData(90f, false)]
    [InlineData(110f, true)]
    public void AJumpOfMoreThanAHundredRecentres(float jump, bool recentres)
    {
        Spawn(new Vector3(0, 1, 0));
        var start = CamT.position;
        Drive(new Vector3(0, 0, jump));
        if (recentres)
        {
            Near(new Vector3(0, 3, jump - 5), CamT.position);
            Assert.Empty(Cam.CarPoint);
            Near(car.Body.position, Cam.CarQian);
        }
        else
        {
            Near(start, CamT.position);
            Assert.Single(Cam.CarPoint);
        }
        Looks(CamT, car.Body.position);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(CameraController.IgnoredLayer, false)]
    public void ABlockedSightLineLowersTheSightFactorOneStepAFrame(int wallLayer, bool blocks)
    {
        Spawn(new Vector3(0, 1, 0));
        var wall = new GameObject("Wall") { layer = wallLayer };
        wall.transform.position = new Vector3(0, 2, -2.5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 4, 0.5f);
        world.Frames(2); // a frame with a physics step has put the wall in the world

        if (!blocks)
        {
            world.Frames(15);
            Assert.Equal(10f, Cam.d);
            return;
        }
        var seen = new List<float>();
        Cam.d = 10;
        for (int i = 0; i < 12; i++) { world.Frames(1); seen.Add(Cam.d); }
        Assert.Equal(new float[] { 9, 8, 7, 6, 5, 4, 3, 2, 1, 0, 0, 0 }, seen);

        // Once the view is clear it climbs back a step a frame and stops at 10.
        EngineObject.DestroyImmediate(wall);
        seen.Clear();
        for (int i = 0; i < 14; i++) { world.Frames(1); seen.Add(Cam.d); }
        var rising = seen.SkipWhile(v => v == 0).ToList();
        Assert.InRange(seen.Count - rising.Count, 0, 1);
        Assert.Equal(new float[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, rising.Take(10));
        Assert.All(rising.Skip(10), v => Assert.Equal(10f, v));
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
    public void TheFreeViewSitsOnTheCarAndNeverTurnsToIt()
    {
        Spawn(new Vector3(0, 1, 0));
        world.Frames(1);
        var turn = CamT.rotation;
        Cam.d = 4; // switching views keeps the sight factor and the trail
        Cam.CarPoint.Add(Vector3.One);
        Cam.OnMod();
        world.Frames(1);
        Near(new Vector3(0, 2.5f, 0), CamT.position);
        Assert.True(MathEx.Angle(turn, CamT.rotation) < 0.01f);

        Drive(new Vector3(3, 0, 4));
        Near(new Vector3(3, 2.5f, 4), CamT.position);
        Assert.True(MathEx.Angle(turn, CamT.rotation) < 0.01f);
        Assert.Contains(Vector3.One, Cam.CarPoint);
        Assert.Equal(6f, Cam.d);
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
        Near(new Vector3(0, 3, 0), CamT.position, 0.2f);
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
