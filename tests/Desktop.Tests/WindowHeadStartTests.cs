/*
 * Drives NativePreload and ComposeCache through delegates that stand in for the library loader,
 * the driver paths, the environment and the folder check, so results don't depend on what the
 * machine has installed. The preload tests record which names were tried and compare that with the
 * count loaded. The path tests build small folder trees under a temporary root and check which
 * path, if any, is chosen. One test uses the real loader, and only on Linux.
 */
using System.Runtime.InteropServices;
using Zephra.Desktop;

namespace Desktop.Tests;

/// <summary>
/// What the window does ahead of opening (the GL driver loaded on another thread, X's compose table kept in the
/// cache) only ever saves time: anything missing, refused or failing leaves the window to start as it always did.
/// </summary>
public sealed class WindowHeadStartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every one gets its own
    /// empty folder.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("zephra-headstart-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    private static nint Handle(string name) => name.Length; // any non-zero handle stands for a library loaded

    [Fact]
    public void Libraries_that_are_missing_or_whose_loading_throws_are_skipped_and_the_rest_still_load()
    {
        var tried = new List<string>();
        // A zero handle and an exception both count as not loaded: four names are tried, in order,
        // and only "a" and "b" add to the count of 2.
        int loaded = NativePreload.LoadAll(["a", "missing", "throws", "b"], name =>
        {
            tried.Add(name);
            return name switch
            {
                "missing" => 0,
                "throws" => throw new BadImageFormatException("not a library"),
                _ => Handle(name),
            };
        });
        Assert.Equal(2, loaded);
        Assert.Equal(["a", "missing", "throws", "b"], tried);
    }

    [Fact]
    public void The_real_loader_loads_what_is_there_and_returns_nothing_for_what_is_not()
    {
        if (!OperatingSystem.IsLinux()) return; // the libraries named are Linux's
        nint Load(string name) => NativeLibrary.TryLoad(name, out var handle) ? handle : 0;
        Assert.Equal(1, NativePreload.LoadAll(["libc.so.6", "libzephra-no-such-library.so.1"], Load));
    }

    /// <summary>
    /// Columns: the setup's name, the names that load, and the count LoadDriver must return. DRIVER
    /// stands for the driver's full path, which depends on the temporary root and isn't known here.
    /// </summary>
    public static TheoryData<string, string[], int> Drivers => new()
    {
        // Mesa's vendor library absent (another vendor's GL, or none): its driver is never looked for.
        { "no mesa", ["libGLX.so.0"], 1 },
        // Mesa present, its driver where the paths say: every one loaded.
        { "mesa and driver", ["libGLX.so.0", "libGLX_mesa.so.0", "DRIVER"], 3 },
        // Mesa present but its driver not in the folder: the window's own loading looks for it.
        { "no driver file", ["libGLX.so.0", "libGLX_mesa.so.0"], 2 },
    };

    [Theory]
    [MemberData(nameof(Drivers))]
    public void The_driver_is_loaded_only_after_mesa_and_only_from_a_file_that_exists(string setup, string[] expected, int count)
    {
        var driver = Path.Combine(root, "dri", "swrast_dri.so");
        // Only this setup creates the file, so in the others both candidate paths are missing and
        // the loader must not be called for them.
        if (setup == "mesa and driver")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(driver)!);
            File.WriteAllText(driver, "stands for the driver");
        }
        var tried = new List<string>();
        int loaded = NativePreload.LoadDriver(
            name =>
            {
                tried.Add(name == driver ? "DRIVER" : name);
                return setup == "no mesa" && name == "libGLX_mesa.so.0" ? 0 : Handle(name);
            },
            _ => [Path.Combine(root, "elsewhere", "swrast_dri.so"), driver]);
        Assert.Equal(count, loaded);
        // A name is recorded before its handle is known, so without Mesa two names are tried
        // though just one loads.
        Assert.Equal(setup == "no mesa" ? ["libGLX.so.0", "libGLX_mesa.so.0"] : expected, tried);
    }

    [Fact]
    public void A_failure_anywhere_in_the_head_start_never_reaches_the_game()
    {
        // All three delegates throw, so Run has to contain each failure separately and still
        // return a count, here 0.
        int loaded = NativePreload.Run(
            name => throw new InvalidOperationException("loader broken"),
            _ => throw new InvalidOperationException("no paths"),
            () => throw new PlatformNotSupportedException("no OpenSSL"));
        Assert.Equal(0, loaded);
        Assert.Equal(0, NativePreload.LoadDriver(_ => 1, _ => throw new IOException("folder unreadable")));
    }

    [Fact]
    public void The_driver_is_looked_for_beside_mesa_or_where_the_user_points_mesa_and_not_beside_nvidia()
    {
        // A colon-separated list gives one path per folder in the order written; the blank entry
        // between the two colons is dropped, and the library folder passed second adds nothing.
        Assert.Equal([Path.Combine("/opt/mesa/dri", "swrast_dri.so"), Path.Combine("/usr/lib/dri", "swrast_dri.so")],
            NativePreload.DriverPaths("/opt/mesa/dri::/usr/lib/dri", "/usr/lib"));
        // With no list given, the driver is expected in the dri folder under the library folder.
        // This must run before the NVIDIA file is written below, since that file in the same root
        // empties the result.
        Assert.Equal([Path.Combine(root, "dri", "swrast_dri.so")], NativePreload.DriverPaths(null, root));
        Assert.Empty(NativePreload.DriverPaths(null, null));
        File.WriteAllText(Path.Combine(root, "libGLX_nvidia.so.0"), "stands for NVIDIA's GLX");
        Assert.Empty(NativePreload.DriverPaths("", root));
    }

    /// <summary>
    /// Columns: the row's name, the variable's value, whether the home holds .compose-cache,
    /// whether the user is root, and the expected folder relative to the temporary root. Null means
    /// no folder is chosen.
    /// </summary>
    public static TheoryData<string, string?, bool, bool, string?> ComposeFolders => new()
    {
        { "nothing chosen", null, false, false, "cache/compose" },
        { "the player's own variable", "/somewhere", false, false, null },
        { "Xlib's own folder in the home", null, true, false, null },
        { "root, for whom Xlib keeps none", null, false, true, null },
    };

    [Theory]
    [MemberData(nameof(ComposeFolders))]
    public void The_compose_cache_goes_to_the_game_cache_only_where_the_player_chose_none(string setup, string? variable, bool homeFolder, bool root, string? expected)
    {
        // The name only labels the row in the test results.
        _ = setup;
        // The bool parameter root hides the field of that name, so the folder is reached through
        // this.root.
        var home = Path.Combine(this.root, "home");
        if (homeFolder) Directory.CreateDirectory(Path.Combine(home, ".compose-cache"));
        var cache = Path.Combine(this.root, "cache");
        string? Environment(string name) => name == ComposeCache.Variable ? variable : null;
        var folder = ComposeCache.FolderFor(Environment, home, root, cache, Directory.Exists);
        Assert.Equal(expected == null ? null : Path.Combine(this.root, expected), folder);
    }
}
