using System.Runtime.InteropServices;

namespace Zephra.Bench;

/// <summary>
/// Named pipes, for the fuzzers and the tests to put in the place of a file the game reads: made with the C library's
/// mkfifo, and let go of by opening and closing the other end at once (a reader stuck on one reads its end of file,
/// a stuck writer's writes fail), so a call that waits on one where it must not ends instead of holding the run.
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

    /// <summary>Every named pipe under <paramref name="folder"/>; none when the folder is not there.</summary>
    public static IEnumerable<string> Under(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Where(f => Engine.DataFile.KindOf(f) == Engine.EntryKind.Pipe)
            : [];

    /// <summary>
    /// Waits for <paramref name="task"/>; one that has not ended within <paramref name="limit"/> has the pipes
    /// <paramref name="pipes"/> names (asked again each time) let go of every tenth of a second until it ends.
    /// Whether it ended within the limit.
    /// </summary>
    public static bool Wait(Task task, TimeSpan limit, Func<IEnumerable<string>> pipes)
    {
        if (task.Wait(limit)) return true;
        while (!task.IsCompleted)
        {
            Thread.Sleep(100);
            foreach (var pipe in pipes()) Release(pipe);
        }
        return false;
    }

    /// <summary>
    /// Runs <paramref name="call"/> on a thread of its own and waits for it as <see cref="Wait"/> does: its result,
    /// or, when it had not ended within <paramref name="seconds"/> of the wall clock, a <see cref="TimeoutException"/>.
    /// </summary>
    public static T Within<T>(double seconds, IReadOnlyCollection<string> pipes, Func<T> call)
    {
        var task = Task.Run(call);
        if (!Wait(task, TimeSpan.FromSeconds(seconds), () => pipes)) throw new TimeoutException($"waited on a named pipe: no end within {seconds} s");
        return task.Result;
    }

    public static void Within(double seconds, IReadOnlyCollection<string> pipes, Action call) =>
        Within(seconds, pipes, () =>
        {
            call();
            return 0;
        });

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
