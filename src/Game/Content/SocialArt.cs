using Engine;

namespace Marlow;

/// <summary>Generated pictures of the social screens: the placeholder avatar and the three medals.</summary>
public static class SocialArt
{
    private static Sprite? noProfile;
    private static readonly Sprite?[] Medals = new Sprite?[3];

    private static readonly Color32[] MedalColours =
    [
        new(255, 197, 61), // gold
        new(196, 205, 220), // silver
        new(214, 140, 82), // bronze
    ];

    /// <summary>A grey head-and-shoulders on a pale disc: a player whose picture is not known (yet).</summary>
    public static Sprite NoProfile => noProfile ??= new Sprite(MakeSilhouette(128)) { Name = "no-profile" };

    /// <summary>The medal for place 1, 2 or 3.</summary>
    public static Sprite Medal(int place)
    {
        if (place is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(place), place, "Medals exist for places 1 to 3.");
        return Medals[place - 1] ??= new Sprite(MakeMedal(96, MedalColours[place - 1])) { Name = "medal-" + place };
    }

    private static Texture2D MakeSilhouette(int size)
    {
        var t = new Texture2D(size, size) { Name = "no-profile" };
        var ground = new Color32(222, 218, 232);
        var figure = new Color32(150, 142, 170);
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float disc = c - Distance(px, py, c, c);
                if (disc < 0) { t.SetPixel(x, y, default); continue; }
                // Head above the centre, shoulders as a wide ellipse below it (row 0 is the bottom).
                bool head = Distance(px, py, c, size * 0.62f) < size * 0.19f;
                float sx = (px - c) / (size * 0.34f), sy = (py - size * 0.12f) / (size * 0.3f);
                bool body = sx * sx + sy * sy < 1;
                var col = head || body ? figure : ground;
                t.SetPixel(x, y, col with { A = (byte)(255 * MathF.Min(1, disc)) });
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeMedal(int size, Color32 metal)
    {
        var t = new Texture2D(size, size) { Name = "medal" };
        var rim = new Color32((byte)(metal.R * 3 / 4), (byte)(metal.G * 3 / 4), (byte)(metal.B * 3 / 4));
        var shine = new Color32((byte)Math.Min(255, metal.R + 40), (byte)Math.Min(255, metal.G + 40), (byte)Math.Min(255, metal.B + 40));
        float c = size / 2f, r = size * 0.46f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Distance(x + 0.5f, y + 0.5f, c, c);
                float edge = r - d;
                if (edge < 0) { t.SetPixel(x, y, default); continue; }
                var col = edge < size * 0.08f ? rim : metal;
                // A star of light in the upper left gives the metal some depth.
                if (edge >= size * 0.08f && Distance(x + 0.5f, y + 0.5f, c - r * 0.35f, c + r * 0.35f) < r * 0.22f) col = shine;
                t.SetPixel(x, y, col with { A = (byte)(255 * MathF.Min(1, edge)) });
            }
        t.Apply();
        return t;
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
}
