using Engine;

namespace Marlow;

/// <summary>
/// The marks that tell a landing's outcome by shape as well as by colour — a star for a perfect, a ring for a good
/// landing, a cross for a miss — and the jagged flash of a miss. White, so each is tinted where it is used.
/// </summary>
public static class FeedbackArt
{
    private static Sprite? star;
    private static Sprite? ring;
    private static Sprite? cross;
    private static Texture2D? flash;

    private static readonly Color32 White = new(255, 255, 255);
    private static readonly Color32 Shine = new(235, 235, 235);

    public static Sprite Star => LazyInitializer.EnsureInitialized(ref star, static () => new Sprite(IconArt.Paint(96, (x, y) => Spikes(x, y, 5, 0.46f, 0.2f), White, Shine)) { Name = "star" });

    public static Sprite Ring => LazyInitializer.EnsureInitialized(ref ring, static () => new Sprite(IconArt.Paint(96, (x, y) =>
    {
        float r = Radius(x, y);
        return r > 0.3f && r < 0.45f ? 1 : -1;
    }, White, Shine)) { Name = "ring" });

    public static Sprite Cross => LazyInitializer.EnsureInitialized(ref cross, static () => new Sprite(IconArt.Paint(96, (x, y) =>
    {
        float u = x - 0.5f, v = y - 0.5f;
        bool inBox = MathF.Abs(u) < 0.42f && MathF.Abs(v) < 0.42f;
        return inBox && (MathF.Abs(u - v) < 0.13f || MathF.Abs(u + v) < 0.13f) ? 1 : -1;
    }, White, Shine)) { Name = "cross" });

    /// <summary>A jagged many-pointed flash, for the burst where a block missed.</summary>
    public static Texture2D Flash => LazyInitializer.EnsureInitialized(ref flash, static () => IconArt.Paint(128, (x, y) => Spikes(x, y, 9, 0.48f, 0.26f), White, Shine));

    private static Sprite? vignette;

    /// <summary>White at the picture's edges, clear in its middle: a tint of it flashes the edge of the screen.</summary>
    public static Sprite Vignette => LazyInitializer.EnsureInitialized(ref vignette, static () => new Sprite(MakeVignette(64)) { Name = "vignette" });

    private static Sprite? glow;

    /// <summary>A soft round glow, white in its middle and fading to clear at its rim.</summary>
    public static Sprite Glow => LazyInitializer.EnsureInitialized(ref glow, static () => new Sprite(MakeGlow(64)) { Name = "glow" });

    private static Texture2D MakeGlow(int size)
    {
        var tex = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = Radius((x + 0.5f) / size, (y + 0.5f) / size) * 2;
                float a = MathX.Clamp01(1 - r);
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(255 * a * a)));
            }
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D MakeVignette(int size)
    {
        var tex = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = MathF.Abs((x + 0.5f) / size - 0.5f) * 2, v = MathF.Abs((y + 0.5f) / size - 0.5f) * 2;
                float edge = MathX.Clamp01((MathF.Max(u, v) - 0.55f) / 0.45f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(255 * edge * edge)));
            }
        }
        tex.Apply();
        return tex;
    }

    private static float Radius(float x, float y)
    {
        float u = x - 0.5f, v = y - 0.5f;
        return MathF.Sqrt(u * u + v * v);
    }

    /// <summary>Positive inside a star of <paramref name="points"/> points between the two radii.</summary>
    private static float Spikes(float x, float y, int points, float outer, float inner)
    {
        float u = x - 0.5f, v = y - 0.5f;
        float a = MathF.Atan2(u, v); // 0 straight up
        float sector = MathF.Tau / points;
        float t = MathF.Abs((a % sector + sector) % sector / sector - 0.5f) * 2; // 1 at a point, 0 between
        float edge = inner + (outer - inner) * t;
        return edge - MathF.Sqrt(u * u + v * v);
    }
}
