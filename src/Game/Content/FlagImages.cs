using Engine;
using Kits.Backend;
using Zephra.Contracts;

namespace Marlow;

/// <summary>
/// The country pictures of the leaderboard rows ("Flag/" followed by a two-letter code): a rounded badge in a colour
/// of the country's own with its code in blocky capitals. Only codes the backend can report have one.
/// </summary>
public static class FlagImages
{
    public const string PathPrefix = "Flag/";
    public const int Width = 96;
    public const int Height = 64;

    private const int Scale = 4;
    private const int Radius = 14;

    private static readonly Dictionary<string, Texture2D> Made = new(StringComparer.Ordinal);

    // 5 × 7 capitals, top row first; '#' is ink.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####"],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ####", "#    ", "#    ", "#  ##", "#   #", "#   #", " ### "],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####"],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #"],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
    };

    /// <summary>
    /// Registers a sprite for every reportable code under "Flag/XX" in <see cref="Resources"/>, each drawn on first
    /// load; does nothing when they are registered already.
    /// </summary>
    public static void Register()
    {
        if (Resources.Contains(PathPrefix + CountryCodes.Fallback)) return;
        foreach (var code in CountryCodes.All)
        {
            var path = PathPrefix + code;
            Resources.RegisterLazy(path, () => new Sprite(Create(code)!) { Name = path });
        }
    }

    /// <summary>The picture at a resource path such as "Flag/KR"; null for a path with no flag behind it.</summary>
    public static Texture2D? Load(string? path) =>
        path != null && path.StartsWith(PathPrefix, StringComparison.Ordinal) ? Create(path[PathPrefix.Length..]) : null;

    /// <summary>The badge for an upper-case ISO 3166-1 alpha-2 code the backend reports; null for any other text.</summary>
    public static Texture2D? Create(string? code)
    {
        if (code == null || !CountryCodes.IsKnown(code)) return null;
        if (Made.TryGetValue(code, out var texture)) return texture;
        texture = Draw(code);
        Made[code] = texture;
        return texture;
    }

    /// <summary>The badge colour: hues spread by the golden ratio through the alphabetical list, so neighbours differ.</summary>
    public static Color32 ColourOf(string code)
    {
        int index = CountryCodes.All.ToList().IndexOf(code);
        float hue = index * 0.618034f % 1f;
        float value = index % 3 == 0 ? 0.62f : index % 3 == 1 ? 0.70f : 0.55f;
        return FromHsv(hue, 0.68f, value);
    }

    private static Color32 FromHsv(float h, float s, float v)
    {
        h = h * 6f % 6f;
        float c = v * s, x = c * (1 - MathF.Abs(h % 2 - 1)), m = v - c;
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color32((byte)MathF.Round((r + m) * 255), (byte)MathF.Round((g + m) * 255), (byte)MathF.Round((b + m) * 255));
    }

    private static Texture2D Draw(string code)
    {
        var texture = new Texture2D(Width, Height) { Name = PathPrefix + code, Filter = TextureFilter.Bilinear };
        var fill = ColourOf(code);
        var edge = new Color32((byte)(fill.R * 3 / 4), (byte)(fill.G * 3 / 4), (byte)(fill.B * 3 / 4));
        var clear = new Color32(0, 0, 0, 0);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = RoundedDistance(x + 0.5f, y + 0.5f);
                // One pixel of soft edge keeps the corners smooth when scaled.
                var c = d > 0.5f ? clear : d > -2.5f ? edge : fill;
                if (d > -0.5f && d <= 0.5f) c = c with { A = (byte)(255 * (0.5f - d)) };
                texture.SetPixel(x, y, c);
            }

        const int glyphW = 5 * Scale, glyphH = 7 * Scale, gap = Scale;
        int left = (Width - (2 * glyphW + gap)) / 2, bottom = (Height - glyphH) / 2;
        var shadow = new Color32(0, 0, 0, 90);
        var ink = new Color32(255, 255, 255);
        for (int i = 0; i < 2; i++)
        {
            DrawGlyph(texture, Glyphs[code[i]], left + i * (glyphW + gap) + 2, bottom - 2, shadow);
            DrawGlyph(texture, Glyphs[code[i]], left + i * (glyphW + gap), bottom, ink);
        }
        texture.Apply();
        return texture;
    }

    private static void DrawGlyph(Texture2D texture, string[] rows, int left, int bottom, Color32 ink)
    {
        for (int row = 0; row < rows.Length; row++)
            for (int col = 0; col < rows[row].Length; col++)
            {
                if (rows[row][col] != '#') continue;
                int y0 = bottom + (rows.Length - 1 - row) * Scale; // texture row 0 is the bottom
                for (int dy = 0; dy < Scale; dy++)
                    for (int dx = 0; dx < Scale; dx++)
                    {
                        int x = left + col * Scale + dx, y = y0 + dy;
                        var under = texture.GetPixel(x, y);
                        texture.SetPixel(x, y, Blend(under, ink));
                    }
            }
    }

    private static Color32 Blend(Color32 under, Color32 over)
    {
        float a = over.A / 255f;
        byte Mix(byte u, byte o) => (byte)MathF.Round(u + (o - u) * a);
        return new Color32(Mix(under.R, over.R), Mix(under.G, over.G), Mix(under.B, over.B), Math.Max(under.A, over.A));
    }

    /// <summary>Signed distance from a point to the badge's rounded rectangle (negative inside), in pixels.</summary>
    private static float RoundedDistance(float x, float y)
    {
        float hx = Width / 2f - Radius, hy = Height / 2f - Radius;
        float qx = MathF.Abs(x - Width / 2f) - hx, qy = MathF.Abs(y - Height / 2f) - hy;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - Radius;
    }
}
