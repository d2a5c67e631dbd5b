namespace Kits.GameService;

/// <summary>How a saved-game request ended.</summary>
public enum SavedGameRequestStatus
{
    Success,
    TimeoutError,
    InternalError,
    AuthenticationError,
    BadInputError,
}

/// <summary>Where a saved game is read from.</summary>
public enum DataSource
{
    ReadCacheOrNetwork,
    ReadNetworkOnly,
}

/// <summary>Which version wins when the service holds conflicting versions of a saved game.</summary>
public enum ConflictResolutionStrategy
{
    /// <summary>The version with the longest total played time.</summary>
    UseLongestPlaytime,
}

/// <summary>What the service is configured with before it is activated.</summary>
public sealed record GameServiceConfiguration(bool EnableSavedGames, bool DebugLogEnabled);

/// <summary>An opened saved game, as the service hands it back for reading and committing.</summary>
public interface ISavedGameMetadata
{
    string Filename { get; }

    bool IsOpen { get; }

    TimeSpan TotalTimePlayed { get; }

    /// <summary>When the saved game was last committed (UTC); <see cref="DateTime.MinValue"/> for one never written.</summary>
    DateTime LastModifiedTimestamp { get; }
}

/// <summary>Changes to a saved game's metadata made with a commit; <see cref="Empty"/> changes nothing.</summary>
public sealed record SavedGameMetadataUpdate(string? Description = null, TimeSpan? PlayedTime = null)
{
    public static readonly SavedGameMetadataUpdate Empty = new();
}

/// <summary>One entry of a leaderboard.</summary>
public sealed record LeaderboardScore(string PlayerId, long Value, DateTime Date);

/// <summary>An achievement's progress in percent (0–100) and whether it is unlocked.</summary>
public sealed record AchievementState(string Id, double PercentComplete, bool IsUnlocked);

/// <summary>
/// The platform game service: sign-in and the player id, saved games, leaderboards and achievements.
/// Every callback comes on the main thread, once, a short while after the call.
/// </summary>
public interface IGameService
{
    /// <summary>Configures and activates the service; sign-in state and player id become readable.</summary>
    void Activate(GameServiceConfiguration configuration);

    bool IsAuthenticated { get; }

    /// <summary>The signed-in account's player id; null when none is signed in.</summary>
    string? PlayerId { get; }

    /// <summary>Signs the local account in; the callback says whether it is signed in.</summary>
    void Authenticate(Action<bool> callback);

    void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy, Action<SavedGameRequestStatus, ISavedGameMetadata?> callback);

    /// <summary>Reads an opened saved game; the bytes are empty for a saved game never written.</summary>
    void ReadBinaryData(ISavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> callback);

    void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameRequestStatus, ISavedGameMetadata?> callback);

    /// <summary>Reports a score to a leaderboard (the service keeps the player's best).</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    /// <summary>Reports an achievement's progress in percent; 100 unlocks it.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> callback);

    /// <summary>The leaderboard's entries, best first (empty when it cannot be read).</summary>
    void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardScore>> callback);

    void LoadAchievements(Action<IReadOnlyList<AchievementState>> callback);

    /// <summary>Opens the service's own leaderboard view over the game.</summary>
    void ShowLeaderboardUI();

    /// <summary>Opens the service's own achievements view over the game.</summary>
    void ShowAchievementsUI();
}

/// <summary>
/// Draws the service's own views over the game. The kit has no UI of its own; a UI layer implements this and
/// sets it on the service (<see cref="LocalGameService.Overlay"/>).
/// </summary>
public interface IGameServiceOverlay
{
    void ShowLeaderboard(IGameService service);

    void ShowAchievements(IGameService service);
}
