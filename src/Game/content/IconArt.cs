/*
 * Paints the heart and coin icons in code, each as a 96 by 96 texture made when its property is
 * first read and then kept. Each property gives `Paint` a function over the unit square that is
 * positive inside the shape, and `Paint` turns it into coloured pixels. Later reads return the
 * same sprite, so its users share one object.
 */
using Engine;

namespace Marlow;

/// <summary>The small icons of the screens (heart, coin), drawn once with soft edges.</summary>
public static class IconArt
{
    private static Sprite? heart;
    private static Sprite? coin;

    public static Sprite Heart => heart ??= new Sprite(Paint(96, (x, y) =>
    {
        // The classic implicit heart curve, scaled to the square.
        float u = (x - 0.5f) * 2.6f, v = (y - 0.42f) * 2.6f;
        float a = u * u + v * v - 1;
        // The curve is negative inside, so the sign is flipped for `Paint`: at u = v = 0 the
        // result is 1. The lobes lie towards larger y.
        return -(a * a * a - u * u * v * v * v);
    }, new Color32(238, 64, 83), new Color32(255, 140, 150))) { Name = "heart" };

    public static Sprite Coin => coin ??= new Sprite(Paint(96, (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        // A disc of radius √0.22, about 0.47 of the width or 45 pixels.
        return 0.22f - (dx * dx + dy * dy);
    }, new Color32(255, 184, 28), new Color32(255, 236, 140), ring: true)) { Name = "coin" };

    /// <summary>Fills where <paramref name="inside"/> is positive, with a vertical shine and an anti-aliased edge.</summary>
    private static Texture2D Paint(int size, Func<float, float, float> inside, Color32 body, Color32 shine, bool ring = false)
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
                        // Testing a point pushed 1.25 times further from the centre amounts to
                        // testing the shape at 80% size. For the coin that leaves a rim about 9
                        // pixels wide.
                        if (ring && inside(0.5f + (x - 0.5f) * 1.25f, 0.5f + (y - 0.5f) * 1.25f) > 0) inner++;
                    }
                }
                if (hits == 0) { tex.SetPixel(px, py, new Color32(0, 0, 0, 0)); continue; }
                float t = py / (float)size;
                var c = (Color32)Color.Lerp(body, shine, t * 0.8f);
                // A pixel with even one sample outside the smaller shape takes the rim tint.
                if (ring && inner < samples * samples) c = (Color32)Color.Lerp(c, new Color32(214, 140, 10), 0.6f);
                // Opacity is the share of the nine samples that hit: 5 of 9 gives 141. It is set
                // last, after the colour blends.
                c.A = (byte)(255 * hits / (samples * samples));
                tex.SetPixel(px, py, c);
            }
        }
        tex.Apply();
        return tex;
    }
}
