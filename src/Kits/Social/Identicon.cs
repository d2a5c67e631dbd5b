using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Kits.Social;

/// <summary>
/// The avatar the local network shows for a user: a mirrored 5 × 5 pattern in one colour on a pale ground,
/// both taken from a hash of the user id, so every id keeps its own look across launches and machines.
/// </summary>
public static class Identicon
{
    private const int Cells = 5;

    /// <summary>A <paramref name="width"/> × <paramref name="height"/> texture (each at least 1 pixel) for <paramref name="userId"/>.</summary>
    public static Texture2D Create(string userId, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(userId);
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("identicon:" + userId));

        // Left three columns from the hash, mirrored onto the right two: the symmetry reads as a face or a badge.
        var on = new bool[Cells, Cells];
        for (int row = 0; row < Cells; row++)
            for (int col = 0; col < 3; col++)
            {
                int bit = row * 3 + col;
                bool set = (hash[4 + bit / 8] >> (bit % 8) & 1) == 1;
                on[row, col] = set;
                on[row, Cells - 1 - col] = set;
            }

        float hue = ((hash[0] << 8) | hash[1]) / 65536f;
        var ink = FromHsv(hue, 0.55f + hash[2] / 255f * 0.2f, 0.62f + hash[3] / 255f * 0.2f);
        var ground = FromHsv(hue, 0.08f, 0.96f);

        var texture = new Texture2D(width, height) { Name = "avatar:" + userId, Filter = TextureFilter.Point };
        float marginX = width / 10f, marginY = height / 10f;
        float cellW = (width - 2 * marginX) / Cells, cellH = (height - 2 * marginY) / Cells;
        var pixels = texture.Pixels;
        for (int y = 0; y < height; y++)
        {
            // Row 0 of the texture is the bottom; the pattern's row 0 is its top.
            int row = Cells - 1 - (int)MathF.Floor((y + 0.5f - marginY) / cellH);
            for (int x = 0; x < width; x++)
            {
                int col = (int)MathF.Floor((x + 0.5f - marginX) / cellW);
                bool inside = row is >= 0 and < Cells && col is >= 0 and < Cells;
                pixels[y * width + x] = inside && on[row, col] ? ink : ground;
            }
        }
        texture.Apply();
        return texture;
    }

    internal static Color32 FromHsv(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)h;
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        var (r, g, b) = i switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
        return new Color32((byte)MathF.Round(r * 255), (byte)MathF.Round(g * 255), (byte)MathF.Round(b * 255));
    }
}
