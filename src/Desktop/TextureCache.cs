using Raylib_cs;

namespace Zephra.Desktop;

/// <summary>
/// GPU copies of the engine's in-memory textures, uploaded on first use and again whenever a texture's
/// version changes. Textures no longer referenced are released by <see cref="Collect"/>.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int LastUsedFrame;
    }

    private readonly Dictionary<Engine.Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Texture2D> stale = new(); // reused: steady frames allocate nothing
    private int frame;

    public unsafe Texture2D Get(Engine.Texture2D texture)
    {
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Gpu = Upload(texture), Version = texture.Version };
            entries[texture] = e;
        }
        else if (e.Version != texture.Version)
        {
            // Rows are stored bottom-up; raylib wants them top-down.
            var flipped = Flip(texture);
            fixed (Engine.Color32* p = flipped) Raylib.UpdateTexture(e.Gpu, p);
            e.Version = texture.Version;
        }
        e.LastUsedFrame = frame;
        return e.Gpu;
    }

    /// <summary>Ends a frame: textures unused for a few seconds are released.</summary>
    public void Collect()
    {
        frame++;
        if (frame % 300 != 0) return;
        foreach (var (key, e) in entries)
            if (frame - e.LastUsedFrame > 300) stale.Add(key);
        foreach (var key in stale)
        {
            Raylib.UnloadTexture(entries[key].Gpu);
            entries.Remove(key);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }

    private static unsafe Texture2D Upload(Engine.Texture2D texture)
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
