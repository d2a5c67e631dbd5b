using System.Numerics;
using Engine;
using Kits.Backend;
using Kits.Social;
using Marlow;

namespace Game.Tests.Harness;

/// <summary>
/// The real game scene, headless, on a <see cref="GameHarness"/>: scenes registered as the game registers them, a
/// headless renderer and audio backend (every sound started is in <see cref="Audio"/>), a seeded generator, and,
/// as a test asks, the bot playing or a scripted social network and backend (with the platform sign-in refused,
/// as on a desktop without an account). Without <c>load</c> the scene waits for <see cref="Load"/>, so a test can
/// script the kits first.
/// </summary>
public sealed class SceneRun : IDisposable
{
    public SceneRun(int seed = 7, bool autoplay = false, float skill = 0.6f, bool scriptedSocial = false, bool load = true)
    {
        H = new GameHarness();
        // Drawn once per process; taken before seeding so every run of the process sees the same sequence.
        _ = SecureVars.SecureConverter.xorCode;
        this.seed = seed;
        this.scriptedSocial = scriptedSocial;
        SharedRandom.Seed(seed);
        if (autoplay) GameHost.EnableAutoplay(skill);
        if (scriptedSocial)
        {
            Services.Use(social: Social, backend: Backend);
            H.Service.SignInAnswer = false;
        }
        SetUpWorld();
        if (load) Load();
    }

    private readonly int seed;
    private readonly bool scriptedSocial;

    private void SetUpWorld()
    {
        H.World.Renderer = new HeadlessRenderer();
        H.World.Audio.UseBackend(Audio);
        GameHost.RegisterScenes(H.World);
    }

    /// <summary>
    /// The game closes and is started again on the same data folder: a new process as <see cref="GameHarness.Restart"/>
    /// makes it, with the same scripted kits (their answers and what they keep stay as the test left them). Without
    /// <c>load</c> the scene waits for <see cref="Load"/>.
    /// </summary>
    public void Relaunch(bool load = true)
    {
        H.Restart();
        SharedRandom.Seed(seed);
        Services.Use(messaging: H.Messaging, attribution: H.Attribution);
        if (scriptedSocial) Services.Use(social: Social, backend: Backend);
        HouseAds.Install(answerAtOnce: true);
        SetUpWorld();
        if (load) Load();
    }

    public GameHarness H { get; }

    /// <summary>
    /// The game ends (as a kill ends it: nothing more is written) and starts again on the same data folder, with
    /// the same scripted kits; the scene waits for <see cref="Load"/> so a test can change the files or kits first.
    /// </summary>
    public void Restart() => Relaunch(load: false);

    public ScriptedSocialNetwork Social { get; } = new();

    public ScriptedGameBackend Backend { get; } = new();

    public HeadlessAudioBackend Audio { get; } = new();

    public static GameManager Gm => GameManager.Instance!;

    public static UIManager Ui => UIManager.Instance!;

    public static SoundManager Sounds => SoundManager.Instance!;

    public static PlayerController Crane => Gm.playerController!;

    public static ScoreManager Scores => ScoreManager.Instance!;

    public static CoinManager Wallet => CoinManager.Instance!;

    /// <summary>Steps until sign-in and the save have loaded and the lobby shows the play button.</summary>
    public void WaitForLobby() => H.StepUntil(() => GameManager.isGaming && Ui.playBtn is { ActiveInHierarchy: true }, 20);

    /// <summary>Lobby, play button, countdown: steps until the round is being played.</summary>
    public void StartRound()
    {
        WaitForLobby();
        Ui.StartGame();
        H.StepUntil(() => Gm.GameState == GameState.Playing, 6);
    }

