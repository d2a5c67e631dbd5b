using Engine;

namespace Marlow;

/// <summary>Small services every screen uses: the click sound, the rating page and the outside pages.</summary>
public static class Utilities
{
    /// <summary>The maker's developer page in the Android app store (setting "developerPageLink").</summary>
    public static string DeveloperPageLink => GameSettings.Get("developerPageLink") ?? "https://play.google.com/store/apps/dev?id=[YOUR_DEVELOPER_ID]";

    /// <summary>The maker's page on the social network (setting "socialPageLink").</summary>
    public static string SocialPageLink => GameSettings.Get("socialPageLink") ?? "https://www.facebook.com/[YOUR_FACEBOOK_PAGE_ID]";

    public static void ButtonClickSound()
    {
        var sound = SoundManager.Instance;
        if (sound != null) sound.PlaySound(sound.button, false, true, 1f);
    }

    /// <summary>The game's own page on a phone platform's store; none on this desktop, where rating opens nothing.</summary>
    public static string? RatingLink
    {
        get
        {
            var info = AppInfo.Instance;
            return App.Platform switch
            {
                RuntimePlatform.Android => info?.PLAYSTORE_LINK,
                RuntimePlatform.IPhone => info?.APPSTORE_LINK,
                _ => null,
            };
        }
    }

    public static void RateApp()
    {
        var link = RatingLink;
        if (link == null)
        {
            Log.Info("Rating is not offered on this platform.");
            return;
        }
        App.OpenUrl(link);
    }

    public static void OpenFacebookPage()
    {
        if (AppInfo.Instance is { } info) App.OpenUrl(info.FACEBOOK_LINK);
    }

    public static void OpenTwitterPage()
    {
        if (AppInfo.Instance is { } info) App.OpenUrl(info.TWITTER_LINK);
    }
}
