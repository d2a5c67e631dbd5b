/*
 * Turns a relative Graph address into a checked record, or into null plus an error text. Parse has
 * Split separate the path from its decoded arguments, judges the path segments, then has Side
 * check each picture dimension. Nothing is fetched here and no state is kept between calls.
 */
using System.Globalization;

namespace Kits.Social;

/// <summary>A Graph GET query taken apart: whose node, a profile or a picture, and the picture's size and form.</summary>
internal sealed record GraphQuery(string Node, bool Picture, int Width, int Height, bool Redirect)
{
    /// <summary>Largest picture side served; larger asks are clamped, as the real service does.</summary>
    public const int MaxPictureSide = 1024;

    /// <summary>Parses "/{node}" or "/{node}/picture?type=square&amp;height=H&amp;width=W[&amp;redirect=false]"; null with a reason otherwise.</summary>
    public static GraphQuery? Parse(string query, out string error)
    {
        error = "";
        var (path, args) = Split(query ?? "");
        // Outer slashes are dropped, so "/me/" gives one segment, while "/a//b" gives three and is
        // refused.
        var segments = path.Trim('/').Split('/');
        if (segments.Length is < 1 or > 2 || segments[0].Length == 0)
        {
            error = $"Unsupported get request: {path}";
            return null;
        }
        // Decoded only after the split, so an escaped slash (%2F) stays inside the node.
        string node = Uri.UnescapeDataString(segments[0]);
        if (segments.Length == 1) return new GraphQuery(node, false, 0, 0, true);
        if (segments[1] != "picture")
        {
            error = $"Unknown path components: /{segments[1]}";
            return null;
        }
        if (args.TryGetValue("type", out var type) && type != "square")
        {
            error = $"(#100) type must be square, not {type}";
            return null;
        }
        if (!Side(args, "width", out int width, ref error) || !Side(args, "height", out int height, ref error)) return null;
        // Only the exact, lower-case "false" or "0" turns redirect off; "False" leaves it on.
        bool redirect = !(args.TryGetValue("redirect", out var r) && r is "false" or "0");
        return new GraphQuery(node, true, width, height, redirect);
    }

    private static bool Side(Dictionary<string, string> args, string name, out int value, ref string error)
    {
        value = 50; // the service's default square
        if (!args.TryGetValue(name, out var text)) return true;
        // NumberStyles.None admits digits only, so "+5", " 5" and numbers too large for an int are
        // errors, whereas 5000 parses and is clamped to 1024.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < 1)
        {
            error = $"(#100) {name} must be a positive whole number";
            return false;
        }
        value = Math.Min(value, MaxPictureSide);
        return true;
    }

    private static (string Path, Dictionary<string, string> Args) Split(string query)
    {
        int q = query.IndexOf('?');
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q < 0) return (query, args);
        foreach (var pair in query[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            // A repeated key keeps its last value; a key without "=" maps to empty text.
            args[key] = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return (query[..q], args);
    }
}
