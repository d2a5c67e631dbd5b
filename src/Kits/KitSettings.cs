using System.Text.Json;
using Engine;

namespace Kits;

/// <summary>
/// Failure switches for the local kits, read from "kits.json" in the data folder, one object per kit of named
/// switches: <c>{"gameService": {"signIn": "refuse", "open": "fail"}}</c>. The file is read again whenever it
/// changes, so a player can flip a switch while the game runs and watch the failure path.
/// </summary>
public static class KitSettings
{
    public const string FileName = "kits.json";

    private static string? loadedPath;
    private static DateTime loadedStamp;
    private static Dictionary<string, Dictionary<string, string>> switches = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The value of a kit's switch (strings as they stand, numbers and booleans as their JSON text), or null.</summary>
    public static string? Get(string kit, string name)
    {
        Refresh();
        return switches.TryGetValue(kit, out var own) && own.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>True when the switch is set to <paramref name="value"/> (case-insensitive).</summary>
    public static bool Is(string kit, string name, string value) =>
        string.Equals(Get(kit, name), value, StringComparison.OrdinalIgnoreCase);

    /// <summary>A switch read as seconds (for example a delay), or <paramref name="fallback"/> when unset or not a number.</summary>
    public static float Seconds(string kit, string name, float fallback)
    {
        var text = Get(kit, name);
        return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) && s >= 0
            ? s
            : fallback;
    }

    private static void Refresh()
    {
        var path = Path.Combine(App.DataPath, FileName);
        DateTime stamp = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        if (path == loadedPath && stamp == loadedStamp) return;
        loadedPath = path;
        loadedStamp = stamp;
        switches = stamp == DateTime.MinValue ? new(StringComparer.OrdinalIgnoreCase) : Parse(path);
    }

    private static Dictionary<string, Dictionary<string, string>> Parse(string path)
    {
        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var kit in doc.RootElement.EnumerateObject())
            {
                if (kit.Value.ValueKind != JsonValueKind.Object) continue;
                var own = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var s in kit.Value.EnumerateObject())
                    own[s.Name] = s.Value.ValueKind == JsonValueKind.String ? s.Value.GetString()! : s.Value.GetRawText();
                result[kit.Name] = own;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} ignored: {e.Message}");
        }
        return result;
    }
}
