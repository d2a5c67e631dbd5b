using Raylib_cs;

namespace Zephra.Desktop.Render3D;

/// <summary>The GPU side of the engine's render textures, made on first draw; reads back bottom row first, as the engine keeps pixels.</summary>
internal sealed class RenderTargets : Engine.IRenderTextureBackend, IDisposable
{
    private readonly Dictionary<Engine.RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private bool released;

    public RenderTexture2D Get(Engine.RenderTexture texture)
    {
        if (!targets.TryGetValue(texture, out var rt))
        {
            rt = Raylib.LoadRenderTexture(texture.Width, texture.Height);
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            targets[texture] = rt;
        }
        return rt;
    }

    public unsafe bool Read(Engine.RenderTexture texture, Span<Engine.Color32> pixels)
    {
        if (!targets.TryGetValue(texture, out var rt)) return false;
        // OpenGL hands framebuffer rows over bottom first, which is the engine's order already.
        if (pixels.Length == rt.Texture.Width * rt.Texture.Height && SystemGl.Available)
        {
            // Straight into the caller's pixels: a capture of the view would otherwise pass through a copy of its size.
            fixed (Engine.Color32* p = pixels) SystemGl.ReadRgba(rt.Texture.Id, p);
            return true;
        }
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int count = Math.Min(pixels.Length, image.Width * image.Height);
            new ReadOnlySpan<Engine.Color32>(image.Data, count).CopyTo(pixels);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Release(Engine.RenderTexture texture)
    {
        if (!targets.Remove(texture, out var rt)) return;
        Raylib.UnloadRenderTexture(rt);
        released = true;
    }

    /// <summary>Whether a target was released since the last call.</summary>
    public bool TakeReleased()
    {
        bool was = released;
        released = false;
        return was;
    }

    public void Dispose()
    {
        foreach (var rt in targets.Values) Raylib.UnloadRenderTexture(rt);
        targets.Clear();
    }
}
