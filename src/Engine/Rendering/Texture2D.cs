namespace Engine;

/// <summary>An RGBA pixel with 8 bits a channel.</summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static implicit operator Color32(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}

public enum TextureFilter
{
    Point,
    Bilinear,
}

/// <summary>
/// A texture whose pixels live in memory, row 0 at the bottom (y up, like every other coordinate here).
/// Change pixels, then call <see cref="Apply"/> so the renderer uploads them again.
/// </summary>
public sealed class Texture2D
{
    private readonly Color32[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height));
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; set; } = "";

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Bumped by <see cref="Apply"/>; renderers re-upload when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, row by row from the bottom.</summary>
    public Span<Color32> Pixels => pixels;

    public Color32 GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 c) => pixels[Index(x, y)] = c;

    public void Fill(Color32 c) => Array.Fill(pixels, c);

    /// <summary>Copies pixels in (row 0 at the bottom); the length must be Width × Height.</summary>
    public void SetPixels(ReadOnlySpan<Color32> source)
    {
        if (source.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {source.Length}.", nameof(source));
        source.CopyTo(pixels);
    }

    public void Apply() => Version++;

    /// <summary>The pixels as a PNG file's bytes.</summary>
    public byte[] EncodeToPng() => Png.Encode(this);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}×{Height}.");
        return y * Width + x;
    }
}

/// <summary>A rectangle of a texture (in pixels, origin bottom-left) drawn as a UI image or a billboard.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture) : this(texture, new UI.Rect(0, 0, texture.Width, texture.Height))
    {
    }

    public Sprite(Texture2D texture, UI.Rect rect)
    {
        Texture = texture;
        Rect = rect;
    }

    public Texture2D Texture { get; }

    public UI.Rect Rect { get; }

    /// <summary>The sprite's anchor as a fraction of its rectangle: (0, 0) bottom-left, (0.5, 0.5) the centre (default).</summary>
    public System.Numerics.Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public string Name { get; set; } = "";
}
