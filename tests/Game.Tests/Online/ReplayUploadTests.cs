/*
 * Plays rounds in the real scene and follows the replay of a new best from the waiting folder to a
 * server. OnServer joins the scene's backend to ReplayServer, a message handler that answers
 * inside the process, and has to run before the scene loads. A test then compares what the server
 * received with what still waits on disk: a refused replay keeps its file, an accepted one loses
 * it. The embedded backend's test leaves OnServer out and expects an empty folder.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Game.Tests.Harness;
using Kits;
using Kits.Backend;
using Marlow;
using Zephra.Contracts;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Online;

/// <summary>
/// A new best's replay on its way to a zephra-server, in the real scene played through its buttons: the backend
/// kit talks HTTP to a server this test plays, which can refuse replays for a while.
/// </summary>
public sealed class ReplayUploadTests
{
    private static string WaitingFolder(SceneRun run) => Path.Combine(run.H.DataDir, ReplayUploader.Folder);

    /// <summary>
    /// The folder may not exist before a replay has been kept, so a missing one counts as empty.
    /// </summary>
    private static string[] Waiting(SceneRun run) => Directory.Exists(WaitingFolder(run)) ? Directory.GetFiles(WaitingFolder(run)) : [];

    private static RemoteGameBackend OnServer(SceneRun run, ReplayServer server)
    {
        // The handler answers the requests itself, so the host name is never looked up. The caller
        // owns the returned backend and disposes it.
        var remote = new RemoteGameBackend(new Uri("http://server.invalid/"), new KitSwitches(run.H.DataDir), server);
        Services.Use(social: run.Social, backend: remote);
        return remote;
    }

    [Fact]
    public void A_new_bests_replay_that_the_server_refused_waits_on_disk_and_goes_later_and_after_a_restart()
    {
        using var run = new SceneRun(scriptedSocial: true, load: false);
        var server = new ReplayServer { Down = true };
        using var remote = OnServer(run, server);
        run.Load();

        run.PlayRound(landings: 3);
        run.H.StepSeconds(1);
        var written = Assert.IsType<string>(run.H.World.FindFirst<ReplayRecorder>()!.LastWritten);
        // Read now as the reference: the waiting copy, and the body posted after the restart, must
        // match it byte for byte.
        var round = File.ReadAllBytes(written);
        Assert.Single(server.Posts);
        // Asserts two things: exactly one file waits, and its bytes equal the recorded round.
        Assert.Equal(round, Assert.Single(Waiting(run)) is { } kept ? File.ReadAllBytes(kept) : null);

        // Still down at the next try: nothing is lost.
        run.H.StepSeconds(ReplayUploader.RetryAfter + 1);
        // The wait is one second longer than the retry interval, which brings exactly one more
        // attempt: two posts so far, both refused.
        Assert.Equal(2, server.Posts.Count);
        Assert.Single(Waiting(run));

        // The game closes and starts again; the server is back: the round goes at the next start.
        run.Restart();
        // Cleared before the scene loads, so the attempt made at start-up is already accepted.
        server.Down = false;
        using var again = OnServer(run, server);
        run.Load();
        run.WaitForLobby();
        run.H.StepUntil(() => Waiting(run).Length == 0, 10);
        var (query, body) = server.Posts.Last();
        Assert.Equal(round, body);
        var replay = Replay.FromBytes(round);
        // Score, build and platform are read back from the replay itself. The build is escaped
        // because the server records the query as sent, still percent-encoded.
        Assert.Equal($"?statistic=Highest&score={replay.FinalScore}&build={Uri.EscapeDataString(replay.Build)}&platform={replay.Platform}", query);
        // Two refused attempts and one accepted; a replay already taken is not sent again.
        Assert.Equal(3, server.Posts.Count);
        Assert.Equal(1, run.H.Count($"Replay upload: the round of score {replay.FinalScore} is with the server (pending)."));
    }

    [Fact]
    public void A_round_below_the_best_sends_no_replay()
    {
        using var run = new SceneRun(scriptedSocial: true, load: false);
        var server = new ReplayServer();
        using var remote = OnServer(run, server);
        run.Load();
        run.PlayRound(landings: 3);
        run.H.StepSeconds(1);
        Assert.Single(server.Posts);
        run.BackToLobby();
        run.PlayRound(landings: 1);
        run.H.StepSeconds(1);
        // The first round's post is still the only one: one landing stays below the best of three.
        Assert.Single(server.Posts);
        Assert.Empty(Waiting(run));
    }

    [Fact]
    public void The_embedded_backend_keeps_no_replay_to_send()
    {
        using var run = new SceneRun(scriptedSocial: true);
        run.PlayRound(landings: 3);
        run.H.StepSeconds(1);
        Assert.True(Scores.HasNewHighScore);
        // The recorder has written the round, so the empty folder comes from the backend in use
        // and not from a missing recording.
        Assert.NotNull(run.H.World.FindFirst<ReplayRecorder>()!.LastWritten);
        Assert.Empty(Waiting(run));
    }

    /// <summary>The server's side of the calls the game makes, with replays refused (503) while <see cref="Down"/>.</summary>
    private sealed class ReplayServer : HttpMessageHandler
    {
        /// <summary>
        /// Volatile, and the queue concurrent, because a request may be handled on another thread
        /// than the one running the test.
        /// </summary>
        public volatile bool Down;

        public ConcurrentQueue<(string Query, byte[] Body)> Posts { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            // Both logins answer with the same player. Paths not named in this method get an empty
            // object with status 200, so other calls of the game count as successful.
            if (path == BackendRoutes.SocialLogin || path == BackendRoutes.DeviceLogin)
                return Json(200, """{"playFabId":"ME01","newlyCreated":true,"sessionTicket":"t","ticketExpiresAt":"2030-01-01T00:00:00Z","friendCode":"ABCD-EFGH"}""");
            if (path == ReplayRoutes.Post)
            {
                // Stored before Down is looked at, so refused attempts are counted too. The body
                // is copied here because the request's content may be disposed once the call is
                // over.
                Posts.Enqueue((request.RequestUri.Query, await request.Content!.ReadAsByteArrayAsync(cancellationToken)));
                return Down
                    ? Json(503, """{"error":"ServiceUnavailable","httpCode":503,"errorMessage":"down for a moment"}""")
                    : Json(202, """{"replayId":1,"state":"pending"}""");
            }
            if (path.StartsWith("/v1/leaderboards/", StringComparison.Ordinal)) return Json(200, """{"leaderboard":[]}""");
            return Json(200, "{}");
        }

        private static HttpResponseMessage Json(int status, string json) =>
            new((HttpStatusCode)status) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
    }
}
