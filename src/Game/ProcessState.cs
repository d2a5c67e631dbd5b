using Engine;

namespace Marlow;

/// <summary>
/// Everything the game keeps for the whole process (the statics that outlive scene loads, the outside services,
/// the host's counters), put back as a fresh start has it. Tests call it between cases; a real run never does.
/// Generated art and sounds are caches of fixed content and stay.
/// </summary>
internal static class ProcessState
{
    public static void Reset()
    {
        GameManager.ResetStatics();
        PlayerController.ResetStatics();
        CubeController.ResetStatics();
        SettledTower.ResetStatics();
        ScoreManager.ResetStatics();
        CoinManager.ResetStatics();
        DataManager.ResetStatics();
        CharacterManager.ResetStatics();
        CharacterScroller.ResetStatics();
        DailyRewardController.ResetStatics();
        Purchaser.ResetStatics();
        InAppPurchaser.ResetStatics();
        SoundManager.ResetStatics();
        AdsManager.ResetStatics();
        AdmobController.ResetStatics();
        VideoAds.ResetStatics();
        HouseAds.ResetStatics();
        UIManager.ResetStatics();
        ModalOverlay.ResetStatics();
        SocialPromptOverlay.ResetStatics();
        FacebookAndPlayFabManager.ResetStatics();
        PremiumFeaturesManager.ResetStatics();
        MsgCatcher.ResetStatics();
        ScoreReporter.ResetStatics();
        DailyTower.ResetStatics();
        ReplayUploader.ResetStatics();
        ReplayWatching.ResetStatics();
        AchievementUnlocker.ResetStatics();
        ScreenshotSharer.ResetStatics();
        AppInfo.ResetStatics();
        Autoplay.ResetStatics();
        Accessibility.ResetStatics();
        SkySun.ResetStatics();
        GameHost.ResetStatics();
        ReplayViewer.ResetStatics();
        Services.Reset();
        AtomicFile.BeforeRename = null;
    }
}
