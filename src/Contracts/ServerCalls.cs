using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zephra.Contracts;

/// <summary>The routes of zephra-server, versioned so a later shape can live beside this one.</summary>
public static class BackendRoutes
{
    public const string DeviceLogin = "/v1/login/device";
    public const string SocialLogin = "/v1/login/social";
    public const string Logout = "/v1/logout";
    public const string Player = "/v1/player";
    public const string DisplayName = "/v1/player/display-name";
    public const string Statistics = "/v1/player/statistics";
    public const string PushRegistration = "/v1/player/push-registration";
    public const string Leaderboard = "/v1/leaderboards/{statistic}";
    public const string FriendLeaderboard = "/v1/leaderboards/{statistic}/friends";
    public const string LeaderboardAroundPlayer = "/v1/leaderboards/{statistic}/around-me";
    public const string Friends = "/v1/friends";
    public const string Friend = "/v1/friends/{playFabId}";
    public const string SocialAccount = "/v1/social/login";
    public const string SocialUser = "/v1/social/users/{id}";
    public const string SocialLogout = "/v1/social/logout";
    public const string Health = "/v1/health";
    public const string Daily = "/v1/daily";
    public const string HealthLive = "/v1/health/live";
    public const string HealthReady = "/v1/health/ready";
    public const string OpenApi = "/v1/openapi.json";

    /// <summary>A route with its one placeholder filled in, escaped.</summary>
    public static string With(string route, string value)
    {
        int open = route.IndexOf('{'), close = route.IndexOf('}');
        return route[..open] + Uri.EscapeDataString(value) + route[(close + 1)..];
    }
}

/// <summary>
/// How both ends write the calls: camel-case names, enums by name, nothing null written. The shapes are read and
/// written through <see cref="BackendJsonContext"/>, made when compiling, so a natively compiled game needs no
/// reflection for them.
/// </summary>
public static class BackendJson
{
    public static readonly JsonSerializerOptions Options = Create();

    public static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            TypeInfoResolver = BackendJsonContext.Default,
        };
        options.Converters.Add(new JsonStringEnumConverter<PlayFabErrorCode>());
        return options;
    }
}

/// <summary>Every call and answer shape the game's backend kits send or read.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, UseStringEnumConverter = true)]
[JsonSerializable(typeof(LoginWithFacebookRequest))]
[JsonSerializable(typeof(LoginWithAndroidDeviceIDRequest))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameRequest))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameResult))]
[JsonSerializable(typeof(UpdatePlayerStatisticsRequest))]
[JsonSerializable(typeof(UpdatePlayerStatisticsResult))]
[JsonSerializable(typeof(GetLeaderboardRequest))]
[JsonSerializable(typeof(GetFriendLeaderboardRequest))]
[JsonSerializable(typeof(GetLeaderboardAroundPlayerRequest))]
[JsonSerializable(typeof(GetLeaderboardResult))]
[JsonSerializable(typeof(AndroidDevicePushNotificationRegistrationRequest))]
[JsonSerializable(typeof(AndroidDevicePushNotificationRegistrationResult))]
[JsonSerializable(typeof(PlayFabError))]
[JsonSerializable(typeof(ServerLoginResult))]
[JsonSerializable(typeof(PlayerInfo))]
[JsonSerializable(typeof(AddFriendRequest))]
[JsonSerializable(typeof(FriendInfo))]
[JsonSerializable(typeof(GetFriendsResult))]
[JsonSerializable(typeof(SocialAccountRequest))]
[JsonSerializable(typeof(SocialAccountResult))]
[JsonSerializable(typeof(SocialUser))]
[JsonSerializable(typeof(HealthResult))]
[JsonSerializable(typeof(DailyInfo))]
[JsonSerializable(typeof(PostReplayResult))]
[JsonSerializable(typeof(PlayerClaim))]
[JsonSerializable(typeof(ClaimRequest))]
[JsonSerializable(typeof(ReplayJob))]
[JsonSerializable(typeof(ClaimResult))]
[JsonSerializable(typeof(ReportRequest))]
[JsonSerializable(typeof(ReportResult))]
[JsonSerializable(typeof(WorkerStatus))]
[JsonSerializable(typeof(QueueStatus))]
[JsonSerializable(typeof(System.Text.Json.Nodes.JsonObject))]
[JsonSerializable(typeof(List<string>))]
public sealed partial class BackendJsonContext : JsonSerializerContext
{
}

/// <summary>A login's answer from the server: the game's login result plus the session ticket the later calls carry.</summary>
public sealed class ServerLoginResult
{
    public string PlayFabId { get; init; } = "";

    public bool NewlyCreated { get; init; }

    public DateTime? LastLoginTime { get; init; }

    /// <summary>A credential: sent back as "Authorization: Bearer …", never logged or stored.</summary>
    public string SessionTicket { get; init; } = "";

    public DateTime TicketExpiresAt { get; init; }

    /// <summary>The code a friend types to add this player, as <see cref="FriendCodes.Format"/> shows it.</summary>
    public string FriendCode { get; init; } = "";
}

public sealed class PlayerInfo
{
    public string PlayFabId { get; init; } = "";

    public string? DisplayName { get; init; }

    public string FriendCode { get; init; } = "";

    public string CountryCode { get; init; } = "";
}

public sealed class AddFriendRequest
{
    public string? FriendCode { get; set; }
}

public sealed class FriendInfo
{
    public string PlayFabId { get; init; } = "";

    public string? DisplayName { get; init; }
}

public sealed class GetFriendsResult
{
    public List<FriendInfo> Friends { get; init; } = new();
}

/// <summary>Opens (or, with a name, creates) the social account of a device on the server's own social network.</summary>
public sealed class SocialAccountRequest
{
    /// <summary>The device's identifier; it opens the account, so it is never logged.</summary>
    public string? DeviceId { get; set; }

    /// <summary>The name the player gave; needed the first time only.</summary>
    public string? Name { get; set; }
}

public sealed class SocialAccountResult
{
    public string UserId { get; init; } = "";

    public string Name { get; init; } = "";

    /// <summary>A credential for <see cref="BackendRoutes.SocialLogin"/>; never logged or stored.</summary>
    public string AccessToken { get; init; } = "";

    public DateTime ExpiresAt { get; init; }
}

public sealed class SocialUser
{
    public string Id { get; init; } = "";

    public string Name { get; init; } = "";
}

public sealed class HealthResult
{
    public string Status { get; init; } = "";
}

/// <summary>
/// Friend codes: eight characters from an alphabet without look-alikes (no 0/O, 1/I/L, U), shown as "ABCD-EFGH".
/// Typing is forgiving: case, spaces and dashes do not matter.
/// </summary>
public static class FriendCodes
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTVWXYZ";
    public const int Length = 8;

    /// <summary>The stored form of a typed code, or null when it cannot be one.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed == null || typed.Length > 32) return null;
        var code = new string(typed.Where(c => c is not (' ' or '-')).Select(char.ToUpperInvariant).ToArray());
        return code.Length == Length && code.All(c => Alphabet.Contains(c, StringComparison.Ordinal)) ? code : null;
    }

    public static string Format(string code) => code.Length == Length ? $"{code[..4]}-{code[4..]}" : code;
}
