using System.Globalization;
using System.Numerics;
using Engine;
using SecureVars;

namespace Marlow;

/// <summary>
/// The scene-wide owner of the round: its state, the deaths of the round, the round's music and the restart,
/// and the gameplay tuning values the crane, the blocks and the lives read through it.
/// </summary>
public sealed class GameManager : Component
{
#pragma warning disable IDE1006 // given names
    public delegate void GameStateChangedHandler(GameState newState, GameState oldState);

    public delegate void GameComboHandler(int combo);

    /// <summary>The live instance, written by <see cref="InitCall"/> and cleared when it is destroyed.</summary>
    public static GameManager? Instance { get; private set; }

    /// <summary>Raised on every real change of the state, with the new state first.</summary>
    public static event GameStateChangedHandler? GameStateChanged;

    public static event GameComboHandler? GameCombo;

    /// <summary>When set at preparation the round starts at once, without the lobby.</summary>
    public static bool isRestart;

    /// <summary>Set once sign-in and save loading have finished; survives scene reloads.</summary>
    public static bool isGaming;

    /// <summary>Deaths in the current round (despite the name); reset when a round starts.</summary>
    public static int isReviveAlready;

    /// <summary>The menu screen the player came from; <see cref="LobbyState.Hero"/> suppresses the lobby music.</summary>
    public static LobbyState lobby_state_before = LobbyState.Lobby;

    private static int _gameCount;

    public static int GameCount
    {
        get => _gameCount;
        set => _gameCount = value;
    }

    [SceneField] private int _combo;
    public int targetFrameRate = 60;
    [SceneField] private GameState _gameState = GameState.Prepare;
    public int life;
    public float minSwaying = 0.5f;
    public float maxSwaying = 5f;
    public int increaseSwayingPoint = 5;
    public float increaseSwayingRatio = 0.5f;
    public float tiltValue = 0.15f;
    public Vector3 localScale = new(5, 6, 5);
    public float deviation = 0.1f;
    public float fallBias = 0.5f;
    public int scoreUp = 1;
    public int scoreUpPerfect = 1;
    public int earnCoin = 2;
    public float timeScaleUpCube = 0.15f;
    public float craneSwingingRadius = 6f;
    public float craneSwingingSpeed = 2f;
    public float cloudSpeedMin = 0.5f;
    public float cloudSpeedMax = 3f;
    public int cloudSizeMin = 3;
    public int cloudSizeMax = 10;
    public float cameraSpeed = 2f;
    public Transform? hookTrans;
    public PlayerController? playerController;
#pragma warning restore IDE1006

    public GameManager()
    {
        _combo = SecureConverter.SecureInt(0);
    }

#pragma warning disable IDE1006 // given name
    public int combo
    {
        get => SecureConverter.SecureInt(_combo);
        set => _combo = SecureConverter.SecureInt(value);
    }
#pragma warning restore IDE1006

    public GameState GameState
    {
        get => _gameState;
        set
        {
            if (value == _gameState) return;
            var old = _gameState;
            _gameState = value;
            Log.Info($"Round: {old} -> {value} at frame {Time.FrameCount}");
            GameStateChanged?.Invoke(value, old);
        }
    }

    public int Life { get => life; set => life = Hold(nameof(life), value, 1, 10); }

    public float MinSwaying { get => minSwaying; set => minSwaying = Hold(nameof(minSwaying), value, 0.01f, 10f); }

    public float MaxSwaying { get => maxSwaying; set => maxSwaying = Hold(nameof(maxSwaying), value, 0.25f, 10f); }

    /// <summary>A divisor of the sway growth: never 0.</summary>
    public int IncreaseSwayingPoint { get => increaseSwayingPoint; set => increaseSwayingPoint = HoldDivisor(nameof(increaseSwayingPoint), value); }

