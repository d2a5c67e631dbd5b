using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Kits.Social;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Social;

/// <summary>
/// The login around the rounds, on the local social network with its question drawn as in the window: asked over
/// the lobby at the first launch, a "not now" that holds for the session, the login menu one tap away and showing the
/// login as it is.
/// </summary>
public sealed class LoginFrictionTests : IDisposable
{
    private readonly SceneRun run = new(load: false);
    private readonly CountingPrompt prompt = new(new SocialPromptOverlay());

    public LoginFrictionTests()
    {
        Services.Use(prompt: prompt);
        run.Load();
    }

    public void Dispose() => run.Dispose();

    private GameHarness H => run.H;

    private UiDrawList Drawn => ((HeadlessRenderer)H.World.Renderer!).Ui;

    private SceneObject OverlayButton(string name) => GameHarness.Child(H.World.FindFirst<ModalOverlay>()!.SceneObject, name);

    /// <summary>Waits for the login question and answers it from its own card: a name typed and LOG IN, or CANCEL.</summary>
    private void Answer(string? name)
    {
        H.StepUntil(() => ModalOverlay.OpenCount == 1, 15);
        if (name == null)
        {
            H.TapOn(OverlayButton("CancelBtn"));
        }
        else
        {
            H.World.FindFirst<TextField>()!.Text = name;
            H.TapOn(OverlayButton("LoginBtn"));
        }
        H.StepUntil(() => ModalOverlay.OpenCount == 0, 2);
    }

    private SceneObject MenuButton(string name) => GameHarness.Child(H.World.FindFirst<MainMenu>()!.SceneObject, name);

    /// <summary>From the lobby: SETTINGS, then LOGIN MENU.</summary>
    private MainMenu OpenLoginMenu()
    {
        run.WaitForLobby();
        H.StepUntil(() => !run.Covered, 15);
        H.TapOn(GameHarness.Child(Ui.menuButtons!, "SettingsBtn"));
        H.TapOn(GameHarness.Child(Ui.settingsUI!, "LoginMenuBtn"));
        H.StepUntil(() => H.World.FindFirst<MainMenu>() != null, 2);
        H.Step(2);
        return H.World.FindFirst<MainMenu>()!;
    }

