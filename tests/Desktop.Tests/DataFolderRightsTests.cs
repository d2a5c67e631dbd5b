using System.Runtime.InteropServices;
using Marlow;

namespace Desktop.Tests;

/// <summary>
/// The data folder's files (the save, the account, the device identifier, the preferences, the log, the services'
/// state) are readable by the player alone, whatever the umask lets others have.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // Windows keeps access lists, not these rights
public sealed class DataFolderRightsTests : IDisposable
{
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private const UnixFileMode Shared = (UnixFileMode)0b110_100_100; // 0644, what the usual umask gives a file
    private const UnixFileMode SharedFolder = (UnixFileMode)0b111_101_101; // 0755

    // The files a played start-up must have left: without them the check below would prove nothing.
    private static readonly string[] Expected =
        [SaveFile.FileName, "device-id", "prefs.json", "zephra.log", "kits/social.json", "kits/backend.db"];

    private readonly string home = Directory.CreateTempSubdirectory("zephra-rights-").FullName;
    private readonly uint umaskBefore = umask(0b000_010_010); // 022: files come out 0644 unless the game says otherwise

    public void Dispose()
    {
        umask(umaskBefore);
        Directory.Delete(home, true);
    }

    [Fact]
    public void A_folder_the_game_makes_is_the_players_alone()
    {
        string data = Path.Combine(home, "new", "zephra");
        Play(data);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        AssertOwnerOnly(data);
    }

    [Fact]
    public void Files_an_older_version_left_open_to_others_are_closed_at_the_next_start()
    {
        // A folder of the player's own choosing, with what an older version wrote under the usual umask.
        string data = Directory.CreateDirectory(Path.Combine(home, "mine")).FullName;
        File.SetUnixFileMode(data, SharedFolder);
        string kits = Directory.CreateDirectory(Path.Combine(data, "kits")).FullName;
        File.SetUnixFileMode(kits, SharedFolder);
        var left = new Dictionary<string, string>
        {
            ["device-id"] = "0123456789abcdef0123456789abcdef", // a good one is never written again
            ["prefs.json"] = "{}",
            ["kits/social.json"] = """{"loggedIn": false}""",
        };
        foreach (var (name, text) in left)
        {
            File.WriteAllText(Path.Combine(data, name), text);
            File.SetUnixFileMode(Path.Combine(data, name), Shared);
        }

        Play(data);

        Assert.Equal(left["device-id"], File.ReadAllText(Path.Combine(data, "device-id")));
        Assert.Equal(SharedFolder, File.GetUnixFileMode(data)); // the player's folder itself is theirs to set
        AssertOwnerOnly(data);
    }

    private void Play(string data)
    {
        int code = ChildGame.Run(home, ["--headless", "--autoplay", "--seed", "3", "--frames", "1500", "--data-dir", data], 120, out var game);
        using (game) Assert.True(code == 0, $"the game ended with {code}:\n{game.Tail()}");
        foreach (var name in Expected) Assert.True(File.Exists(Path.Combine(data, name)), $"the run left no {name}");
    }

    private static void AssertOwnerOnly(string data)
    {
        var open = new DirectoryInfo(data).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Where(e => (e.UnixFileMode & Others) != 0)
            .Select(e => $"{Path.GetRelativePath(data, e.FullName)} {Convert.ToString((int)e.UnixFileMode, 8)}")
            .ToList();
        Assert.Empty(open);
    }

    [DllImport("libc")]
    private static extern uint umask(uint mask);
}
