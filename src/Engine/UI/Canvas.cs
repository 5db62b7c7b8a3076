using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A screen-space layer of UI. Its children are laid out in the reference resolution, scaled to the window: by
/// width (match 0), by height (match 1) or a blend in between. Canvases draw in ascending sorting order, later
/// ones on top; a canvas nested in another is part of its parent.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 scales by the window's width, 1 by its height, values between blend the two.</summary>
    public float matchWidthOrHeight = 1f;
    public int sortingOrder;

    internal static readonly List<Canvas> enabledCanvases = new();
    internal int enableSerial;
    private static int serialCounter;

    public override void OnEnable()
    {
        enableSerial = ++serialCounter;
        if (!enabledCanvases.Contains(this)) enabledCanvases.Add(this);
        UiLayout.Invalidate();
    }

    public override void OnDisable()
    {
        enabledCanvases.Remove(this);
        UiLayout.Invalidate();
    }

    /// <summary>Window pixels per canvas unit for a window of that size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        float rw = referenceResolution.X > 0 ? referenceResolution.X : 1280;
        float rh = referenceResolution.Y > 0 ? referenceResolution.Y : 720;
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float lw = MathF.Log(screenWidth / rw), lh = MathF.Log(screenHeight / rh);
        return MathF.Exp(lw + (lh - lw) * m);
    }

    public float scaleFactor => ScaleFor(Screen.width, Screen.height);

    /// <summary>True when no ancestor carries an enabled canvas.</summary>
    internal bool IsRoot
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return false;
            }
            return true;
        }
    }
}
