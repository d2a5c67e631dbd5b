/*
 * Each request method first records the call, then fixes its answer from the properties a test has
 * set, and hands a closure to Deliver, which runs it at once or after Delay. Changing a status
 * property while an answer is pending therefore affects only later calls. Scores and progress
 * reports double as the data that the load methods answer from, while commits and reads meet in
 * CloudData. No method checks IsAuthenticated or that Activate came first.
 */
using Engine;

namespace Kits.GameService;

/// <summary>
/// A game service whose answers a test sets: sign-in accepted, refused or never answered, each saved-game call's
/// status, the stored bytes and the delay. It records what the game asked for.
/// </summary>
public sealed class ScriptedGameService : IGameService
{
    /// <summary>Seconds of game time before each answer.</summary>
    public float Delay { get; set; } = 0.1f;

    public bool IsAuthenticated { get; set; }

    /// <summary>
    /// Follows IsAuthenticated, so it stays null during a pending sign-in and turns null again
    /// after a refused one.
    /// </summary>
    public string? PlayerId => IsAuthenticated ? AccountId : null;

    /// <summary>The id the account has once signed in.</summary>
    public string AccountId { get; set; } = "g00000000000000000042";

    /// <summary>What sign-in answers; null leaves the call unanswered.</summary>
    public bool? SignInAnswer { get; set; } = true;

    public SavedGameRequestStatus OpenStatus { get; set; } = SavedGameRequestStatus.Success;

    public SavedGameRequestStatus ReadStatus { get; set; } = SavedGameRequestStatus.Success;

    public SavedGameRequestStatus CommitStatus { get; set; } = SavedGameRequestStatus.Success;

    public bool ReportsSucceed { get; set; } = true;

    /// <summary>The saved game's bytes in the "cloud"; a successful commit replaces them.</summary>
    public byte[] CloudData { get; set; } = Array.Empty<byte>();

    public GameServiceConfiguration? Configuration { get; private set; }

    public int SignInCalls { get; private set; }

    public List<string> Opened { get; } = new();

    public int Reads { get; private set; }

    /// <summary>
    /// Holds the caller's arrays themselves, not copies, and includes commits answered with a
    /// failure.
    /// </summary>
    public List<byte[]> Commits { get; } = new();

    public List<(string Leaderboard, long Score)> Scores { get; } = new();

    public List<(string Achievement, double Progress)> Progress { get; } = new();

    public int LeaderboardViews { get; private set; }

    public int AchievementViews { get; private set; }

    public void Activate(GameServiceConfiguration configuration) => Configuration = configuration;

    public void Authenticate(Action<bool> callback)
    {
        SignInCalls++;
        // A null answer returns after the call is counted, so the callback never runs and
        // IsAuthenticated keeps its value.
        if (SignInAnswer is not bool answer) return;
        Deliver(() =>
        {
            // Set before the callback, so the game already sees the new state and PlayerId inside
            // it.
            IsAuthenticated = answer;
            callback(answer);
        });
    }

    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy, Action<SavedGameRequestStatus, ISavedGameMetadata?> callback)
    {
        Opened.Add(filename);
        var status = OpenStatus;
        Deliver(() => callback(status, status == SavedGameRequestStatus.Success ? new Metadata(filename) : null));
    }

    public void ReadBinaryData(ISavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> callback)
    {
        Reads++;
        var status = ReadStatus;
        // The array is picked at call time: a commit made while this read is pending replaces
        // CloudData but does not change what the read delivers.
        var data = status == SavedGameRequestStatus.Success ? CloudData : Array.Empty<byte>();
        Deliver(() => callback(status, data));
    }

    public void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameRequestStatus, ISavedGameMetadata?> callback)
    {
        Commits.Add(data);
        var status = CommitStatus;
        // The stored bytes change at the call, not at the answer, so a read issued before the
        // commit's callback already gets the new data.
        if (status == SavedGameRequestStatus.Success) CloudData = data;
        Deliver(() => callback(status, game));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        Scores.Add((leaderboardId, score));
        bool ok = ReportsSucceed;
        Deliver(() => callback(ok));
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        // Recorded whatever ReportsSucceed says, so LoadAchievements also counts reports answered
        // with false.
        Progress.Add((achievementId, progress));
        bool ok = ReportsSucceed;
        Deliver(() => callback(ok));
    }

    public void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardScore>> callback)
    {
        // Every report is its own row, not the best per player: scores 50, 90 and 70 come back as
        // 90, 70, 50.
        var list = Scores.Where(s => s.Leaderboard == leaderboardId)
            .Select(s => new LeaderboardScore(AccountId, s.Score, DateTime.MinValue))
            .OrderByDescending(s => s.Value).ToList();
        Deliver(() => callback(list));
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>> callback)
    {
        // The highest report wins whatever the order: 40, 100, then 60 gives progress 100 and a
        // true flag, while 40 alone gives false.
        var list = Progress.GroupBy(p => p.Achievement)
            .Select(g => new AchievementState(g.Key, g.Max(p => p.Progress), g.Max(p => p.Progress) >= 100)).ToList();
        Deliver(() => callback(list));
    }

    public void ShowLeaderboardUI() => LeaderboardViews++;

    public void ShowAchievementsUI() => AchievementViews++;

    private void Deliver(Action answer)
    {
        var world = World.Current;
        // Without a current world the callback runs before the request method returns, and Delay
        // is ignored.
        if (world == null) answer();
        else world.Dispatcher.After(Delay, answer);
    }

    private sealed class Metadata(string filename) : ISavedGameMetadata
    {
        public string Filename { get; } = filename;

        public bool IsOpen => true;

        public TimeSpan TotalTimePlayed => TimeSpan.Zero;

        public DateTime LastModifiedTimestamp => DateTime.MinValue;
    }
}
