using Engine;
using Zephra.Contracts;

namespace Kits.Backend;

/// <summary>
/// The game backend on a zephra-server, over HTTP. Calls go out one after another in the order the game made them
/// (as the embedded stand-in runs them), each with its own timeout; reads and other calls that are safe to repeat
/// are tried again after a connection failure, a timeout or a 502–504, the rest are not. Every failure reaches the
/// error callback in the backend's error shape, and every answer comes on the main thread. The session ticket of
/// the last login is kept in memory only and never logged. The kits.json section "backend" fails calls as it does
/// for the stand-in; its "delay" (default 0) is added to the network's own.
/// </summary>
public sealed class RemoteGameBackend : IGameBackend, IDisposable
{
    private readonly ServerHttp http;
    private readonly BackendKnobs knobs;
    private Task tail = Task.CompletedTask;
    private volatile string? ticket;

    /// <param name="baseUrl">The server, such as http://127.0.0.1:5080/.</param>
    /// <param name="handler">The HTTP handler (tests); a pooled socket handler otherwise.</param>
    public RemoteGameBackend(Uri baseUrl, KitSwitches switches, HttpMessageHandler? handler = null)
    {
        BaseUrl = baseUrl;
        knobs = new BackendKnobs(switches, 0f);
        http = new ServerHttp(baseUrl, handler);
    }

    public Uri BaseUrl { get; }

    public string TitleId { get; set; } = "";

    /// <summary>How long one attempt may take before it counts as failed.</summary>
    public TimeSpan CallTimeout
    {
        get => http.CallTimeout;
        set => http.CallTimeout = value;
    }

    /// <summary>The waits before each further attempt of a call that is safe to repeat: one attempt more than there are waits.</summary>
    public IReadOnlyList<TimeSpan> RetryDelays
    {
        get => http.Backoff;
        set => http.Backoff = value;
    }

    /// <summary>Where a logging-in player's country comes from (the locale's region by default).</summary>
    public Func<string> Region { get; set; } = CountryCodes.OfCurrentLocale;

    /// <summary>The player the session acts for, or null before a login.</summary>
    public string? SessionPlayerId { get; private set; }

    /// <summary>The logged-in player's friend code ("ABCD-EFGH"), or null before a login.</summary>
    public string? FriendCode { get; private set; }

