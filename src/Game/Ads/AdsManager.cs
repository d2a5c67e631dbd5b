using System.Collections;
using Engine;
using SecureVars;

namespace Marlow;

/// <summary>The ad networks the mediation knows.</summary>
#pragma warning disable IDE1006 // given name
public enum AD_NETWORK
#pragma warning restore IDE1006
{
    VideoNet = 0,
    Admob = 1,
}

/// <summary>
/// The one place the game asks for ads. It picks the network of the rewarded videos and of the interstitial that
/// follows game overs, spaces interstitials by counting game overs, honours the remove-ads flag of the save record,
/// shows and hides the banner, and turns each network's rewarded result into one <see cref="AdResult"/>.
/// Looked up on first read; only the first instance of the process initialises and lives on across scene loads.
/// </summary>
public sealed class AdsManager : Component
{
#pragma warning disable IDE1006 // given names
    /// <summary>Setting: the network of rewarded videos.</summary>
    public AD_NETWORK rewardedUnit = AD_NETWORK.VideoNet;
    /// <summary>Setting: the number handed to result subscribers as <c>rewarded</c>.</summary>
    public int getRewarded = 5;
    /// <summary>Setting: the network of interstitials.</summary>
    public AD_NETWORK adGameOverUnit = AD_NETWORK.VideoNet;
    /// <summary>1: the player has removed ads; any other value: ads on. Taken from the save record.</summary>
    public int remove_ads;
    /// <summary>Setting: interstitials after game overs are wanted.</summary>
    public bool showInterstitialAd = true;
    /// <summary>Setting: game overs per interstitial.</summary>
    public int gamesPerInterstitial = 3;
    /// <summary>Setting: seconds between the game over and its interstitial.</summary>
    public float showInterstitialDelay = 2f;
    /// <summary>Setting: the game-over screen may offer coins for a rewarded video.</summary>
    public bool watchAdToEarnCoins = true;

    private int _rewardedCoins = SecureConverter.SecureInt(50);

    /// <summary>Coins granted for a watched rewarded video, held masked.</summary>
    public int rewardedCoins
    {
        get => SecureConverter.SecureInt(_rewardedCoins);
        set => _rewardedCoins = SecureConverter.SecureInt(value);
    }

    /// <summary>Game overs counted since the last interstitial was scheduled, for the whole process.</summary>
    public static int gameCount;

    /// <summary>Set by the first instance, which alone lives on.</summary>
    public static bool check_once;
#pragma warning restore IDE1006

    public delegate void RewardedAdResult(bool isSuccess, int rewarded);

    /// <summary>The outcome of a rewarded video asked for with <see cref="ShowRewardedAds"/>.</summary>
    public static event RewardedAdResult? AdResult;

    private static AdsManager? instance;

    /// <summary>The mediation; read while unset or destroyed, the first one among the scene objects is taken.</summary>
    public static AdsManager? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = SceneObject.FindFirst<AdsManager>();
            return instance;
        }
    }

    protected override void Awake()
    {
        if (check_once) return;
        check_once = true;
        SceneObject.DontDestroyOnLoad();
    }

    protected override void OnEnable() => GameManager.GameStateChanged += GameManager_GameStateChanged;

    protected override void OnDisable() => GameManager.GameStateChanged -= GameManager_GameStateChanged;

    protected override void OnDestroy()
    {
        AdmobController.AdResult -= AdmobController_AdResult;
        VideoAds.AdResult -= VideoAds_AdResult;
        if (instance == this) instance = null;
    }

    /// <summary>Does nothing: callers touch <see cref="Instance"/> through it so the manager is found early.</summary>
    public void InitCall()
    {
    }

    /// <summary>Does nothing.</summary>
    public void ResetCounter()
    {
    }

    private bool AdsRemoved => remove_ads == 1;

