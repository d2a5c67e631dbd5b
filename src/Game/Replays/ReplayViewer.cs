using System.Numerics;
using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>
/// Shows a replay's round again in the game scene at its own pace, fed tick by tick as a check plays it
/// (<see cref="ReplayFeed"/>). The player's keys steer the watch and never reach the round: Space (or a tap on the
/// badge) doubles the speed up to x8 and then goes back to x1, Escape leaves. The game-over card stays a few
/// seconds, then the watch goes back: to the lobby, or, when the game was started to watch, the game closes.
/// </summary>
/// <remarks>
/// A watch changes nothing of the player's: the save manager holds the player's record aside and the round plays
/// on a copy (coins, best, character), nothing is written, and while <see cref="IsWatching"/> the boards, the
/// achievements, the interstitial count, the share offer and the bot leave the round alone. The recorder writes no
/// replay of a round played from one. Leaving puts the player's record back before the lobby is built again.
/// </remarks>
public sealed class ReplayViewer : Component
{
    /// <summary>The speeds Space steps through, in turn.</summary>
    public static readonly int[] Speeds = { 1, 2, 4, 8 };

    private static readonly string[] SpeedTexts = { "x1", "x2", "x4", "x8" };

    /// <summary>Seconds the game-over card stays up before the watch goes back.</summary>
    public const float CardSeconds = 4f;

    // The card comes up a second after the round ends (the screens' own delay).
    private const float CardDelay = 1f;

    // Ticks past the recording's last one before a round that goes on is ended.
    private const int EndSlack = 60;

    private static Replay? watching;
    private static bool closeWhenDone;

    // A round begun by RETRY, watched from the scene loaded again for it.
    private static Replay? restarting;

    // The player's video network, put back when the watch ends (the round's videos answer as recorded).
    private static Kits.Ads.IVideoAdNetwork? playersVideos;

    /// <summary>The replay being watched, from the moment it was asked for until the watch is left; null otherwise.</summary>
    public static Replay? Watching => watching;

    /// <summary>True while a replay is watched: what the round does then is not the player's.</summary>
    public static bool IsWatching => watching != null;

    /// <summary>Whether the game closes when this watch ends (it was started to watch).</summary>
    public static bool CloseWhenDone => closeWhenDone;

    private readonly InputFrame fed = new();
    private Func<InputFrame, InputFrame>? source;
    private ReplayFeed? feed;
    private ReplayRecorder? recorder;
    private Phase phase;
    private int speedIndex;
    private float ended;
    private bool left;

    // The devices as the last tick saw them, for the edges of the watch's own keys and taps.
    private bool spaceWas, escapeWas, pointerWas, pressedOnBadge;
    private bool speedAsked, leaveAsked;

    private Label? speedLabel;
    private SceneObject? endNote;
    private UIRect? badge;
    private Canvas? canvas;

    private enum Phase
    {
        Lobby,
        Round,
        Card,
    }

    /// <summary>
    /// Asks for <paramref name="replay"/> to be watched at the next load of the game scene (the command line's
    /// --replay; the host loads the scene); <paramref name="close"/> closes the game when the watch ends.
    /// </summary>
    public static void Ask(Replay replay, bool close)
    {
        watching = replay;
        closeWhenDone = close;
    }

    /// <summary>
    /// Watches the replay file at <paramref name="path"/> from the lobby: the game scene is built again to show it,
    /// and back in the lobby when the watch ends. False (with one warning) when the file cannot be used.
    /// </summary>
    public static bool Watch(string path)
    {
        var world = World.Current;
        if (IsWatching || world == null) return false;
        var replay = Replay.Load(path);
        if (replay == null) return false;
        Ask(replay, close: false);
        GameManager.lobby_state_before = LobbyState.Lobby;
        world.LoadScene(GameScene.Name);
        return true;
    }

    /// <summary>The speed the watch runs at now (1, 2, 4 or 8).</summary>
    public int Speed => Speeds[speedIndex];

    /// <summary>True once the watched round is over and its game-over card is (about to be) up.</summary>
    public bool RoundOver => phase == Phase.Card;

