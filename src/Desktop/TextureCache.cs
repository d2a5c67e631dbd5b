using System.Runtime.InteropServices;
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
        var flipped = Flip(texture);
        try
        {
            Raylib.UpdateTexture(old, flipped);
        }
        finally
        {
            NativeMemory.Free(flipped);
        }
        return old;
    }

    protected override unsafe Texture2D Upload(Engine.Texture2D texture)
    {
        var flipped = Flip(texture);
        Texture2D gpu;
        try
        {
            var image = new Image
            {
                Data = flipped,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            NativeMemory.Free(flipped);
        }
        Raylib.SetTextureFilter(gpu, texture.Filter == Engine.TextureFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    // Rows are stored bottom-up; raylib wants them top-down. The copy lives only for the upload: in native memory, a
    // big texture's copy goes back to the system at once instead of waiting in the managed heap for a full collection.
    private static unsafe Engine.Color32* Flip(Engine.Texture2D texture)
    {
        var src = texture.Pixels;
        int w = texture.Width, h = texture.Height;
        var dst = (Engine.Color32*)NativeMemory.Alloc((nuint)src.Length, (nuint)sizeof(Engine.Color32));
        for (int y = 0; y < h; y++) src.Slice(y * w, w).CopyTo(new Span<Engine.Color32>(dst + (h - 1 - y) * w, w));
        return dst;
    }
}
