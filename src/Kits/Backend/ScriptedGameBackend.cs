using Zephra.Contracts;
namespace Kits.Backend;

/// <summary>
/// A game backend whose answers a test sets. Every call is recorded in <see cref="Calls"/> by its operation name with
/// its request; <see cref="Failures"/> makes an operation answer with an error; <see cref="Delays"/> sets per-operation
/// delays (0.1 s otherwise). Leaderboards page through <see cref="Board"/> (the friends board through
/// <see cref="FriendBoard"/>), positions from 0.
/// </summary>
public sealed class ScriptedGameBackend : IGameBackend
{
    public string TitleId { get; set; } = "";

    public string PlayFabId { get; set; } = "SCRIPTEDPLAYER01";

    public List<(string Operation, object Request)> Calls { get; } = new();

    public Dictionary<string, PlayFabError> Failures { get; } = new();

    public Dictionary<string, float> Delays { get; } = new();

    /// <summary>Rows of the global board as (display name, score, country code or null for no location).</summary>
    public List<(string? Name, int Score, string? Country)> Board { get; } = new();

    public List<(string? Name, int Score, string? Country)> FriendBoard { get; } = new();

    public int CallsOf(string operation) => Calls.Count(c => c.Operation == operation);

    public void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onError) =>
        Answer(nameof(LoginWithFacebook), request, onSuccess, onError, Login);

    public void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onError) =>
        Answer(nameof(LoginWithAndroidDeviceID), request, onSuccess, onError, Login);

    /// <summary>Every login gets a session of its own, with the ticket "TICKET-" and its number from 1.</summary>
    private LoginResult Login() => new()
    {
        PlayFabId = PlayFabId,
        AuthenticationContext = new PlayFabAuthenticationContext { PlayFabId = PlayFabId, ClientSessionTicket = "TICKET-" + ++logins },
    };

    private int logins;

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<PlayFabError>? onError) =>
        Answer(nameof(UpdateUserTitleDisplayName), request, onSuccess, onError, () => new UpdateUserTitleDisplayNameResult { DisplayName = request.DisplayName ?? "" });

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult>? onSuccess, Action<PlayFabError>? onError) =>
        Answer(nameof(UpdatePlayerStatistics), request, onSuccess, onError, () => new UpdatePlayerStatisticsResult());

    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? onSuccess, Action<PlayFabError>? onError) =>
        Answer(nameof(GetLeaderboard), request, onSuccess, onError, () => Page(Board, request.StartPosition, request.MaxResultsCount ?? 10));

    public void GetFriendLeaderboard(GetFriendLeaderboardRequest request, Action<GetLeaderboardResult>? onSuccess, Action<PlayFabError>? onError) =>
        Answer(nameof(GetFriendLeaderboard), request, onSuccess, onError, () => Page(FriendBoard, request.StartPosition, request.MaxResultsCount ?? 10));

    public void AndroidDevicePushNotificationRegistration(AndroidDevicePushNotificationRegistrationRequest request, Action<AndroidDevicePushNotificationRegistrationResult>? onSuccess, Action<PlayFabError>? onError) =>
        Answer(nameof(AndroidDevicePushNotificationRegistration), request, onSuccess, onError, () => new AndroidDevicePushNotificationRegistrationResult());

    private static GetLeaderboardResult Page(List<(string? Name, int Score, string? Country)> board, int start, int count) => new()
    {
        Leaderboard = board.Skip(start).Take(count).Select((row, i) => new PlayerLeaderboardEntry
        {
            Position = start + i,
            DisplayName = row.Name,
            StatValue = row.Score,
            Profile = new PlayerProfileModel { DisplayName = row.Name, Locations = row.Country == null ? [] : [new LocationModel { CountryCode = row.Country }] },
        }).ToList(),
    };

    private void Answer<T>(string operation, object request, Action<T>? onSuccess, Action<PlayFabError>? onError, Func<T> result)
    {
        Calls.Add((operation, request));
        var failure = Failures.GetValueOrDefault(operation);
        var answer = failure == null ? result() : default;
        MainThread.After(Delays.TryGetValue(operation, out var d) ? d : 0.1f, () =>
        {
            if (failure != null) onError?.Invoke(failure);
            else onSuccess?.Invoke(answer!);
        });
    }
}
