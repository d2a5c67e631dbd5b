using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine;

namespace Kits.Social;

/// <summary>
/// The answers a social network gives, built the same way whichever network holds the accounts (this machine's
/// file or a zephra-server): login results that never carry the token's text, Graph profiles and pictures
/// (generated avatars, addresses on <see cref="LocalSocialNetwork.PictureHost"/>), and the share flow.
/// </summary>
internal static class SocialAnswers
{
    public const int MaxNameLength = 40;

    public static LoginResult Failed(string error) => new() { Error = error };

    public static LoginResult CancelledLogin()
    {
        var dict = new Dictionary<string, object?> { ["cancelled"] = true };
        return new LoginResult { Cancelled = true, ResultDictionary = dict, RawResult = Raw(dict) };
    }

    public static LoginResult Succeeded(AccessToken token)
    {
        // The token itself stays out of the dictionary and the raw text, which callers may log.
        var dict = new Dictionary<string, object?>
        {
            ["user_id"] = token.UserId,
            ["granted_permissions"] = string.Join(",", token.Permissions),
            ["declined_permissions"] = "",
            ["expiration_timestamp"] = DateTimeOffset.UtcNow.AddDays(60).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
        };
        return new LoginResult { AccessToken = token, ResultDictionary = dict, RawResult = Raw(dict) };
    }

    /// <summary>The kits.json "graph" knob's answer, or null when the request goes ahead.</summary>
    public static GraphResult? GraphKnob(KitSwitches settings) => settings.Outcome("social", "graph") switch
    {
        KitOutcome.Cancel => new GraphResult { Cancelled = true, RawResult = "{\"cancelled\":true}" },
        KitOutcome.Fail => new GraphResult { Error = "Graph request failed (kits.json)." },
        _ => null,
    };

    public static GraphResult NoToken() => new() { Error = "An active access token must be used to query information." };

    public static GraphResult NoSuchNode(string node) => new() { Error = $"(#803) Some of the aliases you requested do not exist: {node}" };

    /// <summary>What a Graph query answers for a user who exists: the profile, the picture's address, or the picture.</summary>
    public static GraphResult For(GraphQuery q, string id, string name)
    {
        if (!q.Picture)
        {
            var profile = new Dictionary<string, object?> { ["id"] = id, ["name"] = name };
            return new GraphResult { ResultDictionary = profile, RawResult = Raw(profile) };
        }
        if (!q.Redirect)
        {
            var data = new Dictionary<string, object?>
            {
                ["height"] = q.Height,
                ["width"] = q.Width,
                ["is_silhouette"] = false,
                ["url"] = string.Create(CultureInfo.InvariantCulture, $"https://{LocalSocialNetwork.PictureHost}/{Uri.EscapeDataString(id)}/picture?type=square&height={q.Height}&width={q.Width}"),
            };
            var dict = new Dictionary<string, object?> { ["data"] = data };
            return new GraphResult { ResultDictionary = dict, RawResult = Raw(dict) };
        }
        return new GraphResult { Texture = Identicon.Create(id, q.Width, q.Height), RawResult = "{}" };
    }

    /// <summary>The user whose picture a download address names, or null (with a warning) for any other address.</summary>
    public static GraphQuery? PictureAddress(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host == LocalSocialNetwork.PictureHost
            && GraphQuery.Parse(uri.PathAndQuery, out _) is { Picture: true } q)
            return q;
        Log.Warning("Social network: only this network's own picture addresses can be downloaded.");
        return null;
    }

    /// <summary>A share: refused without a login or a web link, failed or cancelled by kits.json, else shown to the player.</summary>
    public static void Share(KitSwitches settings, ISocialPrompt prompt, AccessToken? token, Uri? contentUrl, string contentTitle, string contentDescription, Uri? photoUrl, Action<ShareResult> reply)
    {
        if (token == null)
        {
            reply(new ShareResult { Error = "Sharing needs a login." });
            return;
        }
        if (contentUrl == null || !IsWebAddress(contentUrl))
        {
            reply(new ShareResult { Error = "A share needs an http or https link." });
            return;
        }
        var outcome = settings.Outcome("social", "share");
        if (outcome != KitOutcome.Succeed)
        {
            reply(outcome == KitOutcome.Cancel ? new ShareResult { Cancelled = true, RawResult = "{\"cancelled\":true}" } : new ShareResult { Error = "Share failed (kits.json)." });
            return;
        }
        var preview = new SharePreview(contentUrl, contentTitle ?? "", contentDescription ?? "", photoUrl != null && IsWebAddress(photoUrl) ? photoUrl : null);
        prompt.ConfirmShare(preview, posted =>
        {
            if (!posted)
            {
                reply(new ShareResult { Cancelled = true, RawResult = "{\"cancelled\":true}" });
                return;
            }
            var postId = $"{token.UserId}_{RandomNumberGenerator.GetInt32(1_000_000, int.MaxValue)}";
            var dict = new Dictionary<string, object?> { ["id"] = postId };
            reply(new ShareResult { PostId = postId, ResultDictionary = dict, RawResult = Raw(dict) });
        });
    }

    /// <summary>The raw text of an answer's dictionary, as the network writes it (strings, flags, numbers, nested objects).</summary>
    private static string Raw(IReadOnlyDictionary<string, object?> fields) => Node(fields)?.ToJsonString() ?? "null";

    private static JsonNode? Node(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        IReadOnlyDictionary<string, object?> d => new JsonObject(d.Select(p => KeyValuePair.Create(p.Key, Node(p.Value)))),
        _ => throw new ArgumentException($"No JSON form for {value.GetType().Name}.", nameof(value)),
    };

    /// <summary>A typed name without control characters, trimmed and cut to <see cref="MaxNameLength"/> characters as a reader counts them; null when nothing is left.</summary>
    public static string? CleanName(string? typed)
    {
        if (typed == null) return null;
        var name = new string(typed.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        // Cut between characters as a reader sees them, never inside an emoji or a letter with its accents.
        var info = new StringInfo(name);
        if (info.LengthInTextElements > MaxNameLength) name = info.SubstringByTextElements(0, MaxNameLength).TrimEnd();
        return name.Length == 0 ? null : name;
    }

    private static bool IsWebAddress(Uri uri) => uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