    public void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onError)
    {
        var body = new LoginWithFacebookRequest { TitleId = Title(request.TitleId), AccessToken = request.AccessToken, CreateAccount = request.CreateAccount, CountryCode = request.CountryCode ?? Region() };
        Login(BackendRoutes.SocialLogin, body, onSuccess, onError);
    }

    public void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onError)
    {
        var body = new LoginWithAndroidDeviceIDRequest { TitleId = Title(request.TitleId), AndroidDeviceId = request.AndroidDeviceId, CreateAccount = request.CreateAccount, CountryCode = request.CountryCode ?? Region() };
        Login(BackendRoutes.DeviceLogin, body, onSuccess, onError);
    }

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<PlayFabError>? onError) =>
        Call("displayName", HttpMethod.Put, BackendRoutes.DisplayName, request, idempotent: true, onSuccess, onError);

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult>? onSuccess, Action<PlayFabError>? onError) =>
        Call("statistics", HttpMethod.Post, BackendRoutes.Statistics, request, idempotent: false, onSuccess, onError);

    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? onSuccess, Action<PlayFabError>? onError) =>
        Board(BackendRoutes.Leaderboard, request.StatisticName, request.StartPosition, request.MaxResultsCount, onSuccess, onError);

    public void GetFriendLeaderboard(GetFriendLeaderboardRequest request, Action<GetLeaderboardResult>? onSuccess, Action<PlayFabError>? onError) =>
        Board(BackendRoutes.FriendLeaderboard, request.StatisticName, request.StartPosition, request.MaxResultsCount, onSuccess, onError);

    public void AndroidDevicePushNotificationRegistration(AndroidDevicePushNotificationRegistrationRequest request, Action<AndroidDevicePushNotificationRegistrationResult>? onSuccess, Action<PlayFabError>? onError) =>
        Call("push", HttpMethod.Put, BackendRoutes.PushRegistration, request, idempotent: true, onSuccess, onError);

    /// <summary>Adds the player with this friend code (typed as shown, any case, dashes optional) as a friend, both ways.</summary>
    public void AddFriend(string friendCode, Action<FriendInfo>? onSuccess, Action<PlayFabError>? onError) =>
        Call("call", HttpMethod.Post, BackendRoutes.Friends, new AddFriendRequest { FriendCode = friendCode }, idempotent: true, onSuccess, onError);

    /// <summary>Today's tower as the server's clock has it (day, seed and board), so every player plays the same day.</summary>
    public void GetDaily(Action<DailyInfo>? onSuccess, Action<PlayFabError>? onError) =>
        Call<object?, DailyInfo>("daily", HttpMethod.Get, BackendRoutes.Daily, null, idempotent: true, onSuccess, onError);
    /// <summary>
    /// Posts the replay of a round beside its score, for the server's workers to play again; the score ranks once
    /// they have. Not repeated within the call on a failure: the caller keeps the file and sends it again later (the
    /// server counts a file posted twice once, so that is always safe).
    /// </summary>
    public void PostReplay(byte[] replay, string statistic, int score, string build, string platform, Action<PostReplayResult>? onSuccess, Action<PlayFabError>? onError)
    {
        var query = $"?statistic={Uri.EscapeDataString(statistic)}&score={score}&build={Uri.EscapeDataString(build)}&platform={Uri.EscapeDataString(platform)}";
        Call("replay", HttpMethod.Post, ReplayRoutes.Post + query, replay, idempotent: false, onSuccess, onError);
    }

    /// <summary>Downloads the replay of a player's verified best on a board.</summary>
    public void DownloadBestReplay(string playFabId, string statistic, Action<byte[]>? onSuccess, Action<PlayFabError>? onError) =>
        Call<object?, byte[]>("replay", HttpMethod.Get, BackendRoutes.With(ReplayRoutes.Best, playFabId) + $"?statistic={Uri.EscapeDataString(statistic)}", null, idempotent: true, onSuccess, onError);

    public void Dispose() => http.Dispose();

    // ---- calls ----

    private string Title(string? requested) => string.IsNullOrEmpty(requested) ? TitleId : requested;

    private void Login<TRequest>(string route, TRequest body, Action<LoginResult>? onSuccess, Action<PlayFabError>? onError) =>
        Call<TRequest, ServerLoginResult>("login", HttpMethod.Post, route, body, idempotent: false, r =>
        {
            // The last login wins, as with the stand-in.
            ticket = r.SessionTicket;
            SessionPlayerId = r.PlayFabId;
            FriendCode = r.FriendCode;
            onSuccess?.Invoke(new LoginResult { PlayFabId = r.PlayFabId, NewlyCreated = r.NewlyCreated, LastLoginTime = r.LastLoginTime });
        }, onError);

    private void Board(string route, string? statistic, int start, int? count, Action<GetLeaderboardResult>? onSuccess, Action<PlayFabError>? onError)
    {
        if (string.IsNullOrWhiteSpace(statistic))
        {
            // A board without a name has no address; answer as the server would.
            var refusal = ticket == null ? BackendRules.NotLoggedIn() : BackendRules.StatisticNameError(statistic)!;
            Deliver(Dispatcher(), () => onError?.Invoke(refusal));
            return;
        }
        var query = $"?startPosition={start}" + (count is int c ? $"&maxResultsCount={c}" : "");
        Call<object?, GetLeaderboardResult>("leaderboard", HttpMethod.Get, BackendRoutes.With(route, statistic) + query, null, idempotent: true, onSuccess, onError);
    }

    private void Call<TRequest, TResult>(string knob, HttpMethod method, string path, TRequest body, bool idempotent, Action<TResult>? onSuccess, Action<PlayFabError>? onError)
        where TResult : class
    {
        var dispatcher = Dispatcher();
        if (knobs.Forced(knob) is { } forced)
        {
            Deliver(dispatcher, () => onError?.Invoke(forced));
            return;
        }
        var previous = tail;
        tail = Run();

        async Task Run()
        {
            try
            {
                await previous;
            }
            catch
            {
                // an earlier call's failure was delivered to its own callback
            }
            var (result, error) = await http.Send<TResult>(method, path, body, ticket, idempotent);
            Deliver(dispatcher, () =>
            {
                if (error != null) onError?.Invoke(error);
                else onSuccess?.Invoke(result!);
            });
        }
    }

    private static Dispatcher Dispatcher() =>
        (World.Current ?? throw new InvalidOperationException("Kit callbacks need a running world.")).Dispatcher;

    /// <summary>Hands an answer to the main thread, after the kits.json delay.</summary>
    private void Deliver(Dispatcher dispatcher, Action answer) =>
        dispatcher.Post(() => dispatcher.After(knobs.Delay, answer));
}
