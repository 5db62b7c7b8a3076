using System.Numerics;

namespace Engine;

/// <summary>What a renderer's shape is made of: picks the pattern laid over its colour and how it shines.</summary>
public enum Surface
{
    /// <summary>Chosen from the colour: greens are grass, browns wood, dark greys asphalt, light greys metal,
    /// thin flat near-white shapes road paint; anything else stays plain.</summary>
    Auto,
    /// <summary>The flat colour.</summary>
    Plain,
    Asphalt,
    Grass,
    Wood,
    Metal,
    /// <summary>Road markings: paint worn through to the grain.</summary>
    Marking,
    /// <summary>Glossy car paint with a moving highlight.</summary>
    Paint,
    Rubber,
    Glass,
}

/// <summary>
/// How each surface is drawn, as numbers the renderer passes per vertex. The detail texture holds four grey
/// patterns, one per channel (asphalt grain, grass, wood planks, brushed metal); <see cref="Mask"/> weights them
/// around 1, so a weight above 1 sharpens a pattern and 0 leaves the colour flat.
/// </summary>
public static class SurfaceLook
{
    /// <summary>The surface a renderer is drawn as, <see cref="Surface.Auto"/> resolved.</summary>
    public static Surface Resolve(Surface s, Color c, Vector3 size) => s != Surface.Auto ? s : FromColour(c, size);

    /// <summary>The surface a colour suggests; <paramref name="size"/> (extents in metres) tells a painted line,
    /// which is thin and flat, from any other white thing.</summary>
    public static Surface FromColour(Color c, Vector3 size)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float sat = max > 0 ? (max - min) / max : 0;
        if (sat < 0.16f)
        {
            if (max < 0.45f) return Surface.Asphalt;
            if (max < 0.88f) return Surface.Metal;
            return Math.Abs(size.Y) < 0.06f ? Surface.Marking : Surface.Plain;
        }
        float hue = Hue(c, max, min);
        if (hue > 70 && hue < 165 && sat > 0.25f) return Surface.Grass;
        if (hue > 14 && hue < 42 && max < 0.86f && sat > 0.3f) return Surface.Wood;
        if (sat < 0.3f && max < 0.75f) return Surface.Metal;
        return Surface.Plain;
    }

    private static float Hue(Color c, float max, float min)
    {
        float d = max - min;
        if (d <= 0) return 0;
        float h = max == c.r ? (c.g - c.b) / d : max == c.g ? 2 + (c.b - c.r) / d : 4 + (c.r - c.g) / d;
        h *= 60;
        return h < 0 ? h + 360 : h;
    }

    /// <summary>Pattern weights for the detail texture's four channels.</summary>
    public static Vector4 Mask(Surface s) => s switch
    {
        Surface.Asphalt => new(0.9f, 0, 0, 0),
        Surface.Grass => new(0, 1f, 0, 0),
        Surface.Wood => new(0, 0, 1f, 0),
        Surface.Metal => new(0, 0, 0, 0.7f),
        Surface.Marking => new(1.8f, 0, 0, 0),
        Surface.Rubber => new(0.5f, 0, 0, 0),
        Surface.Paint => new(0, 0, 0, 0.08f),
        _ => Vector4.Zero,
    };

    /// <summary>Strength of the sun's highlight on the surface.</summary>
    public static float Shine(Surface s) => s switch
    {
        Surface.Paint => 0.9f,
        Surface.Glass => 1.2f,
        Surface.Metal => 0.35f,
        _ => 0f,
    };

    /// <summary>Texture repeats per metre: patterns keep their real size whatever the shape's size.</summary>
    public static float Density(Surface s) => s switch
    {
        Surface.Asphalt => 0.25f,
        Surface.Marking => 0.25f,
        Surface.Grass => 0.3f,
        Surface.Wood => 0.5f,
        Surface.Metal => 0.5f,
        Surface.Rubber => 1f,
        _ => 0.25f,
    };
}
