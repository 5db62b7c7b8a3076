using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The game camera. View 1 chases the car along the trail it has driven, lowering itself while something blocks
/// the sight line; view 2 sits on the car with an offset the player pans, turns and zooms. Runs after every
/// frame update, so it sees the car where this frame's physics left it.
/// </summary>
public class CameraController : MyBase
{
    public static CameraController This;

    /// <summary>Sight tests pass through this layer, the cars', and through cars that pass through cars.</summary>
    public const int IgnoredLayer = 9;
    /// <summary>Beyond this the chase gives up and recentres behind the car.</summary>
    public const float RecentreDistance = 100f;

    /// <summary>Pan speed of the middle-button drag in view 2.</summary>
    public float m = 0.2f;
    /// <summary>Turn speed of view 2, degrees per unit of input.</summary>
    public float r = 3f;
    /// <summary>Forward (zoom) speed of view 2.</summary>
    public float q = 10f;

    /// <summary>The followed body: the first child of the car's root object.</summary>
    [NonSerialized] public GameObject Cart;
    /// <summary>View-2 offset of the camera from the car, world space; kept across view switches and cars.</summary>
    [NonSerialized] public Vector3 bianyi;
    /// <summary>Zoom control state, -1, 0 or +1, set by the zoom buttons.</summary>
    [NonSerialized] public float J_j;
    [NonSerialized] private bool zoomByKey;
    [NonSerialized] public Vector3 CarQian;
    /// <summary>Displacement since the last trail point.</summary>
    [NonSerialized] public Vector3 CarMov;
    /// <summary>Positions the body passed, oldest first.</summary>
    [NonSerialized] public List<Vector3> CarPoint = new();
    /// <summary>0: chase view; 1: free view.</summary>
    [NonSerialized] public int Mod;
    /// <summary>Sight factor, 0..10, one step a frame; the chase height is d/3.</summary>
    [NonSerialized] public float d = 10f;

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

    /// <summary>Recentre: 5 behind and 2 above the car, looking at it, with an empty trail.</summary>
    public void ChongZhi()
    {
        var t = Cart.transform;
        var p = t.position;
        CarQian = p;
        CarPoint.Clear();
        transform.position = p - 5f * t.forward + 2f * t.up;
        transform.LookAt(p, Vector3.UnitY);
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
        if (Mod == 0) SetMsgBox(yy ? " 视角1" : "View 1: chase view");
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
        if (DriveInput.ViewPressed()) OnMod();
        // The zoom keys move the free view as the on-screen + and - buttons do, while held.
        bool zin = KeyBindings.Held(KeyBindings.ZoomIn), zout = KeyBindings.Held(KeyBindings.ZoomOut);
        if (zin != zout) { J_j = zin ? 1 : -1; zoomByKey = true; }
        else if (zoomByKey) { J_j = 0; zoomByKey = false; }
    }

    public override void LateUpdate()
    {
        if (Cart == null) return;
        // A car gone over the edge tumbles: chasing its trail and turning with it would spin the view through
        // the void, so the chase view keeps a fixed bearing on it until it is revived.
        if (Mod == 0 && DiaoLuoTiShi.This != null && DiaoLuoTiShi.This.Fallen) { Hold(); return; }
        holding = false;
        SightTest();
        if (Mod == 0) P();
        else if (Mod == 1) X();
    }

    private bool holding;
    private Vector3 holdOffset;

    private void Hold()
    {
        var pos = Cart.transform.position;
        if (!holding)
        {
            holding = true;
            var back = transform.position - pos;
            back.Y = 0;
            holdOffset = (back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : -Vector3.UnitZ) * 8f + Vector3.UnitY * 5f;
            CarPoint.Clear();
        }
        float k = 1f - MathF.Exp(-6f * Time.deltaTime);
        transform.position = Vector3.Lerp(transform.position, pos + holdOffset, k);
        transform.LookAt(pos, Vector3.UnitY);
    }

    private void SightTest()
    {
        var from = Cart.transform.position;
        var toCamera = transform.position - from;
        float dist = toCamera.Length();
        // A camera sitting exactly on the body has no direction to test; count the view as clear.
        bool blocked = dist > 1e-5f
            && Physics.Raycast(from, toCamera / dist, out _, dist + 1f, ~(1 << IgnoredLayer | 1 << CarGhost.Layer));
        if (blocked) { if (d > 0) d -= 1; }
        else if (d < 10) d += 1;
    }

    /// <summary>View 1: chase along the trail.</summary>
    private void P()
    {
        var t = Cart.transform;
        var pos = t.position;
        var lift = t.up * (d / 3f);
        CarMov += pos - CarQian;
        CarQian = pos;
        float dist = Vector3.Distance(transform.position, pos + lift);
        if (CarMov.Length() > 1f)
        {
            CarPoint.Add(pos);
            CarMov = Vector3.Zero;
        }
        if (CarPoint.Count >= 2)
        {
            if (dist > 5f)
            {
                // The longer the backlog, the faster the chase.
                float step = Time.deltaTime * CarPoint.Count * 1.5f;
                transform.position = MathEx.MoveTowards(transform.position, CarPoint[0] + lift, step);
            }
            else CarPoint.Clear();
            if (CarPoint.Count >= 2 && Vector3.Distance(transform.position, CarPoint[0] + lift) < 0.1f)
                CarPoint.RemoveAt(0);
        }
        if (dist > RecentreDistance) ChongZhi();
        transform.LookAt(t.position, Vector3.UnitY);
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
        var t = Cart.transform;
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
