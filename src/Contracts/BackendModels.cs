namespace Zephra.Contracts;

// Requests and results of the game backend, shaped as the game reads and writes them.

public sealed class LoginWithFacebookRequest
{
    public string? TitleId { get; set; }

    /// <summary>The social network's access token; a credential, never logged.</summary>
    public string? AccessToken { get; set; }

    public bool? CreateAccount { get; set; }

    /// <summary>The player's country (ISO 3166-1 alpha-2); the backend takes the locale's region when unset.</summary>
    public string? CountryCode { get; set; }
}

public sealed class LoginWithAndroidDeviceIDRequest
{
    public string? TitleId { get; set; }

    /// <summary>The device's identifier; it opens the account, so it is never logged.</summary>
    public string? AndroidDeviceId { get; set; }

    public bool? CreateAccount { get; set; }

    /// <inheritdoc cref="LoginWithFacebookRequest.CountryCode"/>
    public string? CountryCode { get; set; }
}

/// <summary>
/// The session one login opened. A request that carries it acts for that player whatever login came after, so
/// two parts of the game logged in as different players (the device and the social account) never mix them up.
/// </summary>
public sealed class PlayFabAuthenticationContext
{
    public string PlayFabId { get; init; } = "";

    /// <summary>The session's ticket: a credential, never logged.</summary>
    public string ClientSessionTicket { get; init; } = "";

    public override string ToString() => $"PlayFabAuthenticationContext({PlayFabId})";
}

public sealed class LoginResult
{
    public string PlayFabId { get; init; } = "";

    /// <summary>The session this login opened; null from a backend that keeps only one.</summary>
    public PlayFabAuthenticationContext? AuthenticationContext { get; init; }

    public bool NewlyCreated { get; init; }

    public DateTime? LastLoginTime { get; init; }
}

public sealed class UpdateUserTitleDisplayNameRequest
{
    /// <summary>The session to act for; null acts for the last login's.</summary>
    public PlayFabAuthenticationContext? AuthenticationContext { get; set; }

    public string? DisplayName { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public string DisplayName { get; init; } = "";
}

public sealed class StatisticUpdate
{
    public string? StatisticName { get; set; }

    public int Value { get; set; }
}

public sealed class UpdatePlayerStatisticsRequest
{
    /// <summary>The session to act for; null acts for the last login's.</summary>
    public PlayFabAuthenticationContext? AuthenticationContext { get; set; }

    public List<StatisticUpdate>? Statistics { get; set; }
}

public sealed class UpdatePlayerStatisticsResult
{
}

public sealed class GetLeaderboardRequest
{
    /// <summary>The session to act for; null acts for the last login's.</summary>
    public PlayFabAuthenticationContext? AuthenticationContext { get; set; }

    public string? StatisticName { get; set; }

    public int StartPosition { get; set; }

    /// <summary>Rows wanted, 0 to <see cref="BackendRules.MaxPage"/>; <see cref="BackendRules.DefaultPage"/> when unset.</summary>
    public int? MaxResultsCount { get; set; }
}

public sealed class GetFriendLeaderboardRequest
{
    /// <summary>The session to act for; null acts for the last login's.</summary>
    public PlayFabAuthenticationContext? AuthenticationContext { get; set; }

    public string? StatisticName { get; set; }

    public int StartPosition { get; set; }

    public int? MaxResultsCount { get; set; }

    /// <summary>Counts the player's social-network friends as friends.</summary>
    public bool? IncludeFacebookFriends { get; set; }
}

public sealed class GetLeaderboardAroundPlayerRequest
{
    public string? StatisticName { get; set; }

    /// <summary>Rows wanted, the player's in the middle; as for <see cref="GetLeaderboardRequest.MaxResultsCount"/>.</summary>
    public int? MaxResultsCount { get; set; }
}

public sealed class PlayerLeaderboardEntry
{
    /// <summary>Rank on the board, from 0.</summary>
    public int Position { get; init; }

    public int StatValue { get; init; }

    public string PlayFabId { get; init; } = "";

    /// <summary>Null for a player who never set one.</summary>
    public string? DisplayName { get; init; }

    public PlayerProfileModel? Profile { get; init; }
}

public sealed class PlayerProfileModel
{
    public string PlayerId { get; init; } = "";

    public string? DisplayName { get; init; }

    public List<LocationModel> Locations { get; init; } = new();
}

public sealed class LocationModel
{
    /// <summary>ISO 3166-1 alpha-2, upper case (one of <see cref="CountryCodes.All"/>).</summary>
    public string CountryCode { get; init; } = "";
}

public sealed class GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry> Leaderboard { get; init; } = new();

    /// <summary>On a zephra-server, the asking player's own best that does not rank (yet), when it beats their ranked one.</summary>
    public PlayerClaim? Claim { get; init; }
}

public sealed class AndroidDevicePushNotificationRegistrationRequest
{
    /// <summary>The session to act for; null acts for the last login's.</summary>
    public PlayFabAuthenticationContext? AuthenticationContext { get; set; }

    /// <summary>The messaging token; a credential, never logged and kept only as a hash.</summary>
    public string? DeviceToken { get; set; }

    public bool? SendPushNotificationConfirmation { get; set; }

    public string? ConfirmationMessage { get; set; }
}

public sealed class AndroidDevicePushNotificationRegistrationResult
{
}
