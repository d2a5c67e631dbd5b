/*
 * Checks the manager that joins the social login to the backend login, against scripted versions
 * of both services. A login first gets the user id, then asks for the name and the backend login
 * at the same time; the backend's answer leads to the display name update and the picture request.
 * The fixture steps game time, and delays set per call decide which answer comes first. Tests
 * compare the recorded calls and the log lines, whose text and order count as behaviour here.
 * Delays, failures and outcomes must be set before the call they are meant for.
 */
using Engine;
using Kits;
using Kits.Backend;
using Kits.Social;
using Marlow;
using Zephra.Contracts;

namespace Game.Tests.Social;

public sealed class FacebookAndPlayFabManagerTests : IDisposable
{
    private const string Me = ScriptedSocialNetwork.DefaultUserId;
    /// <summary>
    /// The query as the scripted network records it: a square picture of 140 by 140, the size
    /// checked on the sprite later.
    /// </summary>
    private const string OwnPicture = "/me/picture?type=square&height=140&width=140";

    private readonly SocialFixture f = new();

    public void Dispose() => f.Dispose();

    private void LogInFully()
    {
        f.Manager.LogOnFacebook(null, null);
        // The backend login, the picture and the name arrive on their own schedules, so all three
        // are awaited; the half second after them lets answers still under way come in.
        f.StepUntil(() => f.Manager.IsLoggedOnPlayFab && f.Manager.FacebookUserPictureSprite != null && f.Manager.FacebookUserName != "");
        f.StepSeconds(0.5f);
    }

    [Theory]
    [InlineData(0.05f)] // the name arrives before the backend login
    [InlineData(0.6f)]  // the name arrives after the backend login
    public void LoginChainRunsInOrder(float nameDelay)
    {
        // Only the name is delayed by the test case, which moves it to one side or the other of
        // the backend login.
        f.Scripted.QueryDelays["/me"] = nameDelay;
        var results = new List<Kits.Social.LoginResult>();
        f.Manager.LogOnFacebook(results.Add, null);
        f.StepUntil(() => results.Count == 1);

        // Accepted: the id is known and both requests are out at once.
        Assert.True(f.Manager.IsLoggedOnFacebook);
        Assert.Equal(Me, f.Manager.FacebookUserId);
        // An exact list: the name is asked for straight after the login, and the picture is not
        // asked for yet.
        Assert.Equal(["login:public_profile,email", "/me"], f.Scripted.Calls);
        Assert.Equal(["LoginWithFacebook"], f.ScriptedBackend.Calls.Select(c => c.Operation));
        var login = (LoginWithFacebookRequest)f.ScriptedBackend.Calls[0].Request;
        Assert.Equal(("TITLE", "scripted-token-" + Me, true), (login.TitleId, login.AccessToken, login.CreateAccount));

        // The backend login answers: display name set to the user id, picture asked for.
        f.StepUntil(() => f.Manager.IsLoggedOnPlayFab);
        Assert.Equal("SCRIPTEDPLAYER01", f.Manager.PlayFabUserId);
        Assert.Equal(["LoginWithFacebook", "UpdateUserTitleDisplayName"], f.ScriptedBackend.Calls.Select(c => c.Operation));
        Assert.Equal(Me, ((UpdateUserTitleDisplayNameRequest)f.ScriptedBackend.Calls[1].Request).DisplayName);
        Assert.Contains(OwnPicture, f.Scripted.Calls);
        // The picture has been requested but not received, so the sprite must still be missing.
        Assert.Null(f.Manager.FacebookUserPictureSprite);

        f.StepUntil(() => f.Manager.FacebookUserPictureSprite != null && f.Manager.FacebookUserName != "");
        var sprite = f.Manager.FacebookUserPictureSprite!;
        // The sprite covers the whole 140 by 140 texture, with its pivot at the origin.
        Assert.Equal((0f, 0f, 140f, 140f), (sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.Pivot);
        Assert.Equal("Scripted Player", f.Manager.FacebookUserName);

        var lines = f.SocialLines;
        var expected = new List<string>
        {
            "Rankwell.LogOnFacebook => FB.IsInitialized: True",
            "Rankwell.LogOnFacebook => FB.IsLoggedIn: False",
            "Rankwell.LogOnFacebook => FB.IsLoggedIn: True",
        };
        var name = "FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: Scripted Player)";
        // At 0.05 s the name's line comes ahead of the backend and picture lines; at 0.6 s it
        // comes after both. The first three lines are the same in either case.
        if (nameDelay < 0.1f) expected.AddRange([name, "Rankwell.LogOnPlayFab => Success!", "Rankwell.GetFacebookUserPicture => Success!"]);
        else expected.AddRange(["Rankwell.LogOnPlayFab => Success!", "Rankwell.GetFacebookUserPicture => Success!", name]);
        // Lines from Awake belong to the fixture's set-up and not to the login, so they are left
        // out.
        Assert.Equal(expected, lines.Where(l => !l.StartsWith("Rankwell.Awake", StringComparison.Ordinal)));
        Assert.Equal(0, f.Capture.Errors);
    }

    [Fact]
    public void A_second_login_while_on_the_backend_makes_no_second_backend_login()
    {
        LogInFully();
        int answers = 0;
        f.Manager.LogOnFacebook(_ => answers++, null);
        f.StepUntil(() => answers == 1);
        // The caller is answered before a backend login would be, so an extra second gives an
        // unwanted one time to appear.
        f.StepSeconds(1f);
        // The social login does run again, giving two login calls, while the backend still counts
        // one.
        Assert.Equal(2, f.Scripted.Calls.Count(c => c.StartsWith("login:", StringComparison.Ordinal)));
        Assert.Equal(1, f.ScriptedBackend.CallsOf("LoginWithFacebook"));
    }

    [Theory]
    [InlineData("UpdateStat", "Rankwell.UpdateStat => Not logged on PlayFab!")]
    [InlineData("GetLeaderboard", "Rankwell.GetLeaderboard => Not logged on PlayFab!")]
    [InlineData("GetLeaderboardFirst", "Rankwell.GetLeaderboard => Not logged on PlayFab!")]
    public void Backend_calls_before_the_backend_login_are_dropped_with_their_error_line(string call, string line)
    {
        f.Scripted.Delays["login"] = 0.05f;
        // The slow backend opens a window of about a second in which the social login is done and
        // the backend login is not.
        f.ScriptedBackend.Delays["LoginWithFacebook"] = 1f;
        f.Manager.LogOnFacebook(null, null);
        f.StepUntil(() => f.Manager.IsLoggedOnFacebook);
        bool called = false;
        switch (call)
        {
            case "UpdateStat": f.Manager.UpdateStat(Constants.LeaderboardName, 42, _ => called = true); break;
            case "GetLeaderboard": f.Manager.GetLeaderboard(Constants.LeaderboardName, false, 10, _ => called = true, 0); break;
            // This call reports under the name GetLeaderboard as well, which is why its test case
            // expects the same line.
            default: f.Manager.GetLeaderboardFirst(Constants.LeaderboardName, 3, _ => called = true, 0); break;
        }
        f.StepUntil(() => f.Manager.IsLoggedOnPlayFab);
        // Waits past the backend login, to show that the early calls were dropped and not kept to
        // be sent later.
        f.StepSeconds(1f);
        Assert.False(called);
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Error && l.Text == line);
        Assert.DoesNotContain(f.ScriptedBackend.Calls, c => c.Operation is "UpdatePlayerStatistics" or "GetLeaderboard");
    }

