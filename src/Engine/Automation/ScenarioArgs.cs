using System.Globalization;

namespace Engine;

/// <summary>Splitting and parsing of a scenario line's arguments.</summary>
public static class ScenarioArgs
{
    /// <summary>At most <paramref name="max"/> words; the last one keeps the rest of the text.</summary>
    public static string[] Words(string s, int max) => s.Split((char[]?)null, max, StringSplitOptions.RemoveEmptyEntries);

    public static float Float(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new FormatException($"'{s}' is not a number");
}
