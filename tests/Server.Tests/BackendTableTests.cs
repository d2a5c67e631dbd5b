/*
 * Replays written conversations between game and backend and compares them with what each backend
 * form answers. Run starts a TableForm, feeds it the case's lines in order and checks the two
 * transcripts against each other at the end. Do turns a line into a call on the shared backend
 * object, and Answer steps the world until a callback fires and hands back text. The logged-in
 * player, the scores and the kits.json switches carry over from line to line, so the order within
 * a case matters, while separate cases share none of it. After Start, only social tokens, their
 * revocation, friendships and disposal depend on which form is running.
 */
using System.Net.Http.Json;
using System.Text;
using Engine;
using Kits.Backend;
using Zephra.Contracts;

namespace Server.Tests;

/// <summary>
/// One table of backend calls and the answers the game gets, run against every form of the backend: the embedded
/// stand-in, and the remote kit talking to zephra-server on SQLite and on PostgreSQL. A line is "call -> answer";
/// players are named by alias (the login that made them), so the forms' random ids do not matter.
/// </summary>
[Collection(EngineWorld.Name)]
public sealed class BackendTableTests
{
    /// <summary>
    /// Lines act for the player who logged in last. In "statistics keep the best", a posts 50, then
    /// 30, and still shows 50; later a and b both hold 70 and a ranks first, having reached it
    /// earlier. Moving or dropping a line therefore changes the answers expected further down the
    /// same case.
    /// </summary>
    private static readonly Dictionary<string, string> Table = new()
    {
        ["logins"] = """
            device a nocreate          -> AccountNotFound 404 User not found
            device a                   -> ok new
            device a                   -> ok again
            device b notitle           -> InvalidTitleId 400 A title id must be set to call this method.
            device-blank               -> InvalidParams 400 Invalid input parameters | AndroidDeviceId: The AndroidDeviceId field is required.
            social ada                 -> ok new
            social ada                 -> ok again
            social-forged              -> InvalidFacebookToken 401 The social network does not accept this access token.
            social-revoked ada         -> InvalidFacebookToken 401 The social network does not accept this access token.
            """,
        ["display names"] = """
            name Ann                   -> NotAuthenticated 401 Must be logged in to call this method.
            device a                   -> ok new
            name ab                    -> InvalidParams 400 Invalid input parameters | DisplayName: The display name must be 3 to 25 characters long.
            name abcdefghijklmnopqrstuvwxyz -> InvalidParams 400 Invalid input parameters | DisplayName: The display name must be 3 to 25 characters long.
            name abc                   -> ok abc
            name abcdefghijklmnopqrstuvwxy -> ok abcdefghijklmnopqrstuvwxy
            device b                   -> ok new
            name abcdefghijklmnopqrstuvwxy -> NameNotAvailable 409 This name is already taken by another player; choose another.
            name '; DROP TABLE players;-- -> ok '; DROP TABLE players;--
            post 5                     -> ok
            page 0 10                  -> [0 b "'; DROP TABLE players;--" 5 KR]
            """,
        ["statistics keep the best"] = """
            post 5                     -> NotAuthenticated 401 Must be logged in to call this method.
            device a                   -> ok new
            post 50                    -> ok
            post 30                    -> ok
            page 0 10                  -> [0 a 50 KR]
            post 70                    -> ok
            post -2147483648           -> ok
            device b                   -> ok new
            post 70                    -> ok
            device c                   -> ok new
            post 2147483647            -> ok
            page 0 10                  -> [0 c 2147483647 KR, 1 a 70 KR, 2 b 70 KR]
            post-none                  -> InvalidParams 400 Invalid input parameters | Statistics: At least one statistic is required.
            post-stat Other 5          -> ok
            page 0 10 Other            -> [0 c 5 KR]
            """,
        ["paging at exact page boundaries"] = """
            page 0 10                  -> NotAuthenticated 401 Must be logged in to call this method.
            players 20 1000 7          -> ok
            page 0 10                  -> [0 p00 1000 KR, 1 p01 993 KR, 2 p02 986 KR, 3 p03 979 KR, 4 p04 972 KR, 5 p05 965 KR, 6 p06 958 KR, 7 p07 951 KR, 8 p08 944 KR, 9 p09 937 KR]
            page 10 10                 -> [10 p10 930 KR, 11 p11 923 KR, 12 p12 916 KR, 13 p13 909 KR, 14 p14 902 KR, 15 p15 895 KR, 16 p16 888 KR, 17 p17 881 KR, 18 p18 874 KR, 19 p19 867 KR]
            page 20 10                 -> []
            page 15 10                 -> [15 p15 895 KR, 16 p16 888 KR, 17 p17 881 KR, 18 p18 874 KR, 19 p19 867 KR]
            page 19 1                  -> [19 p19 867 KR]
            page 9 2                   -> [9 p09 937 KR, 10 p10 930 KR]
            page 0 0                   -> []
            page 0 -                   -> 10 rows from 0
            page 0 100                 -> 20 rows from 0
            page -1 10                 -> InvalidParams 400 Invalid input parameters | StartPosition: StartPosition must not be negative.
            page 0 101                 -> InvalidParams 400 Invalid input parameters | MaxResultsCount: MaxResultsCount must be between 0 and 100.
            page 0 10 -                -> InvalidParams 400 Invalid input parameters | StatisticName: The StatisticName field is required.
            """,
        ["friends board"] = """
            friends 0 10               -> NotAuthenticated 401 Must be logged in to call this method.
            device x                   -> ok new
            post 9000                  -> ok
            social ada                 -> ok new
            post 300                   -> ok
            social bob                 -> ok new
            post 500                   -> ok
            social cy                  -> ok new
            post 100                   -> ok
            social dee                 -> ok new
            post 50                    -> ok
            friends 0 10               -> [0 dee 50 KR]
            befriend dee ada           -> ok
            befriend bob dee           -> ok
            friends 0 10               -> [0 bob 500 KR, 1 ada 300 KR, 2 dee 50 KR]
            friends 1 1                -> [1 ada 300 KR]
            friends 3 10               -> []
            social ada                 -> ok again
            friends 0 10               -> [0 ada 300 KR, 1 dee 50 KR]
            page 0 10                  -> [0 x 9000 KR, 1 bob 500 KR, 2 ada 300 KR, 3 cy 100 KR, 4 dee 50 KR]
            """,
        ["push registration"] = """
            push fcm-token-0           -> NotAuthenticated 401 Must be logged in to call this method.
            device a                   -> ok new
            push-blank                 -> InvalidParams 400 Invalid input parameters | DeviceToken: The DeviceToken field is required.
            push fcm-token-1           -> ok
            push fcm-token-2           -> ok
            """,
        ["kits.json switches"] = """
            device a                   -> ok new
            post 5                     -> ok
            knob call fail             -> set
            page 0 10                  -> ServiceUnavailable 503 The backend is unavailable (kits.json).
            post 9                     -> ServiceUnavailable 503 The backend is unavailable (kits.json).
            knob leaderboard cancel    -> set
            page 0 10                  -> ConnectionError 0 The request was cancelled (kits.json).
            device b                   -> ok new
            knob login fail            -> set
            device c                   -> ServiceUnavailable 503 The backend is unavailable (kits.json).
            knob clear                 -> set
            device a                   -> ok again
            page 0 10                  -> [0 a 5 KR]
            """,
    };

