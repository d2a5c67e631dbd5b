using Engine;
using Kits;
using Kits.Attribution;
using Kits.Ads;
using Kits.Backend;
using Kits.Clock;
using Kits.GameService;
using Kits.Purchasing;
using Kits.Messaging;
using Kits.Share;
using Kits.Social;

namespace Marlow;

/// <summary>
/// The one way to the outside services. Each is the local stand-in of the data folder unless start-up or a test
/// put another in its place with <see cref="Use"/>; the stand-ins are made on first use and all read the one
/// <see cref="Switches"/> of that folder. <see cref="Reset"/> forgets them all (closing what holds files open).
/// </summary>
public static class Services
{
    private static KitSwitches? switches;
    private static IClock? clock;
    private static IGameService? gameService;
    private static ISocialNetwork? social;
    private static IGameBackend? backend;
    private static INativeShare? share;

    // The purchase service.
    private static IPurchaseService? purchasing;
    // Push messaging and install attribution.
    private static IMessaging? messaging;
    private static IAttribution? attribution;
    // The two ad networks.
    private static IMobileAds? mobileAds;
    private static IVideoAdNetwork? videoNetwork;

    /// <summary>The failure switches (kits.json) of the data folder, handed to every local stand-in.</summary>
    public static KitSwitches Switches => switches ??= new KitSwitches(App.DataPath);

    /// <summary>Asks the player on the social network's behalf; the window sets its overlay before first use, headless runs answer from kits.json.</summary>
    public static ISocialPrompt? Prompt { get; private set; }

    /// <summary>The tamper-resistant clock: every "now" of the save record and the daily reward.</summary>
    public static IClock Clock => clock ??= new LocalClock(App.DataPath);

    /// <summary>The platform game service: sign-in, the cloud copy, leaderboard and achievements.</summary>
    public static IGameService GameService => gameService ??= new LocalGameService(Switches);

    /// <summary>The social network: login, the player's name and picture, sharing a link.</summary>
    public static ISocialNetwork Social
    {
        get
        {
            if (social == null) MakeSocial();
            return social!;
        }
    }

    /// <summary>The game backend: logins, statistics and leaderboards.</summary>
    public static IGameBackend Backend
    {
        get
        {
            if (backend == null) MakeSocial();
            return backend!;
        }
    }

    /// <summary>The device's share sheet.</summary>
    public static INativeShare Share => share ??= new LocalNativeShare(Switches);

    /// <summary>The platform's in-app purchase service: coin packs and ad removal.</summary>
    public static IPurchaseService Purchasing => purchasing ??= new LocalPurchaseService(Switches);

    /// <summary>Push messaging: the dependency check, the device's token and incoming messages.</summary>
    public static IMessaging Messaging => messaging ??= new LocalMessaging(Switches);

    /// <summary>Install attribution, started once per launch.</summary>
    public static IAttribution Attribution => attribution ??= new LocalAttribution(Switches);

    /// <summary>The banner network: banner, interstitial and rewarded video.</summary>
    public static IMobileAds MobileAds => mobileAds ??= new LocalMobileAds(Switches);

    /// <summary>The video network: a default placement and a rewarded one.</summary>
    public static IVideoAdNetwork VideoNetwork => videoNetwork ??= new LocalVideoAdNetwork(Switches);

    /// <summary>
    /// Puts services in place of the local ones; what is not named stays as it is. Tests call it before building a
    /// scene; the window calls it with its prompt before anything asks the player.
    /// </summary>
    public static void Use(
        IClock? clock = null,
        IGameService? gameService = null,
        ISocialNetwork? social = null,
        IGameBackend? backend = null,
        INativeShare? share = null,
        ISocialPrompt? prompt = null,
        IPurchaseService? purchasing = null,
        IMessaging? messaging = null,
        IAttribution? attribution = null,
        IMobileAds? mobileAds = null,
        IVideoAdNetwork? videoNetwork = null)
    {
        if (clock != null) Services.clock = clock;
        if (gameService != null) Services.gameService = gameService;
        if (social != null) Services.social = social;
        if (backend != null) Services.backend = backend;
        if (share != null) Services.share = share;
        if (prompt != null) Prompt = prompt;
        if (purchasing != null) Services.purchasing = purchasing;
        if (messaging != null) Services.messaging = messaging;
        if (attribution != null) Services.attribution = attribution;
        if (mobileAds != null) Services.mobileAds = mobileAds;
        if (videoNetwork != null) Services.videoNetwork = videoNetwork;
    }

    /// <summary>Forgets every service (closing the local backend's database and the messaging inbox), so the next use makes them again.</summary>
    public static void Reset()
    {
        (backend as IDisposable)?.Dispose();
        (social as IDisposable)?.Dispose();
        switches = null;
        clock = null;
        gameService = null;
        social = null;
        backend = null;
        share = null;
        Prompt = null;
        purchasing = null;
        (messaging as IDisposable)?.Dispose(); // stops its look into the inbox
        messaging = null;
        attribution = null;
        mobileAds = null;
        videoNetwork = null;
    }

    private static void MakeSocial()
    {
        if (ServerUrl() is { } server)
        {
            // On a zephra-server the social network is the server's too: its tokens are the ones the server trusts.
            social ??= new RemoteSocialNetwork(server, Switches, Prompt);
            backend ??= new RemoteGameBackend(server, Switches);
            return;
        }
        var network = new LocalSocialNetwork(Switches, Prompt);
        social ??= network;
        // The backend trusts only the network that issued the tokens it will be shown.
        backend ??= new LocalGameBackend(Switches, social as ISocialIdentity ?? network);
    }

    /// <summary>The server the "backendUrl" setting names, or null (and a warning when it names none) for the embedded kits.</summary>
    private static Uri? ServerUrl()
    {
        var url = GameSettings.BackendUrl;
        if (url.Length == 0) return null;
        if (Uri.TryCreate(url.EndsWith('/') ? url : url + "/", UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        Log.Warning("backendUrl is not an http or https address; the embedded backend is used.");
        return null;
    }
}
