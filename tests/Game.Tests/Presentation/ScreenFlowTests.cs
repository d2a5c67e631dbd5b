/*
 * Runs the loaded game scene through a scripted run and checks which lobby state and which objects
 * each action leaves behind. One group opens a panel or reaches a moment of the round, sends
 * Escape and compares the UIManager before and after. The other forces scene objects into the
 * wrong state, calls one UI step and reads them back through a name table. Each test starts with
 * LoadLobby, because the run is created without loading and the UI can't be reached before that.
 */
using Game.Tests.Harness;
using Engine;
using Marlow;

namespace Game.Tests.Presentation;

/// <summary>The lobby state machine and its back key, and the panel sets, on the real game scene.</summary>
public sealed class ScreenFlowTests : IDisposable
{
    private readonly SceneRun run = new(scriptedSocial: true, load: false);

    /// <summary>
    /// Looked up on each use, so after a restart it gives the new manager. A test that needs the
    /// old one must keep it in a local first.
    /// </summary>
    private static UIManager Ui => SceneRun.Ui;

    public void Dispose() => run.Dispose();

    // ---- the back key ----

    public static TheoryData<string, LobbyState> Panels => new()
    {
        { "lobby", LobbyState.End },
        { "exit", LobbyState.Lobby },
        { "settings", LobbyState.Lobby },
        { "store", LobbyState.Lobby },
        { "characters", LobbyState.Lobby },
        { "leaderboard", LobbyState.Lobby },
    };

    /// <summary>
    /// The key is held and released in two separate steps, so a panel that closes on key down fails
    /// before the release is tried. In the "lobby" row nothing is open and the release must raise
    /// the exit panel; in the "exit" row that same panel must go down again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Panels))]
    public void The_back_key_acts_on_release_and_closes_the_open_panel_or_offers_the_exit(string open, LobbyState after)
    {
        run.LoadLobby();
        var (state, panel) = Open(open);
        Assert.Equal(state, Ui.lobby_state);

        run.H.Hold(Key.Escape);
        Assert.Equal(state, Ui.lobby_state);
        Assert.True(panel == null || panel.ActiveSelf, "the panel closed while the key was still down");

        run.H.Release(Key.Escape);
        Assert.Equal(after, Ui.lobby_state);
        // The exit panel is up exactly when the key opened it; every other panel is closed and the lobby shows.
        Assert.Equal(after == LobbyState.End, Ui.endUI!.ActiveSelf);
        if (panel != null && panel != Ui.endUI) Assert.False(panel.ActiveSelf);
        // The "characters" row enters with the main canvas off, as Open asserts, so here it proves
        // that closing brings the canvas back.
        Assert.True(Ui.mainCanvas!.ActiveSelf);
        Assert.True(Ui.playBtn!.ActiveInHierarchy);
    }

    /// <summary>
    /// Returns the state and panel that should result, not what the manager reports; the caller
    /// compares the two before it touches the key.
    /// </summary>
    private (LobbyState State, SceneObject? Panel) Open(string which)
    {
        switch (which)
        {
            case "lobby":
                return (LobbyState.Lobby, null);
            case "exit":
                Ui.ShowEndUI();
                return (LobbyState.End, Ui.endUI);
            case "settings":
                Ui.ShowSettingsUI();
                return (LobbyState.Setting, Ui.settingsUI);
            case "store":
                Ui.ShowStoreUI();
                return (LobbyState.Store, Ui.storeUI);
            case "characters":
                Ui.ShowCharacterSelectionScene();
                Assert.False(Ui.mainCanvas!.ActiveSelf);
                return (LobbyState.Hero, Ui.characterSelectionUI);
            case "leaderboard":
                Ui.ShowLeaderboardUI();
                return (LobbyState.Leader, Ui.leaderboardUI);
            default:
                throw new ArgumentOutOfRangeException(nameof(which));
        }
    }