    /// <summary>
    /// A round as a player plays it from the uncovered lobby: PLAY (or the button <paramref name="start"/> picks), the
    /// base, <paramref name="landings"/> perfect landings (a point each), then the last life lost to a miss and the
    /// revive offer declined: the round is over.
    /// </summary>
    public void PlayRound(int landings, Func<UIManager, SceneObject?>? start = null)
    {
        WaitForLobby();
        H.StepUntil(() => !Covered, 15);
        H.TapOn((start ?? (ui => ui.playBtn))(Ui)!);
        H.StepUntil(() => Gm.GameState == GameState.Playing, 6);
        DropAt(0);
        WaitForNext();
        for (int i = 0; i < landings; i++) DropBeside(0);
        PlayerController.life = 1;
        for (int tries = 0; tries < 3 && PlayerController.life > 0; tries++) MissWide();
        H.StepUntil(() => Gm.GameState == GameState.PreGameOver, 5);
        H.TapOn(GameHarness.Child(Ui.Revive_UI!, "EndGameBtn"));
        Assert.Equal(GameState.GameOver, Gm.GameState);
    }

    /// <summary>
    /// A drop as far off a swaying tall tower as the hook reaches, aimed where the top will be when the block gets
    /// there; waits until it cost a life or, if the sway brought the top under it after all, the next block hangs.
    /// </summary>
    private void MissWide()
    {
        var top = Top()!;
        float side = top.Transform.Position.X > 0 ? -3.6f : 3.6f;
        float fall = (WaitForHanging().Transform.Position.Y - top.Transform.Position.Y - PlayerController.height) / 70f;
        int lives = PlayerController.life;
        DropAt(() => top.Transform.Position.X + side, lead: MathF.Max(0, fall));
        H.StepUntil(() => PlayerController.life < lives || (Hanging() != null && PlayerController.CanDrop), 10);
    }

    /// <summary>From the game-over screen back to the lobby: the share offer closed, then PLAY AGAIN.</summary>
    public void BackToLobby()
    {
        var ended = Gm;
        H.StepUntil(() => Ui.restartBtn is { ActiveInHierarchy: true }, 3);
        H.StepSeconds(2.5f); // the share offer comes 2 s after the game-over screen
        if (Ui.shareUI is { ActiveInHierarchy: true }) H.TapOn(GameHarness.Child(Ui.shareUI, "CloseShareBtn"));
        H.TapOn(Ui.restartBtn!);
        H.StepUntil(() => GameManager.Instance != ended && GameManager.Instance is { GameState: GameState.Prepare }, 5);
        WaitForLobby();
    }

    /// <summary>True while the loading cover is up.</summary>
    public bool Covered => Ui.Popup_Loading!.ActiveSelf;

    /// <summary>
    /// The game closes and starts again on the same data folder (<see cref="GameHarness.Restart"/>) and loads its
    /// scene anew; <paramref name="before"/> runs before the load, to put in place the kits the new start uses.
    /// </summary>
    public void Relaunch(Action? before = null)
    {
        H.Restart();
        HouseAds.Install(answerAtOnce: true);
        H.World.Renderer = new HeadlessRenderer();
        H.World.Audio.UseBackend(Audio);
        GameHost.RegisterScenes(H.World);
        before?.Invoke();
        Load();
    }

    /// <summary>Loads the game scene (when the run was made without loading it, so a test could script the kits first).</summary>
    public void Load() => H.World.LoadSceneNow(GameScene.Name);

    /// <summary>Loads the scene and steps until start-up is over and the lobby is uncovered.</summary>
    public void LoadLobby()
    {
        Load();
        H.StepUntil(() => GameManager.isGaming && !Covered && Ui.playBtn is { ActiveInHierarchy: true }, 15);
    }

    /// <summary>The enabled block still hanging at the hook, if any.</summary>
    public CubeController? Hanging() => H.World.FindAll<CubeController>().FirstOrDefault(c => c.Enabled && c.isNewCube);

    /// <summary>Every enabled block that has been released.</summary>
    public List<CubeController> Released() => H.World.FindAll<CubeController>().Where(c => c.Enabled && !c.isNewCube).ToList();

    /// <summary>Steps until a block hangs and may be dropped.</summary>
    public CubeController WaitForHanging()
    {
        H.StepUntil(() => PlayerController.CanDrop && Hanging() != null, 10);
        return Hanging()!;
    }

