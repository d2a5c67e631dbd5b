using System.Collections;
using System.Numerics;
using Engine;

namespace Marlow;

/// <summary>Keeps the game camera at a fixed offset from the crane rig, gliding after it, and shakes on a lost life.</summary>
public sealed class CameraController : Component
{
#pragma warning disable IDE1006 // given names
    public Transform? playerTransform;
    public Vector3 velocity;
    public Vector3 originalDistance;
    public float smoothTime = 0.1f;
    public float shakeDuration = 0.1f;
    public float shakeAmount = 0.2f;
    public float decreaseFactor = 0.3f;
    public Vector3 originalPos;
    public float currentShakeDuration;
    public float currentDistance;
    public bool firstPlay = true;
#pragma warning restore IDE1006

    /// <summary>The crane on the followed rig: its hook, its tower and the tower's sway decide the framing.</summary>
    public PlayerController? crane;

    /// <summary>World units kept clear beside the tower's top and the hanging block at the picture's edges.</summary>
    public float framingMargin = 1.5f;

    /// <summary>The farthest the camera backs away along its view to fit a wide sway in, world units.</summary>
    public float maxPullBack = 45f;

    /// <summary>How far the camera has backed away now to fit the sway in (world units along its view).</summary>
    public float PullBackNow { get; private set; }

    protected override void OnEnable() => PlayerController.PlayerLostLife += PlayerController_PlayerLostLife;

    protected override void OnDisable() => PlayerController.PlayerLostLife -= PlayerController_PlayerLostLife;

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.GameState != GameState.Playing || playerTransform == null) return;
        if (firstPlay)
        {
            originalDistance = Transform.Position - playerTransform.Position;
            firstPlay = false;
        }
        var target = playerTransform.Position + originalDistance + Framing();
        Transform.Position = Follow(Transform.Position, target, ref velocity, smoothTime, Time.DeltaTime);
    }

    /// <summary>
    /// The offset from the plain follow that keeps the tower's top over its whole sway and the block at the hook
    /// both in the picture: sideways to the middle of the two, and back along the view when they do not fit. It
    /// changes only as the tower grows, leans or sways wider, so the picture stays steady while the tower sways.
    /// </summary>
    private Vector3 Framing()
    {
        var gm = GameManager.Instance;
        var cam = GetComponent<Camera>();
        if (crane == null || crane.IsDestroyed || gm == null || cam == null || playerTransform == null) return Vector3.Zero;
        var rig = playerTransform.Position;
        var half = new Vector2(gm.LocalScale.X * PlayerController.HalfExtents(BlockTemplate() ?? crane.SceneObject).X,
            PlayerController.height / 2);
        var hook = new TowerView.Span(rig.X - HookReach() - half.X, rig.X + HookReach() + half.X);
        var needed = hook;
        var top = TowerView.Top(crane.character, crane.Settled.HeldTop); // from the settled part up: a tall tower costs no more
        if (top != null)
        {
            var baseBlock = crane.character!.Transform;
            float angle = baseBlock.EulerAngles.Z;
            if (angle > 180) angle -= 360;
            needed = needed.Union(TowerView.SwayReach(baseBlock.Position, angle, top.Position, crane.SwayAmplitude(gm), half));
        }

        var forward = Transform.Forward;
        float distance = forward.Z > 1e-3f ? -originalDistance.Z / forward.Z : -originalDistance.Z;
        float perDistance = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad) * cam.Aspect;
        PullBackNow = MathF.Min(maxPullBack, TowerView.PullBack(needed, framingMargin, distance, perDistance));
        // Backed away as far as it goes and still short of room: the block at the hook, what the player aims, stays in.
        float centre = TowerView.KeepInView(needed.Centre, hook, (distance + PullBackNow) * perDistance - framingMargin);
        return new Vector3(centre - rig.X, 0, 0) - forward * PullBackNow;
    }

    /// <summary>How far to either side of the rig the swinging rope carries the hook.</summary>
    private float HookReach()
    {
        if (crane?.hook == null || crane.rope == null) return 0;
        float rope = Vector3.Distance(crane.hook.Transform.Position, crane.rope.Transform.Position);
        return rope * MathF.Sin(MathF.Min(90f, crane.circleWidth * 3f) * MathX.Deg2Rad);
    }

    private static SceneObject? BlockTemplate()
    {
        var roster = CharacterManager.Instance;
        if (roster == null || roster.characters.Count == 0) return null;
        return roster.characters[Math.Clamp(roster.CurrentCharacterIndex, 0, roster.characters.Count - 1)];
    }

    /// <summary>One step of the critically damped follow, without a speed limit.</summary>
    public static Vector3 Follow(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        float t = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / t;
        float x = omega * dt;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var delta = current - target;
        var u = (velocity + omega * delta) * dt;
        velocity = (velocity - omega * u) * k;
        var next = target + (delta + u) * k;
        if (Vector3.Dot(target - current, next - target) > 0)
        {
            next = target;
            velocity = Vector3.Zero;
        }
        return next;
    }

    private void PlayerController_PlayerLostLife()
    {
        // A player who asked for reduced motion keeps a still picture.
        if (PlayerController.life > 0 && !Accessibility.ReducedMotion) ShakeCamera();
    }

    public void ShakeCamera() => StartRoutine(Shake());

    public void FixPosition()
    {
        if (playerTransform != null) Transform.Position = playerTransform.Position + originalDistance;
    }

    private IEnumerator Shake()
    {
        originalPos = Transform.Position;
        var start = originalPos;
        currentShakeDuration = shakeDuration;
        while (currentShakeDuration > 0)
        {
            Transform.Position = start + SharedRandom.Looks.InsideUnitSphere * shakeAmount;
            currentShakeDuration -= Time.DeltaTime * decreaseFactor;
            yield return null;
        }
        Transform.Position = start;
    }
}
