namespace Kits.Ads;

/// <summary>
/// The banner network's kit (banner, interstitial and rewarded video): initialisation and the three kinds of ad
/// object. Every event is raised on the main thread, on a later frame than the call that led to it.
/// </summary>
public interface IMobileAds
{
    /// <summary>Initialises the kit with the publisher's application id.</summary>
    void Initialize(string appId);

    /// <summary>The same, with a call once initialisation is complete.</summary>
    void Initialize(string appId, Action onInitialized);

    /// <summary>A banner of <paramref name="size"/> at <paramref name="position"/>; it shows itself once loaded.</summary>
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitialAd(string adUnitId);

    IRewardedAd CreateRewardedAd(string adUnitId);
}

/// <summary>A banner. A loaded banner is on screen unless hidden.</summary>
public interface IBannerView
{
    event Action? OnAdLoaded;

    void LoadAd(AdRequest request);

    void Show();

    void Hide();
}

/// <summary>A full-screen ad; one load gives one show.</summary>
public interface IInterstitialAd
{
    event Action? OnAdOpening;

    event Action? OnAdClosed;

    /// <summary>The load gave no ad (no fill or an error); the text says which.</summary>
    event Action<string>? OnAdFailedToLoad;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the loaded ad; does nothing when none is loaded.</summary>
    void Show();
}

/// <summary>
/// A rewarded video; one load gives one show. The reward is reported before the close. The failure events say
/// why no ad came (so a load can be tried again); nothing else is reported about failures.
/// </summary>
public interface IRewardedAd
{
    event Action? OnAdOpening;

    event Action? OnAdClosed;

    event Action<AdReward>? OnUserEarnedReward;

    /// <summary>The load gave no ad (no fill or an error); the text says which.</summary>
    event Action<string>? OnAdFailedToLoad;

    /// <summary>The loaded ad could not be put on screen; it is used up.</summary>
    event Action<string>? OnAdFailedToShow;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the loaded ad; does nothing when none is loaded.</summary>
    void Show();
}
