using System.Diagnostics;
using System.Security.Cryptography;

namespace Engine;

/// <summary>Which device family the game runs on; this desktop build is neither phone platform.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
}

/// <summary>Whether the network can be reached, as the platform reports it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaLocalAreaNetwork,
    ViaCarrierDataNetwork,
}

/// <summary>
/// Application services: the persistent data folder and temporary cache folder, platform identity, opening
/// an address, quitting, network reachability and a stable device identifier.
/// </summary>
public static class App
{
    private static string? dataPath;
    private static string? cachePath;
    private static string? deviceId;

    /// <summary>Persistent data folder: --data-dir, else ZEPHRA_DATA_DIR, else the system's own place (<see cref="DefaultDataFolder"/>).</summary>
    public static string DataPath => dataPath ??= ResolveDataPath(null);

    /// <summary>Temporary cache folder: under the data folder when one was given, else the system's own place (<see cref="DefaultCacheFolder"/>).</summary>
    public static string CachePath => cachePath ??= ResolveCachePath(null);

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    public static NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    /// <summary>Launches an address in the user's browser; set by tests to record instead.</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>
    /// False when the data folder exists but refuses writes for good (read-only, no permission; found by
    /// <see cref="Configure"/>): the game then runs without keeping anything, and says so.
    /// </summary>
    public static bool DataFolderWritable { get; private set; } = true;

    /// <summary>
    /// What the system said when the data folder refused a write at <see cref="Configure"/> for lack of room (a full
    /// disk or quota), or null. The folder still counts as writable: room can come back while the game runs, so
    /// every later write tries again. The game tells the player; nothing is logged here.
    /// </summary>
    public static string? DataFolderFull { get; private set; }

    /// <summary>
    /// Tries to write in a folder and returns what stopped it, or null when it can. The real probe creates and
    /// deletes a small file there; tests put their own in its place.
    /// </summary>
    public static Func<string, Exception?> WriteProbe { get; set; } = ProbeByWriting;

    /// <summary>Whether a failed write says the disk or the user's quota is full: a state that passes when room is made.</summary>
    public static bool IsOutOfSpace(Exception e) =>
        e is IOException && (OperatingSystem.IsWindows()
            ? e.HResult is unchecked((int)0x80070070) or unchecked((int)0x80070027) // ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL
            : e.HResult == 28 || e.HResult == (OperatingSystem.IsLinux() ? 122 : 69)); // ENOSPC, EDQUOT

