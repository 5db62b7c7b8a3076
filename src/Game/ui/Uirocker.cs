using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A rocker knob: it follows the pointer that holds it and reports how far it moved since the previous frame,
/// so a knob held still reports zero wherever it is. Let go, it jumps home. Positions are screen pixels with y
/// growing up the screen, so pushing the knob up reads as positive y.
/// </summary>
public class Uirocker : UiBase, IPointerDownHandler, IDragHandler, IPointerUpHandler, IDropHandler
{
    [NonSerialized] public bool BDrag;
    /// <summary>Home position, taken at start.</summary>
    [NonSerialized] public Vector3 Yuan;
    [NonSerialized] public RectTransform? Rt;
    /// <summary>Position at the previous frame.</summary>
    [NonSerialized] public Vector3 yuan;
    /// <summary>Motion in the last frame; zero when not held.</summary>
    [NonSerialized] public Vector3 BianYi;

    public Vector3 GetMovVector3() => BianYi;

    public override void Start()
    {
        Rt = GetComponent<RectTransform>();
        // The knob may have been shown this very frame, before the layout placed it.
        UiLayout.Invalidate();
        Yuan = KnobPosition();
    }

    public void OnPointerDown(PointerEventData e)
    {
        BDrag = true;
        MoveKnob(e.position);
        yuan = KnobPosition();
    }

    public void OnDrag(PointerEventData e)
    {
        if (BDrag) MoveKnob(e.position);
    }

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnDrop(PointerEventData e) => Release();

    public override void Update()
    {
        if (BDrag)
        {
            var p = KnobPosition();
            BianYi = p - yuan;
            yuan = p;
        }
        else BianYi = Vector3.Zero;
    }

    private void Release()
    {
        BDrag = false;
        SetKnob(Yuan);
        BianYi = Vector3.Zero;
    }

    /// <summary>The knob's pivot in y-up screen pixels.</summary>
    private Vector3 KnobPosition()
    {
        if (Rt == null) return Vector3.Zero;
        var p = Rt.position;
        return new Vector3(p.X, Screen.height - p.Y, 0);
    }

    private void SetKnob(Vector3 yUp)
    {
        if (Rt != null) Rt.position = new Vector2(yUp.X, Screen.height - yUp.Y);
    }

    private void MoveKnob(Vector2 pointer)
    {
        if (Rt != null) Rt.position = pointer;
    }
}
