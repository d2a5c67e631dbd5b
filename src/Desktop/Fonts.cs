using Raylib_cs;

namespace Zephra.Desktop;

/// <summary>
/// The system's sans font (regular and bold; see <see cref="FontSearch"/> for where it is looked for), or raylib's
/// built-in font as the last resort.
/// </summary>
public sealed class Fonts : IDisposable
{
    /// <summary>Glyph size the atlas is rasterised at; text is scaled from it.</summary>
    public const int AtlasSize = 96;

    // The files found and their glyphs rasterised, ahead of the window (see FindAhead).
    private static Task<Prepared>? ahead;

    private readonly bool ownsRegular, ownsBold;

    public Fonts()
    {
        var prepared = (ahead ?? Prepare()).GetAwaiter().GetResult();
        ahead = null;
        (Regular, ownsRegular) = Finish(prepared.Regular, prepared.Files.Regular);
        if (prepared.Bold != null && ownsRegular) (Bold, ownsBold) = Finish(prepared.Bold, prepared.Files.Bold);
        else prepared.Bold?.Dispose();
        if (!ownsBold) Bold = Regular;
    }

    /// <summary>
    /// Looks for the fonts and rasterises their glyphs in the background while the window opens; only the atlases'
    /// upload to the GPU is left for the window's thread.
    /// </summary>
    public static void FindAhead() => ahead ??= Prepare();

    private static Task<Prepared> Prepare() => Task.Run(static () =>
    {
        var files = FontSearch.ForThisMachine().Find();
        var bold = files.Bold == files.Regular ? null : Task.Run(() => Glyphs.Rasterise(files.Bold));
        var regular = Glyphs.Rasterise(files.Regular);
        return new Prepared(files, regular, bold?.GetAwaiter().GetResult());
    });

    public Font Regular { get; }

    public Font Bold { get; }

    public Font For(bool bold) => bold ? Bold : Regular;

    public void Dispose()
    {
        if (ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        if (ownsRegular) Raylib.UnloadFont(Regular);
    }

    // The font from its glyphs made ahead, its atlas now on the GPU; raylib's built-in font when there are none.
    private static (Font, bool) Finish(Glyphs? glyphs, string? file)
    {
        if (glyphs?.ToFont() is { } font)
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return (font, true);
        }
        if (file != null) Engine.Log.Warning($"Font {file} could not be loaded; using the built-in font.");
        return (Raylib.GetFontDefault(), false);
    }

    private sealed record Prepared(FontFiles Files, Glyphs? Regular, Glyphs? Bold);

    /// <summary>
    /// One font's glyphs rasterised and packed into an atlas image, as raylib's LoadFontEx makes them, without the
    /// GPU: that part is thread-free and can run on any thread; <see cref="ToFont"/> uploads the atlas on the
    /// window's thread.
    /// </summary>
    private sealed unsafe class Glyphs : IDisposable
    {
        private const int Padding = 4; // raylib's own padding around each glyph in an atlas

        private GlyphInfo* glyphs;
        private Rectangle* recs;
        private Image atlas;
        private readonly int count;
        private readonly bool coverageOnly;

        private Glyphs(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, bool coverageOnly)
        {
            this.glyphs = glyphs;
            this.recs = recs;
            this.atlas = atlas;
            this.count = count;
            this.coverageOnly = coverageOnly;
        }

        /// <summary>
        /// raylib's atlas holds a grey that is always white beside each texel's coverage: twice the memory (4 MiB an
        /// atlas at this size) for the same picture. The coverage bytes are packed in place, one a texel; the texture
        /// then reads them as alpha under white (see <see cref="ToFont"/>), as raylib's grey-and-alpha one does.
        /// </summary>
        private static void KeepCoverage(Image atlas)
        {
            var texels = (byte*)atlas.Data;
            int n = atlas.Width * atlas.Height;
            for (int i = 0; i < n; i++) texels[i] = texels[2 * i + 1];
        }

        /// <summary>The glyphs of <paramref name="file"/>, or null when there is no such file or it holds no font.</summary>
        public static Glyphs? Rasterise(string? file)
        {
            // The formats raylib's own loader takes.
            if (file == null || Path.GetExtension(file).ToLowerInvariant() is not (".ttf" or ".otf")) return null;
            byte[] data;
            try
            {
                data = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            // Latin-1 plus the spaces and punctuation that number formats and names use.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(new[] { 0x2009, 0x202F, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2713 }).ToArray();
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(bytes, data.Length, AtlasSize, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, Padding, 0);
            bool coverageOnly = atlas.Data != null && SystemGl.Available;
            if (coverageOnly) KeepCoverage(atlas);
            // raylib keeps each glyph's picture beside the atlas made from them; text is drawn from the atlas only.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default; // unloading the font frees it again: nothing left to free
            }
            var made = new Glyphs(glyphs, recs, atlas, codepoints.Length, coverageOnly);
            if (recs == null || atlas.Data == null)
            {
                made.Dispose();
                return null;
            }
            return made;
        }

        /// <summary>The font with its atlas uploaded (the window's thread only), or null when raylib refuses it; the font then owns the glyphs.</summary>
        public Font? ToFont()
        {
            var font = new Font
            {
                BaseSize = AtlasSize,
                GlyphCount = count,
                GlyphPadding = Padding,
                Glyphs = glyphs,
                Recs = recs,
                Texture = coverageOnly ? UploadCoverage(atlas) : Raylib.LoadTextureFromImage(atlas),
            };
            Raylib.UnloadImage(atlas);
            atlas = default;
            glyphs = null;
            recs = null;
            if (Raylib.IsFontValid(font)) return font;
            Raylib.UnloadFont(font);
            return null;
        }

        private static Texture2D UploadCoverage(Image atlas)
        {
            uint id = Rlgl.LoadTexture(atlas.Data, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, 1);
            SystemGl.Swizzle(id, SystemGl.One, SystemGl.One, SystemGl.One, SystemGl.Red);
            return new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }

        public void Dispose()
        {
            if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
            if (recs != null) Raylib.MemFree(recs);
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            glyphs = null;
            recs = null;
            atlas = default;
        }
    }
}
