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
            var font = Raylib.LoadFontEx(file, AtlasSize, codepoints, codepoints.Length);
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
