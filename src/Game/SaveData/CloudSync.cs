using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace Marlow;

/// <summary>
/// Which cloud copy the local record descends from, kept beside the save file ("GameDataZephra2.bin.sync"):
/// "unseen" for a record made without seeing the cloud copy (it must never count as newer than one), or the
/// SHA-256 of the cloud bytes last pulled or pushed (a cloud copy with other bytes did not come from this
/// record and is kept aside before it is replaced). No file: nothing is known, every replaced copy is kept.
/// </summary>
public sealed class CloudSync
{
    public const string Suffix = ".sync";

    private const string UnseenMark = "unseen";

    private readonly string path;
    private string? value;

    private CloudSync(string path, string? value)
    {
        this.path = path;
        this.value = value;
    }

    /// <summary>The record was made without seeing the cloud copy.</summary>
    public bool IsUnseen => value == UnseenMark;

    /// <summary>Reads the mark kept beside <paramref name="savePath"/>; an unreadable one counts as unknown, with a warning.</summary>
    public static CloudSync Load(string savePath)
    {
        string path = savePath + Suffix;
        try
        {
            if (!File.Exists(path)) return new CloudSync(path, null);
            using var doc = JsonDocument.Parse(DataFile.ReadAllText(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("cloud", out var v) && v.ValueKind == JsonValueKind.String)
                return new CloudSync(path, v.GetString());
            Log.Warning($"{Path.GetFileName(path)}: no \"cloud\" mark; every cloud copy replaced will be kept aside.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"{Path.GetFileName(path)} unreadable ({e.GetType().Name}); every cloud copy replaced will be kept aside.");
        }
        return new CloudSync(path, null);
    }

    /// <summary>Whether <paramref name="cloud"/> is the copy this record last pulled or pushed.</summary>
    public bool CameFrom(byte[] cloud) => value != null && value == Hash(cloud);

    public void MarkUnseen() => Write(UnseenMark);

    /// <summary>The record now descends from these cloud bytes (pulled, or pushed and committed).</summary>
    public void MarkFrom(byte[] cloud) => Write(Hash(cloud));

    private void Write(string mark)
    {
        if (value == mark) return;
        value = mark; // this run goes by the mark even if the file cannot be written
        try
        {
            AtomicFile.WriteAllText(path, "{\"cloud\":\"" + mark + "\"}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Path.GetFileName(path)} could not be written: {e.Message}");
        }
    }

    private static string Hash(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));
}
