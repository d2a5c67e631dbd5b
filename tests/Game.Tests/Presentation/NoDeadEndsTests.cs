/*
 * Plays the game through buttons, keys and direct calls to show that no screen traps the player,
 * no round stalls and no tuning value stops the crane. NoDeadEndsTests and NoStalledRoundTests run
 * the real scene through SceneRun, while TuningRangeTests builds only the objects it needs in a
 * bare GameHarness. A reload is recognised by GameManager.Instance no longer being the object
 * saved earlier, so a test stores the current one before it acts. Tests of the back key press it
 * once for the upper screen and again to show that the next press reaches the screen below.
 */
using Engine;
using Game.Tests.Harness;
using Kits.Share;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Presentation;

/// <summary>
/// Every round and every screen can be left, and one key press acts once: the real scene driven through its
/// own buttons and keys, as a player would.
/// </summary>
public sealed class NoDeadEndsTests : IDisposable
{
    private readonly SceneRun run = new();
    private readonly List<GameState> states = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so states raised while the SceneRun is
    /// being built are not in the list.
    /// </summary>
    public NoDeadEndsTests() => GameManager.GameStateChanged += Record;

    public void Dispose()
    {
        // The event is static and would go on calling this instance in later tests. Services.Reset
        // then takes out the share service that OpenCover may have installed.
        GameManager.GameStateChanged -= Record;
        Services.Reset();
        run.Dispose();
    }

    private GameHarness H => run.H;

    private void Record(GameState newState, GameState oldState) => states.Add(newState);

    /// <summary>The lobby as a player can use it: loaded, signed in and uncovered.</summary>
    private void WaitForLobby()
    {
        run.WaitForLobby();
        // A lobby that is ready may still lie under the loading pop-up, so this second wait has to
        // come before a tap or a key.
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
        run.DieOnce();
        H.StepSeconds(0.5f);
    }

    [Fact]
    public void No_thanks_closes_the_offer_for_good_and_the_game_over_screen_still_leads_back_to_the_lobby()
    {
        DieOnce();
        Wallet.Coins = 1000;
        var revive = GameHarness.Child(Ui.Revive_UI!, "BuyReviveBtn");
        // Taken while the card is open, because the later tap must hit the same spot after the
        // button is gone.
        var whereReviveWas = GameHarness.CentreOf(revive);
        var firstRound = Gm;

        H.TapOn(GameHarness.Child(Ui.Revive_UI!, "EndGameBtn"));
        Assert.Equal(GameState.GameOver, Gm.GameState);
        Assert.False(Ui.Revive_UI!.ActiveSelf);

        // A late tap where REVIVE stood, before the game-over card comes up there, takes no coins and revives nothing.
        H.Tap(whereReviveWas);
        H.Step(10);
        Assert.Equal((GameState.GameOver, 1000), (Gm.GameState, Wallet.Coins));

        // Long past the offer's six seconds: it never lapses into a second game over.
        H.StepSeconds(7f);
        // An offer that lapsed would raise GameOver and play its sound a second time, so both
        // counts must still be one.
        Assert.Equal(1, states.Count(s => s == GameState.GameOver));
        Assert.Equal(1, run.Audio.History.Count(p => p.Clip == Sounds.gameOver.clip));
        Assert.Equal((GameState.GameOver, 1000), (Gm.GameState, Wallet.Coins));
        Assert.True(Ui.restartBtn!.ActiveInHierarchy);

        if (Ui.shareUI!.ActiveInHierarchy) H.TapOn(GameHarness.Child(Ui.shareUI, "CloseShareBtn")); // the share offer first
        H.TapOn(Ui.restartBtn);
        H.StepUntil(() => GameManager.Instance != firstRound && GameManager.Instance is { GameState: GameState.Prepare }, 5);
        run.WaitForLobby();
    }

