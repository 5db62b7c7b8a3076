namespace Engine;

public enum FogMode
{
    /// <summary>Fog grows from nothing at fogStartDistance to full at fogEndDistance.</summary>
    Linear,
    /// <summary>exp(-density × distance).</summary>
    Exponential,
    /// <summary>exp(-(density × distance)²): clear near the camera, thick far away.</summary>
    ExponentialSquared,
}

/// <summary>Sky, ambient light and fog of the scene. A scene file sets them with a <see cref="SceneLighting"/>.</summary>
public static class RenderSettings
{
    public static Color skyTopColor;
    /// <summary>Colour at and below the horizon; fog reads best when it matches <see cref="fogColor"/>.</summary>
    public static Color skyBottomColor;
    /// <summary>Light that reaches every surface; downward faces get a little less of it.</summary>
    public static Color ambientLight;
    public static bool fog;
    public static FogMode fogMode;
    public static Color fogColor;
    public static float fogDensity;
    public static float fogStartDistance;
    public static float fogEndDistance;

    static RenderSettings() => Reset();

    public static void Reset()
    {
        skyTopColor = new Color(0.29f, 0.5f, 0.8f);
        skyBottomColor = new Color(0.8f, 0.87f, 0.93f);
        ambientLight = new Color(0.42f, 0.45f, 0.5f);
        fog = false;
        fogMode = FogMode.Linear;
        fogColor = new Color(0.8f, 0.87f, 0.93f);
        fogDensity = 0.01f;
        fogStartDistance = 50f;
        fogEndDistance = 400f;
    }
}

/// <summary>Applies its settings to <see cref="RenderSettings"/> when it is created, so each scene file
/// carries its own sky, ambient light and fog.</summary>
public sealed class SceneLighting : Behaviour
{
    public Color skyTopColor = new(0.29f, 0.5f, 0.8f);
    public Color skyBottomColor = new(0.8f, 0.87f, 0.93f);
    public Color ambientLight = new(0.42f, 0.45f, 0.5f);
    public bool fog;
    public FogMode fogMode = FogMode.Linear;
    public Color fogColor = new(0.8f, 0.87f, 0.93f);
    public float fogDensity = 0.01f;
    public float fogStartDistance = 50f;
    public float fogEndDistance = 400f;

    public override void Awake() => Apply();

    public void Apply()
    {
        RenderSettings.skyTopColor = skyTopColor;
        RenderSettings.skyBottomColor = skyBottomColor;
        RenderSettings.ambientLight = ambientLight;
        RenderSettings.fog = fog;
        RenderSettings.fogMode = fogMode;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.fogStartDistance = fogStartDistance;
        RenderSettings.fogEndDistance = fogEndDistance;
    }
}
