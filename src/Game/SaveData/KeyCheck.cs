using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Marlow;

/// <summary>
/// Which save key the stored files were written with, kept beside the save file ("GameDataZephra2.bin.keycheck"),
/// so that a key that is not theirs is told apart from damage. The file holds a check value: an HMAC-SHA256 of a
/// fixed label under the 16 key bytes the save uses, cut to 16 bytes, then 4 bytes of the SHA-256 of those 16 so
/// a damaged file is not taken for another key. The value says nothing about the key itself. No file (saves made
/// before it existed) or a damaged one: nothing is known, and the save's own decoding decides.
/// </summary>
public sealed class KeyCheck
{
    public const string Suffix = ".keycheck";

    /// <summary>What the check beside the save says of a key.</summary>
    public enum Verdict
    {
        /// <summary>No check, or a damaged one: the save's decoding decides.</summary>
        Unknown,

        /// <summary>The stored files were written with this key.</summary>
        Matches,

        /// <summary>The stored files were written with another key.</summary>
        Differs,
    }

    private const int TagBytes = 16;
    private const int SumBytes = 4;
    private static readonly byte[] Label = Encoding.ASCII.GetBytes("Zephra save key check");

    private readonly string path;
    private readonly string value;

    private KeyCheck(string path, string value, Verdict verdict)
    {
        this.path = path;
        this.value = value;
        State = verdict;
    }

    /// <summary>What the file on disk said of the key when it was read, or <see cref="Verdict.Matches"/> once written.</summary>
    public Verdict State { get; private set; }

    /// <summary>The check file's path for a save file's path.</summary>
    public static string PathFor(string savePath) => savePath + Suffix;

    /// <summary>Reads the check kept beside <paramref name="savePath"/> and judges <paramref name="key"/> by it; a damaged one is a warning.</summary>
    public static KeyCheck Load(string savePath, string key)
    {
        string path = PathFor(savePath);
        string value = ValueOf(key);
        // A damaged file is only ignored: its value is made again from the key once the save has been read with it.
        var fields = DataFile.ReadJson(path, keepAside: false);
        if (fields == null) return new KeyCheck(path, value, Verdict.Unknown);
        string? stored = fields.Text("check"); // a value of another type has had its warning
        if (stored != null && SoundValue(stored))
            return new KeyCheck(path, value, string.Equals(stored, value, StringComparison.Ordinal) ? Verdict.Matches : Verdict.Differs);
        if (stored != null || fields.Raw("check") == null)
            Log.Warning($"{fields.File}: no sound \"check\" value; the save file is judged by itself.");
        return new KeyCheck(path, value, Verdict.Unknown);
    }

    /// <summary>
    /// Records that the stored files are written with this key (nothing to do when the file already says so).
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written.
    /// </summary>
    public void Confirm()
    {
        if (State == Verdict.Matches) return;
        AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes("{\"check\":\"" + value + "\"}"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        State = Verdict.Matches;
    }

    /// <summary>The check value of a key, as hex: the tag under the key's 16 save bytes, then the tag's own sum.</summary>
    public static string ValueOf(string key)
    {
        var tag = HMACSHA256.HashData(SaveFile.KeyBytes(key), Label).AsSpan(0, TagBytes).ToArray();
        return Convert.ToHexStringLower(tag) + Convert.ToHexStringLower(SHA256.HashData(tag).AsSpan(0, SumBytes));
    }

    // Hex of the right length whose sum fits its tag: whatever damage does to a file rarely leaves that.
    private static bool SoundValue(string text)
    {
        if (text.Length != 2 * (TagBytes + SumBytes) || !text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        var bytes = Convert.FromHexString(text);
        return SHA256.HashData(bytes.AsSpan(0, TagBytes)).AsSpan(0, SumBytes).SequenceEqual(bytes.AsSpan(TagBytes));
    }
}