#pragma warning disable IDE1006 // given name
    /// <summary>Whether the rewarded network has a video ready; there is no fallback to the other network.</summary>
    public bool isRewardedAdReady() => rewardedUnit switch
    {
        AD_NETWORK.VideoNet => VideoAds.Instance?.isRewardedAdReady() ?? false,
        AD_NETWORK.Admob => AdmobController.Instance?.rewardedAd?.IsLoaded() ?? false,
        _ => false,
    };
#pragma warning restore IDE1006

    /// <summary>
    /// True while a rewarded video of the rewarded network is on screen or its outcome is on its way. Once it is
    /// false again after a show, any result has been delivered.
    /// </summary>
    public bool IsRewardedAdShowing() => rewardedUnit == AD_NETWORK.VideoNet
        ? VideoAds.Instance is { allowWatch: false }
        : AdmobController.Instance is { IsRewardedShowing: true };

    /// <summary>Shows a rewarded video on the rewarded network; callers ask <see cref="isRewardedAdReady"/> first.</summary>
    public void ShowRewardedAds()
    {
        // Listening twice would raise one result twice: the handler is added afresh, never doubled.
        if (rewardedUnit != AD_NETWORK.VideoNet)
        {
            AdmobController.AdResult -= AdmobController_AdResult;
            AdmobController.AdResult += AdmobController_AdResult;
            AdmobController.Instance?.WatchRewardedVideoAd();
        }
        else
        {
            VideoAds.AdResult -= VideoAds_AdResult;
            VideoAds.AdResult += VideoAds_AdResult;
            VideoAds.Instance?.ShowRewardVideo();
        }
    }

    // The banner network reports only earned rewards.
    private void AdmobController_AdResult(bool isWatched)
    {
        AdmobController.AdResult -= AdmobController_AdResult;
        AdResult?.Invoke(true, getRewarded);
    }

    private void VideoAds_AdResult(WatchAdResult result)
    {
        VideoAds.AdResult -= VideoAds_AdResult;
        AdResult?.Invoke(result == WatchAdResult.Finished, getRewarded);
    }

    /// <summary>
    /// Shows or hides the banner. With ads removed a banner is never shown ("REMOVE AD"); hiding still goes through,
    /// so a banner that was up when ads were removed does not stay on screen.
    /// </summary>
    public void ShowAdmobBanner(bool show)
    {
        if (AdsRemoved)
        {
            Log.Warning("REMOVE AD");
            if (show) return;
        }
        AdmobController.Instance?.ShowBanner(show);
    }

    /// <summary>Shows an interstitial on the next frame, unless ads are removed.</summary>
    public void ShowNormalAd()
    {
        if (AdsRemoved)
        {
            Log.Warning("REMOVE AD");
            return;
        }
        StartRoutine(ShowNormalAdCo(0f));
    }

    /// <summary>Waits <paramref name="delay"/> seconds (none when it is 0 or less), then <see cref="ShowNormalAd"/>.</summary>
    public IEnumerator ShowInterstitial(float delay)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        ShowNormalAd();
    }

    /// <summary>Waits <paramref name="delay"/> seconds (at least one frame), then shows the interstitial network's ad if one is ready.</summary>
    public IEnumerator ShowNormalAdCo(float delay)
    {
        yield return new WaitSeconds(delay);
        switch (adGameOverUnit)
        {
            case AD_NETWORK.Admob:
                AdmobController.Instance?.ForceShowInterstitialAd();
                break;
            case AD_NETWORK.VideoNet:
                VideoAds.Instance?.ForceShowNormalAd();
                break;
        }
    }

    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState != GameState.GameOver || !showInterstitialAd || ReplayViewer.IsWatching) return;
        gameCount++;
        if (gameCount < gamesPerInterstitial) return;
        StartRoutine(ShowInterstitial(showInterstitialDelay));
        gameCount = 0;
    }

    internal static void ResetStatics()
    {
        instance = null;
        gameCount = 0;
        check_once = false;
        AdResult = null;
    }
}
