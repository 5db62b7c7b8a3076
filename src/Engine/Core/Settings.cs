using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Player and machine settings: defaults in content/settings.json, overridden key by key by settings.json in the
/// data directory. Read-only for the game.
/// </summary>
public static class Settings
{
    private static readonly Dictionary<string, JsonNode> values = new();
    private static readonly object gate = new();

    public static void Load(string defaultsPath, string overridePath)
    {
        lock (gate)
        {
            values.Clear();
            Merge(defaultsPath, required: true);
            if (overridePath != null) Merge(overridePath, required: false);
        }
    }

    private static void Merge(string path, bool required)
    {
        if (!File.Exists(path))
        {
            if (required) Debug.LogWarning($"settings: {path} not found, using built-in defaults");
            return;
        }
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (node is JsonObject obj)
                foreach (var kv in obj) values[kv.Key] = kv.Value?.DeepClone();
        }
        catch (Exception e)
        {
            Debug.LogError($"settings: {path} ignored: {e.Message}");
        }
    }

    /// <summary>Sets a value for this process only (tests, command-line overrides).</summary>
    public static void Set(string key, object value)
    {
        lock (gate) values[key] = value == null ? null : JsonSerializer.SerializeToNode(value);
    }

    public static bool Has(string key) { lock (gate) return values.ContainsKey(key); }

    public static string GetString(string key, string fallback = "")
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var n) || n == null) return fallback;
            return n is JsonValue v && v.TryGetValue<string>(out var s) ? s : n.ToJsonString();
        }
    }

    public static double GetNumber(string key, double fallback)
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var n) || n is not JsonValue v) return fallback;
            if (v.TryGetValue<double>(out var d)) return d;
            if (v.TryGetValue<string>(out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return d;
            return fallback;
        }
    }

    public static int GetInt(string key, int fallback) => (int)GetNumber(key, fallback);
    public static float GetFloat(string key, float fallback) => (float)GetNumber(key, fallback);

    public static bool GetBool(string key, bool fallback)
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var n) || n is not JsonValue v) return fallback;
            if (v.TryGetValue<bool>(out var b)) return b;
            if (v.TryGetValue<string>(out var s) && bool.TryParse(s, out b)) return b;
            return fallback;
        }
    }
}
