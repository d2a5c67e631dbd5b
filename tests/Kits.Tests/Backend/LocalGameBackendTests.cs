/*
 * Exercises the local game backend end to end, through its callback API, against a real SQLite
 * file in the fixture's data folder. The constructor brings up the social network first, because
 * the backend is handed it and checks login tokens against it. Calls answer through a success or
 * an error callback, so the helpers step the fixture until one of them fires. A request without an
 * authentication context acts for the most recent login, which makes the order of logins and posts
 * in a test significant. The later tests close the backend, alter its file from outside and open a
 * second backend on the same folder.
 */
using Engine;
using Kits.Backend;
using Kits.Social;
using Microsoft.Data.Sqlite;
using Zephra.Contracts;
using SocialLogin = Kits.Social.LoginResult;

namespace Kits.Tests.Backend;

public sealed class LocalGameBackendTests : IDisposable
{
    private const string Stat = "Highest";

    /// <summary>
    /// The data folder behind this fixture holds both kits.json and the database, so a second
    /// backend built on it sees what the first one stored.
    /// </summary>
    private readonly KitFixture kit = new();
    private readonly QueuePrompt prompt = new();
    private readonly LocalSocialNetwork social;
    /// <summary>
    /// Not readonly, because the reopen tests dispose the backend and put a new one here; Dispose
    /// then closes whichever came last.
    /// </summary>
    private LocalGameBackend backend;

    public LocalGameBackendTests()
    {
        social = new LocalSocialNetwork(new KitSwitches(kit.DataFolder), prompt);
        bool ready = false;
        // The network reports readiness through a callback, so the fixture is stepped until it has
        // run, before the backend is built on the network.
        social.Init(() => ready = true);
        kit.StepUntil(() => ready);
        // Logins need a title: with an empty one they are refused with InvalidTitleId, as the bad
        // request test shows.
        backend = new LocalGameBackend(new KitSwitches(kit.DataFolder), social) { TitleId = "ZEPHRA" };
    }

    public void Dispose()
    {
        // The backend goes before the fixture, since its database lies in the fixture's data
        // folder.
        backend.Dispose();
        kit.Dispose();
    }

    // ---- helpers: each waits for the answer and fails the test on the other callback ----

    private T Ok<T>(Action<Action<T>, Action<PlayFabError>> call) where T : class
    {
        T? result = null;
        PlayFabError? error = null;
        call(r => result = r, e => error = e);
        kit.StepUntil(() => result != null || error != null);
        Assert.True(error == null, error?.GenerateErrorReport());
        return result!;
    }

    /// <summary>
    /// The mirror of Ok: it waits in the same way but fails the test if the call succeeds, and
    /// returns the error for the caller to examine.
    /// </summary>
    private PlayFabError Err<T>(Action<Action<T>, Action<PlayFabError>> call) where T : class
    {
        T? result = null;
        PlayFabError? error = null;
        call(r => result = r, e => error = e);
        kit.StepUntil(() => result != null || error != null);
        Assert.Null(result);
        return error!;
    }

    /// <summary>
    /// Logs in by device id, making the account if it is missing, and so becomes the player for
    /// whom later bare requests act. A null score only logs in, which the tests use to switch back
    /// to a player or to get a session without touching the statistics.
    /// </summary>
    private string DevicePlayer(string device, int? score)
    {
        var id = Ok<Zephra.Contracts.LoginResult>((s, e) => backend.LoginWithAndroidDeviceID(new() { AndroidDeviceId = device, CreateAccount = true }, s, e)).PlayFabId;
        if (score is int v) Post(v);
        return id;
    }