    /// <summary>Builds the watch's badge over the screens: "REPLAY" and the speed, which a tap steps too.</summary>
    public static ReplayViewer Build(World world)
    {
        var root = world.Create("ReplayBadgeCanvas");
        var viewer = root.AddComponent<ReplayViewer>();
        viewer.canvas = root.AddComponent<Canvas>();
        viewer.canvas.SortOrder = ScreensBuilder.WarningSortOrder - 1;
        var pill = UiKit.Panel(root.Transform, "ReplayBadge", Place.At(Anchors.Top, 0, -90, 320, 96), UiKit.Shade, 48);
        viewer.badge = pill.SceneObject.GetComponent<UIRect>();
        var dot = UiKit.Panel(pill.Transform, "ReplayDot", Place.At(Anchors.Left, 36, 0, 24, 24), UiKit.Coral, 12);
        dot.RaycastTarget = false;
        var word = UiKit.Text(pill.Transform, "ReplayText", "REPLAY", 36, Place.At(Anchors.Left, 134, 0, 156, 70));
        word.ShrinkToFit = true;
        word.RaycastTarget = false;
        var chip = UiKit.Panel(pill.Transform, "ReplaySpeed", Place.At(Anchors.Right, -54, 0, 88, 66), UiKit.Gold, 33);
        chip.RaycastTarget = false;
        viewer.speedLabel = UiKit.Text(chip.Transform, "ReplaySpeedText", SpeedTexts[0], 36, Place.At(Anchors.Middle, 0, 0, 84, 60), UiKit.Ink);
        viewer.speedLabel.Effect = TextEffect.None;
        viewer.speedLabel.RaycastTarget = false;
        // Where the card's buttons stand in a round: a watch's card has none, it goes back by itself.
        var note = UiKit.Text(root.Transform, "ReplayEndText", "END OF REPLAY", 56, Place.At(Anchors.Middle, 0, -300, 800, 90), UiKit.Gold);
        note.RaycastTarget = false;
        viewer.endNote = note.SceneObject;
        viewer.endNote.SetActive(false);
        return viewer;
    }

    protected override void Awake()
    {
        source = FeedTick;
        if (SceneObject.World is { } w) w.InputSource = source;
        if (restarting == null) return;
        // The scene loaded again for a round begun by RETRY: it begins as this scene starts, from the replay's state.
        var replay = restarting;
        restarting = null;
        recorder = SceneObject.World?.FindFirst<ReplayRecorder>();
        if (recorder == null || UIManager.Instance is not { } ui) return;
        feed = new ReplayFeed(replay);
        UseVideos(feed);
        feed.Arm(recorder, ui);
        phase = Phase.Round;
    }

    protected override void Update()
    {
        var world = SceneObject.World;
        if (world == null || left) return;
        if (leaveAsked)
        {
            Leave();
            return;
        }
        if (speedAsked)
        {
            speedAsked = false;
            if (phase != Phase.Card) SetSpeed((speedIndex + 1) % Speeds.Length);
        }
        switch (phase)
        {
            case Phase.Lobby:
                var ui = UIManager.Instance;
                recorder ??= world.FindFirst<ReplayRecorder>();
                // Start-up over and the lobby uncovered, as a player would press PLAY, so nothing of start-up comes over the round.
                if (ui == null || recorder == null || watching == null || !GameManager.isGaming || ui.playBtn is not { ActiveInHierarchy: true }
                    || ui.Popup_Loading is { ActiveSelf: true }) break;
                DataManager.Instance?.HoldRecord();
                feed = new ReplayFeed(watching);
                UseVideos(feed);
                feed.Prepare();
                if (watching.Restarted)
                {
                    // RETRY's way in, as the round was begun: the scene again, its round begun as the scene starts.
                    restarting = watching;
                    GameManager.isRestart = true;
                    world.LoadScene(GameScene.Name);
                    left = true; // this scene's watch goes on in the next one
                    break;
                }
                feed.Arm(recorder, ui);
                ui.StartGame();
                phase = Phase.Round;
                break;
            case Phase.Round:
                // A recording that stops in the middle of its round (the game closed then) ends there.
                if (recorder is { Finished: null, RoundStartFrame: >= 0 } r && watching != null
                    && Time.FrameCount - r.RoundStartFrame > watching.Ticks + EndSlack
                    && GameManager.Instance is { GameState: GameState.Playing or GameState.PreGameOver } gm)
                    gm.GameOver();
                if (recorder?.Finished == null) break;
                // The card at the pace it is read.
                SetSpeed(0);
                phase = Phase.Card;
                ended = 0;
                break;
            case Phase.Card:
                ended += Time.DeltaTime;
                if (ended >= CardDelay && endNote is { ActiveSelf: false }) endNote.SetActive(true);
                if (ended >= CardDelay + CardSeconds) Leave();
                break;
        }
    }

