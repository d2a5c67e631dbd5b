using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Kits.Social;

/// <summary>
/// The social network as a desktop player has it: accounts of this machine kept in "kits/social.json" (id and
/// display name only), a login that asks once through an <see cref="ISocialPrompt"/> and is then remembered (a
/// "not now" is remembered too, for the session, until the player asks to log in), Graph
/// answers with generated avatars, and tokens that live only in memory and die at logout. kits.json section
/// "social": "init", "login", "graph", "share" set to "fail" or "cancel"; "delay" in seconds (default 0.25, at most
/// 10). A damaged state file is kept aside and the network starts logged out; an account that cannot be read is left out.
/// </summary>
public sealed class LocalSocialNetwork : ISocialNetwork, ISocialIdentity
{
    /// <summary>Host of the picture addresses this network hands out; ".invalid" never resolves anywhere else.</summary>
    public const string PictureHost = "social.zephra.invalid";

    private readonly string statePath;
    private readonly KitSwitches settings;
    private readonly ISocialPrompt prompt;
    private readonly List<Account> accounts = new();
    private readonly Dictionary<string, string> issuedTokens = new(StringComparer.Ordinal);
    private string? rememberedUserId;
    private bool loginPending;
    private bool initStarted;
    private bool declined;

    /// <summary>A network keeping its accounts in the switches' data folder ("kits/social.json").</summary>
    public LocalSocialNetwork(KitSwitches switches, ISocialPrompt? prompt = null)
    {
        statePath = Path.Combine(switches.DataFolder, "kits", "social.json");
        settings = switches;
        this.prompt = prompt ?? new HeadlessSocialPrompt(switches);
        LoadState();
    }

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => CurrentAccessToken != null;

    public AccessToken? CurrentAccessToken { get; private set; }

    public bool LoginDeclined => declined;

    public void AskAgain() => declined = false;

    /// <summary>The accounts of this machine, in the order they were made.</summary>
    public IReadOnlyList<(string Id, string Name)> Accounts => accounts.Select(a => (a.Id, a.Name)).ToList();

    private float Delay => settings.Seconds("social", "delay", 0.25f);

    public void Init(Action onInitComplete)
    {
        if (IsInitialized || initStarted)
        {
            MainThread.After(0f, onInitComplete);
            return;
        }
        initStarted = true;
        bool ok = settings.Outcome("social", "init") == KitOutcome.Succeed;
        MainThread.After(Delay, () =>
        {
            initStarted = false;
            if (ok)
            {
                IsInitialized = true;
                // The real client restores its stored login at start-up; ours keeps who, never the token.
                var user = rememberedUserId == null ? null : Find(rememberedUserId);
                if (user != null) CurrentAccessToken = Issue(user.Id, ["public_profile"]);
            }
            else
            {
                Log.Warning("Social network: initialisation failed (kits.json).");
            }
            onInitComplete();
        });
    }