    /// <summary>Logs in on the social network under a name and then on the backend with its token.</summary>
    private (string UserId, string PlayerId) SocialPlayer(string name, int? score)
    {
        // Logging out ends the previous user's token, and the backend refuses a token once it is
        // ended. A player's backend login therefore has to be finished before the next player is
        // made, as it is here within one call.
        if (social.IsLoggedIn) social.LogOut();
        // Queued before the login starts, so that the prompt has a name to answer with.
        prompt.Enqueue(name);
        var token = kit.Await<SocialLogin>(done => social.LogInWithReadPermissions(["public_profile"], done)).AccessToken!;
        var player = Ok<Zephra.Contracts.LoginResult>((s, e) => backend.LoginWithFacebook(new() { TitleId = "ZEPHRA", AccessToken = token.TokenString, CreateAccount = true }, s, e));
        // The social user id serves as the display name, so a test can compare leaderboard rows
        // with UserId directly.
        Ok<UpdateUserTitleDisplayNameResult>((s, e) => backend.UpdateUserTitleDisplayName(new() { DisplayName = token.UserId }, s, e));
        if (score is int v) Post(v);
        return (token.UserId, player.PlayFabId);
    }

    /// <summary>
    /// Sends no authentication context, so the value goes to whoever logged in last. Call it
    /// straight after the login it is meant for.
    /// </summary>
    private void Post(int value) =>
        Ok<UpdatePlayerStatisticsResult>((s, e) => backend.UpdatePlayerStatistics(new() { Statistics = [new() { StatisticName = Stat, Value = value }] }, s, e));

    private List<PlayerLeaderboardEntry> Page(int start, int count) =>
        Ok<GetLeaderboardResult>((s, e) => backend.GetLeaderboard(new() { StatisticName = Stat, StartPosition = start, MaxResultsCount = count }, s, e)).Leaderboard;

    /// <summary>
    /// Same paging as Page, but over the friends board, with the social network's accounts asked
    /// for explicitly.
    /// </summary>
    private List<PlayerLeaderboardEntry> FriendsPage(int start, int count) =>
        Ok<GetLeaderboardResult>((s, e) => backend.GetFriendLeaderboard(new() { StatisticName = Stat, StartPosition = start, MaxResultsCount = count, IncludeFacebookFriends = true }, s, e)).Leaderboard;

    // ---- behaviour ----

    [Theory]
    [InlineData(25, new[] { 10, 10, 5 })]
    [InlineData(20, new[] { 10, 10, 0 })]
    [InlineData(3, new[] { 3 })]
    public void PagingStopsAtTheFirstShortPage(int rows, int[] expectedPages)
    {
        // Scores fall by 7 per row, so there are no ties and row i must come out at position i:
        // device-00 has 1000, device-01 has 993, and the last of 25 has 832.
        for (int i = 0; i < rows; i++) DevicePlayer($"device-{i:00}", 1000 - i * 7);

        var sizes = new List<int>();
        var seen = new List<PlayerLeaderboardEntry>();
        int start = 0;
        while (true)
        {
            var page = Page(start, 10);
            sizes.Add(page.Count);
            seen.AddRange(page);
            // Advances by what was received, not by the page size asked for. With 20 rows the
            // starts are 0, 10 and 20, and the third page is empty; with 3 rows the first page is
            // already short and the loop ends after one call.
            start += page.Count;
            if (page.Count < 10) break;
        }
        Assert.Equal(expectedPages, sizes);
        // Positions are zero-based and run on across pages, so joining the pages must give 0 to
        // rows - 1 with no gap or repeat.
        Assert.Equal(Enumerable.Range(0, rows), seen.Select(e => e.Position));
        Assert.Equal(Enumerable.Range(0, rows).Select(i => 1000 - i * 7), seen.Select(e => e.StatValue));
    }

    [Fact]
    public void Friends_board_holds_the_player_and_the_networks_other_local_accounts_ranked_among_themselves()
    {
        DevicePlayer("device-only", 9000); // on the global board, nobody's friend
        var ada = SocialPlayer("Ada", 300);
        var bob = SocialPlayer("Bob", 500);
        var cy = SocialPlayer("Cy", 100);

        // The global board has all four: device-only, Bob, Ada, Cy. This proves that the friends
        // board below leaves out a row that does exist.
        Assert.Equal(4, Page(0, 10).Count);
        var friends = FriendsPage(0, 10);
        Assert.Equal([bob.UserId, ada.UserId, cy.UserId], friends.Select(e => e.DisplayName));
        // Ranks are counted within the friends board: Bob is 0 here, though device-only puts him
        // at 1 on the global board.
        Assert.Equal([0, 1, 2], friends.Select(e => e.Position));
        Assert.Equal([500, 300, 100], friends.Select(e => e.StatValue));
        Assert.Equal([bob.UserId], FriendsPage(0, 1).Select(e => e.DisplayName));
        // StartPosition also counts among friends. Start 1 yields Ada at position 1, where her
        // global position would be 2.
        Assert.Equal([1], FriendsPage(1, 1).Select(e => e.Position));
    }

