using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. UI space is y-down: anchor (0,0) is the parent's
/// top-left corner, (1,1) its bottom-right; pivot (0,0) is this rectangle's top-left. Sizes and positions are in
/// canvas units (the canvas's reference resolution). The transform's local scale scales the rectangle about its
/// pivot, children included. An object under a canvas without a RectTransform fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point, canvas units.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size beyond the span of the anchors, canvas units (the plain size when both anchors coincide).</summary>
    public Vector2 sizeDelta = new(100, 100);

    // Results of the last layout pass.
    internal Rect _screenRect;
    internal Vector2 _localSize;
    internal float _pixelScale = 1f;
    internal int _layoutStamp = -1;

    /// <summary>The rectangle in its own units (size only; origin at its top-left), from the last layout.</summary>
    public Rect rect { get { UiLayout.EnsureFresh(); return new Rect(Vector2.Zero, _localSize); } }

    /// <summary>The rectangle in window pixels (y-down), from the last layout.</summary>
    public Rect screenRect { get { UiLayout.EnsureFresh(); return _screenRect; } }

    /// <summary>Window pixels per unit of this rectangle.</summary>
    public float pixelScale { get { UiLayout.EnsureFresh(); return _pixelScale; } }

    /// <summary>
    /// The pivot in window pixels (y-down). Setting it moves <see cref="anchoredPosition"/> so that the pivot lands
    /// there; a rectangle placed by a layout group is moved back by the layout.
    /// </summary>
    public Vector2 position
    {
        get
        {
            UiLayout.EnsureFresh();
            return _screenRect.min + _screenRect.size * pivot;
        }
        set
        {
            var now = position;
            float parentScale = _pixelScale;
            var ls = transform.localScale;
            if (ls.X != 0) parentScale /= ls.X;
            if (parentScale <= 0) parentScale = 1;
            anchoredPosition += (value - now) / parentScale;
            UiLayout.Invalidate();
        }
    }

    /// <summary>Sets anchors to the parent's corners and zero offsets, so the rectangle fills its parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
    }
}
