using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using SecureVars;

namespace Marlow;

/// <summary>
/// The crane rig and the player's side of the round: the swinging rope and hook, every block it hangs,
/// the tower's sway, the rig's height, lives and revives, the in-round coins and the effects the blocks ask for.
/// </summary>
public sealed class PlayerController : Component
{
#pragma warning disable IDE1006 // given names
    public delegate void PlayerEventHandler();

    public static event PlayerEventHandler? PlayerDied;

    public static event PlayerEventHandler? PlayerLostLife;

    public static event PlayerEventHandler? PlayerGetExtraLife;

    public static bool CanDrop = true;
    public static float height;
    public static bool isCreateCube;
    public static Vector3 originHookPosition;
    public static Vector3 oriCubeOnTopPosition;
    public static Vector3 originRopePosition;
    public static float RootPosXCube;
    public static float LastPosXCube;
    public static bool isFirstCube = true;
    public static bool swinging;
    public static float swing;
    public static int pendingLowerings;
    public static int breakCount;
    private static int _life;
    private static int _coin;

    // Scene references.
    public SceneObject? rope;
    public SceneObject? hook;
    public SceneObject? cubeOnTop;
    public SceneObject? Clinch;
    public ParticleBurst? scoreEffect;
    public ParticleBurst? perfectEffect;
    public List<SceneObject> clouds = new();
    public SceneObject? addCoin;
    public SceneObject? explode;
    public SceneObject? parent_ex;

    public float speed;
    public float circleWidth;
    public float circleHeight;
    public float timeCounter;
    public float timeCounterSwing;
    public SceneObject? character;
    public bool lowerReady = true;
    public Quaternion oriRopeRotate;
    public Quaternion oriHookRotate;
    public Quaternion oriClinchRotate;
    public Vector3 clinchScale;
    public int createCloudScore;
    public int perfectCount;
    public float cubeBoundX;
    public int cubeNumer;
    public bool die;
#pragma warning restore IDE1006

    static PlayerController()
    {
        _life = SecureConverter.SecureInt(0);
        _coin = SecureConverter.SecureInt(0);
    }

#pragma warning disable IDE1006 // given name
    /// <summary>Lives left in the round.</summary>
    public static int life
    {
        get => SecureConverter.SecureInt(_life);
        set => _life = SecureConverter.SecureInt(value);
    }
#pragma warning restore IDE1006

    /// <summary>The last coin award.</summary>
    public static int Coin
    {
        get => SecureConverter.SecureInt(_coin);
        set => _coin = SecureConverter.SecureInt(value);
    }

    public int CubeNumber
    {
        get => cubeNumer;
        set => cubeNumer = value;
    }

    /// <summary>Seconds of a round with no block hanging or in flight after which the crane hangs the next one anyway.</summary>
    public const float IdleLimit = 1f;

    private static GameManager? Manager => GameManager.Instance;

