/*
 * Finds and loads the regular and bold fonts the game draws text with. FindAhead may start the two
 * fontconfig lookups early; the constructor takes those tasks, or starts its own, waits for them
 * and loads the files through raylib. Each font carries a flag saying whether this object loaded
 * it, and Dispose unloads by those flags.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Zephra.Desktop;

/// <summary>The system's sans font found through fontconfig (regular and bold), or raylib's built-in font.</summary>
public sealed class Fonts : IDisposable
{
    /// <summary>Glyph size the atlas is rasterised at; text is scaled from it.</summary>
    public const int AtlasSize = 96;

    private const string RegularPattern = "sans";
    private const string BoldPattern = "sans:bold";

    private static Task<string?>[]? lookups;

    private readonly bool ownsRegular, ownsBold;

    /// <summary>
    /// Needs the raylib window to be open, because loading a font uploads its atlas as a texture.
    /// The lookups do not touch raylib, so they can run before that.
    /// </summary>
    public Fonts()
    {
        var files = lookups ?? Lookups();
        // Cleared so that a later instance asks fontconfig again instead of reusing old answers.
        lookups = null;
        (Regular, ownsRegular) = Load(RegularPattern, files[0].Result);
        (Bold, ownsBold) = Load(BoldPattern, files[1].Result);
        // When only the bold font failed, the system's regular one stands in for raylib's built-in
        // font, keeping the two styles alike. ownsBold stays false, so the shared font is unloaded
        // once.
        if (!ownsBold && ownsRegular) Bold = Regular;
    }

    /// <summary>Asks fontconfig for both fonts at once, in the background, while the window opens.</summary>
    public static void FindAhead() => lookups ??= Lookups();

    private static Task<string?>[] Lookups() => [Task.Run(static () => Match(RegularPattern)), Task.Run(static () => Match(BoldPattern))];

    public Font Regular { get; }

    public Font Bold { get; }

    public Font For(bool bold) => bold ? Bold : Regular;

    public void Dispose()
    {
        if (ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        if (ownsRegular) Raylib.UnloadFont(Regular);
    }

    /// <summary>
    /// The flag returned is true only for a font loaded from a file; raylib's default font belongs
    /// to raylib and must not be unloaded here.
    /// </summary>
    private static (Font, bool) Load(string pattern, string? file)
    {
        if (file != null && File.Exists(file))
        {
            // Latin-1 plus the spaces and punctuation that number formats and names use.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(new[] { 0x2009, 0x202F, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2713 }).ToArray();
            var font = Raylib.LoadFontEx(file, AtlasSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }
            Engine.Log.Warning($"Font {file} could not be loaded; using the built-in font.");
        }
        else
        {
            Engine.Log.Warning($"No system font for '{pattern}' (fontconfig); using the built-in font.");
        }
        return (Raylib.GetFontDefault(), false);
    }

    private static string? Match(string pattern)
    {
        // Starting fc-match throws Win32Exception where it is not installed; that becomes null,
        // and Load falls back to the built-in font.
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Output is read to its end before waiting, since a child blocked on a full pipe would
            // never exit.
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
