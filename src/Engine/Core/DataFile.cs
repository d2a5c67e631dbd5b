using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Reads the files kept in the data folder without trusting them: any of them may be missing, cut short, of the
/// wrong type or hostile. A file that cannot be used gives one warning naming it; one that holds the game's own
/// data is first kept aside as "NAME.corrupt-TIME" for a look; the reader then goes on as if the file were new.
/// Nothing here throws for what a file contains.
/// </summary>
public static partial class DataFile
{
    /// <summary>A file that says two things about one key is refused, not guessed at.</summary>
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    // What has been said about a value, so a file read again and again (kits.json is read at every call) costs one
    // warning per fault, not one per reading. Forgotten when the data folder changes.
    private static readonly HashSet<string> Said = new(StringComparer.Ordinal);

    /// <summary>Forgets which faults of values were reported, so they are reported again (a new data folder).</summary>
    public static void ForgetWarnings()
    {
        lock (Said) Said.Clear();
    }

    /// <summary>One warning about a value of a file, the first time this fault of it is met.</summary>
    internal static void WarnOnce(string path, string text)
    {
        lock (Said)
            if (!Said.Add(path + "\n" + text)) return;
        Log.Warning(text);
    }

    /// <summary>How a file is named in log lines: its path inside the data folder ("kits/social.json"), else its full path.</summary>
    public static string NameOf(string path)
    {
        var full = Path.GetFullPath(path);
        var inside = Path.GetRelativePath(App.DataPath, full);
        return inside.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(inside) ? full : inside;
    }

