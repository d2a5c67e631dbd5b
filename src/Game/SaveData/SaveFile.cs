using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Marlow;

/// <summary>
/// The save file's format: the record as compact JSON in a fixed member order, UTF-8, AES-128-CBC with PKCS #7
/// (key and IV both the first 16 bytes of the save key), standard Base64. Old files and the cloud copy rely on
/// every byte of it, so nothing here may change. The one later member, "transactions", comes last and only in a
/// record that holds a purchase: a record without one is written as it always was, and a reader that does not know
/// the member passes over it.
/// </summary>
public static class SaveFile
{
    public const string FileName = "GameDataZephra2.bin";

    // Strict decoding, so a wrong key that happens to leave valid padding still shows as corrupt.
    private static readonly UTF8Encoding Utf8Strict = new(false, true);

    /// <summary>The record as compact JSON: google_id, date, reward, box (name, unlock), gold, score, ads, select, then transactions when there are any.</summary>
    public static string ToJson(GameInfo info)
    {
        var sb = new StringBuilder(1024);
        sb.Append("{\"google_id\":");
        if (info.google_id == null) sb.Append("null");
        else AppendString(sb, info.google_id);
        sb.Append(",\"date\":");
        AppendString(sb, FormatDate(info.date));
        sb.Append(",\"reward\":");
        AppendString(sb, FormatDate(info.reward));
        sb.Append(",\"box\":");
        if (info.box == null)
        {
            sb.Append("null");
        }
        else
        {
            sb.Append('[');
            for (int i = 0; i < info.box.Count; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append("{\"name\":");
                AppendString(sb, info.box[i].name);
                sb.Append(",\"unlock\":").Append(info.box[i].unlock.ToString(CultureInfo.InvariantCulture)).Append('}');
            }
            sb.Append(']');
        }
        sb.Append(",\"gold\":").Append(info.gold.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"score\":").Append(info.score.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"ads\":").Append(info.ads.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"select\":").Append(info.select.ToString(CultureInfo.InvariantCulture));
        if (info.transactions is { Count: > 0 } transactions)
        {
            sb.Append(",\"transactions\":[");
            for (int i = 0; i < transactions.Count; i++)
            {
                if (i > 0) sb.Append(',');
                AppendString(sb, transactions[i]);
            }
            sb.Append(']');
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>The number of character unlock entries a record carries: "1" … "30".</summary>
    public const int BoxCount = 30;

    /// <summary>Longest owner id kept; longer ones are not ours.</summary>
    public const int MaxOwnerIdLength = 128;

    /// <summary>
    /// Store transactions a record remembers (the latest). Only a purchase the store has not heard was done can be
    /// reported again, and those are the last few.
    /// </summary>
    public const int TransactionsKept = 32;

    /// <summary>Longest transaction id kept.</summary>
    public const int MaxTransactionLength = 128;

    /// <summary>The date a missing or unreadable date takes: older than any real save, and the same instant in every time zone.</summary>
    public static readonly DateTime NoDate = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The record in <paramref name="json"/>, repaired where needed (<see cref="Read"/>).</summary>
    public static GameInfo FromJson(string json) => Read(json).Info;

    /// <summary>
    /// Parses a record. Members are matched by key; a member that is missing, of the wrong type or out of range
    /// takes its default (no owner, <see cref="NoDate"/>, 30 locked entries, 0), is named in
    /// <see cref="SaveRecord.Repairs"/> and counted in <see cref="SaveRecord.Defaulted"/>; the other members stand.
    /// Throws <see cref="FormatException"/> for text that is no JSON object.
    /// </summary>
    public static SaveRecord Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the save record is not a JSON object");
            var repairs = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var defaulted = new HashSet<string>(StringComparer.Ordinal);
            var entriesDefaulted = new bool[BoxCount];
            var info = NewRecord(NoDate);
            foreach (var p in root.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    Repair(repairs, p.Name, "given twice");
                    continue;
                }
                var v = p.Value;
                switch (p.Name)
                {
                    case "google_id":
                        if (v.ValueKind == JsonValueKind.Null) info.google_id = null;
                        else if (v.ValueKind == JsonValueKind.String && v.GetString()!.Length <= MaxOwnerIdLength) info.google_id = v.GetString();
                        else Default(repairs, defaulted, p.Name, "not an id");
                        break;
                    case "date":
                    case "reward":
                        if (TryDate(v, out var date))
                        {
                            if (p.Name == "date") info.date = date;
                            else info.reward = date;
                        }
                        else
                        {
                            Default(repairs, defaulted, p.Name, "not a date");
                        }
                        break;
                    case "box": ReadBox(v, info.box!, repairs, entriesDefaulted); break;
                    case "gold": info.gold = Number(v, p.Name, int.MaxValue, repairs, defaulted); break;
                    case "score": info.score = Number(v, p.Name, int.MaxValue, repairs, defaulted); break;
                    case "ads": info.ads = Number(v, p.Name, 1, repairs, defaulted); break;
                    case "select": info.select = Number(v, p.Name, Roster.Entries.Length - 1, repairs, defaulted); break;
                    case "transactions": info.transactions = Transactions(v, repairs); break;
                }
            }
            foreach (var name in Members)
            {
                if (seen.Contains(name)) continue;
                Default(repairs, defaulted, name, "missing");
                if (name == "box") Array.Fill(entriesDefaulted, true);
            }
            return new SaveRecord(info, repairs, defaulted, entriesDefaulted);
        }
        catch (JsonException e)
        {
            throw new FormatException($"the save record is malformed: {e.Message}", e);
        }
    }

    /// <summary>
    /// The record in a save file's bytes when they hold a whole record under <paramref name="key"/>; otherwise null,
    /// with <paramref name="why"/> saying what is wrong (checks of files on disk and in the cloud).
    /// </summary>
    public static GameInfo? ReadWhole(byte[] content, string key, out string? why)
    {
        why = null;
        try
        {
            var read = Read(Decrypt(Utf8Strict.GetString(content), key));
            if (read.IsWhole) return read.Info;
            why = string.Join("; ", read.Repairs);
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            why = e.Message;
        }
        return null;
    }

    /// <summary>A new record: no owner, the given dates, 30 locked entries, every number 0.</summary>
    public static GameInfo NewRecord(DateTime now, string? owner = null)
    {
        var info = new GameInfo { google_id = owner, date = now, reward = now, box = new List<DateBox>(BoxCount), gold = 0, score = 0, ads = 0, select = 0 };
        for (int i = 1; i <= BoxCount; i++)
            info.box.Add(new DateBox { name = i.ToString(CultureInfo.InvariantCulture), unlock = 0 });
        return info;
    }

    private static readonly string[] Members = { "google_id", "date", "reward", "box", "gold", "score", "ads", "select" };

    private static void Repair(List<string> repairs, string member, string why)
    {
        string note = $"\"{member}\" {why}";
        if (!repairs.Contains(note)) repairs.Add(note);
    }

    /// <summary>
    /// The transaction ids of the list (the latest <see cref="TransactionsKept"/>); the ids it holds are kept even
    /// beside entries that are none, which are named as a repair.
    /// </summary>
    private static List<string>? Transactions(JsonElement v, List<string> repairs)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            Repair(repairs, "transactions", "not a list");
            return null;
        }
        var ids = new List<string>();
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 and <= MaxTransactionLength } id) ids.Add(id);
            else Repair(repairs, "transactions", "holds an entry that is not a transaction id");
        }
        return ids.Count > TransactionsKept ? ids[^TransactionsKept..] : ids;
    }

    /// <summary>A member whose value could not be taken: it keeps its default.</summary>
    private static void Default(List<string> repairs, HashSet<string> defaulted, string member, string why)
    {
        Repair(repairs, member, why);
        defaulted.Add(member);
    }

    private static int Number(JsonElement v, string member, int max, List<string> repairs, HashSet<string> defaulted)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= 0 && n <= max) return n;
        Default(repairs, defaulted, member, v.ValueKind == JsonValueKind.Number ? "out of range" : "not a number");
        return 0;
    }

    private static bool TryDate(JsonElement v, out DateTime date)
    {
        date = default;
        if (v.ValueKind != JsonValueKind.String) return false;
        try
        {
            date = ParseDate(v.GetString());
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Takes the unlock marks of the entries "1" … "30" from the array; anything else is named as a repair, and the
    /// entries whose mark could not be taken are flagged in <paramref name="defaulted"/>.
    /// </summary>
    private static void ReadBox(JsonElement v, List<DateBox> box, List<string> repairs, bool[] defaulted)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            Repair(repairs, "box", "not a list");
            Array.Fill(defaulted, true);
            return;
        }
        var given = new bool[BoxCount];
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                || !int.TryParse(name.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out int index)
                || index < 1 || index > BoxCount || name.GetString() != index.ToString(CultureInfo.InvariantCulture))
            {
                Repair(repairs, "box", "holds an entry that is not a character");
                continue;
            }
            if (given[index - 1])
            {
                Repair(repairs, "box", $"names \"{index}\" twice");
                continue;
            }
            given[index - 1] = true;
            if (e.TryGetProperty("unlock", out var unlock) && unlock.ValueKind == JsonValueKind.Number && unlock.TryGetInt32(out int u) && u is 0 or 1)
            {
                box[index - 1].unlock = u;
            }
            else
            {
                Repair(repairs, "box", $"entry \"{index}\" has no unlock of 0 or 1");
                defaulted[index - 1] = true;
            }
        }
        for (int i = 0; i < BoxCount; i++)
        {
            if (given[i]) continue;
            Repair(repairs, "box", "misses entries");
            defaulted[i] = true;
        }
    }

    /// <summary>ISO 8601 local time with up to seven fraction digits (none when zero) and the UTC offset, e.g. 2021-03-04T05:06:07.5+07:00.</summary>
    public static string FormatDate(DateTime value)
    {
        var local = value.Kind == DateTimeKind.Utc ? value.ToLocalTime() : value;
        return local.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFzzz", CultureInfo.InvariantCulture);
    }

    /// <summary>A date of the file as local time.</summary>
    public static DateTime ParseDate(string? text)
    {
        if (text == null) throw new FormatException("a date is missing");
        if (!DateTimeOffset.TryParseExact(text, "yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFzzz", CultureInfo.InvariantCulture, DateTimeStyles.None, out var dto)
            && !DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out dto))
            throw new FormatException($"'{text}' is not a date");
        return dto.LocalDateTime;
    }

    /// <summary>UTF-8 → AES-128-CBC (PKCS #7) → Base64.</summary>
    public static string Encrypt(string text, string key)
    {
        using var aes = Create(key);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(text), aes.IV, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>The reverse of <see cref="Encrypt"/>; throws <see cref="FormatException"/> when the text cannot be decoded with this key.</summary>
    public static string Decrypt(string text, string key)
    {
        try
        {
            using var aes = Create(key);
            var plain = aes.DecryptCbc(Convert.FromBase64String(text), aes.IV, PaddingMode.PKCS7);
            return Utf8Strict.GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw new FormatException($"the save data cannot be decoded ({e.GetType().Name})", e);
        }
    }

    /// <summary>The 16 bytes that serve as both key and IV: the key's UTF-8 bytes cut or zero-padded to 16.</summary>
    public static byte[] KeyBytes(string key)
    {
        var bytes = new byte[16];
        var utf8 = Encoding.UTF8.GetBytes(key);
        Array.Copy(utf8, bytes, Math.Min(16, utf8.Length));
        return bytes;
    }

    private static Aes Create(string key)
    {
        var aes = Aes.Create();
        var k = KeyBytes(key);
        aes.Key = k;
        aes.IV = k;
        return aes;
    }

    private static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}