    // The last block hung at the hook, and how long the round has gone without any block in play.
    private CubeController? lastHung;
    private float idleFor;

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        PrepareBuilding();
    }

    protected override void OnDisable() => GameManager.GameStateChanged -= GameManager_GameStateChanged;

    /// <summary>Records the crane's rest state.</summary>
    public void PrepareBuilding()
    {
        if (Clinch != null) clinchScale = Clinch.Transform.LocalScale;
        if (hook != null)
        {
            oriHookRotate = hook.Transform.Rotation;
            originHookPosition = hook.Transform.Position;
        }
        if (rope != null)
        {
            oriRopeRotate = rope.Transform.Rotation;
            originRopePosition = rope.Transform.Position;
        }
        if (Clinch != null) oriClinchRotate = Clinch.Transform.Rotation;
        if (cubeOnTop != null) oriCubeOnTopPosition = cubeOnTop.Transform.Position;
        var gm = Manager;
        if (gm != null)
        {
            speed = gm.CraneSwingingSpeed;
            circleHeight = circleWidth = gm.CraneSwingingRadius;
        }
    }

    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState != GameState.Playing || GameManager.isReviveAlready != 0) return;
        var gm = Manager;
        if (gm == null) return;

        CanDrop = true;
        cubeOnTop?.SetActive(true);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, 0, p.Z);
        swing = 0;
        life = gm.Life;
        RootPosXCube = LastPosXCube = 0;
        isCreateCube = false;
        isFirstCube = true;
        // The sway's clock starts with the round: a sway left running by the last round must not set its phase.
        swinging = false;
        timeCounterSwing = 0;

        var block = SpawnAtHook();
        if (block == null) return;
        lastHung = block.GetComponent<CubeController>();
        character = block;
        AttachClinch(block);
        block.Transform.LocalScale = gm.LocalScale;
        EnableBlock(block);
        height = 2 * HalfExtents(block).Y * block.Transform.LossyScale.Y;
        FreezeRotation(block);
    }

    protected override void Update()
    {
        var gm = Manager;
        var scores = ScoreManager.Instance;
        if (scores != null && scores.Score > 10 && scores.Score > createCloudScore + 2)
        {
            CreateCloud();
            createCloudScore = scores.Score;
        }

        if (lowerReady && pendingLowerings > 0)
        {
            StartRoutine(_MoveCamera());
            lowerReady = false;
        }

        if (gm == null) return;
        swing = MathX.Clamp(swing, gm.MinSwaying, gm.MaxSwaying);

        if (gm.GameState != GameState.Prepare)
        {
            swing = CalculateSwing(cubeNumer);
            if (life < 1 && gm.GameState == GameState.Playing) Die();
            timeCounter += Time.DeltaTime * speed;
            if (cubeOnTop != null)
            {
                var top = cubeOnTop.Transform.Position;
                cubeOnTop.Transform.Position = new Vector3(top.X, oriCubeOnTopPosition.Y + MathF.Sin(timeCounter) * circleHeight, top.Z);
            }
            if (rope != null)
            {
                var body = rope.GetComponent<Rigidbody>();
                if (body != null) body.CenterOfMass = new Vector3(0, 1, 0);
            }
            if (hook != null) hook.Transform.Rotation = oriHookRotate;
            if (Clinch != null) Clinch.Transform.Rotation = oriClinchRotate;
            if (rope != null)
            {
                var rp = rope.Transform.Position;
                rope.Transform.Position = new Vector3(rp.X, originRopePosition.Y + MathF.Sin(timeCounter) * circleHeight, rp.Z);
                var lr = rope.Transform.LocalRotation;
                float z = (oriRopeRotate.Z + MathF.Cos(timeCounter) * circleWidth) * 3f;
                rope.Transform.LocalRotation = Rotations.Euler(lr.X, lr.Y, z);
            }
            if (isCreateCube) CreateNewCube();
            KeepABlockInPlay(gm);
        }

        if (swinging) Sway(gm);
        Settled.Update(character);
    }

    protected override void FixedUpdate() => Settled.BeforeStep();

    /// <summary>The tower's storeys out of every rule's reach, held as one piece.</summary>
    internal SettledTower Settled { get; } = new();

    /// <summary>
    /// A round always has a block hanging, falling or being settled. Should every block have ended without asking
    /// for the next (a path nobody foresaw), the crane hangs one after <see cref="IdleLimit"/>, so no round stalls.
    /// </summary>
    private void KeepABlockInPlay(GameManager gm)
    {
        bool inPlay = isCreateCube || (lastHung != null && !lastHung.IsDestroyed && (lastHung.isNewCube || lastHung.previous || lastHung.hasCollided));
        if (gm.GameState != GameState.Playing || inPlay)
        {
            idleFor = 0;
            return;
        }
        idleFor += Time.DeltaTime;
        if (idleFor < IdleLimit) return;
        idleFor = 0;
        Log.Warning("Crane: no block was in play; hanging the next one.");
        isCreateCube = true;
    }

    /// <summary>The tower's sway factor: the minimum for the first landings, then growing with the block count.</summary>
    public float CalculateSwing(int number)
    {
        var gm = Manager;
        if (gm == null) return swing;
        if (cubeNumer < 3) return gm.MinSwaying;
        int q = 2 / gm.IncreaseSwayingPoint;
        return MathX.Clamp(gm.IncreaseSwayingRatio * (cubeNumer - q), gm.MinSwaying, gm.MaxSwaying);
    }

    /// <summary>Hangs a new block at the hook; it grows to full size before it can be dropped.</summary>
    public void CreateNewCube()
    {
        var gm = Manager;
        breakCount = 0;
        Clinch?.SetActive(true);
        isFirstCube = false;
        var block = SpawnAtHook();
        if (block == null || gm == null) return;
        lastHung = block.GetComponent<CubeController>();
        cubeBoundX = HalfExtents(block).X;
        AttachClinch(block);
        block.Transform.LocalScale = new Vector3(0, gm.LocalScale.Y, 0);
        isCreateCube = false;
        EnableBlock(block);
        FreezeRotation(block);
    }

    public void SetCubeNumber(int number) => cubeNumer += number;

    public void MoveCamera() => StartRoutine(_MoveCamera());

    // ---- lives ----

    /// <summary>Reports a lost life (the block that ended has already taken it).</summary>
    public void LostLife()
    {
        var sound = SoundManager.Instance;
        if (sound != null) sound.StartRoutine(sound.CRPlaySound(sound.wrong, false, true, 1f));
        PlayerLostLife?.Invoke();
        CheckLife();
    }

    public void CheckLife()
    {
        if (life <= 0) Die();
    }

    public void Die()
    {
        isCreateCube = false;
        PlayerDied?.Invoke();
    }

    /// <summary>One life back, never beyond the round's starting number.</summary>
    public void GetExtraLife()
    {
        life = life + 1;
        int max = Manager?.Life ?? life;
        if (life > max)
        {
            life = max;
            return;
        }
        PlayerGetExtraLife?.Invoke();
    }

    public void Revive()
    {
        GetExtraLife();
        GetExtraLife();
        isCreateCube = false;
    }

    public void ReviveCoin()
    {
        for (int i = 0; i < 4; i++) GetExtraLife();
        isCreateCube = false;
    }

    // ---- coins and effects ----

    /// <summary>The coins a perfect streak of this length pays.</summary>
    public static int CoinsForStreak(int streak, int fallback) => streak switch
    {
        1 => 1,
        2 => 2,
        3 => 3,
        4 => 4,
        5 => 5,
        6 => 10,
        >= 7 => 20,
        _ => fallback,
    };

    /// <summary>Awards the streak's coins and floats a "+N" pop-up at a world position.</summary>
    public void AddCoin(Vector3 position)
    {
        if (addCoin == null) return;
        float camX = Camera.Main?.Transform.EulerAngles.X ?? 0f;
        var popup = SceneObject.Instantiate(addCoin, position, Rotations.Euler(camX, 0, 0));
        var label = popup.Transform.ChildCount > 0 ? popup.Transform.GetChild(0).SceneObject.GetComponent<Label>() : null;
        if (label != null)
        {
            int amount = CoinsForStreak(perfectCount, Manager?.EarnCoin ?? 2);
            Coin = amount;
            CoinManager.Instance?.AddCoinsInGame(amount);
            label.Text = "+" + amount.ToString("N0", CultureInfo.CurrentCulture);
        }
        popup.GetComponent<CoinPopup>()?.Begin(position);
    }