    private static void UseVideos(ReplayFeed feed)
    {
        playersVideos ??= Services.VideoNetwork;
        Services.Use(videoNetwork: feed.Videos);
    }

    private void SetSpeed(int index)
    {
        speedIndex = index;
        if (SceneObject.World is { } w) w.Speed = Speeds[index];
        if (speedLabel != null) speedLabel.Text = SpeedTexts[index];
    }

    /// <summary>
    /// The input the world's next tick runs on: the replay's own, never the player's. The player's Space (or
    /// gamepad A) going down, and a tap begun and ended on the badge, step the speed; Escape (or gamepad B)
    /// released leaves, as the back key acts.
    /// </summary>
    private InputFrame FeedTick(InputFrame devices)
    {
        bool space = devices.KeysHeld.Contains(Key.Space) || devices.KeysHeld.Contains(Key.PadA);
        if (space && !spaceWas) speedAsked = true;
        spaceWas = space;
        bool escape = devices.KeysHeld.Contains(Key.Escape) || devices.KeysHeld.Contains(Key.PadB);
        if (!escape && escapeWas) leaveAsked = true;
        escapeWas = escape;
        bool held = devices.PointerHeld;
        if (held && !pointerWas) pressedOnBadge = OnBadge(devices.PointerPosition);
        else if (!held && pointerWas)
        {
            if (pressedOnBadge && OnBadge(devices.PointerPosition)) speedAsked = true;
            pressedOnBadge = false;
        }
        pointerWas = held;

        fed.PointerHeld = false;
        fed.PointerPosition = devices.PointerPosition;
        fed.Wheel = 0;
        fed.Typed.Clear();
        // A recording cut short has nothing more to give; the round is ended past its last tick (see Update).
        if (feed != null && recorder != null && phase == Phase.Round && UIManager.Instance is { } ui) feed.BeforeStep(SceneObject.World!, recorder, ui, fed);
        else fed.KeysHeld.Clear();
        return fed;
    }

    private bool OnBadge(Vector2 pixel) =>
        badge != null && canvas != null && badge.SceneObject.ActiveInHierarchy && badge.WorldRect.Contains(canvas.ScreenToCanvas(pixel));

    /// <summary>Ends the watch: the player's record back, the devices back to the game, then the lobby (or the game closes).</summary>
    public void Leave()
    {
        if (left) return;
        bool close = closeWhenDone;
        End();
        if (close)
        {
            App.Quit();
            return;
        }
        GameManager.lobby_state_before = LobbyState.Lobby;
        SceneObject.World?.LoadScene(GameScene.Name);
    }

    private void End()
    {
        left = true;
        if (SceneObject.World is { } w)
        {
            if (w.InputSource == source) w.InputSource = null;
            w.Speed = 1;
        }
        DataManager.Instance?.ReleaseRecord();
        if (playersVideos != null) Services.Use(videoNetwork: playersVideos);
        playersVideos = null;
        watching = null;
        closeWhenDone = false;
    }

    // A scene load or the game closing ends the watch too (the quit has already put the record back and saved it).
    protected override void OnDestroy()
    {
        if (!left) End();
    }

    /// <summary>No watch, as a fresh start has it (tests).</summary>
    internal static void ResetStatics()
    {
        watching = null;
        closeWhenDone = false;
        restarting = null;
        playersVideos = null;
    }
}
