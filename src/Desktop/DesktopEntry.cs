using System.Text;
using Engine;
using Marlow;

namespace Zephra.Desktop;

/// <summary>
/// The game in a Linux desktop's menu: a freedesktop <c>.desktop</c> entry and the icon in hicolor's sizes, under
/// the user's data folder ($XDG_DATA_HOME, else ~/.local/share). Installing writes exactly those files; uninstalling
/// removes exactly those, and nothing else (the folders may hold other programs' files).
/// </summary>
public static class DesktopEntry
{
    public const string Id = "zephra";
    public const string FileName = Id + ".desktop";

    /// <summary>The folder the entry and icons go under: $XDG_DATA_HOME, else ~/.local/share.</summary>
    public static string DataHome(Func<string, string?> environment, string home)
    {
        var xdg = environment("XDG_DATA_HOME");
        // Only an absolute path counts; a relative one is ignored, as desktops do.
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
    }

    /// <summary>Every file an install writes under <paramref name="dataHome"/>: the entry first, then the icons.</summary>
    public static IReadOnlyList<string> Files(string dataHome) =>
        [Path.Combine(dataHome, "applications", FileName), .. AppIcon.ThemeSizes.Select(s => IconFile(dataHome, s))];

    public static string IconFile(string dataHome, int size) =>
        Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", Id + ".png");

    /// <summary>
    /// The entry's text. <paramref name="executable"/> null gives the archive's entry, which finds <c>zephra</c> on
    /// the PATH; a path is quoted and escaped as the format asks, so no character in it can add an argument or a
    /// field code.
    /// </summary>
    public static string Text(string? executable)
    {
        var exec = executable == null ? Id : QuoteExec(executable);
        var sb = new StringBuilder();
        sb.Append("[Desktop Entry]\n");
        sb.Append("Type=Application\n");
        sb.Append("Version=1.4\n");
        sb.Append("Name=Zephra\n");
        sb.Append("GenericName=Tower-stacking game\n");
        sb.Append("Comment=Stack a tower storey by storey: drop each block dead centre for a perfect\n");
        sb.Append("Exec=").Append(exec).Append('\n');
        if (executable != null) sb.Append("TryExec=").Append(EscapeString(executable)).Append('\n');
        sb.Append("Icon=").Append(Id).Append('\n');
        sb.Append("Terminal=false\n");
        sb.Append("Categories=Game;ArcadeGame;\n");
        sb.Append("Keywords=tower;stack;blocks;arcade;\n");
        sb.Append("StartupWMClass=Zephra\n");
        return sb.ToString();
    }

    /// <summary>Writes the entry (starting <paramref name="executable"/>) and the icons; returns the files written.</summary>
    public static IReadOnlyList<string> Install(string dataHome, string executable) => Write(dataHome, executable, Files(dataHome));

    /// <summary>
    /// The entry a release archive carries (it starts <c>zephra</c> from the PATH) as <paramref name="folder"/>/zephra.desktop,
    /// and the icons under <paramref name="folder"/>/icons/hicolor, laid out as they are installed.
    /// </summary>
    public static IReadOnlyList<string> Export(string folder) =>
        Write(folder, null, [Path.Combine(folder, FileName), .. AppIcon.ThemeSizes.Select(s => IconFile(folder, s))]);

    private static IReadOnlyList<string> Write(string dataHome, string? executable, IReadOnlyList<string> files)
    {
        // Readable by the desktop's menu and icon loaders like any installed program's: the usual rights, not owner-only.
        Directory.CreateDirectory(Path.GetDirectoryName(files[0])!);
        AtomicFile.WriteAllBytes(files[0], Encoding.UTF8.GetBytes(Text(executable)), unixMode: null);
        foreach (int size in AppIcon.ThemeSizes)
        {
            var file = IconFile(dataHome, size);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            AtomicFile.WriteAllBytes(file, AppIcon.Paint(size).EncodeToPng(), unixMode: null);
        }
        return files;
    }

    /// <summary>Removes what <see cref="Install"/> writes, where it is; returns the files removed.</summary>
    public static IReadOnlyList<string> Uninstall(string dataHome)
    {
        var removed = new List<string>();
        foreach (var file in Files(dataHome))
        {
            // A link or folder in the entry's place was not put there by us.
            var info = new FileInfo(file);
            if (!info.Exists || info.LinkTarget != null) continue;
            info.Delete();
            removed.Add(file);
        }
        return removed;
    }

    /// <summary><c>zephra --install-desktop-entry</c> / <c>--uninstall-desktop-entry</c>: one line a file, exit 0 (1 when a file could not be written).</summary>
    public static int Run(bool install)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("zephra: the desktop entry is for Linux desktops; on this system start the game from its folder.");
            return 2;
        }
        var dataHome = DataHome(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        try
        {
            if (install)
            {
                var exe = Environment.ProcessPath!;
                if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
                {
                    Console.Error.WriteLine("zephra: run the installed zephra executable (not through dotnet) to install its desktop entry.");
                    return 2;
                }
                foreach (var f in Install(dataHome, exe)) Console.WriteLine($"wrote {f}");
            }
            else
            {
                var removed = Uninstall(dataHome);
                foreach (var f in removed) Console.WriteLine($"removed {f}");
                if (removed.Count == 0) Console.WriteLine($"no desktop entry of Zephra under {dataHome}");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zephra: cannot {(install ? "install" : "remove")} the desktop entry under {dataHome}: {e.Message}");
            return 1;
        }
    }

    /// <summary><c>zephra --export-desktop-entry DIR</c>: the archive's entry and icons into DIR.</summary>
    public static int RunExport(string folder)
    {
        try
        {
            foreach (var f in Export(folder)) Console.WriteLine($"wrote {f}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zephra: cannot write the desktop entry into {folder}: {e.Message}");
            return 1;
        }
    }

    // Exec's own quoting (inside double quotes, ", `, $ and \ take a backslash; % is doubled), then the string
    // escape every value gets (\ doubled): the path is always one argument and never a field code.
    public static string QuoteExec(string path)
    {
        var quoted = new StringBuilder("\"");
        foreach (char c in path)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            if (c == '%') quoted.Append('%');
            quoted.Append(c);
        }
        quoted.Append('"');
        return EscapeString(quoted.ToString());
    }

    private static string EscapeString(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            sb.Append(c switch
            {
                '\\' => "\\\\",
                '\n' => "\\n",
                '\t' => "\\t",
                '\r' => "\\r",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }
}
