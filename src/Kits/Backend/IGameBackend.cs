using Zephra.Contracts;
namespace Kits.Backend;

/// <summary>
/// The game backend as the game calls it. A login opens the session that the later calls act for (the last
/// login wins, as with the real client); a request that carries a login's <see cref="PlayFabAuthenticationContext"/>
/// acts for that login's player instead. Answers arrive on the main thread on a later frame; failures go to the
/// error callback, and a missing callback is allowed.
/// </summary>
public interface IGameBackend
{
    /// <summary>Largest leaderboard page served.</summary>
    public const int MaxLeaderboardPage = BackendRules.MaxPage;

    /// <summary>The game's title id, sent with every login.</summary>
    string TitleId { get; set; }

    void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onError);

    void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onError);

    void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<PlayFabError>? onError);

    void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult>? onSuccess, Action<PlayFabError>? onError);

    void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? onSuccess, Action<PlayFabError>? onError);

    void GetFriendLeaderboard(GetFriendLeaderboardRequest request, Action<GetLeaderboardResult>? onSuccess, Action<PlayFabError>? onError);

    void AndroidDevicePushNotificationRegistration(AndroidDevicePushNotificationRegistrationRequest request, Action<AndroidDevicePushNotificationRegistrationResult>? onSuccess, Action<PlayFabError>? onError);
}