    /// <summary>
    /// Only the names travel as theory data; Run looks up the text, so a new entry in the table is
    /// picked up by the three theories without further wiring.
    /// </summary>
    public static TheoryData<string> Cases => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public Task Embedded(string name) => Run(name, null);

    /// <summary>
    /// The empty string must not become null here: Start turns "" into a null connection string for
    /// ServerHost, whereas a null server skips the host and uses the embedded form.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public Task ServerOnSqlite(string name) => Run(name, "");

    [PostgresTheory]
    [MemberData(nameof(Cases))]
    public async Task ServerOnPostgres(string name)
    {
        // The database belongs to this one case. Run is awaited inside its scope, so the form and
        // its server are disposed before the database is.
        await using var db = await Postgres.Create();
        await Run(name, db.ConnectionString);
    }

    /// <param name="server">null for the embedded stand-in; "" for the server on SQLite; else a PostgreSQL connection string.</param>
    private static async Task Run(string name, string? server)
    {
        await using var form = await TableForm.Start(server);
        // Both transcripts are collected in full and compared once, so a wrong answer does not
        // stop the case and a failure shows the conversation around it.
        var expected = new StringBuilder();
        var got = new StringBuilder();
        // Trimming the entries also removes the carriage return that a checkout with Windows line
        // ends would leave on each line.
        foreach (var line in Table[name].Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The last arrow divides the line, so a call may contain " -> " but an answer may not.
            // A line without an arrow yields -1 and the slice below throws.
            int arrow = line.LastIndexOf(" -> ", StringComparison.Ordinal);
            var call = line[..arrow].Trim();
            // The call is written without its padding on both sides, so column alignment is not
            // compared. The 4 skips the arrow with its two spaces.
            expected.AppendLine($"{call} -> {line[(arrow + 4)..].Trim()}");
            got.AppendLine($"{call} -> {await form.Do(call)}");
        }
        Assert.Equal(expected.ToString(), got.ToString());
    }
}

