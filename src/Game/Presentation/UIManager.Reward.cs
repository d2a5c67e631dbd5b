using Engine;
using Engine.Animation;

namespace Marlow;

// The daily reward: the lobby button and its pop-up, and the coins-for-video button's visibility rule.
public sealed partial class UIManager
{
    /// <summary>Offers the coins-for-video button only on the game-over screen, with premium features and a willing ad mediation.</summary>
    public void ShowWatchForCoinsBtn()
    {
        bool adsWantIt = AdsManager.Instance is { watchAdToEarnCoins: true };
        if (PremiumFeaturesOn && adsWantIt && GameState == GameState.GameOver)
        {
            watchRewardedAdBtn?.SetActive(true);
            watchRewardedAdBtn?.GetComponent<Animator>()?.SetTrigger("activate");
        }
        else
        {
            watchRewardedAdBtn?.SetActive(false);
        }
    }

    public void ShowDailyRewardBtn()
    {
        var daily = DailyRewardController.Instance;
        if (daily != null && !daily.disable) dailyRewardBtn?.SetActive(true);
    }

    /// <summary>Takes the reward when one is due: rounded down to a multiple of 5 and paid out by the pop-up.</summary>
    public void GrabDailyReward()
    {
        var daily = DailyRewardController.Instance;
        if (daily == null || !daily.CanRewardNow()) return;
        Hide(dailyRewardImage1, dailyRewardImage2);
        int reward = daily.GetRandomReward() / 5 * 5;
        rewardUI?.SetActive(true);
        rewardUI?.GetComponent<RewardUIController>()?.Reward(reward);
        daily.ResetNextRewardTime();
    }

    public void HideRewardUI() => rewardUI?.GetComponent<RewardUIController>()?.Close();

    /// <summary>Premium features count as on when a switch exists and is set.</summary>
    public static bool PremiumFeaturesOn => PremiumFeaturesManager.IsOn;
}
