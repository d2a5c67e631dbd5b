/*
 * Exercises the data folder's guards against real files, with a real child process holding the
 * lock in one test. Each test works in a folder named by a new GUID, made in the constructor and
 * deleted in Dispose, so tests cannot meet each other's locks or leftovers. The closing theory
 * needs no folder: it checks integer addition that stops at the limits of int.
 */
using System.Diagnostics;

namespace Engine.Tests.Core;

/// <summary>The data folder's guards: one game per folder, and the leftovers of killed writes cleaned at start.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zephra-tests", Guid.NewGuid().ToString("N"));

    public DataFolderTests()
    {
        Log.WriteToConsole = false;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_folder_lock_is_held_until_let_go()
    {
        using (var first = DataFolderLock.TryTake(dir))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryTake(dir));
        }
        using var again = DataFolderLock.TryTake(dir);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_lock_held_by_another_process_blocks_and_one_left_by_a_killed_process_does_not()
    {
        // flock(1) takes the same kind of lock the game takes (-o: only flock itself holds it, not its sleep);
        // the lock file stays behind after the kill.
        var holder = Process.Start(new ProcessStartInfo("flock", ["-o", "-x", Path.Combine(dir, DataFolderLock.FileName), "sleep", "20"]))!;
        try
        {
            // The child needs a moment to start, so the first tries here may win the lock. A won
            // lock is given up at once, or this test would keep flock waiting. The loop ends on
            // null, or after ten seconds with a lock in hand, which fails the assertion below.
            var until = DateTime.UtcNow.AddSeconds(10);
            DataFolderLock? taken;
            while ((taken = DataFolderLock.TryTake(dir)) != null && DateTime.UtcNow < until)
            {
                taken.Dispose();
                Thread.Sleep(20);
            }
            Assert.Null(taken);
        }
        finally
        {
            holder.Kill(); // SIGKILL
            holder.WaitForExit();
        }
        using var after = WaitFor(() => DataFolderLock.TryTake(dir));
        Assert.NotNull(after);
        Assert.True(File.Exists(Path.Combine(dir, DataFolderLock.FileName)));
    }

    /// <summary>
    /// Tries every 50 ms and gives up with null after about five seconds, so a lock that stays
    /// taken fails the caller's assertion instead of hanging the run.
    /// </summary>
    private static DataFolderLock? WaitFor(Func<DataFolderLock?> take)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            var l = take();
            if (l != null || DateTime.UtcNow > until) return l;
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void Stale_temporary_files_of_other_processes_are_removed_and_nothing_else()
    {
        string kits = Directory.CreateDirectory(Path.Combine(dir, "kits", "cloud")).FullName;
        string guid = Guid.NewGuid().ToString("N");
        // The second file lies two folders down, so the count of 2 below also shows that the sweep
        // enters subfolders.
        var stale = new[] { Path.Combine(dir, $".GameDataZephra2.bin.99999.{guid}.tmp"), Path.Combine(kits, $".GameDataZephra2.bin.4242.{guid}.tmp") };
        var kept = new[]
        {
            Path.Combine(dir, $".prefs.json.{Environment.ProcessId}.{guid}.tmp"), // a write of this process, under way
            Path.Combine(dir, ".notes.tmp"),
            Path.Combine(dir, "GameDataZephra2.bin"),
        };
        foreach (var f in stale.Concat(kept)) File.WriteAllText(f, "x");

        Assert.Equal(2, AtomicFile.RemoveStaleTemps(dir));

        Assert.All(stale, f => Assert.False(File.Exists(f)));
        Assert.All(kept, f => Assert.True(File.Exists(f)));
    }

    /// <summary>
    /// Plain int addition would wrap int.MaxValue + 16 to a negative number; here the sum stays at
    /// int.MaxValue, while 10 + -3 gives the ordinary 7.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 16, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(10, -3, 7)]
    public void Saturated_addition_holds_to_the_int_range(int a, int b, int sum) => Assert.Equal(sum, MathX.AddSaturated(a, b));
}
