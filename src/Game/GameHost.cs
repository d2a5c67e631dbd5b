using Engine;

namespace Marlow;

/// <summary>What the desktop host needs from the game: its scenes, the autoplay switch and a run's summary.</summary>
public static class GameHost
{
    private static float? roundStarted;
    private static float longestFinished;

    /// <summary>Registers every scene of the game; the scene with build index 0 is the one the game starts in.</summary>
    public static void RegisterScenes(World world)
    {
        world.RegisterScene(GameScene.Name, 0, GameScene.Build);
        world.RegisterScene(LeaderboardScene.Name, LeaderboardScene.BuildIndex, LeaderboardScene.Build);
        world.RegisterScene(LoginMenuScene.Name, LoginMenuScene.BuildIndex, LoginMenuScene.Build);
        FlagImages.Register();
        world.RegisterScene(ShowcaseScene.Name, ShowcaseScene.BuildIndex, ShowcaseScene.Build);
        world.RegisterScene(UiShowcaseScene.Name, UiShowcaseScene.BuildIndex, UiShowcaseScene.Build);
        world.RegisterScene(LobbyPiecesScene.Name, LobbyPiecesScene.BuildIndex, LobbyPiecesScene.Build);
        // Once however often scenes are registered: a round is counted from its start to its game over.
        GameManager.GameStateChanged -= CountRound;
        GameManager.GameStateChanged += CountRound;
    }

    private static void CountRound(GameState state, GameState old)
    {
        if (ReplayViewer.IsWatching) return; // watched, not played
        if (state == GameState.Playing && old == GameState.Prepare) roundStarted = Time.GameTime;
        if (state == GameState.GameOver && roundStarted is float start)
        {
            Rounds++;
            longestFinished = MathF.Max(longestFinished, Time.GameTime - start);
            roundStarted = null;
        }
    }

    /// <summary>
    /// Starts making on other threads what the first scene takes long to paint (the blocks' and icons' art), so the
    /// scene finds it ready or nearly so. The synthesised sounds are not among it: only a host with a sound device
    /// to play them on has them made ahead (<see cref="SoundLibrary.MakeAhead"/>).
    /// </summary>
    public static void WarmUp()
    {
        Task.Run(static () => Parallel.Invoke(
            static () => _ = Roster.BlockArtwork,
            static () => _ = IconArt.Coin, static () => _ = IconArt.Heart, static () => _ = IconArt.Trophy,
            static () => _ = IconArt.Gift, static () => _ = IconArt.Star, static () => _ = IconArt.Gear,
            static () => _ = FeedbackArt.Star, static () => _ = FeedbackArt.Flash, static () => _ = FeedbackArt.Ring,
            static () => _ = FeedbackArt.Cross, static () => _ = FeedbackArt.Vignette, static () => _ = FeedbackArt.Glow,
            static () => _ = RewardPopup.GiftSprite(), static () => _ = RewardPopup.RaysSprite(),
            static () => _ = LobbyArt.Hand, static () => _ = LobbyArt.Padlock, static () => _ = LobbyArt.Backdrop));
    }

    /// <summary>Lets a bot play (the --autoplay switch); <paramref name="skill"/> is 0 … 1.</summary>
    public static void EnableAutoplay(float? skill = null)
    {
        Autoplay.IsOn = true;
        if (skill is float s) Autoplay.Skill = s;
    }

    /// <summary>
    /// The --daily switch: today's tower starts as soon as the lobby is ready (the bot keeps to it). Unless a seed
    /// was given, the run's generator starts from the day's seed too, so two bots on today's tower play alike.
    /// </summary>
    public static void PlayDaily(bool seeded)
    {
        DailyTower.AtLaunch = true;
        if (!seeded) SharedRandom.Seed(DailyTower.SeedOf(DailyTower.Today));
    }

    /// <summary>Rounds finished in this process.</summary>
    public static int Rounds { get; private set; }

    /// <summary>
    /// Seconds of game time of the longest round so far, from its start to its game over; a round still being
    /// played counts with the time it has run, so a round that never ends shows here.
    /// </summary>
    public static float LongestRound => MathF.Max(longestFinished, roundStarted is float start ? Time.GameTime - start : 0f);

    /// <summary>The best score the game knows.</summary>
    public static int BestScore => ScoreManager.Instance?.HighScore ?? 0;

    /// <summary>The wallet's balance.</summary>
    public static int Coins => CoinManager.Instance?.Coins ?? 0;

    /// <summary>The run's counters as a fresh start has them (tests).</summary>
    internal static void ResetStatics()
    {
        GameManager.GameStateChanged -= CountRound;
        Rounds = 0;
        roundStarted = null;
        longestFinished = 0;
    }
}
