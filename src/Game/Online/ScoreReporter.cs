using Engine;
using Zephra.Contracts;

namespace Marlow;

/// <summary>
/// Sends a new best score, at game over, to the platform game service's leaderboard and to the backend statistic
/// "Highest" of the social leaderboard. Nothing is sent unless the player is signed in to the platform service,
/// and the backend is told only while the social login holds. A best that a leaderboard refused, or that could not
/// be sent (not signed in, not logged on, the game closed mid-round), is kept in <see cref="ScoreReports"/> and sent
/// again at the next start and at the next login, until that leaderboard takes it. The first one created serves the
/// whole process; a later copy removes its own object.
/// </summary>
public sealed class ScoreReporter : Component
{
#pragma warning disable IDE1006 // given names
    /// <summary>When true, nothing is reported.</summary>
    public bool disable;

    /// <summary>The platform leaderboard that receives the score.</summary>
    public string leaderboardName = GPGSIds.leaderboard_highst;
#pragma warning restore IDE1006

    private ScoreReports? reports;

    // A kept best on its way to each leaderboard: a second sign-in or login must not send it twice meanwhile.
    private bool platformSending;
    private bool backendSending;

    // Told when the backend's answer to the kept best on its way comes (the lobby refreshes its ranking then).
    private readonly List<Action> afterBackend = new();

    // Start-up seen over (the save loaded), and the platform sign-in as the last frame found it.
    private bool startupSeen;
    private bool wasSignedIn;

    public static ScoreReporter? Instance => SingleInstance<ScoreReporter>.Current;

    /// <summary>What each leaderboard has taken and is still owed (read from the data folder at creation).</summary>
    public ScoreReports Reports => reports ??= ScoreReports.Load(Path.Combine(App.DataPath, ScoreReports.FileName));