    [Fact]
    public void Backend_errors_are_logged_as_one_text_with_a_line_per_detail_key()
    {
        var error = new PlayFabError
        {
            ErrorMessage = "Invalid input parameters",
            ErrorDetails = new OrderedDictionary<string, List<string>> { ["Statistics"] = ["too many", "bad name"], ["Value"] = ["out of range"] },
        };
        f.ScriptedBackend.Failures["LoginWithFacebook"] = error;
        f.Manager.LogOnFacebook(null, null);
        f.StepSeconds(1f);

        var logged = Assert.Single(f.Capture.Lines, l => l.Level == LogLevel.Error);
        // The message comes first, then one line per key with its values joined by a bar. Each
        // line ends in a carriage return and line feed on every platform, the last one too.
        Assert.Equal("Rankwell.PlayFabErrorCallback => Invalid input parameters\r\nStatistics => too many | bad name\r\nValue => out of range\r\n", logged.Text);
        // A backend failure does not undo the social login.
        Assert.True(f.Manager.IsLoggedOnFacebook);
        Assert.False(f.Manager.IsLoggedOnPlayFab);

        f.Manager.PlayFabErrorCallback(new PlayFabError { ErrorMessage = "" });
        f.Manager.PlayFabErrorCallback(null);
        // An empty message and a missing error both give the placeholder text, hence two lines.
        Assert.Equal(2, f.Capture.Texts.Count(t => t == "Rankwell.PlayFabErrorCallback => [No error message from PlayFab]"));
    }

    [Fact]
    public void Logout_keeps_the_ids_and_clears_name_and_picture()
    {
        LogInFully();
        f.Manager.LogOutFacebook();
        // The ids outlast the logout, so a filled id does not mean that the player is logged in;
        // the two flags tell that.
        Assert.Equal(Me, f.Manager.FacebookUserId);
        Assert.Equal("SCRIPTEDPLAYER01", f.Manager.PlayFabUserId);
        Assert.Equal("", f.Manager.FacebookUserName);
        Assert.Null(f.Manager.FacebookUserPictureSprite);
        Assert.False(f.Manager.IsLoggedOnFacebook);
        Assert.False(f.Manager.IsLoggedOnPlayFab);
        Assert.Contains("logout", f.Scripted.Calls);
    }

