using System.Runtime.InteropServices;

namespace Zephra.Desktop;

/// <summary>
/// Lets X11 keep the compose table it parses for the window's input method (half a megabyte of text, parsed twice
/// as the window opens) as a ready-made file in the game's cache folder, which later launches map instead of parsing.
/// Xlib does this by itself in <c>~/.compose-cache</c> when that folder exists, or where XCOMPOSECACHE points; this
/// points it at the game's cache when the player chose neither. Xlib keeps no such cache for root, and checks the
/// file against the compose table it came from, so dead keys and compose sequences type as they always do.
/// </summary>
public static class ComposeCache
{
    public const string Variable = "XCOMPOSECACHE";

    /// <summary>
    /// The folder to point Xlib at, or null to leave it be: the player set the variable, or has Xlib's own folder in
    /// <paramref name="home"/>, or runs as root (Xlib would not use it).
    /// </summary>
    public static string? FolderFor(Func<string, string?> environment, string? home, bool root, string cacheFolder, Func<string, bool> folderExists)
    {
        if (root || !string.IsNullOrEmpty(environment(Variable))) return null;
        if (!string.IsNullOrEmpty(home) && folderExists(Path.Combine(home, ".compose-cache"))) return null;
        return Path.Combine(cacheFolder, "compose");
    }

    /// <summary>
    /// On Linux, before anything talks to X: makes the folder (owner-only, as Xlib asks of it) and sets the variable
    /// for this process's native code. Returns the folder used, or null; never throws (the window then parses the
    /// table as it always did).
    /// </summary>
    public static string? Use(string cacheFolder)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var folder = FolderFor(Environment.GetEnvironmentVariable, Environment.GetEnvironmentVariable("HOME"), geteuid() == 0, cacheFolder, Directory.Exists);
            if (folder == null) return null;
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // .NET keeps its own copy of the environment: native code (Xlib) reads the process's, set through libc.
            // Not overwriting: a value already there stands.
            return setenv(Variable, folder, 0) == 0 ? folder : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint geteuid();
}
