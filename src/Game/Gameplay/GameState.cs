namespace Marlow;

/// <summary>The round's states.</summary>
public enum GameState
{
    Prepare = 0,
    Count = 1,
    Playing = 2,
    Paused = 3,
    PreGameOver = 4,
    GameOver = 5,
}

/// <summary>Which menu screen the screen flow shows.</summary>
public enum LobbyState
{
    Lobby = 0,
    Game = 1,
    Store = 2,
    Setting = 3,
    Hero = 4,
    Reward = 5,
    Leader = 6,
    End = 7,
}
