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
/// The file is read again whenever it changes, so a player can flip a knob while the game runs. Names match
/// whatever their case. A missing file means every call succeeds; a damaged one is ignored, as a whole, with one
/// warning; a knob of the wrong type or out of its range is ignored or clamped, with one warning naming it. The
/// kits of one data folder share one reading, so each warning comes once.
/// </summary>
internal sealed class KitsFile
{
    public const string FileName = "kits.json";

    private static KitsFile? last;

    private readonly string path;
    private (DateTime Time, long Length) readStamp = (DateTime.MinValue, -1);
    private JsonFields root = JsonFields.Empty(FileName);

    private KitsFile(string path) => this.path = path;

    /// <summary>The reader of the kits.json in <paramref name="dataFolder"/>.</summary>
    public static KitsFile For(string dataFolder)
    {
        var path = Path.GetFullPath(Path.Combine(dataFolder, FileName));
        if (last?.path != path) last = new KitsFile(path);
        return last;
    }

    /// <summary>"fail" or "cancel" under <paramref name="section"/>.<paramref name="key"/>; anything else succeeds.</summary>
    public KitOutcome Outcome(string section, string key) => Text(section, key)?.Trim().ToLowerInvariant() switch
    {
        "fail" => KitOutcome.Fail,
        "cancel" => KitOutcome.Cancel,
        _ => KitOutcome.Succeed,
    };

    /// <summary>A text knob; null when absent or not a text.</summary>
    public string? Text(string section, string key) => Section(section)?.Text(key);

    /// <summary>A knob as it was written: texts as they stand, numbers and booleans as their JSON text.</summary>
    public string? RawText(string section, string key) => Section(section)?.RawText(key);

    /// <summary>A number under the section, clamped to [min, max]; <paramref name="fallback"/> when absent or unusable.</summary>
    public float Number(string section, string key, float fallback, float min, float max) =>
        Section(section) is { } s ? (float)s.Number(key, fallback, min, max) : fallback;

    private JsonFields? Section(string section)
    {
        Refresh();
        return root.Section(section);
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
        root = (stamp.Length < 0 ? null : DataFile.ReadJson(path, keepAside: false, ignoreCase: true)) ?? JsonFields.Empty(FileName);
    }
}