    [Fact]
    public void A_revive_asked_for_after_the_round_ended_changes_nothing()
    {
        DieOnce();
        Wallet.Coins = 1000;
        H.TapOn(GameHarness.Child(Ui.Revive_UI!, "EndGameBtn"));

        // The card is closed, so the ways into a revive are called directly; each has to refuse by
        // looking at the state of the round.
        Gm.ReviveGameCoin();
        Gm.ReviveGame();
        Ui.BuyRevive();
        H.Step();

        Assert.Equal((GameState.GameOver, 1000), (Gm.GameState, Wallet.Coins));
        // The start of the round put a Playing in the list as well, so everything before the first
        // GameOver is skipped; only a Playing after it would mean a revive.
        Assert.DoesNotContain(GameState.Playing, states.SkipWhile(s => s != GameState.GameOver));
    }

    [Fact]
    public void The_gold_warning_stands_above_the_revive_card()
    {
        DieOnce();
        // The revive costs 100, so 70 coins are 30 short, which gives the text Gold -30.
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
    /// OpenCover matches these names as text, and its default case opens the share sheet, so a new
    /// or misspelt name would test that sheet again.
    /// </summary>
    public static TheoryData<string> Covers() => new() { "consent prompt", "reward pop-up", "leaderboard view", "share sheet" };

    /// <summary>Opens a cover over the lobby as the player meets it; returns a check that it is gone.</summary>
    private Func<bool> OpenCover(string cover)
    {
        switch (cover)
        {
            case "consent prompt":
                // The starting text only marks that no answer has come. Closing the prompt answers
                // null, which tells closed from still open, and a CoverCount of 0 shows that it no
                // longer holds back the input.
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
                // The sheet is installed as the share service and needs a file to share; the three
                // bytes are not a real picture.
                var sheet = new LocalNativeShare(new Kits.KitSwitches(H.DataDir), _ => { });
                Services.Use(share: sheet);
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
        // Without this check, a cover that never opened would pass the test.
        Assert.False(closed());

        // Held for several frames on purpose: the cover closes during the press, and the frames
        // still held must not count as a new press for the lobby below.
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
        var round = Gm;
        var closed = OpenCover("share sheet");

        H.Press(Key.Escape);
        // Gives a key press that leaked through time to send the game back to the lobby before the
        // round is compared.
        H.StepSeconds(1f);

        Assert.True(closed());
        Assert.Same(round, GameManager.Instance);
        Assert.True(Ui.restartBtn!.ActiveInHierarchy);
        H.Press(Key.Escape); // now it is the game-over screen's: back to the lobby
        H.StepUntil(() => GameManager.Instance != round, 3);
    }

    [Fact]
    public void Escape_on_the_share_card_over_the_game_over_card_closes_only_the_card()
    {
        DieOnce();
        H.TapOn(GameHarness.Child(Ui.Revive_UI!, "EndGameBtn"));
        H.StepUntil(() => Ui.shareUI is { ActiveInHierarchy: true }, UIManager.ShareOfferDelay + 2);
        var round = Gm;

        H.Hold(Key.Escape);
        H.Step(3);
        H.Release(Key.Escape);
        H.StepSeconds(1f);

        Assert.False(Ui.shareUI!.ActiveInHierarchy, "the share card is still open");
        Assert.Same(round, GameManager.Instance);
        // A return to the lobby shows the loading pop-up first, so this catches one that is under
        // way but has not yet replaced the GameManager.
        Assert.False(Ui.Popup_Loading!.ActiveSelf, "the game-over card is on its way to the lobby");
        Assert.True(Ui.restartBtn!.ActiveInHierarchy);
        H.Press(Key.Escape); // now it is the game-over card's: back to the lobby
        H.StepUntil(() => GameManager.Instance != round, 3);
    }

    [Fact]
    public void Taps_on_a_cover_over_the_round_drop_nothing_and_the_back_key_acts_once()
    {
        PlayRound();
        var hanging = run.WaitForHanging();
        new SocialPromptOverlay(() => []).AskLogin(["public_profile"], _ => { });
        H.Step();

        run.Tap();
        H.Press(Key.Space);
        Assert.True(hanging.isNewCube, "a tap on the cover dropped the block beneath it");

        H.Press(Key.Escape); // closes the prompt; the round's back key does nothing anyway
        Assert.Equal(0, PlayerInput.CoverCount);
        // The same tap now drops the same block, which shows that the cover was what stopped it
        // before.
        run.Tap();
        Assert.False(hanging.isNewCube);
    }
}

/// <summary>No round waits for ever on a block, and a flagged restart starts a whole round.</summary>
public sealed class NoStalledRoundTests : IDisposable
{
    private readonly SceneRun run = new();

    public void Dispose() => run.Dispose();

    private GameHarness H => run.H;

    private void PlayOnTheBase()
    {
        run.StartRound();
        run.WaitForHanging();
        run.Tap();
        // Waits for both a standing top and a fresh hanging block, because the tests use the two
        // together.
        H.StepUntil(() => run.Top() != null && run.Hanging() != null, 10);
    }

    [Fact]
    public void A_missed_block_that_comes_to_rest_off_the_tower_counts_as_fallen_and_the_next_block_comes()
    {
        PlayOnTheBase();
        int lives = PlayerController.life;
        var top = run.Top()!;
        // Aims back across the middle: with the top at X 1 the target is -2.6, and with the top at
        // -1 it is 2.6.
        float side = top.Transform.Position.X > 0 ? -3.6f : 3.6f; // whichever side the hook reaches
        run.DropAt(() => top.Transform.Position.X + side);
        var missed = run.Released().First(c => c.previous && !c.isFirstCube);
        H.StepUntil(() => missed.IsDestroyed || missed.fail, 3);
        // The block must still exist, or the wait below would end at once and prove nothing about
        // RestTime.
        Assert.False(missed.IsDestroyed);

        // It lodges somewhere without touching the ground: held still where it is.
        var body = missed.GetComponent<Rigidbody>()!;
        // Without fail forces or an older block, and with a kinematic body, nothing moves the
        // block any more. It cannot reach the ground, so its removal has to come from the RestTime
        // rule.
        missed.failForceX = missed.failForceY = 0;
        missed.oldCube = null;
        body.IsKinematic = true;

        H.StepUntil(() => missed.IsDestroyed, CubeController.RestTime + 0.5f);
        Assert.Equal(lives - 1, PlayerController.life);
        H.StepUntil(() => run.Hanging() != null && PlayerController.CanDrop, 2);
    }

    [Fact]
    public void A_hanging_block_lost_by_any_means_is_replaced_and_one_that_brushes_the_ground_stays()
    {
        PlayOnTheBase();
        var hanging = run.WaitForHanging();
        // Takes the block away without a drop or a judgement, so the usual course that brings the
        // next one never runs and the crane's idle limit has to notice.
        SceneObject.DestroyImmediate(hanging.SceneObject);
        H.StepUntil(() => run.Hanging() != null, PlayerController.IdleLimit + 0.5f);
        Assert.Contains(H.Lines.Texts, t => t == "Crane: no block was in play; hanging the next one.");

        // The rig lowered so far that the block at the hook dips into the ground at the bottom of its bob: it stays in play.
        var next = run.WaitForHanging();
        var ground = H.World.Objects.First(o => o.Name == "Ground");
        float groundTop = ground.Transform.Position.Y + ground.Transform.LossyScale.Y / 2;
        // The first pass of 240 frames finds the lowest point of the bob at the present height,
        // from which the shift is worked out.
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 240; i++)
        {
            lowest = MathF.Min(lowest, next.Transform.Position.Y);
            H.Step();
        }
        // The shift puts the lowest point of the bob one unit above the ground's top: with lowest
        // at 20 and groundTop at 0 it is 19, and 20 - 19 = 1. The three stored positions below
        // move by the same amount, so the rig keeps its shape.
        var down = new System.Numerics.Vector3(0, lowest - (groundTop + 1), 0); // two units into the ground
        PlayerController.originRopePosition -= down;
        PlayerController.originHookPosition -= down;
        PlayerController.oriCubeOnTopPosition -= down;
        // Starts afresh, so that the second pass measures only the lowered rig.
        lowest = float.PositiveInfinity;
        for (int i = 0; i < 240 && !next.IsDestroyed; i++)
        {
            lowest = MathF.Min(lowest, next.Transform.Position.Y);
            H.Step();
        }
        // Guards the result, since a block that stayed high would survive without testing
        // anything. The aim was 1 above the ground's top; 1.5 leaves room for small differences in
        // the bob.
        Assert.True(lowest < groundTop + 1.5f, $"the block never came near the ground (lowest {lowest}, ground {groundTop})");
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void The_restart_flag_starts_a_whole_round_at_once_after_the_reload()
    {
        run.WaitForLobby();
        var lobby = Gm;
        // Set before the reload and has to outlast it, because the new scene goes to Playing
        // without PLAY being pressed.
        lobby.SetRestart(true);
        lobby.RestartGame(0);
        H.StepUntil(() => GameManager.Instance != lobby && GameManager.Instance is { GameState: GameState.Playing }, 3);

        var roster = CharacterManager.Instance!;
        // The expected number comes from the current character; both the lives and the heart icons
        // must equal it a second into the round.
        int hearts = roster.characters[roster.CurrentCharacterIndex].GetComponent<Character>()!.Heart;
        H.StepSeconds(1f);
        Assert.Equal(GameState.Playing, Gm.GameState);
        Assert.True(Crane.SceneObject.ActiveInHierarchy);
        Assert.Equal(hearts, PlayerController.life);
        Assert.NotNull(run.WaitForHanging());
        Assert.Equal(hearts, Ui.life!.Transform.ChildCount);
        Assert.Equal(LobbyState.Game, Ui.lobby_state);
    }
}

/// <summary>Tuning values are held inside their ranges, so no value can stall the crane or the judgement.</summary>
public sealed class TuningRangeTests : IDisposable
{
    private readonly GameHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Each row names a property, a value outside its range and the bound it must come back as. NaN
    /// has its own row because comparisons with it are false, so checks for too small and too large
    /// alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("IncreaseSwayingPoint", 0f, 1f)]
    [InlineData("MinSwaying", 0f, 0.01f)]
    [InlineData("MaxSwaying", 50f, 10f)]
    [InlineData("IncreaseSwayingRatio", -1f, 0.01f)]
    [InlineData("TiltValue", 2f, 1f)]
    [InlineData("Deviation", 0.7f, 0.5f)]
    [InlineData("FallBias", 0f, 0.1f)]
    [InlineData("FallBias", float.NaN, 0.1f)]
    [InlineData("Life", 0f, 1f)]
    [InlineData("Life", 11f, 10f)]
    public void A_value_out_of_range_is_held_at_its_bound_with_one_warning(string name, float value, float held)
    {
        GameManager gm = null!;
        h.Build(() => gm = new SceneObject("GameManager").AddComponent<GameManager>());
        var property = typeof(GameManager).GetProperty(name)!;
        bool integer = property.PropertyType == typeof(int);
        // Counted after the build, so that lines logged during set-up are not taken for the
        // warning.
        int before = h.Lines.Texts.Count();
        // Reflection does not convert a float to an int, so whole-number properties are given a
        // boxed int.
        property.SetValue(gm, integer ? (object)(int)value : value);
        Assert.Equal(held, Convert.ToSingle(property.GetValue(gm)));
        Assert.Single(h.Lines.Texts.Skip(before), t => t.StartsWith("GameManager: ", StringComparison.Ordinal));
        property.SetValue(gm, property.GetValue(gm)); // a value inside its range passes silently
        Assert.Equal(before + 1, h.Lines.Texts.Count());
    }

    [Fact]
    public void A_scene_built_with_a_zero_divisor_still_swings()
    {
        GameManager gm = null!;
        PlayerController crane = null!;
        h.Build(() =>
        {
            gm = new SceneObject("GameManager").AddComponent<GameManager>();
            // Writes the field, not the property, so the zero gets past the setter as a value
            // stored in a scene would. It must read 1 once InitCall has run.
            gm.increaseSwayingPoint = 0;
            crane = new SceneObject("Player").AddComponent<PlayerController>();
            gm.playerController = crane;
        });
        gm.InitCall();
        int errors = Log.ErrorCount;
        crane.cubeNumer = 10;
        Assert.Equal(1, gm.IncreaseSwayingPoint);
        // A swing of infinity or NaN, as a division by zero would give, falls outside this range.
        Assert.InRange(crane.CalculateSwing(0), gm.MinSwaying, gm.MaxSwaying);
        h.Step(5);
        Assert.Equal(errors, Log.ErrorCount);
    }
}
