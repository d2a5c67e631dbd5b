/*
 * Runs the font search against a made-up tree of font files in a temporary folder and compares the
 * regular and bold paths it picks. Put creates the files, Environment and Home stand in for the
 * machine's own settings, and Linux() also redirects the font folders and the program search path.
 * The tests cover the three systems' folders, the fallback when nothing usable exists, and
 * fontconfig's answer taking precedence. Expected log output is checked through Log.Capture, so a
 * search that should be silent is held to that.
 */
using Engine;
using Zephra.Desktop;

namespace Desktop.Tests;

/// <summary>The game's font is found on every system, with fontconfig or without it; the built-in one is the last resort.</summary>
[Collection(GameInProcess.Name)]
public sealed class FontSearchTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("zephra-fonts-").FullName;

    /// <summary>
    /// The switch is static and so shared by the process; it is set before each test, as xUnit
    /// constructs the class anew every time.
    /// </summary>
    public FontSearchTests() => Log.WriteToConsole = false;

    public void Dispose() => Directory.Delete(root, true);

    private string Home => Path.Combine(root, "home");

    // A PATH whose one folder holds no fc-match, as on a machine without fontconfig.
    private string EmptyPath => Directory.CreateDirectory(Path.Combine(root, "bin")).FullName;

    /// <summary>
    /// Any other name gives null, so a variable set on the developer's machine cannot steer the
    /// search.
    /// </summary>
    private string? Environment(string name) => name switch
    {
        "WINDIR" => Path.Combine(root, "windows"),
        "PATH" => EmptyPath,
        _ => null,
    };

    /// <summary>
    /// Creates the parent folders as needed and returns the full path. The content is plain text,
    /// which is enough because the search chooses by file name.
    /// </summary>
    private string Put(string relative)
    {
        var file = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "not read by the search");
        return file;
    }

    // The Linux search with its font folders in the test's folder (the machine's own would answer first).
    private FontSearch Linux(string? searchPath = null) =>
        FontSearch.For(HostSystem.Linux, Environment, Home) with { Roots = [Path.Combine(root, "usr-share-fonts"), Path.Combine(Home, ".fonts")], SearchPath = searchPath ?? EmptyPath };

    /// <summary>
    /// The first case shows that family order beats folder order: a lone DejaVuSans in the home
    /// wins over a complete Noto pair, and with no bold file beside it the regular face serves as
    /// both. The second and last show a .ttc collection passed over for a .ttf of a later family.
    /// </summary>
    public static TheoryData<HostSystem, string[], string, string> Folders => new()
    {
        // system, the font files present, the regular and bold faces chosen
        {
            HostSystem.Linux,
            ["usr-share-fonts/truetype/noto/NotoSans-Regular.ttf", "usr-share-fonts/truetype/noto/NotoSans-Bold.ttf", "home/.fonts/DejaVuSans.ttf"],
            "home/.fonts/DejaVuSans.ttf", "home/.fonts/DejaVuSans.ttf"
        },
        {
            HostSystem.Linux,
            ["usr-share-fonts/truetype/liberation/LiberationSans-Regular.ttf", "usr-share-fonts/truetype/liberation/LiberationSans-Bold.ttf", "usr-share-fonts/x/DejaVuSans.ttc"],
            "usr-share-fonts/truetype/liberation/LiberationSans-Regular.ttf", "usr-share-fonts/truetype/liberation/LiberationSans-Bold.ttf"
        },
        {
            HostSystem.Windows,
            ["windows/Fonts/arial.ttf", "windows/Fonts/arialbd.ttf", "windows/Fonts/segoeui.ttf", "windows/Fonts/segoeuib.ttf"],
            "windows/Fonts/segoeui.ttf", "windows/Fonts/segoeuib.ttf"
        },
        {
            HostSystem.MacOS,
            ["home/Library/Fonts/Helvetica.ttc", "home/Library/Fonts/Arial.ttf", "home/Library/Fonts/Arial Bold.ttf"],
            "home/Library/Fonts/Arial.ttf", "home/Library/Fonts/Arial Bold.ttf"
        },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Without_fontconfig_the_first_usual_sans_family_is_found_in_the_system_font_folders(HostSystem system, string[] present, string regular, string bold)
    {
        foreach (var file in present) Put(file);
        // The Windows and macOS cases need no redirected folders: their files lie under the WINDIR
        // and home passed in here.
        var search = system == HostSystem.Linux ? Linux() : FontSearch.For(system, Environment, Home);
        using var log = Log.Capture();

        var found = search.Find();

        Assert.Equal(new FontFiles(Path.Combine(root, regular), Path.Combine(root, bold)), found);
        // Finding a font this way is normal, so it must not log anything, not even that fontconfig
        // was missing.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void With_no_font_anywhere_the_built_in_font_is_used_with_one_warning()
    {
        // A file in a searched folder but of a format that is not taken, so the folder exists and
        // still yields nothing.
        Put("usr-share-fonts/misc/cursor.pcf.gz");
        using var log = Log.Capture();

        var found = Linux().Find();

        // Null for both faces is how the search says that no file was found.
        Assert.Equal(new FontFiles(null, null), found);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("built-in font", line.Text);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // fontconfig's stand-in is a shell script
    public void Fontconfig_answers_first_unless_its_answer_is_a_file_the_window_cannot_read()
    {
        var bin = Directory.CreateDirectory(Path.Combine(root, "fc-bin")).FullName;
        var fcMatch = Path.Combine(bin, "fc-match");
        var byPath = Put("usr-share-fonts/dejavu/DejaVuSans.ttf");
        var matched = Put("elsewhere/Inter-Regular.ttf");
        var collection = Put("elsewhere/Helvetica.ttc");
        void Answer(string file)
        {
            // The real one's arguments are -f %{file} PATTERN; this one answers the same file for every pattern.
            File.WriteAllText(fcMatch, $"#!/bin/sh\nprintf '%s' '{file}'\n");
            // A newly written file has no execute bit, and without it the script could not be
            // started as a program.
            File.SetUnixFileMode(fcMatch, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Answer(matched);
        // The empty folder comes first on the path, so fc-match is found only if the lookup goes
        // on to the second entry. Regular and bold are equal because the script ignores the
        // pattern it is given.
        Assert.Equal(new FontFiles(matched, matched), Linux(searchPath: EmptyPath + Path.PathSeparator + bin).Find());
        Answer(collection);
        // The .ttc answer is dropped and the folder search takes over, finding DejaVuSans, again
        // without a bold file.
        Assert.Equal(new FontFiles(byPath, byPath), Linux(searchPath: EmptyPath + Path.PathSeparator + bin).Find());
    }
}
