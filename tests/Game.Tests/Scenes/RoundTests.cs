/*
 * Plays the round in the loaded game scene in stepped game time and checks the path from the
 * countdown through deaths and revive offers to game over and the reload. A test drives input
 * through its own SceneRun, then reads the outcome from the game's static state, the UI and the
 * list of sounds played. The static GameStateChanged event feeds a list of the states entered, so
 * a test can check their whole order and not only the last one. Time moves only when the harness
 * steps, so checks after a step may see an event up to one frame late.
 */
using Game.Tests.Harness;
using Engine;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Scenes;

/// <summary>The round in the real game scene: countdown, deaths and revives, game over and the restart.</summary>
public sealed class RoundTests : IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The test framework builds a new instance of the class for each test, so the scene and the
    /// recorded states start fresh.
    /// </summary>
    private readonly SceneRun run = new();
    private readonly List<GameState> states = new();

    public RoundTests() => GameManager.GameStateChanged += Record;

    public void Dispose()
    {
        // The event is static: a handler left on it would go on recording the rounds of later
        // tests.
        GameManager.GameStateChanged -= Record;
        run.Dispose();
    }

    private void Record(GameState newState, GameState oldState) => states.Add(newState);

    private int Played(Sound slot) => run.Audio.History.Count(p => p.Clip == slot.clip);

    [Fact]
    public void The_countdown_shows_3_2_1_Start_a_second_apart_from_half_a_second_and_the_round_starts_at_four_and_a_half()
    {
        run.WaitForLobby();
        float pressed = Time.GameTime;
        Ui.StartGame();
        var firstSeen = new Dictionary<string, float>();
        float playing = float.NaN;
        // If the round does not start within six seconds, playing stays NaN, which sorts below
        // every number and so fails the range check.
        while (float.IsNaN(playing) && Time.GameTime - pressed < 6)
        {
            run.H.Step();
            var count = Ui.Count!;
            // TryAdd keeps the first time a text is seen and ignores the frames in which it stays
            // up.
            if (count.SceneObject.ActiveInHierarchy) firstSeen.TryAdd(count.Text, Time.GameTime - pressed);
            if (Gm.GameState == GameState.Playing) playing = Time.GameTime - pressed;
        }

        Assert.Equal(["3", "2", "1", "Start!"], firstSeen.Keys);
        float[] expected = [0.5f, 1.5f, 2.5f, 3.5f];
        // A text due at 0.5 s may be seen up to one frame later, at about 0.517 s; the extra
        // millisecond absorbs float rounding.
        for (int i = 0; i < 4; i++) Assert.InRange(firstSeen.Values.ElementAt(i), expected[i] - 1e-3f, expected[i] + Frame + 1e-3f);
        Assert.InRange(playing, 4.5f - 1e-3f, 4.5f + Frame + 1e-3f);
        Assert.False(Ui.Count!.SceneObject.ActiveInHierarchy);
        Assert.Equal((3, 1), (Played(Sounds.count), Played(Sounds.start)));
        Assert.Equal([GameState.Playing], states);
    }

    [Fact]
    public void Four_deaths_end_the_round_after_three_revive_offers_priced_100_200_300_paid_with_coins()
    {
        run.StartRound();
        // Enough for all three offers, 100 + 200 + 300 = 600, so 400 must be left at the end.
        Wallet.Coins = 1000;
        int extraLives = 0;
        PlayerController.PlayerGetExtraLife += CountExtra;
        try
        {
            run.DropAt(0);
            run.WaitForNext();
            for (int death = 1; death <= 4; death++)
            {
                for (int life = 3; life > 0; life--)
                {
                    Assert.Equal(life, PlayerController.life);
                    run.Miss();
                }
                // The third miss takes the last life; the new state is checked one step later.
                run.H.Step();
                Assert.Equal(death, GameManager.isReviveAlready);
                // The fourth death brings no offer, so the loop leaves before the revive checks.
                if (death == 4) break;

                Assert.Equal(GameState.PreGameOver, Gm.GameState);
                Assert.True(Ui.Revive_UI!.ActiveInHierarchy);
                Assert.Equal((100 * death).ToString("N0"), Ui.ReviveCost!.Text);
                Assert.NotNull(run.Hanging()); // the next block already waits at the hook
                run.H.StepSeconds(1.5f);
                Assert.Equal(GameState.PreGameOver, Gm.GameState);

                int coins = Wallet.Coins;
                // Reset for each offer, so that the count covers this revive alone.
                extraLives = 0;
                Ui.BuyRevive();
                Assert.Equal((GameState.Playing, coins - 100 * death), (Gm.GameState, Wallet.Coins));
                Assert.False(Ui.Revive_UI.ActiveInHierarchy);
                // Coins bring four lives back, but never more than the character's three hearts.
                Assert.Equal((3, 3, death), (PlayerController.life, extraLives, GameManager.isReviveAlready));
            }
        }
        finally
        {
            PlayerController.PlayerGetExtraLife -= CountExtra;
        }

        Assert.Equal(GameState.GameOver, Gm.GameState);
        Assert.False(Ui.Revive_UI!.ActiveInHierarchy);
        Assert.Equal(1, Played(Sounds.gameOver));
        Assert.Equal(1000 - 600, Wallet.Coins);
        GameState[] offer = [GameState.PreGameOver, GameState.Playing];
        // Eight states in all: the start, three pairs of offer and revive, and the end.
        Assert.Equal([GameState.Playing, .. offer, .. offer, .. offer, GameState.GameOver], states);
        // The tower froze: the revives kept the base, and nothing was rebuilt.
        Assert.Single(run.Released(), c => c.isFirstCube);

        void CountExtra() => extraLives++;
    }

    [Fact]
    public void Too_few_coins_for_the_revive_warn_how_many_are_missing_and_the_lapsed_offer_ends_the_round()
    {
        run.StartRound();
        run.DropAt(0);
        run.WaitForNext();
        for (int i = 0; i < 3; i++) run.Miss();
        run.H.Step();
        Assert.Equal(GameState.PreGameOver, Gm.GameState);
        // The first offer costs 100, so 70 coins leave 30 missing.
        Wallet.Coins = 70;

        Ui.BuyRevive();

        Assert.Equal("Gold -30", Ui.Warning!.Text);
        Assert.True(Ui.Warning.SceneObject.ActiveInHierarchy);
        Assert.Equal((GameState.PreGameOver, 70), (Gm.GameState, Wallet.Coins));
        Assert.True(Ui.Revive_UI!.ActiveInHierarchy);

        // Long enough for an unanswered offer to lapse; the refused purchase must not have closed
        // it earlier.
        run.H.StepSeconds(6.2f);
        Assert.Equal(GameState.GameOver, Gm.GameState);
        Assert.False(Ui.Revive_UI.ActiveInHierarchy);
        Assert.Equal(1, Played(Sounds.gameOver));
    }

    [Fact]
    public void The_restart_saves_and_reloads_keeping_the_flags_that_outlive_the_scene()
    {
        run.StartRound();
        run.DropAt(0);
        run.WaitForNext();
        for (int i = 0; i < 3; i++) run.Miss();
        Ui.EndGame();
        Assert.Equal(GameState.GameOver, Gm.GameState);
        run.H.StepSeconds(1.1f);
        Assert.True(Ui.restartBtn!.ActiveInHierarchy); // the game-over screen, a second after the end
        var oldManager = Gm;
        int saves = 0, lobbyMusic = 0;
        DataManager.SaveFinished += CountSave;
        try
        {
            Ui.RestartGame();
            Assert.Equal(1, saves);
            // Coming back from the characters before the reload: the new scene must know it (no lobby music).
            GameManager.lobby_state_before = LobbyState.Hero;
            // Counted before the reload, so that any lobby music the new scene starts would show
            // as a difference.
            lobbyMusic = Played(Sounds.lobby);
            run.H.StepSeconds(0.15f);
            Assert.Same(oldManager, Gm); // 0.2 s after the save
            // 0.25 s in all since the restart was pressed, which is past the reload.
            run.H.StepSeconds(0.1f);
        }
        finally
        {
            DataManager.SaveFinished -= CountSave;
        }

        Assert.NotSame(oldManager, Gm);
        Assert.True(oldManager.IsDestroyed);
        Assert.Equal((true, 1, LobbyState.Hero), (GameManager.isGaming, GameManager.isReviveAlready, GameManager.lobby_state_before));
        Assert.Equal(GameState.Prepare, Gm.GameState);
        run.H.Step();
        Assert.Equal(lobbyMusic, Played(Sounds.lobby));
        Assert.True(Ui.playBtn!.ActiveInHierarchy);
        Assert.Empty(run.Released());

        void CountSave() => saves++;
    }
}
