/*
 * Shows the leaderboard screen against an in-process HTTP handler that plays the server, and
 * checks the rows, their marks and the replay downloads. A test first puts the board's JSON in the
 * handler's Page and then calls Open, which builds the hidden screen, logs in, shows the panel and
 * waits for rows with names. Taps and drags are made as pointer input frames at a row's centre.
 * The handler records each replay request, so a test can tell whether a gesture caused a download.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using Kits.Backend;
using Kits.Social;
using Marlow;
using Zephra.Contracts;

namespace Game.Tests.Social;

/// <summary>
/// The leaderboard screen on a zephra-server that ranks verified rounds only: the player's own best that does not
/// rank yet carries its mark, and a tap on another player's row downloads that round for the replay viewer.
/// </summary>
public sealed class VerifiedBoardScreenTests : IDisposable
{
    private const string Me = ScriptedSocialNetwork.DefaultUserId;
    private readonly string folder = Directory.CreateTempSubdirectory("zephra-verified-board-").FullName;
    private readonly BoardServer server = new();
    private readonly SocialFixture f;
    private readonly RemoteGameBackend remote;
    private LeaderboardMenu menu = null!;
    private SceneObject panel = null!;

    public VerifiedBoardScreenTests()
    {
        App.Configure(folder);
        var social = new ScriptedSocialNetwork { IsInitialized = true };
        // Rows carry social ids as their display names, so the scripted network needs this entry
        // to turn Bob's id into a name.
        social.Names["2000000000000002"] = "Bob";
        // The handler answers in place of a network connection, so the host name is never looked
        // up.
        remote = new RemoteGameBackend(new Uri("http://server.invalid/"), new Kits.KitSwitches(folder), server);
        f = new SocialFixture(social, remote);
    }

    public void Dispose()
    {
        // The world goes first because it uses the backend. The fixture does not dispose a backend
        // it was given, so that is done here, and the folder is deleted last, once the app points
        // elsewhere.
        f.Dispose();
        remote.Dispose();
        App.Configure(Path.Combine(Path.GetTempPath(), "zephra-tests", "after-verified-board"));
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The page must be set before this call, since showing the panel is what loads the board. The
    /// waits use WaitFor, which is bound to the wall clock, because HTTP answers may arrive on
    /// another thread.
    /// </summary>
    private void Open()
    {
        f.World.Build(() =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var built = LeaderboardScreen.Build(canvas.Transform, () => { });
            panel = built.Root;
            panel.SetActive(false); // opened once the login holds, as the lobby does
            menu = built.Menu;
        });
        f.Manager.LogOnFacebook(null, null);
        f.WaitFor(() => f.Manager.IsLoggedOnPlayFab);
        panel.SetActive(true);
        f.WaitFor(() => menu.Rows.Count >= 1);
        // Names come from the social network a moment later.
        f.WaitFor(() => menu.Rows.All(r => r.userNameText!.Text != "Player"));
    }

    /// <summary>
    /// Puts a row in one line, such as "2nd Scripted Player 30 [PENDING]". A disabled mark adds
    /// nothing, whatever text it still holds.
    /// </summary>
    private static string Row(LeaderboardEntry row) =>
        $"{row.userPositionText!.Text} {row.userNameText!.Text} {row.userScoreText!.Text}" + (row.markText is { Enabled: true, Text: var m } ? $" [{m}]" : "");

    /// <summary>
    /// In the first case the pending 30 replaces the ranked 12 on the player's row, which stays
    /// second. In the second the player has no place on the board, so a row with a dash for its
    /// position is added below. In the third there is no claim, and the ranked 12 stands unmarked.
    /// </summary>
    public static TheoryData<string, string, string[]> Claims => new()
    {
        // the board's rows and the player's claim as the server answers them; the rows the screen shows
        { """[{"position":0,"statValue":40,"playFabId":"BOB01","displayName":"2000000000000002"},{"position":1,"statValue":12,"playFabId":"ME01","displayName":"1000000000000001"}]""",
            """{"statValue":30,"state":"pending"}""", ["1st Bob 40", "2nd Scripted Player 30 [PENDING]"] },
        { """[{"position":0,"statValue":40,"playFabId":"BOB01","displayName":"2000000000000002"}]""",
            """{"statValue":99999,"state":"unverified"}""", ["1st Bob 40", "– Scripted Player 99999 [UNVERIFIED]"] },
        { """[{"position":0,"statValue":40,"playFabId":"BOB01","displayName":"2000000000000002"},{"position":1,"statValue":12,"playFabId":"ME01","displayName":"1000000000000001"}]""",
            "null", ["1st Bob 40", "2nd Scripted Player 12"] },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void The_players_own_best_that_does_not_rank_yet_is_marked_on_their_own_row(string rows, string claim, string[] shown)
    {
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON. A claim of "null" becomes a JSON null, not a string.
        server.Page = $$"""{"leaderboard":{{rows}},"claim":{{claim}}}""";
        Open();
        Assert.Equal(shown, menu.Rows.Select(Row));
        Assert.Equal(shown.Length == 2 && claim != "null" ? 1 : 0, menu.Rows.Count(r => r.markText!.Enabled));
    }

    [Fact]
    public void A_board_with_only_the_players_pending_best_shows_that_row_and_does_not_say_it_has_no_scores()
    {
        server.Page = """{"leaderboard":[],"claim":{"statValue":9,"state":"pending"}}""";
        Open();
        Assert.Equal(["– Scripted Player 9 [PENDING]"], menu.Rows.Select(Row));
        // The board itself is empty here, so the notice has to depend on the rows shown and not on
        // the leaderboard list alone. Labels that are disabled may still hold the text.
        Assert.DoesNotContain(panel.GetComponentsInChildren<Label>(), l => l.Enabled && l.Text == "No scores yet.");
    }

    [Fact]
    public void A_tap_on_another_players_row_downloads_their_round_for_the_viewer_and_the_own_row_downloads_nothing()
    {
        server.Page = """{"leaderboard":[{"position":0,"statValue":40,"playFabId":"BOB01","displayName":"2000000000000002"},{"position":1,"statValue":12,"playFabId":"ME01","displayName":"1000000000000001"}]}""";
        var watched = new List<byte[]>();
        // The file is read inside the callback, so the bytes compared later are those it held when
        // the viewer was called.
        ReplayWatching.Viewer = path => watched.Add(File.ReadAllBytes(path));
        Open();

        // The second row has the id the server gave this player at login, which makes it their
        // own. The ten frames give a wrong request time to reach the handler.
        Tap(menu.Rows[1]);
        f.Step(10);
        Assert.Empty(server.Downloads);

        Tap(menu.Rows[0]);
        f.WaitFor(() => watched.Count == 1);
        // The request names the row's player and the statistic, and the list holds this one
        // download only, so the tap on the own row added none.
        Assert.Equal(["/v1/replays/BOB01/best?statistic=Highest"], server.Downloads);
        Assert.Equal(server.Round, watched[0]);

        // A round the server no longer has: the row says so, and nothing is handed to the viewer.
        server.Gone = true;
        Tap(menu.Rows[0]);
        f.WaitFor(() => menu.Rows[0].markText!.Text == "NOT AVAILABLE");
        // Still the one round from before: the refused download must not reach the viewer, not
        // even as an empty file.
        Assert.Single(watched);
    }

    [Fact]
    public void A_drag_over_a_row_scrolls_and_downloads_nothing()
    {
        server.Page = """{"leaderboard":[{"position":0,"statValue":40,"playFabId":"BOB01","displayName":"2000000000000002"}]}""";
        Open();
        var at = Centre(menu.Rows[0].SceneObject);
        // The pointer goes down at the centre, then moves by 12 a frame up to 120 and back to 0.
        // It is lifted exactly where it went down, so only the way between can tell this from a
        // tap.
        f.World.Step(SocialFixture.Frame, new InputFrame { PointerPosition = at, PointerHeld = true });
        // Up and back: the finger is lifted over the row it went down on, yet it dragged.
        foreach (int i in Enumerable.Range(1, 10).Concat(Enumerable.Range(0, 10).Reverse()))
            f.World.Step(SocialFixture.Frame, new InputFrame { PointerPosition = at + new Vector2(0, 12 * i), PointerHeld = true });
        f.World.Step(SocialFixture.Frame, new InputFrame { PointerPosition = at, PointerHeld = false });
        f.Step(10);
        Assert.Empty(server.Downloads);
    }

    /// <summary>
    /// A tap takes two frames, one held and one released at the same point. The download it starts
    /// ends later, so callers wait for its effect.
    /// </summary>
    private void Tap(LeaderboardEntry row)
    {
        var at = Centre(row.SceneObject);
        f.World.Step(SocialFixture.Frame, new InputFrame { PointerPosition = at, PointerHeld = true });
        f.World.Step(SocialFixture.Frame, new InputFrame { PointerPosition = at, PointerHeld = false });
    }

    /// <summary>
    /// The rectangle is in canvas units and the pointer in screen units, hence the scale: a centre
    /// at (100, 50) with a factor of 2 is pressed at (200, 100). The object has to be on a canvas.
    /// </summary>
    private static Vector2 Centre(SceneObject o)
    {
        var rect = o.GetComponent<UIRect>()!;
        return rect.WorldRect.Center * rect.Canvas!.ScaleFactor;
    }

    /// <summary>Answers the calls the screen makes as zephra-server would.</summary>
    private sealed class BoardServer : HttpMessageHandler
    {
        public string Page { get; set; } = """{"leaderboard":[]}""";

        /// <summary>
        /// Any bytes will do, because the tests compare them and never play them.
        /// </summary>
        public byte[] Round { get; } = Encoding.UTF8.GetBytes("ZRPL a verified round");

        /// <summary>
        /// Volatile because the test sets it while the handler may read it on another thread; the
        /// queue below is a concurrent one for the same reason.
        /// </summary>
        public volatile bool Gone;

        public ConcurrentQueue<string> Downloads { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            // The id given here is the one the boards use for the player's row, which is how the
            // screen can tell that row from the others.
            if (path == BackendRoutes.SocialLogin)
                return Answer(Json(200, """{"playFabId":"ME01","newlyCreated":false,"sessionTicket":"t","ticketExpiresAt":"2030-01-01T00:00:00Z","friendCode":"ABCD-EFGH"}"""));
            if (path.StartsWith("/v1/replays/", StringComparison.Ordinal))
            {
                // Recorded before the answer is chosen, so a request that ends in a 404 counts as
                // well. The query is kept to show which statistic was asked for.
                Downloads.Enqueue(request.RequestUri.PathAndQuery);
                return Answer(Gone
                    ? Json(404, """{"error":"NotFound","httpCode":404,"errorMessage":"This player has no verified round on this board."}""")
                    : new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Round) });
            }
            if (path.StartsWith("/v1/leaderboards/", StringComparison.Ordinal)) return Answer(Json(200, Page));
            // Other calls get an empty object with status 200, so they do not fail the login or
            // the screen.
            return Answer(Json(200, "{}"));
        }

        private static Task<HttpResponseMessage> Answer(HttpResponseMessage m) => Task.FromResult(m);

        private static HttpResponseMessage Json(int status, string json) =>
            new((HttpStatusCode)status) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
    }
}
