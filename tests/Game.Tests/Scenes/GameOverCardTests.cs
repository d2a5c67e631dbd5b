using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Scenes;

/// <summary>The game-over card: each number under its name, the round's coins, the celebration of a new best.</summary>
public sealed class GameOverCardTests : IDisposable
{
    private readonly SceneRun run = new();

    public void Dispose() => run.Dispose();

    private GameHarness H => run.H;

    private static string TextOf(SceneObject root, string name) => GameHarness.Child(root, name).GetComponent<Label>()!.Text;

    /// <summary>Ends the round now and steps until its card is up.</summary>
    private GameOverCard EndAndShow()
    {
        Ui.EndGame();
        H.StepUntil(() => Ui.restartBtn is { ActiveInHierarchy: true }, 2);
        return Ui.gameOverCard!;
    }

    [Fact]
    public void A_new_best_that_fell_back_shows_the_best_as_new_best_and_this_rounds_own_score_beside_it()
    {
        run.StartRound();
        run.WaitForHanging();
        run.Tap();
        run.WaitForNext();
        run.DropBeside(0);
        run.DropBeside(0); // two perfects in a row: 1 + 2 coins
        Assert.Equal(2, Scores.Score);
        Wallet.RemoveCoins(2); // spending is not a loss of the round's earnings
        Scores.AddScore(3);
        Scores.AddScore(-1); // a breakaway after the best was reached

        var card = EndAndShow();
        var face = card.card!;

        Assert.Equal("5", Ui.score!.Text);
        Assert.Same(card.heroSlot, Ui.score.Transform.Parent); // the big number stands on the card
        Assert.True(Ui.newBestScore!.ActiveInHierarchy);
        Assert.False(card.heroCaption!.SceneObject.ActiveInHierarchy);
        Assert.Equal((GameOverCard.RoundCaption, "4"), (TextOf(face, "OtherCaption"), TextOf(face, "OtherValue")));
        Assert.Equal("+3", TextOf(face, "CoinsValue"));
        Assert.Equal(3, card.CoinsThisRound);

        // The celebration lights its sparkles one by one and switches itself off after five seconds.
        var celebration = card.celebration!;
        Assert.True(celebration.ActiveInHierarchy);
        H.StepSeconds(1.2f);
        int lit = celebration.GetComponentsInChildren<Effect_Disable_Time>().Count;
        Assert.InRange(lit, 2, 4);
        H.StepSeconds(4f);
        Assert.False(celebration.ActiveSelf);
        Assert.True(Ui.newBestScore.ActiveInHierarchy); // the words stay
    }

    [Fact]
    public void A_round_short_of_the_best_shows_this_round_big_and_the_best_beside_it()
    {
        run.StartRound();
        Scores.HighScore = 60;
        Scores.AddScore(12);

        var card = EndAndShow();
        var face = card.card!;

        Assert.Equal("12", Ui.score!.Text);
        Assert.Equal((true, GameOverCard.RoundCaption), (card.heroCaption!.SceneObject.ActiveInHierarchy, card.heroCaption.Text));
        Assert.False(Ui.newBestScore!.ActiveInHierarchy);
        Assert.False(card.celebration!.ActiveInHierarchy);
        Assert.Equal((GameOverCard.BestCaption, "60"), (TextOf(face, "OtherCaption"), TextOf(face, "OtherValue")));
        Assert.Equal("+0", TextOf(face, "CoinsValue"));
        // Below PLAY AGAIN, on the card: the coins-for-video button.
        Assert.NotNull(card.VideoSlot);
        Assert.Same(card.VideoSlot, Ui.watchRewardedAdBtn!.Transform.Parent);
    }

    [Fact]
    public void Play_again_on_the_card_leads_back_to_the_lobby()
    {
        run.StartRound();
        var ended = Ui;
        EndAndShow();
        H.TapOn(Ui.restartBtn!);
        H.StepUntil(() => UIManager.Instance != ended && UIManager.Instance != null, 3);
        H.Step();
        Assert.Equal(GameState.Prepare, Ui.GameState);
        Assert.False(Ui.gameOverCard!.card!.ActiveSelf);
    }
}