    [Theory]
    [InlineData("countdown")]
    [InlineData("round")]
    [InlineData("revive offer")]
    [InlineData("the second before the game-over screen")]
    public void During_the_round_the_back_key_does_nothing(string moment)
    {
        run.LoadLobby();
        // Kept so that the check after the key press can tell a reloaded scene, which would bring
        // another manager, from an untouched one.
        var ui = Ui;
        Ui.StartGame();
        run.H.StepSeconds(1f);
        // The countdown row stops one second after the start. The others run on until play begins
        // and then trigger their event, with a single step after it, so the game-over row presses
        // the key before its screen is up.
        if (moment != "countdown")
        {
            run.H.StepUntil(() => SceneRun.Gm.GameState == GameState.Playing, 6);
            if (moment == "revive offer") SceneRun.Gm.GameRevive();
            if (moment.StartsWith("the second", StringComparison.Ordinal)) SceneRun.Gm.GameOver();
            run.H.Step();
        }
        var state = ui.lobby_state;
        var round = SceneRun.Gm.GameState;
        bool revive = Ui.Revive_UI!.ActiveSelf;

        run.H.Press(Key.Escape);

        Assert.Same(ui, UIManager.Instance);
        Assert.Equal(state, ui.lobby_state);
        Assert.Equal(round, SceneRun.Gm.GameState);
        Assert.Equal(revive, Ui.Revive_UI.ActiveSelf);
        Assert.False(Ui.endUI!.ActiveSelf);
        Assert.False(run.Covered);
        // Checks the setup rather than the key: the revive panel must have been up in its own row
        // and in no other, or the unchanged-state checks above would prove little.
        Assert.Equal(moment == "revive offer", revive);
    }

    [Fact]
    public void On_the_game_over_screen_the_back_key_restarts_into_a_fresh_lobby()
    {
        run.LoadLobby();
        run.StartRound();
        SceneRun.Gm.GameOver();
        // The key is ignored until this screen is up, as the test above shows for the second
        // before it, so the press has to wait for the button.
        run.H.StepUntil(() => Ui.restartBtn!.ActiveInHierarchy, 2);
        var ended = Ui;

        run.H.Press(Key.Escape);
        // Both conditions are needed: a moment with no manager at all also differs from the old
        // one, and the checks below need the new one.
        run.H.StepUntil(() => UIManager.Instance != ended && UIManager.Instance != null, 3);

        Assert.True(ended.IsDestroyed);
        Assert.Equal(LobbyState.Lobby, Ui.lobby_state);
        Assert.Equal(GameState.Prepare, Ui.GameState);
        run.H.StepUntil(() => !run.Covered, 15);
        Assert.True(Ui.playBtn!.ActiveInHierarchy);
        Assert.False(Ui.restartBtn!.ActiveSelf);
    }

    // ---- the panel sets ----

    // The coins-for-video button comes with the ads and is not in the scene yet.
    private static readonly Dictionary<string, Func<UIManager, SceneObject?>> Objects = new()
    {
        ["mainCanvas"] = u => u.mainCanvas,
        ["characterSelectionUI"] = u => u.characterSelectionUI,
        ["header"] = u => u.header,
        ["title"] = u => u.title,
        ["titleEffect"] = u => u.titleEffect,
        ["score"] = u => u.score?.SceneObject,
        ["scoreEffect"] = u => u.scoreEffect,
        ["newBestScore"] = u => u.newBestScore,
        ["playBtn"] = u => u.playBtn,
        ["restartBtn"] = u => u.restartBtn,
        ["tessalyBtn"] = u => u.tessalyBtn,
        ["facebookBtn"] = u => u.facebookBtn,
        ["rateButton"] = u => u.rateButton,
        ["menuButtons"] = u => u.menuButtons,
        ["profile"] = u => u.profile,
        ["ranking"] = u => u.ranking,
        ["dailyRewardBtn"] = u => u.dailyRewardBtn,
        ["leaderboardBtn"] = u => u.leaderboardBtn,
        ["shareBtn"] = u => u.shareBtn,
        ["shareOutBtn"] = u => u.shareOutBtn,
        ["settingsUI"] = u => u.settingsUI,
        ["shareUI"] = u => u.shareUI,
    };

    /// <summary>
    /// Names are keys of the Objects table, parted by exactly one space, since Split would turn a
    /// doubled space into an empty key and the lookup would throw. The leaderboard button is in
    /// neither lobby list because it depends on the premium flag; each row adds it to the right
    /// side.
    /// </summary>
    private const string LobbyOn = "mainCanvas header title titleEffect playBtn tessalyBtn profile facebookBtn menuButtons shareOutBtn rateButton dailyRewardBtn";
    private const string LobbyOff = "characterSelectionUI score scoreEffect newBestScore ranking settingsUI shareUI restartBtn shareBtn";
    /// <summary>
    /// An object named in neither list of a row is not checked, so these sets hold only what the
    /// step itself has to switch.
    /// </summary>
    private const string RoundOn = "header score";
    private const string RoundOff = "title titleEffect playBtn tessalyBtn ranking rateButton facebookBtn menuButtons dailyRewardBtn shareOutBtn";
    private const string OverOn = "header score restartBtn";
    private const string OverOff = "title titleEffect playBtn tessalyBtn ranking rateButton facebookBtn settingsUI shareOutBtn";

