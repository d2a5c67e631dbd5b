using Engine;

namespace Marlow;

/// <summary>What the desktop host needs from the game: its scenes, the autoplay switch and a run's summary.</summary>
public static class GameHost
{
    private static bool counting;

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
        if (!counting)
        {
            counting = true;
            GameManager.GameStateChanged += (state, _) =>
            {
                if (state == GameState.GameOver) Rounds++;
            };
        }
    }

    /// <summary>Lets a bot play (the --autoplay switch); <paramref name="skill"/> is 0 … 1.</summary>
    public static void EnableAutoplay(float? skill = null)
    {
        Autoplay.IsOn = true;
        if (skill is float s) Autoplay.Skill = s;
    }

    /// <summary>Rounds finished in this process.</summary>
    public static int Rounds { get; private set; }

    /// <summary>The best score the game knows.</summary>
    public static int BestScore => ScoreManager.Instance?.HighScore ?? 0;

    /// <summary>The wallet's balance.</summary>
    public static int Coins => CoinManager.Instance?.Coins ?? 0;

    /// <summary>
    /// Forgets every static the game keeps for the life of the process (flags, single instances, wired kits), as a
    /// fresh start finds them: for running the game again in one process (tests, the file fuzz).
    /// </summary>
    internal static void ResetProcessState()
    {
        DataManager.ResetStatics();
        CoinManager.ResetStatics();
        ScoreManager.ResetStatics();
        CharacterManager.ResetStatics();
        DailyRewardController.ResetStatics();
        GameKits.Reset();
        SocialKits.Reset();
        FacebookAndPlayFabManager.ResetStatics();
        GameManager.isGaming = false;
        GameManager.isRestart = false;
        GameManager.isReviveAlready = 0;
        GameManager.lobby_state_before = LobbyState.Lobby;
        ResetCrane();
        Autoplay.IsOn = false;
        Autoplay.Skill = 0.35f;
        AtomicFile.BeforeRename = null;
    }

    /// <summary>The crane's process-wide fields, as they are before the first round.</summary>
    private static void ResetCrane()
    {
        PlayerController.CanDrop = true;
        PlayerController.height = 0;
        PlayerController.isCreateCube = false;
        PlayerController.originHookPosition = PlayerController.oriCubeOnTopPosition = PlayerController.originRopePosition = System.Numerics.Vector3.Zero;
        PlayerController.RootPosXCube = PlayerController.LastPosXCube = 0;
        PlayerController.isFirstCube = true;
        PlayerController.swinging = false;
        PlayerController.swing = 0;
        PlayerController.pendingLowerings = 0;
        PlayerController.breakCount = 0;
        PlayerController.life = 0;
        PlayerController.Coin = 0;
    }
}
