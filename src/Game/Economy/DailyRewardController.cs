using Engine;

namespace Marlow;

/// <summary>
/// The daily reward: a coin gift due once the save record's next reward time has passed, one interval
/// (6 hours by default) after the last one was taken. All times come from the tamper-resistant clock.
/// </summary>
public sealed class DailyRewardController : Component
{
#pragma warning disable IDE1006 // given names
    /// <summary>When set, the lobby never offers the reward.</summary>
    public bool disable;
    public int rewardIntervalHours = 6;
    public int rewardIntervalMinutes;
    public int rewardIntervalSeconds;
    /// <summary>Smallest draw, included.</summary>
    public int minRewardValue = 20;
    /// <summary>Largest draw, included.</summary>
    public int maxRewardValue = 50;
#pragma warning restore IDE1006

    public static DailyRewardController? Instance => SingleInstance<DailyRewardController>.Current;

    /// <summary>When the next reward may be taken: the save record's reward.</summary>
    public DateTime NextRewardTime => DataManager.Instance?.gameInfo.reward ?? DateTime.MaxValue;

    /// <summary>Time left until the next reward; zero or less when one is due.</summary>
    public TimeSpan TimeUntilReward
    {
        get
        {
            var next = NextRewardTime;
            return next == DateTime.MaxValue ? TimeSpan.MaxValue : next.ToUniversalTime() - Services.Clock.Now.ToUniversalTime();
        }
    }

    public TimeSpan RewardInterval => new(rewardIntervalHours, rewardIntervalMinutes, rewardIntervalSeconds);

    protected override void Awake()
    {
        if (!SingleInstance<DailyRewardController>.Claim(this, destroyCopyAtOnce: false)) return;
    }

    protected override void OnDestroy()
    {
        SingleInstance<DailyRewardController>.Release(this);
    }

    public bool CanRewardNow() => TimeUntilReward <= TimeSpan.Zero;

    /// <summary>A uniform draw from <see cref="minRewardValue"/> to <see cref="maxRewardValue"/>, both included.</summary>
    public int GetRandomReward() => SharedRandom.Range(minRewardValue, maxRewardValue + 1);

    /// <summary>The amount a press of the reward button pays: a draw rounded down to a multiple of 5.</summary>
    public int GetRoundedReward() => RoundDownToFive(GetRandomReward());

    /// <summary>Moves the next reward one interval after now and writes the file.</summary>
    public void ResetNextRewardTime() => StoreNextRewardTime(Services.Clock.Now + RewardInterval);

    public void StoreNextRewardTime(DateTime value)
    {
        var data = DataManager.Instance;
        if (data == null) return;
        data.gameInfo.reward = value;
        data.SaveData();
    }

    internal static int RoundDownToFive(int value) => value - (((value % 5) + 5) % 5);

    /// <summary>Forgets the process-wide state (tests).</summary>
    internal static void ResetStatics() => SingleInstance<DailyRewardController>.Reset();
}