    public void ActivateApp()
    {
    }

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<LoginResult> callback)
    {
        var asked = permissions.Distinct(StringComparer.Ordinal).ToList();
        if (!IsInitialized)
        {
            Answer(callback, Failed("The social network is not initialised."));
            return;
        }
        var outcome = settings.Outcome("social", "login");
        if (outcome != KitOutcome.Succeed)
        {
            Answer(callback, outcome == KitOutcome.Cancel ? CancelledLogin() : Failed("Login failed (kits.json)."));
            return;
        }
        if (CurrentAccessToken is { } held)
        {
            // Already logged in: the network answers with the held token, adding the newly asked permissions.
            CurrentAccessToken = new AccessToken(held.TokenString, held.UserId, held.Permissions.Union(asked).ToList());
            Answer(callback, Succeeded(CurrentAccessToken));
            return;
        }
        if (loginPending)
        {
            Answer(callback, Failed("A login is already in progress."));
            return;
        }
        if (declined)
        {
            // "Not now" holds for the session: the question does not come back by itself.
            Answer(callback, CancelledLogin());
            return;
        }
        loginPending = true;
        prompt.AskLogin(asked, typed =>
        {
            loginPending = false;
            var name = CleanName(typed);
            if (name == null)
            {
                declined = true;
                Answer(callback, CancelledLogin());
                return;
            }
            var user = accounts.FirstOrDefault(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));
            if (user == null)
            {
                user = new Account(NewUserId(), name);
                accounts.Add(user);
            }
            rememberedUserId = user.Id;
            SaveState();
            CurrentAccessToken = Issue(user.Id, asked);
            Answer(callback, Succeeded(CurrentAccessToken));
        });
    }

    public void GraphGet(string query, Action<GraphResult> callback)
    {
        var result = Graph(query);
        MainThread.After(Delay, () => callback(result));
    }

    public void ShareLink(Uri? contentUrl, string contentTitle, string contentDescription, Uri? photoUrl, Action<ShareResult> callback) =>
        SocialAnswers.Share(settings, prompt, CurrentAccessToken, contentUrl, contentTitle, contentDescription, photoUrl, r => MainThread.After(Delay, () => callback(r)));

    public void DownloadPicture(string url, Action<Texture2D?> callback)
    {
        var q = SocialAnswers.PictureAddress(url);
        var texture = q != null && Find(q.Node) != null ? Identicon.Create(q.Node, q.Width, q.Height) : null;
        MainThread.After(Delay, () => callback(texture));
    }

    public void LogOut()
    {
        RevokeCurrent();
        rememberedUserId = null;
        SaveState();
    }

    public string? VerifyToken(string accessToken) =>
        accessToken != null && issuedTokens.TryGetValue(accessToken, out var user) ? user : null;

    public IReadOnlyList<string> FriendsOf(string userId) =>
        accounts.Where(a => a.Id != userId).Select(a => a.Id).ToList();

    // ---- Graph ----

    private GraphResult Graph(string query)
    {
        if (SocialAnswers.GraphKnob(settings) is { } forced) return forced;
        if (CurrentAccessToken == null) return SocialAnswers.NoToken();
        var q = GraphQuery.Parse(query, out var error);
        if (q == null) return new GraphResult { Error = error };
        var user = Find(q.Node == "me" ? CurrentAccessToken.UserId : q.Node);
        return user == null ? SocialAnswers.NoSuchNode(q.Node) : SocialAnswers.For(q, user.Id, user.Name);
    }

    // ---- login plumbing ----

    private void Answer(Action<LoginResult> callback, LoginResult result) => MainThread.After(Delay, () => callback(result));

    private static LoginResult Failed(string error) => SocialAnswers.Failed(error);

    private static LoginResult CancelledLogin() => SocialAnswers.CancelledLogin();

    private static LoginResult Succeeded(AccessToken token) => SocialAnswers.Succeeded(token);

    private AccessToken Issue(string userId, IReadOnlyList<string> permissions)
    {
        var text = "EAA" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        issuedTokens[text] = userId;
        return new AccessToken(text, userId, permissions);
    }

    private void RevokeCurrent()
    {
        if (CurrentAccessToken != null) issuedTokens.Remove(CurrentAccessToken.TokenString);
        CurrentAccessToken = null;
    }

    private static string? CleanName(string? typed) => SocialAnswers.CleanName(typed);

    private string NewUserId()
    {
        // Numeric ids of 16 digits, as the real network's look; never 0-led, never reused here.
        string id;
        do id = RandomNumberGenerator.GetInt32(1, 10).ToString(CultureInfo.InvariantCulture)
                + string.Concat(Enumerable.Range(0, 15).Select(_ => RandomNumberGenerator.GetInt32(0, 10).ToString(CultureInfo.InvariantCulture)));
        while (Find(id) != null);
        return id;
    }

    private Account? Find(string id) => accounts.FirstOrDefault(a => a.Id == id);

    // Ids as this network hands them out (and as the real one's look): digits, short enough to be a display name.
    private static bool IsUserId(string id) => id.Length is > 0 and <= 20 && id.All(char.IsAsciiDigit);

    private static bool IsWebAddress(Uri uri) => uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    // ---- state file ----

    // A broken state file costs the remembered login, never the game: it is kept aside for a look. An account
    // that cannot be read is left out, with a warning.
    private void LoadState()
    {
        if (DataFile.ReadJson(statePath, keepAside: true) is not { } root) return;
        foreach (var item in root.Objects("accounts"))
        {
            string? id = item.Text("id"), typed = item.Text("name"), name = CleanName(typed);
            if (id != null && IsUserId(id) && name != null)
            {
                if (Find(id) == null) accounts.Add(new Account(id, name));
                continue;
            }
            // A value of the wrong kind was named already; one that is missing or not this network's is named here.
            if (id != null && !IsUserId(id)) item.Warn("id", "is not an id of this network; the account is left out");
            else if (id == null && item.Raw("id") == null) item.Warn("id", "is missing; the account is left out");
            else if (name == null && (typed != null || item.Raw("name") == null)) item.Warn("name", "is missing; the account is left out");
        }
        rememberedUserId = root.Text("loggedIn");
    }

    private void SaveState()
    {
        var root = new JsonObject
        {
            ["accounts"] = new JsonArray(accounts.Select(a => (JsonNode)new JsonObject { ["id"] = a.Id, ["name"] = a.Name }).ToArray()),
            ["loggedIn"] = rememberedUserId,
        };
        try
        {
            AtomicFile.WriteAllText(statePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Social network state could not be saved: {e.Message}");
        }
    }

    private sealed record Account(string Id, string Name);
}
