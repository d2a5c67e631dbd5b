using Game.Tests.Harness;
using System.Numerics;
using Engine;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Scenes;

/// <summary>
/// The real game scene driven as the window drives it, by display frames of uneven length: the round comes out as it
/// does stepped at a fixed 1/60 s, so how fast the player's display runs never changes a score.
/// </summary>
public sealed class DisplayRateTests
{
    private const int Ticks = 4800;

    /// <summary>What a bot's run leaves: rounds over, the best, coins, the score now and every block's place.</summary>
    private static (int Rounds, int Best, int Coins, int Score, Vector3[] Tower) Play(int seed, Func<float>? displayFrame)
    {
        using var run = new SceneRun(seed, autoplay: true, skill: 0f); // a wild aim, so rounds end within the run
        int rounds = 0;
        void Count(GameState s, GameState _)
        {
            if (s == GameState.GameOver) rounds++;
        }
        GameManager.GameStateChanged += Count;
        try
        {
            if (displayFrame == null)
            {
                run.H.Step(Ticks);
            }
            else
            {
                var loop = new TickLoop(run.H.World);
                while (loop.Ticks < Ticks) loop.Advance(displayFrame(), limit: (int)(Ticks - loop.Ticks));
            }
        }
        finally
        {
            GameManager.GameStateChanged -= Count;
        }
        Assert.DoesNotContain(run.H.Lines.Lines, l => l.Level == LogLevel.Error);
        var tower = run.Released().Select(c => c.Transform.Position).ToArray();
        return (rounds, Scores.HighScore, Wallet.Coins, Scores.Score, tower);
    }

    [Theory]
    [InlineData(7, 30f, 240f)]
    [InlineData(11, 50f, 70f)]
    [InlineData(12, 20f, 144f)]
    public void A_seeded_run_on_a_display_of_jittering_frame_times_ends_as_fixed_stepping_does(int seed, float slowestHz, float fastestHz)
    {
        var fixedRun = Play(seed, null);
        var jitter = new Random(seed * 31 + 1);
        var uneven = Play(seed, () => 1f / (slowestHz + (float)jitter.NextDouble() * (fastestHz - slowestHz)));

        Assert.True(fixedRun.Best >= 1, $"{fixedRun.Rounds} rounds, best {fixedRun.Best}"); // the bot built something
        Assert.Equal((fixedRun.Rounds, fixedRun.Best, fixedRun.Coins, fixedRun.Score), (uneven.Rounds, uneven.Best, uneven.Coins, uneven.Score));
        Assert.Equal(fixedRun.Tower, uneven.Tower);
    }
}
