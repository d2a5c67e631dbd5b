using Engine;
using Game.Tests.Harness;
using Game.Tests.scenes;
using Kits.Share;
using Marlow;
using static Game.Tests.scenes.GameSceneRun;

namespace Game.Tests.presentation;

/// <summary>
/// Every round and every screen can be left, and one key press acts once: the real scene driven through its
/// own buttons and keys, as a player would.
/// </summary>
public sealed class NoDeadEndsTests : IDisposable
{
    private readonly GameSceneRun run = new();
    private readonly List<GameState> states = new();

    /// <summary>
    /// GameStateChanged is static, so this handler has to be removed in Dispose or it would go on
    /// recording for later tests.
    /// </summary>
    public NoDeadEndsTests() => GameManager.GameStateChanged += Record;

    public void Dispose()
    {
        GameManager.GameStateChanged -= Record;
        ShareKit.Reset();
        run.Dispose();
    }

    private GameHarness H => run.H;

    private void Record(GameState newState, GameState oldState) => states.Add(newState);

    /// <summary>The lobby as a player can use it: loaded, signed in and uncovered.</summary>
    private void WaitForLobby()
    {
        run.WaitForLobby();
        // Being signed in is not enough: while the loading cover is up, a tap would not reach the
        // lobby's buttons.
        H.StepUntil(() => !Ui.Popup_Loading!.ActiveSelf, 15);
    }

    /// <summary>PLAY tapped in the lobby, then the countdown.</summary>
    private void PlayRound()
    {
        WaitForLobby();
        H.TapOn(Ui.playBtn!);
        H.StepUntil(() => Gm.GameState == GameState.Playing, 6);
    }

    /// <summary>A round lost down to its revive offer: one life left, then a miss.</summary>
    private void DieOnce()
    {
        PlayRound();
        run.WaitForHanging();
        run.Tap(); // the base block
        H.StepUntil(() => run.Top() != null, 10);
        PlayerController.life = 1;
        run.Miss();
        H.StepUntil(() => Gm.GameState == GameState.PreGameOver, 5);
        H.StepSeconds(0.5f);
    }

    [Fact]
    public void No_thanks_closes_the_offer_for_good_and_the_game_over_screen_still_leads_back_to_the_lobby()
    {
        DieOnce();
        // Enough gold to pay for a revive, so an accepted tap would show both as spent coins and
        // as a changed state.
        Wallet.Coins = 1000;
        var revive = GameHarness.Child(Ui.Revive_UI!, "BuyReviveBtn");
        // The centre is taken while the card is open, because the test later taps this spot after
        // the card has closed.
        var whereReviveWas = GameHarness.CentreOf(revive);
        var firstRound = Gm;

        H.TapOn(GameHarness.Child(Ui.Revive_UI!, "EndGameBtn"));
        Assert.Equal(GameState.GameOver, Gm.GameState);
        Assert.False(Ui.Revive_UI!.ActiveSelf);

        // Long past the offer's six seconds: it never lapses into a second game over.
        H.StepSeconds(7f);
        Assert.Equal(1, states.Count(s => s == GameState.GameOver));
        Assert.Equal(1, run.Audio.History.Count(p => p.Clip == Sounds.gameOver.clip));

        // A tap where REVIVE stood takes no coins and revives nothing.
        H.Tap(whereReviveWas);
        H.Step(10);
        Assert.Equal((GameState.GameOver, 1000), (Gm.GameState, Wallet.Coins));
        Assert.True(Ui.restartBtn!.ActiveInHierarchy);

        if (Ui.shareUI!.ActiveInHierarchy) H.TapOn(GameHarness.Child(Ui.shareUI, "CloseShareBtn")); // the share offer first
        H.TapOn(Ui.restartBtn);
        // A different manager in the Prepare state proves the scene was reloaded; the old one
        // merely changing state would not pass.
        H.StepUntil(() => GameManager.Instance != firstRound && GameManager.Instance is { GameState: GameState.Prepare }, 5);
        run.WaitForLobby();
    }

    [Fact]
    public void A_revive_asked_for_after_the_round_ended_changes_nothing()
    {
        DieOnce();
        Wallet.Coins = 1000;
        H.TapOn(GameHarness.Child(Ui.Revive_UI!, "EndGameBtn"));

        // Calls the ways into a revive directly, since with the card closed no button leads to
        // them; each has to check the state for itself.
        Gm.ReviveGameCoin();
        Gm.ReviveGame();
        Ui.BuyRevive();
        H.Step();

        Assert.Equal((GameState.GameOver, 1000), (Gm.GameState, Wallet.Coins));
        // Everything before the game-over is skipped, because the round itself was entered through
        // Playing.
        Assert.DoesNotContain(GameState.Playing, states.SkipWhile(s => s != GameState.GameOver));
    }