/// <summary>
/// A record as read from text: what had to be repaired (nothing for a whole record), the members that took their
/// defaults because their value could not be taken (by JSON key), and the character entries that did.
/// </summary>
public sealed record SaveRecord(GameInfo Info, IReadOnlyList<string> Repairs, IReadOnlySet<string> Defaulted, IReadOnlyList<bool> EntriesDefaulted)
{
    /// <summary>Every member was present and in range: the record is as this game wrote it.</summary>
    public bool IsWhole => Repairs.Count == 0;

    /// <summary>
    /// Gives each member that took its default the value <paramref name="other"/> holds for it, where that one was
    /// read as it stands; the members read here stand. Returns the JSON keys of the members taken ("box" for
    /// character entries).
    /// </summary>
    public List<string> FillFrom(SaveRecord other)
    {
        var taken = new List<string>();
        var from = other.Info;
        foreach (var member in Defaulted.Order(StringComparer.Ordinal))
        {
            if (other.Defaulted.Contains(member)) continue;
            switch (member)
            {
                case "google_id": Info.google_id = from.google_id; break;
                case "date": Info.date = from.date; break;
                case "reward": Info.reward = from.reward; break;
                case "gold": Info.gold = from.gold; break;
                case "score": Info.score = from.score; break;
                case "ads": Info.ads = from.ads; break;
                case "select": Info.select = from.select; break;
                default: continue;
            }
            taken.Add(member);
        }
        bool entries = false;
        for (int i = 0; i < EntriesDefaulted.Count; i++)
        {
            if (!EntriesDefaulted[i] || other.EntriesDefaulted[i]) continue;
            Info.box![i].unlock = from.box![i].unlock;
            entries = true;
        }
        if (entries) taken.Add("box");
        return taken;
    }
}
