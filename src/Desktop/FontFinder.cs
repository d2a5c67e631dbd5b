using System.Diagnostics;
using Engine;

namespace Zephra.Desktop;

/// <summary>The font files the game's text is drawn with; a null regular face means the built-in font.</summary>
public sealed record FontFiles(string? Regular, string? Bold);

/// <summary>
/// Where to look for the game's sans font on one system: fontconfig (found on <see cref="SearchPath"/>) where the
/// system has it, then the system's font folders for a list of well-known sans families, in order of preference.
/// </summary>
public sealed record FontSearch(
    bool UseFontconfig,
    string? SearchPath,
    IReadOnlyList<string> Roots,
    IReadOnlyList<(string Regular, string Bold)> Families)
{
    // raylib reads TrueType and OpenType files only: a collection (.ttc) or a bitmap font would load as nothing.
    private static readonly string[] Loadable = [".ttf", ".otf"];

    /// <summary>The search for the machine the game runs on, its folders from its environment.</summary>
    public static FontSearch ForThisMachine() =>
        For(App.ThisSystem, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The search a system's conventions give: its font folders and its usual sans families.</summary>
    public static FontSearch For(HostSystem system, Func<string, string?> environment, string home)
    {
        switch (system)
        {
            case HostSystem.Windows:
                var windows = environment("WINDIR") is { Length: > 0 } w ? w : @"C:\Windows";
                var roots = new List<string> { Path.Combine(windows, "Fonts") };
                if (environment("LOCALAPPDATA") is { Length: > 0 } local) roots.Add(Path.Combine(local, "Microsoft", "Windows", "Fonts"));
                return new FontSearch(false, null, roots, [("segoeui.ttf", "segoeuib.ttf"), ("arial.ttf", "arialbd.ttf"), ("tahoma.ttf", "tahomabd.ttf"), ("verdana.ttf", "verdanab.ttf")]);
            case HostSystem.MacOS:
                // Helvetica ships as a collection (.ttc), which raylib cannot read; SF and Arial are plain files.
                return new FontSearch(false, null,
                    ["/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")],
                    [("SFNS.ttf", "SFNS.ttf"), ("Arial.ttf", "Arial Bold.ttf"), ("Verdana.ttf", "Verdana Bold.ttf")]);
            default:
                var dataHome = environment("XDG_DATA_HOME") is { Length: > 0 } x ? x : Path.Combine(home, ".local", "share");
                return new FontSearch(true, environment("PATH"),
                    ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(dataHome, "fonts"), Path.Combine(home, ".fonts")],
                    [("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"), ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
                     ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"), ("FreeSans.ttf", "FreeSansBold.ttf"),
                     ("Ubuntu-R.ttf", "Ubuntu-B.ttf"), ("Cantarell-Regular.otf", "Cantarell-Bold.otf")]);
        }
    }

    /// <summary>
    /// The files to draw with: fontconfig's match for "sans" (and "sans:bold") where it answers with a file raylib can
    /// read, else the first family of <see cref="Families"/> found under <see cref="Roots"/>. When nothing is found
    /// the built-in font is used, with one warning; a bold face not found is drawn with the regular one.
    /// </summary>
    public FontFiles Find()
    {
        string? regular = null, bold = null;
        var fcMatch = UseFontconfig ? OnSearchPath("fc-match") : null;
        if (fcMatch != null)
        {
            regular = Usable(Match(fcMatch, "sans"));
            if (regular != null) bold = Usable(Match(fcMatch, "sans:bold"));
        }
        if (regular == null)
        {
            var files = ByPath();
            regular = files.Regular;
            bold = files.Bold;
        }
        if (regular == null)
        {
            Log.Warning($"No sans font found ({(fcMatch != null ? "fontconfig, " : "")}{string.Join(", ", Roots)}); the text uses the built-in font.");
            return new FontFiles(null, null);
        }
        return new FontFiles(regular, bold ?? regular);
    }

    // The first family whose regular face lies under one of the roots (at any depth: distributions sort fonts
    // into folders of their own), with its bold face when it is there too.
    private FontFiles ByPath()
    {
        var present = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var root in Roots)
        {
            foreach (var file in FilesUnder(root))
                present.TryAdd(Path.GetFileName(file), file);
        }
        foreach (var (regular, bold) in Families)
        {
            if (present.TryGetValue(regular, out var r)) return new FontFiles(r, present.GetValueOrDefault(bold));
        }
        return new FontFiles(null, null);
    }

    private static IEnumerable<string> FilesUnder(string root)
    {
        if (!Directory.Exists(root)) return [];
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6, AttributesToSkip = FileAttributes.ReparsePoint };
            return Directory.EnumerateFiles(root, "*", options).Where(f => Loadable.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static string? Usable(string? file) =>
        file != null && File.Exists(file) && Loadable.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase) ? file : null;

    // A program on the search path, as a shell would find it; null when none of its folders has it.
    private string? OnSearchPath(string program)
    {
        if (string.IsNullOrEmpty(SearchPath)) return null;
        foreach (var folder in SearchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string? Match(string fcMatch, string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo(fcMatch) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
