namespace Engine;

public enum LightType
{
    /// <summary>Sunlight: parallel rays along the object's forward axis.</summary>
    Directional,
}

/// <summary>A light. The renderer uses the directional light enabled last, so a level that brings its own sun is
/// lit by it while it lasts, and the scene's sun takes over again when it goes.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    public override void OnEnable() { if (!RenderRegistry.lights.Contains(this)) RenderRegistry.lights.Add(this); }
    public override void OnDisable() => RenderRegistry.lights.Remove(this);

    /// <summary>The light the scene is lit by, or null.</summary>
    public static Light? sun
    {
        get
        {
            var all = RenderRegistry.lights;
            for (int i = all.Count - 1; i >= 0; i--) if (all[i].type == LightType.Directional) return all[i];
            return null;
        }
    }
}
