using System.Collections.Concurrent;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zephra.Server;
using Zephra.Contracts;

namespace Server.Tests;

/// <summary>A zephra-server in this process on a free loopback port, its log lines captured at every level.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string dataDir;

    private ServerHost(WebApplication app, string dataDir, LogCapture log)
    {
        this.app = app;
        this.dataDir = dataDir;
        Log = log;
        // Needs a started app: port 0 was requested, and the real port is in Urls only after
        // StartAsync.
        BaseUrl = new Uri(app.Urls.First() + "/");
        Http = new HttpClient { BaseAddress = BaseUrl };
    }

    public Uri BaseUrl { get; }

    /// <summary>The server's settings as it read them.</summary>
    public ServerOptions Options => app.Services.GetRequiredService<ServerOptions>();

    public HttpClient Http { get; }

    public IServiceProvider Services => app.Services;

    public LogCapture Log { get; }

    /// <summary>Settings of a server that ranks posted scores at once, asking for no replays.</summary>
    public static IDictionary<string, string?> PostedScoresRank => new Dictionary<string, string?> { ["Replays:Required"] = "false" };

    /// <param name="postgres">A connection string, or null for SQLite in a fresh folder (or <paramref name="dataDir"/>).</param>
    public static async Task<ServerHost> Start(string? postgres = null, IDictionary<string, string?>? settings = null, TimeProvider? clock = null, string? dataDir = null)
    {
        // DisposeAsync deletes this folder even when the caller supplied it, so a given folder
        // does not outlive the host.
        dataDir ??= Directory.CreateTempSubdirectory("zephra-server-").FullName;
        var log = new LogCapture();
        var all = new Dictionary<string, string?> { ["Postgres"] = postgres ?? "" };
        // Applied after the Postgres entry, so a test's own settings win on equal keys.
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) all[k] = v;
        var app = await ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir], b =>
        {
            b.Configuration.AddInMemoryCollection(all);
            // Registered as TimeProvider, the parameter's type, so that is the type the server
            // must ask for to get this clock.
            if (clock != null) b.Services.AddSingleton(clock);
            // Has to come before AddProvider, or it would remove the capture as well.
            b.Logging.ClearProviders();
            b.Logging.SetMinimumLevel(LogLevel.Trace);
            b.Logging.AddFilter(_ => true);
            b.Logging.AddProvider(log);
        });
        await app.StartAsync();
        return new ServerHost(app, dataDir, log);
    }

    public async Task<ServerLoginResult> DeviceLogin(string device, string title = "ZEPHRA")
    {
        var r = await Http.PostAsJsonAsync(BackendRoutes.DeviceLogin.TrimStart('/'), new LoginWithAndroidDeviceIDRequest { TitleId = title, AndroidDeviceId = device, CreateAccount = true }, BackendJson.Options);
        // Adds the body and the captured error lines to the exception, so a failed login explains
        // itself in the test output. The filter relies on Logger putting the level first in each
        // line.
        if (!r.IsSuccessStatusCode)
            throw new HttpRequestException($"login answered {(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}\n{string.Join("\n", Log.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal)))}");
        return (await r.Content.ReadFromJsonAsync<ServerLoginResult>(BackendJson.Options))!;
    }

    /// <summary>Sends a call with a ticket (or none) and answers the status and the body's text.</summary>
    public async Task<(int Status, string Body)> Send(HttpMethod method, string path, string? ticket, object? body = null)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (body != null) request.Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
        // Without a ticket the header is left out altogether, which the server answers differently
        // from a wrong ticket.
        if (ticket != null) request.Headers.Authorization = new("Bearer", ticket);
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static PlayFabError ErrorOf(string body) => System.Text.Json.JsonSerializer.Deserialize<PlayFabError>(body, BackendJson.Options)!;

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync(); // its database closes its own pooled connections
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // a folder under the system's temporary area
        }
    }
}

/// <summary>Every log line the server wrote, with its level and category.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Server threads add lines while a test may be reading, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Appends the exception's full text to the message, so a search of the log covers
        /// exception details as well.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>A clock a test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Stands still until Advance is called. Only GetUtcNow is overridden, so timers made from this
    /// provider still run in real time.
    /// </summary>
    private DateTimeOffset now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    // Its timestamps (what measures a span, as a stopwatch does) move with it.
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => now.UtcTicks;

    public void Advance(TimeSpan by) => now += by;

    public void Set(DateTimeOffset at) => now = at;
}
