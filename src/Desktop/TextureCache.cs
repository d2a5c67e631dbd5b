using Raylib_cs;

namespace Zephra.Desktop;

/// <summary>
/// GPU copies of the engine's in-memory textures, with their rows turned top-down for raylib.
/// </summary>
public sealed class TextureCache : GpuCache<Engine.Texture2D, Texture2D>
{
    protected override int VersionOf(Engine.Texture2D texture) => texture.Version;

    protected override void Release(Texture2D gpu) => Raylib.UnloadTexture(gpu);

    /// <summary>A texture whose pixels changed keeps its GPU copy: only the pixels go up again.</summary>
    protected override unsafe Texture2D Refresh(Engine.Texture2D texture, Texture2D old)
    {
        // Rows are stored bottom-up; raylib wants them top-down.
        var flipped = Flip(texture);
        fixed (Engine.Color32* p = flipped) Raylib.UpdateTexture(old, p);
        return old;
    }

    protected override unsafe Texture2D Upload(Engine.Texture2D texture)
    {
        var flipped = Flip(texture);
        Texture2D gpu;
        fixed (Engine.Color32* p = flipped)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, texture.Filter == Engine.TextureFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private static Engine.Color32[] Flip(Engine.Texture2D texture)
    {
        var src = texture.Pixels;
        var dst = new Engine.Color32[src.Length];
        int w = texture.Width, h = texture.Height;
        for (int y = 0; y < h; y++) src.Slice(y * w, w).CopyTo(dst.AsSpan((h - 1 - y) * w, w));
        return dst;
    }
}
