/*
 * Builds textures from formulas, with no image files. Each public method creates a Texture2D,
 * whose constructor rejects sizes of zero or less, fills its pixels from the bottom row up, calls
 * Apply to bump the version and returns it. Nothing is cached or shared between calls, so the
 * caller may alter the result. Noise and SoftDot both ease their blends with Smooth.
 */
using System.Numerics;

namespace Engine;

/// <summary>Small procedural textures: gradients, value noise, rounded rectangles, soft dots, checkers.</summary>
public static class TextureGen
{
    /// <summary>A vertical gradient from <paramref name="bottom"/> (row 0) to <paramref name="top"/>.</summary>
    public static Texture2D VerticalGradient(int width, int height, Color bottom, Color top)
    {
        var t = new Texture2D(width, height) { Name = "Gradient" };
        var px = t.Pixels;
        for (int y = 0; y < height; y++)
        {
            // Dividing by height − 1 lets the last row reach top exactly: 5 rows get 0, 0.25, 0.5,
            // 0.75 and 1. A single row would give 0/0, so it takes bottom.
            Color32 c = Color.Lerp(bottom, top, height == 1 ? 0 : y / (float)(height - 1));
            px.Slice(y * width, width).Fill(c);
        }
        t.Apply();
        return t;
    }

    /// <summary>Smooth value noise tiling over the texture, mixed from <paramref name="low"/> to <paramref name="high"/>.</summary>
    public static Texture2D Noise(int width, int height, Color low, Color high, int cells = 8, int seed = 1)
    {
        var t = new Texture2D(width, height) { Name = "Noise" };
        var rng = new Random(seed);
        // One random value per grid corner; cells must be at least 1, since the remainders below
        // divide by it.
        var lattice = new float[cells * cells];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)rng.NextDouble();
        var px = t.Pixels;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Dividing by width, not width − 1, leaves the last column one step short of the
                // first, as tiling needs. With width 64 and 8 cells, x = 12 gives 1.5, halfway
                // between corners 1 and 2.
                float fx = x / (float)width * cells, fy = y / (float)height * cells;
                int x0 = (int)fx, y0 = (int)fy;
                float sx = Smooth(fx - x0), sy = Smooth(fy - y0);
                // The remainder wraps the far neighbour to the opposite edge: in the last of 8
                // cells, corner 8 becomes corner 0.
                float v00 = lattice[(y0 % cells) * cells + x0 % cells], v10 = lattice[(y0 % cells) * cells + (x0 + 1) % cells];
                float v01 = lattice[((y0 + 1) % cells) * cells + x0 % cells], v11 = lattice[((y0 + 1) % cells) * cells + (x0 + 1) % cells];
                float v = MathX.LerpUnclamped(MathX.LerpUnclamped(v00, v10, sx), MathX.LerpUnclamped(v01, v11, sx), sy);
                px[y * width + x] = Color.Lerp(low, high, v);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A filled rounded rectangle over the whole texture, transparent outside, edges smoothed over one pixel.</summary>
    public static Texture2D RoundedRect(int width, int height, float radius, Color fill)
    {
        var t = new Texture2D(width, height) { Name = "RoundedRect" };
        var px = t.Pixels;
        // A radius above half the shorter side would make the straight parts negative; at that
        // limit a square becomes a circle.
        radius = MathX.Clamp(radius, 0f, MathF.Min(width, height) / 2f);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Signed distance from the pixel centre to the rounded outline (negative inside).
                float qx = MathF.Abs(x + 0.5f - width / 2f) - (width / 2f - radius);
                float qy = MathF.Abs(y + 0.5f - height / 2f) - (height / 2f - radius);
                // The first term measures past the corner centres, the second applies inside. For
                // 10×10 and radius 3, pixel (0, 0) has qx = qy = 2.5, giving 3.54 − 3 = 0.54 and
                // no cover; pixel (1, 0) gives −0.09 and cover 0.59.
                float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float cover = MathX.Clamp01(0.5f - outside);
                px[y * width + x] = fill.WithAlpha(fill.A * cover);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A round dot fading from opaque at the centre to clear at the rim (particles, glows).</summary>
    public static Texture2D SoftDot(int size = 32, Color? color = null, float hardness = 0.35f)
    {
        var c = color ?? Color.White;
        var t = new Texture2D(size, size) { Name = "SoftDot" };
        var px = t.Pixels;
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = new Vector2(x + 0.5f - r, y + 0.5f - r).Length() / r;
                // Distance is in radii, so corners beyond 1 are clear. The last case needs
                // hardness < d < 1, so its divisor cannot be 0. With hardness 0.35, d = 0.675
                // gives 0.5.
                float a = d >= 1 ? 0 : d <= hardness ? 1 : 1 - Smooth((d - hardness) / (1 - hardness));
                px[y * size + x] = c.WithAlpha(c.A * a);
            }
        }
        t.Apply();
        return t;
    }

    public static Texture2D Checker(int width, int height, int cell, Color a, Color b)
    {
        // Point filtering keeps the cell edges sharp when the texture is scaled.
        var t = new Texture2D(width, height) { Name = "Checker", Filter = TextureFilter.Point };
        var px = t.Pixels;
        Color32 ca = a, cb = b;
        // A cell of zero or less counts as 1, which avoids a division by zero below.
        cell = Math.Max(1, cell);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[y * width + x] = ((x / cell + y / cell) & 1) == 0 ? ca : cb;
        t.Apply();
        return t;
    }

    /// <summary>
    /// Maps 0 to 0, 0.5 to 0.5 and 1 to 1 with zero slope at both ends, so neighbouring noise cells
    /// join without a crease. Callers pass values from 0 to 1.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - 2 * t);
}
