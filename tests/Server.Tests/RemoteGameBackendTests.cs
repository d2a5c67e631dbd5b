/*
 * Checks how the remote backend client behaves when calls fail. One test feeds it failures from an
 * in-process handler and counts the attempts; the other uses real sockets against a closed port
 * and checks the thread of the callback. Callbacks are awaited through Step, which steps the World
 * until an answer arrives or fails the test.
 */
using System.Net;
using Engine;
using Kits.Backend;
using Zephra.Contracts;

namespace Server.Tests;

/// <summary>The remote kit's own failure paths: what it retries, how every failure is shaped, where answers arrive.</summary>
[Collection(EngineWorld.Name)]
public sealed class RemoteGameBackendTests : IDisposable
{
    private readonly World world = new();
    private readonly string folder = Directory.CreateTempSubdirectory("zephra-remote-").FullName;

    public RemoteGameBackendTests() => Log.WriteToConsole = false;

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Each row gives the call, the failure, the attempts expected and the error expected. Reading
    /// a page and setting a name end in the same state when repeated, so they get the first try
    /// plus one per retry delay, three in all. Posting a score and logging in are tried once. A 429
    /// is not repeated even for a read.
    /// </summary>
    [Theory]
    [InlineData("page", 503, 3, PlayFabErrorCode.ServiceUnavailable, "The backend answered HTTP 503.")]
    [InlineData("name", 502, 3, PlayFabErrorCode.ServiceUnavailable, "The backend answered HTTP 502.")]
    [InlineData("post", 503, 1, PlayFabErrorCode.ServiceUnavailable, "The backend answered HTTP 503.")]
    [InlineData("login", 504, 1, PlayFabErrorCode.ServiceUnavailable, "The backend answered HTTP 504.")]
    [InlineData("page", 429, 1, PlayFabErrorCode.TooManyRequests, "The backend answered HTTP 429.")]
    [InlineData("page", 0, 3, PlayFabErrorCode.ConnectionError, "The backend cannot be reached.")]
    [InlineData("post", 0, 1, PlayFabErrorCode.ConnectionError, "The backend cannot be reached.")]
    [InlineData("page", -1, 3, PlayFabErrorCode.ConnectionError, "The backend did not answer in time.")]
    public void OnlyCallsSafeToRepeatAreTriedAgainAndEveryFailureIsShaped(string call, int status, int attempts, PlayFabErrorCode code, string message)
    {
        // The handler answers inside the process, so the address is never contacted. The short
        // timeout matters to the -1 row, whose handler waits until it is cancelled.
        var handler = new FailingHandler(status);
        using var backend = new RemoteGameBackend(new Uri("http://127.0.0.1:9/"), new Kits.KitSwitches(folder), handler) { TitleId = "ZEPHRA", CallTimeout = TimeSpan.FromMilliseconds(200) };
        // How many attempts is the subject here, not how long each wait between them is.
        backend.RetryDelays = [TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(20)];
        var error = Fail(backend, call);
        Assert.Equal(attempts, handler.Attempts);
        Assert.Equal((code, message), (error.Error, error.ErrorMessage));
    }

    [Fact]
    public void AServerThatIsNotThereFailsAsAConnectionErrorOnTheMainThread()
    {
        // Port 0 lets the system choose a free port, which is noted before the listener stops.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop(); // a port nobody listens on
        using var backend = new RemoteGameBackend(new Uri($"http://127.0.0.1:{port}/"), new Kits.KitSwitches(folder)) { TitleId = "ZEPHRA" };
        // Managed thread ids are positive, so the starting value of -1 cannot pass for the main
        // thread if the callback never runs.
        int main = Environment.CurrentManagedThreadId, answeredOn = -1;
        PlayFabError? error = null;
        backend.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "d", CreateAccount = true }, null, e =>
        {
            answeredOn = Environment.CurrentManagedThreadId;
            error = e;
        });
        Step(() => error != null);
        // HttpCode is 0 because no HTTP answer ever came, unlike the shaped 5xx errors of the test
        // above.
        Assert.Equal((PlayFabErrorCode.ConnectionError, 0), (error!.Error, error.HttpCode));
        Assert.Equal(main, answeredOn);
    }

    /// <summary>
    /// Starts the named call and returns its error. No success callback is passed, so a call that
    /// succeeds, or a name the switch does not know, leaves the error null and ends in Step's "no
    /// answer".
    /// </summary>
    private PlayFabError Fail(RemoteGameBackend backend, string call)
    {
        PlayFabError? error = null;
        Action<PlayFabError> onError = e => error = e;
        switch (call)
        {
            case "page": backend.GetLeaderboard(new() { StatisticName = "Highest" }, null, onError); break;
            case "name": backend.UpdateUserTitleDisplayName(new() { DisplayName = "Ann" }, null, onError); break;
            case "post": backend.UpdatePlayerStatistics(new() { Statistics = [new() { StatisticName = "Highest", Value = 1 }] }, null, onError); break;
            case "login": backend.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "d", CreateAccount = true }, null, onError); break;
        }
        Step(() => error != null);
        return error!;
    }

    private void Step(Func<bool> done) => Assert.True(RealTime.StepUntil(world, done), "no answer");

    /// <summary>Answers every request with a status and a page that is not the server's (0: the connection fails; -1: never answers).</summary>
    private sealed class FailingHandler(int status) : HttpMessageHandler
    {
        public int Attempts { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counted before anything can fail, so that refused connections and calls that time
            // out are included.
            Attempts++;
            if (status == 0) throw new HttpRequestException("connection refused");
            // With an infinite delay this line ends only by cancellation, which throws, so a
            // negative status never reaches the response below.
            if (status < 0) await Task.Delay(Timeout.Infinite, cancellationToken);
            // The body is HTML and not the server's error JSON, so the client has to build its
            // error from the status alone.
            return new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent("<html>proxy error</html>") };
        }
    }
}
