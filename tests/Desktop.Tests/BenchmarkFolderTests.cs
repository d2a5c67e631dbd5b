using Engine;

namespace Desktop.Tests;

/// <summary>
/// A benchmark keeps its data in folders of its own: it neither waits for a game on the player's default folder
/// nor keeps one from starting there.
/// </summary>
public sealed class BenchmarkFolderTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("zephra-benchfolder-").FullName;

    public void Dispose() => Directory.Delete(home, true);

    [Fact]
    public void A_benchmark_runs_while_a_game_holds_the_default_folder()
    {
        using var game = new ChildGame(home, ["--headless", "--verbose", "--frames", "2000000000"]);
        // Its first scene is built once it holds the folder; a probe of the lock before that could take it from the game.
        Assert.True(game.WaitForLine("Rankwell.Awake", 60), "the game never started:\n" + game.Tail());
        using (var taken = DataFolderLock.TryTake(ChildGame.DefaultDataFolder(home))) Assert.Null(taken);

        int code = ChildGame.Run(home, ["--bench", "physics"], 120, out var bench);
        using (bench)
        {
            Assert.True(code == 0, $"the benchmark ended with {code}:\n{bench.Tail()}");
            Assert.Contains("engine / bare", bench.Stdout);
        }
        Assert.False(game.HasExited);
        Assert.Empty(Directory.GetFileSystemEntries(bench.TempFolder, "zephra-bench-*")); // and it took its own folder away
    }

    [Fact]
    public void A_game_starts_on_the_default_folder_while_a_benchmark_runs()
    {
        using var bench = new ChildGame(home, ["--bench", "fuzz-files", "400", "--seed", "5"]);
        // Its first case folder shows that it is at work, well past where a lock would have been taken.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!Directory.EnumerateFileSystemEntries(bench.TempFolder, "zephra-fuzz-*").Any())
        {
            Assert.True(DateTime.UtcNow < until && !bench.HasExited, "the benchmark never started its cases:\n" + bench.Tail());
            Thread.Sleep(50);
        }

        int code = ChildGame.Run(home, ["--headless", "--frames", "30"], 120, out var game);
        using (game) Assert.True(code == 0, $"the game ended with {code}:\n{game.Tail()}");
        Assert.False(bench.HasExited); // the game ran while the benchmark did
    }
}