    /// <summary>The file's text; null when it is missing, or (with one warning) when it cannot be read or is not a regular file.</summary>
    public static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kits read their files again at every call: one that stays unreadable is told once.
            WarnOnce(Path.GetFullPath(path), $"{NameOf(path)} could not be read ({e.Message}); going on without it.");
            return null;
        }
    }

    /// <summary>
    /// The JSON object a file holds, or null: silently when the file is missing, after one warning when it cannot
    /// be read or is not one JSON object with each key once (see <see cref="Reject"/> for <paramref name="keepAside"/>).
    /// </summary>
    /// <param name="ignoreCase">Keys match whatever their case (files people write by hand).</param>
    public static JsonFields? ReadJson(string path, bool keepAside, bool ignoreCase = false)
    {
        var text = ReadText(path);
        if (text == null) return null;
        string problem;
        try
        {
            var root = JsonNode.Parse(text, null, Strict);
            if (root is JsonObject obj && Decodes(obj)) return new JsonFields(obj, Path.GetFullPath(path), ignoreCase);
            problem = root is JsonObject ? "it holds text that is not Unicode" : "it does not hold one JSON object";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        Reject(path, problem, keepAside);
        return null;
    }

    // Every key and text decodes (a lone half of a surrogate pair parses, then throws when it is read): checked
    // once here, so nothing that reads the values later can throw.
    private static bool Decodes(JsonNode? node)
    {
        try
        {
            switch (node)
            {
                case JsonObject o:
                    return o.All(p => Decodes(p.Value)); // enumerating decodes the keys
                case JsonArray a:
                    return a.All(Decodes);
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    return v.GetValue<string>() != null;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Gives up on a damaged file with one warning naming it and why. A file that holds the game's own data
    /// (<paramref name="keepAside"/>) is moved aside first, so nothing in it is lost and the next write starts afresh;
    /// a file people write by hand is left where it is and only ignored.
    /// </summary>
    public static void Reject(string path, string problem, bool keepAside)
    {
        string name = NameOf(path);
        if (!keepAside)
        {
            Log.Warning($"{name} is ignored: {problem}");
            return;
        }
        try
        {
            var aside = KeepAside(path);
            Log.Warning($"{name} is damaged ({problem}); kept aside as {Path.GetFileName(aside)}, going on as if it were new.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{name} is damaged ({problem}) and could not be kept aside ({e.Message}); going on as if it were new.");
        }
    }

    /// <summary>Moves a file to "NAME.corrupt-TIME" beside it (numbered when that is taken); returns the new path.</summary>
    public static string KeepAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd'-'HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        // A folder (or a link to one) in a file's place moves aside whole; a link moves as a link.
        if (Directory.Exists(path) && KindOf(path) != EntryKind.Link) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    /// <summary>Whether a file name is one kept aside by <see cref="KeepAside"/>.</summary>
    public static bool IsKeptAside(string path) => Path.GetFileName(path).Contains(".corrupt-", StringComparison.Ordinal);
}

/// <summary>
/// The values of a JSON object read from a data file, taken leniently. A value of the wrong type, not finite or
/// out of its range gives one warning naming the file and the key (once for the data folder, however often the
/// file is read) and then counts as absent, or is clamped into its range. A null value counts as absent without a word.
/// </summary>
public sealed class JsonFields
{
    private readonly string path;
    private readonly string prefix;
    private readonly bool ignoreCase;

    internal JsonFields(JsonObject obj, string path, bool ignoreCase)
        : this(obj, path, "", ignoreCase)
    {
    }

    private JsonFields(JsonObject obj, string path, string prefix, bool ignoreCase)
    {
        Object = obj;
        this.path = path;
        this.prefix = prefix;
        this.ignoreCase = ignoreCase;
    }

    /// <summary>An empty object, standing for a file that is missing or was given up on.</summary>
    public static JsonFields Empty(string path) => new(new JsonObject(), Path.GetFullPath(path), false);

    /// <summary>The object itself (it may be changed and written back).</summary>
    public JsonObject Object { get; }

    /// <summary>The file's name as log lines give it.</summary>
    public string File => DataFile.NameOf(path);

    /// <summary>The value under <paramref name="key"/>, of whatever type; null when absent or null.</summary>
    public JsonNode? Raw(string key)
    {
        if (Object.TryGetPropertyValue(key, out var exact)) return exact;
        if (!ignoreCase) return null;
        foreach (var (k, v) in Object)
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }

    /// <summary>The object under <paramref name="key"/>, with its keys named "key.inner" in warnings.</summary>
    public JsonFields? Section(string key) => Raw(key) switch
    {
        null => null,
        JsonObject o => new JsonFields(o, path, prefix + key + ".", ignoreCase),
        _ => Invalid<JsonFields>(key, "is not an object"),
    };

    public JsonArray? Array(string key) => Raw(key) switch
    {
        null => null,
        JsonArray a => a,
        _ => Invalid<JsonArray>(key, "is not a list"),
    };

    /// <summary>The objects of the list under <paramref name="key"/>; an item of another kind is left out, with a warning.</summary>
    public IEnumerable<JsonFields> Objects(string key)
    {
        var list = Array(key);
        if (list == null) yield break;
        for (int i = 0; i < list.Count; i++)
        {
            string item = string.Create(CultureInfo.InvariantCulture, $"{key}[{i}]");
            if (list[i] is JsonObject o) yield return new JsonFields(o, path, prefix + item + ".", ignoreCase);
            else Warn(item, "is not an object; it is left out");
        }
    }

    public string? Text(string key) => Raw(key) switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => Invalid<string>(key, "is not a text"),
    };

    /// <summary>A finite number; null when absent or (with a warning) of another type or not finite.</summary>
    public double? Number(string key)
    {
        var node = Raw(key);
        if (node == null) return null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && AsDouble(v) is double d)
        {
            if (double.IsFinite(d)) return d;
            Warn(key, $"is too large a number ({node.ToJsonString()}); it is ignored");
            return null;
        }
        Warn(key, "is not a number; it is ignored");
        return null;
    }

    // A number as a double, whatever it is kept as (read from text, or set in code as an int, a float, …).
    private static double? AsDouble(JsonValue v)
    {
        if (v.TryGetValue(out double d)) return d;
        if (v.TryGetValue(out int i)) return i;
        if (v.TryGetValue(out long l)) return l;
        if (v.TryGetValue(out float f)) return f;
        return double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d) ? d : null;
    }

    /// <summary>A number clamped to [<paramref name="min"/>, <paramref name="max"/>]; <paramref name="fallback"/> when absent or unusable.</summary>
    public double Number(string key, double fallback, double min, double max)
    {
        if (Number(key) is not double d) return fallback;
        double clamped = Math.Clamp(d, min, max);
        if (clamped != d)
            Warn(key, string.Create(CultureInfo.InvariantCulture, $"is {d}, outside {min} to {max}; {clamped} is used"));
        return clamped;
    }

    /// <summary>A date and time written in the round-trip format, as UTC; null when absent or unreadable.</summary>
    public DateTime? Time(string key)
    {
        var text = Text(key);
        if (text == null) return null;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)) return t.ToUniversalTime();
        Warn(key, "is not a date and time; it is ignored");
        return null;
    }

    /// <summary>The value as the text a person wrote: strings as they stand, numbers and booleans as their JSON text.</summary>
    public string? RawText(string key) => Raw(key) switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => Invalid<string>(key, "is not a single value"),
    };

    /// <summary>One warning naming the file and the key, the first time this fault is met.</summary>
    public void Warn(string key, string problem) => DataFile.WarnOnce(path, $"{File}: \"{prefix + key}\" {problem}.");

    private T? Invalid<T>(string key, string problem) where T : class
    {
        Warn(key, problem + "; it is ignored");
        return null;
    }
}
