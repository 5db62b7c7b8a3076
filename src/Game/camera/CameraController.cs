using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The game camera. View 1 chases the car from behind its heading and a little above, at a steady distance
/// whatever the car's speed or direction; something between the car and that place pulls the camera in front of
/// it, and where that would bring it too close the camera swings up or round the car to the nearest clear view.
/// View 2 sits on the car with an offset the player pans, turns and zooms. Runs after every frame update, so it
/// sees the car where this frame's physics left it.
/// </summary>
public class CameraController : MyBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static CameraController This = null!;

    /// <summary>The cars' layer: the car template's colliders are on it.</summary>
    public const int IgnoredLayer = 9;

    /// <summary>Distance of the chase view behind the car's heading, metres.</summary>
    public const float Back = 6.5f;
    /// <summary>Height of the chase view over the car's centre.</summary>
    public const float Above = 2.6f;
    /// <summary>The chase view never comes nearer the car's centre than this when any clear place allows.</summary>
    public const float Nearest = 2.5f;
    /// <summary>Clearance the camera keeps from every collider: well over the near clip plane, so no wall is cut
    /// open in front of the lens.</summary>
    public const float Radius = 0.3f;
    /// <summary>Where sight lines start: over the car's centre, so the road under the car does not block them.</summary>
    public const float PivotLift = 0.8f;
    /// <summary>The chase looks at this height over the car's centre: the car sits below the middle of the
    /// picture and the road ahead shows over its roof.</summary>
    public const float LookLift = 1.3f;
    /// <summary>A fallen car is watched from further off and higher, on the bearing it had when it fell.</summary>
    public const float FallBack = 8f, FallAbove = 5f;

    // Rates (per second) at which the view follows the car's turning, swings to another clear bearing, and
    // backs out again once an obstacle is passed. Pulling in is immediate.
    private const float HeadingRate = 5f, SwingRate = 6f, OutRate = 2.5f;
    /// <summary>A followed car that moves further than this in one frame has been put somewhere (a revive, a
    /// room copy snapped to the host's pose): the chase starts again behind it rather than easing over.</summary>
    public const float JumpDistance = 4f;

    /// <summary>Pan speed of the middle-button drag in view 2.</summary>
    public float m = 0.2f;
    /// <summary>Turn speed of view 2, degrees per unit of input.</summary>
    public float r = 3f;
    /// <summary>Forward (zoom) speed of view 2.</summary>
    public float q = 10f;

    /// <summary>The followed body: the first child of the car's root object.</summary>
    [NonSerialized] public GameObject? Cart;
    /// <summary>View-2 offset of the camera from the car, world space; kept across view switches and cars.</summary>
    [NonSerialized] public Vector3 bianyi;
    /// <summary>Zoom control state, -1, 0 or +1, set by the zoom buttons.</summary>
    [NonSerialized] public float J_j;
    [NonSerialized] private bool zoomByKey;
    /// <summary>0: chase view; 1: free view.</summary>
    [NonSerialized] public int Mod;
    /// <summary>The chase view's bearing: the car's heading on the ground, eased, in degrees about the vertical
    /// (0 is +z, 90 is +x).</summary>
    [NonSerialized] public float Heading;

    private Vector3 dir = -Vector3.UnitZ;
    private float reach;
    private bool holding;
    private Vector3 lastCar;

    public CameraController() { This = this; }

    // Every build of this game is a desktop build with a mouse, whatever the operating system, so view 2 reads
    // the mouse everywhere rather than on Windows alone.
    private static bool ReadsMouse => true;

    public void SetCar(CarBase c)
    {
        ShowOwnCar(true);
        Cart = c.transform.GetChild(0).gameObject;
        if (Mod == 1) ShowOwnCar(false);
        Controller.This.CB = c;
        ChongZhi();
    }

    /// <summary>Recentre: straight behind the car's heading (a car at rest has no velocity to follow) and above
    /// it, at once, looking at it.</summary>
    public void ChongZhi()
    {
        if (Cart == null) return;
        holding = false;
        if (FlatYaw(Cart.transform) is float yaw) Heading = yaw;
        Chase(snap: true);
    }

    /// <summary>The view button.</summary>
    public void OnMod()
    {
        Mod = Mod == 1 ? 0 : Mod + 1;
        // The free view's rockers are touch controls: they come with the on-screen driving buttons.
        UirockerHr.This.SetActive(Mod == 1 && (TouchControls.This == null || TouchControls.This.Shown));
        if (Mod == 1 && yy) SetMsgBox("视角2");
        ShowOwnCar(Mod != 1);
        if (Mod == 1) SetMsgBox(yy ? " 视角2" : "View 2: free view");
        if (Mod == 0)
        {
            SetMsgBox(yy ? " 视角1" : "View 1: chase view");
            if (Cart != null) Chase(snap: true);
        }
    }

    // The free view looks out from the driver's seat: drawn from there the car's own body would fill the view.
    private void ShowOwnCar(bool show)
    {
        if (Cart == null) return;
        var root = Cart.transform.root;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true)) r.enabled = show;
    }

    /// <summary>C: the chase view starts again behind the car; the free view looks ahead from the seat again.</summary>
    public void Recentre()
    {
        if (Cart == null) return;
        if (Mod == 1)
        {
            bianyi = Vector3.Zero;
            var t = Cart.transform;
            var ahead = t.forward - Vector3.Dot(t.forward, Vector3.UnitY) * Vector3.UnitY;
            transform.position = t.position + t.up * 1.5f;
            if (ahead.LengthSquared() > 1e-6f) transform.LookAt(transform.position + ahead, Vector3.UnitY);
        }
        else ChongZhi();
    }

    public override void Update()
    {
        if (Cart == null || (UiPause.This != null && UiPause.This.IsOpen)) return;
        if (KeyBindings.Pressed(KeyBindings.Recentre)) Recentre();
        // A replay's bar has its own view button on the same key, with the orbit view among its views.
        if (DriveInput.ViewPressed() && ReplayPlayer.This == null) OnMod();
        // The zoom keys move the free view as the on-screen + and - buttons do, while held.
        bool zin = KeyBindings.Held(KeyBindings.ZoomIn), zout = KeyBindings.Held(KeyBindings.ZoomOut);
        if (zin != zout) { J_j = zin ? 1 : -1; zoomByKey = true; }
        else if (zoomByKey) { J_j = 0; zoomByKey = false; }
    }

    public override void LateUpdate()
    {
        if (Cart == null) return;
        if (Mod == 1) { X(); return; }
        // A car gone over the edge tumbles: turning with it would spin the view through the void, so the chase
        // keeps the bearing it had and watches from higher up until the car is revived.
        bool fallen = DiaoLuoTiShi.This != null && DiaoLuoTiShi.This.Fallen;
        // Revived, or the car was moved: straight behind its heading at once. Easing over from the old place
        // would sweep the view through the road, or leave it under the road with a copy that rose through it.
        bool revived = holding && !fallen;
        if (!fallen && (revived || Vector3.Distance(Cart.transform.position, lastCar) > JumpDistance))
        {
            ChongZhi();
            return;
        }
        if (fallen != holding) holding = fallen;
        else if (!fallen && FlatYaw(Cart.transform) is float yaw)
            Heading += Turn(Heading, yaw) * (1f - MathF.Exp(-HeadingRate * Time.deltaTime));
        Chase(snap: false);
    }

    /// <summary>The shortest turn from <paramref name="from"/> to <paramref name="to"/>, degrees in [-180, 180).</summary>
    private static float Turn(float from, float to) => MathEx.Wrap360(to - from + 180f) - 180f;

    /// <summary>The car's heading on the ground in degrees, or null while it points nearly straight up or down.</summary>
    private static float? FlatYaw(Transform t)
    {
        var f = t.forward;
        if (f.X * f.X + f.Z * f.Z < 0.04f) return null;
        return MathF.Atan2(f.X, f.Z) * MathEx.Rad2Deg;
    }

    /// <summary>Unit vector from the car towards a camera <paramref name="yaw"/> degrees round from straight
    /// behind the heading and <paramref name="pitch"/> degrees up.</summary>
    private static Vector3 Bearing(float heading, float yaw, float pitch)
    {
        float a = (heading + 180f + yaw) * MathEx.Deg2Rad, p = pitch * MathEx.Deg2Rad;
        return new Vector3(MathF.Sin(a) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(a) * MathF.Cos(p));
    }

    // Other bearings tried, in order, when straight behind is blocked too close: higher first, then round the
    // car on either side, the front last.
    private static readonly (float yaw, float pitch)[] Swings =
    {
        (0, 35), (0, 55), (30, 20), (-30, 20), (30, 45), (-30, 45), (65, 25), (-65, 25), (65, 50), (-65, 50),
        (105, 30), (-105, 30), (145, 30), (-145, 30), (180, 30), (0, 75),
    };

    /// <summary>Places the chase camera for this frame. <paramref name="snap"/>: at its place at once (a new car,
    /// a recentre), else eased from where it is.</summary>
    private void Chase(bool snap)
    {
        var car = Cart!.transform.position; // Chase, Clear and X run only while there is a car to follow
        var pivot = car + Vector3.UnitY * PivotLift;
        float back = holding ? FallBack : Back, above = holding ? FallAbove : Above;
        float basePitch = MathF.Atan2(above - PivotLift, back) * MathEx.Rad2Deg;
        float want = MathF.Sqrt(back * back + (above - PivotLift) * (above - PivotLift));
        // Far enough from the pivot that the camera is at least Nearest from the car's centre.
        float enough = MathF.Min(want, Nearest + PivotLift + 0.2f);

        var target = Bearing(Heading, 0, basePitch);
        float clear = Clear(pivot, target, want);
        if (clear < enough)
        {
            float best = clear;
            foreach (var (yaw, pitch) in Swings)
            {
                var d = Bearing(Heading, yaw, MathF.Max(pitch, basePitch));
                float c = Clear(pivot, d, want);
                if (c > best + 0.5f) { best = c; target = d; }
                if (c >= enough) break;
            }
        }

        if (snap || Vector3.Dot(dir, target) < -0.9f) dir = target;
        else
        {
            var eased = Vector3.Lerp(dir, target, 1f - MathF.Exp(-SwingRate * Time.deltaTime));
            dir = eased.LengthSquared() > 1e-8f ? Vector3.Normalize(eased) : target;
        }
        float now = Clear(pivot, dir, want);
        // Easing round must not drag the view through the thing it is swinging away from.
        if (now < enough && !snap) { dir = target; now = Clear(pivot, dir, want); }
        reach = snap ? now : MathF.Min(now, reach + (want - reach) * (1f - MathF.Exp(-OutRate * Time.deltaTime)));
        transform.position = pivot + dir * reach;
        transform.LookAt(car + Vector3.UnitY * LookLift, Vector3.UnitY);
        lastCar = car;
    }

    /// <summary>How far a sphere of <see cref="Radius"/> travels from <paramref name="from"/> along
    /// <paramref name="d"/> before it meets something other than the followed car, up to <paramref name="max"/>.
    /// Colliders the sphere starts in are passed through: the car's own, or a roof it is under.</summary>
    private float Clear(Vector3 from, Vector3 d, float max)
    {
        var own = Cart!.transform.root;
        foreach (var hit in Physics.SphereCastAll(from, Radius, d, max))
        {
            if (hit.distance <= 0f || hit.collider == null || hit.collider.transform.root == own) continue;
            return MathF.Max(0f, hit.distance - 0.05f);
        }
        return max;
    }

    /// <summary>View 2: free view anchored on the car.</summary>
    private void X()
    {
        if (ReadsMouse)
        {
            var mouse = new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
            if (Input.GetMouseButton(1)) SetRotate(mouse);
            if (Input.GetMouseButton(2)) SetPoint(mouse);
            SetForward(Input.GetAxis("Mouse ScrollWheel"));
        }
        SetForward(J_j / 100f);
        // The pad's right stick turns the view, up to about 120 degrees a second.
        var stick = new Vector2(Input.GetPadAxis(PadAxis.RightX), -Input.GetPadAxis(PadAxis.RightY));
        if (stick.LengthSquared() > 0.04f) SetRotate(stick * (120f / r) * Time.deltaTime);
        var rockers = UirockerHr.This;
        if (rockers != null)
        {
            var p = rockers.GetMovVector3() / 100f;
            bianyi += transform.right * p.X + Vector3.UnitY * p.Y;
            var turn = rockers.GetRotateVector3() / 50f;
            SetRotate(new Vector2(turn.X, turn.Y));
        }
        var t = Cart!.transform;
        transform.position = t.position + bianyi + t.up * 1.5f;
    }

    public void SetRotate(Vector2 MouseMoveDirection)
    {
        var ab = MouseMoveDirection * r;
        transform.Rotate(Vector3.UnitY, ab.X, worldSpace: true);
        transform.Rotate(Vector3.UnitX, -ab.Y, worldSpace: false);
    }

    public void SetPoint(Vector2 MouseMoveDirection)
    {
        var ab = MouseMoveDirection * m;
        bianyi -= transform.right * ab.X;
        bianyi -= new Vector3(0, ab.Y, 0);
    }

    public void SetForward(float f) => bianyi += transform.forward * q * f;
}
