using Engine;

namespace Marlow;

/// <summary>
/// Sends a new best score, at game over, to the platform game service's leaderboard and to the backend statistic
/// "Highest" of the social leaderboard. Nothing is sent unless the player is signed in to the platform service,
/// and the backend is told only while the social login holds. The first one created serves the whole process; a
/// later copy removes its own object.
/// </summary>
public sealed class ScoreReporter : Component
{
#pragma warning disable IDE1006 // given names
    /// <summary>When true, nothing is reported.</summary>
    public bool disable;

    /// <summary>The platform leaderboard that receives the score.</summary>
    public string leaderboardName = GPGSIds.leaderboard_highst;
#pragma warning restore IDE1006

    public static ScoreReporter? Instance => SingleInstance<ScoreReporter>.Current;

    protected override void Awake() => SingleInstance<ScoreReporter>.Claim(this);

    protected override void OnEnable() => GameManager.GameStateChanged += GameManager_GameStateChanged;

    protected override void OnDisable() => GameManager.GameStateChanged -= GameManager_GameStateChanged;

    protected override void OnDestroy() => SingleInstance<ScoreReporter>.Release(this);

    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState != GameState.GameOver || disable) return;
        var scores = ScoreManager.Instance;
        // A round that beat the best reports that best, even when blocks breaking away took points back since.
        if (scores != null) ReportScore(scores.HasNewHighScore ? scores.HighScore : scores.Score, leaderboardName);
    }

    /// <summary>Reports <paramref name="score"/> when it is a new best and the player is signed in to the platform service.</summary>
    public void ReportScore(int score, string leaderboardId)
    {
        var service = Services.GameService;
        if (!service.IsAuthenticated) return;
        if (ScoreManager.Instance is not { HasNewHighScore: true }) return;
        if (FacebookAndPlayFabManager.Instance is { IsLoggedOnPlayFab: true } social) social.UpdateStat(Constants.LeaderboardName, score, null);
        service.ReportScore(score, leaderboardId, ok => Log.Info(ok ? "ReportLeaderBoard Success" : "ReportLeaderBoard Fail"));
    }

    /// <summary>Forgets the process-wide instance (tests).</summary>
    internal static void ResetStatics() => SingleInstance<ScoreReporter>.Reset();
}
