namespace Engine.Tests.Core;

/// <summary>Where the data and cache folders go when none is named: each desktop system's own place for them.</summary>
public sealed class DataFolderPlaceTests
{
    private const string Home = "/home/ada";

    public static TheoryData<HostSystem, string?, string, string> Places => new()
    {
        // system, the base folder its convention reads from the environment (null: unset), data folder, cache folder
        { HostSystem.Linux, null, "/home/ada/.local/share/zephra", "/home/ada/.cache/zephra" },
        { HostSystem.Linux, "/xdg", "/xdg/zephra", "/xdg/zephra" },
        { HostSystem.Linux, "", "/home/ada/.local/share/zephra", "/home/ada/.cache/zephra" },
        { HostSystem.Windows, @"C:\Users\ada\AppData\Roaming", Path.Combine(@"C:\Users\ada\AppData\Roaming", "Zephra"), Path.Combine(@"C:\Users\ada\AppData\Roaming", "Zephra", "Cache") },
        { HostSystem.Windows, null, "/home/ada/AppData/Roaming/Zephra", "/home/ada/AppData/Local/Zephra/Cache" },
        { HostSystem.MacOS, null, "/home/ada/Library/Application Support/Zephra", "/home/ada/Library/Caches/Zephra" },
        // macOS has no XDG folders: a variable left over from a Linux habit does not move the game's data.
        { HostSystem.MacOS, "/xdg", "/home/ada/Library/Application Support/Zephra", "/home/ada/Library/Caches/Zephra" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_system_keeps_the_data_where_its_convention_says(HostSystem system, string? baseFolder, string data, string cache)
    {
        // The one base folder stands for every variable the systems read: XDG_DATA_HOME and XDG_CACHE_HOME, APPDATA
        // and LOCALAPPDATA.
        string? Environment(string name) => name is "XDG_DATA_HOME" or "XDG_CACHE_HOME" or "APPDATA" or "LOCALAPPDATA" ? baseFolder : null;
        Assert.Equal((data, cache), (App.DefaultDataFolder(system, Environment, Home), App.DefaultCacheFolder(system, Environment, Home)));
    }
}
