using System.Numerics;
using Engine.UI;

namespace Game;

/// <summary>
/// Holds the two rockers of the camera's free view: the pan rocker <see cref="F"/> and the turn rocker
/// <see cref="uirocker"/>. Presses and drags on the rocker area that miss a knob stop here.
/// </summary>
public class UirockerHr : UiBase, IPointerDownHandler, IDragHandler, IDropHandler
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UirockerHr This = null!;

    /// <summary>The turn rocker.</summary>
    // Wired by its template.
    public Uirocker uirocker = null!;
    /// <summary>The pan rocker.</summary>
    // Wired by its template.
    public Uirocker F = null!;

    public UirockerHr() { This = this; }

    public Vector3 GetMovVector3() => F.GetMovVector3();
    public Vector3 GetRotateVector3() => uirocker.GetMovVector3();

    public void OnPointerDown(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }
    public void OnDrop(PointerEventData e) { }
}
