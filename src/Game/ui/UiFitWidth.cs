using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Shrinks a panel laid out for a wide window until it fits a narrower one (a 4:3 window is 960 canvas units
/// wide against 1280 at 16:9), about its pivot; at its designed width or wider it keeps its size.
/// </summary>
public sealed class UiFitWidth : Behaviour
{
    /// <summary>Canvas units the content needs across; 0: the rectangle's own width.</summary>
    public float width;
    /// <summary>Kept free at each side of the window.</summary>
    public float margin = 16f;

    public override void OnEnable() => Fit();
    public override void Update() => Fit();

    private void Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || Engine.Screen.width <= 0) return;
        float current = transform.localScale.X;
        float unit = rt.pixelScale / MathF.Max(current, 1e-4f); // window pixels per canvas unit, unscaled
        float need = width > 0 ? width : rt.sizeDelta.X;
        if (need <= 0 || unit <= 0) return;
        float s = Math.Clamp((Engine.Screen.width / unit - 2f * margin) / need, 0.5f, 1f);
        if (MathF.Abs(s - current) < 1e-4f) return;
        transform.localScale = new Vector3(s, s, 1f);
        UiLayout.Invalidate();
    }
}
