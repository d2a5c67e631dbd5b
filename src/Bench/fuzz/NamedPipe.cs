using System.Runtime.InteropServices;

namespace Zephra.Bench;

/// <summary>
/// Named pipes, for the fuzzers to put in the place of a file the game reads: made with the C library's mkfifo, and
/// let go of by opening and closing the other end at once: a reader stuck on one reads its end of file, a stuck
/// writer's writes fail.
/// </summary>
public static class NamedPipe
{
    private const int ReadOnly = 0;
    private const int WriteOnly = 1;

    // O_NONBLOCK: a writer that finds nobody reading fails at once instead of waiting for a reader.
    private static int NonBlocking => OperatingSystem.IsMacOS() ? 0x4 : 0x800;

    /// <summary>Whether this system has named pipes in its file system.</summary>
    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    public static void Make(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (MakeFifo(path, 0b110_000_000) != 0) throw new IOException($"mkfifo {path} failed (error {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>Lets whoever waits on the pipe at <paramref name="path"/> go on; nothing when nobody does.</summary>
    public static void Release(string path)
    {
        foreach (int end in new[] { ReadOnly, WriteOnly })
        {
            int fd = Open(path, end | NonBlocking);
            if (fd >= 0) Close(fd);
        }
    }

    /// <summary>Every named pipe under <paramref name="folder"/> let go of, as <see cref="Release"/> does.</summary>
    public static void ReleaseAll(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            if (Engine.DataFile.KindOf(file) == Engine.EntryKind.Pipe) Release(file);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
