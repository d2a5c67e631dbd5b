namespace Engine;

/// <summary>
/// One running game per data folder: an exclusive OS lock on "zephra.lock" in the folder, held for the life of the
/// process. The operating system lets go of it when the process ends in any way (a kill included), so a lock left
/// behind never blocks a new start; the file itself means nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "zephra.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>; null when another process holds it. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the lock file cannot be made at all.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None takes an exclusive flock on Unix and a share lock on Windows.
            return new DataFolderLock(new FileStream(path, OwnerOnly.Open(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();

    // A held flock on Unix (EWOULDBLOCK, 11), a sharing or lock violation on Windows (32, 33).
    private static bool IsHeldElsewhere(IOException e) => e.HResult == 11 || (e.HResult & 0xFFFF) is 32 or 33;
}
