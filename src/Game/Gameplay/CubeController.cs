using System.Collections;
using System.Numerics;
using Engine;

namespace Marlow;

/// <summary>How a released block's first contact with another block is judged.</summary>
public enum Landing
{
    /// <summary>Within the perfect tolerance: snaps to the centre of the block below.</summary>
    Perfect,

    /// <summary>On the tower, close enough to settle at once.</summary>
    Good,

    /// <summary>On the tower but overhanging by more than 0.7 of the landing tolerance: tilts before it settles.</summary>
    Tilted,

    /// <summary>At or beyond the landing tolerance: slides off.</summary>
    Miss,
}

/// <summary>
/// One block of the tower: it grows at the hook, hangs until a tap releases it, is judged on its first contact
/// (perfect, good or a miss), joins the block below with a breakable joint, and may later break away.
/// </summary>
public sealed class CubeController : Component
{
    private const string BlockTag = "Player";

#pragma warning disable IDE1006 // given names
    public bool isCollide = true;
    public bool isNewCube = true;
    public bool hasCollided;
    public bool previous;
    public bool isFirstCube = true;
    public Vector3 center;
    public SceneObject? oldCube;
    public Transform? particle;
    public float distance;
    public float biasDistance;
    public float failForceX;
    public float failForceY;
    public float leftRightDistance;
    public float compareDistance;
    public bool fail;
    public bool breakFail;
    public float reverseForce;
    public float breakForce = 50000f;
    public int cubeNumber;
    public Vector3 pivot;
    public float angle;
    public bool perfect;
    public Vector3 oriPos;
    public float originRotation;
    public bool isFix;
    public Rigidbody? cubeRigid;
#pragma warning restore IDE1006

    /// <summary>Speed below which a released block that has not joined the tower counts as at rest.</summary>
    public const float RestSpeed = 0.5f;

    /// <summary>Seconds at rest off the tower after which a released block counts as fallen.</summary>
    public const float RestTime = 0.5f;

    /// <summary>Seconds after its release by which a block has joined the tower or counts as fallen.</summary>
    public const float SettleLimit = 6f;

    /// <summary>Raised once a released block's first contact with another block has been judged.</summary>
    public static event Action<CubeController, Landing>? Judged;

    /// <summary>Raised when a released block ends without having settled into the tower (the drop cost a life, if one was left).</summary>
    public static event Action<CubeController>? Fell;

    private static GameManager? Manager => GameManager.Instance;

    // How long this block has been released without joining the tower, and how long of that it lay still.
    private float releasedFor;
    private float stillFor;

    private static PlayerController? Crane => GameManager.Instance?.playerController;

    private bool IsBase => isFirstCube;

    /// <summary>The block's mesh renderer: whether it is in view.</summary>
    internal MeshRenderer? Renderer { get; private set; }

