using Engine;

namespace Marlow;

/// <summary>What the desktop host needs from the game: its scenes and the numbers of a run's summary.</summary>
public static class GameHost
{
    /// <summary>Registers every scene of the game; the scene with build index 0 is the one the game starts in.</summary>
    public static void RegisterScenes(World world)
    {
        world.RegisterScene(StartScene.Name, 0, StartScene.Build);
        world.RegisterScene(UiShowcaseScene.Name, UiShowcaseScene.BuildIndex, UiShowcaseScene.Build);
    }

    /// <summary>Rounds finished in this process.</summary>
    public static int Rounds { get; internal set; }

    /// <summary>Best score known to the game (0 until progress is loaded).</summary>
    public static int BestScore => ScoreManager.Instance?.HighScore ?? 0;

    /// <summary>The wallet's balance (0 until progress is loaded).</summary>
    public static int Coins => CoinManager.Instance?.Coins ?? 0;
}
