namespace Engine;

/// <summary>
/// Writes files so that a crash never leaves half of one: a temporary file in the same folder is written,
/// flushed to disk and renamed over the old file. The game's own files are the owner's only (<see cref="OwnerOnly"/>).
/// </summary>
public static class AtomicFile
{
    /// <summary>A test hook: throws after the temporary file is written and before the rename, as a crash would.</summary>
    public static Action<string>? BeforeRename { get; set; }

    /// <summary>Writes a file of the game's own: on Unix it, and any folder made for it, is the owner's only.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, OwnerOnly.FileRights);

    /// <summary>
    /// As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>; on Unix the file is created with
    /// <paramref name="unixMode"/>, or with the usual rights the umask leaves when it is null. Folders made for an
    /// owner-only file are owner-only too.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (unixMode is UnixFileMode wanted && OwnerOnly.Keeps(wanted)) OwnerOnly.CreateFolder(dir);
        else Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (unixMode is UnixFileMode mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            BeforeRename?.Invoke(path);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Removes the temporary files that writes of other processes left in <paramref name="folder"/> (and its
    /// subfolders): a write killed before its rename leaves one. Call it only while holding the folder's
    /// <see cref="DataFolderLock"/>, so no other live process can be writing there. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemps(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        string own = $".{Environment.ProcessId}.";
        int removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        foreach (var temp in Directory.EnumerateFiles(folder, ".*.tmp", options))
        {
            string name = Path.GetFileName(temp);
            if (!IsTempName(name) || name.Contains(own, StringComparison.Ordinal)) continue;
            try
            {
                File.Delete(temp);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"A stale temporary file could not be removed ({name}): {e.Message}");
            }
        }
        if (removed > 0) Log.Info($"Removed {removed} temporary file(s) left by an interrupted write.");
        return removed;
    }

    // ".NAME.PID.GUID.tmp", as WriteAllBytes names them.
    private static bool IsTempName(string name)
    {
        var parts = name[1..^4].Split('.');
        return parts.Length >= 3 && parts[^1].Length == 32 && parts[^1].All(Uri.IsHexDigit) && int.TryParse(parts[^2], out _);
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}