    public float IncreaseSwayingRatio { get => increaseSwayingRatio; set => increaseSwayingRatio = Hold(nameof(increaseSwayingRatio), value, 0.01f, 1f); }

    public float TiltValue { get => tiltValue; set => tiltValue = Hold(nameof(tiltValue), value, 0f, 1f); }

    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    public float Deviation { get => deviation; set => deviation = Hold(nameof(deviation), value, 0f, 0.5f); }

    public float FallBias { get => fallBias; set => fallBias = Hold(nameof(fallBias), value, 0.1f, 0.9f); }

    public int ScoreUp { get => scoreUp; set => scoreUp = value; }

    public int ScoreUpPerfect { get => scoreUpPerfect; set => scoreUpPerfect = value; }

    public int EarnCoin { get => earnCoin; set => earnCoin = value; }

    public float TimeScaleUpCube { get => timeScaleUpCube; set => timeScaleUpCube = value; }

    public float CraneSwingingRadius { get => craneSwingingRadius; set => craneSwingingRadius = value; }

    public float CraneSwingingSpeed { get => craneSwingingSpeed; set => craneSwingingSpeed = value; }

    public float CloudSpeedMin { get => cloudSpeedMin; set => cloudSpeedMin = value; }

    public float CloundSpeedMax { get => cloudSpeedMax; set => cloudSpeedMax = value; }

    public int CloudSizeMin { get => cloudSizeMin; set => cloudSizeMin = value; }

    public int CloundSizeMax { get => cloudSizeMax; set => cloudSizeMax = value; }

    public float CameraSpeed { get => cameraSpeed; set => cameraSpeed = value; }

    /// <summary>Makes this component the instance; an earlier live instance's whole object goes at once.</summary>
    public void InitCall()
    {
        if (IsAlive(Instance) && Instance != this) SceneObject.DestroyImmediate(Instance!.SceneObject);
        Instance = this;
    }

    protected override void OnEnable() => PlayerController.PlayerDied += PlayerController_PlayerDied;

    protected override void OnDisable() => PlayerController.PlayerDied -= PlayerController_PlayerDied;

    protected override void Awake() => HoldTuning();

    /// <summary>
    /// Holds every tuning value with a declared range inside it (one warning for each value moved), so no scene
    /// value can stall the crane or the judgement. Runs at creation; the setters hold what is set later.
    /// </summary>
    public void HoldTuning()
    {
        MinSwaying = minSwaying;
        MaxSwaying = maxSwaying;
        IncreaseSwayingPoint = increaseSwayingPoint;
        IncreaseSwayingRatio = increaseSwayingRatio;
        TiltValue = tiltValue;
        Deviation = deviation;
        FallBias = fallBias;
        if (life != 0) Life = life; // 0 until a character's hearts are taken
    }

    private static float Hold(string name, float value, float min, float max)
    {
        if (value >= min && value <= max) return value;
        float held = float.IsNaN(value) ? min : MathX.Clamp(value, min, max);
        Log.Warning($"GameManager: {name} {value.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)} … {max.ToString(CultureInfo.InvariantCulture)}; using {held.ToString(CultureInfo.InvariantCulture)}.");
        return held;
    }

    private static int Hold(string name, int value, int min, int max)
    {
        if (value >= min && value <= max) return value;
        int held = Math.Clamp(value, min, max);
        Log.Warning($"GameManager: {name} {value} is outside {min} … {max}; using {held}.");
        return held;
    }

    private static int HoldDivisor(string name, int value)
    {
        if (value != 0) return value;
        Log.Warning($"GameManager: {name} must not be 0; using 1.");
        return 1;
    }

    protected override void Start()
    {
        Time.TargetFrameRate = targetFrameRate;
        ScoreManager.Instance?.Reset();
        PrepareGame();
    }