    [Fact]
    public void Answers_to_a_login_made_before_a_logout_do_not_log_the_player_back_in()
    {
        // Both answers are held back for half a second, so they are still on their way when the
        // logout comes. The 1.5 s wait afterwards lets them arrive, and they must change nothing.
        f.ScriptedBackend.Delays["LoginWithFacebook"] = 0.5f;
        f.Scripted.QueryDelays["/me"] = 0.5f;
        f.Manager.LogOnFacebook(null, null);
        f.StepUntil(() => f.Manager.IsLoggedOnFacebook);
        f.Manager.LogOutFacebook();
        f.StepSeconds(1.5f);
        Assert.False(f.Manager.IsLoggedOnPlayFab);
        Assert.Equal("", f.Manager.FacebookUserName);
        Assert.Null(f.Manager.FacebookUserPictureSprite);
    }

    [Theory]
    [InlineData(false, "GetLeaderboard", "Rankwell.GetLeaderboard => Success! (Statistic 'Highest', Global, 2 items found)")]
    [InlineData(true, "GetFriendLeaderboard", "Rankwell.GetLeaderboard => Success! (Statistic 'Highest', Friends, 1 items found)")]
    public void Leaderboard_pages_go_to_their_board_and_say_which_in_the_success_line(bool friendsOnly, string operation, string line)
    {
        // Two rows on the global board and one among friends, so the count in the success line
        // also shows which board answered.
        f.ScriptedBackend.Board.AddRange([("a", 9, "KR"), ("b", 5, null)]);
        f.ScriptedBackend.FriendBoard.Add(("a", 9, "KR"));
        LogInFully();
        GetLeaderboardResult? page = null;
        f.Manager.GetLeaderboard(Constants.LeaderboardName, friendsOnly, 10, r => page = r, 0);
        f.StepUntil(() => page != null);
        // Picked by operation name, so the test fails here if the request went to the other board.
        var request = f.ScriptedBackend.Calls.Last(c => c.Operation == operation).Request;
        if (request is GetFriendLeaderboardRequest friends) Assert.True(friends.IncludeFacebookFriends);
        Assert.Equal(line, f.Capture.Texts.Last());
    }

    [Fact]
    public void Stat_updates_send_one_statistic_and_log_after_the_callers_callback()
    {
        LogInFully();
        var order = new List<string>();
        // Opened after the login, so it holds only the lines of the update itself.
        using var capture = Log.Capture();
        // Notes how many lines exist when the callback runs; zero means that the success line is
        // written after it.
        f.Manager.UpdateStat(Constants.LeaderboardName, 1234, _ => order.Add("callback:" + capture.Lines.Count));
        f.StepUntil(() => order.Count == 1);
        Assert.Equal("callback:0", order[0]);
        Assert.Equal("Rankwell.UpdateStat => Success! (Statistic 'Highest', value 1234)", Assert.Single(capture.Texts));
        var sent = (UpdatePlayerStatisticsRequest)f.ScriptedBackend.Calls.Last().Request;
        Assert.Equal(("Highest", 1234), (sent.Statistics!.Single().StatisticName, sent.Statistics!.Single().Value));
    }

    [Fact]
    public void A_refused_login_is_logged_as_invalid_and_still_answers_the_caller()
    {
        f.Scripted.LoginOutcome = KitOutcome.Cancel;
        var results = new List<Kits.Social.LoginResult>();
        // A refusal goes to the result callback, so reaching the error callback fails the test.
        f.Manager.LogOnFacebook(results.Add, _ => Assert.Fail("the error callback is never called"));
        f.StepUntil(() => results.Count == 1);
        Assert.True(results[0].Cancelled);
        Assert.False(f.Manager.IsLoggedOnFacebook);
        Assert.Equal("", f.Manager.FacebookUserId);
        Assert.Contains("LoginResult is invalid (Cancelled=True, Error=, JSON={\"cancelled\":true})", f.Capture.Texts);
        // Without an accepted login there is no token to pass on, so the backend is not called.
        Assert.Empty(f.ScriptedBackend.Calls);
    }

