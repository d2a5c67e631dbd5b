/*
 * Exercises LocalSocialNetwork through its callbacks: log in, query the graph, fetch pictures and
 * share, each awaited by stepping the fixture's world. Launch starts a network on the test's data
 * folder, so calling it again in one test plays the next start of the game, with accounts and
 * login read back from the saved state. A QueuePrompt takes the player's place, and its count of
 * questions shows whether a login was silent. Later tests put damaged state or kits.json files in
 * that folder before launching.
 */
using Engine;
using Kits.Social;

namespace Kits.Tests.Social;

public sealed class LocalSocialNetworkTests : IDisposable
{
    private readonly KitFixture kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The prompt is passed in so that one queue and one count can span several launches. Init
    /// calls back even when kits.json makes it fail, so the wait ends there too, and a caller that
    /// cares must check IsInitialized.
    /// </summary>
    private LocalSocialNetwork Launch(QueuePrompt prompt)
    {
        var network = new LocalSocialNetwork(new KitSwitches(kit.DataFolder), prompt);
        bool ready = false;
        network.Init(() => ready = true);
        kit.StepUntil(() => ready);
        return network;
    }

    /// <summary>
    /// Returns cancelled and failed logins as results too; it fails the test only if no answer
    /// comes within the fixture's limit.
    /// </summary>
    private LoginResult LogIn(LocalSocialNetwork network) =>
        kit.Await<LoginResult>(done => network.LogInWithReadPermissions(["public_profile", "email"], done));

    [Fact]
    public void First_login_asks_once_then_later_launches_log_in_silently_until_logout()
    {
        // Holds a single name, so a second question, asked only after the logout, gets null and
        // counts as declined.
        var prompt = new QueuePrompt("Ada");
        var first = Launch(prompt);
        Assert.False(first.IsLoggedIn);
        var result = LogIn(first);
        Assert.True(string.IsNullOrEmpty(result.Error));
        Assert.False(result.Cancelled);
        string userId = Assert.IsType<string>(result.ResultDictionary["user_id"]);
        Assert.Equal(userId, first.CurrentAccessToken!.UserId);
        // The raw answer is text a game might log or pass on, so the token must not appear in it.
        Assert.DoesNotContain(first.CurrentAccessToken.TokenString, result.RawResult);
        Assert.Equal(1, prompt.Asked);

        // Next launch: logged in as soon as it is initialised, and a login asks nothing.
        var second = Launch(prompt);
        Assert.True(second.IsLoggedIn);
        Assert.Equal(userId, LogIn(second).AccessToken!.UserId);
        Assert.Equal(1, prompt.Asked);

        var token = second.CurrentAccessToken!.TokenString;
        // A token leads back to its user only while the login lasts: after LogOut the same string
        // gives null.
        Assert.Equal(userId, second.VerifyToken(token));
        second.LogOut();
        Assert.Null(second.VerifyToken(token));

        var third = Launch(prompt);
        Assert.False(third.IsLoggedIn);
        Assert.True(LogIn(third).Cancelled); // asked again; the empty queue declines
        Assert.Equal(2, prompt.Asked);
    }

    [Fact]
    public void Declining_cancels_and_logging_in_under_a_known_name_gives_that_account_back()
    {
        // The three answers in turn: decline, create "Ada", then the same name with other spacing
        // and case. Names are matched without regard to either, so "  ada " finds the first
        // account and Accounts stays at one.
        var prompt = new QueuePrompt(null, "Ada", "  ada ");
        var network = Launch(prompt);
        var declined = LogIn(network);
        Assert.True(declined.Cancelled);
        Assert.False(network.IsLoggedIn);
        Assert.Empty(network.Accounts);

        // Without this the earlier refusal would still hold, and the login would be cancelled
        // without taking "Ada" from the queue.
        network.AskAgain(); // the player asks to log in after all
        string ada = LogIn(network).AccessToken!.UserId;
        network.LogOut();
        Assert.Equal(ada, LogIn(network).AccessToken!.UserId);
        Assert.Single(network.Accounts);
    }