    [Fact]
    public void Social_login_accepts_only_live_tokens_of_the_network_and_keeps_one_account_per_user()
    {
        // CreateAccount is set, so the refusal comes from the token and not from a missing
        // account.
        var never = Err<Zephra.Contracts.LoginResult>((s, e) => backend.LoginWithFacebook(new() { AccessToken = "EAAmadeup", CreateAccount = true }, s, e));
        Assert.Equal(PlayFabErrorCode.InvalidFacebookToken, never.Error);

        prompt.Enqueue("Ada");
        var login = kit.Await<SocialLogin>(done => social.LogInWithReadPermissions(["public_profile"], done));
        var token = login.AccessToken!.TokenString;
        var first = Ok<Zephra.Contracts.LoginResult>((s, e) => backend.LoginWithFacebook(new() { AccessToken = token, CreateAccount = true }, s, e));
        // Both logins use the token while it is still live; the second must find the account made
        // by the first, with the same id and NewlyCreated false.
        var again = Ok<Zephra.Contracts.LoginResult>((s, e) => backend.LoginWithFacebook(new() { AccessToken = token, CreateAccount = true }, s, e));
        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayFabId, again.PlayFabId);

        // After this the very token that worked twice is refused, even though its account exists,
        // so the backend has to ask the network at login and cannot rely on having seen the token
        // before.
        social.LogOut();
        var revoked = Err<Zephra.Contracts.LoginResult>((s, e) => backend.LoginWithFacebook(new() { AccessToken = token, CreateAccount = true }, s, e));
        Assert.Equal(PlayFabErrorCode.InvalidFacebookToken, revoked.Error);
    }

    /// <summary>
    /// The names hold quotes, statement ends and comment marks that would change an SQL statement
    /// built by joining strings, plus characters outside ASCII and a $name that looks like an
    /// SQLite parameter. They must come back character for character.
    /// </summary>
    [Theory]
    [InlineData("'; DROP TABLE players;--")]
    [InlineData("x' OR '1'='1")]
    [InlineData("\"); DELETE FROM logins")]
    [InlineData("Zoë 🏗 $name")]
    public void Display_names_are_stored_as_their_text(string name)
    {
        DevicePlayer("other", 10);
        // Logged in last, so the rename applies to this player. Its 50 beats the other's 10, which
        // puts the renamed player in board[0].
        DevicePlayer("device-a", 50);
        Ok<UpdateUserTitleDisplayNameResult>((s, e) => backend.UpdateUserTitleDisplayName(new() { DisplayName = name }, s, e));

        var board = Page(0, 10);
        Assert.Equal(2, board.Count);
        Assert.Equal(name, board[0].DisplayName);
        Assert.Equal(name, board[0].Profile!.DisplayName);
        // The other player was never named, so null here shows that the update reached only the
        // one row.
        Assert.Null(board[1].DisplayName);
    }

    [Fact]
    public void Statistics_keep_the_best_value_and_survive_a_reopen()
    {
        var id = DevicePlayer("device-a", 50);
        // A lower value is accepted as a successful call but leaves the 50 in place; the 70
        // further down replaces it.
        Post(30);
        Assert.Equal(50, Page(0, 10).Single().StatValue);
        Post(70);
        Assert.Equal(70, Page(0, 10).Single().StatValue);

        backend.Dispose();
        backend = new LocalGameBackend(new KitSwitches(kit.DataFolder), social) { TitleId = "ZEPHRA" };
        // Logging in with a null score posts nothing, so the 70 read next can only have come from
        // the file. The same id shows that the account was found and not made anew.
        Assert.Equal(id, DevicePlayer("device-a", null));
        Assert.Equal(70, Page(0, 10).Single().StatValue);
    }

    /// <summary>
    /// A known region is matched without regard to case and given in capitals, so kr becomes KR. An
    /// unknown or empty region falls back to US.
    /// </summary>
    [Theory]
    [InlineData("kr", "KR")]
    [InlineData("GB", "GB")]
    [InlineData("ZZ", "US")]
    [InlineData("", "US")]
    public void Entries_carry_the_country_of_the_players_region(string region, string expected)
    {
        // Set before the login, so that the account is made while this region is in force.
        backend.Region = () => region;
        DevicePlayer("device-a", 5);
        Assert.Equal(expected, Page(0, 1).Single().Profile!.Locations.Single().CountryCode);
    }

    [Fact]
    public void Bad_requests_fail_with_the_field_in_the_details()
    {
        // Must come before any login in this test, because it relies on there being no session to
        // act for.
        var anonymous = Err<GetLeaderboardResult>((s, e) => backend.GetLeaderboard(new() { StatisticName = Stat, MaxResultsCount = 10 }, s, e));
        Assert.Equal(PlayFabErrorCode.NotAuthenticated, anonymous.Error);

        DevicePlayer("device-a", 5);
        var tooMany = Err<GetLeaderboardResult>((s, e) => backend.GetLeaderboard(new() { StatisticName = Stat, MaxResultsCount = 101 }, s, e));
        Assert.Equal(PlayFabErrorCode.InvalidParams, tooMany.Error);
        // The details hold the offending field as their only key, so a caller can tell which input
        // was refused.
        Assert.Equal(["MaxResultsCount"], tooMany.ErrorDetails!.Keys);

        var shortName = Err<UpdateUserTitleDisplayNameResult>((s, e) => backend.UpdateUserTitleDisplayName(new() { DisplayName = "ab" }, s, e));
        Assert.Equal(["DisplayName"], shortName.ErrorDetails!.Keys);

        Ok<UpdateUserTitleDisplayNameResult>((s, e) => backend.UpdateUserTitleDisplayName(new() { DisplayName = "taken" }, s, e));
        // A name is refused only when somebody else has it, so a second player logs in here and
        // asks for the name device-a has just taken.
        DevicePlayer("device-b", null);
        var taken = Err<UpdateUserTitleDisplayNameResult>((s, e) => backend.UpdateUserTitleDisplayName(new() { DisplayName = "taken" }, s, e));
        Assert.Equal(PlayFabErrorCode.NameNotAvailable, taken.Error);

        // Comes last, since without a title no further login in this test would succeed.
        backend.TitleId = "";
        var noTitle = Err<Zephra.Contracts.LoginResult>((s, e) => backend.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "x", CreateAccount = true }, s, e));
        Assert.Equal(PlayFabErrorCode.InvalidTitleId, noTitle.Error);
    }

    [Theory]
    [InlineData("login", "fail", PlayFabErrorCode.ServiceUnavailable)]
    [InlineData("call", "fail", PlayFabErrorCode.ServiceUnavailable)]
    [InlineData("leaderboard", "cancel", PlayFabErrorCode.ConnectionError)]
    public void Kits_json_knobs_fail_calls(string knob, string value, PlayFabErrorCode expected)
    {
        // The leaderboard call needs a session, or it would fail for want of one and hide the
        // knob's effect. In the login case the login is itself the call under test, so none is
        // made beforehand.
        if (knob != "login") DevicePlayer("device-a", 5);
        // Written after the setup login so that the knob cannot fail the setup. In this raw string
        // only double braces are filled in, giving for example { "backend": { "call": "fail" } }.
        // The backend is already running and has to notice the changed file.
        kit.WriteKits($$"""{ "backend": { "{{knob}}": "{{value}}" } }""");
        var error = knob == "login"
            ? Err<Zephra.Contracts.LoginResult>((s, e) => backend.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-b", CreateAccount = true }, s, e))
            : Err<GetLeaderboardResult>((s, e) => backend.GetLeaderboard(new() { StatisticName = Stat }, s, e));
        Assert.Equal(expected, error.Error);
    }

    [Fact]
    public void Push_registration_keeps_only_a_hash_of_the_token()
    {
        DevicePlayer("device-a", null);
        const string token = "fcm-token-secret-0123456789";
        Ok<AndroidDevicePushNotificationRegistrationResult>((s, e) => backend.AndroidDevicePushNotificationRegistration(new() { DeviceToken = token, SendPushNotificationConfirmation = true, ConfirmationMessage = "Push notifications registered successfully" }, s, e));
        // Closed before the file is read, so that the bytes examined are what the backend finally
        // left on disk.
        backend.Dispose();
        var bytes = File.ReadAllBytes(backend.DatabasePath);
        // Decoding turns invalid bytes into replacement characters but leaves ASCII as it is, so a
        // token stored in plain text would still be found. -1 means that it is nowhere in the
        // file.
        Assert.Equal(-1, System.Text.Encoding.UTF8.GetString(bytes).IndexOf(token, StringComparison.Ordinal));
        backend = new LocalGameBackend(new KitSwitches(kit.DataFolder), social) { TitleId = "ZEPHRA" };
    }

    // ---- a database file that is not what it should be ----

    private string KitsFolder => Path.GetDirectoryName(backend.DatabasePath)!;

    /// <summary>
    /// Runs one statement on the database file behind the backend's back. Callers dispose the
    /// backend first and call Reopen afterwards. Pooling is off so that disposing the connection
    /// really closes the file; a pooled connection would keep it open.
    /// </summary>
    private void Sql(string statement)
    {
        using var db = new SqliteConnection($"Data Source={backend.DatabasePath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = statement;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Replaces the field without disposing the old backend, so callers have to dispose it before
    /// they alter the file.
    /// </summary>
    private void Reopen() => backend = new LocalGameBackend(new KitSwitches(kit.DataFolder), social) { TitleId = "ZEPHRA" };

    /// <summary>
    /// Spoils a closed database in the named way. The first four cases change the bytes in memory
    /// and write them back at the end. The last two work through SQLite and return early, because
    /// writing back the bytes read at the start would undo what they did.
    /// </summary>
    private static void Damage(string path, string how)
    {
        var bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "random bytes":
                // The fixed seed gives the same bytes on each run.
                new Random(12).NextBytes(bytes);
                break;
            case "cut short":
                bytes = bytes[..(bytes.Length / 3)];
                break;
            case "a garbled header":
                // Bytes 0 to 15, the text that marks a file as SQLite, stay whole, so the file
                // still looks like a database at its very start.
                foreach (int i in new[] { 16, 17, 20, 21, 22, 23 }) bytes[i] = 0xEE; // page size, reserved space, payload fractions
                break;
            case "a header that forbids writing":
                // Byte 18 is the write version and byte 19 the read version. Only the first is
                // changed, hence the expected warning speaks of versions 3 and 1.
                bytes[18] = 3; // a file format version newer than SQLite writes
                break;
            case "another schema":
                File.Delete(path);
                using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    db.Open();
                    using var cmd = db.CreateCommand();
                    // A sound SQLite file with a table of the expected name but other columns, so
                    // the damage can be found only by comparing the schema.
                    cmd.CommandText = "CREATE TABLE players (id TEXT PRIMARY KEY, best INTEGER); INSERT INTO players VALUES ('x', 3)";
                    cmd.ExecuteNonQuery();
                }
                return;
            case "a login of no player":
                // Every page whole, but a row points at a player that is not there (a bit flipped in its id).
                using (var db = new SqliteConnection($"Data Source={path};Pooling=False;Foreign Keys=False"))
                {
                    db.Open();
                    using var cmd = db.CreateCommand();
                    cmd.CommandText = "UPDATE logins SET player_id = 'nobody' WHERE external_id = 'device-a'";
                    cmd.ExecuteNonQuery();
                }
                return;
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The second value is a fragment of the warning, so each kind of damage must be reported by
    /// its own cause.
    /// </summary>
    [Theory]
    [InlineData("random bytes", "file is not a database")]
    [InlineData("cut short", "malformed")]
    [InlineData("a garbled header", "file is not a database")]
    [InlineData("a header that forbids writing", "its header names file format versions 3 and 1")]
    [InlineData("another schema", "table players lacks display_name, country, created_at, last_login")]
    [InlineData("a login of no player", "a row of table logins points at one of players that is not there")]
    public void A_damaged_database_is_kept_aside_with_one_warning_and_a_new_one_serves(string how, string problem)
    {
        var before = DevicePlayer("device-a", 50);
        for (int i = 0; i < 40; i++) DevicePlayer($"filler-{i}", i); // a few pages, so cutting it short cuts tables
        backend.Dispose();
        Damage(backend.DatabasePath, how);
        // Taken after the damage, to be compared byte for byte with the file that is kept aside.
        var damaged = File.ReadAllBytes(backend.DatabasePath);

        // Capturing starts only now, before the reopen, so that the single warning counted below
        // belongs to the damaged file.
        using var log = Log.Capture();
        Reopen();
        var after = DevicePlayer("device-a", 7);

        Assert.NotEqual(before, after); // a new database: the account is made again
        // One row in all: neither the old 50 nor any of the 40 fillers was carried over into the
        // new database.
        Assert.Equal(7, Page(0, 10).Single().StatValue);
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.StartsWith("kits/backend.db is damaged (", line.Text);
        Assert.Contains(problem, line.Text);
        // Exactly one file is kept, unchanged, so its contents can still be looked into or
        // rescued.
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Directory.GetFiles(KitsFolder, "backend.db.corrupt-*"))));
    }

    [Fact]
    public void A_login_stamp_that_cannot_be_read_does_not_stop_the_login()
    {
        var id = DevicePlayer("device-a", null);
        backend.Dispose();
        // Has no WHERE clause, but device-a is the only player in this database.
        Sql("UPDATE players SET last_login = 'the day before yesterday'");
        Reopen();

        var again = Ok<Zephra.Contracts.LoginResult>((s, e) => backend.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-a", CreateAccount = true }, s, e));
        Assert.Equal(id, again.PlayFabId);
        // The unreadable time is reported as null, while the login still finds the same account.
        Assert.Null(again.LastLoginTime);
    }

    [Fact]
    public void A_leaderboard_row_that_cannot_be_read_is_left_out_with_one_warning()
    {
        DevicePlayer("device-a", 50);
        DevicePlayer("device-b", 40);
        DevicePlayer("device-c", 30);
        backend.Dispose();
        // SQLite integers hold 64 bits, so the file accepts this value, but it is beyond the
        // 2147483647 that an int can hold. It belongs to device-b.
        Sql("UPDATE statistics SET value = 99999999999 WHERE value = 40"); // more than a score can be
        Reopen();
        // The reopened backend has no session yet, and reading the board needs one. The null score
        // leaves device-c's 30 alone.
        DevicePlayer("device-c", null);

        using var log = Log.Capture();
        var board = Page(0, 10);
        // The oversized value sorts first and still takes up position 0, so the readable rows keep
        // positions 1 and 2 and do not move up.
        Assert.Equal([(1, 50), (2, 30)], board.Select(e => (e.Position, e.StatValue))); // the unreadable row is first
        Assert.Equal("kits/backend.db: 1 leaderboard row(s) could not be read and are left out.", Assert.Single(log.Lines).Text);
    }

    [Fact]
    public void A_database_another_program_holds_answers_that_the_backend_is_unavailable_and_serves_once_it_is_free()
    {
        var id = DevicePlayer("device-a", 5);
        backend.Dispose();
        using (var other = new SqliteConnection($"Data Source={backend.DatabasePath};Pooling=False"))
        {
            other.Open();
            using (var hold = other.CreateCommand())
            {
                // Takes the write lock and keeps it, since nothing commits. The lock goes when the
                // connection is disposed at the end of the outer using block.
                hold.CommandText = "BEGIN EXCLUSIVE";
                hold.ExecuteNonQuery();
            }
            using var log = Log.Capture();
            Reopen();
            // The lock shows up as an answer to the caller and one log line, not as an exception
            // from the constructor or the call.
            var error = Err<Zephra.Contracts.LoginResult>((s, e) => backend.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-a", CreateAccount = true }, s, e));

            Assert.Equal(PlayFabErrorCode.ServiceUnavailable, error.Error);
            Assert.StartsWith("The backend's database cannot be used now (", error.ErrorMessage);
            Assert.StartsWith("kits/backend.db cannot be used now (SQLite Error 5: 'database is locked'.)", Assert.Single(log.Lines).Text);
            Assert.Empty(Directory.GetFiles(KitsFolder, "backend.db.corrupt-*")); // busy is not damaged
        }
        // Treats the interval as seconds of 60 steps each and adds one step to get past it; an
        // interval of 2 would give 121 steps. The backend is not reopened, so it has to recover by
        // itself once the retry is due.
        kit.Step((int)(BackendDatabase.RetryInterval * 60) + 1);
        var again = Ok<Zephra.Contracts.LoginResult>((s, e) => backend.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-a", CreateAccount = true }, s, e));
        Assert.Equal(id, again.PlayFabId);
    }

    [Fact]
    public void A_request_carrying_its_logins_session_acts_for_that_player_whatever_login_came_after()
    {
        prompt.Enqueue("Ada");
        var token = kit.Await<SocialLogin>(done => social.LogInWithReadPermissions(["public_profile"], done)).AccessToken!;
        var ada = Ok<Zephra.Contracts.LoginResult>((s, e) => backend.LoginWithFacebook(new() { TitleId = "ZEPHRA", AccessToken = token.TokenString, CreateAccount = true }, s, e));
        var device = Ok<Zephra.Contracts.LoginResult>((s, e) => backend.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-a", CreateAccount = true }, s, e));
        Assert.NotNull(ada.AuthenticationContext);
        Assert.Equal(ada.PlayFabId, ada.AuthenticationContext!.PlayFabId);
        // The ticket is what proves the session, so the context's text form must not show it, for
        // instance when it ends up in a log.
        Assert.DoesNotContain(ada.AuthenticationContext.ClientSessionTicket, ada.AuthenticationContext.ToString());

        // The device login came last, yet the social login's session still posts as Ada; a bare request acts for the device.
        Ok<UpdatePlayerStatisticsResult>((s, e) => backend.UpdatePlayerStatistics(new() { Statistics = [new() { StatisticName = Stat, Value = 40 }], AuthenticationContext = ada.AuthenticationContext }, s, e));
        Post(7);
        Assert.Equal([(ada.PlayFabId, 40), (device.PlayFabId, 7)], Page(0, 10).Select(r => (r.PlayFabId, r.StatValue)));

        // A context the backend never issued, or one naming another player than its ticket's, acts for nobody.
        var forged = new[]
        {
            new PlayFabAuthenticationContext { PlayFabId = ada.PlayFabId, ClientSessionTicket = "made-up" },
            new PlayFabAuthenticationContext { PlayFabId = ada.PlayFabId, ClientSessionTicket = device.AuthenticationContext!.ClientSessionTicket },
        };
        foreach (var context in forged)
        {
            // 99 is above both players' best values. As the board keeps the best, a wrongly
            // accepted post would show up in the final check, which still expects 40 and 7.
            var refused = Err<UpdatePlayerStatisticsResult>((s, e) => backend.UpdatePlayerStatistics(new() { Statistics = [new() { StatisticName = Stat, Value = 99 }], AuthenticationContext = context }, s, e));
            Assert.Equal(PlayFabErrorCode.NotAuthenticated, refused.Error);
        }
        Assert.Equal([40, 7], Page(0, 10).Select(r => r.StatValue));
    }

    /// <summary>
    /// Three different ways to fail, each of which must give an error report that is not empty and
    /// names neither the push token nor the device id.
    /// </summary>
    [Theory]
    [InlineData("no session")]
    [InlineData("push fails")]
    [InlineData("empty token")]
    public void A_failed_push_registration_reports_no_token(string why)
    {
        const string token = "fcm-token-secret-0123456789";
        if (why != "no session") DevicePlayer("device-a", null);
        if (why == "push fails") kit.WriteKits("""{ "backend": { "push": "fail" } }""");
        var error = Err<AndroidDevicePushNotificationRegistrationResult>((s, e) => backend.AndroidDevicePushNotificationRegistration(new() { DeviceToken = why == "empty token" ? "" : token, SendPushNotificationConfirmation = true }, s, e));
        Assert.NotEmpty(error.GenerateErrorReport());
        Assert.DoesNotContain(token, error.GenerateErrorReport());
        Assert.DoesNotContain("device-a", error.GenerateErrorReport());
    }
}
