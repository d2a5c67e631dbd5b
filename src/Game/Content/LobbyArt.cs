using System.Numerics;
using Engine;

namespace Marlow;

/// <summary>Icons of the lobby's pop-ups (the tutorial hand, a padlock) and the carousel's backdrop, drawn once from distance fields.</summary>
public static class LobbyArt
{
    private static readonly Color32 Outline = new(43, 34, 64);
    private static Sprite? hand;
    private static Sprite? padlock;
    private static Texture2D? backdrop;

    /// <summary>A pointing hand, white with a dark outline.</summary>
    public static Sprite Hand => LazyInitializer.EnsureInitialized(ref hand, static () => new Sprite(Paint(128, p => Min(
        Capsule(p, new(0.44f, 0.52f), new(0.44f, 0.9f), 0.085f),
        RoundBox(p, new(0.53f, 0.32f), new(0.17f, 0.18f), 0.1f),
        Capsule(p, new(0.36f, 0.34f), new(0.2f, 0.5f), 0.07f),
        Capsule(p, new(0.6f, 0.5f), new(0.6f, 0.56f), 0.075f),
        Capsule(p, new(0.72f, 0.46f), new(0.72f, 0.5f), 0.07f)), new Color32(255, 255, 255))) { Name = "hand" });

    /// <summary>A padlock for the locked button.</summary>
    public static Sprite Padlock => LazyInitializer.EnsureInitialized(ref padlock, static () => new Sprite(Paint(96, p =>
    {
        float body = RoundBox(p, new(0.5f, 0.34f), new(0.27f, 0.21f), 0.06f);
        var c = new Vector2(0.5f, 0.55f);
        float ring = MathF.Abs(Vector2.Distance(p, c) - 0.17f) - 0.05f;
        if (p.Y < c.Y) ring = MathF.Max(ring, 0.02f); // only the upper half of the shackle
        return MathF.Min(body, ring);
    }, new Color32(240, 236, 250))) { Name = "padlock" });

    /// <summary>A soft vertical gradient for the carousel's backdrop.</summary>
    public static Texture2D Backdrop => LazyInitializer.EnsureInitialized(ref backdrop, static () => TextureGen.VerticalGradient(4, 256, Color.FromHex("#2a1f4e"), Color.FromHex("#6a5acd")));

    private static float Min(params float[] values) => values.Min();

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = MathX.Clamp01(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-8f));
        return Vector2.Distance(p, a + ab * t) - r;
    }

    private static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>Fills where the distance is negative, with an outline band inside the edge and a soft rim.</summary>
    private static Texture2D Paint(int size, Func<Vector2, float> distance, Color32 fill)
    {
        var tex = new Texture2D(size, size);
        float pixel = 1f / size, band = 0.035f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = distance(new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel));
                float coverage = MathX.Clamp01(0.5f - d / pixel);
                var c = d > -band ? Outline : fill;
                c.A = (byte)(255 * coverage);
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }
}