    [Fact]
    public void The_gold_warning_stands_above_the_revive_card()
    {
        DieOnce();
        // A revive costs 100, so 70 coins leave the player 30 short, the figure in the warning.
        Wallet.Coins = 70;
        H.TapOn(GameHarness.Child(Ui.Revive_UI!, "BuyReviveBtn"));

        Assert.True(Ui.Warning!.SceneObject.ActiveInHierarchy);
        Assert.Equal("Gold -30", Ui.Warning.Text);
        var warningCanvas = Ui.Warning.GetComponentInParent<Engine.UI.Canvas>()!;
        var cardCanvas = Ui.Revive_UI!.GetComponentInParent<Engine.UI.Canvas>()!;
        Assert.True(warningCanvas.SortOrder > cardCanvas.SortOrder, "the warning is drawn beneath the revive card");
        Assert.Equal(GameState.PreGameOver, Gm.GameState); // the countdown goes on
    }

    /// <summary>
    /// Each name selects a branch of OpenCover; the share sheet is the one handled by its default
    /// branch.
    /// </summary>
    public static TheoryData<string> Covers() => new() { "consent prompt", "reward pop-up", "leaderboard view", "share sheet" };

    /// <summary>Opens a cover over the lobby as the player meets it; returns a check that it is gone.</summary>
    private Func<bool> OpenCover(string cover)
    {
        switch (cover)
        {
            case "consent prompt":
                string? answer = "none yet";
                new SocialPromptOverlay(() => []).AskLogin(["public_profile"], a => answer = a);
                H.Step();
                return () => answer == null && PlayerInput.CoverCount == 0;
            case "reward pop-up":
                H.TapOn(GameHarness.Child(Ui.dailyRewardBtn!, "Face"));
                Assert.True(Ui.rewardUI!.ActiveInHierarchy, "the reward pop-up did not open");
                // While the gift opens the back key is swallowed; then it closes the pop-up.
                H.StepUntil(() => !Ui.rewardUI.GetComponent<RewardUIController>()!.isRewarding, 10);
                return () => !Ui.rewardUI!.ActiveInHierarchy;
            case "leaderboard view":
                new GameServiceOverlay().ShowLeaderboard(H.Service);
                H.Step();
                return () => H.World.FindFirst<ModalOverlay>() == null;
            default:
                var sheet = new LocalNativeShare(H.DataDir, _ => { });
                ShareKit.Native = sheet;
                var picture = Path.Combine(H.DataDir, "tower.png");
                File.WriteAllBytes(picture, [1, 2, 3]);
                sheet.ShareFile(picture, "My tower", "Look");
                H.Step();
                return () => sheet.Overlay == null;
        }
    }

    [Theory]
    [MemberData(nameof(Covers))]
    public void Escape_on_a_cover_over_the_lobby_closes_only_the_cover(string cover)
    {
        WaitForLobby();
        H.StepSeconds(0.5f);
        var closed = OpenCover(cover);
        // Confirms that the cover did open; without this a cover that failed to appear would pass
        // the test.
        Assert.False(closed());

        // Held over several steps on purpose: a key that is still down after the cover has closed
        // must not count as a second press for the lobby beneath.
        H.Hold(Key.Escape);
        H.Step(5);
        H.Release(Key.Escape);
        H.Step(3);

        Assert.True(closed(), $"the {cover} is still open");
        Assert.False(Ui.endUI!.ActiveSelf, "the exit panel opened behind the cover");
        Assert.Equal(LobbyState.Lobby, Ui.lobby_state);

        // The next press is the lobby's again.
        H.Press(Key.Escape);
        Assert.True(Ui.endUI.ActiveSelf);
    }

    [Fact]
    public void Escape_on_the_share_sheet_over_the_game_over_screen_closes_the_sheet_and_stays()
    {
        DieOnce();
        H.TapOn(GameHarness.Child(Ui.Revive_UI!, "EndGameBtn"));
        H.StepUntil(() => Ui.restartBtn is { ActiveInHierarchy: true }, 3);
        // The manager stands for the round. It is replaced when the scene reloads, so the same
        // instance later means the player stayed on this screen.
        var round = Gm;
        var closed = OpenCover("share sheet");

        H.Press(Key.Escape);
        // A full second gives an unwanted return to the lobby time to happen before the check.
        H.StepSeconds(1f);

        Assert.True(closed());
        Assert.Same(round, GameManager.Instance);
        Assert.True(Ui.restartBtn!.ActiveInHierarchy);
        H.Press(Key.Escape); // now it is the game-over screen's: back to the lobby
        H.StepUntil(() => GameManager.Instance != round, 3);
    }

    [Fact]
    public void Taps_on_a_cover_over_the_round_drop_nothing_and_the_back_key_acts_once()
    {
        PlayRound();
        var hanging = run.WaitForHanging();
        new SocialPromptOverlay(() => []).AskLogin(["public_profile"], _ => { });
        H.Step();

        // Both ways of dropping are tried, a tap and the space key, and neither may reach the
        // block under the prompt.
        run.Tap();
        H.Press(Key.Space);
        Assert.True(hanging.isNewCube, "a tap on the cover dropped the block beneath it");

        H.Press(Key.Escape); // closes the prompt; the round's back key does nothing anyway
        Assert.Equal(0, PlayerInput.CoverCount);
        // The same tap works once the cover is gone, which shows that the cover was what held it
        // back.
        run.Tap();
        Assert.False(hanging.isNewCube);
    }
}
