/*
 * Paints each icon on first read and keeps it in a static field for later reads. Each property
 * hands Paint a shape function over the unit square, with y growing upwards, that is positive
 * inside the shape; Paint samples it per pixel and returns the texture that the sprite wraps.
 * LazyInitializer publishes a single instance, so threads racing on a first read may paint twice
 * but all receive the same sprite.
 */
using Engine;

namespace Marlow;

/// <summary>The small icons of the screens (heart, coin), drawn once with soft edges.</summary>
public static class IconArt
{
    private static Sprite? heart;
    private static Sprite? coin;
    private static Sprite? gear;
    private static Sprite? trophy;
    private static Sprite? gift;
    private static Sprite? star;

    public static Sprite Heart => LazyInitializer.EnsureInitialized(ref heart, static () => new Sprite(Paint(96, (x, y) =>
    {
        // The classic implicit heart curve, scaled to the square.
        float u = (x - 0.5f) * 2.6f, v = (y - 0.42f) * 2.6f;
        float a = u * u + v * v - 1;
        // The curve's polynomial is negative inside, so it is negated to meet Paint's
        // positive-inside rule: at u = v = 0, a is -1 and the result is +1.
        return -(a * a * a - u * u * v * v * v);
    }, new Color32(238, 64, 83), new Color32(255, 140, 150))) { Name = "heart" });

    public static Sprite Coin => LazyInitializer.EnsureInitialized(ref coin, static () => new Sprite(Paint(96, (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        return 0.22f - (dx * dx + dy * dy);
    }, new Color32(255, 184, 28), new Color32(255, 236, 140), ring: true)) { Name = "coin" });

    public static Sprite Gear => LazyInitializer.EnsureInitialized(ref gear, static () => new Sprite(Paint(96, (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
        // cos(8a) peaks eight times a turn, giving eight teeth that reach radius 0.44 with gaps
        // cut back to 0.36.
        float teeth = MathF.Cos(a * 8) > 0.2f ? 0.44f : 0.36f;
        // The -1 punches the axle hole.
        return r < 0.14f ? -1 : teeth - r;
    }, new Color32(255, 255, 255), new Color32(235, 240, 255))) { Name = "gear" });

    public static Sprite Trophy => LazyInitializer.EnsureInitialized(ref trophy, static () => new Sprite(Paint(96, (x, y) =>
    {
        float dx = MathF.Abs(x - 0.5f);
        // The half-width grows with the square root of height, from about 0.12 at the bottom to
        // 0.32 at the rim.
        bool cup = y > 0.42f && y < 0.88f && dx < 0.3f * MathF.Sqrt(MathF.Max(0, (y - 0.36f) / 0.52f)) + 0.02f;
        // The last bracket leaves a window open between dx 0.26 and 0.33, so the handle is a loop;
        // dx is absolute, which mirrors it to both sides.
        bool handle = y > 0.58f && y < 0.82f && dx > 0.26f && dx < 0.4f && (dx > 0.33f || y > 0.76f || y < 0.64f);
        bool stem = y > 0.22f && y <= 0.44f && dx < 0.05f;
        bool foot = y > 0.1f && y <= 0.22f && dx < 0.2f;
        return cup || handle || stem || foot ? 1 : -1;
    }, new Color32(255, 196, 40), new Color32(255, 236, 150))) { Name = "trophy" });

    public static Sprite Gift => LazyInitializer.EnsureInitialized(ref gift, static () => new Sprite(Paint(96, (x, y) =>
    {
        bool box = x > 0.14f && x < 0.86f && y > 0.08f && y < 0.62f;
        bool lid = x > 0.08f && x < 0.92f && y >= 0.62f && y < 0.76f;
        float bx = x - 0.5f, by = y - 0.84f;
        // Cutting out the middle strip splits the ellipse into two loops.
        bool bow = (bx * bx / 0.03f + by * by / 0.006f < 1) && MathF.Abs(bx) > 0.03f;
        return box || lid || bow ? 1 : -1;
    }, new Color32(255, 111, 89), new Color32(255, 170, 150))) { Name = "gift" });

    /// <summary>A five-pointed star: the achievements.</summary>
    public static Sprite Star => LazyInitializer.EnsureInitialized(ref star, static () => new Sprite(Paint(96, (x, y) => InStar(x - 0.5f, y - 0.47f) ? 1 : -1,
        new Color32(255, 196, 40), new Color32(255, 236, 150))) { Name = "star" });

    private static readonly System.Numerics.Vector2[] StarPoints = MakeStar(0.46f, 0.19f);

    private static System.Numerics.Vector2[] MakeStar(float outer, float inner)
    {
        var points = new System.Numerics.Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at 90 degrees so a tip points up, then steps 36 degrees, alternating tip and
            // notch.
            float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? outer : inner;
            points[i] = new System.Numerics.Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return points;
    }

    // Even-odd crossing test against the star's outline.
    private static bool InStar(float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = StarPoints.Length - 1; i < StarPoints.Length; j = i++)
        {
            var (p, q) = (StarPoints[i], StarPoints[j]);
            // The first test holds only when the edge's ends lie on different sides of y, so the
            // division never meets q.Y == p.Y.
            if ((p.Y > y) != (q.Y > y) && x < (q.X - p.X) * (y - p.Y) / (q.Y - p.Y) + p.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Fills where <paramref name="inside"/> is positive, with a vertical shine and an anti-aliased edge.</summary>
    internal static Texture2D Paint(int size, Func<float, float, float> inside, Color32 body, Color32 shine, bool ring = false)
    {
        var tex = new Texture2D(size, size);
        const int samples = 3;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                int hits = 0, inner = 0;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        float x = (px + (sx + 0.5f) / samples) / size, y = (py + (sy + 0.5f) / samples) / size;
                        if (inside(x, y) > 0) hits++;
                        // Samples the shape 1.25 times further from the centre, which tests a copy
                        // shrunk to 80%: the coin's radius of 0.47 gives an inner disc of about
                        // 0.375.
                        if (ring && inside(0.5f + (x - 0.5f) * 1.25f, 0.5f + (y - 0.5f) * 1.25f) > 0) inner++;
                    }
                }
                if (hits == 0) { tex.SetPixel(px, py, new Color32(0, 0, 0, 0)); continue; }
                float t = py / (float)size;
                var c = (Color32)Color.Lerp(body, shine, t * 0.8f);
                // One sample outside the shrunken copy is enough to tint the whole pixel as rim.
                if (ring && inner < samples * samples) c = (Color32)Color.Lerp(c, new Color32(214, 140, 10), 0.6f);
                // Coverage goes into alpha alone: 5 hits of 9 give 141, and 9 give 255.
                c.A = (byte)(255 * hits / (samples * samples));
                tex.SetPixel(px, py, c);
            }
        }
        tex.Apply();
        return tex;
    }
}
