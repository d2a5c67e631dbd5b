/*
 * Logs a player in on a server over HTTP, looks up other users there, and answers Graph, share and
 * picture calls through callbacks. Init has to complete first, because a login before that is
 * refused. Requests run in background tasks, and their results return through Deliver to the
 * world's dispatcher, where the token and the flags are set. Open fetches an account and Hold
 * turns it into the token that GraphGet, ShareLink and DownloadPicture require. The methods that
 * take a callback need a running world and throw without one.
 */
using System.Text.Json.Nodes;
using Engine;
using Kits.Backend;
using Zephra.Contracts;

namespace Kits.Social;

/// <summary>
/// The social network of a zephra-server: the same login as the local one (the player is asked a name once, the
/// login is then remembered), but the account lives on the server, bound to this device's identifier, so players
/// on other machines see its name. Tokens are the server's, held in memory only; "kits/social-server.json" keeps
/// just whether this device is logged in. Names of other players come from the server, pictures are generated from
/// their ids. kits.json section "social" works as for the local network; "delay" (default 0) adds to the network's.
/// </summary>
public sealed class RemoteSocialNetwork : ISocialNetwork, IDisposable
{
    private readonly ServerHttp http;
    private readonly KitSwitches settings;
    private readonly ISocialPrompt prompt;
    private readonly string statePath;
    private readonly string deviceId;
    /// <summary>
    /// Set by Hold together with the token, so a query about the player is answered without a
    /// request. It is read only after a token check, so the value left behind by LogOut is not
    /// used.
    /// </summary>
    private string myName = "";
    /// <summary>
    /// Copy of the state file's "loggedIn" flag. Init reads it to decide whether to ask the server
    /// for a token without a name.
    /// </summary>
    private bool remembered;
    /// <summary>
    /// True from the first name prompt until the login's final answer, across repeated prompts too.
    /// Each way a login can end must clear it, or later logins are answered "already in progress".
    /// </summary>
    private bool loginPending;
    private bool initStarted;
    /// <summary>
    /// Set when the first prompt brings no usable name. It lives in memory only, so a restart asks
    /// again, as does a login after AskAgain.
    /// </summary>
    private bool declined;

    /// <param name="deviceId">The credential of this device's account (the platform's device identifier by default).</param>
    public RemoteSocialNetwork(Uri baseUrl, KitSwitches switches, ISocialPrompt? prompt = null, HttpMessageHandler? handler = null, string? deviceId = null)
    {
        http = new ServerHttp(baseUrl, handler);
        settings = switches;
        this.prompt = prompt ?? new HeadlessSocialPrompt(switches);
        this.deviceId = deviceId ?? App.DeviceUniqueIdentifier;
        statePath = Path.Combine(switches.DataFolder, "kits", "social-server.json");
        // Must stay below the assignment of statePath, which LoadRemembered reads.
        remembered = LoadRemembered();
    }

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Derived from the token, so there is no second flag to keep in step.
    /// </summary>
    public bool IsLoggedIn => CurrentAccessToken != null;

    public AccessToken? CurrentAccessToken { get; private set; }

    public bool LoginDeclined => declined;

    public void AskAgain() => declined = false;

    private float Delay => settings.Seconds("social", "delay", 0f);

    public void Init(Action onInitComplete)
    {
        // Fetched before anything else, so a missing world throws before any state changes and the
        // background task has no need to read World.Current.
        var dispatcher = Dispatcher();
        if (IsInitialized || initStarted)
        {
            // A repeated Init sends no second request; its callback skips the configured delay.
            dispatcher.After(0f, onInitComplete);
            return;
        }
        initStarted = true;
        // A forced failure still runs the callback but leaves IsInitialized false, so callers must
        // check it. Clearing initStarted lets a later Init try again.
        if (settings.Outcome("social", "init") != KitOutcome.Succeed)
        {
            Log.Warning("Social network: initialisation failed (kits.json).");
            Deliver(dispatcher, () =>
            {
                initStarted = false;
                onInitComplete();
            });
            return;
        }
        _ = Task.Run(async () =>
        {
            // The real client restores its stored login at start-up; here the server gives this device a fresh token.
            var (account, error) = remembered ? await Open(null) : (null, null);
            Deliver(dispatcher, () =>
            {
                initStarted = false;
                // Set even when the remembered login could not be restored: the network is then
                // usable and the player simply logged out.
                IsInitialized = true;
                // A restored token starts with this one permission, whatever was granted in an
                // earlier session; a later login call adds what it asks for.
                if (account != null) Hold(account, ["public_profile"]);
                else if (error != null) Log.Warning($"Social network: the remembered login could not be restored: {error.ErrorMessage}");
                onInitComplete();
            });
        });
    }

    public void ActivateApp()
    {
    }

