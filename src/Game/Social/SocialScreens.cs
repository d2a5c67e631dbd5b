using Engine;
using Engine.UI;
using Kits.GameService;

namespace Marlow;

/// <summary>
/// The window's side of the social kits and the platform game service: their overlays, and what the social scenes
/// share (the manager placed when no scene brought one, the way back to the game).
/// </summary>
public static class SocialScreens
{
    /// <summary>The shared link's address; ".invalid" never resolves, as suits the local stand-in network.</summary>
    public const string ShareUrl = "https://zephra.invalid/play";
    public const string ShareTitle = "Zephra";
    public const string ShareDescription = "I am stacking the sky in Zephra. Can you build higher?";
    public const string SharePictureUrl = "https://zephra.invalid/icon.png";

    /// <summary>
    /// Draws the kits' questions in the window: the social network's login and share prompts, and the game service's
    /// leaderboard and achievements views. Call once at start-up, before the first use of the kits; headless runs
    /// and tests leave it out and keep the kits' own answers.
    /// </summary>
    public static void Install()
    {
        Services.Use(prompt: new SocialPromptOverlay(KnownNames));
        if (Services.GameService is LocalGameService local) local.Overlay = GameServiceViews();
    }

    /// <summary>The game service's views with this game's leaderboard and achievements.</summary>
    public static GameServiceOverlay GameServiceViews()
    {
        var views = new GameServiceOverlay { LeaderboardId = GPGSIds.leaderboard_highst };
        foreach (var (id, buildings) in GPGSIds.StackedBuildings)
            if (id.Length > 0) views.AchievementTitles[id] = $"Stacked {buildings} buildings";
        return views;
    }

    /// <summary>
    /// The scene's <see cref="FacebookAndPlayFabManager"/>: the one that lives on, or a new one configured from the
    /// settings. <paramref name="logInSilently"/> also logs in when the social network remembers the player.
    /// </summary>
    public static FacebookAndPlayFabManager PlaceManager(World world, bool logInSilently = false)
    {
        var manager = FacebookAndPlayFabManager.Instance;
        if (manager == null)
        {
            manager = world.Create("FacebookAndPlayFabManager").AddComponent<FacebookAndPlayFabManager>();
            Configure(manager);
        }
        var starter = world.Create("SocialStarter").AddComponent<SocialStarter>();
        starter.logInSilently = logInSilently;
        return manager;
    }

    /// <summary>Gives a manager the title id from the settings and the game's share card.</summary>
    public static void Configure(FacebookAndPlayFabManager manager) =>
        manager.Configure(GameSettings.PlayFabTitleId, ShareUrl, ShareTitle, ShareDescription, SharePictureUrl);

    /// <summary>The sky-coloured camera and back-key handler of a social scene.</summary>
    public static void BuildBackdrop(World world)
    {
        var cam = world.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().ClearColor = Sky.Low;
        world.Create("BackKey").AddComponent<BackToGameKey>();
    }

    /// <summary>Loads the game scene (build index 0).</summary>
    public static void BackToGame() => World.Current?.LoadScene(0);

    private static IReadOnlyList<string> KnownNames() =>
        Services.Social is Kits.Social.LocalSocialNetwork local ? local.Accounts.Select(a => a.Name).ToList() : [];
}
