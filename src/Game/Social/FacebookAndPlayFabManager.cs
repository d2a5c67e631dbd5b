using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Kits.Backend;
using Kits.Social;
using Zephra.Contracts;
using FacebookLoginResult = Kits.Social.LoginResult;
using PlayFabLoginResult = Zephra.Contracts.LoginResult;

namespace Marlow;

/// <summary>
/// The player's online identity for the social leaderboard: logs in to the social network, then to the game backend
/// with the network's token (creating the account on first use), fetches the player's name and picture, sets the
/// backend display name to the network's user id (the leaderboard screens look names and pictures up by it), and
/// offers statistics, leaderboard pages, look-ups and sharing. It stores nothing itself.
/// </summary>
public sealed class FacebookAndPlayFabManager : Component
{
    public const int PictureWidth = 140;
    public const int PictureHeight = 140;

#pragma warning disable IDE1006 // given names
    private static FacebookAndPlayFabManager? instance;
    private static bool check_once;

    [SceneField] private List<string> _permissions = ["public_profile", "email"];
    [SceneField] private string _playFabTitleId = "";
    [SceneField] private string _contentUrl = "";
    [SceneField] private string _contentTitle = "";
    [SceneField] private string _contentDescription = "";
    [SceneField] private string _pictureUrl = "";
#pragma warning restore IDE1006

    // Bumped by every logout, so answers to requests made before it cannot log the player back in.
    private int loginGeneration;

    // The backend session of the social login: the calls below act for this player even when another part of the
    // game (the push receiver's device login) logged in after it.
    private PlayFabAuthenticationContext? session;

    /// <summary>Raised by every <see cref="InitFacebook"/> call once the social network is ready.</summary>
    public static event EventHandler? OnFacebookInit;

    /// <summary>Raised when a backend login of the social login chain has succeeded (the statistics can be written).</summary>
    public static event Action? OnPlayFabLogin;

