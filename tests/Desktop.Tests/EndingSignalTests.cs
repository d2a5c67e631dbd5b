using System.Text.Json;
using Marlow;

namespace Desktop.Tests;

/// <summary>
/// A logout (SIGTERM), a Ctrl+C (SIGINT) or a closed terminal (SIGHUP) in the middle of a round: the game closes as
/// a quit does, so the round's best and coins are in the save and the exit code is 0.
/// </summary>
public sealed class EndingSignalTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("zephra-signal-").FullName;

    public void Dispose() => Directory.Delete(home, true);

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void An_ending_signal_mid_round_saves_the_round_and_ends_well(string name, int signal)
    {
        string data = Path.Combine(home, "data");
        using var game = new ChildGame(home, ["--headless", "--verbose", "--autoplay", "--seed", "11", "--frames", "2000000000", "--data-dir", data], defaultSignals: true);
        // The first time out of hearts: the round has built a tower and goes on (a revive follows).
        Assert.True(game.WaitForLine("Round: Playing -> PreGameOver", 120), "the round never reached its first revive offer:\n" + game.Tail());
        var signalled = DateTime.Now;
        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit(60));
        Assert.Contains($"{name} received", game.Stderr);
        using var summary = JsonDocument.Parse(game.Stdout.Trim().Split('\n')[^1]);
        var run = summary.RootElement;
        Assert.Equal(0, run.GetProperty("rounds").GetInt32()); // no game over wrote the file: the round was cut short
        int best = run.GetProperty("bestScore").GetInt32();
        int coins = run.GetProperty("coins").GetInt32();
        Assert.True(best > 0 && coins > 0, $"the round had earned nothing to lose (best {best}, coins {coins})");

        var saved = SaveFile.ReadWhole(File.ReadAllBytes(Path.Combine(data, SaveFile.FileName)), GameSettings.SaveKey, out string? why);
        Assert.True(saved != null, why);
        Assert.Equal((best, coins), (saved.score, saved.gold));
        Assert.True(saved.date >= signalled.AddSeconds(-1), $"the save was written at {saved.date:O}, before the {name} at {signalled:O}");
    }
}
