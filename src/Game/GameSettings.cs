using System.Text.Json;
using Engine;

namespace Marlow;

/// <summary>
/// The game's settings: account values and secrets shipped in "settings.json" beside the executable, each
/// overridable by an environment variable named "ZEPHRA_" and the setting's name in upper snake case
/// ("saveKey" → ZEPHRA_SAVE_KEY). Values are never written to the log.
/// </summary>
public static class GameSettings
{
    public const string FileName = "settings.json";

    private static Dictionary<string, string>? file;

    /// <summary>The key of the save file; only its first 16 bytes are used.</summary>
    public static string SaveKey => Get("saveKey") ?? "";

    /// <summary>The game backend's title id ("playFabTitleId", ZEPHRA_PLAY_FAB_TITLE_ID); empty when unset.</summary>
    public static string PlayFabTitleId => Get("playFabTitleId") ?? "";

    /// <summary>
    /// The zephra-server the game's backend talks to ("backendUrl", ZEPHRA_BACKEND_URL), such as
    /// "http://127.0.0.1:5080"; empty means the embedded backend in the data folder.
    /// </summary>
    public static string BackendUrl => Get("backendUrl") ?? "";

    /// <summary>A setting by name: the environment override, else the shipped file's value, else null.</summary>
    public static string? Get(string name)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentName(name));
        if (!string.IsNullOrEmpty(env)) return env;
        file ??= Load(Path.Combine(AppContext.BaseDirectory, FileName));
        return file.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>"saveKey" → "ZEPHRA_SAVE_KEY".</summary>
    public static string EnvironmentName(string name)
    {
        var sb = new System.Text.StringBuilder("ZEPHRA_");
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsUpper(c) && i > 0) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>Reads settings from another file (tests); null goes back to the shipped file.</summary>
    internal static void LoadFrom(string? path) => file = path == null ? null : Load(path);

    private static Dictionary<string, string> Load(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning($"{FileName} not found beside the game; settings come from the environment only.");
                return values;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The message names the position, never the values.
            Log.Error($"{FileName} unreadable: {e.GetType().Name}");
        }
        return values;
    }
}
