using Zephra.Server;
using Zephra.Server.Storage;

namespace Server.Tests;

/// <summary>Several SQLite databases in one process, as when servers start and stop beside one another.</summary>
public sealed class DatabaseTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("zephra-databases-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>How many of this process's open files are <paramref name="path"/> (Linux's /proc).</summary>
    private static int OpenHandles(string path) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Count(fd =>
        {
            try
            {
                return fd.LinkTarget == path;
            }
            catch (IOException)
            {
                return false; // closed while we looked
            }
        });

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task ADatabaseClosedClosesOnlyItsOwnPooledConnections()
    {
        var working = new ServerOptions { DataDir = Path.Combine(root, "working") };
        await using var db = new Database(working);
        await Migrations.Apply(db, CancellationToken.None);
        Assert.True(OpenHandles(working.SqlitePath) > 0, "the pool keeps the working database's connection open");
        int held = OpenHandles(working.SqlitePath);

        // Another server's database is opened and closed beside it. That must leave the working one's connections
        // alone: one closed as a request takes it from the pool fails that request.
        var other = new ServerOptions { DataDir = Path.Combine(root, "other") };
        await using (var closing = new Database(other))
            await closing.Read(s => s.Scalar("SELECT 1"), CancellationToken.None);

        Assert.Equal(0, OpenHandles(other.SqlitePath));
        Assert.Equal(held, OpenHandles(working.SqlitePath));
    }
}
