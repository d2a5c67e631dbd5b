using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace Marlow;

/// <summary>
/// The daily reward pop-up: a gift box shakes for 2 s, bursts, and the coins are credited and counted up on
/// the label; then the rays and the result's "Reward" animation. Opening and closing wait for the animation.
/// </summary>
public sealed class RewardUIController : Component
{
#pragma warning disable IDE1006 // given names
    public Transform? animatedGiftBox;
    public SceneObject? sunburst;
    /// <summary>The result group; its animator takes the trigger "Reward".</summary>
    public SceneObject? reward;
    public Label? rewardText;
    public SceneObject? watchRewardedAdBtn2;
    public bool isRewarding;
#pragma warning restore IDE1006

    public const float ShakeSeconds = 2.0f;
    public const float ShakeStep = 0.07f;
    public const float BurstSeconds = 0.15f;
    public const float CountStep = 0.03f;

    /// <summary>Plays the reward animation for <paramref name="rewardValue"/> coins, unless one is running.</summary>
    public void Reward(int rewardValue)
    {
        if (isRewarding) return;
        StartRoutine(RewardAnimation(rewardValue));
    }

    /// <summary>Hides the pop-up, unless the animation is running.</summary>
    public void Close()
    {
        if (isRewarding) return;
        SceneObject.SetActive(false);
    }

    // Coins drawn for the running animation and not credited yet.
    private int unpaid;

    // The gift box's own colour, restored after each burst's fade.
    private Color? giftColor;

    protected override void OnDisable()
    {
        // The animation stops with the pop-up: pay what was drawn, and let a later opening run.
        if (unpaid > 0) Credit();
        isRewarding = false;
    }

    private void Credit()
    {
        int value = unpaid;
        unpaid = 0;
        CoinManager.Instance?.AddCoins(value);
    }

    private IEnumerator RewardAnimation(int value)
    {
        isRewarding = true;
        unpaid = value;
        reward?.SetActive(false);
        sunburst?.SetActive(false);
        animatedGiftBox?.SceneObject.SetActive(true);
        var boxLook = animatedGiftBox?.SceneObject.GetComponent<Graphic>();
        giftColor ??= boxLook?.Color;
        var boxColor = giftColor ?? Color.White;
        if (boxLook != null) boxLook.Color = boxColor;
        if (rewardText != null) rewardText.Text = "";

        float t0 = Time.GameTime;
        while (Time.GameTime - t0 < ShakeSeconds)
        {
            if (animatedGiftBox != null)
            {
                animatedGiftBox.LocalRotation = Rotations.Euler(0, 0, SharedRandom.Looks.Range(-10f, 10f));
                animatedGiftBox.LocalScale = new Vector3(SharedRandom.Looks.Range(0.9f, 1.3f), SharedRandom.Looks.Range(0.9f, 1.3f), SharedRandom.Looks.Range(0.9f, 1.3f));
            }
            yield return new WaitSeconds(ShakeStep);
        }

        t0 = Time.GameTime;
        var s0 = animatedGiftBox?.LocalScale ?? Vector3.One;
        while (Time.GameTime - t0 < BurstSeconds)
        {
            // Divided by 0.2 rather than the burst's length: the box is three quarters of the way when it vanishes.
            float progress = (Time.GameTime - t0) / 0.2f;
            if (animatedGiftBox != null) animatedGiftBox.LocalScale = Vector3.Lerp(s0, new Vector3(20), progress);
            // The growing box fades out, so the burst does not cover the screen.
            if (boxLook != null) boxLook.Color = boxColor with { A = boxColor.A * (1f - progress) };
            yield return null;
        }
        if (boxLook != null) boxLook.Color = boxColor;

        animatedGiftBox?.SceneObject.SetActive(false);
        reward?.SetActive(true);
        Credit();

        for (int i = 1; i <= value; i++)
        {
            if (rewardText != null) rewardText.Text = i.ToString("N0", CultureInfo.CurrentCulture);
            PlayEffect(s => s.tick);
            yield return new WaitSeconds(CountStep);
        }

        yield return new WaitSeconds(0.2f);
        PlayEffect(s => s.rewarded);
        sunburst?.SetActive(true);
        SetRewardTrigger();
        watchRewardedAdBtn2?.SetActive(true);

        yield return new WaitSeconds(1.0f);
        isRewarding = false;
    }

    private void SetRewardTrigger() => reward?.GetComponent<Animator>()?.SetTrigger("Reward");

    private static void PlayEffect(Func<SoundManager, Sound> slot)
    {
        var sounds = SoundManager.Instance;
        if (sounds != null) sounds.PlaySound(slot(sounds), false, true, 1.0f);
    }
}
