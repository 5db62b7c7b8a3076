using Engine;

namespace Game;

/// <summary>
/// The on-screen driving buttons. Each press and release goes to the key sender while one exists (a LAN client
/// relays its controls to the room host), otherwise to the local driver.
/// </summary>
public class UiControllerHR : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UiControllerHR This = null!;

    /// <summary>The live key sender, or null: a LAN client's key sender, which lives on its copy of its own car.
    /// Tests may swap the lookup.</summary>
    public static Func<IDriveKeys?> KeySender = () => FaSongKey.This;

    // Wired by its template.
    public Uiimage _w = null!;
    // Wired by its template.
    public Uiimage _s = null!;
    // Wired by its template.
    public Uiimage _a = null!;
    // Wired by its template.
    public Uiimage _d = null!;
    // Wired by its template.
    public Uiimage _sp = null!;
    /// <summary>Zoom out of the free view while held.</summary>
    // Wired by its template.
    public Uiimage _J_ = null!;
    /// <summary>Zoom in of the free view while held.</summary>
    // Wired by its template.
    public Uiimage j = null!;

    public UiControllerHR() { This = this; }

    public override void Start()
    {
        _a.Add(a);
        _d.Add(d);
        _w.Add(w);
        _s.Add(s);
        _sp.Add(sp);
        _J_.Add(J);
        j.Add(J_);
    }

    /// <summary>Chosen at every press and release: a sender destroyed since counts as absent.</summary>
    private static IDriveKeys Target()
    {
        var sender = KeySender?.Invoke();
        if (sender is EngineObject eo && eo == null) sender = null;
        return sender ?? Controller.This;
    }

    /// <summary>Whether the on-screen button of <paramref name="action"/> is held now.</summary>
    public static bool Holds(DriveAction action)
    {
        var u = This;
        if (u == null) return false;
        var button = action switch
        {
            DriveAction.Forward => u._w,
            DriveAction.Reverse => u._s,
            DriveAction.Left => u._a,
            DriveAction.Right => u._d,
            _ => u._sp,
        };
        return button != null && button.Held;
    }

    public void w(bool b) => Target()?.w(b);
    public void s(bool b) => Target()?.s(b);
    public void a(bool b) => Target()?.a(b);
    public void d(bool b) => Target()?.d(b);
    public void sp(bool b) => Target()?.sp(b);

    [ScenarioCallable]
    public void J(bool b)
    {
        Debug.Log("zoom J " + b);
        CameraController.This.J_j = b ? -1 : 0;
    }

    public void J_(bool b)
    {
        Debug.Log("zoom J_ " + b);
        CameraController.This.J_j = b ? 1 : 0;
    }
}
