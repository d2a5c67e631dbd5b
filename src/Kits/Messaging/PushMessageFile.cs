using System.Text.Json;

namespace Kits.Messaging;

/// <summary>
/// Reads a message dropped into the inbox: <c>{"from": "…", "data": {"key": "value", …}, "notification":
/// {"title": "…", "body": "…"}}</c>, with "data" and "notification" optional (and each of title and body). Other
/// members are ignored. Anything else — not JSON, too large, a member of the wrong type, a key given twice — is
/// refused with the reason, which names no content of the file.
/// </summary>
public static class PushMessageFile
{
    /// <summary>The largest message file read, in bytes.</summary>
    public const int MaxBytes = 64 * 1024;

    public static (PushMessage? Message, string? Problem) Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes) return (null, $"larger than {MaxBytes / 1024} KB");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            return (null, "not JSON");
        }
        using (doc)
        {
            try
            {
                return Read(doc.RootElement);
            }
            catch (InvalidOperationException)
            {
                // A name or text that does not decode: bytes that are not UTF-8, or half of a surrogate pair
                // ("\ud800") that parses but throws when it is read.
                return (null, "text that is not valid Unicode");
            }
        }
    }

    private static (PushMessage? Message, string? Problem) Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return (null, "not a JSON object");
        if (Duplicate(root) is { } twice) return (null, $"'{twice}' is given twice");
        if (!root.TryGetProperty("from", out var from) || from.ValueKind != JsonValueKind.String)
            return (null, "'from' must be text");

        OrderedDictionary<string, string>? data = null;
        if (root.TryGetProperty("data", out var d) && d.ValueKind != JsonValueKind.Null)
        {
            if (d.ValueKind != JsonValueKind.Object) return (null, "'data' must be an object");
            data = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in d.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String) return (null, "every 'data' value must be text");
                if (!data.TryAdd(entry.Name, entry.Value.GetString()!)) return (null, "a 'data' key is given twice");
            }
        }

        PushNotification? notification = null;
        if (root.TryGetProperty("notification", out var n) && n.ValueKind != JsonValueKind.Null)
        {
            if (n.ValueKind != JsonValueKind.Object) return (null, "'notification' must be an object");
            if (Duplicate(n) is { } twiceInside) return (null, $"'notification.{twiceInside}' is given twice");
            var title = OptionalText(n, "title", out bool titleOk);
            var body = OptionalText(n, "body", out bool bodyOk);
            if (!titleOk || !bodyOk) return (null, "'notification' title and body must be text");
            notification = new PushNotification { Title = title, Body = body };
        }

        return (new PushMessage { From = from.GetString()!, Data = data, Notification = notification }, null);
    }

    private static string OptionalText(JsonElement parent, string name, out bool ok)
    {
        ok = true;
        if (!parent.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return "";
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        ok = false;
        return "";
    }

    // A member named twice would make the message mean different things to different readers.
    private static string? Duplicate(JsonElement obj)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (!seen.Add(p.Name)) return p.Name is "from" or "data" or "notification" or "title" or "body" ? p.Name : "a member";
        return null;
    }
}
