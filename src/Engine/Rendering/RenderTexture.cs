namespace Engine;

/// <summary>Keeps the GPU side of render textures; the window's renderer (or the headless one) provides it.</summary>
public interface IRenderTextureBackend
{
    /// <summary>Copies the texture's latest contents into <paramref name="pixels"/> (Width × Height, row 0 at the bottom).</summary>
    bool Read(RenderTexture texture, Span<Color32> pixels);

    void Release(RenderTexture texture);
}

/// <summary>
/// A picture a camera draws into (<see cref="Camera.TargetTexture"/>, <see cref="Camera.RenderInto"/>), with a depth
/// buffer; its pixels can be read back into a <see cref="Texture2D"/>. The GPU storage is made on first draw and
/// freed by <see cref="Release"/> (a released texture is made again if drawn into; a capture
/// asked for with <see cref="Camera.RenderInto"/> and released before its draw is not drawn).
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height));
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    /// <summary>The active renderer's storage of render textures; set by the renderer when it starts.</summary>
    public static IRenderTextureBackend? Backend { get; set; }

    public int Width { get; }

    public int Height { get; }

    public int DepthBits { get; }

    public string Name { get; set; } = "";

    /// <summary>Frame (<see cref="Time.FrameCount"/>) of the last draw into it; 0 before any.</summary>
    public int RenderedFrame { get; internal set; }

    // Set by Camera.RenderInto until the draw; a release withdraws the request.
    internal bool CaptureAsked { get; set; }

    /// <summary>Marks a draw into this texture; called by renderers.</summary>
    public void MarkRendered() => RenderedFrame = Time.FrameCount;

    /// <summary>A texture for one-off use (a screenshot); hand it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 24) => new(width, height, depthBits) { Name = "Temporary" };

    public static void ReleaseTemporary(RenderTexture? texture) => texture?.Release();

    /// <summary>
    /// Copies the latest picture into <paramref name="destination"/> (the overlapping part when the sizes differ) and
    /// applies it. False, with the destination unchanged, when nothing was drawn into this texture yet.
    /// </summary>
    public bool ReadPixels(Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (RenderedFrame == 0 || Backend == null) return false;
        if (destination.Width == Width && destination.Height == Height)
        {
            // The usual case (a capture of the view into a texture of its size): no picture-sized copy in between.
            if (!Backend.Read(this, destination.Pixels)) return false;
            destination.Apply();
            return true;
        }
        var pixels = new Color32[Width * Height];
        if (!Backend.Read(this, pixels)) return false;
        int w = Math.Min(Width, destination.Width), h = Math.Min(Height, destination.Height);
        var dst = destination.Pixels;
        for (int y = 0; y < h; y++) pixels.AsSpan(y * Width, w).CopyTo(dst.Slice(y * destination.Width, w));
        destination.Apply();
        return true;
    }

    public void Release()
    {
        Backend?.Release(this);
        RenderedFrame = 0;
        CaptureAsked = false;
    }

    public override string ToString() => $"{Name} {Width}×{Height}";
}