    [Fact]
    public void Not_now_holds_for_the_session_until_the_player_asks_and_is_forgotten_at_the_next_launch()
    {
        // Each question takes one entry: the first login, the login after AskAgain, and the login
        // at the next launch. Logins answered without a question leave the queue alone, so Asked
        // ends at 3.
        var prompt = new QueuePrompt(null, null, "Ada");
        var network = Launch(prompt);
        Assert.True(LogIn(network).Cancelled);
        Assert.True(network.LoginDeclined);

        // Logins the game starts by itself are answered at once, without the question.
        for (int i = 0; i < 3; i++) Assert.True(LogIn(network).Cancelled);
        Assert.Equal(1, prompt.Asked);

        // The player asks: the question comes again, and a second "not now" holds again.
        network.AskAgain();
        Assert.False(network.LoginDeclined);
        Assert.True(LogIn(network).Cancelled);
        Assert.Equal(2, prompt.Asked);
        Assert.True(LogIn(network).Cancelled);
        Assert.Equal(2, prompt.Asked);

        // Only for the session: the next launch asks again.
        var next = Launch(prompt);
        Assert.False(next.LoginDeclined);
        Assert.False(LogIn(next).Cancelled);
        Assert.Equal(3, prompt.Asked);
    }

    [Fact]
    public void Graph_answers_profiles_and_stable_avatars_of_the_asked_size()
    {
        // Two accounts are needed: Bob is logged in at the end, so "/me" must give him while Ada
        // is still reachable by her id.
        var prompt = new QueuePrompt("Ada", "Bob");
        var network = Launch(prompt);
        string ada = LogIn(network).AccessToken!.UserId;
        network.LogOut();
        string bob = LogIn(network).AccessToken!.UserId;

        var me = kit.Await<GraphResult>(done => network.GraphGet("/me", done));
        Assert.Equal("Bob", me.ResultDictionary["name"]);
        Assert.Equal("Ada", kit.Await<GraphResult>(done => network.GraphGet("/" + ada, done)).ResultDictionary["name"]);

        var picture = kit.Await<GraphResult>(done => network.GraphGet($"/{ada}/picture?type=square&height=100&width=80", done));
        // Width and height differ on purpose, so swapping them would be noticed; the query names
        // height first, the tuple width.
        Assert.Equal((80, 100), (picture.Texture!.Width, picture.Texture.Height));
        var again = kit.Await<GraphResult>(done => network.GraphGet($"/{ada}/picture?type=square&height=100&width=80", done));
        // The avatar depends on the account: the same id gives equal pixels on each request, and
        // Bob's id gives different ones.
        Assert.True(picture.Texture.Pixels.SequenceEqual(again.Texture!.Pixels));
        var other = kit.Await<GraphResult>(done => network.GraphGet($"/{bob}/picture?type=square&height=100&width=80", done));
        Assert.False(picture.Texture.Pixels.SequenceEqual(other.Texture!.Pixels));

        // With redirect=false the answer carries an address in "data" instead of a texture, and
        // DownloadPicture turns that address into the picture.
        var link = kit.Await<GraphResult>(done => network.GraphGet($"/{ada}/picture?type=square&height=64&width=64&redirect=false", done));
        Assert.Null(link.Texture);
        var data = Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(link.ResultDictionary["data"]);
        Engine.Texture2D? downloaded = null;
        // A flag of its own ends the wait, because the callback may deliver null, which could not
        // be told apart from no answer yet.
        bool done = false;
        network.DownloadPicture((string)data["url"]!, t => { downloaded = t; done = true; });
        kit.StepUntil(() => done);
        // Compared with a freshly made avatar, which ties the downloaded picture to Ada's id and
        // the 64 by 64 size in the address.
        Assert.True(downloaded!.Pixels.SequenceEqual(Identicon.Create(ada, 64, 64).Pixels));
    }

