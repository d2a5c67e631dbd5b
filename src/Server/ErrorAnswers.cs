using System.Text.Json;
using Zephra.Contracts;

namespace Zephra.Server;

/// <summary>
/// Turns every failure into the backend's error shape: refusals as they were made, bad bodies as invalid input,
/// anything unexpected as a plain 500 whose cause goes to the server's log only, never a stack trace to the client.
/// </summary>
public sealed class ErrorAnswers(RequestDelegate next, ILogger<ErrorAnswers> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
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
        context.Response.Clear();
        context.Response.StatusCode = error.HttpCode;
        await context.Response.WriteAsJsonAsync(error, BackendJson.Options);
    }

    public static PlayFabError ForStatus(int status) => status switch
    {
        404 => BackendRules.NoSuchCall(),
        405 => new PlayFabError { Error = PlayFabErrorCode.NotFound, HttpCode = 405, ErrorMessage = "This call does not take that method." },
        413 => BackendRules.RequestTooLarge(),
        415 => new PlayFabError { Error = PlayFabErrorCode.InvalidParams, HttpCode = 415, ErrorMessage = "The body must be JSON (application/json)." },
        >= 500 => BackendRules.Internal(),
        _ => new PlayFabError { Error = PlayFabErrorCode.InvalidParams, HttpCode = status, ErrorMessage = "The request is not valid." },
    };

    private static PlayFabError ForBadRequest(BadHttpRequestException e)
    {
        if (e.StatusCode is 413 or 415) return ForStatus(e.StatusCode);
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
