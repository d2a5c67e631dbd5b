namespace Kits.Social;

/// <summary>
/// What every answer of the social network carries. A result is good when <see cref="Error"/> is empty and
/// it was not <see cref="Cancelled"/>. Neither <see cref="RawResult"/> nor <see cref="ResultDictionary"/> ever
/// holds an access token, so a result can be logged whole.
/// </summary>
public abstract class SocialResult
{
    /// <summary>Empty on success; the reason otherwise.</summary>
    public string Error { get; init; } = "";

    /// <summary>The player backed out (or a kits.json knob said so).</summary>
    public bool Cancelled { get; init; }

    /// <summary>The answer as JSON text, as the service sent it.</summary>
    public string RawResult { get; init; } = "{}";

    /// <summary>The answer's fields; never null, empty for a failure.</summary>
    public IReadOnlyDictionary<string, object?> ResultDictionary { get; init; } = new Dictionary<string, object?>();
}

/// <summary>The answer to a login: the token when it succeeded.</summary>
public sealed class LoginResult : SocialResult
{
    public AccessToken? AccessToken { get; init; }
}

/// <summary>The answer to a Graph request; a picture request without "redirect=false" also carries the image.</summary>
public sealed class GraphResult : SocialResult
{
    public Engine.Texture2D? Texture { get; init; }
}

/// <summary>The answer to a share; <see cref="PostId"/> names the post when it was shared.</summary>
public sealed class ShareResult : SocialResult
{
    public string PostId { get; init; } = "";
}

/// <summary>The token of a logged-in player. Its text is a credential: never log or store it.</summary>
public sealed class AccessToken(string tokenString, string userId, IReadOnlyList<string> permissions)
{
    public string TokenString { get; } = tokenString;

    public string UserId { get; } = userId;

    public IReadOnlyList<string> Permissions { get; } = permissions;

    /// <summary>Kept out of logs on purpose.</summary>
    public override string ToString() => $"AccessToken(user {UserId})";
}