    /// <summary>
    /// The checks run in a fixed order: initialised, kits.json outcome, held token, pending login,
    /// earlier refusal, and only then the prompt. Each early exit answers through Deliver.
    /// </summary>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<LoginResult> callback)
    {
        var dispatcher = Dispatcher();
        var asked = permissions.Distinct(StringComparer.Ordinal).ToList();
        void Answer(LoginResult r) => Deliver(dispatcher, () => callback(r));
        if (!IsInitialized)
        {
            Answer(SocialAnswers.Failed("The social network is not initialised."));
            return;
        }
        var outcome = settings.Outcome("social", "login");
        // Tested before the held token, so a forced failure or cancel also reaches a player who is
        // already logged in.
        if (outcome != KitOutcome.Succeed)
        {
            Answer(outcome == KitOutcome.Cancel ? SocialAnswers.CancelledLogin() : SocialAnswers.Failed("Login failed (kits.json)."));
            return;
        }
        if (CurrentAccessToken is { } held)
        {
            // Widens the permissions without a prompt or a request. Holding "public_profile" and
            // asking for "public_profile" and "email" gives both once, under the same token text.
            CurrentAccessToken = new AccessToken(held.TokenString, held.UserId, held.Permissions.Union(asked).ToList());
            Answer(SocialAnswers.Succeeded(CurrentAccessToken));
            return;
        }
        if (loginPending)
        {
            Answer(SocialAnswers.Failed("A login is already in progress."));
            return;
        }
        if (declined)
        {
            // "Not now" holds for the session: the question does not come back by itself.
            Answer(SocialAnswers.CancelledLogin());
            return;
        }
        // Set before the prompt opens, so that an answer given at once can clear it again instead
        // of being overwritten.
        loginPending = true;
        prompt.AskLogin(asked, typed =>
        {
            var name = SocialAnswers.CleanName(typed);
            // CleanName gives null for a null answer and also for one with only spaces or control
            // characters, so both count as "not now".
            if (name == null)
            {
                loginPending = false;
                declined = true;
                Answer(SocialAnswers.CancelledLogin());
                return;
            }
            OpenAs(name, asked, dispatcher, callback);
        });
    }

    /// <summary>Opens the account under <paramref name="name"/>; a name the server refuses is asked again, with its reason.</summary>
    private void OpenAs(string name, IReadOnlyList<string> asked, Dispatcher dispatcher, Action<LoginResult> callback)
    {
        // Each refused name leads to another prompt and another call of this method, with
        // loginPending still true, until a name is accepted, the player gives up or a different
        // error occurs.
        _ = Task.Run(async () =>
        {
            var (account, error) = await Open(name);
            Deliver(dispatcher, () =>
            {
                if (account == null)
                {
                    var failed = SocialAnswers.Failed($"The social network could not log in: {error!.ErrorMessage}");
                    // Null means the name was not the problem, so asking for another would not
                    // help and the login ends here.
                    if (NameRefusal(error) is not { } reason)
                    {
                        loginPending = false;
                        callback(failed);
                        return;
                    }
                    prompt.AskLoginAgain(asked, name, reason, typed =>
                    {
                        var again = SocialAnswers.CleanName(typed);
                        // Giving up after a refusal is reported as a failure with the server's
                        // reason, not as a cancel. It leaves declined unset, so the next login
                        // prompts again.
                        if (again == null)
                        {
                            loginPending = false;
                            callback(SocialAnswers.Failed($"The social network could not log in: {reason}"));
                        }
                        else OpenAs(again, asked, dispatcher, callback);
                    });
                    return;
                }
                loginPending = false;
                // Has to precede the callback, which reads the token Hold sets.
                Hold(account, asked);
                SaveRemembered(true);
                callback(SocialAnswers.Succeeded(CurrentAccessToken!));
            });
        });
    }

    /// <summary>What the player must hear when the server refused the name itself (taken, or not a name), else null.</summary>
    private static string? NameRefusal(PlayFabError error) => error.Error switch
    {
        PlayFabErrorCode.NameNotAvailable => error.ErrorMessage,
        PlayFabErrorCode.InvalidParams when error.ErrorDetails?.GetValueOrDefault("Name") is [var reason, ..] => reason,
        _ => null,
    };

    public void GraphGet(string query, Action<GraphResult> callback)
    {
        var dispatcher = Dispatcher();
        void Answer(GraphResult r) => Deliver(dispatcher, () => callback(r));
        // The kits.json outcome comes first, so a forced answer appears even without a login or
        // with a malformed query.
        if (SocialAnswers.GraphKnob(settings) is { } forced)
        {
            Answer(forced);
            return;
        }
        if (CurrentAccessToken is not { } token)
        {
            Answer(SocialAnswers.NoToken());
            return;
        }
        var q = GraphQuery.Parse(query, out var parseError);
        if (q == null)
        {
            Answer(new GraphResult { Error = parseError });
            return;
        }
        // The player's own id and "me" mean the same user, answered from memory.
        if (q.Node == "me" || q.Node == token.UserId)
        {
            Answer(SocialAnswers.For(q, token.UserId, myName));
            return;
        }
        // Works with the token captured above, so a logout during the request does not change what
        // is sent, and the callback still gets its answer.
        _ = Task.Run(async () =>
        {
            var (user, error) = await User(q.Node, token);
            // The answer (a picture, maybe) is made on the main thread, like every texture.
            Deliver(dispatcher, () => callback(user != null ? SocialAnswers.For(q, user.Id, user.Name)
                : error!.HttpCode == 404 ? SocialAnswers.NoSuchNode(q.Node)
                : new GraphResult { Error = error.ErrorMessage }));
        });
    }

