using System.Runtime.InteropServices;

namespace Zephra.Tests.Support;

/// <summary>
/// Named pipes for tests, made with the C library's mkfifo, and a guard for code that must not wait on one: a call
/// that has not ended in time fails the test, and its pipes are let go of (the other end opened and closed at once:
/// a stuck reader reads its end of file, a stuck writer's writes fail) so the stuck thread ends too instead of
/// holding the test run.
/// </summary>
internal static class NamedPipe
{
    private const int ReadOnly = 0;
    private const int WriteOnly = 1;
    private const int NonBlocking = 0x800;

    public static void Make(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (MakeFifo(path, 0b110_000_000) != 0) throw new IOException($"mkfifo {path} failed (error {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>Runs <paramref name="call"/>, failing the test when it has not ended within <paramref name="seconds"/> of the wall clock.</summary>
    public static T Within<T>(double seconds, IReadOnlyCollection<string> pipes, Func<T> call)
    {
        var task = Task.Run(call);
        if (task.Wait(TimeSpan.FromSeconds(seconds))) return task.Result;
        while (!task.IsCompleted)
        {
            Thread.Sleep(100);
            foreach (var pipe in pipes)
            {
                foreach (int end in new[] { ReadOnly, WriteOnly })
                {
                    int fd = Open(pipe, end | NonBlocking);
                    if (fd >= 0) Close(fd);
                }
            }
        }
        Assert.Fail($"waited on a named pipe: no end within {seconds} s");
        return default!;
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
