using Engine;
using Game.Tests.Harness;
using Kits.Backend;
using Kits.Social;
using Marlow;

namespace Game.Tests.presentation;

/// <summary>
/// The real game scene, headless, over a scripted social network and backend: the screens as the player meets them.
/// The scene is loaded by <see cref="Load"/>, so a test can script the kits first.
/// </summary>
public sealed class LobbyRun : IDisposable
{
    public LobbyRun()
    {
        ResetStatics();
        Services.Use(social: Social, backend: Backend);
        H.World.Renderer = new HeadlessRenderer();
        H.World.Audio.UseBackend(new HeadlessAudioBackend());
        H.World.RegisterScene(GameScene.Name, 0, GameScene.Build);
        // The platform's sign-in is refused, as on a desktop without an account: the local save is used.
        H.Service.SignInAnswer = false;
    }

    public GameHarness H { get; } = new();

    public ScriptedSocialNetwork Social { get; } = new();

    public ScriptedGameBackend Backend { get; } = new();

    public static UIManager Ui => UIManager.Instance!;

    public static GameManager Gm => GameManager.Instance!;

    public bool Covered => Ui.Popup_Loading!.ActiveSelf;

    public void Load() => H.World.LoadSceneNow(GameScene.Name);

    /// <summary>Loads the scene and steps until start-up is over and the lobby is uncovered.</summary>
    public void LoadLobby()
    {
        Load();
        H.StepUntil(() => GameManager.isGaming && !Covered && Ui.playBtn is { ActiveInHierarchy: true }, 15);
    }

    /// <summary>Lobby, play button, countdown: steps until the round is being played.</summary>
    public void StartRound()
    {
        Ui.StartGame();
        H.StepUntil(() => Gm.GameState == GameState.Playing, 6);
    }

    private static void ResetStatics()
    {
        FacebookAndPlayFabManager.ResetStatics();
        PremiumFeaturesManager.ResetStatics();
        ScreenshotSharer.ResetStatics();
        AppInfo.ResetStatics();
    }

    public void Dispose()
    {
        H.Dispose();
        Services.Reset();
        ResetStatics();
    }
}
