using Engine;

namespace Desktop;

/// <summary>How much of the look the renderer draws, from the "graphics" setting.</summary>
public enum GraphicsLevel
{
    /// <summary>Flat lit colours and the sky gradient: the cheapest look.</summary>
    Low,
    /// <summary>Landscape, clouds, lamps, glossy paint, particles and soft patches of shadow under cars.</summary>
    Medium,
    /// <summary>Medium with the surfaces' patterns (asphalt, grass, wood, metal) and the sun's shadow map.</summary>
    High,
}

public static class GraphicsLevels
{
    public const string SettingKey = "graphics";
    public const GraphicsLevel Default = GraphicsLevel.Medium;

    /// <summary>"low", "medium" or "high", in any case; anything else is the default.</summary>
    public static GraphicsLevel Parse(string text) => text?.Trim().ToLowerInvariant() switch
    {
        "low" => GraphicsLevel.Low,
        "medium" => GraphicsLevel.Medium,
        "high" => GraphicsLevel.High,
        _ => Default,
    };

    public static GraphicsLevel FromSettings() => Parse(Settings.GetString(SettingKey, "medium"));
}
