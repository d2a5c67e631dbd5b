/*
 * Checks the score keeper's arithmetic, its best-score flag, its events and how it stores its
 * value. The constructor builds the managers on a harness and records what ScoreUpdated and
 * HighscoreUpdated report, so a test can compare both the final state and the notifications.
 */
using Engine;
using Game.Tests.Harness;
using Marlow;
using SecureVars;

namespace Game.Tests.Gameplay;

public sealed class ScoreManagerTests : IDisposable
{
    private readonly GameHarness h = new();
    private readonly Progress.Managers m;
    private readonly List<int> scores = new();
    private readonly List<int> bests = new();

    public ScoreManagerTests()
    {
        m = Progress.Build(h);
        m.Data.CheckFileExist();
        ScoreManager.ScoreUpdated += scores.Add;
        ScoreManager.HighscoreUpdated += bests.Add;
    }

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(0, 0, 1, 1, 1, true, true)] // first point beats a best of 0
    [InlineData(5, 5, 0, 5, 5, false, false)] // equal is not better
    [InlineData(3, 8, 2, 5, 8, false, false)]
    [InlineData(9, 8, -1, 8, 8, false, true)] // after the best was beaten the flag stays
    public void Add_score(int score, int best, int amount, int scoreAfter, int bestAfter, bool bestRaised, bool flag)
    {
        // The starting state is written straight into the properties, which adds nothing to the
        // recorded lists; the single entry expected below comes from AddScore alone.
        m.Scores.HighScore = best;
        m.Scores.Score = score;
        m.Scores.HasNewHighScore = score > best;
        m.Data.gameInfo.score = best;

        m.Scores.AddScore(amount);

        Assert.Equal((scoreAfter, bestAfter, flag), (m.Scores.Score, m.Scores.HighScore, m.Scores.HasNewHighScore));
        // ScoreUpdated is raised once per call, even when the amount is 0 or negative, while
        // HighscoreUpdated is raised only when the best rises.
        Assert.Equal([scoreAfter], scores);
        Assert.Equal(bestRaised ? [bestAfter] : Array.Empty<int>(), bests);
        Assert.Equal(bestAfter, m.Data.gameInfo.score);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 12)]
    public void Reset_clears_the_best_only_before_sign_in_has_finished(bool isGaming, int bestAfter)
    {
        GameManager.isGaming = isGaming;
        m.Scores.HighScore = 12;
        // Adding 20 to a best of 12 sets the new-best flag. The best is then put back to 12, so
        // Reset has a score, a flag and a known best to deal with.
        m.Scores.AddScore(20);
        m.Scores.HighScore = 12;

        m.Scores.Reset();

        Assert.Equal((0, bestAfter, false), (m.Scores.Score, m.Scores.HighScore, m.Scores.HasNewHighScore));
    }

    [Fact]
    public void A_second_score_keeper_changes_nothing_and_does_not_take_over()
    {
        m.Scores.HighScore = 30;
        m.Scores.Score = 4;
        h.Build(() => new SceneObject("ScoreManager").AddComponent<ScoreManager>());
        h.Step();
        Assert.Same(m.Scores, ScoreManager.Instance);
        Assert.Equal((4, 30), (ScoreManager.Instance!.Score, ScoreManager.Instance.HighScore));
    }

    [Fact]
    public void Values_are_masked_in_memory()
    {
        m.Scores.Score = 0;
        Assert.Equal(0, m.Scores.Score);
        // The private field is found by its name, so renaming it breaks this test. A score of 0 is
        // used because 0 XOR a code is the code itself, which lets the raw field be compared with
        // it directly.
        var field = typeof(ScoreManager).GetField("_Score", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        Assert.Equal(SecureConverter.xorCode, (int)field.GetValue(m.Scores)!);
    }
}
