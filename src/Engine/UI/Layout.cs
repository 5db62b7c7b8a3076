namespace Engine.UI;

/// <summary>Stacks the active children top to bottom, each as tall as it prefers.</summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    public RectOffset padding;
    public float spacing;
    /// <summary>Where the stack sits when it is narrower or shorter than the container.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>Children take the container's inner width; otherwise each keeps its preferred width.</summary>
    public bool childForceExpandWidth = true;

    public override void OnEnable() => UiLayout.Invalidate();
    public override void OnDisable() => UiLayout.Invalidate();
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rectangle to what its content prefers (a layout group's children or a text).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;
}

/// <summary>Overrides the size a layout group gives this object; a negative value means "not set".</summary>
public sealed class LayoutElement : Behaviour
{
    public float preferredWidth = -1;
    public float preferredHeight = -1;
    /// <summary>The layout group skips this child, which keeps its own anchors.</summary>
    public bool ignoreLayout;
}

/// <summary>Clips the drawing and the taps of its children to its rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
}
