using Engine;
using Kits.Ads;

namespace Marlow;

/// <summary>How a rewarded video of the video network ended.</summary>
public enum WatchAdResult
{
    Finished = 0,
    Failed = 1,
    Skipped = 2,
}

/// <summary>
/// Wraps the video network's kit: its default placement serves as an interstitial, "rewardedVideo" as the
/// rewarded video whose outcome <see cref="AdResult"/> reports. Registered at creation: the first instance lives
/// on across scene loads, a later copy removes its own object.
/// </summary>
public sealed class VideoAds : Component
{
    public const string RewardedPlacement = "rewardedVideo";

#pragma warning disable IDE1006 // given names
    public string VIDEO_ANDROID_ID = "";
    public string VIDEO_IOS_ID = "";
    public bool isTestMode = true;
    /// <summary>False while a rewarded video the game asked for is on screen (from its show until its outcome).</summary>
    public bool allowWatch = true;
#pragma warning restore IDE1006

    public delegate void RewardedAdResult(WatchAdResult result);

    public static VideoAds? Instance => SingleInstance<VideoAds>.Current;

    /// <summary>Raised once with the outcome of each rewarded video this adapter put on screen.</summary>
    public static event RewardedAdResult? AdResult;

    private static IVideoAdNetwork Kit => Services.VideoNetwork;

    protected override void Awake() => SingleInstance<VideoAds>.Claim(this);

    protected override void OnDestroy() => SingleInstance<VideoAds>.Release(this);

    protected override void Start()
    {
        if (Instance != this) return;
        var kit = Kit;
        if (kit.IsSupported) kit.Initialize(VIDEO_ANDROID_ID, isTestMode);
    }

    /// <summary>Shows the default placement when it is ready.</summary>
    public void ShowNormalAd() => ForceShowNormalAd();

    /// <summary>Shows the default placement and returns true when it is ready; false otherwise.</summary>
    public bool ForceShowNormalAd()
    {
        var kit = Kit;
        if (!kit.IsReady()) return false;
        kit.Show();
        return true;
    }

#pragma warning disable IDE1006 // given name
    public bool isRewardedAdReady() => Kit.IsReady(RewardedPlacement);
#pragma warning restore IDE1006

    public void ShowRewardVideo() => ShowRewardedAd();

    /// <summary>Shows the rewarded placement unless one is already on screen, another ad of the network is, or none is ready.</summary>
    public void ShowRewardedAd()
    {
        var kit = Kit;
        if (!allowWatch || !kit.IsReady(RewardedPlacement)) return;
        if (kit.IsShowing)
        {
            // Nothing goes on screen, so no outcome will come to set allowWatch back: it stays as it is.
            Log.Info("The rewarded video was not shown: another ad is on screen.");
            return;
        }
        allowWatch = false;
        kit.Show(RewardedPlacement, new ShowOptions { ResultCallback = HandleShowResult });
    }

    /// <summary>The kit's word on how the rewarded video ended.</summary>
    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                AdResult?.Invoke(WatchAdResult.Failed);
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                AdResult?.Invoke(WatchAdResult.Skipped);
                break;
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                AdResult?.Invoke(WatchAdResult.Finished);
                break;
        }
        allowWatch = true;
    }

    internal static void ResetStatics()
    {
        SingleInstance<VideoAds>.Reset();
        AdResult = null;
    }
}
