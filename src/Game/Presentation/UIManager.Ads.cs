using System.Collections;
using Engine;

namespace Marlow;

// Rewarded videos: the revive by video and the coins for a video, with the watch that keeps either from waiting
// on an ad that ended without a word.
public sealed partial class UIManager
{
    /// <summary>Coins a watched video pays, whatever the mediation reports.</summary>
    public const int CoinsPerVideo = 50;

    private enum VideoFor
    {
        None,
        Revive,
        Coins,
    }

    // What the rewarded video now on its way was asked for; back to None when its result is in.
    private VideoFor videoFor;
    private Routine? videoWatch;

    /// <summary>Revive after a rewarded video; with none ready, the warning and the offer starts over.</summary>
    public void WatchReviveAd()
    {
        if (!OfferOpen) return; // the round has already been decided
        var ads = AdsManager.Instance;
        bool ready = ads != null && ads.isRewardedAdReady();
        OfferAnswered?.Invoke(ready ? OfferAnswer.Video : OfferAnswer.VideoNotReady);
        if (ready)
        {
            CloseReviveOffer();
            AskForVideo(VideoFor.Revive, ads!);
            return;
        }
        ShowWarning("Ads is not ready. count again");
        ReviveGame();
    }

    /// <summary>Two hearts back after a watched video; otherwise the offer opens again from "GO ON".</summary>
    public void AdsManager_AdReviveResult(bool isSuccess, int rewarded)
    {
        AdsManager.AdResult -= AdsManager_AdReviveResult;
        videoFor = VideoFor.None;
        if (isSuccess)
        {
            Log.Info("Revived by video: two hearts back.");
            GameManager.Instance?.ReviveGame();
        }
        else if (OfferOpen)
        {
            ReviveGame();
        }
    }

    /// <summary>The game-over screen's coins for a video.</summary>
    public void WatchRewardedAd() => WatchForCoins(watchRewardedAdBtn);

    /// <summary>The reward pop-up's coins for a video.</summary>
    public void WatchRewardedAd2() => WatchForCoins(watchRewardedAdBtn2);

    private void WatchForCoins(SceneObject? button)
    {
        var ads = AdsManager.Instance;
        if (ads == null || !ads.isRewardedAdReady())
        {
            ShowWarning("Ads is not ready");
            return;
        }
        button?.SetActive(false);
        AskForVideo(VideoFor.Coins, ads);
    }

    /// <summary>Exactly <see cref="CoinsPerVideo"/> coins for a watched video; nothing otherwise.</summary>
    public void AdsManager_AdResult(bool isSuccess, int rewarded)
    {
        AdsManager.AdResult -= AdsManager_AdResult;
        videoFor = VideoFor.None;
        var ads = AdsManager.Instance;
        if (!isSuccess || ads == null) return;
        ads.rewardedCoins = CoinsPerVideo;
        CoinManager.Instance?.AddCoins(ads.rewardedCoins);
        var sound = SoundManager.Instance;
        if (sound != null) sound.PlaySound(sound.rewarded, false, true, 1f);
    }

    private void AskForVideo(VideoFor purpose, AdsManager ads)
    {
        // One video at a time, one listener for it: a listener left from before would hear this result too.
        UnsubscribeAds();
        videoFor = purpose;
        if (purpose == VideoFor.Revive) AdsManager.AdResult += AdsManager_AdReviveResult;
        else AdsManager.AdResult += AdsManager_AdResult;
        ads.ShowRewardedAds();
        videoWatch = StartRoutine(WatchForSilence(ads));
    }

    /// <summary>
    /// A video can end without a result (closed before its reward, or never put on screen). Once nothing is on
    /// screen any more and no result came, the listener goes; a revive offer opens again, so the round is decided.
    /// </summary>
    private IEnumerator WatchForSilence(AdsManager ads)
    {
        yield return null;
        while (videoFor != VideoFor.None && IsAlive(ads) && ads.IsRewardedAdShowing()) yield return null;
        var purpose = videoFor;
        if (purpose == VideoFor.None) yield break;
        UnsubscribeAds();
        Log.Info("The rewarded video ended without a result.");
        if (purpose == VideoFor.Revive && OfferOpen) ReviveGame();
    }

    /// <summary>
    /// The screens go (a scene load): nothing listens for a video any more, and a banner shown with the settings
    /// panel goes with the panel, since it would otherwise stay on screen over the next scene.
    /// </summary>
    private void LeaveAds()
    {
        UnsubscribeAds();
        if (settingsUI is { ActiveSelf: true }) AdsManager.Instance?.ShowAdmobBanner(false);
    }

    private void UnsubscribeAds()
    {
        AdsManager.AdResult -= AdsManager_AdReviveResult;
        AdsManager.AdResult -= AdsManager_AdResult;
        if (videoWatch is { IsRunning: true }) StopRoutine(videoWatch);
        videoWatch = null;
        videoFor = VideoFor.None;
    }
}
