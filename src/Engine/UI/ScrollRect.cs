namespace Engine.UI;

/// <summary>A scrolling view over a content container.</summary>
public class ScrollRect : Component
{
}
