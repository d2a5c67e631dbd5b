using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>A stretch of text in one style. Null colour and size mean the label's own.</summary>
public readonly record struct TextRun(string Text, bool Bold, Color? Color, float? Size);

/// <summary>
/// Reads the rich-text subset labels understand: &lt;b&gt;…&lt;/b&gt;, &lt;color=#RRGGBB[AA]&gt; or
/// &lt;color=name&gt;…&lt;/color&gt; and &lt;size=n&gt;…&lt;/size&gt; (n in reference units). Tags nest; each kind
/// closes its own latest opening. Anything else that looks like a tag — an unknown name, a bad value, a closing tag
/// with nothing open — is kept as plain text, and a tag left open runs to the end.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.FromHex("#00FFFF"), ["cyan"] = Color.FromHex("#00FFFF"), ["black"] = Color.Black,
        ["blue"] = Color.FromHex("#0000FF"), ["brown"] = Color.FromHex("#A52A2A"), ["darkblue"] = Color.FromHex("#0000A0"),
        ["fuchsia"] = Color.FromHex("#FF00FF"), ["magenta"] = Color.FromHex("#FF00FF"), ["green"] = Color.FromHex("#008000"),
        ["grey"] = Color.FromHex("#808080"), ["gray"] = Color.FromHex("#808080"), ["lightblue"] = Color.FromHex("#ADD8E6"),
        ["lime"] = Color.FromHex("#00FF00"), ["maroon"] = Color.FromHex("#800000"), ["navy"] = Color.FromHex("#000080"),
        ["olive"] = Color.FromHex("#808000"), ["orange"] = Color.FromHex("#FFA500"), ["purple"] = Color.FromHex("#800080"),
        ["red"] = Color.FromHex("#FF0000"), ["silver"] = Color.FromHex("#C0C0C0"), ["teal"] = Color.FromHex("#008080"),
        ["white"] = Color.White, ["yellow"] = Color.FromHex("#FFFF00"),
    };

    /// <summary>Splits <paramref name="text"/> into styled runs (appended to <paramref name="into"/> after clearing it).</summary>
    public static void Parse(string text, List<TextRun> into)
    {
        into.Clear();
        var sb = new StringBuilder(text.Length);
        int bold = 0;
        var colors = new List<Color>();
        var sizes = new List<float>();
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref bold, colors, sizes, out bool changes))
                {
                    if (changes) Flush();
                    ApplyTag(text.AsSpan(i + 1, close - i - 1), ref bold, colors, sizes);
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();

        void Flush()
        {
            if (sb.Length == 0) return;
            into.Add(new TextRun(sb.ToString(), bold > 0, colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : null));
            sb.Clear();
        }
    }

    /// <summary>The text without its recognised tags.</summary>
    public static string Strip(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return string.Concat(runs.Select(r => r.Text));
    }

    public static bool TryParseColor(string value, out Color color)
    {
        value = value.Trim().Trim('"', '\'');
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }

    // Checks a tag body without applying it, so a bad tag can stay text.
    private static bool TryTag(ReadOnlySpan<char> body, ref int bold, List<Color> colors, List<float> sizes, out bool changes)
    {
        changes = true;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) return true;
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) return bold > 0;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) return colors.Count > 0;
        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase)) return sizes.Count > 0;
        if (StartsWith(body, "color=")) return TryParseColor(body[6..].ToString(), out _);
        if (StartsWith(body, "size=")) return TryParseSize(body[5..], out _);
        changes = false;
        return false;
    }

    private static void ApplyTag(ReadOnlySpan<char> body, ref int bold, List<Color> colors, List<float> sizes)
    {
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) bold++;
        else if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) bold--;
        else if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) colors.RemoveAt(colors.Count - 1);
        else if (body.Equals("/size", StringComparison.OrdinalIgnoreCase)) sizes.RemoveAt(sizes.Count - 1);
        else if (StartsWith(body, "color=") && TryParseColor(body[6..].ToString(), out var c)) colors.Add(c);
        else if (StartsWith(body, "size=") && TryParseSize(body[5..], out var s)) sizes.Add(s);
    }

    private static bool StartsWith(ReadOnlySpan<char> body, string prefix) => body.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    private static bool TryParseSize(ReadOnlySpan<char> value, out float size)
    {
        value = value.Trim().Trim('"').Trim('\'');
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && float.IsFinite(size);
    }
}