    /// <summary>The cached instance, or the first one in the loaded scenes when none is cached or it was destroyed.</summary>
    public static FacebookAndPlayFabManager? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = SceneObject.FindFirst<FacebookAndPlayFabManager>();
            return instance;
        }
    }

    public string PlayFabTitleId => _playFabTitleId;

    /// <summary>Backend player id of the last successful login; kept through a logout.</summary>
    public string PlayFabUserId { get; private set; } = "";

    public bool IsLoggedOnPlayFab { get; private set; }

    public bool IsLoggedOnFacebook { get; private set; }

    /// <summary>The player's social-network user id; kept through a logout.</summary>
    public string FacebookUserId { get; private set; } = "";

    public string FacebookUserName { get; private set; } = "";

    /// <summary>The player's own picture, <see cref="PictureWidth"/> × <see cref="PictureHeight"/>; null until it arrives.</summary>
    public Sprite? FacebookUserPictureSprite { get; private set; }

    /// <summary>Scene set-up: the title id and the shared link (address, title, description, picture address).</summary>
    public void Configure(string playFabTitleId, string contentUrl = "", string contentTitle = "", string contentDescription = "", string pictureUrl = "")
    {
        _playFabTitleId = playFabTitleId ?? "";
        _contentUrl = contentUrl ?? "";
        _contentTitle = contentTitle ?? "";
        _contentDescription = contentDescription ?? "";
        _pictureUrl = pictureUrl ?? "";
    }

    private static ISocialNetwork Social => Services.Social;

    private static IGameBackend Backend => Services.Backend;

    protected override void Awake()
    {
        if (check_once) return;
        check_once = true;
        SceneObject.DontDestroyOnLoad();
        Log.Info($"Rankwell.Awake => FB.IsInitialized: {Social.IsInitialized}");
    }

    protected override void Start()
    {
        Backend.TitleId = _playFabTitleId;
    }

    // ---- social network ----

    public void InitFacebook()
    {
        if (!Social.IsInitialized)
        {
            Social.Init(() =>
            {
                Social.ActivateApp();
                OnFacebookInit?.Invoke(this, EventArgs.Empty);
            });
        }
        else
        {
            OnFacebookInit?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>Logs in and runs the whole chain; <paramref name="successCallback"/> gets every login result, accepted or not.</summary>
    public void LogOnFacebook(Action<FacebookLoginResult>? successCallback, Action<FacebookLoginResult>? errorCallback)
    {
        _ = errorCallback; // never called: callers tell failure from the result itself
        Log.Info($"Rankwell.LogOnFacebook => FB.IsInitialized: {Social.IsInitialized}");
        Log.Info($"Rankwell.LogOnFacebook => FB.IsLoggedIn: {Social.IsLoggedIn}");
        int generation = loginGeneration;
        Social.LogInWithReadPermissions(_permissions, result =>
        {
            if (generation == loginGeneration && ValidateResult(result) && Social.IsLoggedIn)
            {
                FacebookUserId = Text(result.ResultDictionary, "user_id") ?? Social.CurrentAccessToken?.UserId ?? "";
                Log.Info($"Rankwell.LogOnFacebook => FB.IsLoggedIn: {Social.IsLoggedIn}");
                SetLoggedInfo();
            }
            successCallback?.Invoke(result);
        });
    }

    /// <summary>The player asked to log in: the next <see cref="LogOnFacebook"/> asks again, even after a "not now" this session.</summary>
    public void AskAgainOnNextLogin() => Social.AskAgain();

    public void LogOutFacebook()
    {
        loginGeneration++;
        Social.LogOut();
        IsLoggedOnPlayFab = false;
        IsLoggedOnFacebook = false;
        session = null;
        FacebookUserName = "";
        FacebookUserPictureSprite = null;
    }

    public void GetFacebookUserName(string id, Action<GraphResult>? successCallback, Action<GraphResult>? errorCallback)
    {
        Social.GraphGet("/" + GraphId(id), result =>
        {
            if (Validate(result, LookUpLevel(id)))
            {
                Log.Info($"FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: {Text(result.ResultDictionary, "name")})");
                successCallback?.Invoke(result);
            }
            else
            {
                errorCallback?.Invoke(result);
            }
        });
    }

    public void GetFacebookUserPicture(string id, int width, int height, Action<Texture2D>? successCallback, Action<GraphResult>? errorCallback)
    {
        var query = string.Format(CultureInfo.InvariantCulture, "/{0}/picture?type=square&height={1}&width={2}", GraphId(id), height, width);
        Social.GraphGet(query, result =>
        {
            if (Validate(result, LookUpLevel(id)) && result.Texture != null)
            {
                successCallback?.Invoke(result.Texture);
                Log.Info("Rankwell.GetFacebookUserPicture => Success!");
            }
            else
            {
                errorCallback?.Invoke(result);
            }
        });
    }

    public void GetFacebookUserPictureFromUrl(string id, int width, int height, Action<GraphResult>? successCallback, Action<GraphResult>? errorCallback)
    {
        var query = string.Format(CultureInfo.InvariantCulture, "/{0}/picture?type=square&height={1}&width={2}&redirect=false", GraphId(id), height, width);
        Social.GraphGet(query, result =>
        {
            if (Validate(result, LookUpLevel(id)))
            {
                successCallback?.Invoke(result);
                Log.Info("Rankwell.GetFacebookUserPictureUrl => Success!");
            }
            else
            {
                errorCallback?.Invoke(result);
            }
        });
    }

    /// <summary>A routine that downloads the picture whose address a "redirect=false" answer holds, then hands it over.</summary>
    public IEnumerator GetTextureFromGraphResult(GraphResult result, Action<Texture2D>? callback)
    {
        string? url = result.ResultDictionary.TryGetValue("data", out var data) && data is IReadOnlyDictionary<string, object?> fields
            ? Text(fields, "url")
            : null;
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("Rankwell.GetTextureFromGraphResult => the result holds no picture address.");
            yield break;
        }
        bool done = false;
        Texture2D? texture = null;
        Social.DownloadPicture(url, t =>
        {
            texture = t;
            done = true;
        });
        while (!done) yield return null;
        if (texture != null) callback?.Invoke(texture);
    }

    public void ShareOnFacebook(Action<ShareResult>? successCallback, Action<ShareResult>? errorCallback)
    {
        if (!IsLoggedOnFacebook)
        {
            Log.Info("Rankwell.ShareOnFacebook => Not logged on Facebook!");
            return;
        }
        Social.ShareLink(WebAddress(_contentUrl), _contentTitle, _contentDescription, WebAddress(_pictureUrl), result =>
        {
            if (ValidateResult(result)) successCallback?.Invoke(result);
            else errorCallback?.Invoke(result);
        });
    }

    /// <summary>True for a result with no error that was not cancelled; otherwise logs why and returns false.</summary>
    public bool ValidateResult(SocialResult? result) => Validate(result, LogLevel.Error);

    // A cancel with no error is the player's "not now", not a fault: it is logged as info.
    private static bool Validate(SocialResult? result, LogLevel level)
    {
        if (result != null && string.IsNullOrEmpty(result.Error) && !result.Cancelled) return true;
        var line = result == null
            ? "Result is invalid (Cancelled=False, Error=no result, JSON=null)"
            : $"{result.GetType().Name} is invalid (Cancelled={result.Cancelled}, Error={result.Error}, JSON={ToLoggableJson(result.ResultDictionary)})";
        if (result != null && string.IsNullOrEmpty(result.Error)) Log.Info(line);
        else if (level == LogLevel.Error) Log.Error(line);
        else Log.Warning(line);
        return false;
    }

    // Another player's name or picture that cannot be had (an account the network does not know, a name it cannot
    // take) only leaves that board row with its placeholder: nothing of this player's is wrong, so it is a warning.
    private LogLevel LookUpLevel(string id) => id == "me" || id == FacebookUserId ? LogLevel.Error : LogLevel.Warning;

    public bool CheckDelegateNull() => OnFacebookInit != null;

    // ---- backend ----

    /// <summary>Writes one statistic; a failure is logged, then handed to <paramref name="errorCallback"/> if given.</summary>
    public void UpdateStat(string statisticName, int value, Action<UpdatePlayerStatisticsResult>? successCallback, Action<PlayFabError>? errorCallback = null)
    {
        if (!IsLoggedOnPlayFab)
        {
            Log.Error("Rankwell.UpdateStat => Not logged on PlayFab!");
            return;
        }
        var request = new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = statisticName, Value = value }], AuthenticationContext = session };
        Backend.UpdatePlayerStatistics(request, result =>
        {
            successCallback?.Invoke(result);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Rankwell.UpdateStat => Success! (Statistic '{0}', value {1})", statisticName, value));
        }, error =>
        {
            PlayFabErrorCallback(error);
            errorCallback?.Invoke(error);
        });
    }

    public void GetLeaderboard(string statisticName, bool friendsOnly, int maxResultsCount, Action<GetLeaderboardResult>? successCallback, int startPosition)
    {
        if (!IsLoggedOnPlayFab)
        {
            Log.Error("Rankwell.GetLeaderboard => Not logged on PlayFab!");
            return;
        }
        void Arrived(GetLeaderboardResult result)
        {
            successCallback?.Invoke(result);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Rankwell.GetLeaderboard => Success! (Statistic '{0}', {1}, {2} items found)",
                statisticName, friendsOnly ? "Friends" : "Global", result.Leaderboard.Count));
        }
        if (friendsOnly)
        {
            Backend.GetFriendLeaderboard(new GetFriendLeaderboardRequest
            {
                StatisticName = statisticName,
                MaxResultsCount = maxResultsCount,
                IncludeFacebookFriends = true,
                StartPosition = startPosition,
                AuthenticationContext = session,
            }, Arrived, PlayFabErrorCallback);
        }
        else
        {
            Backend.GetLeaderboard(new GetLeaderboardRequest { StatisticName = statisticName, MaxResultsCount = maxResultsCount, StartPosition = startPosition, AuthenticationContext = session }, Arrived, PlayFabErrorCallback);
        }
    }

    public void GetLeaderboardFirst(string statisticName, int maxResultsCount, Action<GetLeaderboardResult>? successCallback, int startPosition)
    {
        if (!IsLoggedOnPlayFab)
        {
            Log.Error("Rankwell.GetLeaderboard => Not logged on PlayFab!");
            return;
        }
        Backend.GetLeaderboard(new GetLeaderboardRequest { StatisticName = statisticName, MaxResultsCount = maxResultsCount, StartPosition = startPosition, AuthenticationContext = session }, result =>
        {
            successCallback?.Invoke(result);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Rankwell.GetLeaderboard => Success! (Statistic '{0}', {1}, items found)", statisticName, result.Leaderboard.Count));
        }, PlayFabErrorCallback);
    }

    /// <summary>Logs a backend failure as one error: the message, then one line per detail key in listing order.</summary>
    public void PlayFabErrorCallback(PlayFabError? error)
    {
        if (error == null || string.IsNullOrEmpty(error.ErrorMessage))
        {
            Log.Error("Rankwell.PlayFabErrorCallback => [No error message from PlayFab]");
            return;
        }
        var text = new StringBuilder();
        text.Append("Rankwell.PlayFabErrorCallback => ").Append(error.ErrorMessage).Append("\r\n");
        if (error.ErrorDetails != null)
            foreach (var (key, messages) in error.ErrorDetails)
                text.Append(key).Append(" => ").Append(string.Join(" | ", messages)).Append("\r\n");
        Log.Error(text.ToString());
    }

    // ---- the login chain ----

    private void SetLoggedInfo()
    {
        int generation = loginGeneration;
        IsLoggedOnFacebook = true;
        GetFacebookUserName("me", result =>
        {
            if (generation == loginGeneration) FacebookUserName = Text(result.ResultDictionary, "name") ?? "";
        }, null);
        LogOnPlayFab();
    }

    private void LogOnPlayFab()
    {
        if (IsLoggedOnPlayFab) return;
        int generation = loginGeneration;
        var request = new LoginWithFacebookRequest
        {
            TitleId = Backend.TitleId,
            AccessToken = Social.CurrentAccessToken?.TokenString ?? "",
            CreateAccount = true,
        };
        Backend.LoginWithFacebook(request, result =>
        {
            if (generation != loginGeneration) return; // logged out meanwhile
            Log.Info("Rankwell.LogOnPlayFab => Success!");
            IsLoggedOnPlayFab = true;
            PlayFabUserId = result.PlayFabId;
            session = result.AuthenticationContext;
            GetFacebookUserPicture("me", PictureWidth, PictureHeight, texture =>
            {
                if (generation == loginGeneration)
                    FacebookUserPictureSprite = ImageUtils.CreateSprite(texture, new Rect(0, 0, PictureWidth, PictureHeight), Vector2.Zero);
            }, null);
            UpdatePlayFabDisplayUserName();
            OnPlayFabLogin?.Invoke();
        }, PlayFabErrorCallback);
    }

    private void UpdatePlayFabDisplayUserName()
    {
        if (!IsLoggedOnPlayFab)
        {
            Log.Error("Rankwell.UpdatePlayFabDisplayUserName => Not logged on PlayFab!");
            return;
        }
        // An id the board cannot show (a damaged social file can leave one too short) is not sent: the board shows
        // no name for the player, and nothing has failed.
        if (Zephra.Contracts.BackendRules.DisplayNameError(FacebookUserId) is { } refused)
        {
            Log.Warning($"Rankwell.UpdatePlayFabDisplayUserName => the social id cannot be a display name ({refused.ErrorMessage}); none is set.");
            return;
        }
        Backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = FacebookUserId, AuthenticationContext = session }, null, PlayFabErrorCallback);
    }

    // ---- helpers ----

    /// <summary>An id as one path segment, so a display name read from the backend cannot reach another Graph path.</summary>
    private static string GraphId(string id) => Uri.EscapeDataString(id ?? "");

    private static Uri? WebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) ? uri : null;

    private static string? Text(IReadOnlyDictionary<string, object?> fields, string key) =>
        fields.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) : null;

    private static readonly HashSet<string> SecretKeys = new(StringComparer.OrdinalIgnoreCase) { "access_token", "token", "session_ticket" };

    /// <summary>The result's fields as JSON, with any credential a kit might carry blanked out.</summary>
    private static string ToLoggableJson(IReadOnlyDictionary<string, object?> fields) => ToNode(fields)?.ToJsonString() ?? "null";

    private static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        IReadOnlyDictionary<string, object?> d => new JsonObject(d.Select(p => KeyValuePair.Create(p.Key, SecretKeys.Contains(p.Key) ? JsonValue.Create("[hidden]") : ToNode(p.Value)))),
        IEnumerable e => new JsonArray(e.Cast<object?>().Select(ToNode).ToArray()),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        double d => JsonValue.Create(d),
        float f => JsonValue.Create(f),
        _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    /// <summary>Forgets the process-wide instance state; for tests that build a fresh world each time.</summary>
    internal static void ResetStatics()
    {
        instance = null;
        check_once = false;
        OnFacebookInit = null;
        OnPlayFabLogin = null;
    }
}
