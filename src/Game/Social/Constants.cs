namespace Marlow;

/// <summary>Names the social leaderboard shares between its parts.</summary>
public static class Constants
{
    /// <summary>The backend statistic (and its leaderboard) holding each player's best score.</summary>
    public const string LeaderboardName = "Highest";

    /// <summary>Preference key of the login menu's auto-login toggle: 1 logs in at start, 0 does not.</summary>
    public const string RememberMe = "RememberMe";
}
