using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zephra.Contracts;

namespace Kits.Backend;

/// <summary>
/// Calls to a zephra-server, as the kits that talk to it make them: JSON both ways, a bearer credential when one
/// is held, a timeout per attempt, calls that are safe to repeat tried again after a connection failure, a timeout
/// or a 502–504, and every failure turned into the backend's error shape. Credentials are never logged.
/// </summary>
internal sealed class ServerHttp : IDisposable
{
    private readonly HttpClient http;
    private readonly CancellationTokenSource closing = new();

    public ServerHttp(Uri baseUrl, HttpMessageHandler? handler)
    {
        http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5), PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            BaseAddress = baseUrl,
            Timeout = Timeout.InfiniteTimeSpan, // each attempt has its own
        };
    }

    /// <summary>How long one attempt may take before it counts as failed.</summary>
    public TimeSpan CallTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The waits before each further attempt of a call that is safe to repeat: one attempt more than there are waits.</summary>
    public IReadOnlyList<TimeSpan> Backoff { get; set; } = [TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(750)];

    public async Task<(T?, PlayFabError?)> Send<T>(HttpMethod method, string path, object? body, string? bearer, bool idempotent) where T : class
    {
        for (int attempt = 0; ; attempt++)
        {
            bool retry = idempotent && attempt < Backoff.Count;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
            timeout.CancelAfter(CallTimeout);
            try
            {
                using var request = new HttpRequestMessage(method, path.TrimStart('/'));
                if (body is byte[] file)
                {
                    request.Content = new ByteArrayContent(file);
                    request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
                }
                else if (body != null) request.Content = JsonContent.Create(body, BackendJson.Options.GetTypeInfo(body.GetType()));
                if (bearer != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
                using var response = await http.SendAsync(request, timeout.Token);
                if (response.IsSuccessStatusCode && typeof(T) == typeof(byte[]))
                    return ((T)(object)await response.Content.ReadAsByteArrayAsync(timeout.Token), null);
                if (response.IsSuccessStatusCode)
                    return (await response.Content.ReadFromJsonAsync((JsonTypeInfo<T>)BackendJson.Options.GetTypeInfo(typeof(T)), timeout.Token) ?? throw new JsonException("empty answer"), null);
                if (retry && response.StatusCode is HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout)
                {
                    await Task.Delay(Backoff[attempt], closing.Token);
                    continue;
                }
                return (null, await ErrorOf(response, timeout.Token));
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException && !closing.IsCancellationRequested)
            {
                if (retry)
                {
                    await Task.Delay(Backoff[attempt], closing.Token);
                    continue;
                }
                return (null, e is OperationCanceledException
                    ? new PlayFabError { Error = PlayFabErrorCode.ConnectionError, HttpCode = 0, ErrorMessage = "The backend did not answer in time." }
                    : new PlayFabError { Error = PlayFabErrorCode.ConnectionError, HttpCode = 0, ErrorMessage = "The backend cannot be reached." });
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                return (null, new PlayFabError { Error = PlayFabErrorCode.ServiceUnavailable, HttpCode = 502, ErrorMessage = "The backend's answer could not be read." });
            }
            catch (OperationCanceledException)
            {
                return (null, new PlayFabError { Error = PlayFabErrorCode.ConnectionError, HttpCode = 0, ErrorMessage = "The backend kit was closed." });
            }
        }
    }

    public void Dispose()
    {
        closing.Cancel();
        http.Dispose();
    }

    /// <summary>The server's own error when it sent one; otherwise one made from the status.</summary>
    private static async Task<PlayFabError> ErrorOf(HttpResponseMessage response, CancellationToken ct)
    {
        int status = (int)response.StatusCode;
        try
        {
            if (await response.Content.ReadFromJsonAsync(BackendJsonContext.Default.PlayFabError, ct) is { ErrorMessage.Length: > 0 } sent) return sent;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException)
        {
            // not the server's shape: a proxy's page, say
        }
        var code = status switch
        {
            401 => PlayFabErrorCode.NotAuthenticated,
            404 => PlayFabErrorCode.NotFound,
            413 => PlayFabErrorCode.RequestTooLarge,
            429 => PlayFabErrorCode.TooManyRequests,
            >= 500 => PlayFabErrorCode.ServiceUnavailable,
            _ => PlayFabErrorCode.Unknown,
        };
        return new PlayFabError { Error = code, HttpCode = status, ErrorMessage = $"The backend answered HTTP {status}." };
    }
}
