using System.Numerics;

namespace Engine.UI;

/// <summary>Something the UI draws in its rectangle; with <see cref="raycastTarget"/> it also receives taps.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether pointer events stop here (and go to this object's handlers and its parents').</summary>
    public bool raycastTarget = true;

    /// <summary>Set by a button or toggle for its pressed and highlighted looks; multiplies <see cref="color"/>.</summary>
    [NonSerialized] public Color tint = Color.white;

    /// <summary>The colour drawn: <see cref="color"/> times the state tint.</summary>
    public Color drawColor => color * tint;

    public RectTransform? rectTransform => GetComponent<RectTransform>();
}

/// <summary>What an image draws inside its rectangle.</summary>
public enum ImageShape
{
    Rectangle,
    /// <summary>A circle (an ellipse in a non-square rectangle).</summary>
    Circle,
    /// <summary>A tick mark, for toggles.</summary>
    Check,
}

/// <summary>A filled shape of one colour, optionally with rounded corners and an outline.</summary>
public sealed class Image : Graphic
{
    public ImageShape shape = ImageShape.Rectangle;
    /// <summary>Corner radius in canvas units; 0 draws square corners.</summary>
    public float cornerRadius;
    public Color outlineColor = Color.clear;
    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float outlineWidth;
}

/// <summary>A text label. Lines wrap at the rectangle's width when <see cref="wrap"/> is set.</summary>
public sealed class Text : Graphic
{
    [SerializeField] private string m_Text = "";

    public string text
    {
        get => m_Text;
        set
        {
            if (m_Text == value) return;
            m_Text = value ?? "";
            UiLayout.Invalidate();
        }
    }

    /// <summary>Em size in canvas units.</summary>
    public float fontSize = 24;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wrap = true;
    /// <summary>Line height as a multiple of <see cref="TextLayout.LineHeightFactor"/> × font size.</summary>
    public float lineSpacing = 1f;
    /// <summary>A copy drawn behind the text, offset by <see cref="shadowOffset"/>; clear draws none.</summary>
    public Color shadowColor = Color.clear;
    public Vector2 shadowOffset = new(2, 2);

    public Text()
    {
        color = new Color(0.1f, 0.1f, 0.1f);
        raycastTarget = false; // labels let taps through to the button or panel they sit on
    }

    private string? cacheText;
    private float cacheSize, cacheWidth;
    private bool cacheWrap;
    private int cacheMeasurer = -1;
    private readonly List<string> cacheLines = new();

    /// <summary>The lines this text breaks into at a width in canvas units.</summary>
    public IReadOnlyList<string> GetLines(float width)
    {
        var t = text ?? "";
        if (cacheText != t || cacheSize != fontSize || cacheWidth != width || cacheWrap != wrap || cacheMeasurer != TextMeasurer.Version)
        {
            cacheText = t; cacheSize = fontSize; cacheWidth = width; cacheWrap = wrap; cacheMeasurer = TextMeasurer.Version;
            cacheLines.Clear();
            TextLayout.Wrap(t, fontSize, wrap ? width : float.PositiveInfinity, TextMeasurer.Current, cacheLines);
        }
        return cacheLines;
    }

    public float lineHeight => fontSize * TextLayout.LineHeightFactor * lineSpacing;

    /// <summary>Height the text needs at a width, canvas units.</summary>
    public float PreferredHeight(float width) => GetLines(width).Count * lineHeight;

    /// <summary>Width of the longest line without wrapping, canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            float w = 0;
            foreach (var line in (text ?? "").Split('\n')) w = MathF.Max(w, TextMeasurer.Current.MeasureWidth(line, fontSize));
            return w;
        }
    }
}
