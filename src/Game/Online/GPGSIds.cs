namespace Marlow;

/// <summary>
/// The game's ids in the platform game service, issued for the publisher's account: settings of the service
/// ("leaderboard_highst", "achievement_successfully_stacked_10_buildings", … in settings.json, or
/// ZEPHRA_LEADERBOARD_HIGHST and so on), empty when a setting is missing.
/// </summary>
public static class GPGSIds
{
#pragma warning disable IDE1006 // given names
    public static string leaderboard_highst => Id(nameof(leaderboard_highst));

    public static string achievement_successfully_stacked_10_buildings => Id(nameof(achievement_successfully_stacked_10_buildings));

    public static string achievement_successfully_stacked_20_buildings => Id(nameof(achievement_successfully_stacked_20_buildings));

    public static string achievement_successfully_stacked_30_buildings => Id(nameof(achievement_successfully_stacked_30_buildings));

    public static string achievement_successfully_stacked_40_buildings => Id(nameof(achievement_successfully_stacked_40_buildings));

    public static string achievement_successfully_stacked_50_buildings => Id(nameof(achievement_successfully_stacked_50_buildings));

    public static string achievement_successfully_stacked_60_buildings => Id(nameof(achievement_successfully_stacked_60_buildings));

    public static string achievement_successfully_stacked_70_buildings => Id(nameof(achievement_successfully_stacked_70_buildings));

    public static string achievement_successfully_stacked_80_buildings => Id(nameof(achievement_successfully_stacked_80_buildings));

    public static string achievement_successfully_stacked_90_buildings => Id(nameof(achievement_successfully_stacked_90_buildings));

    public static string achievement_successfully_stacked_100_buildings => Id(nameof(achievement_successfully_stacked_100_buildings));
#pragma warning restore IDE1006

    /// <summary>
    /// The stacked-buildings achievements in order, each with the number of buildings in its name: with the game's
    /// scoring (one point a building, one taken back for a building that breaks away) the score that completes it.
    /// </summary>
    public static IReadOnlyList<(string Id, int Buildings)> StackedBuildings =>
    [
        (achievement_successfully_stacked_10_buildings, 10),
        (achievement_successfully_stacked_20_buildings, 20),
        (achievement_successfully_stacked_30_buildings, 30),
        (achievement_successfully_stacked_40_buildings, 40),
        (achievement_successfully_stacked_50_buildings, 50),
        (achievement_successfully_stacked_60_buildings, 60),
        (achievement_successfully_stacked_70_buildings, 70),
        (achievement_successfully_stacked_80_buildings, 80),
        (achievement_successfully_stacked_90_buildings, 90),
        (achievement_successfully_stacked_100_buildings, 100),
    ];

    private static string Id(string name) => GameSettings.Get(name) ?? "";
}
