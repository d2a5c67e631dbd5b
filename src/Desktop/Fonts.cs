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

    // Empty texels round each glyph in the atlas, as raylib's font loading leaves them.
    private const int GlyphPadding = 4;

    private static Task<FontFiles>? lookup;

    private readonly bool ownsRegular, ownsBold;

    public Fonts()
    {
        var files = (lookup ?? Lookup()).Result;
        lookup = null;
        (Regular, ownsRegular) = Load(files.Regular);
        (Bold, ownsBold) = files.Bold == files.Regular || !ownsRegular ? (Regular, false) : Load(files.Bold);
        if (!ownsBold) Bold = Regular;
    }

    /// <summary>Looks for the fonts in the background while the window opens.</summary>
    public static void FindAhead() => lookup ??= Lookup();

    private static Task<FontFiles> Lookup() => Task.Run(static () => FontSearch.ForThisMachine().Find());

    public Font Regular { get; }

    public Font Bold { get; }

    public Font For(bool bold) => bold ? Bold : Regular;

    public void Dispose()
    {
        if (ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        if (ownsRegular) Raylib.UnloadFont(Regular);
    }

    private static (Font, bool) Load(string? file)
    {
        if (file != null)
        {
            // Latin-1 plus the spaces and punctuation that number formats and names use.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(new[] { 0x2009, 0x202F, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2713 }).ToArray();
            var font = SystemGl.Available ? LoadCoverageOnly(file, codepoints) : Raylib.LoadFontEx(file, AtlasSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                DropGlyphImages(font);
                return (font, true);
            }
            Engine.Log.Warning($"Font {file} could not be loaded; using the built-in font.");
        }
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>
    /// The font as raylib's LoadFontEx makes it, but with an atlas of one byte a texel: raylib's holds a grey that is
    /// always white beside the coverage, twice the memory (4 MiB an atlas at this size) for the same picture. The
    /// texture reads its coverage as alpha under white, as raylib's grey-and-alpha one does.
    /// </summary>
    private static unsafe Font LoadCoverageOnly(string file, int[] codepoints)
    {
        var font = new Font { BaseSize = AtlasSize, GlyphCount = codepoints.Length };
        int size = 0;
        byte* data = Raylib.LoadFileData(file, ref size);
        if (data == null) return default;
        try
        {
            fixed (int* cp = codepoints) font.Glyphs = Raylib.LoadFontData(data, size, AtlasSize, cp, codepoints.Length, FontType.Default);
        }
        finally
        {
            Raylib.UnloadFileData(data);
        }
        if (font.Glyphs == null) return default;
        font.GlyphPadding = GlyphPadding;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, AtlasSize, GlyphPadding, 0);
        font.Recs = recs;
        // Grey and alpha pairs, the grey always 255: keep the alpha bytes, packed in place.
        var texels = (byte*)atlas.Data;
        int count = atlas.Width * atlas.Height;
        for (int i = 0; i < count; i++) texels[i] = texels[2 * i + 1];
        uint id = Rlgl.LoadTexture(texels, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, 1);
        SystemGl.Swizzle(id, SystemGl.One, SystemGl.One, SystemGl.One, SystemGl.Red);
        font.Texture = new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Raylib.UnloadImage(atlas);
        return font;
    }

    // raylib keeps each glyph's picture beside the atlas made from them; text is drawn from the atlas only.
    private static unsafe void DropGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default; // unloading the font frees it again: nothing left to free
        }
    }
}
