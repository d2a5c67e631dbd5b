/*
 * Installs the desktop entry and icons into a temporary data folder, reads them back, and
 * uninstalls them again. The remaining tests check the text and path rules on plain strings,
 * without touching the disk. xUnit builds a new instance for each test case, so each has its own
 * folder, deleted in Dispose.
 */
using Engine;
using Zephra.Desktop;

namespace Desktop.Tests;

/// <summary>The desktop menu's entry and icons: written where the desktop looks, and taken out exactly.</summary>
public sealed class DesktopEntryTests : IDisposable
{
    private readonly string dataHome = Directory.CreateTempSubdirectory("zephra-entry-").FullName;

    public void Dispose() => Directory.Delete(dataHome, true);

    [Fact]
    public void Install_writes_the_entry_and_each_icon_size_and_uninstall_takes_out_only_those()
    {
        // Another program's files in the same folders stay.
        var neighbour = Path.Combine(dataHome, "icons", "hicolor", "48x48", "apps", "other.png");
        Directory.CreateDirectory(Path.GetDirectoryName(neighbour)!);
        File.WriteAllText(neighbour, "theirs");

        var written = DesktopEntry.Install(dataHome, "/opt/zephra/zephra");

        // One entry file plus the seven icon sizes looped over below.
        Assert.Equal(1 + 7, written.Count);
        var entry = File.ReadAllText(Path.Combine(dataHome, "applications", "zephra.desktop"));
        // The newlines on both sides pin the whole line, so a longer value or a key merely ending
        // in Exec would not match.
        Assert.Contains("\nExec=\"/opt/zephra/zephra\"\n", entry);
        Assert.Contains("\nIcon=zephra\n", entry);
        foreach (int size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            var icon = Png.Decode(File.ReadAllBytes(Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", "zephra.png")));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }

        // The lists are compared in order, so Uninstall has to report the same paths in the same
        // sequence as Install.
        Assert.Equal(written, DesktopEntry.Uninstall(dataHome));
        Assert.All(written, f => Assert.False(File.Exists(f), f));
        Assert.Equal("theirs", File.ReadAllText(neighbour));
        Assert.Empty(DesktopEntry.Uninstall(dataHome)); // nothing left to take
    }

    [Theory]
    // The path as it is, and Exec's value: always one quoted argument, its specials escaped, no field code.
    [InlineData("/opt/zephra/zephra", "\"/opt/zephra/zephra\"")]
    [InlineData("/home/ada/My Games/zephra", "\"/home/ada/My Games/zephra\"")]
    [InlineData("/home/ada/100%/zephra", "\"/home/ada/100%%/zephra\"")]
    [InlineData("/home/$USER/`id`/zephra", "\"/home/\\\\$USER/\\\\`id\\\\`/zephra\"")]
    [InlineData("/a\"b\\c/zephra", "\"/a\\\\\"b\\\\\\\\c/zephra\"")]
    public void The_executable_path_is_quoted_so_nothing_in_it_adds_an_argument(string path, string exec)
    {
        // Two escapings stack here: quoting puts a backslash before a special, and the entry's
        // string format doubles that backslash. So $ becomes \\$ and one backslash becomes four,
        // while % is doubled because a single one starts a field code.
        Assert.Equal(exec, DesktopEntry.QuoteExec(path));
        Assert.Contains($"\nExec={exec}\n", DesktopEntry.Text(path));
    }

    /// <summary>
    /// A relative XDG_DATA_HOME counts as unset, so both it and null fall back to .local/share
    /// under the home.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/xdg")]
    [InlineData(null, "/home/ada/.local/share")]
    [InlineData("relative/share", "/home/ada/.local/share")]
    public void The_entry_goes_under_the_user_data_folder_of_the_desktop(string? xdg, string expected) =>
        Assert.Equal(expected, DesktopEntry.DataHome(name => name == "XDG_DATA_HOME" ? xdg : null, "/home/ada"));
}