    /// <summary>
    /// Points the data and cache folders at a given folder (the --data-dir switch), checks that the game can write
    /// there, opens the log file there when asked, and reads the preferences.
    /// </summary>
    /// <exception cref="DataFolderException">The data folder is a file, or cannot be created.</exception>
    public static void Configure(string? dataDirOverride, bool openLog = false)
    {
        dataPath = ResolveDataPath(dataDirOverride);
        string? explicitDir = dataDirOverride ?? Environment.GetEnvironmentVariable("ZEPHRA_DATA_DIR");
        cachePath = ResolveCachePath(string.IsNullOrEmpty(explicitDir) ? null : Path.Combine(dataPath, "cache"));
        deviceId = null;
        DataFile.ForgetWarnings();
        try
        {
            if (File.Exists(dataPath)) throw new IOException("it is a file");
            OwnerOnly.CreateFolder(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException(dataPath, FileOnTheWay(dataPath) is { } file ? $"{file} is a file" : e.Message);
        }
        var refused = WriteProbe(dataPath);
        bool full = refused != null && IsOutOfSpace(refused);
        DataFolderWritable = refused == null || full;
        DataFolderFull = full ? refused!.Message : null;
        if (!DataFolderWritable)
            Log.Warning($"The data folder {dataPath} cannot be written ({refused!.Message}); the game runs without saving anything.");
        else if (openLog)
            Log.OpenFile(Path.Combine(dataPath, LogFileName));
        try
        {
            OwnerOnly.CreateFolder(cachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"The cache folder {cachePath} cannot be made ({e.Message}); nothing is cached.");
        }
        Preferences.Open(dataPath, DataFolderWritable);
    }

    /// <summary>
    /// Raised once by the host as the game closes (the window closed, a quit asked for, the frame limit reached),
    /// before the world is torn down: the last moment to save.
    /// </summary>
    public static event Action? Quitting;

    /// <summary>Called by the host when its frame loop has ended for good.</summary>
    public static void NotifyQuitting() => Quitting?.Invoke();

    /// <summary>The log file's name in the data folder.</summary>
    public const string LogFileName = "zephra.log";

    /// <summary>Asks the host to close the game at the end of this frame.</summary>
    public static void Quit()
    {
        Log.Info("Quit requested.");
        if (World.Current != null) World.Current.QuitRequested = true;
    }

    /// <summary>
    /// Opens an http or https address in the browser through xdg-open with an argument list (never a shell).
    /// Anything else is refused; a missing opener is logged.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open an address that is not http or https: {url}");
            return false;
        }
        if (UrlOpener != null)
        {
            UrlOpener(uri.AbsoluteUri);
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"No way to open addresses on this machine ({e.Message}); wanted {uri.AbsoluteUri}");
            return false;
        }
    }

    /// <summary>A stable identifier for this device: made once at random and kept in the data folder.</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            if (deviceId != null) return deviceId;
            var file = Path.Combine(DataPath, "device-id");
            try
            {
                if (File.Exists(file))
                {
                    var text = DataFile.ReadAllText(file).Trim();
                    if (text.Length == 32 && text.All(Uri.IsHexDigit)) return deviceId = text;
                }
                var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                if (DataFolderWritable) AtomicFile.WriteAllText(file, id);
                return deviceId = id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Device identifier could not be kept in {DataFile.NameOf(file)}: {e.Message}");
                return deviceId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            }
        }
    }

    // The nearest folder on the path that exists as a file instead, if any: the usual reason a folder cannot be made.
    private static string? FileOnTheWay(string folder)
    {
        for (var dir = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir)) return dir;
            if (Directory.Exists(dir)) return null;
        }
        return null;
    }

    private static Exception? ProbeByWriting(string folder)
    {
        var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                fs.WriteByte(0);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    private static string ResolveDataPath(string? overrideDir)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        var env = Environment.GetEnvironmentVariable("ZEPHRA_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        return DefaultDataFolder(ThisSystem, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    private static string ResolveCachePath(string? explicitCache) =>
        explicitCache ?? DefaultCacheFolder(ThisSystem, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The desktop system the game runs on, whose conventions place its folders.</summary>
    public static HostSystem ThisSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>
    /// The data folder when neither --data-dir nor ZEPHRA_DATA_DIR names one, by each system's convention: on Linux
    /// (and other Unix) $XDG_DATA_HOME/zephra, else ~/.local/share/zephra; on Windows %APPDATA%\Zephra; on macOS
    /// ~/Library/Application Support/Zephra.
    /// </summary>
    public static string DefaultDataFolder(HostSystem system, Func<string, string?> environment, string home) => system switch
    {
        HostSystem.Windows => Path.Combine(Given(environment("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming"), "Zephra"),
        HostSystem.MacOS => Path.Combine(home, "Library", "Application Support", "Zephra"),
        _ => Path.Combine(Given(environment("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), "zephra"),
    };

    /// <summary>
    /// The cache folder when no data folder was named: $XDG_CACHE_HOME/zephra (else ~/.cache/zephra) on Linux,
    /// %LOCALAPPDATA%\Zephra\Cache on Windows, ~/Library/Caches/Zephra on macOS.
    /// </summary>
    public static string DefaultCacheFolder(HostSystem system, Func<string, string?> environment, string home) => system switch
    {
        HostSystem.Windows => Path.Combine(Given(environment("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local"), "Zephra", "Cache"),
        HostSystem.MacOS => Path.Combine(home, "Library", "Caches", "Zephra"),
        _ => Path.Combine(Given(environment("XDG_CACHE_HOME")) ?? Path.Combine(home, ".cache"), "zephra"),
    };

    // A base folder from the environment counts when it is set and not empty.
    private static string? Given(string? folder) => string.IsNullOrEmpty(folder) ? null : folder;
}

/// <summary>The desktop systems whose folder conventions the game follows.</summary>
public enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>The data folder is a file, or cannot be made: the game cannot start on it.</summary>
public sealed class DataFolderException(string folder, string reason)
    : IOException($"cannot use {folder} as the data folder: {reason}")
{
    public string Folder { get; } = folder;
}
