using Game.Tests.Harness;
using System.Numerics;
using Engine;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Scenes;

/// <summary>Whole rounds of the real game scene, headless and seeded.</summary>
public sealed class EndToEndTests
{
    [Fact]
    public void A_tapped_round_lands_perfect_and_good_blocks_loses_its_lives_to_misses_and_ends()
    {
        using var run = new SceneRun(seed: 7);
        var lost = new List<int>();
        run.StartRound();
        Wallet.Coins = 0;
        run.DropAt(0); // the base
        run.WaitForNext();

        // Two perfect, one good, one perfect: 3 points of landings, coins 1 + 2, then the streak starts over at 1.
        foreach (float offset in new[] { 0f, 0f, 1.3f, 0f })
        {
            int score = Scores.Score;
            run.DropBeside(offset);
            lost.Add(PlayerController.life);
            Assert.Equal(score + 1, Scores.Score);
        }
        Assert.Equal((4, 1 + 2 + 1), (Scores.Score, Wallet.Coins));
        Assert.Equal(5, Crane.CubeNumber);
        Assert.Equal(4 * PlayerController.height, Crane.Transform.Position.Y, 3);

        // Misses: each costs a heart and scores nothing, but may knock the top loose, and what breaks away costs a
        // point. The third ends the lives, the offer lapses, the round is over.
        for (int i = 0; i < 3; i++) run.Miss();
        run.H.StepUntil(() => Gm.GameState == GameState.PreGameOver, 2);
        int brokenAway = 5 + 3 - Crane.CubeNumber;
        Assert.Equal((4 - brokenAway, 0), (Scores.Score, PlayerController.life));
        run.H.StepUntil(() => Gm.GameState == GameState.GameOver, 8);
        run.H.StepSeconds(1.1f);

        Assert.True(Ui.restartBtn!.ActiveInHierarchy);
        Assert.Equal([3, 3, 3, 3], lost);
        Assert.Equal(4, Scores.HighScore);
        Assert.True(Scores.HasNewHighScore);
        Assert.All(run.Released().Where(c => !c.fail), c => Assert.True(c.cubeRigid!.IsKinematic));
        Assert.DoesNotContain(run.H.Lines.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>What a bot's run leaves behind: rounds, best, coins and every block's position at each game over and at its end.</summary>
    private static (int Rounds, int Best, int Coins, Vector3[] Towers) Autoplay(int seed, int frames)
    {
        using var run = new SceneRun(seed, autoplay: true, skill: 0f); // a wild aim, so rounds end within the run
        int rounds = 0;
        var towers = new List<Vector3>();
        void Count(GameState s, GameState _)
        {
            if (s != GameState.GameOver) return;
            rounds++;
            towers.AddRange(run.Released().Select(c => c.Transform.Position));
        }
        GameManager.GameStateChanged += Count;
        try
        {
            run.H.Step(frames);
            towers.AddRange(run.Released().Select(c => c.Transform.Position));
        }
        finally
        {
            GameManager.GameStateChanged -= Count;
        }
        Assert.DoesNotContain(run.H.Lines.Lines, l => l.Level == LogLevel.Error);
        return (rounds, Scores.HighScore, Wallet.Coins, towers.ToArray());
    }

    [Fact]
    public void Two_bot_runs_with_one_seed_end_alike_down_to_every_block_of_the_tower()
    {
        var first = Autoplay(seed: 7, frames: 9000);
        var second = Autoplay(seed: 7, frames: 9000);

        Assert.True(first.Rounds >= 1, $"the bot finished {first.Rounds} rounds");
        Assert.NotEmpty(first.Towers);
        Assert.Equal((first.Rounds, first.Best, first.Coins), (second.Rounds, second.Best, second.Coins));
        Assert.Equal(first.Towers, second.Towers);

        var other = Autoplay(seed: 8, frames: 9000);
        Assert.NotEqual(first.Towers, other.Towers); // the seed is what decides
    }
}