    private (string Caption, bool Interactable) LoginButtonShows()
    {
        var button = MenuButton("LoginBtn");
        return (button.GetComponentInChildren<Label>()!.Text, button.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void The_first_launch_asks_over_the_lobby_and_a_not_now_is_logged_as_info_and_not_asked_again_after_the_next_rounds()
    {
        H.StepUntil(() => ModalOverlay.OpenCount == 1, 15);
        H.Step();
        // Behind the question: the lobby, not the loading cover.
        Assert.False(Ui.Popup_Loading!.ActiveInHierarchy);
        var texts = Drawn.Commands.Where(c => c.Kind == UiCommandKind.Text).Select(c => c.Text).ToList();
        Assert.Contains("PLAY", texts);
        Assert.True(texts.IndexOf("PLAY") < texts.IndexOf("Log in"), "the question is drawn under the lobby");

        Answer(null);
        H.StepSeconds(1f);
        Assert.Equal(1, prompt.Asked);
        var cancel = Assert.Single(H.Lines.Lines, l => l.Text.StartsWith("LoginResult is invalid (Cancelled=True", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, cancel.Level);
        Assert.Equal(0, H.Lines.Errors);

        // A round, RETRY, a second round and back to the lobby: the question never comes back by itself.
        run.PlayRound(2);
        var first = Gm;
        H.StepUntil(() => Ui.retryBtn is { ActiveInHierarchy: true }, 2);
        H.TapOn(Ui.retryBtn!);
        H.StepUntil(() => GameManager.Instance != first && Gm.GameState == GameState.Playing, 2);
        H.StepSeconds(2f);
        Assert.Equal(0, ModalOverlay.OpenCount);
        Ui.EndGame();
        run.BackToLobby();
        H.StepSeconds(2f);
        Assert.Equal((1, 0), (prompt.Asked, ModalOverlay.OpenCount));
        Assert.False(FacebookAndPlayFabManager.Instance!.IsLoggedOnFacebook);
        Assert.Equal(0, H.Lines.Errors);
    }

    [Fact]
    public void After_a_not_now_the_login_menu_asks_again_in_one_tap_and_then_shows_the_login_as_it_is()
    {
        Answer(null);
        var menu = OpenLoginMenu();
        Assert.Equal((MainMenu.LogInCaption, true), LoginButtonShows());

        H.TapOn(MenuButton("LoginBtn"));
        Answer("Ada");
        Assert.Equal(2, prompt.Asked);
        var manager = FacebookAndPlayFabManager.Instance!;
        H.StepUntil(() => manager.IsLoggedOnPlayFab && manager.FacebookUserName == "Ada", 5);
        H.Step();
        Assert.Equal((MainMenu.LoggedInCaption, false), LoginButtonShows());
        // The game now logs in by itself at every start, as the question said: the toggle shows it.
        Assert.True(menu.SceneObject.GetComponentInChildren<Toggle>()!.IsOn);
        Assert.Equal(1, Preferences.GetInt(Constants.RememberMe, 0));

        // Back to the game and into the menu again: still as it is, without a new question.
        H.TapOn(MenuButton("BackBtn"));
        menu = OpenLoginMenu();
        Assert.Equal((MainMenu.LoggedInCaption, false), LoginButtonShows());
        Assert.True(menu.SceneObject.GetComponentInChildren<Toggle>()!.IsOn);
        Assert.Equal(2, prompt.Asked);

        // LOG OUT: the button offers the login again.
        H.TapOn(MenuButton("LogoutBtn"));
        H.Step();
        Assert.Equal((MainMenu.LogInCaption, true), LoginButtonShows());
    }

    [Fact]
    public void A_best_made_before_logging_in_is_on_the_lobbys_top_builders_once_the_login_holds()
    {
        Answer(null);
        run.PlayRound(3);
        run.BackToLobby();
        H.StepSeconds(1f);
        Assert.False(Ui.ranking!.ActiveInHierarchy); // logged out: no board

        OpenLoginMenu();
        H.TapOn(MenuButton("LoginBtn"));
        Answer("Ada");
        var manager = FacebookAndPlayFabManager.Instance!;
        H.StepUntil(() => manager.IsLoggedOnPlayFab, 5);
        H.TapOn(MenuButton("BackBtn"));
        run.WaitForLobby();
        H.StepUntil(() => Ui.ranking_pos[0].SceneObject.ActiveInHierarchy, 5);
        Assert.False(Ui.rankingEmpty!.ActiveInHierarchy);
        Assert.False(Ui.ranking_pos[1].SceneObject.ActiveInHierarchy);

        // What the board holds: the player, with the best made before the login.
        Zephra.Contracts.GetLeaderboardResult? board = null;
        manager.GetLeaderboardFirst(Constants.LeaderboardName, 3, r => board = r, 0);
        H.StepUntil(() => board != null, 3);
        var entry = Assert.Single(board!.Leaderboard);
        Assert.Equal((manager.FacebookUserId, 3), (entry.DisplayName, entry.StatValue));
    }

    [Fact]
    public void With_the_automatic_login_turned_off_the_next_launch_waits_for_the_login_menu_which_logs_in_without_a_question()
    {
        Answer("Ada");
        var manager = FacebookAndPlayFabManager.Instance!;
        H.StepUntil(() => manager.IsLoggedOnPlayFab, 5);
        var menu = OpenLoginMenu();
        var toggle = menu.SceneObject.GetComponentInChildren<Toggle>()!;
        Assert.True(toggle.IsOn);
        H.TapOn(toggle.SceneObject);
        Assert.Equal((false, 0), (toggle.IsOn, Preferences.GetInt(Constants.RememberMe, -1)));

        run.Relaunch(() => Services.Use(prompt: prompt));
        run.WaitForLobby();
        H.StepUntil(() => !run.Covered, 15);
        H.StepSeconds(2f);
        manager = FacebookAndPlayFabManager.Instance!;
        Assert.False(manager.IsLoggedOnFacebook);
        Assert.Equal((1, 0), (prompt.Asked, ModalOverlay.OpenCount));

        menu = OpenLoginMenu();
        Assert.Equal((MainMenu.LogInCaption, true), LoginButtonShows());
        Assert.False(menu.SceneObject.GetComponentInChildren<Toggle>()!.IsOn);
        H.TapOn(MenuButton("LoginBtn"));
        H.StepUntil(() => manager.IsLoggedOnPlayFab && manager.FacebookUserName == "Ada", 5);
        H.Step();
        Assert.Equal(1, prompt.Asked); // the network remembered who: no question
        Assert.Equal((MainMenu.LoggedInCaption, false), LoginButtonShows());
        Assert.Equal(0, Preferences.GetInt(Constants.RememberMe, -1)); // the player's choice stands
        Assert.False(menu.SceneObject.GetComponentInChildren<Toggle>()!.IsOn);
    }

    /// <summary>The window's question, with the times it was asked counted.</summary>
    private sealed class CountingPrompt(ISocialPrompt inner) : ISocialPrompt
    {
        public int Asked { get; private set; }

        public void AskLogin(IReadOnlyList<string> permissions, Action<string?> answer)
        {
            Asked++;
            inner.AskLogin(permissions, answer);
        }

        public void ConfirmShare(SharePreview preview, Action<bool> answer) => inner.ConfirmShare(preview, answer);
    }
}
