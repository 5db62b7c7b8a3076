namespace Engine.UI;

/// <summary>A text label.</summary>
public class Text : Component
{
    public string text = "";
}