    /// <summary>
    /// In turn: an id without an account, an unknown part after "/me", a negative height and a path
    /// with one part too many. Only the start of the error is compared, so the rest of its wording
    /// may change.
    /// </summary>
    [Theory]
    [InlineData("/999", "(#803)")]
    [InlineData("/me/friends", "Unknown path components")]
    [InlineData("/me/picture?type=square&height=-4&width=10", "(#100) height must be")]
    [InlineData("/me/a/b", "Unsupported get request")]
    public void Graph_refuses_what_it_does_not_serve(string query, string errorStart)
    {
        var network = Launch(new QueuePrompt("Ada"));
        // Logs in first so that "/me" names an account and the refusal comes from the query
        // itself.
        LogIn(network);
        var result = kit.Await<GraphResult>(done => network.GraphGet(query, done));
        Assert.StartsWith(errorStart, result.Error);
    }

    [Fact]
    public void Download_serves_only_its_own_addresses()
    {
        var network = Launch(new QueuePrompt("Ada"));
        LogIn(network);
        bool done = false;
        // Starts as a real texture, so the null at the end must have come from the callback.
        Engine.Texture2D? texture = new(1, 1);
        network.DownloadPicture("file:///etc/passwd", t => { texture = t; done = true; });
        kit.StepUntil(() => done);
        Assert.Null(texture);
    }

    [Theory]
    [InlineData("init", "fail")]
    [InlineData("login", "fail")]
    [InlineData("login", "cancel")]
    [InlineData("graph", "fail")]
    [InlineData("graph", "cancel")]
    [InlineData("share", "cancel")]
    public void Kits_json_knobs_fail_or_cancel_each_kind_of_call(string knob, string value)
    {
        var prompt = new QueuePrompt("Ada");
        // These rows need a remembered login. This launch uses up "Ada" and saves the account, and
        // the launch below logs in silently. In the "init" and "login" rows the name is still
        // queued, so a cancelled login comes from the switch and not from an empty queue.
        if (knob is "graph" or "share")
        {
            LogIn(Launch(prompt)); // logged in before the knob is set
        }
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert a
        // value. The delay of 0.05 s is three frames.
        kit.WriteKits($$"""{ "social": { "{{knob}}": "{{value}}", "delay": 0.05 } }""");
        var network = Launch(prompt);
        // The "init" row also tries a login, because a failed start shows up as an error in the
        // calls made after it.
        SocialResult result = knob switch
        {
            "init" => LogIn(network),
            "login" => LogIn(network),
            "graph" => kit.Await<GraphResult>(done => network.GraphGet("/me", done)),
            _ => kit.Await<ShareResult>(done => network.ShareLink(new Uri("https://example.com/zephra"), "t", "d", null, done)),
        };
        if (knob == "init") Assert.False(network.IsInitialized);
        if (value == "cancel") Assert.True(result.Cancelled);
        else Assert.False(string.IsNullOrEmpty(result.Error));
    }

    [Fact]
    public void Share_shows_the_preview_and_refuses_non_web_links()
    {
        var prompt = new QueuePrompt("Ada");
        var network = Launch(prompt);
        LogIn(network);
        // The photo address is not a web address, so it is dropped and the post still goes
        // through; the same kind of address as the link, further down, refuses the whole share.
        var posted = kit.Await<ShareResult>(done => network.ShareLink(new Uri("https://example.com/zephra"), "Zephra", "Stack it", new Uri("javascript:alert(1)"), done));
        Assert.False(string.IsNullOrEmpty(posted.PostId));
        Assert.Equal("Zephra", prompt.LastShare!.Title);
        Assert.Null(prompt.LastShare.PhotoUrl);

        var refused = kit.Await<ShareResult>(done => network.ShareLink(new Uri("file:///etc/passwd"), "", "", null, done));
        Assert.False(string.IsNullOrEmpty(refused.Error));
    }

    [Fact]
    public void A_broken_state_file_is_set_aside_and_the_network_starts_logged_out()
    {
        // The folder and file must exist before Launch, since the saved state is read at the
        // start.
        var kits = Directory.CreateDirectory(Path.Combine(kit.DataFolder, "kits"));
        File.WriteAllText(Path.Combine(kits.FullName, "social.json"), "{ not json");
        var network = Launch(new QueuePrompt());
        Assert.False(network.IsLoggedIn);
        Assert.Single(kits.GetFiles("social.json.corrupt-*"));
    }

