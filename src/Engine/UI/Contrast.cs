using Engine;

namespace Engine.UI;

/// <summary>
/// How well text stands out from what is behind it, by the WCAG 2 measures: every screen picks and checks its
/// captions with these, so one reading of "readable" holds across the game.
/// </summary>
public static class Contrast
{
    /// <summary>The contrast ratio of two opaque colours, from 1 (the same) to 21 (black on white).</summary>
    public static float Ratio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// The contrast of text of colour <paramref name="text"/> on <paramref name="fill"/>; a fill that lets what lies
    /// behind it show through is taken over white and over black, and the worse of the two counts.
    /// </summary>
    public static float Worst(Color text, Color fill)
    {
        if (fill.A >= 0.999f) return Ratio(text, fill);
        return MathF.Min(Ratio(text, Over(fill, Color.White)), Ratio(text, Over(fill, Color.Black)));
    }

    /// <summary>Relative luminance of the colour's sRGB channels, 0 (black) to 1 (white).</summary>
    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary><paramref name="top"/> laid over an opaque <paramref name="below"/> by its alpha.</summary>
    public static Color Over(Color top, Color below) =>
        new(top.R * top.A + below.R * (1 - top.A), top.G * top.A + below.G * (1 - top.A), top.B * top.A + below.B * (1 - top.A));

    private static float Linear(float channel) =>
        channel <= 0.04045f ? channel / 12.92f : MathF.Pow((channel + 0.055f) / 1.055f, 2.4f);
}
