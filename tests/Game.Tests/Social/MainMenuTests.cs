/*
 * Drives the login menu over scripted social and backend kits and checks what it shows, stores and
 * sends. The constructor points the app at a fresh data folder and then makes the fixture, which
 * supplies the world and the manager. A test sets its preferences first, then calls BuildMenu, and
 * then LogIn where it needs a logged-in menu, because the menu reads the stored setting while it
 * is being built. The private properties look the controls up again at each use, so BuildMenu must
 * have run before they are read. Results are read from the labels, the preferences and the calls
 * the scripted kits recorded.
 */
using Engine;
using Engine.UI;
using Kits.Backend;
using Marlow;
using Zephra.Contracts;

namespace Game.Tests.Social;

/// <summary>The login menu on scripted kits, its preference in a temporary data folder.</summary>
public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// The created name is unique, so a preference stored by one test can't be read by the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zephra-menu-").FullName;
    private readonly SocialFixture f;
    private MainMenu menu = null!;

    public MainMenuTests()
    {
        // The data folder is set before the fixture builds its world and manager, so nothing they
        // read or write lands in the folder used before.
        App.Configure(folder);
        f = new SocialFixture();
    }

    public void Dispose()
    {
        f.Dispose();
        // The app is pointed at another folder before this one is deleted, so a later preference
        // write does not go to a deleted path. A file still held open only leaves the temporary
        // folder behind; the IOException is swallowed and the test keeps its result.
        App.Configure(Path.Combine(Path.GetTempPath(), "zephra-tests", "after-menu"));
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private Toggle AutoLogin => menu.SceneObject.GetComponentInChildren<Toggle>()!;

    private SceneObject Actions => menu.Transform.Find("LoginCard")!.Find("PostLoginActions")!.SceneObject;

    private Label Name => menu.SceneObject.GetComponentsInChildren<Label>().First(l => l.Name == "NameText");

    /// <summary>
    /// Inactive children are included, so the message can be read even while the panel around it is
    /// hidden.
    /// </summary>
    private Label Message => menu.SceneObject.GetComponentsInChildren<Label>(includeInactive: true).First(l => l.Name == "MessageText");

    private Image Picture => menu.SceneObject.GetComponentsInChildren<Image>().First(i => i.Name == "ProfileImage");

    private TextField ScoreField => Actions.GetComponentInChildren<TextField>(includeInactive: true)!;

    /// <summary>
    /// The extra frame after the build lets the menu take up its stored setting and any login that
    /// already holds, before a test looks at it.
    /// </summary>
    private void BuildMenu()
    {
        f.World.Build(() =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            menu = LoginMenuScene.BuildMenu(canvas.Transform);
        });
        f.Step();
    }

    /// <summary>
    /// Returns once the panel, the name and the picture all show the login, so a test may read any
    /// of them straight away. StepUntil fails the test after 600 frames, which is 10 seconds of
    /// game time.
    /// </summary>
    private void LogIn()
    {
        menu.LoginWithFacebook();
        f.StepUntil(() => Actions.ActiveSelf && Name.Text == "Scripted Player" && Picture.Sprite == f.Manager.FacebookUserPictureSprite);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void The_stored_auto_login_sets_the_toggle_and_logs_in_when_the_network_is_ready(int? stored, bool on)
    {
        // The null case leaves the preference unset, which has to behave like a stored 0.
        if (stored is int s) Preferences.SetInt(Constants.RememberMe, s);
        BuildMenu();
        Assert.Equal(on, AutoLogin.IsOn);
        Assert.Empty(f.Scripted.Calls); // the menu waits for the network to be started

        // Starting the network is what sets off the automatic login: with 1 or 2 stored the
        // backend login holds within the second, with 0 or nothing stored it does not.
        f.Manager.InitFacebook();
        f.StepSeconds(1f);
        Assert.Equal(on, f.Manager.IsLoggedOnPlayFab);
        Assert.Equal(on, Actions.ActiveSelf);
        Assert.Equal(on ? "Scripted Player" : MainMenu.PlaceholderName, Name.Text);
        // The stored 2 is the telling case: the toggle can only say on or off, so a menu that
        // wrote its state back would turn the 2 into 1.
        Assert.Equal(stored ?? 0, Preferences.GetInt(Constants.RememberMe, 0)); // read, never rewritten
    }

    [Fact]
    public void Ticking_stores_one_and_unticking_zero_at_once()
    {
        BuildMenu();
        AutoLogin.IsOn = true;
        // The default of -1 tells a stored 0 from nothing stored. No frame is stepped between the
        // change and the read, so the write has to happen inside the toggle's change.
        Assert.Equal(1, Preferences.GetInt(Constants.RememberMe, -1));
        AutoLogin.IsOn = false;
        Assert.Equal(0, Preferences.GetInt(Constants.RememberMe, -1));
    }

    /// <summary>
    /// The cases sit on both sides of the 32-bit limits: 2147483647 is posted and 2147483648 is
    /// refused as too large, not wrapped round. Spaces around a number are accepted, but one inside
    /// it is not. An empty field posts nothing and leaves the message empty.
    /// </summary>
    [Theory]
    [InlineData("120", 120, "Posted 120.")]
    [InlineData(" 42 ", 42, "Posted 42.")]
    [InlineData("-5", -5, "Posted -5.")]
    [InlineData("2147483647", int.MaxValue, "Posted 2147483647.")]
    [InlineData("2147483648", null, "That number is too large to post.")]
    [InlineData("-2147483649", null, "That number is too large to post.")]
    [InlineData("99999999999999", null, "That number is too large to post.")]
    [InlineData("12.5", null, "Type a whole number, like 120.")]
    [InlineData("1e3", null, "Type a whole number, like 120.")]
    [InlineData("abc", null, "Type a whole number, like 120.")]
    [InlineData("1 000", null, "Type a whole number, like 120.")]
    [InlineData("-", null, "Type a whole number, like 120.")]
    [InlineData("", null, "")]
    public void Only_a_typed_whole_number_of_32_bits_is_posted(string typed, int? posted, string message)
    {
        BuildMenu();
        LogIn();
        int before = f.ScriptedBackend.CallsOf("UpdatePlayerStatistics");
        ScoreField.Text = typed;
        menu.PostScoreOnPlayFab();
        f.StepSeconds(0.5f);

        var stats = f.ScriptedBackend.Calls.Skip(before).Where(c => c.Operation == "UpdatePlayerStatistics")
            .Select(c => ((UpdatePlayerStatisticsRequest)c.Request).Statistics!.Single()).ToList();
        // Comparing whole lists also catches a score posted twice, and the Single above throws if
        // a request carries more than one statistic.
        if (posted is int value)
            Assert.Equal([(Constants.LeaderboardName, value)], stats.Select(s => (s.StatisticName, s.Value)));
        else
            Assert.Empty(stats);
        Assert.Equal(message, Message.Text);
        Assert.Equal(0, f.Capture.Errors);
    }

    [Fact]
    public void Logout_restores_the_placeholders_and_keeps_the_auto_login_setting()
    {
        Preferences.SetInt(Constants.RememberMe, 1);
        BuildMenu();
        LogIn();
        // The image is kept from before the logout, so the later check shows that this same
        // component got the placeholder back.
        var picture = Picture;
        Assert.NotNull(picture.Sprite);

        // No frame is stepped after the logout, so everything below has to be reset before the
        // call returns.
        menu.Logout();
        Assert.Equal(MainMenu.PlaceholderName, Name.Text);
        Assert.Same(SocialArt.NoProfile, picture.Sprite);
        Assert.False(Actions.ActiveSelf);
        Assert.False(f.Manager.IsLoggedOnFacebook);
        Assert.Equal(1, Preferences.GetInt(Constants.RememberMe, 0));
    }

    [Fact]
    public void Opening_while_logged_in_restores_the_menu_without_a_new_login()
    {
        f.Manager.LogOnFacebook(null, null);
        f.StepUntil(() => f.Manager.IsLoggedOnPlayFab && f.Manager.FacebookUserPictureSprite != null && f.Manager.FacebookUserName != "");
        // The login made before the menu existed is already in this count, so an equal count at
        // the end means the menu added none.
        int logins = f.Scripted.Calls.Count(c => c.StartsWith("login:", StringComparison.Ordinal));
        Preferences.SetInt(Constants.RememberMe, 2);

        BuildMenu();
        Assert.Equal("Scripted Player", Name.Text);
        Assert.True(Actions.ActiveSelf);
        Assert.True(AutoLogin.IsOn);
        // With 2 stored, this is the call that would log in a logged-out player, so it is the
        // moment a second login would show.
        f.Manager.InitFacebook();
        f.StepSeconds(1f);
        Assert.Equal(logins, f.Scripted.Calls.Count(c => c.StartsWith("login:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_title_id_no_login_is_tried()
    {
        // An empty title replaces the one the fixture configured. The attempt has to stop before
        // the social network is called, leaving only the log line.
        f.Manager.Configure("");
        BuildMenu();
        menu.LoginWithFacebook();
        f.StepSeconds(0.5f);
        Assert.Contains("PlayFabTitleId is null.", f.Capture.Texts);
        Assert.Empty(f.Scripted.Calls);
    }

    [Fact]
    public void See_leaderboard_loads_the_leaderboard_scene()
    {
        // The scenes have to be registered before the menu asks for one, since the fixture's world
        // starts without them.
        GameHost.RegisterScenes(f.World);
        BuildMenu();
        LogIn();
        menu.SeeLeaderboard();
        f.Step();
        Assert.Equal((LeaderboardScene.Name, 1), (f.World.ActiveScene?.Name, f.World.ActiveScene?.BuildIndex));
        // The manager lived on into the scene, still logged in, and the list opens.
        Assert.True(f.Manager.IsLoggedOnPlayFab);
        f.StepSeconds(0.5f);
        // The last recorded call is checked, because the login has already filled the list with
        // earlier ones.
        Assert.Equal("GetLeaderboard", f.ScriptedBackend.Calls[^1].Operation);
    }
}