    /// <summary>
    /// The first two rows repeat a property and count as damaged, so the file is set aside. The
    /// rest are readable JSON with a wrong value inside: the warning names the place, and no copy
    /// is set aside.
    /// </summary>
    [Theory]
    [InlineData("""{"accounts": [], "accounts": []}""", "is damaged (Duplicate property 'accounts'", true)]
    [InlineData("""{"accounts": [{"id": "1", "name": "Ada", "name": "Bo"}]}""", "is damaged (Duplicate property 'name'", true)]
    [InlineData("""{"accounts": {"id": "1"}, "loggedIn": "1"}""", ": \"accounts\" is not a list", false)]
    [InlineData("""{"accounts": [{"id": 1, "name": "Ada"}], "loggedIn": "1"}""", ": \"accounts[0].id\" is not a text", false)]
    [InlineData("""{"accounts": [7], "loggedIn": "1"}""", ": \"accounts[0]\" is not an object", false)]
    [InlineData("""{"accounts": [{"id": "12345678901234567890123456", "name": "Ada"}], "loggedIn": "12345678901234567890123456"}""", ": \"accounts[0].id\" is not an id of this network", false)]
    public void AStateFileOfTheWrongShapeCostsTheRememberedLoginWithOneWarningNamingWhatIsWrong(string state, string warning, bool keptAside)
    {
        var kits = Directory.CreateDirectory(Path.Combine(kit.DataFolder, "kits"));
        File.WriteAllText(Path.Combine(kits.FullName, "social.json"), state);
        // Capturing begins before Launch, because the warning is written while the state is being
        // read.
        using var log = Log.Capture();
        var network = Launch(new QueuePrompt("Ada"));

        Assert.False(network.IsLoggedIn);
        Assert.Contains(warning, Assert.Single(log.Lines, l => l.Level == LogLevel.Warning).Text);
        // Holds for both kinds of row: exactly one copy when the file is damaged, and not one when
        // only its content is wrong.
        Assert.Equal(keptAside, kits.GetFiles("social.json.corrupt-*").Length == 1);
        LogIn(network); // the account that could not be read is not found again: a new one is made
        Assert.Equal(["Ada"], network.Accounts.Select(a => a.Name));
    }

    /// <summary>
    /// A repeated name or a "social" that is no object discards the whole file; a bad value costs
    /// only its own switch. A delay of -4 is raised to 0, and 1e400 is too large to be read as a
    /// number. Several rows contain "cancel", so a successful login proves that it was not
    /// followed.
    /// </summary>
    [Theory]
    [InlineData("""{"social": {"login": "cancel", "login": "cancel"}}""", "kits.json ignored, every kit call succeeds: 'social.login' is given twice")]
    [InlineData("""{"social": {}, "social": {"login": "cancel"}}""", "kits.json ignored, every kit call succeeds: 'social' is given twice")]
    [InlineData("""{"social": {"login": ["cancel"], "delay": 0.05}}""", "kits.json: social.login is not a text; the switch is ignored.")]
    [InlineData("""{"social": "cancel"}""", "kits.json ignored, every kit call succeeds: 'social' is not an object of switches")]
    [InlineData("""{"social": {"delay": 1e400}}""", "kits.json: social.delay is not a number; the switch is ignored.")]
    [InlineData("""{"social": {"delay": -4}}""", "kits.json: social.delay is -4, outside 0 to 10; 0 is used.")]
    public void AKitsFileThatCannotBeFollowedIsIgnoredWithOneWarningAndLeftInPlace(string json, string warning)
    {
        kit.WriteKits(json);
        using var log = Log.Capture();
        var network = Launch(new QueuePrompt("Ada"));
        var result = LogIn(network);
        // A further call that is subject to the switches, so that a warning repeated for each call
        // would break the single-warning check.
        kit.Await<GraphResult>(done => network.GraphGet("/me", done));

        Assert.True(network.IsLoggedIn, result.Error);
        Assert.StartsWith(warning, Assert.Single(log.Lines, l => l.Level == LogLevel.Warning).Text);
        // Unlike a damaged state file, kits.json is neither moved nor rewritten, so whoever wrote
        // it can correct it in place.
        Assert.Equal(json, File.ReadAllText(Path.Combine(kit.DataFolder, "kits.json")));
    }
}