    /// <summary>Lobby music and the lobby state; a pending restart goes straight into a round.</summary>
    public void PrepareGame()
    {
        var sound = SoundManager.Instance;
        if (sound != null && sound.lobby?.clip != null && lobby_state_before != LobbyState.Hero) sound.PlayMusic(sound.lobby, true);
        GameState = GameState.Prepare;
        if (isRestart)
        {
            // Straight into a round: the crane and the character's lives first, as the play button has them.
            isRestart = false;
            StartedAtOnce = true;
            ShowPlayer();
            SetHeart();
            StartGame();
        }
    }

    public void StartGame()
    {
        isReviveAlready = 0;
        DailyTower.BeforeRound();
        GameState = GameState.Playing;
        var sound = SoundManager.Instance;
        if (sound != null && sound.background?.clip != null) sound.PlayMusic(sound.background, true);
    }

    public void GameOver()
    {
        if (GameState == GameState.GameOver) return; // one ending, one game-over sound
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            if (sound.background?.clip != null) sound.StopMusic();
            sound.PlaySound(sound.gameOver, false, true, 1f);
        }
        GameState = GameState.GameOver;
    }

    /// <summary>Revive after a rewarded video: two lives back, the tower stays.</summary>
    public void ReviveGame()
    {
        if (GameState != GameState.PreGameOver) return; // a late revive must not reopen a finished round
        playerController?.Revive();
        LastRevivePaid = false;
        GameState = GameState.Playing;
    }

    /// <summary>Revive paid with coins: four lives back, the tower stays.</summary>
    public void ReviveGameCoin()
    {
        if (GameState != GameState.PreGameOver) return;
        playerController?.ReviveCoin();
        LastRevivePaid = true;
        GameState = GameState.Playing;
    }

    /// <summary>Whether this scene's round began at once after a RETRY (at its start, without the lobby's countdown).</summary>
    public bool StartedAtOnce { get; private set; }

    /// <summary>Whether the last revive was paid with coins (else a video gave it): the lives it gave back cannot tell once they are capped.</summary>
    public bool LastRevivePaid { get; private set; }

    /// <summary>Takes the round's lives from the selected character.</summary>
    public void SetHeart()
    {
        // The roster's own lookup holds the index to the roster, so a bad index can never stop a round.
        var character = CharacterManager.Instance?.CurrentCharacter;
        if (character != null) Life = character.Heart;
    }

    /// <summary>Reloads the active scene after <paramref name="delay"/> seconds; the statics keep their values.</summary>
    public void RestartGame(float delay) => StartRoutine(Reload(delay));

    private System.Collections.IEnumerator Reload(float delay)
    {
        yield return new WaitSeconds(delay);
        var world = SceneObject.World;
        if (world?.ActiveScene != null) world.LoadScene(world.ActiveScene.Name);
    }

    public void HidePlayer() => playerController?.SceneObject.SetActive(false);

    public void ShowPlayer() => playerController?.SceneObject.SetActive(true);

    private void PlayerController_PlayerDied()
    {
        isReviveAlready++;
        if (isReviveAlready < 4) GameState = GameState.PreGameOver;
        else GameOver();
    }

    public void SetRestart(bool toggle) => isRestart = toggle;

    /// <summary>True for the change of state that begins a new round (not the return to play after a revive).</summary>
    public static bool BeginsRound(GameState newState, GameState oldState) =>
        newState == GameState.Playing && isReviveAlready == 0 && oldState != GameState.PreGameOver;

    public void GameRevive() => GameState = GameState.PreGameOver;

    /// <summary>Advances and announces the combo; without a listener the counter stays.</summary>
    public void ShowCombo()
    {
        if (GameCombo == null) return;
        combo = combo + 1;
        GameCombo.Invoke(combo);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The round's process-wide state as a fresh start has it (tests).</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        GameStateChanged = null;
        GameCombo = null;
        isRestart = false;
        isGaming = false;
        isReviveAlready = 0;
        lobby_state_before = LobbyState.Lobby;
        _gameCount = 0;
    }
}
