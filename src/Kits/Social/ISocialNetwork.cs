namespace Kits.Social;

/// <summary>
/// The social network client as the game uses it: initialise, log in with read permissions, Graph GET requests,
/// share a link, log out. Every callback runs on the main thread, on a later frame than the call.
/// </summary>
public interface ISocialNetwork
{
    /// <summary>True once <see cref="Init"/> has completed successfully.</summary>
    bool IsInitialized { get; }

    /// <summary>True while a token is held (after a login, or restored by <see cref="Init"/> from an earlier launch).</summary>
    bool IsLoggedIn { get; }

    /// <summary>The held token, or null when logged out.</summary>
    AccessToken? CurrentAccessToken { get; }

    /// <summary>Starts the initialisation; <paramref name="onInitComplete"/> runs when it ends, whether or not it worked.</summary>
    void Init(Action onInitComplete);

    /// <summary>Tells the network the app came to the foreground.</summary>
    void ActivateApp();

    /// <summary>
    /// Logs in: with a held token at once; otherwise the network asks the player. A player who said "not now" is not
    /// asked again in this session: later logins are answered as cancelled, until <see cref="AskAgain"/>.
    /// </summary>
    void LogInWithReadPermissions(IEnumerable<string> permissions, Action<LoginResult> callback);

    /// <summary>True once the player declined the login in this session (and nothing asked for it again since).</summary>
    bool LoginDeclined { get; }

    /// <summary>The player asked to log in (a login button): the next login asks again, even after a "not now".</summary>
    void AskAgain();

    /// <summary>
    /// A Graph GET request: "/me", "/{id}" (fields "id" and "name"), "/{id}/picture?type=square&amp;height=H&amp;width=W"
    /// (the picture as <see cref="GraphResult.Texture"/>), and the same with "&amp;redirect=false" (a "data" dictionary with "url").
    /// </summary>
    void GraphGet(string query, Action<GraphResult> callback);

    /// <summary>Shares a link; the answer tells whether it was posted.</summary>
    void ShareLink(Uri? contentUrl, string contentTitle, string contentDescription, Uri? photoUrl, Action<ShareResult> callback);

    /// <summary>Downloads a picture from an address a Graph answer gave; null when it cannot be had.</summary>
    void DownloadPicture(string url, Action<Engine.Texture2D?> callback);

    /// <summary>Forgets the login and revokes its token.</summary>
    void LogOut();
}

/// <summary>
/// What a game backend asks the social network about its users: whose a token is, and who their friends are.
/// </summary>
public interface ISocialIdentity
{
    /// <summary>The user id a token was issued to, or null for a token never issued or since revoked.</summary>
    string? VerifyToken(string accessToken);

    /// <summary>The user ids of the user's friends (not the user).</summary>
    IReadOnlyList<string> FriendsOf(string userId);
}

/// <summary>
/// Asks the player what the network itself would ask: whether to log in (and under which name) and whether to post
/// a share. The window implements it with an overlay; <see cref="HeadlessSocialPrompt"/> answers from kits.json.
/// </summary>
public interface ISocialPrompt
{
    /// <summary>Asks to log in; answers the display name typed in, or null when the player declines.</summary>
    void AskLogin(IReadOnlyList<string> permissions, Action<string?> answer);

    /// <summary>
    /// Asks again after the network refused the name <paramref name="typed"/>, showing <paramref name="refusal"/> (why);
    /// answers the name typed now, or null when the player gives up. A prompt that cannot show why answers null.
    /// </summary>
    void AskLoginAgain(IReadOnlyList<string> permissions, string typed, string refusal, Action<string?> answer) => answer(null);

    /// <summary>Shows what would be shared; answers true when the player posts it.</summary>
    void ConfirmShare(SharePreview preview, Action<bool> answer);
}

/// <summary>What a share would post.</summary>
public sealed record SharePreview(Uri ContentUrl, string Title, string Description, Uri? PhotoUrl);