    /// <summary>A tap in the middle of the view (pressed one frame, released the next).</summary>
    public void Tap() => H.Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));

    /// <summary>The block at the top of the tower (the base before anything landed on it), if any.</summary>
    public CubeController? Top() => Released()
        .Where(c => !c.fail && (c.isFirstCube ? c.cubeNumber == 1 : !c.previous))
        .OrderBy(c => c.Transform.Position.Y)
        .LastOrDefault();

    /// <summary>
    /// Waits for the swing to bring the hanging block to <paramref name="x"/> in the coming frame (the swing moves
    /// it under 0.18 units a frame, so a window of twice the tolerance is always hit) and drops it there.
    /// </summary>
    public void DropAt(float x, float tolerance = 0.1f) => DropAt(() => x, tolerance);

    /// <summary>As <see cref="DropAt(float, float)"/>, at a target that may move (the swaying top of the tower).</summary>
    /// <remarks><paramref name="lead"/>: seconds of the target's motion to allow for (the block's fall).</remarks>
    public void DropAt(Func<float> x, float tolerance = 0.1f, float lead = 0)
    {
        var block = WaitForHanging();
        float last = block.Transform.Position.X, lastTarget = x();
        for (int i = 0; i < 600; i++)
        {
            H.Step();
            float now = block.Transform.Position.X, target = x();
            float next = now + (now - last), nextTarget = target + (target - lastTarget) * (1 + lead / GameHarness.Frame);
            (last, lastTarget) = (now, target);
            if (MathF.Abs(next - nextTarget) >= tolerance) continue;
            Tap();
            return;
        }
        Assert.Fail("the hanging block never came over its target");
    }

    /// <summary>Drops the next block <paramref name="offset"/> to the side of the tower's top and waits for what follows.</summary>
    public void DropBeside(float offset)
    {
        var top = Top()!;
        // The block falls at 70 units a second onto a top that sways meanwhile.
        float fall = (WaitForHanging().Transform.Position.Y - top.Transform.Position.Y - PlayerController.height) / 70f;
        DropAt(() => top.Transform.Position.X + offset, lead: MathF.Max(0, fall));
        WaitForNext();
    }

    /// <summary>A drop far off the tower (to whichever side the hook reaches) that costs a life.</summary>
    public void Miss()
    {
        var top = Top()!;
        float side = top.Transform.Position.X > 0 ? -3.6f : 3.6f;
        int lives = PlayerController.life;
        DropAt(() => top.Transform.Position.X + side);
        H.StepUntil(() => PlayerController.life < lives, 10);
    }

    /// <summary>
    /// PLAY tapped in the uncovered lobby, the base block dropped, one life left and then a miss: the round waits on
    /// its first revive offer.
    /// </summary>
    public void DieOnce()
    {
        WaitForLobby();
        H.StepUntil(() => !Covered, 15);
        H.TapOn(Ui.playBtn!);
        H.StepUntil(() => Gm.GameState == GameState.Playing, 6);
        WaitForHanging();
        Tap(); // the base block
        H.StepUntil(() => Top() != null, 10);
        PlayerController.life = 1;
        Miss();
        H.StepUntil(() => Gm.GameState == GameState.PreGameOver, 5);
    }

    /// <summary>
    /// Stacks the round's tower straight up to <paramref name="storeys"/> (the crane's block count) with the crane and
    /// the sway held still, then gives the round its own swing back and waits for the next block to hang.
    /// </summary>
    public void StackStraight(int storeys)
    {
        using (new StillCrane(Gm))
        {
            for (int guard = 0; Crane.CubeNumber < storeys && guard < 200 * storeys; guard++)
            {
                if (PlayerController.CanDrop) Tap();
                else H.Step();
            }
            WaitForHanging();
        }
        Assert.Equal(storeys, Crane.CubeNumber);
        H.Step(); // the round's values for this height are set in the next frame
    }

    /// <summary>Steps until the last drop has been settled (the next block hangs) or the round has left Playing.</summary>
    public void WaitForNext() =>
        H.StepUntil(() => Gm.GameState != GameState.Playing || (Hanging() != null && PlayerController.CanDrop && Released().All(c => c.isFirstCube || !c.previous)), 15);

    public void Dispose() => H.Dispose();
}