    /// <summary>
    /// Rows differ in one flag at a time where a flag matters. For ShowGameOverUI, scoreEffect and
    /// newBestScore move from the off list to the on list when the new best is true, whatever the
    /// premium flag says.
    /// </summary>
    public static TheoryData<string, bool, bool, string, string> PanelSets => new()
    {
        // step, premium features, new best; switched on; switched off
        { "Reset", true, false, "mainCanvas leaderboardBtn shareBtn", "characterSelectionUI header title titleEffect score scoreEffect newBestScore playBtn tessalyBtn shareOutBtn ranking rateButton facebookBtn menuButtons dailyRewardBtn settingsUI shareUI" },
        { "Reset", false, false, "mainCanvas", "leaderboardBtn shareBtn" },
        { "Lobby", true, false, LobbyOn + " leaderboardBtn", LobbyOff },
        { "Lobby", false, false, LobbyOn, LobbyOff + " leaderboardBtn" },
        { "ShowGameUI", true, false, RoundOn, RoundOff },
        { "ShowGameOverUI", true, false, OverOn, OverOff + " scoreEffect newBestScore" },
        { "ShowGameOverUI", true, true, OverOn + " scoreEffect newBestScore", OverOff + "" },
        { "ShowGameOverUI", false, true, OverOn + " scoreEffect newBestScore", OverOff },
        { "ShowGameOverUI", false, false, OverOn, OverOff + " scoreEffect newBestScore" },
    };

    [Theory]
    [MemberData(nameof(PanelSets))]
    public void Each_step_switches_its_objects_on_and_off(string step, bool premium, bool best, string on, string off)
    {
        run.LoadLobby();
        PremiumFeaturesManager.Instance!.enablePremiumFeatures = premium;
        ScoreManager.Instance!.HasNewHighScore = best;
        var onNames = on.Split(' ');
        var offNames = off.Split(' ');
        // Every object starts in the state opposite to the one expected, so a step that forgets one is caught.
        foreach (var name in onNames) Objects[name](Ui)!.SetActive(false);
        foreach (var name in offNames) Objects[name](Ui)!.SetActive(true);

        // There is no default case: a misspelt step would change nothing, and the final check
        // would then list every name in the row.
        switch (step)
        {
            case "Reset":
                Ui.Reset();
                break;
            case "Lobby":
                // The expected set is the result of both calls. With premium on, Reset leaves
                // shareBtn on and ShowStartUI has to turn it off again.
                Ui.Reset();
                Ui.ShowStartUI();
                break;
            case "ShowGameUI":
                Ui.ShowGameUI();
                break;
            case "ShowGameOverUI":
                Ui.ShowGameOverUI();
                break;
        }

        // Builds entries such as "title on" so that a failure names each wrong object. ActiveSelf
        // reads the object's own switch, so an inactive parent doesn't hide a mistake.
        var wrong = onNames.Where(n => !Objects[n](Ui)!.ActiveSelf).Select(n => n + " off")
            .Concat(offNames.Where(n => Objects[n](Ui)!.ActiveSelf).Select(n => n + " on"));
        Assert.Empty(wrong);
    }

    [Fact]
    public void The_rate_button_stays_off_in_the_lobby_once_used()
    {
        run.LoadLobby();
        // Has to be stored before the two calls below. Without it the same calls leave the rate
        // button on, as the "Lobby" rows expect.
        Preferences.SetInt("rate", 1);
        Ui.Reset();
        Ui.ShowStartUI();
        Assert.False(Ui.rateButton!.ActiveSelf);
        Assert.True(Ui.playBtn!.ActiveSelf);
    }

    [Fact]
    public void The_round_shows_one_heart_per_life_of_the_chosen_character()
    {
        run.LoadLobby();
        Ui.ShowGameUI();
        run.H.Step();
        int lives = SceneRun.Gm.Life;
        // Rules out zero lives, where an empty row of hearts would satisfy both equalities.
        // Comparing the children and the list separately catches a heart that is in one but not
        // the other.
        Assert.InRange(lives, 1, 10);
        Assert.Equal(lives, Ui.life!.Transform.ChildCount);
        Assert.Equal(lives, Ui._heart.Count);
    }
}
