using Raylib_cs;

namespace Zephra.Desktop.Render3D;

/// <summary>
/// The GPU side of the engine's render textures, made on first draw; reads back bottom row first, as the engine keeps
/// pixels. A released target is kept as the spare and handed to the next texture of its size: a screenshot at every
/// lost heart then reuses one target. (Under software GL a freed render texture's storage was never given back: each
/// capture left about 4 MiB behind.)
/// </summary>
internal sealed class RenderTargets : Engine.IRenderTextureBackend, IDisposable
{
    private readonly Dictionary<Engine.RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private readonly Func<int, int, RenderTexture2D> load;
    private readonly Action<RenderTexture2D> unload;
    private RenderTexture2D? spare;

    public RenderTargets()
        : this(static (w, h) =>
        {
            var rt = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            return rt;
        }, Raylib.UnloadRenderTexture)
    {
    }

    /// <summary>With its own way to make and free GPU targets (tests count them).</summary>
    internal RenderTargets(Func<int, int, RenderTexture2D> load, Action<RenderTexture2D> unload)
    {
        this.load = load;
        this.unload = unload;
    }

    /// <summary>GPU targets made and not yet freed, the spare included.</summary>
    internal int Held => targets.Count + (spare.HasValue ? 1 : 0);

    public RenderTexture2D Get(Engine.RenderTexture texture)
    {
        if (!targets.TryGetValue(texture, out var rt))
        {
            if (spare is { } s && s.Texture.Width == texture.Width && s.Texture.Height == texture.Height)
            {
                rt = s;
                spare = null;
            }
            else
            {
                rt = load(texture.Width, texture.Height);
            }
            targets[texture] = rt;
        }
        return rt;
    }

    public unsafe bool Read(Engine.RenderTexture texture, Span<Engine.Color32> pixels)
    {
        if (!targets.TryGetValue(texture, out var rt)) return false;
        // OpenGL hands framebuffer rows over bottom first, which is the engine's order already.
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
        // One spare, of the size last released: a resized window's old one goes.
        if (spare is { } old) unload(old);
        spare = rt;
    }

    public void Dispose()
    {
        foreach (var rt in targets.Values) unload(rt);
        targets.Clear();
        if (spare is { } s) unload(s);
        spare = null;
    }
}