#pragma warning disable IDE1006 // given parameter names
    public void CreateScoreEffect(Vector3 Position, SceneObject Starsize)
    {
        if (scoreEffect == null) return;
        scoreEffect.Transform.Position = Position;
        scoreEffect.StartSize = Starsize.Transform.LossyScale.X;
        scoreEffect.Play();
    }

    public void CreatePerfectEffect(Vector3 Position, SceneObject Parent)
    {
        if (perfectEffect == null) return;
        perfectEffect.Transform.SetParent(Parent.Transform, true);
        perfectEffect.Transform.LocalPosition = Position;
        perfectEffect.Play();
    }

#pragma warning restore IDE1006

    public void Explode(Transform trans)
    {
        if (explode == null) return;
        var boom = SceneObject.Instantiate(explode);
        boom.Transform.Position = trans.Position;
        boom.Transform.LocalScale = new Vector3(8, 8, 8);
        if (parent_ex != null) boom.Transform.SetParent(parent_ex.Transform, true);
    }

    /// <summary>A few clouds drifting past beside the tower: scenery, drawn from the looks' generator.</summary>
    public void CreateCloud()
    {
        var gm = Manager;
        if (gm == null || clouds.Count == 0) return;
        int n = SharedRandom.Looks.Range(2, 5);
        for (int i = 0; i < n; i++)
        {
            int x = SharedRandom.Looks.Range(-21, 21);
            var template = clouds[Math.Min(SharedRandom.Looks.Range(0, 3), clouds.Count - 1)];
            float cloudSpeed = SharedRandom.Looks.Range(gm.CloudSpeedMin, gm.CloundSpeedMax);
            SharedRandom.Looks.Range(-1, 1); // drawn and unused, so the clouds keep their sequence
            int direction = 1;
            var rotation = Quaternion.Identity;
            if (SharedRandom.Looks.Range(0, 2) == 1)
            {
                rotation = Rotations.Euler(0, 180, 0);
                direction = -1;
            }
            int k = SharedRandom.Looks.Range(8, 10);
            int m = SharedRandom.Looks.Range(-10, 50);
            var rig = Transform.Position;
            var cloud = SceneObject.Instantiate(template, new Vector3(x, rig.Y + height * k, rig.Z + m), rotation);
            int s = SharedRandom.Looks.Range(gm.CloudSizeMin, gm.CloundSizeMax);
            cloud.Transform.LocalScale = new Vector3(s, s, s);
            var body = cloud.GetComponent<Rigidbody>() ?? cloud.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Velocity = new Vector3(cloudSpeed * direction, 0, 0);
        }
    }

    // ---- internals ----

