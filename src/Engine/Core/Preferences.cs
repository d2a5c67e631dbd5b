using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Small stored preferences (integer, string and float keys) kept as "prefs.json" in the data folder.
/// Every write is saved at once, atomically, so a crash keeps the previous file whole.
/// </summary>
public static class Preferences
{
    private static readonly Dictionary<string, JsonNode?> Values = new(StringComparer.Ordinal);
    private static string? path;

    public const string FileName = "prefs.json";

    /// <summary>Binds the store to a folder and reads what is there (an unreadable file is set aside and ignored).</summary>
    public static void Open(string dataFolder)
    {
        Values.Clear();
        path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
                foreach (var (k, v) in obj) Values[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Warning($"Preferences file unreadable, starting from defaults: {e.Message}");
            Values.Clear();
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (Values.TryGetValue(key, out var n) && n is JsonValue v)
        {
            if (v.TryGetValue(out int i)) return i;
            if (v.TryGetValue(out double d)) return (int)d;
        }
        return defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (Values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out double d)) return (float)d;
        return defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (Values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s)) return s;
        return defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    public static void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    private static void Set(string key, JsonNode value)
    {
        Values[key] = value;
        Save();
    }

    private static void Save()
    {
        if (path == null) return; // not bound to a folder: values live in memory only
        var obj = new JsonObject();
        foreach (var (k, v) in Values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v?.DeepClone();
        try
        {
            AtomicFile.WriteAllText(path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences could not be saved: {e.Message}");
        }
    }


}
