using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Small stored preferences (integer, string and float keys) kept as "prefs.json" in the data folder.
/// Every write is saved at once, atomically, so a crash keeps the previous file whole. A damaged file is kept
/// aside and the defaults apply; a value of the wrong type reads as the default, with one warning naming the key.
/// A file that exists but cannot be read, or a data folder that cannot be written, leaves the values in memory only.
/// </summary>
public static class Preferences
{
    private static JsonFields values = JsonFields.Empty(FileName);
    private static string? path;

    // The last write failed: further failures (a full disk) are not logged again until one goes through.
    private static bool failing;

    public const string FileName = "prefs.json";

    /// <summary>Binds the store to a folder and reads what is there.</summary>
    /// <param name="writable">False keeps every change in memory (the folder cannot be written).</param>
    public static void Open(string dataFolder, bool writable = true)
    {
        var file = Path.Combine(dataFolder, FileName);
        values = DataFile.ReadJson(file, keepAside: true) ?? JsonFields.Empty(DataFile.NameOf(file));
        // A file still in its place was not read (it could not be): it is never written over.
        bool unread = File.Exists(file) && !Readable(file);
        path = writable && !unread ? file : null;
        failing = false;
    }

    public static bool HasKey(string key) => values.Object.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (values.Number(key) is not double d) return defaultValue;
        if (d >= int.MinValue && d <= int.MaxValue) return (int)d;
        values.Warn(key, "is too large for a whole number; it is ignored");
        return defaultValue;
    }

    /// <summary>
    /// A whole number that has a range, such as a switch (0 or 1): one outside it is held into it, with one warning
    /// naming the key, so a value the game never writes is not taken without a word.
    /// </summary>
    public static int GetInt(string key, int defaultValue, int min, int max)
    {
        int value = GetInt(key, defaultValue);
        if (value >= min && value <= max) return value;
        int held = Math.Clamp(value, min, max);
        values.Warn(key, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"is {value}, outside {min} to {max}; {held} is used"));
        return held;
    }

    public static float GetFloat(string key, float defaultValue = 0f) => values.Number(key) is double d ? (float)d : defaultValue;

    public static string GetString(string key, string defaultValue = "") => values.Text(key) ?? defaultValue;

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public static void DeleteKey(string key)
    {
        if (values.Object.Remove(key)) Save();
    }

    public static void DeleteAll()
    {
        values.Object.Clear();
        Save();
    }

    private static void Set(string key, JsonNode value)
    {
        // Storing what is already stored writes nothing (the game applies its switches at every start), unless the
        // last write failed: then this is the next try.
        if (!failing && values.Object.TryGetPropertyValue(key, out var held) && JsonNode.DeepEquals(held, value)) return;
        values.Object[key] = value;
        Save();
    }

    private static bool Readable(string file)
    {
        try
        {
            using var _ = DataFile.OpenRead(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Save()
    {
        if (path == null) return; // not bound to a writable folder: values live in memory only
        var obj = new JsonObject();
        foreach (var (k, v) in values.Object.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v?.DeepClone();
        try
        {
            AtomicFile.WriteAllText(path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) Log.Warning($"Preferences could not be saved: {e.Message}; tried again at the next change.");
            failing = true;
        }
    }
}