#pragma warning disable IDE1006 // given name
    private IEnumerator _MoveCamera()
    {
        var start = Transform.Position;
        var target = start - new Vector3(0, height, 0);
        float elapsed = 0;
        while (elapsed < 0.1f)
        {
            elapsed += Time.DeltaTime;
            Transform.Position = Vector3.Lerp(start, target, MathX.Clamp01(elapsed / 0.1f));
            yield return null;
        }
        pendingLowerings--;
        if (pendingLowerings > 0) StartRoutine(_MoveCamera());
        else lowerReady = true;
    }
#pragma warning restore IDE1006

    private void Sway(GameManager gm)
    {
        timeCounterSwing += Time.DeltaTime;
        float angle = MathF.Cos(timeCounterSwing) * SwayAmplitude(gm);
        if (character != null && !character.IsDestroyed)
            character.Transform.Rotation = Rotations.Euler(0, TemplateHeading(), angle);
    }

    /// <summary>
    /// The tower's sway amplitude now, in degrees of the base's turn: the sway factor, grown by the top's lean
    /// (its offset from the base in block widths). 0 until the sway has started.
    /// </summary>
    public float SwayAmplitude(GameManager gm)
    {
        if (!swinging) return 0;
        return (swing + swing * Lean(gm) * gm.TiltValue) * 3f;
    }

    /// <summary>The top's offset from the base, in block widths.</summary>
    public float Lean(GameManager gm)
    {
        float width = 2 * gm.LocalScale.X * cubeBoundX;
        return width > 0 ? MathF.Abs(RootPosXCube - LastPosXCube) / width : 0;
    }

    private SceneObject? CurrentTemplate()
    {
        var roster = CharacterManager.Instance;
        if (roster == null || roster.characters.Count == 0) return null;
        int index = Math.Clamp(roster.CurrentCharacterIndex, 0, roster.characters.Count - 1);
        return roster.characters[index];
    }

    private float TemplateHeading() => CurrentTemplate()?.Transform.EulerAngles.Y ?? 0f;

    private SceneObject? SpawnAtHook()
    {
        var template = CurrentTemplate();
        if (template == null || hook == null) return null;
        float e = HalfExtents(hook).Y;
        float s = hook.Transform.LossyScale.Y;
        var hp = hook.Transform.Position;
        return SceneObject.Instantiate(template, new Vector3(hp.X, hp.Y - 0.5f - e * s, hp.Z), Rotations.Euler(0, template.Transform.EulerAngles.Y, 0));
    }

    private void AttachClinch(SceneObject block)
    {
        if (Clinch == null) return;
        Clinch.Transform.SetParent(null, true);
        Clinch.Transform.Position = block.Transform.Position;
        Clinch.Transform.SetParent(block.Transform, true);
        Clinch.Transform.LocalScale = clinchScale;
    }

    private static void EnableBlock(SceneObject block)
    {
        var cube = block.GetComponent<CubeController>();
        if (cube != null) cube.Enabled = true;
    }

    private static void FreezeRotation(SceneObject block)
    {
        var body = block.GetComponent<Rigidbody>();
        if (body != null) body.Constraints = RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Half the size of the object's mesh, in mesh units (a unit box when it has none).</summary>
    internal static Vector3 HalfExtents(SceneObject o) => o.GetComponent<IBoundsSource>()?.LocalBounds.Extents ?? new Vector3(0.5f);

    /// <summary>The crane's process-wide state as it is before the first round (tests).</summary>
    internal static void ResetStatics()
    {
        PlayerDied = null;
        PlayerLostLife = null;
        PlayerGetExtraLife = null;
        CanDrop = true;
        height = 0;
        isCreateCube = false;
        originHookPosition = oriCubeOnTopPosition = originRopePosition = Vector3.Zero;
        RootPosXCube = LastPosXCube = 0;
        isFirstCube = true;
        swinging = false;
        swing = 0;
        pendingLowerings = 0;
        breakCount = 0;
        life = 0;
        Coin = 0;
    }
}
