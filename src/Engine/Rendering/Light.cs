namespace Engine;

public enum LightType
{
    /// <summary>Sunlight: parallel rays along the object's forward axis.</summary>
    Directional,
}

/// <summary>A light. The renderer uses the first enabled directional light.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    public override void OnEnable() { if (!RenderRegistry.lights.Contains(this)) RenderRegistry.lights.Add(this); }
    public override void OnDisable() => RenderRegistry.lights.Remove(this);

    /// <summary>The light the scene is lit by, or null.</summary>
    public static Light sun
    {
        get
        {
            foreach (var l in RenderRegistry.lights) if (l.type == LightType.Directional) return l;
            return null;
        }
    }
}
