/*
 * Moves the camera in two ways. While the game is in the Playing state, each update eases it
 * towards the rig's position plus an offset measured once, on the first such update; the velocity
 * field carries the easing from one frame to the next. Separately, a lost life starts a routine
 * that jitters the camera around the spot where it stood, then puts it back there.
 */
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

    protected override void OnEnable() => PlayerController.PlayerLostLife += PlayerController_PlayerLostLife;

    /// <summary>
    /// The event is static, so without this a disabled camera would stay referenced and keep
    /// shaking.
    /// </summary>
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
        var target = playerTransform.Position + originalDistance;
        Transform.Position = Follow(Transform.Position, target, ref velocity, smoothTime, Time.DeltaTime);
    }

    /// <summary>One step of the critically damped follow, without a speed limit.</summary>
    public static Vector3 Follow(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        float t = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / t;
        float x = omega * dt;
        // Approximates exp(-x): smoothTime 0.1 at 60 frames a second gives x = 0.333 and k =
        // 0.717, so from rest the first step closes about 4% of the gap.
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var delta = current - target;
        var u = (velocity + omega * delta) * dt;
        velocity = (velocity - omega * u) * k;
        var next = target + (delta + u) * k;
        // Positive only when the step went past the target; it then lands exactly there and stops,
        // which prevents oscillation.
        if (Vector3.Dot(target - current, next - target) > 0)
        {
            next = target;
            velocity = Vector3.Zero;
        }
        return next;
    }

    private void PlayerController_PlayerLostLife()
    {
        if (PlayerController.life > 0) ShakeCamera();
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
            Transform.Position = start + SharedRandom.InsideUnitSphere * shakeAmount;
            // The factor stretches the shake: 0.1 drained at 0.3 per second lasts about 0.33
            // seconds.
            currentShakeDuration -= Time.DeltaTime * decreaseFactor;
            yield return null;
        }
        Transform.Position = start;
    }
}
