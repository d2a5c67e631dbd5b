/*
 * Describes a failed backend call as data that can be sent or printed. InvalidField builds the
 * bad-input case, and ToString hands over to GenerateErrorReport, so a printed instance shows its
 * field details too.
 */
using System.Text;

namespace Zephra.Contracts;

public enum PlayFabErrorCode
{
    /// <summary>
    /// Being first, this is the zero value: an error built without setting Error reads as Unknown.
    /// </summary>
    Unknown,
    ConnectionError,
    ServiceUnavailable,
    InvalidParams,
    InvalidTitleId,
    NotAuthenticated,
    InvalidFacebookToken,
    AccountNotFound,
    NameNotAvailable,
    TooManyRequests,
    RequestTooLarge,
    NotFound,
    InternalServerError,
}

/// <summary>A failed backend call: a code, a message and per-field details (field → messages, in listing order).</summary>
public sealed class PlayFabError
{
    public PlayFabErrorCode Error { get; init; }

    /// <summary>
    /// InvalidField leaves this unset, so its errors carry 400.
    /// </summary>
    public int HttpCode { get; init; } = 400;

    public string ErrorMessage { get; init; } = "";

    public OrderedDictionary<string, List<string>>? ErrorDetails { get; init; }

    /// <summary>The message and every detail, one line each.</summary>
    public string GenerateErrorReport()
    {
        var text = new StringBuilder(ErrorMessage);
        // Null details leave just the message; InvalidField("name", "too long") gives "Invalid
        // input parameters", then "name: too long" on its own line.
        if (ErrorDetails != null)
            foreach (var (key, messages) in ErrorDetails)
                text.Append('\n').Append(key).Append(": ").Append(string.Join(", ", messages));
        return text.ToString();
    }

    public override string ToString() => GenerateErrorReport();

    public static PlayFabError InvalidField(string field, string message) => new()
    {
        Error = PlayFabErrorCode.InvalidParams,
        ErrorMessage = "Invalid input parameters",
        ErrorDetails = new OrderedDictionary<string, List<string>> { [field] = [message] },
    };
}
