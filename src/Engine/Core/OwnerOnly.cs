namespace Engine;

/// <summary>
/// The data folder holds the player's progress, purchases, account and device identifier: on Unix its files are
/// made readable and writable by their owner only (0600) and the folders the game makes are the owner's only
/// (0700), whatever the umask lets others have. Windows keeps its own access lists, so nothing is done there.
/// </summary>
public static class OwnerOnly
{
    /// <summary>Read and write for the owner: the mode of every file the game keeps.</summary>
    public const UnixFileMode FileRights = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Read, write and enter for the owner: the mode of every folder the game makes.</summary>
    public const UnixFileMode FolderRights = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Whether <paramref name="mode"/> lets nobody but the owner in.</summary>
    public static bool Keeps(UnixFileMode mode) => (mode & Others) == 0;

    /// <summary>Makes a folder (and the missing ones above it) for the owner only; one that exists is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderRights);
    }

    /// <summary>Options to open <paramref name="mode"/> a file that, when this makes it, is the owner's only.</summary>
    public static FileStreamOptions Open(FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode != FileMode.Open && mode != FileMode.Truncate) options.UnixCreateMode = FileRights;
        return options;
    }

    /// <summary>
    /// Takes from others what they may do with the files and folders below <paramref name="folder"/> (not the folder
    /// itself, which may be one the player chose): those left by an older version of the game, or moved in, become
    /// the owner's only. Links are not followed. Call it while holding the folder's <see cref="DataFolderLock"/>.
    /// Returns how many were changed.
    /// </summary>
    public static int Tighten(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return 0;
        int changed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        try
        {
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", options))
            {
                try
                {
                    var mode = entry.UnixFileMode;
                    if (Keeps(mode)) continue;
                    entry.UnixFileMode = mode & ~Others;
                    changed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Not ours to change (another owner, a read-only disk): it stays as it is.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The data folder's files could not all be made private: {e.Message}");
        }
        if (changed > 0) Log.Info($"Made {changed} file(s) and folder(s) of the data folder readable by their owner only.");
        return changed;
    }
}