    [Theory]
    [InlineData(KitOutcome.Cancel, LogLevel.Info)] // the player's "not now"
    [InlineData(KitOutcome.Fail, LogLevel.Error)]
    public void ALoginThePlayerCancelledIsLoggedAsInfoAndOneThatFailedAsAnError(KitOutcome outcome, LogLevel level)
    {
        f.Scripted.LoginOutcome = outcome;
        var results = new List<Kits.Social.LoginResult>();
        f.Manager.LogOnFacebook(results.Add, null);
        f.StepUntil(() => results.Count == 1);
        var line = Assert.Single(f.Capture.Lines, l => l.Text.StartsWith("LoginResult is invalid", StringComparison.Ordinal));
        Assert.Equal(level, line.Level);
        // A cancelled login must add nothing to the error count; a failed one adds exactly one.
        Assert.Equal(outcome == KitOutcome.Fail ? 1 : 0, f.Capture.Errors);
    }

    [Fact]
    public void Validate_result_never_logs_a_credential()
    {
        // One token sits at the top level and one in a nested dictionary, so hiding only the outer
        // keys would not be enough.
        var result = new GraphResult { Error = "boom", ResultDictionary = new Dictionary<string, object?> { ["access_token"] = "EAAsecret", ["nested"] = new Dictionary<string, object?> { ["token"] = "EAAsecret2" } } };
        Assert.False(f.Manager.ValidateResult(result));
        var line = f.Capture.Texts.Last();
        Assert.StartsWith("GraphResult is invalid (Cancelled=False, Error=boom, JSON=", line);
        // The first value is the beginning of the second, so this one search covers both.
        Assert.DoesNotContain("EAAsecret", line);
    }

    [Theory]
    [InlineData("123/picture?type=large", "/123%2Fpicture%3Ftype%3Dlarge")]
    [InlineData("../me", "/..%2Fme")]
    [InlineData("1000000000000002", "/1000000000000002")]
    public void Look_up_ids_stay_one_graph_path_segment(string id, string query)
    {
        LogInFully();
        f.Manager.GetFacebookUserName(id, null, null);
        // The query is recorded during the call itself, so no step is needed before reading it.
        Assert.Equal(query, f.Scripted.Calls.Last());
    }

    [Fact]
    public void Init_raises_the_event_once_the_kit_is_ready_and_at_once_when_it_already_is()
    {
        var social = new ScriptedSocialNetwork();
        // Swaps in a new network that has not been initialised, while the backend stays the
        // fixture's.
        Services.Use(social: social, backend: f.Backend);
        int raised = 0;
        void Handler(object? sender, EventArgs e) => raised++;
        FacebookAndPlayFabManager.OnFacebookInit += Handler;
        // Despite its name, this returns true while the event has a handler and false once the
        // last one is removed.
        Assert.True(f.Manager.CheckDelegateNull());
        f.Manager.InitFacebook();
        // The kit needs time to get ready, so nothing is raised inside the call.
        Assert.Equal(0, raised);
        f.StepSeconds(0.5f);
        Assert.Equal((1, 1), (raised, social.ActivateCount));
        f.Manager.InitFacebook();
        // The kit is ready by now, so the event comes within the call, without a step.
        Assert.Equal(2, raised);
        // The event is static, so the handler must go, both for the check below and to keep it out
        // of later tests.
        FacebookAndPlayFabManager.OnFacebookInit -= Handler;
        Assert.False(f.Manager.CheckDelegateNull());
    }

    [Fact]
    public void Instance_is_the_first_manager_and_only_it_survives_scene_loads()
    {
        Assert.Equal("TITLE", f.ScriptedBackend.TitleId);
        // Added after the fixture's manager, so it must neither take over Instance nor be kept
        // across scene loads.
        var second = new SceneObject("Copy").AddComponent<FacebookAndPlayFabManager>();
        f.Step();
        Assert.Same(f.Manager, FacebookAndPlayFabManager.Instance);
        Assert.True(f.Manager.SceneObject.SurvivesSceneLoads);
        Assert.False(second.SceneObject.SurvivesSceneLoads);
        // One line for two managers: the copy does not report the kit's state again.
        Assert.Single(f.Capture.Texts, t => t.StartsWith("Rankwell.Awake => FB.IsInitialized: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Picture_from_url_answers_the_address_and_the_routine_downloads_it()
    {
        LogInFully();
        GraphResult? link = null;
        f.Manager.GetFacebookUserPictureFromUrl("me", 64, 64, r => link = r, null);
        f.StepUntil(() => link != null);
        // With redirect=false the answer carries the picture's address and not the image, so the
        // download is a separate step.
        Assert.Equal("/me/picture?type=square&height=64&width=64&redirect=false", f.Scripted.Calls.Last());
        Texture2D? texture = null;
        // The routine runs on the manager and goes forward as the scene steps, so the texture is
        // awaited and not read at once.
        f.Manager.StartRoutine(f.Manager.GetTextureFromGraphResult(link!, t => texture = t));
        f.StepUntil(() => texture != null);
        // The texture is named after the address it came from, which ties the download to the link
        // in the answer.
        Assert.Equal($"https://example.invalid/{Me}.png", texture!.Name);
    }
}
