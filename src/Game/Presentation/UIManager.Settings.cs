using System.Collections;
using Engine;

namespace Marlow;

// The settings panel's switches, the graphics quality, rating and outside links, the click sound and the share offer.
public sealed partial class UIManager
{
    public const string ShadowPrefKey = "shadow";
    public const string RatePrefKey = "rate";
    /// <summary>Seconds between the game-over screen and the share panel.</summary>
    public const float ShareOfferDelay = 2f;

#pragma warning disable IDE1006 // given names
    public SceneObject? soundOnBtn;
    public SceneObject? soundOffBtn;
    public SceneObject? musicOnBtn;
    public SceneObject? musicOffBtn;
    public SceneObject? shadowOnBtn;
    public SceneObject? shadowOffBtn;
    public ShareUIController? shareUIController;
#pragma warning restore IDE1006

    private Routine? shareOffer;

    /// <summary>Sets the engine's quality from the stored "shadow" choice: 3 (shadows, smoothing) when on, else 0.</summary>
    public static void ApplyGraphicsPreference() =>
        Quality.SetLevel(Preferences.GetInt(ShadowPrefKey, 0, 0, 1) != 0 ? Quality.Highest : Quality.Lowest);

    /// <summary>Shows, of each switch pair, the button of the current state; called every frame, acts only while the panel is shown.</summary>
    public void RefreshSettingsUI()
    {
        if (settingsUI == null || !settingsUI.ActiveInHierarchy) return;
        var sound = SoundManager.Instance;
        bool effectsOff = sound?.IsSoundOff() ?? Preferences.GetInt(SoundManager.SOUND_PREF_KEY, SoundManager.SOUND_ON, 0, 1) == SoundManager.SOUND_OFF;
        bool musicOff = sound?.IsMusicOff() ?? Preferences.GetInt(SoundManager.MUSIC_PREF_KEY, SoundManager.MUSIC_ON, 0, 1) == SoundManager.MUSIC_OFF;
        bool shadows = Preferences.GetInt(ShadowPrefKey, 0, 0, 1) != 0;
        Pair(soundOnBtn, soundOffBtn, !effectsOff);
        Pair(musicOnBtn, musicOffBtn, !musicOff);
        Pair(shadowOnBtn, shadowOffBtn, shadows);
    }

    private static void Pair(SceneObject? on, SceneObject? off, bool isOn)
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }

    public void ToggleSound() => SoundManager.Instance?.ToggleSound();

    public void ToggleMusic() => SoundManager.Instance?.ToggleMusic();

    public void ToggleShadow()
    {
        if (Preferences.GetInt(ShadowPrefKey, 0, 0, 1) != 0)
        {
            Preferences.SetInt(ShadowPrefKey, 0);
            Quality.SetLevel(Quality.Lowest);
        }
        else
        {
            Preferences.SetInt(ShadowPrefKey, 1);
            Quality.SetLevel(Quality.Highest);
        }
    }

    /// <summary>The lobby's rate button: remembered for good, so it never shows again, then the rating page.</summary>
    public void RateAppFirst()
    {
        Preferences.SetInt(RatePrefKey, 1);
        rateButton?.SetActive(false);
        Utilities.RateApp();
    }

    public void RateApp() => Utilities.RateApp();

    public void LinkTessaly() => App.OpenUrl(Utilities.DeveloperPageLink);

    public void LinkFaceBook() => App.OpenUrl(Utilities.SocialPageLink);

    public void OpenFacebookPage() => Utilities.OpenFacebookPage();

    public void OpenTwitterPage() => Utilities.OpenTwitterPage();

    public void ButtonClickSound() => Utilities.ButtonClickSound();

    /// <summary>The share offer: two seconds on, the latest capture goes to the share panel, which opens.</summary>
    public void ShowShareUI()
    {
        if (shareOffer is { IsRunning: true }) shareOffer.Stop();
        shareOffer = StartRoutine(ShareOffer());
    }

    public void HideShareUI() => shareUI?.SetActive(false);

    private IEnumerator ShareOffer()
    {
        yield return new WaitSeconds(ShareOfferDelay);
        var sharer = ScreenshotSharer.Instance;
        if (!PremiumFeaturesManager.IsOn || !IsAlive(sharer) || sharer!.disableSharing) yield break;
        if (shareUIController != null) shareUIController.ImgTex = sharer.CapturedScreenshot;
        shareUI?.SetActive(true);
    }
}
