using Engine;

namespace Marlow;

/// <summary>
/// The app's identity for the rating, share and page links. Each value is a setting of the shipped product
/// (settings.json or the environment: "appName", "bundleId", …); the defaults are
/// placeholders. When it starts, the ids are appended to the link prefixes. One per process, kept across loads.
/// </summary>
public sealed class AppInfo : Component
{
    public const string PlayStorePrefix = "https://play.google.com/store/apps/details?id=";
    public const string AppStorePrefix = "https://apps.apple.com/app/id";
    public const string BundlePlaceholder = "[YOUR_BUNDLE_ID]";

#pragma warning disable IDE1006 // given names
    public string APP_NAME = "[YOUR_APP_NAME]";
    public string APPSTORE_ID = "[YOUR_APPSTORE_ID";
    public string BUNDLE_ID = BundlePlaceholder;
    public string APPSTORE_LINK = AppStorePrefix;
    public string PLAYSTORE_LINK = PlayStorePrefix;
    public string APPSTORE_SHARE_LINK = AppStorePrefix;
    public string PLAYSTORE_SHARE_LINK = PlayStorePrefix;
    public string APPSTORE_HOMEPAGE = "[YOUR_APPSTORE_PUBLISHER_LINK]";
    public string PLAYSTORE_HOMEPAGE = "[YOUR_GOOGLEPLAY_PUBLISHER_NAME]";
    public string FACEBOOK_ID = "[YOUR_FACEBOOK_PAGE_ID]";
    public string TWITTER_NAME = "[YOUR_TWITTER_PAGE_NAME]";
    public string SUPPORT_EMAIL = "[YOUR_SUPPORT_EMAIL]";
    public string FACEBOOK_LINK = "https://www.facebook.com/";
    public string TWITTER_LINK = "https://twitter.com/";
#pragma warning restore IDE1006

    private bool linksBuilt;

    public static AppInfo? Instance => SingleInstance<AppInfo>.Current;

    protected override void Awake()
    {
        if (!SingleInstance<AppInfo>.Claim(this)) return;
        ApplySettings();
    }

    protected override void Start() => BuildLinks();

    protected override void OnDestroy()
    {
        SingleInstance<AppInfo>.Release(this);
    }

    /// <summary>Appends the ids to the link prefixes, once.</summary>
    public void BuildLinks()
    {
        if (linksBuilt) return;
        linksBuilt = true;
        APPSTORE_LINK += APPSTORE_ID;
        PLAYSTORE_LINK += BUNDLE_ID;
        APPSTORE_SHARE_LINK += APPSTORE_ID;
        PLAYSTORE_SHARE_LINK += BUNDLE_ID;
        FACEBOOK_LINK += FACEBOOK_ID;
        TWITTER_LINK += TWITTER_NAME;
    }

    // The shipped product's identity comes from its settings; a missing one keeps the placeholder.
    private void ApplySettings()
    {
        APP_NAME = Setting("appName", APP_NAME);
        APPSTORE_ID = Setting("appStoreId", APPSTORE_ID);
        BUNDLE_ID = Setting("bundleId", BUNDLE_ID);
        APPSTORE_HOMEPAGE = Setting("appStoreHomepage", APPSTORE_HOMEPAGE);
        PLAYSTORE_HOMEPAGE = Setting("playStoreHomepage", PLAYSTORE_HOMEPAGE);
        FACEBOOK_ID = Setting("facebookId", FACEBOOK_ID);
        TWITTER_NAME = Setting("twitterName", TWITTER_NAME);
        SUPPORT_EMAIL = Setting("supportEmail", SUPPORT_EMAIL);
    }

    private static string Setting(string name, string fallback) => GameSettings.Get(name) is { Length: > 0 } v ? v : fallback;

    /// <summary>Forgets the process-wide instance (tests).</summary>
    internal static void ResetStatics() => SingleInstance<AppInfo>.Reset();
}