/// <summary>One form of the backend, driven by the table's calls.</summary>
internal sealed class TableForm : IAsyncDisposable
{
    /// <summary>
    /// The board used when a line names none; it has to match the first statistic configured for
    /// the server in Start.
    /// </summary>
    private const string Stat = "Highest";

    private readonly World world = new();
    /// <summary>
    /// The kit reads its switches from this folder and "knob" writes kits.json into it, so both
    /// must keep using the same path.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zephra-table-").FullName;
    /// <summary>
    /// Player id to alias, filled by successful calls through Login. Rows needs it to print ids
    /// that differ from run to run as the names used in the table.
    /// </summary>
    private readonly Dictionary<string, string> aliasOf = new();
    private readonly Dictionary<string, string> deviceOf = new();
    /// <summary>
    /// Issues and revokes social tokens and holds friendships for the embedded form; with a server
    /// running, the host does that work.
    /// </summary>
    private readonly TableIdentity identity = new();
    /// <summary>
    /// Null marks the embedded form; the helpers further down branch on it.
    /// </summary>
    private ServerHost? host;
    /// <summary>
    /// Set by Start before the form is handed out, which is why a form must come from there and not
    /// from the constructor.
    /// </summary>
    private IGameBackend backend = null!;

    public static async Task<TableForm> Start(string? server)
    {
        Log.WriteToConsole = false;
        var form = new TableForm();
        // Both branches give the backend the same title and region, since the expected answers are
        // shared: the region is what puts KR at the end of a board row.
        if (server == null)
            form.backend = new LocalGameBackend(new Kits.KitSwitches(form.folder), form.identity) { TitleId = "ZEPHRA", Region = () => "KR" };
        else
        {
            // The table posts a second statistic (a server keeps boards only of the statistics it is told of), and ranks what
            // is posted, as the embedded stand-in does, when it asks for no replays.
            form.host = await ServerHost.Start(server.Length == 0 ? null : server, new Dictionary<string, string?>(ServerHost.PostedScoresRank) { ["Statistics:0"] = "Highest", ["Statistics:1"] = "Other" });
            // The server has to be listening first, because its address is taken from the started
            // host.
            form.backend = new RemoteGameBackend(form.host.BaseUrl, new Kits.KitSwitches(form.folder)) { TitleId = "ZEPHRA", Region = () => "KR" };
        }
        return form;
    }

