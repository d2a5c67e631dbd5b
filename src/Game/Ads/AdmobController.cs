using System.Collections;
using Engine;
using Kits.Ads;

namespace Marlow;

/// <summary>
/// Wraps the banner network's kit: initialises it once, keeps a banner (when wanted), an interstitial and a
/// rewarded video loaded, shows them on request and reports an earned reward through <see cref="AdResult"/>.
/// Registered at creation: the first instance lives on across scene loads, a later copy removes its own object.
/// </summary>
public sealed class AdmobController : Component
{
    /// <summary>Seconds before an ad whose load failed is tried again; the wait doubles up to <see cref="LongestRetry"/>.</summary>
    public const float FirstRetry = 5f;
    public const float LongestRetry = 60f;

#pragma warning disable IDE1006 // given names
    public bool useBanner;
    public AdPosition bannerPosition = AdPosition.Bottom;
    public string androidID = "";
    public string androidBanner = "";
    public string androidInters = "";
    public string androidVideo = "";
    public string iosID = "";
    public string iosBanner = "";
    public string iosInters = "";
    public string iosVideo = "";
    public IBannerView? bannerView;
    public IInterstitialAd? interstitial;
    public IRewardedAd? rewardedAd;
#pragma warning restore IDE1006

    public delegate void RewardedAdResult(bool isWatched);

    public static AdmobController? Instance => SingleInstance<AdmobController>.Current;

    /// <summary>Raised with true when the player earns the reward of a rewarded video; never with false.</summary>
    public static event RewardedAdResult? AdResult;

    private float retryWait = FirstRetry;
    private float interstitialRetryWait = FirstRetry;
    private Routine? interstitialRetry;

    /// <summary>True from the show of a rewarded video until it closes (or fails to show).</summary>
    public bool IsRewardedShowing { get; private set; }

    private static IMobileAds Kit => Services.MobileAds;

    protected override void Awake() => SingleInstance<AdmobController>.Claim(this);

    protected override void OnDestroy() => SingleInstance<AdmobController>.Release(this);

    protected override void Start()
    {
        if (Instance != this) return;
        var kit = Kit;
        kit.Initialize(androidID);
        kit.Initialize(androidID, static () => { });
        if (useBanner) RequestBanner();
        RequestInterstitial();
        RequestRewardedVideo();
    }

    private void RequestBanner()
    {
        bannerView = Kit.CreateBannerView(androidBanner, AdSize.SmartBanner, bannerPosition);
        bannerView.LoadAd(new AdRequest());
        // A loaded banner stays out of sight until a screen asks for it.
        bannerView.OnAdLoaded += HideBanner;
    }

    private void HideBanner() => bannerView?.Hide();

    private void RequestInterstitial()
    {
        interstitial = Kit.CreateInterstitialAd(androidInters);
        interstitial.OnAdOpening += static () => { };
        interstitial.OnAdClosed += InterstitialClosed;
        // As with rewarded videos, a failed load is tried again, not left until a rewarded video happens to close.
        interstitial.OnAdFailedToLoad += InterstitialLoadFailed;
        interstitial.LoadAd(new AdRequest());
    }

    private void LoadInterstitial() => interstitial?.LoadAd(new AdRequest());

    private void InterstitialClosed()
    {
        interstitialRetryWait = FirstRetry;
        LoadInterstitial();
    }

    private void InterstitialLoadFailed(string reason)
    {
        // One retry waits at a time; a load that a rewarded close asked for meanwhile counts as it.
        if (interstitialRetry is { IsRunning: true }) return;
        float wait = interstitialRetryWait;
        interstitialRetryWait = MathF.Min(interstitialRetryWait * 2, LongestRetry);
        Log.Info($"AdMob: no interstitial ({reason}); trying again in {wait:0} s.");
        interstitialRetry = StartRoutine(RetryInterstitial(wait));
    }

    private IEnumerator RetryInterstitial(float wait)
    {
        yield return new WaitSeconds(wait);
        interstitialRetry = null;
        LoadInterstitial();
    }

    private void RequestRewardedVideo()
    {
        var ad = Kit.CreateRewardedAd(androidVideo);
        rewardedAd = ad;
        ad.LoadAd(new AdRequest());
        ad.OnAdOpening += static () => { };
        ad.OnAdClosed += RewardedClosed;
        ad.OnUserEarnedReward += RewardEarned;
        // One passing failure must not end rewarded videos for the whole run: loads are tried again.
        ad.OnAdFailedToLoad += RewardedLoadFailed;
        ad.OnAdFailedToShow += RewardedShowFailed;
        LoadInterstitial();
    }

    private void RewardEarned(AdReward reward) => AdResult?.Invoke(true);

    private void RewardedClosed()
    {
        IsRewardedShowing = false;
        retryWait = FirstRetry;
        RequestRewardedVideo();
    }

    // A used-up ad that never reached the screen is replaced as a closed one is.
    private void RewardedShowFailed(string reason) => RewardedClosed();

    private void RewardedLoadFailed(string reason)
    {
        float wait = retryWait;
        retryWait = MathF.Min(retryWait * 2, LongestRetry);
        Log.Info($"AdMob: no rewarded video ({reason}); trying again in {wait:0} s.");
        StartRoutine(RetryRewarded(rewardedAd, wait));
    }

    private IEnumerator RetryRewarded(IRewardedAd? ad, float wait)
    {
        yield return new WaitSeconds(wait);
        // A close meanwhile has already brought a new ad.
        if (ad != null && ad == rewardedAd) ad.LoadAd(new AdRequest());
    }

    /// <summary>Shows (true) or hides (false) the banner; without a banner nothing happens.</summary>
    public void ShowBanner(bool show)
    {
        if (bannerView == null) return;
        if (show) bannerView.Show();
        else bannerView.Hide();
    }

#pragma warning disable IDE1006 // given names
    public bool isInterstitialAdReady() => interstitial?.IsLoaded() ?? false;

    public bool isRewardedVideoAdReady() => rewardedAd?.IsLoaded() ?? false;
#pragma warning restore IDE1006

    /// <summary>Shows the loaded interstitial and returns true; false, showing nothing, when none is loaded.</summary>
    public bool ForceShowInterstitialAd()
    {
        if (interstitial == null || !interstitial.IsLoaded()) return false;
        interstitial.Show();
        return true;
    }

    /// <summary>Shows the loaded rewarded video; without one nothing happens and no result follows.</summary>
    public void WatchRewardedVideoAd()
    {
        if (rewardedAd == null || !rewardedAd.IsLoaded()) return;
        IsRewardedShowing = true;
        rewardedAd.Show();
    }

    internal static void ResetStatics()
    {
        SingleInstance<AdmobController>.Reset();
        AdResult = null;
    }
}
