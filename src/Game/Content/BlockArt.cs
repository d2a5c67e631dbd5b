using Engine;

namespace Marlow;

/// <summary>The look of one character's storeys: wall, trim, window and face colours and a face style.</summary>
public sealed record BlockLook(string Name, Color32 Wall, Color32 Trim, Color32 Window, Color32 Face, int FaceStyle, int WindowStyle);

/// <summary>
/// Paints the storey texture of a block, an atlas of two squares: the front (a wall with a ledge at the top,
/// two lit windows and the character's face between them) and the sides (the same wall with three windows).
/// Deterministic: the same look always gives the same pixels.
/// </summary>
public static class BlockArt
{
    public const int Size = 128;

    /// <summary>Which part of the atlas each face of a block shows (front, back, left, right, top, bottom).</summary>
    public static readonly UvRect[] Faces =
    {
        new(0, 0, 0.5f, 1), new(0.5f, 0, 0.5f, 1), new(0.5f, 0, 0.5f, 1), new(0.5f, 0, 0.5f, 1),
        new(0.52f, 0.92f, 0.46f, 0.06f), new(0.52f, 0.01f, 0.46f, 0.02f),
    };

    public static Texture2D Paint(BlockLook look)
    {
        var tex = new Texture2D(Size * 2, Size) { Name = "block-" + look.Name };
        var rng = new Noise(StableHash(look.Name));
        // Wall with a faint brick pattern.
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size * 2; x++)
            {
                int row = y / 8;
                bool mortar = y % 8 == 0 || (x + (row % 2) * 8) % 16 == 0;
                float shade = 1f + (rng.Next() - 0.5f) * 0.06f - (mortar ? 0.08f : 0f);
                tex.SetPixel(x, y, Scale(look.Wall, shade));
            }
        }
        // Ledge along the top and a darker base line, so stacked storeys read as floors.
        Rect(tex, 0, Size - 12, Size * 2, 12, look.Trim);
        Rect(tex, 0, Size - 14, Size * 2, 2, Scale(look.Trim, 0.7f));
        Rect(tex, 0, 0, Size * 2, 5, Scale(look.Wall, 0.72f));

        foreach (int wx in new[] { 10, Size - 34 })
            Window(tex, wx, 44, 24, 40, look);
        Face(tex, Size / 2, 62, look);

        foreach (int wx in new[] { Size + 12, Size + 52, Size + 92 })
            Window(tex, wx, 40, 24, 44, look);
        tex.Apply();
        return tex;
    }

    private static void Window(Texture2D tex, int x, int y, int w, int h, BlockLook look)
    {
        Rect(tex, x - 2, y - 2, w + 4, h + 4, Scale(look.Trim, 0.85f));
        for (int yy = 0; yy < h; yy++)
        {
            // Glass lighter towards the top, like a lit room seen from outside.
            var glass = Scale(look.Window, 0.82f + 0.3f * yy / h);
            for (int xx = 0; xx < w; xx++) tex.SetPixel(x + xx, y + yy, glass);
        }
        if (look.WindowStyle == 0)
        {
            Rect(tex, x + w / 2 - 1, y, 2, h, look.Trim);
            Rect(tex, x, y + h / 2 - 1, w, 2, look.Trim);
        }
        else
        {
            Rect(tex, x, y + h * 2 / 3, w, 2, look.Trim);
        }
        Rect(tex, x - 3, y - 5, w + 6, 3, Scale(look.Trim, 0.7f)); // sill
    }

    private static void Face(Texture2D tex, int cx, int cy, BlockLook look)
    {
        var dark = new Color32(34, 30, 44);
        Circle(tex, cx, cy, 20, look.Face);
        Circle(tex, cx, cy, 20, Scale(look.Face, 0.8f), ring: true);
        switch (look.FaceStyle % 4)
        {
            case 0: // round eyes, smile
                Circle(tex, cx - 7, cy + 5, 3, dark);
                Circle(tex, cx + 7, cy + 5, 3, dark);
                Arc(tex, cx, cy - 1, 9, dark, smile: true);
                break;
            case 1: // happy closed eyes
                Arc(tex, cx - 7, cy + 6, 4, dark, smile: false);
                Arc(tex, cx + 7, cy + 6, 4, dark, smile: false);
                Arc(tex, cx, cy - 2, 8, dark, smile: true);
                break;
            case 2: // surprised
                Circle(tex, cx - 7, cy + 5, 4, new Color32(255, 255, 255));
                Circle(tex, cx + 7, cy + 5, 4, new Color32(255, 255, 255));
                Circle(tex, cx - 7, cy + 5, 2, dark);
                Circle(tex, cx + 7, cy + 5, 2, dark);
                Circle(tex, cx, cy - 7, 3, dark);
                break;
            default: // star emblem
                Star(tex, cx, cy, 14, Scale(look.Trim, 1.1f));
                break;
        }
        if (look.FaceStyle % 4 != 3)
        {
            // Rosy cheeks.
            Circle(tex, cx - 13, cy - 3, 3, new Color32(240, 130, 140, 255));
            Circle(tex, cx + 13, cy - 3, 3, new Color32(240, 130, 140, 255));
        }
    }

    private static void Rect(Texture2D tex, int x, int y, int w, int h, Color32 c)
    {
        for (int yy = Math.Max(0, y); yy < Math.Min(tex.Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(tex.Width, x + w); xx++)
                tex.SetPixel(xx, yy, c);
    }

    private static void Circle(Texture2D tex, int cx, int cy, int r, Color32 c, bool ring = false)
    {
        for (int y = -r; y <= r; y++)
        {
            for (int x = -r; x <= r; x++)
            {
                int d2 = x * x + y * y;
                bool inside = ring ? d2 <= r * r && d2 >= (r - 2) * (r - 2) : d2 <= r * r;
                if (inside && (uint)(cx + x) < tex.Width && (uint)(cy + y) < tex.Height) tex.SetPixel(cx + x, cy + y, c);
            }
        }
    }

    private static void Arc(Texture2D tex, int cx, int cy, int r, Color32 c, bool smile)
    {
        for (int i = 0; i <= 40; i++)
        {
            float a = MathF.PI * (smile ? 1 + i / 40f : i / 40f);
            int x = cx + (int)MathF.Round(MathF.Cos(a) * r);
            int y = cy + (int)MathF.Round(MathF.Sin(a) * r * 0.6f);
            Rect(tex, x - 1, y - 1, 2, 2, c);
        }
    }

    private static void Star(Texture2D tex, int cx, int cy, int r, Color32 c)
    {
        for (int y = -r; y <= r; y++)
        {
            for (int x = -r; x <= r; x++)
            {
                float ang = MathF.Atan2(y, x);
                float rad = MathF.Sqrt(x * x + y * y);
                float edge = r * (0.55f + 0.45f * MathF.Cos(5 * (ang - MathF.PI / 2)));
                if (rad <= edge) tex.SetPixel(cx + x, cy + y, c);
            }
        }
    }

    /// <summary>FNV-1a: string hashes in .NET differ per process, and the art must not.</summary>
    private static int StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char ch in text) h = (h ^ ch) * 16777619;
        return (int)h;
    }

    private static Color32 Scale(Color32 c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    /// <summary>A tiny deterministic generator so the art never touches the game's shared random sequence.</summary>
    private struct Noise(int seed)
    {
        private uint state = (uint)seed | 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
