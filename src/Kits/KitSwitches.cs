using System.Globalization;
using System.Text.Json;
using Engine;

namespace Kits;

/// <summary>What a kits.json switch asks of the next call of its kind.</summary>
public enum KitOutcome
{
    Succeed,
    Fail,
    Cancel,
}

/// <summary>
/// The failure switches of the local stand-ins, read from "kits.json" in one data folder: one object per kit of
/// named switches, for example <c>{"gameService": {"signIn": "refuse"}, "social": {"login": "cancel", "delay": 0.5}}</c>.
/// Each stand-in is handed the reader of its own folder. The file is read again whenever it changes, so a player
/// can flip a switch while the game runs and watch the failure path.
/// </summary>
/// <remarks>
/// Values: switches that choose a path are strings ("fail", "cancel", "timeout", "refuse", "decline", a name);
/// delays are seconds from 0 to <see cref="MaxDelay"/> (a kit may allow less), held inside that range with one
/// warning naming the switch. A file that cannot be used (not
/// JSON, a key given twice, not an object) is ignored with one warning naming the file and what is wrong, and every
/// call succeeds; a switch of the wrong type is ignored with one warning naming it.
/// </remarks>
public sealed class KitSwitches
{
    public const string FileName = "kits.json";

    /// <summary>The longest delay a switch may ask for, in seconds.</summary>
    public const float MaxDelay = 10f;

    private readonly string path;
    private (DateTime Time, long Length) readStamp = (DateTime.MinValue, -2);
    private Dictionary<string, Dictionary<string, JsonElement>> kits = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> warned = new(StringComparer.OrdinalIgnoreCase);

    public KitSwitches(string dataFolder)
    {
        DataFolder = dataFolder;
        path = Path.Combine(dataFolder, FileName);
    }

    /// <summary>The folder whose kits.json this reads.</summary>
    public string DataFolder { get; }

    /// <summary>A string switch as it stands, or null when unset (or not a string).</summary>
    public string? Text(string kit, string key)
    {
        if (Value(kit, key) is not JsonElement v) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        WrongType(kit, key, "text");
        return null;
    }

    /// <summary>True when the switch is the text <paramref name="value"/> (case and surrounding spaces ignored).</summary>
    public bool Is(string kit, string key, string value) =>
        string.Equals(Text(kit, key)?.Trim(), value, StringComparison.OrdinalIgnoreCase);

    /// <summary>"fail" or "cancel" for the switch; anything else succeeds.</summary>
    public KitOutcome Outcome(string kit, string key) => Text(kit, key)?.Trim().ToLowerInvariant() switch
    {
        "fail" => KitOutcome.Fail,
        "cancel" => KitOutcome.Cancel,
        _ => KitOutcome.Succeed,
    };

    /// <summary>A delay in seconds, held to 0 … <see cref="MaxDelay"/>; <paramref name="fallback"/> when unset.</summary>
    public float Seconds(string kit, string key, float fallback) => Number(kit, key, fallback, 0f, MaxDelay);

    /// <summary>A number held to [<paramref name="min"/>, <paramref name="max"/>]; <paramref name="fallback"/> when unset.</summary>
    public float Number(string kit, string key, float fallback, float min, float max)
    {
        if (Value(kit, key) is not JsonElement v) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            WrongType(kit, key, "number");
            return fallback;
        }
        if (d >= min && d <= max) return (float)d;
        float held = (float)Math.Clamp(d, min, max);
        if (warned.Add(kit + "." + key))
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{FileName}: {kit}.{key} is {d}, outside {min} to {max}; {held} is used."));
        return held;
    }

    private JsonElement? Value(string kit, string key)
    {
        Refresh();
        return kits.TryGetValue(kit, out var own) && own.TryGetValue(key, out var v) ? v : null;
    }

    private void WrongType(string kit, string key, string expected)
    {
        if (warned.Add(kit + "." + key)) Log.Warning($"{FileName}: {kit}.{key} is not a {expected}; the switch is ignored.");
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
        warned.Clear();
        kits = new(StringComparer.OrdinalIgnoreCase);
        if (stamp.Length < 0) return;
        try
        {
            kits = Parse(DataFile.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warning($"{FileName} ignored, every kit call succeeds: {e.Message}");
        }
    }

    /// <summary>Every kit's switches; throws <see cref="FormatException"/> naming what makes the file unusable.</summary>
    private static Dictionary<string, Dictionary<string, JsonElement>> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        if (!Decodes(doc.RootElement)) throw new FormatException("it holds text that is not valid UTF-8 or Unicode");
        var result = new Dictionary<string, Dictionary<string, JsonElement>>(StringComparer.OrdinalIgnoreCase);
        foreach (var kit in doc.RootElement.EnumerateObject())
        {
            if (kit.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{kit.Name}' is not an object of switches");
            var own = new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
            foreach (var s in kit.Value.EnumerateObject())
                if (!own.TryAdd(s.Name, s.Value.Clone())) throw new FormatException($"'{kit.Name}.{s.Name}' is given twice");
            if (!result.TryAdd(kit.Name, own)) throw new FormatException($"'{kit.Name}' is given twice");
        }
        return result;
    }

    // Every name and text decodes. The parser takes bytes that are not UTF-8 (and a lone half of a surrogate pair,
    // "\ud800") inside a text and throws only when the text is read: checked once here, so no switch read later can.
    private static bool Decodes(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in element.EnumerateObject())
                        if (p.Name == null || !Decodes(p.Value)) return false;
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        if (!Decodes(item)) return false;
                    return true;
                case JsonValueKind.String:
                    return element.GetString() != null;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