    protected override void Awake()
    {
        cubeRigid = GetComponent<Rigidbody>();
        Renderer = GetComponent<MeshRenderer>();
        StartRoutine(ScaleUp());
    }

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        ListInPlay();
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        InPlay.Remove(this);
    }

    /// <summary>
    /// Enabled blocks that are not held in the tower's settled piece, oldest first: what looking through the scene
    /// for blocks would find, less the settled storeys, without walking the scene.
    /// </summary>
    internal static List<CubeController> InPlay { get; } = new();

    private static long madeSoFar;
    private long made = -1;

    /// <summary>Lists the block in play again (in the order blocks were made), as when a settled storey comes back.</summary>
    internal void ListInPlay()
    {
        if (made < 0) made = madeSoFar++;
        int at = InPlay.Count;
        while (at > 0 && InPlay[at - 1].made > made) at--;
        if (at > 0 && InPlay[at - 1] == this) return;
        InPlay.Insert(at, this);
    }

    internal static void ResetStatics()
    {
        InPlay.Clear();
        madeSoFar = 0;
        Judged = null;
        Fell = null;
    }

    protected override void Start()
    {
        originRotation = Transform.EulerAngles.Y;
        if (!PlayerController.isFirstCube) isFirstCube = false;
    }

    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.GameOver && cubeRigid != null) cubeRigid.IsKinematic = true;
    }

    /// <summary>W(f): a fraction of the block's width.</summary>
    public float GetBiasDistance(float biasValue)
    {
        float scaleX = Manager?.LocalScale.X ?? 5f;
        return 2 * PlayerController.HalfExtents(SceneObject).X * scaleX * biasValue;
    }

    /// <summary>
    /// The judgement of a first contact at horizontal centre distance <paramref name="distance"/>, against the
    /// landing width W(FallBias) and the perfect width W(Deviation). A distance exactly at a bound is the outer case.
    /// </summary>
    public static Landing Judge(float distance, float landingWidth, float perfectWidth)
    {
        if (!(distance < landingWidth)) return Landing.Miss;
        if (distance < perfectWidth) return Landing.Perfect;
        return distance > 0.7f * landingWidth ? Landing.Tilted : Landing.Good;
    }

    // ---- growing ----

    public IEnumerator ScaleUp()
    {
        var target = Manager?.LocalScale ?? new Vector3(5, 6, 5);
        var from = new Vector3(0, target.Y, 0);
        float rate = 1f / MathF.Max(1e-4f, Manager?.TimeScaleUpCube ?? 0.15f);
        float v = 0;
        while (v < 1)
        {
            v += Time.DeltaTime * rate;
            Transform.LocalScale = Vector3.Lerp(from, target, MathX.Clamp01(v));
            yield return null;
        }
        PlayerController.CanDrop = true;
    }

    public IEnumerator ScaleDown()
    {
        var from = Manager?.LocalScale ?? Transform.LocalScale;
        float rate = 1f / MathF.Max(1e-4f, Manager?.TimeScaleUpCube ?? 0.15f);
        float v = 0;
        while (v < 1)
        {
            v += Time.DeltaTime * rate;
            Transform.LocalScale = Vector3.Lerp(from, Vector3.Zero, MathX.Clamp01(v));
            yield return null;
        }
        SceneObject.Destroy(SceneObject);
    }

    // ---- every frame ----

    protected override void Update()
    {
        var gm = Manager;
        var crane = Crane;
        if (gm == null || crane == null) return;

        HangAndRelease(gm);
        if (EndsUnsettled(gm))
        {
            Fall();
            return;
        }

        if (breakFail && cubeRigid != null)
        {
            var cap = new Vector3(reverseForce, -20, -20);
            if (cubeRigid.Velocity.Length() > cap.Length()) cubeRigid.Velocity = cap;
        }

        float h = PlayerController.height;
        var below = oldCube != null && !oldCube.IsDestroyed ? oldCube : null;
        if (fail)
        {
            if (below != null && cubeRigid != null) cubeRigid.Velocity = new Vector3(failForceX, -30, failForceY);
        }
        else if (below != null)
        {
            float y = Transform.Position.Y;
            var joint = GetComponent<FixedJoint>();
            if (y > 4 * h && !isCollide && !isNewCube && !previous && !hasCollided && joint != null)
            {
                // Resting on something heavy (the base, or a block out of view) never breaks.
                var belowBody = below.GetComponent<Rigidbody>();
                joint.BreakTorque = belowBody != null && belowBody.Mass > 10 ? float.PositiveInfinity : breakForce;
            }
            if (below.GetComponent<FixedJoint>() == null && !IsBase && !isCollide && y > 3 * h && !fail)
            {
                fail = true;
                BreakAway();
            }
        }

        if (gm.GameState == GameState.Playing && PlayerController.CanDrop)
        {
            var joint = GetComponent<FixedJoint>();
            if (joint != null && !Component.IsAlive(joint.ConnectedBody) && !isCollide && !isFirstCube && !previous)
            {
                if (!fail)
                {
                    BreakAway();
                    fail = true;
                }
            }
            else if (!fail && !breakFail)
            {
                return;
            }
        }
        else if (!fail && !breakFail)
        {
            return;
        }

        if (PlayerController.life <= 0) SceneObject.Destroy(SceneObject);
    }

    private void HangAndRelease(GameManager gm)
    {
        if (isNewCube && gm.hookTrans != null) Transform.Position = gm.hookTrans.Position;
        if (gm.GameState != GameState.Playing || !PlayerController.CanDrop || cubeRigid == null) return;
        var v = cubeRigid.Velocity;
        if (v.Y > 0) cubeRigid.Velocity = new Vector3(v.X, 0, v.Z);
        if (!isNewCube || !TapThisFrame()) return;

        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject.Name == "Clinch") child.SetParent(null, true);
        Crane?.Clinch?.SetActive(false);
        if (!IsBase) cubeRigid.Mass = 0;
        Transform.Rotation = Rotations.Euler(0, Transform.EulerAngles.Y, 0);
        cubeRigid.Velocity = new Vector3(0, -70, 0);
        previous = true;
        isNewCube = false;
        PlayerController.CanDrop = false;
    }

    /// <summary>
    /// A released block ends in one of three ways: it joins the tower, it is destroyed (costing its life), or it
    /// is still falling. One that has come to rest off the tower, or has not joined it long after its release (its
    /// support went before it could settle), counts as fallen, so no round ever waits on it.
    /// </summary>
    private bool EndsUnsettled(GameManager gm)
    {
        if (!previous || isNewCube || IsBase || gm.GameState == GameState.GameOver)
        {
            releasedFor = stillFor = 0;
            return false;
        }
        releasedFor += Time.DeltaTime;
        bool landed = hasCollided && !fail;
        bool still = cubeRigid == null || cubeRigid.IsKinematic || cubeRigid.Velocity.Length() < RestSpeed;
        stillFor = !landed && still ? stillFor + Time.DeltaTime : 0;
        return stillFor >= RestTime || releasedFor >= SettleLimit;
    }

    /// <summary>Ends a block that fell: its explosion, then its destruction (which takes the life and asks for the next block).</summary>
    private void Fall()
    {
        var crane = Crane;
        if (crane != null)
        {
            crane.perfectCount = 0;
            crane.Explode(Transform);
        }
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>A tap anywhere (or Space, or the gamepad's A) in this frame, with nothing covering the round.</summary>
    internal static bool TapThisFrame() => PlayerInput.Drop;

    // ---- contacts ----

    protected override void OnContactBegin(Contact contact)
    {
        // A block still at the hook is not in play: brushing the ground after the rig was lowered must not end it
        // unseen, or no next block would ever come.
        if (isNewCube) return;
        var sound = SoundManager.Instance;
        if (sound != null) sound.PlaySound(sound.drop, false, true, 1f);
        var other = contact.Other;
        var crane = Crane;

        if (!isNewCube && isCollide)
        {
            biasDistance = Transform.Position.X - other.Transform.Position.X;
            distance = MathF.Abs(biasDistance);
            leftRightDistance = biasDistance;
            if (other.CompareTag(BlockTag)) JudgeLanding(other);
            if (IsBase) SettleBase();
            else if (!other.CompareTag(BlockTag))
            {
                if (crane != null) crane.perfectCount = 0;
                SceneObject.Destroy(SceneObject);
            }
            isCollide = false;
        }

        if (!other.CompareTag(BlockTag) && !IsBase)
        {
            int times = fail ? 2 : 1; // a block already falling off explodes twice on the same contact
            for (int i = 0; i < times; i++)
            {
                if (crane != null)
                {
                    crane.perfectCount = 0;
                    crane.Explode(Transform);
                }
            }
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnContactEnd(Contact contact)
    {
        if (oldCube == null || !fail) return;
        var other = contact.Other;
        if (other.GetComponent<FixedJoint>() != null)
        {
            var body = other.GetComponent<Rigidbody>();
            if (body != null) body.IsKinematic = true;
        }
    }

    private void JudgeLanding(SceneObject other)
    {
        var gm = Manager!;
        var crane = Crane;
        var body = cubeRigid!;
        float d = distance;
        float s = leftRightDistance < 0 ? -1 : 1;
        float w = GetBiasDistance(gm.FallBias);
        float h = PlayerController.height;
        var landing = Judge(d, w, GetBiasDistance(gm.Deviation));

        if (landing != Landing.Miss)
        {
            failForceX = (w - d) * 20 * s / w;
            failForceX = s > 0 ? MathX.Clamp(failForceX, 5, 20) : MathX.Clamp(failForceX, -20, -5);
            failForceY = -SharedRandom.Range(19, 25);

            if (landing == Landing.Perfect)
            {
                if (crane != null) crane.perfectCount++;
                oldCube = other;
                Transform.SetParent(other.Transform, true);
                Transform.LocalPosition = new Vector3(0, Transform.LocalPosition.Y, 0);
                var p = Transform.Position;
                crane?.AddCoin(new Vector3(p.X + h, p.Y + h, p.Z));
                crane?.CreatePerfectEffect(new Vector3(0, -0.5f, 0), SceneObject);
                crane?.CreateScoreEffect(new Vector3(p.X, other.Transform.Position.Y + 0.001f, p.Z), SceneObject);
                body.Mass = 10;
                oriPos = Transform.LocalPosition;
                perfect = true;
                hasCollided = true;
                StartRoutine(FixRotation());
                ScoreManager.Instance?.AddScore(gm.ScoreUpPerfect);
                var sound = SoundManager.Instance;
                if (sound != null && crane != null && sound.musicNote.Length > 0)
                    sound.PlaySound(sound.musicNote[Math.Clamp(crane.perfectCount - 1, 0, sound.musicNote.Length - 1)], false, true, 1f);
                if (crane != null && crane.perfectCount > 6)
                {
                    if (sound != null) sound.PlaySound(sound.Cheer, false, true, 1f);
                    crane.perfectCount = 0;
                }
                if (crane != null) crane.CubeNumber++;
            }
            else
            {
                if (crane != null) crane.perfectCount = 0;
                oldCube = other;
                body.Mass = 10;
                var p = Transform.Position;
                crane?.CreateScoreEffect(new Vector3(p.X, other.Transform.Position.Y + 0.001f, p.Z), SceneObject);
                Transform.SetParent(other.Transform, true);
                oriPos = Transform.LocalPosition;
                hasCollided = true;
                if (landing == Landing.Tilted) StartRoutine(RotateEffect());
                else
                {
                    perfect = true;
                    StartRoutine(FixRotation());
                }
                var sound = SoundManager.Instance;
                if (sound != null) sound.PlaySound(sound.score, false, true, 1f);
                ScoreManager.Instance?.AddScore(gm.ScoreUp);
                if (crane != null) crane.CubeNumber++;
                PlayerController.LastPosXCube += biasDistance;
            }
        }
        else
        {
            if (crane != null) crane.perfectCount = 0;
            failForceX = (d - w) * 20 * s / w;
            failForceX = s > 0 ? MathX.Clamp(failForceX, 8, 23) : MathX.Clamp(failForceX, -23, -8);
            failForceY = -SharedRandom.Range(19, 25);
            oldCube = other;
            body.Velocity = Vector3.Zero;
            body.Mass = 10;
            body.Constraints = RigidbodyConstraints.None;
            body.AddForce(new Vector3(0, -3700, 0));
            body.Velocity = new Vector3(failForceX, 0, -40);
            body.UseGravity = true;
            body.AngularDrag = 6;
            fail = true;
            var below = other.GetComponent<CubeController>();
            if (below == null || below.cubeNumber != 1)
            {
                var otherBody = other.GetComponent<Rigidbody>();
                if (otherBody != null) otherBody.IsKinematic = false;
            }
            if (crane != null) crane.CubeNumber++;
        }
        Judged?.Invoke(this, landing);
    }

    private void SettleBase()
    {
        var crane = Crane;
        var body = cubeRigid;
        var p = Transform.Position;
        float halfHeight = PlayerController.HalfExtents(SceneObject).Y;
        crane?.CreateScoreEffect(new Vector3(p.X, p.Y + 0.1f - 2 * halfHeight * Transform.LossyScale.Y, p.Z), SceneObject);
        if (body != null) body.Velocity = Vector3.Zero;
        StartRoutine(FixRotation());
        hasCollided = true;
        var sound = SoundManager.Instance;
        if (sound != null) sound.PlaySound(sound.score, false, true, 1f);
        PlayerController.RootPosXCube = PlayerController.LastPosXCube = Transform.LocalPosition.X;
        if (crane != null) crane.CubeNumber++;
    }

    // ---- settling ----

    /// <summary>Tilts an overhanging block about its lower edge for a quarter second before it settles.</summary>
    public IEnumerator RotateEffect()
    {
        angle = leftRightDistance < 0 ? 1 : -1;
        oriPos = Transform.LocalPosition;
        var p = Transform.Position;
        pivot = new Vector3(p.X, p.Y - 2 * PlayerController.HalfExtents(SceneObject).Y * Transform.LossyScale.Y, p.Z);
        float elapsed = 0;
        while (elapsed < 0.25f)
        {
            Transform.RotateAround(pivot, Vector3.UnitZ, angle);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        StartRoutine(FixRotation());
    }

    public IEnumerator FixRotation()
    {
        var crane = Crane;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, PlayerController.oriCubeOnTopPosition.Z);

        Quaternion target;
        var below = oldCube != null && !oldCube.IsDestroyed ? oldCube : null;
        if (below != null) target = below.Transform.Rotation;
        else
        {
            target = Rotations.Euler(0, originRotation, 0);
            isFix = true;
        }
        if (!IsBase && !isFix) Transform.Rotation = target;

        float h = PlayerController.height;
        if (IsBase)
        {
            cubeNumber = 1;
            if (cubeRigid != null)
            {
                cubeRigid.IsKinematic = true;
                cubeRigid.Mass = 100;
            }
            PlayerController.originRopePosition += new Vector3(0, h, 0);
            PlayerController.originHookPosition += new Vector3(0, h, 0);
            PlayerController.oriCubeOnTopPosition += new Vector3(0, h, 0);
            PlayerController.isCreateCube = true;
        }
        else
        {
            if (!perfect) Transform.LocalPosition = oriPos;
            if (cubeRigid != null) cubeRigid.Constraints = RigidbodyConstraints.None;
            if (below != null)
            {
                var joint = SceneObject.AddComponent<FixedJoint>();
                joint.ConnectedBody = below.GetComponent<Rigidbody>();
                joint.Anchor = new Vector3(0, -0.5f, 0);
                joint.Axis = new Vector3(0, 0, 1);
                joint.BreakTorque = breakForce;
                joint.BreakForce = float.PositiveInfinity;
            }
            PlayerController.swinging = true;
            if (cubeRigid != null) cubeRigid.IsKinematic = true;
        }

        if (hasCollided && GetComponent<FixedJoint>() != null && previous && oldCube != null)
        {
            StartRoutine(MoveCameraUp());
            hasCollided = false;
            previous = false;
        }
        yield return null;
    }

    /// <summary>Raises the rig and the crane's rest positions by one block over a quarter second.</summary>
    public IEnumerator MoveCameraUp()
    {
        var crane = Crane;
        if (crane == null) yield break;
        float h = PlayerController.height;
        var rig = crane.Transform;
        float rigFrom = rig.Position.Y;
        float hookFrom = PlayerController.originHookPosition.Y;
        float topFrom = PlayerController.oriCubeOnTopPosition.Y;
        float ropeFrom = PlayerController.originRopePosition.Y;
        float elapsed = 0;
        while (elapsed < 0.25f)
        {
            elapsed += Time.DeltaTime;
            float t = MathX.Clamp01(elapsed / 0.25f);
            var rp = rig.Position;
            rig.Position = new Vector3(rp.X, MathX.LerpUnclamped(rigFrom, rigFrom + h, t), rp.Z);
            PlayerController.originHookPosition.Y = MathX.LerpUnclamped(hookFrom, hookFrom + h, t);
            PlayerController.oriCubeOnTopPosition.Y = MathX.LerpUnclamped(topFrom, topFrom + h, t);
            PlayerController.originRopePosition.Y = MathX.LerpUnclamped(ropeFrom, ropeFrom + h, t);
            if (elapsed >= 0.25f) break;
            yield return null;
        }
        PlayerController.isCreateCube = true;
    }

    // ---- breaking away ----

    protected override void OnJointBreak(float breakForce)
    {
        BreakAway();
    }

    private void BreakAway()
    {
        var crane = Crane;
        Transform.LocalPosition = oriPos;
        if (cubeRigid != null) cubeRigid.Velocity = Vector3.Zero;
        if (!perfect) PlayerController.LastPosXCube -= biasDistance;
        reverseForce = leftRightDistance < 0 ? -20 : 20;
        if (cubeRigid != null) cubeRigid.IsKinematic = false;
        if (breakFail) return;

        if (cubeRigid != null)
        {
            cubeRigid.Mass = 10;
            cubeRigid.Constraints = RigidbodyConstraints.None;
            cubeRigid.AddForce(new Vector3(0, -4000, 0));
            cubeRigid.UseGravity = true;
            cubeRigid.AngularDrag = 6;
            cubeRigid.Velocity = new Vector3(reverseForce, 0, -20);
        }
        foreach (var child in Transform.Children.ToArray())
        {
            particle = child;
            child.SetParent(null, true);
        }
        fail = true;
        var below = oldCube != null && !oldCube.IsDestroyed ? oldCube.GetComponent<CubeController>() : null;
        if (below != null && below.cubeNumber != 1 && PlayerController.breakCount < 3)
        {
            var belowBody = below.GetComponent<Rigidbody>();
            if (belowBody != null) belowBody.IsKinematic = false;
            PlayerController.breakCount++;
        }
        breakFail = true;
        ScoreManager.Instance?.AddScore(-1);
        if (crane != null) crane.CubeNumber--;
        float h = PlayerController.height;
        PlayerController.originHookPosition -= new Vector3(0, h, 0);
        PlayerController.originRopePosition -= new Vector3(0, h, 0);
        PlayerController.oriCubeOnTopPosition -= new Vector3(0, h, 0);
        PlayerController.pendingLowerings++;
    }

    // ---- visibility and the end ----

    protected override void OnBecameVisible()
    {
        var joint = GetComponent<FixedJoint>();
        if (joint == null) return;
        joint.BreakForce = float.PositiveInfinity;
        joint.BreakTorque = breakForce;
        if (cubeRigid != null) cubeRigid.Mass = 10;
    }

    protected override void OnBecameInvisible()
    {
        var joint = GetComponent<FixedJoint>();
        if (joint != null)
        {
            joint.BreakForce = float.PositiveInfinity;
            joint.BreakTorque = float.PositiveInfinity;
            if (cubeRigid != null) cubeRigid.Mass = 100;
        }
        else if (!IsBase && !isNewCube && (isCollide || fail))
        {
            // A missed block that leaves the view ends there; one still at the hook is the round's next drop.
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        var crane = Crane;
        if (Manager == null || crane == null || crane.IsDestroyed) return;
        if (previous)
        {
            if (PlayerController.life > 0)
            {
                PlayerController.life--;
                crane.LostLife();
            }
            PlayerController.isCreateCube = true;
            Fell?.Invoke(this);
        }
        crane.perfectCount = 0;
    }
}