    /// <summary>
    /// Sends nothing through the server connection. The shared flow may reply at once or after the
    /// player confirms, and both replies pass through Deliver.
    /// </summary>
    public void ShareLink(Uri? contentUrl, string contentTitle, string contentDescription, Uri? photoUrl, Action<ShareResult> callback)
    {
        var dispatcher = Dispatcher();
        SocialAnswers.Share(settings, prompt, CurrentAccessToken, contentUrl, contentTitle, contentDescription, photoUrl, r => Deliver(dispatcher, () => callback(r)));
    }

    public void DownloadPicture(string url, Action<Texture2D?> callback)
    {
        var dispatcher = Dispatcher();
        var q = SocialAnswers.PictureAddress(url);
        // A foreign address and a missing login both give null, so the callback cannot tell them
        // apart.
        if (q == null || CurrentAccessToken is not { } token)
        {
            Deliver(dispatcher, () => callback(null));
            return;
        }
        _ = Task.Run(async () =>
        {
            // The image is generated here from the id; the server is asked only whether another
            // user exists. Any error in that lookup, not just a 404, gives null.
            bool known = q.Node == token.UserId || (await User(q.Node, token)).Item1 != null;
            Deliver(dispatcher, () => callback(known ? Identicon.Create(q.Node, q.Width, q.Height) : null));
        });
    }

    public void LogOut()
    {
        // The revocation is sent without waiting for its result, so the player is logged out
        // locally even when the server cannot be reached. The token must be read before it is
        // cleared below.
        if (CurrentAccessToken is { } token)
            _ = http.Send<JsonObject>(HttpMethod.Post, BackendRoutes.SocialLogout, null, token.TokenString, idempotent: true);
        CurrentAccessToken = null;
        // Stops the next start from restoring the login.
        SaveRemembered(false);
    }

    public void Dispose() => http.Dispose();

    // ---- the server ----

    private Task<(SocialAccountResult?, PlayFabError?)> Open(string? name) =>
        http.Send<SocialAccountResult>(HttpMethod.Post, BackendRoutes.SocialAccount, new SocialAccountRequest { DeviceId = deviceId, Name = name }, null, idempotent: true);

    private Task<(SocialUser?, PlayFabError?)> User(string id, AccessToken token) =>
        http.Send<SocialUser>(HttpMethod.Get, BackendRoutes.With(BackendRoutes.SocialUser, id), null, token.TokenString, idempotent: true);

    /// <summary>
    /// The only place that sets a token from a server account, keeping name, id and token text from
    /// the same answer.
    /// </summary>
    private void Hold(SocialAccountResult account, IReadOnlyList<string> permissions)
    {
        myName = account.Name;
        CurrentAccessToken = new AccessToken(account.AccessToken, account.UserId, permissions);
    }

    private static Dispatcher Dispatcher() =>
        (World.Current ?? throw new InvalidOperationException("Kit callbacks need a running world.")).Dispatcher;

    /// <summary>
    /// Post may be called from a background task and moves the work to the dispatcher; the delay is
    /// then started from there.
    /// </summary>
    private void Deliver(Dispatcher dispatcher, Action answer) => dispatcher.Post(() => dispatcher.After(Delay, answer));

    // ---- state file: whether this device stays logged in ----

    private bool LoadRemembered()
    {
        if (!File.Exists(statePath)) return false;
        try
        {
            // A missing field or a root that is not an object counts as logged out. A value of the
            // wrong type, such as "yes", throws and is handled below with the same result.
            return JsonNode.Parse(DataFile.ReadAllText(statePath)) is JsonObject root && root["loggedIn"]?.GetValue<bool>() == true;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or InvalidOperationException or FormatException)
        {
            Log.Warning($"Social network state unreadable, starting logged out: {e.Message}");
            return false;
        }
    }

    private void SaveRemembered(bool loggedIn)
    {
        // Updated before the write, so a failed save is logged and the session carries on with the
        // new value.
        remembered = loggedIn;
        try
        {
            AtomicFile.WriteAllText(statePath, new JsonObject { ["loggedIn"] = loggedIn }.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Social network state could not be saved: {e.Message}");
        }
    }
}
