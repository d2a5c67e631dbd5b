using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Marlow;

/// <summary>
/// The save file's format: the record as compact JSON in a fixed member order, UTF-8, AES-128-CBC with PKCS #7
/// (key and IV both the first 16 bytes of the save key), standard Base64. Old files and the cloud copy rely on
/// every byte of it, so nothing here may change.
/// </summary>
public static class SaveFile
{
    public const string FileName = "GameDataZephra2.bin";

    // Strict decoding, so a wrong key that happens to leave valid padding still shows as corrupt.
    private static readonly UTF8Encoding Utf8Strict = new(false, true);

    /// <summary>The record as compact JSON: google_id, date, reward, box (name, unlock), gold, score, ads, select.</summary>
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
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Parses a record; members are matched by key and a missing one stays unwritten.
    /// Throws <see cref="FormatException"/> for text that is not such a record.
    /// </summary>
    public static GameInfo FromJson(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the save record is not a JSON object");
            var info = new GameInfo();
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "google_id": info.google_id = v.ValueKind == JsonValueKind.Null ? null : v.GetString(); break;
                    case "date": info.date = ParseDate(v.GetString()); break;
                    case "reward": info.reward = ParseDate(v.GetString()); break;
                    case "box": info.box = v.ValueKind == JsonValueKind.Null ? null : ParseBox(v); break;
                    case "gold": info.gold = v.GetInt32(); break;
                    case "score": info.score = v.GetInt32(); break;
                    case "ads": info.ads = v.GetInt32(); break;
                    case "select": info.select = v.GetInt32(); break;
                }
            }
            return info;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new FormatException($"the save record is malformed: {e.Message}", e);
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

    private static List<DateBox> ParseBox(JsonElement array)
    {
        var list = new List<DateBox>(array.GetArrayLength());
        foreach (var e in array.EnumerateArray())
        {
            var entry = new DateBox();
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "name") entry.name = p.Value.GetString() ?? "";
                else if (p.Name == "unlock") entry.unlock = p.Value.GetInt32();
            }
            list.Add(entry);
        }
        return list;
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
