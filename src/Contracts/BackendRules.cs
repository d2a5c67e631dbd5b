namespace Zephra.Contracts;

/// <summary>
/// What the backend accepts and how it says no, in one place for every form of it (the embedded stand-in and the
/// server), so a call refused by one is refused by the other with the same code, message and details.
/// </summary>
public static class BackendRules
{
    public const int MinDisplayName = 3;
    public const int MaxDisplayName = 25;

    /// <summary>Rows of a leaderboard page when the caller does not say.</summary>
    public const int DefaultPage = 10;

    /// <summary>Largest leaderboard page served.</summary>
    public const int MaxPage = 100;

    public const int MaxStatisticName = 50;
    public const int MaxStatisticsPerCall = 25;

    /// <summary>The fault of a display name as typed (it is kept in <see cref="DisplayNames.Normalize"/>d form), or null.</summary>
    public static PlayFabError? DisplayNameError(string? name) =>
        NameError("DisplayName", "The display name", DisplayNames.Normalize(name), MinDisplayName, MaxDisplayName,
            $"The display name must be {MinDisplayName} to {MaxDisplayName} characters long.");

    /// <summary>Why <paramref name="subject"/> (already normalised) is refused, in the error shape, or null.</summary>
    public static PlayFabError? NameError(string field, string subject, string normalized, int min, int max, string lengthMessage) =>
        DisplayNames.Check(normalized, min, max) switch
        {
            NameFault.None => null,
            NameFault.Length => PlayFabError.InvalidField(field, lengthMessage),
            NameFault.Invisible => PlayFabError.InvalidField(field, $"{subject} must hold characters a reader can see."),
            NameFault.StackedMarks => PlayFabError.InvalidField(field, $"{subject} may carry at most {DisplayNames.MaxMarksPerCharacter} accents or marks on one character."),
            _ => PlayFabError.InvalidField(field, $"{subject} must not hold control, formatting or invisible characters."),
        };

    public static PlayFabError? StatisticsError(List<StatisticUpdate>? statistics)
    {
        if (statistics is not { Count: > 0 })
            return PlayFabError.InvalidField("Statistics", "At least one statistic is required.");
        if (statistics.Count > MaxStatisticsPerCall)
            return PlayFabError.InvalidField("Statistics", $"At most {MaxStatisticsPerCall} statistics can be updated at once.");
        if (statistics.Any(s => s == null || string.IsNullOrWhiteSpace(s.StatisticName)))
            return PlayFabError.InvalidField("StatisticName", "Every statistic needs a name.");
        return statistics.Select(s => StatisticNameError(s.StatisticName)).FirstOrDefault(e => e != null);
    }

    /// <summary>A page request's faults, or null; <paramref name="count"/> is the resolved page size.</summary>
    public static PlayFabError? PageError(string? statistic, int start, int count)
    {
        // Faults are looked for in the order name, start, count, and only the first is reported: a
        // blank name with start -1 yields just the StatisticName error.
        if (StatisticNameError(statistic) is { } e) return e;
        if (start < 0) return PlayFabError.InvalidField("StartPosition", "StartPosition must not be negative.");
        // A count of 0 is valid and so is 100; -1 and 101 are refused. The caller must already
        // have replaced an unset count, as this parameter cannot be null.
        return count is < 0 or > MaxPage
            ? PlayFabError.InvalidField("MaxResultsCount", $"MaxResultsCount must be between 0 and {MaxPage}.")
            : null;
    }

    public static PlayFabError? StatisticNameError(string? statistic)
    {
        if (string.IsNullOrWhiteSpace(statistic)) return PlayFabError.InvalidField("StatisticName", "The StatisticName field is required.");
        return statistic.Length > MaxStatisticName
            ? PlayFabError.InvalidField("StatisticName", $"A statistic name may be no longer than {MaxStatisticName} characters.")
            : null;
    }

    /// <summary>
    /// The field name becomes both the key of the details and part of the message, so pass it
    /// spelled as the caller of the backend knows it.
    /// </summary>
    public static PlayFabError? Required(string field, string? value) =>
        string.IsNullOrWhiteSpace(value) ? PlayFabError.InvalidField(field, $"The {field} field is required.") : null;

    /// <summary>
    /// HttpCode is left unset here, so the status is PlayFabError's default of 400.
    /// </summary>
    public static PlayFabError NoTitle() => new() { Error = PlayFabErrorCode.InvalidTitleId, ErrorMessage = "A title id must be set to call this method." };

    public static PlayFabError NotLoggedIn() => new() { Error = PlayFabErrorCode.NotAuthenticated, HttpCode = 401, ErrorMessage = "Must be logged in to call this method." };

    /// <summary>
    /// Shares its code and status with NotLoggedIn and TicketInvalid; only the message tells the
    /// three apart.
    /// </summary>
    public static PlayFabError TicketExpired() => new() { Error = PlayFabErrorCode.NotAuthenticated, HttpCode = 401, ErrorMessage = "The session has expired; log in again." };

    public static PlayFabError TicketInvalid() => new() { Error = PlayFabErrorCode.NotAuthenticated, HttpCode = 401, ErrorMessage = "The session ticket is not valid; log in again." };

    /// <summary>
    /// The status is 401 as for a session fault, but the code differs, so a caller must read Error
    /// to tell a refused social token from a lost session.
    /// </summary>
    public static PlayFabError SocialTokenRefused() => new() { Error = PlayFabErrorCode.InvalidFacebookToken, HttpCode = 401, ErrorMessage = "The social network does not accept this access token." };

    public static PlayFabError AccountNotFound() => new() { Error = PlayFabErrorCode.AccountNotFound, HttpCode = 404, ErrorMessage = "User not found" };

    /// <summary>Another player shows this name, or one a reader could take for it.</summary>
    public static PlayFabError NameNotAvailable() => new() { Error = PlayFabErrorCode.NameNotAvailable, HttpCode = 409, ErrorMessage = "This name is already taken by another player; choose another." };

    public static PlayFabError DatabaseFailed() => new() { Error = PlayFabErrorCode.ServiceUnavailable, HttpCode = 500, ErrorMessage = "The backend's database failed." };

    public static PlayFabError TooManyRequests() => new() { Error = PlayFabErrorCode.TooManyRequests, HttpCode = 429, ErrorMessage = "Too many requests; try again in a moment." };

    public static PlayFabError RequestTooLarge() => new() { Error = PlayFabErrorCode.RequestTooLarge, HttpCode = 413, ErrorMessage = "The request is too large." };

    public static PlayFabError NoSuchCall() => new() { Error = PlayFabErrorCode.NotFound, HttpCode = 404, ErrorMessage = "There is no such call." };

    public static PlayFabError Internal() => new() { Error = PlayFabErrorCode.InternalServerError, HttpCode = 500, ErrorMessage = "The server could not answer this call." };
}
