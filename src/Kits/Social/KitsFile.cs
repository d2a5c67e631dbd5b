using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Kits;

/// <summary>What a kits.json knob asks of the next call of its kind.</summary>
public enum KitOutcome
{
    Succeed,
    Fail,
    Cancel,
}

/// <summary>
/// Reads the failure knobs of "kits.json" in the data folder, one section per kit, for example
/// <c>{ "social": { "login": "cancel", "delay": 0.5 }, "backend": { "call": "fail" } }</c>.
/// The file is read again whenever it changes, so a player can flip a knob while the game runs;
/// a missing or unreadable file means every call succeeds.
/// </summary>
internal sealed class KitsFile
{
    public const string FileName = "kits.json";

    private readonly string path;
    private (DateTime Time, long Length) readStamp = (DateTime.MinValue, -1);
    private JsonObject root = new();

    public KitsFile(string dataFolder) => path = Path.Combine(dataFolder, FileName);

    /// <summary>"fail" or "cancel" under <paramref name="section"/>.<paramref name="key"/>; anything else succeeds.</summary>
    public KitOutcome Outcome(string section, string key) => Text(section, key)?.Trim().ToLowerInvariant() switch
    {
        "fail" => KitOutcome.Fail,
        "cancel" => KitOutcome.Cancel,
        _ => KitOutcome.Succeed,
    };

    public string? Text(string section, string key) =>
        Section(section)?[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>A number under the section, clamped to [min, max]; <paramref name="fallback"/> when absent.</summary>
    public float Number(string section, string key, float fallback, float min, float max)
    {
        if (Section(section)?[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d))
            return Math.Clamp((float)d, min, max);
        return fallback;
    }

    private JsonObject? Section(string section)
    {
        Refresh();
        return root[section] as JsonObject;
    }

    private void Refresh()
    {
        (DateTime Time, long Length) stamp;
        try
        {
            var info = new FileInfo(path);
            stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stamp = (DateTime.MinValue, -1);
        }
        if (stamp == readStamp) return;
        readStamp = stamp;
        root = new JsonObject();
        if (stamp.Length < 0) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj) root = obj;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} is unreadable, every kit call will succeed: {e.Message}");
        }
    }
}