    protected override void Awake()
    {
        if (SingleInstance<ScoreReporter>.Claim(this)) _ = Reports;
    }

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        FacebookAndPlayFabManager.OnPlayFabLogin += FacebookAndPlayFabManager_OnPlayFabLogin;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        FacebookAndPlayFabManager.OnPlayFabLogin -= FacebookAndPlayFabManager_OnPlayFabLogin;
    }

    protected override void OnDestroy() => SingleInstance<ScoreReporter>.Release(this);

    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState != GameState.GameOver || disable || ReplayViewer.IsWatching) return; // a watched replay is no new score
        var scores = ScoreManager.Instance;
        // A round that beat the best reports that best, even when blocks breaking away took points back since.
        if (scores != null) ReportScore(scores.HasNewHighScore ? scores.HighScore : scores.Score, leaderboardName);
        if (scores != null && DailyTower.Armed is { } day) ReportDaily(day, scores.Score);
    }

    /// <summary>
    /// A daily round's score goes to its day's board when it beats the player's best there; kept as owed until the
    /// board takes it, and sent again at the next login while that day's board still takes scores.
    /// </summary>
    public void ReportDaily(DateOnly day, int score)
    {
        if (disable) return;
        Reports.Owe(ScoreReports.Backend, DailyTowers.Statistic(day), score);
        DailyTower.NotifyChanged();
        SendOwedDaily();
    }

    private void SendOwedDaily()
    {
        if (FacebookAndPlayFabManager.Instance is not { IsLoggedOnPlayFab: true } social) return;
        var now = DailyTower.Now;
        foreach (var board in Reports.Boards(ScoreReports.Backend))
        {
            // A day whose board has closed keeps the player's best here only: the server would refuse it.
            if (DailyTowers.DayOf(board) is not { } day || !DailyTowers.Open(day, now) || dailySending.Contains(board)) continue;
            if (Reports.Pending(ScoreReports.Backend, board) is not int owed) continue;
            dailySending.Add(board);
            social.UpdateStat(board, owed, _ =>
            {
                dailySending.Remove(board);
                Reports.Accept(ScoreReports.Backend, board, owed);
                DailyTower.NotifyChanged();
            }, _ => dailySending.Remove(board));
        }
    }

    // Daily boards with a best on its way.
    private readonly HashSet<string> dailySending = new(StringComparer.Ordinal);

    /// <summary>Reports <paramref name="score"/> when it is a new best and the player is signed in to the platform service.</summary>
    public void ReportScore(int score, string leaderboardId)
    {
        if (ScoreManager.Instance is not { HasNewHighScore: true }) return;
        // Owed to both until each takes it, whatever happens to the reports below.
        Reports.Owe(ScoreReports.GameService, leaderboardId, score);
        Reports.Owe(ScoreReports.Backend, Constants.LeaderboardName, score);
        if (!Services.GameService.IsAuthenticated) return;
        if (FacebookAndPlayFabManager.Instance is { IsLoggedOnPlayFab: true } social) SendToBackend(social, score);
        SendToPlatform(score, leaderboardId);
    }

    /// <summary>
    /// Once start-up is over (the save loaded, the sign-in tried) the save's best is owed to every leaderboard that
    /// has not taken it (a round the game closed in reached the save, not the boards); and whenever the player
    /// becomes signed in to the platform service, what is owed goes out.
    /// </summary>
    /// <remarks>
    /// Watched here rather than through the save manager's end-of-login event: a listener on that event would turn
    /// the end of every later save into another end of login.
    /// </remarks>
    protected override void Update()
    {
        if (disable || !GameManager.isGaming) return;
        if (!startupSeen)
        {
            startupSeen = true;
            if (ScoreManager.Instance is { HighScore: > 0 } scores)
            {
                Reports.Owe(ScoreReports.GameService, leaderboardName, scores.HighScore);
                Reports.Owe(ScoreReports.Backend, Constants.LeaderboardName, scores.HighScore);
            }
        }
        bool signedIn = Services.GameService.IsAuthenticated;
        if (signedIn && !wasSignedIn) SendOwed(toPlatform: true);
        wasSignedIn = signedIn;
    }

    private void FacebookAndPlayFabManager_OnPlayFabLogin()
    {
        if (disable) return;
        SendOwed(toPlatform: false);
        SendOwedDaily();
    }

    /// <summary>Sends each kept best to its leaderboard, where the player is signed in (and, for the backend, logged on).</summary>
    private void SendOwed(bool toPlatform)
    {
        if (!Services.GameService.IsAuthenticated) return;
        if (!backendSending && FacebookAndPlayFabManager.Instance is { IsLoggedOnPlayFab: true } social
            && Reports.Pending(ScoreReports.Backend, Constants.LeaderboardName) is int owedBackend)
        {
            Log.Info($"Score reporting: sending the best score {owedBackend} that the backend has not taken yet.");
            SendToBackend(social, owedBackend);
        }
        if (toPlatform && !platformSending && Reports.Pending(ScoreReports.GameService, leaderboardName) is int owedPlatform)
        {
            Log.Info($"Score reporting: sending the best score {owedPlatform} that the leaderboard has not taken yet.");
            SendToPlatform(owedPlatform, leaderboardName);
        }
    }

    /// <summary>
    /// Sends the best the backend is still owed while the social login holds (one already on its way is not sent
    /// again) and calls <paramref name="then"/> once the backend has taken it; false, with no call, when nothing is
    /// owed or the login does not hold. The lobby's ranking uses it so the list it shows holds the player's best.
    /// </summary>
    public bool SendOwedToBackend(Action then)
    {
        if (disable || FacebookAndPlayFabManager.Instance is not { IsLoggedOnPlayFab: true } social) return false;
        if (Reports.Pending(ScoreReports.Backend, Constants.LeaderboardName) is not int owed) return false;
        afterBackend.Add(then);
        if (!backendSending) SendToBackend(social, owed);
        return true;
    }

    private void SendToBackend(FacebookAndPlayFabManager social, int score)
    {
        backendSending = true;
        social.UpdateStat(Constants.LeaderboardName, score, _ =>
        {
            backendSending = false;
            Reports.Accept(ScoreReports.Backend, Constants.LeaderboardName, score);
            WhenBackendAnswered(taken: true);
        }, _ =>
        {
            backendSending = false;
            WhenBackendAnswered(taken: false);
        });
    }

    private void WhenBackendAnswered(bool taken)
    {
        if (afterBackend.Count == 0) return;
        var waiting = afterBackend.ToArray();
        afterBackend.Clear();
        if (taken) foreach (var then in waiting) then();
    }

    private void SendToPlatform(int score, string leaderboardId)
    {
        platformSending = true;
        Services.GameService.ReportScore(score, leaderboardId, ok =>
        {
            platformSending = false;
            Log.Info(ok ? "ReportLeaderBoard Success" : "ReportLeaderBoard Fail");
            if (ok) Reports.Accept(ScoreReports.GameService, leaderboardId, score);
        });
    }

    /// <summary>Forgets the process-wide instance (tests).</summary>
    internal static void ResetStatics() => SingleInstance<ScoreReporter>.Reset();
}
