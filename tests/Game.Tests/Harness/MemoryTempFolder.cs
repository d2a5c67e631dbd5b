using System.Runtime.CompilerServices;

namespace Game.Tests.Harness;

/// <summary>
/// Puts the process's temporary folder, where every game test keeps its data folders, on the system's memory
/// filesystem when it has one with room (Linux's /dev/shm). The game flushes each file it writes to the device
/// before renaming it into place, and SQLite syncs its journal: on a disk every start-up of a test then waits on
/// the device, which is nothing a test looks at. The memory filesystem keeps the same files, modes, renames, links
/// and pipes. Elsewhere the system's temporary folder stays.
/// </summary>
internal static class MemoryTempFolder
{
    private const string Shm = "/dev/shm";

    // Far more than a test run writes at once (the largest cases write a few tens of megabytes).
    private const long RoomNeeded = 1L << 30;

    [ModuleInitializer]
    internal static void Use()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists(Shm)) return;
        string? before = Environment.GetEnvironmentVariable("TMPDIR");
        string mine;
        try
        {
            if (new DriveInfo(Shm).AvailableFreeSpace < RoomNeeded) return;
            // A folder of this process's own (owner-only, under a name no one else can take), not a shared one.
            Environment.SetEnvironmentVariable("TMPDIR", Shm);
            mine = Directory.CreateTempSubdirectory("zephra-tests-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Environment.SetEnvironmentVariable("TMPDIR", before);
            return;
        }
        Environment.SetEnvironmentVariable("TMPDIR", mine);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(mine, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        };
    }
}
