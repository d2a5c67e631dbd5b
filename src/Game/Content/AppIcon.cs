using Engine;

namespace Marlow;

/// <summary>
/// The game's icon (window, desktop menu, archive): a rounded tile of evening sky with a two-storey tower and the
/// next storey hanging from the crane above it, in the roster's first colours. Drawn from shapes at any size, with
/// the detail (windows, the rope) kept only where there are pixels enough to show it. Deterministic.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the desktop's icon theme is given (freedesktop's hicolor folders).</summary>
    public static readonly int[] ThemeSizes = [16, 32, 48, 64, 128, 256, 512];

    public const int SmallestSize = 16;
    public const int LargestSize = 512;

    private static readonly Color32 SkyTop = new(44, 62, 150);
    private static readonly Color32 SkyBottom = new(255, 158, 102);
    private static readonly Color32 Rope = new(52, 44, 70);
    private static readonly Color32 Glass = new(255, 238, 160);

    // Each storey: left, bottom, right, top (in the unit square, y up) and its wall colour.
    private static readonly (float L, float B, float R, float T, Color32 Wall)[] Storeys =
    [
        (0.20f, 0.12f, 0.76f, 0.34f, new Color32(255, 111, 89)),
        (0.25f, 0.34f, 0.81f, 0.56f, new Color32(255, 196, 40)),
        (0.22f, 0.62f, 0.78f, 0.84f, new Color32(64, 196, 178)),
    ];

    /// <summary>The icon as a square texture of <paramref name="size"/> pixels (16 to 512), transparent outside the tile.</summary>
    public static Texture2D Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, SmallestSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, LargestSize);
        var tex = new Texture2D(size, size) { Name = $"icon-{size}", Filter = TextureFilter.Bilinear };
        bool detail = size >= 32;
        const int samples = 4;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        float x = (px + (sx + 0.5f) / samples) / size, y = (py + (sy + 0.5f) / samples) / size;
                        if (At(x, y, detail) is not Color32 c) continue;
                        // Premultiplied, so the tile's soft edge does not darken.
                        r += c.R; g += c.G; b += c.B; a += 1;
                    }
                }
                if (a == 0)
                {
                    tex.SetPixel(px, py, new Color32(0, 0, 0, 0));
                    continue;
                }
                tex.SetPixel(px, py, new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)MathF.Round(255 * a / (samples * samples))));
            }
        }
        tex.Apply();
        return tex;
    }

    // The colour at one point of the unit square, or null outside the tile.
    private static Color32? At(float x, float y, bool detail)
    {
        if (!InRoundedSquare(x, y, inset: 0.02f, radius: 0.2f)) return null;
        for (int i = 0; i < Storeys.Length; i++)
        {
            var s = Storeys[i];
            if (x < s.L || x > s.R || y < s.B || y > s.T) continue;
            float h = s.T - s.B, w = s.R - s.L;
            // A ledge along the top and a shaded base, as the game's storeys have.
            if (y > s.T - h * 0.16f) return Scale(s.Wall, 0.72f);
            if (y < s.B + h * 0.08f) return Scale(s.Wall, 0.82f);
            if (detail)
            {
                float u = (x - s.L) / w, v = (y - s.B) / h;
                bool window = v > 0.28f && v < 0.68f && ((u > 0.12f && u < 0.32f) || (u > 0.68f && u < 0.88f));
                if (window) return Glass;
            }
            return s.Wall;
        }
        // The crane's rope above the hanging storey.
        var top = Storeys[^1];
        float mid = (top.L + top.R) / 2;
        if (y > top.T && MathF.Abs(x - mid) < (detail ? 0.012f : 0.03f)) return Rope;
        float t = Math.Clamp(y, 0, 1);
        return (Color32)Color.Lerp(SkyBottom, SkyTop, t);
    }

    private static bool InRoundedSquare(float x, float y, float inset, float radius)
    {
        float lo = inset + radius, hi = 1 - inset - radius;
        float dx = x < lo ? lo - x : x > hi ? x - hi : 0;
        float dy = y < lo ? lo - y : y > hi ? y - hi : 0;
        if (x < inset || x > 1 - inset || y < inset || y > 1 - inset) return false;
        return dx * dx + dy * dy <= radius * radius;
    }

    private static Color32 Scale(Color32 c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);
}
