using System.Text.Json;
using Zephra.Contracts;
using Zephra.Server.Storage;

namespace Zephra.Server;

/// <summary>
/// Turns every failure into the backend's error shape: refusals as they were made, bad bodies as invalid input,
/// anything unexpected as a plain 500 whose cause goes to the server's log only, never a stack trace to the client.
/// </summary>
public sealed class ErrorAnswers(RequestDelegate next, ILogger<ErrorAnswers> log, DatabaseOutage outage)
{
    /// <summary>Largest request head (names and values of every header) answered; Kestrel's own limit sits above it.</summary>
    public const int MaxHeaderBytes = 16 * 1024;

    /// <summary>Seconds a client is told to wait while the database is out.</summary>
    public const int OutageRetrySeconds = 5;

    public async Task InvokeAsync(HttpContext context)
    {
        if (HeaderBytes(context.Request.Headers) > MaxHeaderBytes)
        {
            context.Response.Headers.Connection = "close";
            await Write(context, RequestHeadersTooLarge());
            return;
        }
        try
        {
            await next(context);
        }
        catch (ApiException e)
        {
            await Write(context, e.Error);
        }
        catch (BadHttpRequestException e)
        {
            await Write(context, ForBadRequest(e));
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception e) when (DatabaseOutage.IsUnavailable(e))
        {
            // Told once per outage by the outage itself, not once per call.
            if (e is not DatabaseUnavailableException) outage.Failed(e);
            if (!context.Response.HasStarted) context.Response.Headers.RetryAfter = OutageRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Write(context, Unavailable());
        }
        catch (Exception e)
        {
            // The type and message say what broke; the request's headers and body (which may carry credentials) stay out.
            log.LogError("{Method} {Path} failed: {Type}: {Message}", context.Request.Method, context.Request.Path, e.GetType().Name, e.Message);
            await Write(context, BackendRules.Internal());
        }
    }

    public static async Task Write(HttpContext context, PlayFabError error)
    {
        if (context.Response.HasStarted) return;
        // Clearing drops every header; a refusal's advice on when to come back stays.
        var retryAfter = context.Response.Headers.RetryAfter;
        context.Response.Clear();
        if (retryAfter.Count > 0) context.Response.Headers.RetryAfter = retryAfter;
        context.Response.StatusCode = error.HttpCode;
        await context.Response.WriteAsJsonAsync(error, BackendJson.Options);
    }

    public static PlayFabError ForStatus(int status) => status switch
    {
        404 => BackendRules.NoSuchCall(),
        405 => new PlayFabError { Error = PlayFabErrorCode.NotFound, HttpCode = 405, ErrorMessage = "This call does not take that method." },
        413 => BackendRules.RequestTooLarge(),
        431 => RequestHeadersTooLarge(),
        503 => Unavailable(),
        415 => new PlayFabError { Error = PlayFabErrorCode.InvalidParams, HttpCode = 415, ErrorMessage = "The body must be JSON (application/json)." },
        >= 500 => BackendRules.Internal(),
        _ => new PlayFabError { Error = PlayFabErrorCode.InvalidParams, HttpCode = status, ErrorMessage = "The request is not valid." },
    };

    public static PlayFabError Unavailable() => new() { Error = PlayFabErrorCode.ServiceUnavailable, HttpCode = 503, ErrorMessage = "The backend's database is unreachable; try again in a moment." };

    public static PlayFabError RequestHeadersTooLarge() =>
        new() { Error = PlayFabErrorCode.RequestTooLarge, HttpCode = 431, ErrorMessage = "The request's headers are too large." };

    private static long HeaderBytes(IHeaderDictionary headers)
    {
        long total = 0;
        foreach (var (name, values) in headers)
        {
            total += name.Length + 4; // ": " and the line's end
            foreach (var v in values) total += v?.Length ?? 0;
            if (total > MaxHeaderBytes) break;
        }
        return total;
    }

    // ASP.NET's words for a query or route value that does not convert: Failed to bind parameter "int? startPosition" from "abc".
    private static readonly System.Text.RegularExpressions.Regex BindFailure =
        new("^Failed to bind parameter \"(?:(?<type>[^\" ]*) )?(?<name>[A-Za-z_][A-Za-z0-9_]*)\" from ", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static PlayFabError ForBadRequest(BadHttpRequestException e)
    {
        if (e.StatusCode is 413 or 415) return ForStatus(e.StatusCode);
        if (BindFailure.Match(e.Message) is { Success: true } m)
        {
            var name = m.Groups["name"].Value;
            var field = char.ToUpperInvariant(name[0]) + name[1..];
            var type = m.Groups["type"].Value.Replace("Nullable<", "", StringComparison.Ordinal).TrimEnd('>', '?');
            var whole = type is "int" or "long" or "short" or "Int32" or "Int64" or "Int16";
            return PlayFabError.InvalidField(field, whole ? $"{field} must be a whole number." : $"{field} does not hold a value this call takes.");
        }
        // A body that is not the call's JSON: name the field when the reader knows it (its path, such as "statistics[0].value").
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
            if (inner is JsonException { Path: { Length: > 0 } path })
            {
                var field = path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path;
                return PlayFabError.InvalidField(field, "This value is missing, of the wrong type or out of range (numbers are 32-bit whole numbers).");
            }
        return new PlayFabError { Error = PlayFabErrorCode.InvalidParams, ErrorMessage = "The request body is not this call's JSON." };
    }
}
