using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scrolling view: <see cref="content"/> moves inside <see cref="viewport"/> (this object when unset), by
/// dragging and by the wheel, and is kept clamped so it never scrolls past its ends. The viewport clips.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    internal RectTransform? ViewportRect => viewport != null ? viewport : GetComponent<RectTransform>();

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e) => MoveContent(e.delta);

    public void OnEndDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e) => MoveContent(new Vector2(0, e.scrollDelta * scrollSensitivity * PixelScale()));

    private float PixelScale() => content != null && content.transform.parent?.GetComponent<RectTransform>() is { } p ? p.pixelScale : 1f;

    /// <summary>Moves the content by a distance in window pixels.</summary>
    private void MoveContent(Vector2 pixels)
    {
        if (content == null) return;
        float s = PixelScale();
        if (s <= 0) s = 1;
        var d = pixels / s;
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        content.anchoredPosition += d;
        UiLayout.Invalidate();
    }

    /// <summary>0 shows the top of the content, 1 its bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            // A viewport left unset in the template, on an object with no rectangle of its own, shows nothing.
            if (content == null || ViewportRect is not { } vp) return 0;
            var c = content.screenRect; var v = vp.screenRect;
            float range = c.height - v.height;
            return range <= 0 ? 0 : Math.Clamp((v.y - c.y) / range, 0, 1);
        }
        set
        {
            if (content == null || ViewportRect is not { } vp) return;
            var c = content.screenRect; var v = vp.screenRect;
            float range = c.height - v.height;
            if (range <= 0) return;
            float wantY = v.y - Math.Clamp(value, 0, 1) * range;
            MoveContent(new Vector2(0, wantY - c.y));
        }
    }
}
