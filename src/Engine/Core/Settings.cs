using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Player and machine settings: defaults in content/settings.json, overridden key by key by settings.json in the
/// data directory. <see cref="Save"/> writes the player's choices back to that file, key by key.
/// </summary>
public static class Settings
{
    private static readonly Dictionary<string, JsonNode?> values = new();
    // What content/settings.json alone says, for a key the player's file stops overriding.
    private static readonly Dictionary<string, JsonNode?> defaults = new();
    private static readonly object gate = new();
    private static string? savePath;

    /// <summary>Raised on the calling thread after <see cref="Set"/> or <see cref="Save"/> changes a key.</summary>
    public static event Action<string>? Changed;

    public static void Load(string defaultsPath, string? overridePath)
    {
        lock (gate)
        {
            values.Clear();
            savePath = overridePath;
            Merge(defaultsPath, required: true);
            defaults.Clear();
            foreach (var kv in values) defaults[kv.Key] = kv.Value?.DeepClone();
            if (overridePath != null) Merge(overridePath, required: false);
        }
    }

    /// <summary>Largest settings file read; a real one is a few hundred bytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static void Merge(string path, bool required)
    {
        if (!File.Exists(path))
        {
            if (required) Debug.LogWarning($"settings: {path} not found, using built-in defaults");
            return;
        }
        try
        {
            var node = JsonNode.Parse(PathKinds.ReadText(path, MaxFileBytes), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (node is JsonObject obj)
                foreach (var kv in obj) values[kv.Key] = kv.Value?.DeepClone();
        }
        catch (Exception e)
        {
            Debug.LogError($"settings: {path} ignored: {e.Message}");
        }
    }

    /// <summary>Sets a value for this process only (tests, command-line overrides).</summary>
    public static void Set(string key, object? value)
    {
        lock (gate) values[key] = ToNode(value);
        Changed?.Invoke(key);
    }

    // A text (every command-line override) becomes a node without the serializer, whose first use costs a start
    // about 40 ms; it reads back exactly as the serializer's node of it would.
    private static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        _ => JsonSerializer.SerializeToNode(value),
    };

    /// <summary>
    /// Sets a value and keeps it in the data directory's settings.json: only that key is written over what the
    /// file holds, so the defaults stay defaults and a hand-edited file keeps its other keys. The file is
    /// replaced in one rename, so a crash cannot leave it half written. Returns false, with the reason logged,
    /// when it cannot be written; the value still applies for this run.
    /// </summary>
    public static bool Save(string key, object? value)
    {
        string? path;
        lock (gate)
        {
            values[key] = ToNode(value);
            path = savePath;
        }
        bool ok = path == null || Write(path, key, value);
        Changed?.Invoke(key);
        return ok;
    }

    /// <summary>
    /// Takes <paramref name="keys"/> out of the data directory's settings.json in one write, so each falls back to
    /// its default (or to being unset) as if the player had never chosen it. Returns false, with the reason logged,
    /// when the file cannot be written; the defaults still apply for this run.
    /// </summary>
    public static bool Remove(IEnumerable<string> keys)
    {
        var list = keys.ToList();
        string? path;
        lock (gate)
        {
            foreach (var k in list)
            {
                if (defaults.TryGetValue(k, out var d)) values[k] = d?.DeepClone();
                else values.Remove(k);
            }
            path = savePath;
        }
        bool ok = path == null || Edit(path, string.Join(", ", list), obj => { foreach (var k in list) obj.Remove(k); });
        foreach (var k in list) Changed?.Invoke(k);
        return ok;
    }

    private static bool Write(string path, string key, object? value) =>
        Edit(path, key, obj => obj[key] = value == null ? null : JsonSerializer.SerializeToNode(value));

    private static bool Edit(string path, string key, Action<JsonObject> edit)
    {
        try
        {
            JsonObject? obj = null;
            if (File.Exists(path))
            {
                try
                {
                    obj = JsonNode.Parse(PathKinds.ReadText(path, MaxFileBytes), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
                }
                catch (JsonException e)
                {
                    // A broken file was ignored at load; keep it beside the new one rather than lose what it held.
                    File.Copy(path, path + ".broken", overwrite: true);
                    Debug.LogWarning($"settings: {path} did not read ({e.Message}); kept as {path}.broken");
                }
            }
            obj ??= new JsonObject();
            edit(obj);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!); // a full file path has a folder
            var temp = path + ".tmp";
            File.WriteAllText(temp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"settings: {key} not saved to {path}: {e.Message}");
            return false;
        }
    }

    public static bool Has(string key) { lock (gate) return values.ContainsKey(key); }

    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(fallback))]
    public static string? GetString(string key, string? fallback = "")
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
