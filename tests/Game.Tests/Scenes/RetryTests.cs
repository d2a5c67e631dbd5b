using Engine;
using Game.Tests.Harness;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Scenes;

/// <summary>RETRY on the game-over card: the save, then the next round at once, by a tap or by the keys.</summary>
public sealed class RetryTests : IDisposable
{
    /// <summary>From pressing RETRY to a block hanging at the hook, ready to drop: seconds of game time.</summary>
    private const float RetryLimit = 1.5f;

    private readonly SceneRun run = new();

    public void Dispose() => run.Dispose();

    private GameHarness H => run.H;

    /// <summary>A round of four perfect landings, lost: the game-over card with RETRY up, and the share offer come and gone or not.</summary>
    private GameManager LoseARound()
    {
        run.PlayRound(4);
        H.StepUntil(() => Ui.retryBtn is { ActiveInHierarchy: true }, 2);
        return Gm;
    }

    private static GameInfo SavedRecord() =>
        SaveFile.FromJson(SaveFile.Decrypt(File.ReadAllText(DataManager.FilePath), DataManager.Instance!.key));

    /// <summary>What was drawn of the screens in the last frame: every text on them.</summary>
    private IEnumerable<string> DrawnTexts() =>
        ((HeadlessRenderer)H.World.Renderer!).Ui.Commands.Where(c => c.Kind == Engine.UI.UiCommandKind.Text).Select(c => c.Text ?? "");

    /// <summary>
    /// Steps from the press until a block hangs at the hook of a new round, and says how long it took; fails if the
    /// lobby's PLAY was ever drawn or the countdown ever ran on the way.
    /// </summary>
    private float UntilTheNextBlock(GameManager ended, float pressed)
    {
        var seen = new HashSet<string>();
        H.StepUntil(() =>
        {
            if (DrawnTexts().Contains("PLAY")) seen.Add("the lobby's PLAY");
            if (UIManager.Instance?.Count is { } count && count.SceneObject.ActiveInHierarchy) seen.Add("the countdown");
            return GameManager.Instance != ended && Gm.GameState == GameState.Playing && PlayerController.CanDrop && run.Hanging() != null;
        }, 5);
        Assert.Empty(seen);
        return Time.GameTime - pressed;
    }

    [Fact]
    public void A_tap_on_retry_saves_and_hangs_the_next_block_within_a_second_and_a_half_without_the_lobby()
    {
        var ended = LoseARound();
        Assert.Equal(4, Scores.HighScore);
        Assert.True(Ui.restartBtn!.ActiveInHierarchy); // PLAY AGAIN is still on the card
        int saves = 0;
        DataManager.SaveFinished += CountSave;
        try
        {
            H.TapOn(Ui.retryBtn!);
            float pressed = Time.GameTime;
            float took = UntilTheNextBlock(ended, pressed);
            Assert.InRange(took, 0, RetryLimit);
        }
        finally
        {
            DataManager.SaveFinished -= CountSave;
        }

        Assert.Equal(1, saves);
        Assert.Equal(4, SavedRecord().score);
        // A whole new round: score back at 0, the character's hearts, the round's screen.
        Assert.Equal((0, 4, false), (Scores.Score, Scores.HighScore, Scores.HasNewHighScore));
        Assert.Equal((GameState.Playing, LobbyState.Game), (Ui.GameState, Ui.lobby_state));
        Assert.Equal(PlayerController.life, Ui.life!.Transform.ChildCount);
        Assert.True(Ui.score!.SceneObject.ActiveInHierarchy);
        Assert.False(Ui.Popup_Loading!.ActiveInHierarchy);
        Assert.False(Ui.shareBtn is { ActiveInHierarchy: true });
        Assert.Equal(0, GameManager.isReviveAlready);

        // And it plays: the hanging block drops and lands.
        run.DropAt(0);
        run.WaitForNext();
        Assert.Single(run.Released(), c => c.isFirstCube);

        void CountSave() => saves++;
    }

    [Fact]
    public void The_share_offer_leaves_the_rounds_numbers_in_sight_and_retry_takes_the_tap()
    {
        var ended = LoseARound();
        H.StepUntil(() => Ui.shareUI is { ActiveInHierarchy: true }, UIManager.ShareOfferDelay + 0.5f);
        var offer = Ui.shareUI!.GetComponent<Engine.UI.UIRect>()!.WorldRect;
        var face = GameHarness.Child(Ui.gameOverCard!.card!, "Card");
        string[] kept = ["Card", "HeroNumber", "OtherNumber", "CoinsEarned", "RetryBtn", "RestartBtn"];
        foreach (var name in kept)
        {
            var rect = (name == "Card" ? face : GameHarness.Child(face, name)).GetComponent<Engine.UI.UIRect>()!.WorldRect;
            Assert.False(rect.Overlaps(offer), $"the share offer covers {name}");
        }
        // A finger on RETRY, the share offer still up: RETRY takes it.
        H.TapOn(Ui.retryBtn!);
        float pressed = Time.GameTime;
        Assert.InRange(UntilTheNextBlock(ended, pressed), 0, RetryLimit);
        Assert.False(Ui.shareUI!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    [InlineData(Key.PadA)]
    public void A_key_pressed_on_the_game_over_card_presses_retry(Key key)
    {
        var ended = LoseARound();
        H.Hold(key);
        Assert.Same(ended, Gm); // a press acts when the key comes up
        H.Release(key);
        float pressed = Time.GameTime;
        Assert.InRange(UntilTheNextBlock(ended, pressed), 0, RetryLimit);
        Assert.Equal(4, SavedRecord().score);
    }

    [Fact]
    public void A_key_held_down_since_the_round_does_not_retry_when_it_comes_up_on_the_card()
    {
        run.WaitForLobby();
        run.StartRound();
        H.Hold(Key.Space); // dropping, and then holding on as the round ends
        Ui.EndGame();
        H.StepUntil(() => Ui.retryBtn is { ActiveInHierarchy: true }, 2);
        var ended = Gm;
        H.Release(Key.Space);
        H.StepSeconds(1f);
        Assert.Same(ended, Gm);
        Assert.Equal(GameState.GameOver, Gm.GameState);

        H.Press(Key.Space); // a press of its own does
        H.StepUntil(() => GameManager.Instance != ended && Gm.GameState == GameState.Playing, RetryLimit);
    }

    [Fact]
    public void The_back_key_on_the_card_still_goes_back_to_the_lobby_and_play_again_too()
    {
        var ended = LoseARound();
        H.Press(Key.Escape);
        H.StepUntil(() => GameManager.Instance != ended && Ui.GameState == GameState.Prepare && Ui.playBtn is { ActiveInHierarchy: true }, 3);
        Assert.Equal(GameState.Prepare, Gm.GameState);

        // PLAY AGAIN from the next round's card: the lobby again, with the countdown before the round.
        run.StartRound();
        Ui.EndGame();
        H.StepUntil(() => Ui.restartBtn is { ActiveInHierarchy: true }, 2);
        ended = Gm;
        H.TapOn(Ui.restartBtn!);
        H.StepUntil(() => GameManager.Instance != ended && Ui.playBtn is { ActiveInHierarchy: true }, 3);
        H.StepSeconds(1f);
        Assert.Equal(GameState.Prepare, Gm.GameState);
    }
}
