using Engine;

namespace Kits.Social;

/// <summary>
/// A social network whose answers a test sets: the login answer, a handler per Graph query, delays per operation.
/// Every call is recorded in <see cref="Calls"/> (login as "login", Graph as its query, "share", "logout").
/// Answers arrive through the main-thread dispatcher like the real kit's.
/// </summary>
public sealed class ScriptedSocialNetwork : ISocialNetwork, ISocialIdentity
{
    public const string DefaultUserId = "1000000000000001";

    public bool IsInitialized { get; set; }

    public bool IsLoggedIn => CurrentAccessToken != null;

    public AccessToken? CurrentAccessToken { get; set; }

    /// <summary>A "not now" the network remembers: while set, a login is answered as cancelled. Set by the test (a scripted cancel does not set it).</summary>
    public bool LoginDeclined { get; set; }

    public void AskAgain()
    {
        Calls.Add("ask-again");
        LoginDeclined = false;
    }

    /// <summary>The user a successful login is for.</summary>
    public string UserId { get; set; } = DefaultUserId;

    /// <summary>Names the Graph answers with, by user id.</summary>
    public Dictionary<string, string> Names { get; } = new() { [DefaultUserId] = "Scripted Player" };

    /// <summary>The next login's outcome.</summary>
    public KitOutcome LoginOutcome { get; set; }

    /// <summary>Graph queries that fail (exact text).</summary>
    public HashSet<string> FailingQueries { get; } = new(StringComparer.Ordinal);

    /// <summary>Seconds before an answer, by operation ("init", "login", "graph", "share"); 0.1 when unset.</summary>
    public Dictionary<string, float> Delays { get; } = new();

    /// <summary>Delay of one Graph query (exact text), over the "graph" delay.</summary>
    public Dictionary<string, float> QueryDelays { get; } = new(StringComparer.Ordinal);

    public List<string> Calls { get; } = new();

    public int ActivateCount { get; private set; }

    public void Init(Action onInitComplete)
    {
        Calls.Add("init");
        MainThread.After(DelayOf("init"), () =>
        {
            IsInitialized = true;
            onInitComplete();
        });
    }

    public void ActivateApp() => ActivateCount++;

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<LoginResult> callback)
    {
        var asked = permissions.ToList();
        Calls.Add("login:" + string.Join(",", asked));
        var outcome = LoginDeclined ? KitOutcome.Cancel : LoginOutcome;
        MainThread.After(DelayOf("login"), () =>
        {
            LoginResult result = outcome switch
            {
                KitOutcome.Fail => new LoginResult { Error = "Scripted login failure" },
                KitOutcome.Cancel => new LoginResult { Cancelled = true, RawResult = "{\"cancelled\":true}", ResultDictionary = new Dictionary<string, object?> { ["cancelled"] = true } },
                _ => Success(asked),
            };
            callback(result);
        });
    }

    public void GraphGet(string query, Action<GraphResult> callback)
    {
        Calls.Add(query);
        float delay = QueryDelays.TryGetValue(query, out var d) ? d : DelayOf("graph");
        MainThread.After(delay, () => callback(Answer(query)));
    }

    public void ShareLink(Uri? contentUrl, string contentTitle, string contentDescription, Uri? photoUrl, Action<ShareResult> callback)
    {
        Calls.Add("share:" + contentUrl);
        MainThread.After(DelayOf("share"), () => callback(new ShareResult { PostId = "post" }));
    }

    public void DownloadPicture(string url, Action<Texture2D?> callback)
    {
        Calls.Add("download:" + url);
        MainThread.After(DelayOf("graph"), () => callback(new Texture2D(8, 8) { Name = url }));
    }

    public void LogOut()
    {
        Calls.Add("logout");
        CurrentAccessToken = null;
    }

    public string? VerifyToken(string accessToken) => CurrentAccessToken?.TokenString == accessToken ? CurrentAccessToken.UserId : null;

    public IReadOnlyList<string> FriendsOf(string userId) => Names.Keys.Where(k => k != userId).ToList();

    private LoginResult Success(List<string> asked)
    {
        CurrentAccessToken = new AccessToken("scripted-token-" + UserId, UserId, asked);
        return new LoginResult { AccessToken = CurrentAccessToken, ResultDictionary = new Dictionary<string, object?> { ["user_id"] = UserId } };
    }

    private GraphResult Answer(string query)
    {
        if (FailingQueries.Contains(query)) return new GraphResult { Error = "Scripted graph failure" };
        var q = GraphQuery.Parse(query, out var error);
        if (q == null) return new GraphResult { Error = error };
        string id = q.Node == "me" ? CurrentAccessToken?.UserId ?? UserId : q.Node;
        if (!q.Picture) return new GraphResult { ResultDictionary = new Dictionary<string, object?> { ["id"] = id, ["name"] = Names.GetValueOrDefault(id, "Someone") } };
        if (!q.Redirect)
            return new GraphResult { ResultDictionary = new Dictionary<string, object?> { ["data"] = new Dictionary<string, object?> { ["url"] = $"https://example.invalid/{id}.png" } } };
        return new GraphResult { Texture = new Texture2D(q.Width, q.Height) { Name = "picture:" + id } };
    }

    private float DelayOf(string operation) => Delays.TryGetValue(operation, out var d) ? d : 0.1f;
}
