using Engine;

namespace Marlow;

/// <summary>An achievement of the platform game service and the score that completes it.</summary>
#pragma warning disable IDE1006 // given names
public readonly record struct ScoreAchievement(string achievementName, int scoreToUnlock);
#pragma warning restore IDE1006

/// <summary>
/// Completes the platform game service's achievements when the running score reaches exactly a listed score (the
/// first entry with that score wins). No sign-in check is made: an unsigned player gets the failure line. The
/// first one created serves the whole process; a later copy removes its own object.
/// </summary>
public sealed class AchievementUnlocker : Component
{
#pragma warning disable IDE1006 // given names
    /// <summary>When true, no achievement is reported.</summary>
    public bool disable;

    /// <summary>The achievements and their scores; set in the scene.</summary>
    public List<ScoreAchievement> achievements = new();
#pragma warning restore IDE1006

    public static AchievementUnlocker? Instance => SingleInstance<AchievementUnlocker>.Current;

    protected override void Awake() => SingleInstance<AchievementUnlocker>.Claim(this);

    protected override void OnEnable() => ScoreManager.ScoreUpdated += ScoreManager_ScoreUpdated;

    protected override void OnDisable() => ScoreManager.ScoreUpdated -= ScoreManager_ScoreUpdated;

    protected override void OnDestroy() => SingleInstance<AchievementUnlocker>.Release(this);

    private void ScoreManager_ScoreUpdated(int newScore)
    {
        if (disable || ReplayViewer.IsWatching) return;
        foreach (var entry in achievements)
        {
            if (entry.scoreToUnlock != newScore) continue;
            if (!string.IsNullOrEmpty(entry.achievementName)) SetAchieveMent(entry.achievementName);
            return;
        }
    }

    /// <summary>Reports the achievement as complete.</summary>
    public void SetAchieveMent(string achievementId) =>
        Services.GameService.ReportProgress(achievementId, 100.0, ok => Log.Info(ok ? "AddAchievement Success" : "AddAchievement Fail"));

    /// <summary>Forgets the process-wide instance (tests).</summary>
    internal static void ResetStatics() => SingleInstance<AchievementUnlocker>.Reset();
}