    /// <summary>
    /// The first word picks the call and the rest are positional arguments. The result must match
    /// the table's wording to the character, as it is compared as plain text.
    /// </summary>
    public async Task<string> Do(string call)
    {
        // Splitting is on single spaces, so a doubled space would shift the arguments. Rest joins
        // the words again, which keeps a display name such as "'; DROP TABLE players;--" whole.
        var words = call.Split(' ');
        string Rest(int from) => string.Join(' ', words.Skip(from));
        switch (words[0])
        {
            case "device":
                // The flags may follow the alias in either order. Clearing the title lasts for
                // this one login.
                if (words.Contains("notitle")) backend.TitleId = "";
                var login = await Login(words[1], (s, e) => backend.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "dev-" + words[1], CreateAccount = !words.Contains("nocreate") }, s, e));
                // Login steps the world before it returns, so the title is restored after the call
                // has gone out and later lines run with a valid one.
                backend.TitleId = "ZEPHRA";
                return login;
            case "device-blank":
                // A single space stands for a blank id, which a table line split on spaces could
                // not express. Answer is used directly, as there is no alias to record.
                return await Answer<LoginResult>((s, e) => backend.LoginWithAndroidDeviceID(new() { AndroidDeviceId = " ", CreateAccount = true }, s, e), _ => "ok");
            case "social":
                return await Login(words[1], (s, e) => backend.LoginWithFacebook(new() { AccessToken = SocialToken(words[1]).Result, CreateAccount = true }, s, e));
            case "social-forged":
                return await Answer<LoginResult>((s, e) => backend.LoginWithFacebook(new() { AccessToken = "EAAforged0123456789", CreateAccount = true }, s, e), _ => "ok");
            case "social-revoked":
                // A genuine token is issued and then revoked, so the refusal comes from the
                // revocation and not from a malformed token; the table expects the same answer as
                // for a forged one.
                var token = await SocialToken(words[1]);
                await RevokeSocial(token);
                return await Answer<LoginResult>((s, e) => backend.LoginWithFacebook(new() { AccessToken = token, CreateAccount = true }, s, e), _ => "ok");
            case "name":
                // The name is printed from the result, not from the request, so a backend that
                // altered it would show up in the transcript.
                return await Answer<UpdateUserTitleDisplayNameResult>((s, e) => backend.UpdateUserTitleDisplayName(new() { DisplayName = Rest(1) }, s, e), r => $"ok {r.DisplayName}");
            case "post":
                return await Post(Stat, int.Parse(words[1]));
            case "post-stat":
                return await Post(words[1], int.Parse(words[2]));
            case "post-none":
                return await Answer<UpdatePlayerStatisticsResult>((s, e) => backend.UpdatePlayerStatistics(new() { Statistics = [] }, s, e), _ => "ok");
            case "players":
                // Arguments are count, top score and step: "players 20 1000 7" makes p00 with
                // 1000, p01 with 993 and so on to p19 with 1000 - 19 * 7 = 867. The single answers
                // are dropped, so the page lines that follow are what shows whether the scores
                // arrived. The last player made stays logged in.
                for (int i = 0; i < int.Parse(words[1]); i++)
                {
                    await Login($"p{i:00}", (s, e) => backend.LoginWithAndroidDeviceID(new() { AndroidDeviceId = $"dev-p{i:00}", CreateAccount = true }, s, e));
                    await Post(Stat, int.Parse(words[2]) - i * int.Parse(words[3]));
                }
                return "ok";
            case "page":
            case "friends":
                int start = int.Parse(words[1]);
                // A dash leaves the count out, so the backend applies its own default; for "page 0
                // -" the table expects 10 rows out of 20.
                int? count = words[2] == "-" ? null : int.Parse(words[2]);
                // A dash in the fourth place sends an empty statistic name, which has to be
                // refused; with no fourth word the usual board is read.
                var stat = words.Length > 3 ? (words[3] == "-" ? "" : words[3]) : Stat;
                // Rows are spelled out unless there are more than 3 and the count was left out or
                // above 10. So "page 0 100" over 20 players gives "20 rows from 0", while "page 0
                // 10" lists its ten. The row minimum also keeps the summary from reading the first
                // row of an empty board.
                return await Answer<GetLeaderboardResult>((s, e) =>
                {
                    // The friends call asks for social friends as well, since that is the kind
                    // Befriend makes on the embedded form.
                    if (words[0] == "page") backend.GetLeaderboard(new() { StatisticName = stat, StartPosition = start, MaxResultsCount = count }, s, e);
                    else backend.GetFriendLeaderboard(new() { StatisticName = stat, StartPosition = start, MaxResultsCount = count, IncludeFacebookFriends = true }, s, e);
                }, r => r.Leaderboard.Count > 3 && count is null or > 10 ? $"{r.Leaderboard.Count} rows from {r.Leaderboard[0].Position}" : Rows(r));
            case "befriend":
                await Befriend(words[1], words[2]);
                return "ok";
            case "push":
                return await Answer<AndroidDevicePushNotificationRegistrationResult>((s, e) => backend.AndroidDevicePushNotificationRegistration(new() { DeviceToken = words[1], SendPushNotificationConfirmation = true }, s, e), _ => "ok");
            case "push-blank":
                return await Answer<AndroidDevicePushNotificationRegistrationResult>((s, e) => backend.AndroidDevicePushNotificationRegistration(new() { DeviceToken = "" }, s, e), _ => "ok");
            case "knob":
                // Each knob line replaces the whole file, so one switch is active at a time: after
                // "knob leaderboard cancel" the earlier "call fail" is gone and device b can log
                // in. "knob clear" deletes the file and with it the last switch.
                var path = Path.Combine(folder, "kits.json");
                if (words[1] == "clear") File.Delete(path);
                else File.WriteAllText(path, $$"""{ "backend": { "{{words[1]}}": "{{words[2]}}" } }""");
                return "set";
            default:
                // A misspelt call ends the test here instead of appearing as an odd answer in the
                // transcript.
                throw new ArgumentException($"unknown table call: {call}");
        }
    }

    /// <summary>
    /// Prints a row as position, alias, quoted name if one is set, score and country, for example 0
    /// a 50 KR. An id that never went through Login appears as "?", which makes a stray player
    /// visible.
    /// </summary>
    private string Rows(GetLeaderboardResult r) =>
        "[" + string.Join(", ", r.Leaderboard.Select(e =>
            $"{e.Position} {aliasOf.GetValueOrDefault(e.PlayFabId, "?")}{(e.DisplayName == null ? "" : $" \"{e.DisplayName}\"")} {e.StatValue} {e.Profile?.Locations.FirstOrDefault()?.CountryCode}")) + "]";

    private Task<string> Post(string stat, int value) =>
        Answer<UpdatePlayerStatisticsResult>((s, e) => backend.UpdatePlayerStatistics(new() { Statistics = [new() { StatisticName = stat, Value = value }] }, s, e), _ => "ok");

    /// <summary>
    /// The alias is recorded before the answer text is made, and only on success, so a refused
    /// login leaves the map as it was. Logging in again rewrites the same entry.
    /// </summary>
    private Task<string> Login(string alias, Action<Action<LoginResult>, Action<PlayFabError>> call) =>
        Answer<LoginResult>(call, r =>
        {
            aliasOf[r.PlayFabId] = alias;
            return r.NewlyCreated ? "ok new" : "ok again";
        });

    // ---- what differs between the forms: where social tokens come from, how friends are made ----

    private async Task<string> SocialToken(string alias)
    {
        // The "u-" prefix forms the user id and must agree with the one Befriend passes to
        // MakeFriends.
        if (host == null) return identity.Issue("u-" + alias);
        // The account is made over plain HTTP, beside the backend under test, so its current login
        // is untouched. The device id depends on the alias alone, which lets "social ada" answer
        // "ok new" first and "ok again" later. The leading slash is cut so that the route resolves
        // relative to the client's base address.
        var r = await host.Http.PostAsJsonAsync(BackendRoutes.SocialAccount.TrimStart('/'), new SocialAccountRequest { DeviceId = "social-" + alias, Name = alias }, BackendJson.Options);
        r.EnsureSuccessStatusCode();
        var token = (await r.Content.ReadFromJsonAsync<SocialAccountResult>(BackendJson.Options))!.AccessToken;
        deviceOf[alias] = "social-" + alias;
        return token;
    }

    private async Task RevokeSocial(string token)
    {
        // The server's logout must succeed, or a login refused afterwards would prove nothing
        // about revocation.
        if (host == null) identity.Revoke(token);
        else Assert.Equal(200, (await host.Send(HttpMethod.Post, BackendRoutes.SocialLogout, token)).Status);
    }

    /// <summary>Social friends on the embedded form; on the server, <paramref name="a"/> types <paramref name="b"/>'s friend code.</summary>
    private async Task Befriend(string a, string b)
    {
        if (host == null)
        {
            identity.MakeFriends("u-" + a, "u-" + b);
            return;
        }
        // Logs in beside the kit, so the player the table logged in last stays current: after
        // "befriend bob dee" the next "friends" line still reads dee's board. Accounts are not
        // created here, so both aliases need an earlier "social" line.
        async Task<ServerLoginResult> As(string alias)
        {
            var r = await host.Http.PostAsJsonAsync(BackendRoutes.SocialLogin.TrimStart('/'), new LoginWithFacebookRequest { TitleId = "ZEPHRA", AccessToken = await SocialToken(alias), CreateAccount = false, CountryCode = "KR" }, BackendJson.Options);
            r.EnsureSuccessStatusCode();
            return (await r.Content.ReadFromJsonAsync<ServerLoginResult>(BackendJson.Options))!;
        }
        var code = (await As(b)).FriendCode;
        // The code belongs to b and the ticket to a. It is sent in lower case, so letters in it
        // have to match whatever their case.
        var (status, body) = await host.Send(HttpMethod.Post, BackendRoutes.Friends, (await As(a)).SessionTicket, new AddFriendRequest { FriendCode = code.ToLowerInvariant() });
        Assert.True(status == 200, body);
    }

    /// <summary>Makes a call and steps the world (in real time, for the network) until it answers.</summary>
    private Task<string> Answer<T>(Action<Action<T>, Action<PlayFabError>> call, Func<T, string> ok) where T : class
    {
        // Stays null until one of the callbacks runs, be it during the call itself or in a later
        // step. If stepping ends without either, the transcript says "no answer". The work is done
        // by the time the completed task is returned.
        string? answer = null;
        call(r => answer = ok(r), e => answer = Describe(e));
        RealTime.StepUntil(world, () => answer != null);
        return Task.FromResult(answer ?? "no answer");
    }

    /// <summary>
    /// Gives error, HTTP code and message, then the refused fields after a bar, as in
    /// "InvalidParams 400 Invalid input parameters | DeviceToken: The DeviceToken field is
    /// required."
    /// </summary>
    private static string Describe(PlayFabError e)
    {
        var text = $"{e.Error} {e.HttpCode} {e.ErrorMessage}";
        if (e.ErrorDetails is { Count: > 0 } d) text += " | " + string.Join("; ", d.Select(kv => $"{kv.Key}: {string.Join(", ", kv.Value)}"));
        return text;
    }

    public async ValueTask DisposeAsync()
    {
        (backend as IDisposable)?.Dispose();
        // The host goes after the backend that talks to it, and the folder last, since the kit
        // reads its switches there.
        if (host != null) await host.DisposeAsync();
        world.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // temporary
        }
    }
}
